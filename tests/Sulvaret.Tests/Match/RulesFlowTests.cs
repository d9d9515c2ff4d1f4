/*
 * Drives two rules engines, ra for the local seat and rb for the opponent's, with hands and moves
 * chosen by the test. A move is called on an engine or published straight on a router, and Pump
 * then delivers it to both sides, so the checks come after Pump and look at both engines. Frames
 * read "sender action payload", and scoredA and scoredB collect the points of each finished hand.
 * The tests follow a match from handshakes and deal through draws, refused moves, cuts and
 * lay-offs to scoring, rematch and a restored game.
 */
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.MatchTable;
using Sulvaret.Tests.Support;
using static Sulvaret.Engine.CardId;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>Scripted hands on the offline bus: both rules engines apply the same stream and agree.</summary>
public sealed class RulesFlowTests : RuntimeTest
{
    /// <summary>
    /// Swords 1, 5, 9, 12 and Clubs 3, 7, 11: no rank repeats and no two cards of a suit are
    /// neighbours, so every card counts as leftover.
    /// </summary>
    static readonly CardId[] NoMelds = [CardSwords12, CardClubs11, CardSwords9, CardClubs7, CardSwords5, CardClubs3, CardSwords1]; // 48 points

    static Sulvaret.Engine.Match NewMatch(int target = 50, MatchType type = MatchType.OfflineSolo) => new(type) { totalPoints = target };

    /// <summary>Seat 0 draws and cuts with the drawn card, so it keeps exactly its dealt hand.</summary>
    static void DrawAndCutWithIt(ScriptedMatch m)
    {
        // The first Pump completes the start and the deal; the second puts the drawn card in the
        // hand on both engines before the cut takes it out again.
        m.Pump();
        var drawn = m.ra.CardPickDeck();
        m.Pump();
        m.ra.CardCut(m.ra.deck.GetCard(drawn.id));
        m.Pump();
    }

    /// <summary>The last hand's points and totals, the same on both engines.</summary>
    static (int roundA, int roundB, int totalA, int totalB) LastScore(ScriptedMatch m)
    {
        Assert.NotEmpty(m.scoredA);
        // The whole lists are compared, so a difference in an earlier hand fails too, not only one
        // in the last.
        Assert.Equal(m.scoredA, m.scoredB);
        return m.scoredA[^1];
    }

    [Fact]
    public void The_start_shows_both_handshakes_one_ready_per_side_and_the_deals_in_seat_order()
    {
        var m = new ScriptedMatch(NewMatch());
        m.Pump();
        foreach (var frames in new[] { m.framesA, m.framesB })
        {
            // The first two words are swapped to "action sender", so that actions can be searched
            // by their beginning.
            var actions = frames.Select(f => f.Split(' ')[1] + " " + f.Split(' ')[0]).ToList();
            var firstDeal = actions.FindIndex(a => a.StartsWith("cardDeal"));
            var before = actions.Take(firstDeal).ToList();
            // Exactly two readies in all, together with one found for each side below, leaves no
            // room for a repeated one.
            Assert.Equal(2, before.Count(a => a == "ready offline" || a == "ready cpu"));
            Assert.Contains("ready offline", before);
            Assert.Contains("ready cpu", before);
            Assert.Contains("handshake offline", before);
            Assert.Contains("handshake cpu", before);
            var deals = frames.Where(f => f.Contains(" cardDeal ")).ToList();
            Assert.Equal(2, deals.Count);
            Assert.Contains("\"owner\":\"offline\"", deals[0]);
            Assert.Contains("\"owner\":\"cpu\"", deals[1]);
        }
        Assert.Equal(new[] { "offline", "cpu" }, m.ra.GetPlayersIds());
        Assert.Equal(new[] { "offline", "cpu" }, m.rb.GetPlayersIds());
        foreach (var r in new[] { m.ra, m.rb })
        {
            // Two hands of seven, one discard and 35 in the stock make up the 50 cards of the
            // deck.
            Assert.Equal(14, r.cardsDeal.Count);
            Assert.Single(r.cardsDrop);
            Assert.Equal(35, r.cardsDeck.Count);
        }
        // The order has to match, not just the cards, because later draws depend on which card is
        // on top.
        Assert.Equal(m.ra.cardsDeck.Select(c => c.id), m.rb.cardsDeck.Select(c => c.id));
        Assert.True(m.ra.IsMyTurn());
        Assert.False(m.rb.IsMyTurn());
    }

