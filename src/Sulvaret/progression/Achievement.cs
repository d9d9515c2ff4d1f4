namespace Sulvaret.Progression;

/// <summary>Achievements of the offline map, stored in a profile by name; <see cref="Null"/> is no achievement.</summary>
public enum Achievement
{
    Win_Zero_Points = 0, Only_Sets = 1, Cups_Trophy = 2, Only_Deck_Cards = 3, Only_Straights = 4, Only_Four_Cards = 5,
    Swords_Trophy = 6, Only_Sets_Figures = 7, Only_Discarded_Cards = 8, Clubs_Trophy = 9, Only_Straights_Figures = 10,
    Full_Straight = 11, Royal_Straight = 12, Golds_Trophy = 13, End_Of_Map = 14, Null = 15,
}
