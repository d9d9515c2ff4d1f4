/*
 * These tests play scripted hands through ScriptedMatch and check what TableMoves allows, refuses
 * or does for seat 0. Each test builds a match from fixed hands, calls Pump so that a step takes
 * effect at both seats, then makes a move or asks TableMoves a question. The runtime m.ra stands
 * for seat 0 and m.rb for seat 1, and moves have to alternate between them as the turn passes. The
 * asserts read the outcome values, the hands and the rejected move counters.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Tests.Support;
using static Sulvaret.Engine.CardId;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>The checks and automatic moves the table makes for the local player (seat 0 here).</summary>
public sealed class TableMovesTests : RuntimeTest
{
    /// <summary>
    /// Opponent hand for the tests that need a quiet seat 1. It has no two cards of one rank and no
    /// neighbours in one suit, so it starts without a meld.
    /// </summary>
    static readonly CardId[] Other = [CardSwords12, CardClubs11, CardSwords9, CardClubs7, CardSwords5, CardClubs3, CardSwords1];

    /// <summary>
    /// Walks one hand through the cut checks in the order they apply: card count, first discard,
    /// then the value left over. Each stage clears just one obstacle, so each assert shows a
    /// different reason.
    /// </summary>
    [Fact]
    public void A_cut_is_refused_with_seven_cards_before_the_first_discard_and_over_the_limit()
    {
        // Golds 1-2-3 and Cups 4-5-6 in melds; the discard pile offers Golds 4.
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 },
            [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups11], Other, discard: CardGolds4);
        m.Pump();
        var moves = new TableMoves(m.ra);
        var eleven = m.ra.deck.GetCard(CardCups11);
        // The hand still has its seven dealt cards, and a cut needs an eighth to give away.
        Assert.Equal(TableMoves.CutCheck.HoldsSeven, moves.CheckCut(eleven));
        Assert.Equal("cut_error_1", TableMoves.CutErrorKey(TableMoves.CutCheck.HoldsSeven));
        // Golds 4 extends Golds 1-2-3, so the eight cards are now two melds and Cups 11.
        m.ra.CardPickDiscard();
        m.Pump();
        Assert.Equal(TableMoves.CutCheck.NoDiscardYet, moves.CheckCut(eleven));
        m.ra.firstDiscard = true; // as after the first discard of the hand
        // Snapshots taken before the checks that try out a cut, to show later that order and
        // analysis are unchanged.
        var order = m.ra.cardsDeal.Select(c => c.id).ToList();
        var analysis = m.ra.datas["offline"].uselessCards.Select(c => c.id).ToList();
        Assert.Equal(TableMoves.CutCheck.Allowed, moves.CheckCut(eleven));
        // Without Cups 11 the hand is Golds 1-2-3-4 and Cups 4-5-6, so nothing is left to count.
        Assert.Equal(0, moves.CutValue(eleven));
        // Giving away Cups 4 breaks the Cups run and leaves 5, 6 and 11 unmatched, which is over
        // the limit.
        Assert.Equal(TableMoves.CutCheck.LeftoverTooHigh, moves.CheckCut(m.ra.deck.GetCard(CardCups4)));
        Assert.Equal(eleven, moves.BestCutCard());
        // The checks leave the hand and its analysis as they were.
        Assert.Equal(order, m.ra.cardsDeal.Select(c => c.id));
        Assert.Equal(analysis, m.ra.datas["offline"].uselessCards.Select(c => c.id));
    }

    /// <summary>
    /// Five automatic moves are counted across two turns of seat 0: draw, discard, draw, discard
    /// with a warning, then disqualification. The call made out of turn is not counted, or the
    /// warning would come one move early.
    /// </summary>
    [Fact]
    public void Automatic_moves_draw_then_discard_warn_at_the_fourth_and_disqualify_at_the_fifth()
    {
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 },
            [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups9, CardCups6, CardCups11], Other);
        m.Pump();
        var abandons = 0;
        // Listens at seat 1, so the count shows that the opponent is told of the abandon.
        m.b.router.OnMessage(Msg.Act.matchAbandon, _ => abandons++, 1);
        var moves = new TableMoves(m.ra);
        Assert.Equal(TableMoves.AutomaticOutcome.Drew, moves.DoAutomaticMove());
        m.Pump();
        // Read before the discard, because the analysis changes once the card has left the hand.
        var first = m.ra.datas["offline"].uselessCards[0].id;
        Assert.Equal(TableMoves.AutomaticOutcome.Discarded, moves.DoAutomaticMove());
        m.Pump();
        Assert.Equal(first, m.ra.cardsDrop[^1].id); // the first unmatched card
        Assert.Equal(TableMoves.AutomaticOutcome.NotMyTurn, moves.DoAutomaticMove());
        // Seat 1 plays a plain draw and discard by hand to pass the turn back to seat 0.
        m.rb.CardPickDeck();
        m.Pump();
        m.rb.CardDrop(m.rb.GetCards()[0]);
        m.Pump();
        Assert.Equal(TableMoves.AutomaticOutcome.Drew, moves.DoAutomaticMove());
        m.Pump();
        // A warned move is still carried out: seat 1 can draw right after it.
        Assert.Equal(TableMoves.AutomaticOutcome.Warned, moves.DoAutomaticMove());
        m.Pump();
        m.rb.CardPickDeck();
        m.Pump();
        m.rb.CardDrop(m.rb.GetCards()[0]);
        m.Pump();
        Assert.Equal(TableMoves.AutomaticOutcome.Disqualified, moves.DoAutomaticMove());
        m.Pump();
        Assert.Equal(1, abandons);
        // A move by the player's own hand sets the counter back to zero.
        moves.ManualMove();
        Assert.Equal(0, m.match.automaticMoves);
    }

    /// <summary>
    /// Seat 1 cuts with Golds 4-5-6 and three tens on the table, and seat 0 holds Golds 3 as its
    /// one card that extends a meld.
    /// </summary>
    [Fact]
    public void A_tap_lays_off_only_a_card_that_fits_and_only_while_laying_off()
    {
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo) { totalPoints = 100 },
            [CardSwords12, CardClubs11, CardSwords9, CardClubs7, CardGolds3, CardClubs3, CardSwords1],
            [CardGolds4, CardGolds5, CardGolds6, CardClubs10, CardCups10, CardSwords10, CardCups1], discard: CardCups12);
        m.Pump();
        var moves = new TableMoves(m.ra);
        Assert.False(moves.TapColado(m.ra.deck.GetCard(CardGolds3))); // no lay-off phase yet
        m.ra.CardPickDiscard();
        m.Pump();
        m.ra.CardDrop(m.ra.deck.GetCard(CardSwords12));
        m.Pump();
        // Seat 1 cuts with the very card it drew, so its two dealt melds stay whole and Cups 1 is
        // left over.
        var drawn = m.rb.CardPickDeck();
        m.Pump();
        m.rb.CardCut(m.rb.deck.GetCard(drawn.id));
        m.Pump();
        Assert.True(moves.IsLayingOff());
        Assert.Equal(new[] { CardGolds3 }, moves.FittingColados().Select(c => c.id));
        // Clubs 11 follows Clubs 10 in rank, but that ten lies in a set of tens and not in a run,
        // so the card has no place.
        Assert.False(moves.TapColado(m.ra.deck.GetCard(CardClubs11)));
        Assert.True(moves.TapColado(m.ra.deck.GetCard(CardGolds3)));
        m.Pump();
        // Golds 3 goes before the 4, at the front of the run.
        Assert.Equal(ColadoPlacement.Target.StraightFront, moves.ProcessColado()!.target);
        Assert.Equal(0, m.ra.rejectedMoves + m.rb.rejectedMoves);
    }

    [Fact]
    public void The_cpu_answers_a_human_chat_once_and_never_another_cpu()
    {
        var m = new ScriptedMatch(new Sulvaret.Engine.Match(MatchType.OfflineSolo), cpuOnB: true);
        m.Pump();
        m.ra.SendChat(new Chat { message = "hola" });
        m.Pump();
        Assert.Single(m.framesA, f => f.StartsWith("cpu chat", StringComparison.Ordinal));
        // This message comes from the CPU seat and adds one frame itself, making two. An answer to
        // it would make three.
        m.rb.SendChat(new Chat { message = "again" });
        m.Pump();
        Assert.Equal(2, m.framesA.Count(f => f.StartsWith("cpu chat", StringComparison.Ordinal)));
    }
}