    [Fact]
    public void A_local_seat_of_one_sorts_the_roster_by_seat_and_seat_zero_deals()
    {
        // Side A takes seat 1, so the CPU sits at seat 0 and both deals and plays first.
        var m = new ScriptedMatch(NewMatch(), seatA: 1);
        m.Pump();
        Assert.Equal(new[] { "cpu", "offline" }, m.ra.GetPlayersIds());
        Assert.Equal(1, m.ra.GetIndex());
        Assert.Equal("cpu", m.ra.GetNextId());
        Assert.StartsWith("cpu cardDeal", m.framesA.First(f => f.Contains("cardDeal")));
        Assert.True(m.rb.IsMyTurn());
    }

    [Theory]
    [InlineData("spoofed")]
    [InlineData("stranger")]
    public void A_handshake_whose_sender_is_not_the_announced_member_is_ignored(string kind)
    {
        var m = new ScriptedMatch(NewMatch(), members: ["offline", "cpu"]);
        // In the first case "zed" sends a handshake that announces the CPU; in the second it
        // announces itself honestly but is not among the members. Each has to be refused for its
        // own reason, which the log text tells apart.
        var hs = new DriverPlayers.Handshake { player = kind == "spoofed" ? new Player("cpu", 1) : new Player("zed", 1) };
        // Sent before the first Pump, while the roster is still open, so only the checks on sender
        // and membership can keep it out.
        m.a.router.Sync("zed", DriverPlayers.MsgAction.handshake, hs, null);
        m.Pump();
        Assert.Equal(new[] { "offline", "cpu" }, m.ra.GetPlayersIds());
        Assert.True(Logs.Contains(kind == "spoofed" ? "sender is not the announced player" : "not a member of the table", LogLevel.Warning));
        Assert.Equal(14, m.ra.cardsDeal.Count); // the match started normally
    }

    [Fact]
    public void A_late_handshake_after_the_roster_is_full_is_ignored_and_the_start_runs_once()
    {
        var m = new ScriptedMatch(NewMatch());
        m.Pump();
        // Counted before the late messages, since an answer to the late handshake would add a
        // frame on side B.
        var sent = m.framesB.Count(f => f.Contains(" handshake "));
        m.a.router.Sync("late", DriverPlayers.MsgAction.handshake, new DriverPlayers.Handshake { player = new Player("late", 1) }, null);
        // A second ready from the CPU must not set off the start again.
        m.a.router.Sync("cpu", DriverPlayers.MsgAction.ready, null, null);
        m.Pump();
        Assert.Equal(2, m.ra.players.Count);
        Assert.Equal(sent, m.framesB.Count(f => f.Contains(" handshake "))); // not answered
        Assert.Equal(2, m.framesA.Count(f => f.Contains(" cardDeal "))); // dealt once
    }

    /// <summary>
    /// A full cut scores -10. With six Cups in a row and a joker it is a seven-card straight and
    /// scores minus half the target: -25 for 50, -50 for 100. Twenty_Cut turns the -10 into -20.
    /// </summary>
    [Theory]
    [InlineData(new[] { CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups7 }, 50, PowerUp.Null, -10)]
    [InlineData(new[] { CardCups1, CardCups2, CardCups3, CardCups4, CardCups5, CardCups6, CardJoker1 }, 50, PowerUp.Null, -25)]
    [InlineData(new[] { CardCups1, CardCups2, CardCups3, CardCups4, CardCups5, CardCups6, CardJoker1 }, 100, PowerUp.Null, -50)]
    [InlineData(new[] { CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups7 }, 50, PowerUp.Twenty_Cut, -20)]
    public void A_cut_with_all_seven_cards_in_melds_scores_the_bonus_on_both_engines(CardId[] hand, int target, PowerUp powerUp, int expected)
    {
        var match = NewMatch(target, powerUp == PowerUp.Null ? MatchType.OfflineSolo : MatchType.OfflineTour);
        // The power-up reaches the rules through the map level, which is set only for the tour
        // match.
        if (powerUp != PowerUp.Null) match.mapLevel = new MapLevel { powerUp = powerUp };
        var m = new ScriptedMatch(match, hand, NoMelds);
        DrawAndCutWithIt(m);
        // The true after coladoStart says that the cutter has no loose card. The turn still passes
        // to the other player, who has to end the lay-off phase before the hand is scored.
        Assert.Contains("offline coladoStart true", m.framesB);
        Assert.True(m.rb.IsMyTurn());
        m.rb.ColadoEnd();
        m.Pump();
        var score = LastScore(m);
        // It is the first hand, so each total equals its round; the opponent pays for all seven of
        // his cards.
        Assert.Equal((expected, 48, expected, 48), score);
        Assert.Contains("cpu coladoEnd", m.framesA);
        Assert.Contains(target == 50 ? "cpu matchHandEnd" : "cpu matchHandEnd", m.framesA);
        Assert.Contains("offline matchHandNext", m.framesB); // the cutter goes on and deals
    }

