using Sulvaret.Engine;

namespace Sulvaret.MatchTable;

/// <summary>
/// The checks and moves the match table makes for the local player before it asks the rules
/// engine: cut, discard, draw and lay-off conditions, the automatic move of a turn that ran out
/// and the count that warns and then disqualifies. No screen: the table shows the refusals by
/// their localization keys.
/// </summary>
public sealed class TableMoves
{
    public const int MaxAutomaticMoves = 5;
    public const int WarningAutomaticMoves = 4;

    public enum CutCheck { Allowed, HoldsSeven, NoDiscardYet, LeftoverTooHigh }

    public enum AutomaticOutcome { NotMyTurn, Drew, Discarded, Warned, Disqualified, Nothing }

    readonly DriverRules rules;
    readonly Match match;

    public TableMoves(DriverRules rules)
    {
        this.rules = rules;
        match = rules.match;
    }

    string Me => rules.GetId();

    bool OnTurn => rules.phase == DriverRules.HandPhase.Turns && rules.IsMyTurn();

    /// <summary>The localization key of a refused cut ("cut_error_2" takes the cut limit as its {0}).</summary>
    public static string? CutErrorKey(CutCheck c) => c switch
    {
        CutCheck.HoldsSeven => "cut_error_1",
        CutCheck.NoDiscardYet => "cut_error_3",
        CutCheck.LeftoverTooHigh => "cut_error_2",
        _ => null,
    };

    /// <summary>May the local player cut with this card? The analysis is left exactly as it was.</summary>
    public CutCheck CheckCut(Card card)
    {
        if (!rules.HasMaxCards(Me)) return CutCheck.HoldsSeven;
        if (!rules.firstDiscard) return CutCheck.NoDiscardYet;
        var v = CutValue(card);
        return v <= match.GetMinCut() ? CutCheck.Allowed : CutCheck.LeftoverTooHigh;
    }

    /// <summary>The unmatched points the hand keeps when it cuts with this card.</summary>
    public int CutValue(Card card)
    {
        using (JokerState.Save(rules.deck))
            return rules.datas[Me].GetDiscardedCutValue(card);
    }

    /// <summary>The local player's own cards, best cut card first: the one that leaves the lowest leftover.</summary>
    public Card? BestCutCard()
    {
        Card? best = null;
        var bestValue = int.MaxValue;
        foreach (var c in rules.GetUserCards())
        {
            var v = CutValue(c);
            if (v < bestValue) { best = c; bestValue = v; }
        }
        return best;
    }

    public bool CanDraw() => OnTurn && !rules.HasMaxCards(Me);

    public bool CanDiscard() => OnTurn && rules.HasMaxCards(Me);

    /// <summary>The card an automatic discard throws: the first unmatched card, else the first card of the hand.</summary>
    public Card? AutomaticDiscard()
    {
        var d = rules.datas[Me];
        if (d.uselessCards.Count > 0) return d.uselessCards[0];
        return d.cards.Count > 0 ? d.cards[0] : null;
    }

    /// <summary>
    /// The move made when the local player's turn runs out: a draw from the stock (the discard when
    /// the stock is empty) while holding seven, else the automatic discard. The fourth in a row warns,
    /// the fifth disqualifies (the table then sends "matchAbandon").
    /// </summary>
    public AutomaticOutcome DoAutomaticMove()
    {
        if (!OnTurn) return AutomaticOutcome.NotMyTurn;
        match.automaticMoves++;
        if (match.automaticMoves >= MaxAutomaticMoves)
        {
            rules.SendMatchAbandon();
            return AutomaticOutcome.Disqualified;
        }
        var warned = match.automaticMoves == WarningAutomaticMoves;
        var outcome = ContinueAutomatic();
        return warned && outcome != AutomaticOutcome.Nothing ? AutomaticOutcome.Warned : outcome;
    }

    /// <summary>One step of an automatic move, without counting it.</summary>
    public AutomaticOutcome ContinueAutomatic()
    {
        if (CanDraw())
        {
            if (rules.cardsDeck.Count == 0) rules.CardPickDiscard();
            else rules.CardPickDeck();
            return AutomaticOutcome.Drew;
        }
        if (CanDiscard())
        {
            var c = AutomaticDiscard();
            if (c == null) return AutomaticOutcome.Nothing;
            rules.CardDrop(c);
            return AutomaticOutcome.Discarded;
        }
        return AutomaticOutcome.Nothing;
    }

    /// <summary>A manual draw, discard or cut of the player resets the automatic count.</summary>
    public void ManualMove() => match.automaticMoves = 0;

    /// <summary>The local player lays off now (he did not cut and the lay-off phase runs).</summary>
    public bool IsLayingOff() => rules.phase == DriverRules.HandPhase.Colado && rules.IsMyTurn() && rules.winner != Me;

    /// <summary>
    /// A tap on a card during the lay-off phase: sends the lay-off when the card fits the cutter's
    /// melds. True when the tap was used (also when the cutter has no unmatched card left).
    /// </summary>
    public bool TapColado(Card card)
    {
        if (!IsLayingOff()) return false;
        if (!rules.CheckColado(Me, card)) return false;
        rules.CardColado(card);
        return true;
    }

    /// <summary>Every unmatched card of the local player that fits the cutter's melds now.</summary>
    public List<Card> FittingColados()
    {
        var list = new List<Card>();
        if (!rules.datas.TryGetValue(Me, out var d)) return list;
        foreach (var c in d.uselessCards) if (rules.CheckColado(Me, c)) list.Add(c);
        return list;
    }

    /// <summary>Where the last applied lay-off went, for the table's "cardColado" view (null before any).</summary>
    public ColadoPlacement.Result? ProcessColado() => rules.lastColado;

    /// <summary>Fills a saved map game from the local rules engine: the hands grouped by seat, the top discard and the totals.</summary>
    public GameState FillGameState(GameState gs)
    {
        gs.cardsDeal = rules.CardsDealBySeat();
        gs.discardCard = rules.cardsDrop.Count > 0 ? rules.cardsDrop[^1] : null;
        gs.totalPointsUser = rules.GetTotalPoints(Me);
        gs.totalPointsOpponent = rules.GetTotalPoints(rules.GetNextId());
        gs.mapLevel = match.mapLevel;
        gs.totalPoints = match.totalPoints;
        gs.withColado = match.withColado;
        gs.withEights = match.withEights;
        gs.withJoker = match.withJoker;
        return gs;
    }

    /// <summary>Whether the local player may save the map match now (his turn, at most seven cards).</summary>
    public string? SaveRefusalKey()
    {
        if (!OnTurn) return "save_match_wrong_turn";
        if (rules.GetUserCards().Count > 7) return "save_match_max_cards";
        return null;
    }
}
