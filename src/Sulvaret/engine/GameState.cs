using Sulvaret.Progression;

namespace Sulvaret.Engine;

/// <summary>The saved state of an interrupted offline map match (stored as the JSON object of its fields).</summary>
public class GameState
{
    /// <summary>The ids of all cards in the hands at saving time, grouped by seat, seat 0 first.</summary>
    public List<CardId> cardsDeal = new();
    /// <summary>The top card of the discard pile.</summary>
    public Card? discardCard;
    public int totalPointsUser;
    public int totalPointsOpponent;
    public MapLevel? mapLevel;
    public int totalPoints;
    public bool withColado;
    public bool withEights;
    public bool withJoker;
    public bool onlyStraightsFigures;
    public bool onlyStraights;
    public bool onlySetsFigures;
    public bool onlySets;
    public bool onlyFourCards;
    public bool onlyDeckCards;
    public bool onlyDiscardedCards;
    public bool royalStraightGolds;
    public bool fullStraight;
}