    // The local player who cuts offline holding a joker loses the chance of the no-joker achievement;
    // a cut without a joker, or an online match, leaves it.
    [Theory]
    [InlineData(MatchType.OfflineSolo, true, false)]
    [InlineData(MatchType.OfflineTour, true, false)]
    [InlineData(MatchType.OfflineSolo, false, true)]
    [InlineData(MatchType.OnlineSolo, true, true)]
    public void A_local_cut_offline_with_a_joker_clears_the_no_joker_chance(MatchType type, bool withJoker, bool chanceLeft)
    {
        CardId[] hand = withJoker
            ? [CardCups1, CardCups2, CardCups3, CardCups4, CardCups5, CardCups6, CardJoker1]
            : [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups7];
        var m = new ScriptedMatch(NewMatch(50, type), hand, NoMelds);
        // Init gives both users their chances afresh, so a chance found cleared afterwards was
        // cleared by the cut.
        m.ra.GetUser().fantasies.Init();
        m.rb.GetUser().fantasies.Init();
        DrawAndCutWithIt(m);
        // Checked straight after the cut: the chance goes with the cut itself, not with the
        // scoring of the hand.
        Assert.Equal(chanceLeft, m.ra.GetUser().fantasies.noJoker);
        Assert.True(m.rb.GetUser().fantasies.noJoker);        // the CPU's engine never touches it
    }

    [Theory]
    [InlineData(MatchType.OfflineSolo, 0)]
    [InlineData(MatchType.OfflineTour, -10)]
    public void A_seven_card_straight_without_joker_ends_the_match_at_once_and_the_rematch_resets_the_totals(MatchType type, int totalAfterRematch)
    {
        var m = new ScriptedMatch(NewMatch(100, type), [CardGolds1, CardGolds2, CardGolds3, CardGolds4, CardGolds5, CardGolds6, CardGolds7], NoMelds);
        var atEnd = new List<(string? winner, int a, int b)>();
        // Winner and totals are read as matchEnd arrives, because the rematch follows within the
        // same Pump and the totals may have been reset by the time it returns.
        foreach (var (d, r) in new[] { (m.a, m.ra), (m.b, m.rb) })
            d.router.OnMessage(Msg.Act.matchEnd, _ => atEnd.Add((r.GetWinnerMatch(), r.GetTotalPoints("offline"), r.GetTotalPoints("cpu"))), 2);
        DrawAndCutWithIt(m);
        Assert.True(m.ra.datas["offline"].HasRoyalStraight());
        m.rb.ColadoEnd();
        m.Pump();
        Assert.Contains("cpu matchEnd", m.framesA);
        Assert.DoesNotContain("cpu matchHandEnd", m.framesA);
        Assert.Equal(2, atEnd.Count);
        // Neither -10 nor 48 is near the target of 100, so it is the straight that ends the match.
        // Without a joker it scores the plain -10.
        Assert.All(atEnd, e => Assert.Equal(("offline", -10, 48), (e.winner, e.a, e.b)));
        // The cutter's side publishes the rematch and deals the next match at once.
        Assert.Contains("offline matchRematch", m.framesB);
        // A solo rematch starts again from 0 to 0, while a tour match carries -10 and 48 over.
        Assert.Equal(totalAfterRematch, m.ra.GetTotalPoints("offline"));
        Assert.Equal(totalAfterRematch, m.rb.GetTotalPoints("offline"));
        Assert.Equal(totalAfterRematch == 0 ? 0 : 48, m.rb.GetTotalPoints("cpu"));
        Assert.Equal(14, m.rb.cardsDeal.Count);
        Assert.Equal("cpu", m.ra.GetId(m.ra.turnIndex)); // the other player holds the next hand
    }

