namespace Sulvaret.Progression;

/// <summary>Icons of map levels. The values 7 to 20 are achievement icons, named like the achievements they award.</summary>
public enum MapIcon
{
    Bomb = 0, Bridge = 1, Question = 2, Two = 3, Present = 4, Back = 5, Empty = 6,
    Cups_Trophy = 7, Golds_Trophy = 8, Clubs_Trophy = 9, Swords_Trophy = 10,
    Only_Straights = 11, Full_Straight = 12, Only_Straights_Figures = 13, Only_Sets = 14, Only_Sets_Figures = 15,
    Only_Four_Cards = 16, Only_Discarded_Cards = 17, Only_Deck_Cards = 18, Royal_Straight = 19, Win_Zero_Points = 20,
    Null = 21,
}
