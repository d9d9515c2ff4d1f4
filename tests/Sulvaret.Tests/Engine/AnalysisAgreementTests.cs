using Sulvaret.Engine;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Engine;

/// <summary>The buffered analysis agrees with the plainly written one on many seeded hands.</summary>
public class AnalysisAgreementTests
{
    const string Me = "me";

    static string Describe(List<List<Card>> straights, List<List<Card>> sets, List<Card> useless, List<Card> cards) =>
        HandFixture.Games(straights) + " ; " + HandFixture.Games(sets) + " ; " + HandFixture.Names(useless) + " ; " + HandFixture.Names(cards) +
        " ; " + string.Join(",", cards.Where(c => c.IsJoker()).Select(c => c.simulatedCard?.ToString() ?? "-"));

    /// <summary>Two identical decks (one per analysis, since cards carry state) and a hand drawn from each.</summary>
    static (Deck, Deck) Decks(long seed, bool eights) =>
        (Deck.ForRules(true, eights, new Rand(seed)).Shuffle(), Deck.ForRules(true, eights, new Rand(seed)).Shuffle());

    /// <summary>
    /// Puts in the wanted jokers first, then fills up from the shuffled deck in its own order. Only
    /// ids are returned, so the same hand can be taken from both decks.
    /// </summary>
    static List<CardId> DrawHand(Rand rand, Deck deck, int size, int jokers, bool narrow)
    {
        var ids = new List<CardId>();
        if (jokers >= 1) ids.Add(CardId.CardJoker1);
        if (jokers >= 2) ids.Add(CardId.CardJoker2);
        // A narrow window of faces makes sets, straights and conflicts frequent.
        var low = rand.Range(1, 9);
        foreach (var c in deck.cards.Values)
        {
            if (ids.Count == size) break;
            if (c.IsJoker()) continue;
            // The window is four faces wide: a low of 5 keeps 5 to 8.
            if (narrow && (c.number < low || c.number > low + 3)) continue;
            ids.Add(c.id);
        }
        // Shuffles the hand, since the jokers would otherwise always lie in front.
        for (var i = ids.Count - 1; i > 0; i--)
        {
            var j = rand.Range(0, i + 1);
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }
        return ids;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void BufferedAndPlainAnalysesAgree(int jokers)
    {
        // A fixed seed for each joker count makes a failing round come back the same on the next
        // run.
        var rand = new Rand(7700 + jokers);
        int withSets = 0, withStraights = 0, withSimulated = 0;
        for (var round = 0; round < 60; round++)
        {
            var eights = rand.Range(0, 4) != 0;
            var match = new Match(MatchType.OfflineSolo) { withEights = eights, totalPoints = rand.Range(0, 2) == 0 ? 50 : 100 };
            var seed = rand.Next();
            var (deckA, deckB) = Decks(seed, eights);
            var size = rand.Range(7, 9);
            var ids = DrawHand(rand, deckA, size, jokers, narrow: rand.Range(0, 3) != 0);
            // About one hand in five has a card marked colado, set on both decks below so that the
            // two analyses see the same state.
            var laidOff = rand.Range(0, 5) == 0 ? ids[rand.Range(0, ids.Count)] : (CardId?)null;
            // Each analysis gets card objects from its own deck; shared ones would let the first
            // analysis change what the second one sees.
            var dealA = ids.Select(i => deckA.GetCard(i).SetOwner(Me)).ToList();
            var dealB = ids.Select(i => deckB.GetCard(i).SetOwner(Me)).ToList();
            if (laidOff.HasValue) { deckA.GetCard(laidOff.Value).colado = true; deckB.GetCard(laidOff.Value).colado = true; }

            var buffered = new DriverData(Me, match, deckA);
            var plain = new LiteralAnalysis(Me, match, deckB);
            // Two analyses in a row: the second must not depend on the jokers' cards chosen by the first.
            for (var step = 0; step < 2; step++)
            {
                buffered.Update(dealA);
                plain.Update(dealB);
                var context = $"round {round} step {step} seed {seed} eights {eights}: {HandFixture.Names(dealA)}";
                Assert.True(
                    Describe(plain.straights, plain.sets, plain.uselessCards, plain.cards) ==
                    Describe(buffered.straights, buffered.sets, buffered.uselessCards, buffered.cards),
                    context + "\n plain:    " + Describe(plain.straights, plain.sets, plain.uselessCards, plain.cards) +
                    "\n buffered: " + Describe(buffered.straights, buffered.sets, buffered.uselessCards, buffered.cards));
                Assert.Equal(plain.DiscardValue(plain.uselessCards), buffered.GetDiscardValue(buffered.uselessCards));
                // The buffered analysis must leave no joker mark behind on any card of its deck.
                Assert.DoesNotContain(deckA.cards.Values, c => c.joker);
                if (buffered.sets.Count > 0) withSets++;
                if (buffered.straights.Count > 0) withStraights++;
                if (buffered.cards.Any(c => c.IsJoker() && c.simulatedCard != null)) withSimulated++;

                // Next: the hand swaps its first card for the next free card of the deck.
                var next = deckA.cards.Keys.First(i => !ids.Contains(i) && !deckA.GetCard(i).IsJoker() && deckA.GetCard(i).owner == null);
                // The old card is freed in both decks to keep their states equal. Its id stays in
                // ids, so the hand cannot draw it again.
                dealA[0].SetOwner(null);
                dealB[0].SetOwner(null);
                dealA.RemoveAt(0);
                dealB.RemoveAt(0);
                dealA.Add(deckA.GetCard(next).SetOwner(Me));
                dealB.Add(deckB.GetCard(next).SetOwner(Me));
                ids.Add(next);
            }
        }
        // The hands must exercise the rules, not only leave everything useless.
        Assert.True(withSets >= 20 && withStraights >= 10, $"sets {withSets}, straights {withStraights}");
        // Out of 60 rounds with two steps, 120 analyses, at least 40 must have given a joker a
        // card to stand for. Without jokers the count is zero, so it is not checked.
        if (jokers > 0) Assert.True(withSimulated >= 40, $"simulated {withSimulated}");
    }
}