    [Fact]
    public void Both_engines_apply_every_lay_off_so_points_and_totals_stay_equal()
    {
        // Seat 0 cuts with Golds 4-5-6 and three 9s; seat 1 lays off Golds 3, Golds 7 and Golds 9.
        var m = new ScriptedMatch(NewMatch(100),
            [CardGolds4, CardGolds5, CardGolds6, CardClubs9, CardCups9, CardSwords9, CardCups1],
            [CardGolds3, CardGolds7, CardGolds9, CardSwords12, CardClubs11, CardCups2, CardSwords5]);
        DrawAndCutWithIt(m);
        Assert.Contains("offline coladoStart false", m.framesB);
        var places = new List<ColadoPlacement.Target>();
        foreach (var id in new[] { CardGolds3, CardGolds7, CardGolds9 })
        {
            // CheckColado asks whether the card fits without playing it; CardColado then makes the
            // move.
            Assert.True(m.rb.CheckColado("cpu", m.rb.deck.GetCard(id)));
            m.rb.CardColado(m.rb.deck.GetCard(id));
            m.Pump();
            // lastColado holds only the latest lay-off, so the place is noted after each Pump.
            places.Add(m.ra.lastColado!.target);
            Assert.Equal(m.ra.lastColado.target, m.rb.lastColado!.target);
        }
        // Golds 3 goes before 4-5-6 and Golds 7 after it. Golds 9 cannot follow the 7 without an
        // 8, so it joins the three 9s.
        Assert.Equal(new[] { ColadoPlacement.Target.StraightFront, ColadoPlacement.Target.StraightEnd, ColadoPlacement.Target.Set }, places);
        // A card that fits nothing is refused alike on both engines.
        m.rb.CardColado(m.rb.deck.GetCard(CardSwords12));
        m.Pump();
        Assert.Equal(1, m.ra.rejectedMoves);
        Assert.Equal(1, m.rb.rejectedMoves);
        foreach (var r in new[] { m.ra, m.rb })
        {
            Assert.Equal(new[] { "CardGolds3", "CardGolds4", "CardGolds5", "CardGolds6", "CardGolds7" },
                r.datas["offline"].straights[0].Select(c => c.ToString()));
            // The three laid-off cards no longer count: 12, 11, 2 and 5 are left. The refused
            // Swords 12 is still among them.
            Assert.Equal(30, r.CalculatePoints("cpu"));
        }
        m.rb.ColadoEnd();
        m.Pump();
        // The cutter pays 1 for the Cups 1 that fitted no meld, as the drawn card left with the
        // cut.
        Assert.Equal((1, 12 + 11 + 2 + 5), (LastScore(m).roundA, LastScore(m).roundB));
    }

