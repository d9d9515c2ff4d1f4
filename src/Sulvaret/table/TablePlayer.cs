using Sulvaret.Backend;
using Sulvaret.Engine;

namespace Sulvaret.MatchTable;

/// <summary>
/// Plays the local seat of a table without a screen, by the table's own rules: it draws from the
/// stock (taking a joker off the discard pile), cuts with the best card as soon as the table's cut
/// check allows it, otherwise discards its highest unmatched card, lays off every card the lay-off
/// check accepts and ends its lay-off phase when the table's countdown would. Used for unattended
/// runs of whole matches (the console tool's simulation, tests).
/// </summary>
public sealed class TablePlayer
{
    /// <summary>The table's lay-off countdown: it starts half a second after the phase starts and runs five seconds.</summary>
    public const float ColadoCountdown = 5.5f;

    readonly DriverBase driver;
    readonly DriverRules rules;
    readonly TableMoves moves;
    readonly HashSet<CardId> laidOff = new();

    public int cuts, drops, layOffs;

    public TablePlayer(DriverBase driver, DriverRules rules)
    {
        this.driver = driver;
        this.rules = rules;
        moves = new TableMoves(rules);
    }

    /// <summary>Registers the player's handlers after every plugin of the driver, like the table's.</summary>
    public TablePlayer Attach()
    {
        var r = driver.router;
        r.OnMessage<object>(Msg.Act.cardDeal, (_, _) => Act(), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDeck, (_, _) => Act(), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDiscard, (_, _) => Act(), 1);
        r.OnMessage<CardId>(Msg.Act.cardDrop, (_, _) => Act(), 1);
        r.OnMessage<bool>(Msg.Act.coladoStart, (_, _) => ColadoStart(), 1);
        r.OnMessage<CardId>(Msg.Act.cardColado, (from, _) => { if (from == rules.GetId()) NextColado(); }, 1);
        return this;
    }

    string Me => rules.GetId();

    void Act()
    {
        if (!rules.IsDealEnded() || rules.phase != DriverRules.HandPhase.Turns || !rules.IsMyTurn()) return;
        if (moves.CanDraw())
        {
            var top = rules.cardsDrop.Count > 0 ? rules.cardsDrop[^1] : null;
            moves.ManualMove();
            if (rules.cardsDeck.Count == 0 || (top != null && top.IsJoker())) rules.CardPickDiscard();
            else rules.CardPickDeck();
            return;
        }
        if (!moves.CanDiscard()) return;
        moves.ManualMove();
        var cut = rules.firstDiscard ? moves.BestCutCard() : null;
        if (cut != null && moves.CheckCut(cut) == TableMoves.CutCheck.Allowed)
        {
            cuts++;
            rules.CardCut(cut);
            return;
        }
        var d = rules.datas[Me];
        var card = d.uselessCards.Count > 0 ? d.uselessCards[^1] : moves.AutomaticDiscard();
        if (card == null) return;
        drops++;
        rules.CardDrop(card);
    }

    void ColadoStart()
    {
        if (!moves.IsLayingOff()) return;
        laidOff.Clear();
        if (rules.minusTen || !rules.match.withColado)
        {
            rules.ColadoEnd();
            return;
        }
        var id = 0;
        id = Qline.SetTimeOut(() =>
        {
            Qline.SetTimeOutStop(id);
            if (moves.IsLayingOff()) rules.ColadoEnd();
        }, ColadoCountdown);
        NextColado();
    }

    /// <summary>Lays off the next fitting card (one at a time: each changes the cutter's melds).</summary>
    void NextColado()
    {
        if (!moves.IsLayingOff()) return;
        foreach (var c in moves.FittingColados())
        {
            if (!laidOff.Add(c.id)) continue;
            layOffs++;
            moves.TapColado(c);
            return;
        }
    }
}