    [Fact]
    public void Moves_out_of_turn_or_with_a_card_that_is_not_where_the_move_says_are_dropped_alike()
    {
        var m = new ScriptedMatch(NewMatch(), [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups9], NoMelds);
        m.Pump();
        // The sizes of hands, pile and stock are kept to show that a refused move changes none of
        // them.
        var before = (m.ra.cardsDeal.Count, m.ra.cardsDrop.Count, m.ra.cardsDeck.Count);
        // Publishing on the router lets the test name any card, whereas CardPickDeck chooses the
        // card itself.
        m.b.router.PublishSync("cpu", Msg.Act.cardPickDeck, m.rb.cardsDeck[0].id); // not his turn
        m.Pump();
        m.a.router.PublishSync("offline", Msg.Act.cardPickDiscard, CardGolds12); // not the top discard
        m.Pump();
        m.ra.CardDrop(m.ra.deck.GetCard(CardCups9)); // has not drawn
        m.Pump();
        // Both engines count all three, including the engine of the side that sent the move, so
        // neither runs ahead of the other.
        Assert.Equal(3, m.ra.rejectedMoves);
        Assert.Equal(3, m.rb.rejectedMoves);
        Assert.Equal(before, (m.ra.cardsDeal.Count, m.ra.cardsDrop.Count, m.ra.cardsDeck.Count));
        Assert.Equal(before, (m.rb.cardsDeal.Count, m.rb.cardsDrop.Count, m.rb.cardsDeck.Count));
        m.ra.CardPickDeck();
        m.Pump();
        // Seat 0 has drawn and may drop now, but Swords 12 lies in the other hand, so only the
        // check on the owner can stop it.
        m.a.router.PublishSync("offline", Msg.Act.cardDrop, CardSwords12); // the other player's card
        m.Pump();
        Assert.Equal(4, m.rb.rejectedMoves);
        Assert.True(Logs.Contains("Move refused", LogLevel.Error));
        m.ra.CardDrop(m.ra.deck.GetCard(CardCups9));
        m.Pump();
        // The count stays at 4: a refused move does not cost the turn, and the same player can
        // still make a valid drop.
        Assert.Equal(4, m.ra.rejectedMoves);
        Assert.True(m.rb.IsMyTurn());
        Assert.Equal(CardCups9, m.rb.cardsDrop[^1].id);
        Assert.Equal(m.ra.cardsDeal.Select(c => c.id), m.rb.cardsDeal.Select(c => c.id));
    }

    /// <summary>Puts the cards at the head of both engines' stocks, in this order (the rest keeps its order).</summary>
    static void StockStartsWith(ScriptedMatch m, params CardId[] head)
    {
        foreach (var r in new[] { m.ra, m.rb })
        {
            var cards = head.Select(r.deck.GetCard).ToList();
            // Only cards still in the stock may be moved to its head; one from a hand or the pile
            // would end up in two places.
            Assert.All(cards, c => Assert.Contains(c, r.cardsDeck));
            // Each engine has its own card objects and its own stock, so both are reordered alike;
            // changing one would make the next draw differ.
            r.cardsDeck = cards.Concat(r.cardsDeck.Where(c => !cards.Contains(c))).ToList();
        }
    }

    // Online only the top stock card may be drawn; offline the favourable draw may take a deeper one.
    [Theory]
    [InlineData(MatchType.OnlineSolo, 0, true)]
    [InlineData(MatchType.OnlineSolo, 2, false)]
    [InlineData(MatchType.OfflineSolo, 0, true)]
    [InlineData(MatchType.OfflineSolo, 2, true)]
    public void A_draw_from_the_stock_takes_the_top_card_online(MatchType type, int depth, bool accepted)
    {
        var m = new ScriptedMatch(NewMatch(50, type), [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardCups9], NoMelds);
        m.Pump();
        // Depth 0 is the top card and 2 the third; the card is published by id so that the test,
        // not the engine, decides which is drawn.
        var card = m.ra.cardsDeck[depth];
        m.a.router.PublishSync(m.IdA, Msg.Act.cardPickDeck, card.id);
        m.Pump();
        Assert.Equal(accepted ? 0 : 1, m.ra.rejectedMoves);
        Assert.Equal(accepted ? 0 : 1, m.rb.rejectedMoves);
        Assert.Equal(accepted, m.ra.cardsDeal.Any(c => c.id == card.id));
        Assert.Equal(m.ra.cardsDeal.Select(c => c.id), m.rb.cardsDeal.Select(c => c.id));
        // Hands and stocks must agree in the refused case as well, where both stay as they were
        // dealt.
        Assert.Equal(m.ra.cardsDeck.Select(c => c.id), m.rb.cardsDeck.Select(c => c.id));
    }

    // The offline player's favourable draw looks at the first (difficulty - 9) stock cards from
    // difficulty 11 on and takes the one that lowers his leftover most once his highest unmatched
    // card is thrown; at 10 and below, and when no card helps, it takes the top card.
    [Theory]
    [InlineData(10, new[] { CardGolds12, CardCups7 }, CardGolds12)]
    [InlineData(11, new[] { CardGolds12, CardCups7 }, CardCups7)]               // looks at two
    [InlineData(11, new[] { CardGolds12, CardGolds11, CardCups7 }, CardGolds12)] // the 7 of Cups is the third
    [InlineData(11, new[] { CardCups7, CardGolds12 }, CardCups7)]
    [InlineData(12, new[] { CardGolds12, CardGolds11, CardCups7 }, CardCups7)]
    [InlineData(20, new[] { CardGolds12, CardGolds11, CardClubs10, CardCups7 }, CardCups7)]
    [InlineData(12, new[] { CardGolds12, CardGolds11, CardClubs10 }, CardGolds12)] // none of three helps
    [InlineData(20, new[] { CardGolds12, CardCups8, CardCups7 }, CardCups7)]       // 7 first: the straight is 4 to 7 either way
    public void The_favourable_draw_picks_the_best_card_within_its_depth(int difficulty, CardId[] stock, CardId drawn)
    {
        // Only the 9 of Clubs is loose. With the 7 of Cups the run becomes 4 to 7 and throwing the
        // 9 leaves nothing; with the 12 of Golds, throwing the 12 leaves the 9 as before.
        var m = new ScriptedMatch(NewMatch(), [CardGolds1, CardGolds2, CardGolds3, CardCups4, CardCups5, CardCups6, CardClubs9], NoMelds);
        m.Pump();
        // The stock is set after the first Pump, since the deal fills it.
        StockStartsWith(m, stock);
        m.ra.difficulty = difficulty;
        var card = m.ra.CardPickDeck();
        m.Pump();
        Assert.Equal(drawn, card.id);
        Assert.Equal(0, m.ra.rejectedMoves + m.rb.rejectedMoves);
        // The other engine is told which card was taken and must give it to seat 0, even when it
        // was not the top one.
        Assert.Contains(m.rb.cardsDeal, c => c.id == drawn && c.owner == m.IdA);
        Assert.Equal(m.ra.cardsDeck.Select(c => c.id), m.rb.cardsDeck.Select(c => c.id));
    }

    [Theory]
    [InlineData("{\"owner\":\"a\",\"cards\":[1,2,3],\"deck\":[4,5]}", true)]
    [InlineData("{\"owner\":\"a\",\"cards\":[1,2,99],\"deck\":[4,5]}", false)]
    [InlineData("{\"owner\":\"a\",\"cards\":[1,\"x\"],\"deck\":[4]}", false)]
    [InlineData("{\"owner\":7,\"cards\":[1],\"deck\":[4]}", false)]
    [InlineData("[1,2,3]", false)]
    public void A_received_deal_is_read_only_when_every_field_is_what_it_should_be(string json, bool complete)
    {
        // A card number outside the deck, text among the cards, a number as owner or a bare array
        // must give either no deal or one with a field left null; the check below takes both as
        // incomplete.
        var deal = DriverRules.ReadCardDeal(System.Text.Json.Nodes.JsonNode.Parse(json));
        Assert.Equal(complete, deal != null && deal.owner != null && deal.cards != null && deal.deck != null);
    }

    [Fact]
    public void A_deal_from_a_player_who_is_not_the_dealer_is_refused_by_both_engines()
    {
        var m = new ScriptedMatch(NewMatch());
        m.Pump();
        // The CPU sends its own real hand under its own name, but seat 0 is the dealer here.
        var bogus = new DriverRules.CardDeal { owner = "cpu", cards = m.rb.GetCards("cpu").Select(c => c.id).ToList(), deck = new List<CardId> { CardGolds1 } };
        m.b.router.PublishSync("cpu", Msg.Act.cardDeal, bogus);
        m.Pump();
        Assert.Equal((1, 1), (m.ra.rejectedMoves, m.rb.rejectedMoves));
        // Still 14 cards in hands: the refused deal added none and replaced none.
        Assert.Equal(14, m.ra.cardsDeal.Count);
        Assert.Equal(14, m.rb.cardsDeal.Count);
    }

    [Fact]
    public void Drawing_the_last_stock_card_rebuilds_the_stock_from_the_discard_pile_first()
    {
        var m = new ScriptedMatch(NewMatch(100), [CardGolds1, CardGolds3, CardGolds5, CardCups7, CardCups9, CardCups11, CardGolds12], NoMelds);
        m.Pump();
        // Each turn throws the card it drew, so the hands stay as dealt while the stock loses one
        // card and the pile gains one. From 35 cards it takes 34 turns to reach the last.
        while (m.ra.cardsDeck.Count > 1)
        {
            // The test plays both seats, each move going through the engine whose turn it is.
            var r = m.ra.IsMyTurn() ? m.ra : m.rb;
            var drawn = r.CardPickDeck();
            m.Pump();
            r.CardDrop(r.deck.GetCard(drawn.id));
            m.Pump();
        }
        var last = m.ra.cardsDeck[0].id;
        // Noted before the draw, as the rebuild empties the pile down to its top card.
        var discards = m.ra.cardsDrop.Select(c => c.id).ToList();
        var drawer = m.ra.IsMyTurn() ? m.ra : m.rb;
        var got = drawer.CardPickDeck();
        m.Pump();
        Assert.Equal(last, got.id);
        foreach (var frames in new[] { m.framesA, m.framesB })
        {
            var reset = frames.FindLastIndex(f => f.Contains(" cardReset "));
            Assert.True(reset >= 0);
            // The reset must come directly before the draw in both streams, so that each engine
            // refills its stock and then takes the same last card.
            Assert.EndsWith("cardPickDeck " + (int)last, frames[reset + 1]);
        }
        foreach (var r in new[] { m.ra, m.rb })
        {
            // The top discard stays on the pile and the others go back to the stock.
            Assert.Equal(new[] { discards[^1] }, r.cardsDrop.Select(c => c.id));
            // Compared in sorted order because only the set of cards is checked here; that both
            // engines have them in the same order is checked below.
            Assert.Equal(discards.Take(discards.Count - 1).OrderBy(x => x), r.cardsDeck.Select(c => c.id).OrderBy(x => x));
            Assert.Equal(drawer.GetId(), r.deck.GetCard(last).owner);
        }
        Assert.Equal(m.ra.cardsDeck.Select(c => c.id), m.rb.cardsDeck.Select(c => c.id));
        Assert.Equal(0, m.ra.rejectedMoves + m.rb.rejectedMoves);
    }

    [Fact]
    public void A_saved_map_game_is_restored_with_each_player_holding_his_own_hand()
    {
        var m = new ScriptedMatch(NewMatch(100, MatchType.OfflineTour));
        m.Pump();
        // Play two turns so the hands are mixed in the in-hands list.
        foreach (var r in new[] { m.ra, m.rb })
        {
            var drawn = r.CardPickDeck();
            m.Pump();
            // A card other than the drawn one is thrown, so the new card stays and the hand really
            // changes.
            r.CardDrop(r.GetCards().First(c => c.id != drawn.id));
            m.Pump();
        }
        var moves = new TableMoves(m.ra);
        // Null means that nothing stands against saving at this point.
        Assert.Null(moves.SaveRefusalKey());
        var saved = moves.FillGameState(new GameState());
        // Sorted, since a restored hand has to hold the same cards but not in the same order.
        var handA = m.ra.GetCards("offline").Select(c => c.id).OrderBy(x => x).ToList();
        var handB = m.ra.GetCards("cpu").Select(c => c.id).OrderBy(x => x).ToList();
        var top = m.ra.cardsDrop[^1].id;
        // Two different totals, so that swapping the players on restore would show.
        saved.totalPointsUser = 12;
        saved.totalPointsOpponent = 30;
        saved.discardCard = new Card(top);
        Restart();

        // The saved game is handed over through configure, before the Pump that starts the match
        // and would otherwise deal new hands.
        var restored = new ScriptedMatch(NewMatch(100, MatchType.OfflineTour), configure: x => x.savedGame = saved);
        restored.Pump();
        foreach (var r in new[] { restored.ra, restored.rb })
        {
            Assert.Equal(handA, r.GetCards("offline").Select(c => c.id).OrderBy(x => x));
            Assert.Equal(handB, r.GetCards("cpu").Select(c => c.id).OrderBy(x => x));
            Assert.Equal(top, r.cardsDrop[^1].id);
            Assert.Equal(12, r.GetTotalPoints("offline"));
            Assert.Equal(30, r.GetTotalPoints("cpu"));
        }
    }
}
