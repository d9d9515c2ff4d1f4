using BenchmarkDotNet.Attributes;
using Sulvaret.Engine;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Bench;

/// <summary>
/// A full hand analysis (<see cref="DriverData.Update"/>) of an 8-card hand (a hand just after a draw)
/// with no, one or two jokers; the hands are drawn from seeded shuffles, each with its own deck.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnalysisBench
{
    const int Hands = 64;
    const string Player = "p";

    [Params(0, 1, 2)]
    public int Jokers;

    DriverData[] datas = [];
    List<Card>[] deals = [];
    int next;

    [GlobalSetup]
    public void Setup()
    {
        var rand = new Rand(20261227 + Jokers);
        datas = new DriverData[Hands];
        deals = new List<Card>[Hands];
        for (var h = 0; h < Hands; h++)
        {
            var match = new Match(MatchType.OfflineSolo);
            var deck = Deck.ForRules(true, true, rand).Shuffle();
            var hand = new List<Card>();
            if (Jokers >= 1) hand.Add(deck.GetCard(CardId.CardJoker1).SetOwner(Player));
            if (Jokers >= 2) hand.Add(deck.GetCard(CardId.CardJoker2).SetOwner(Player));
            foreach (var c in deck.cards.Values)
            {
                if (hand.Count == 8) break;
                if (!c.IsJoker()) hand.Add(c.SetOwner(Player));
            }
            // Jokers at random places of the hand, as they arrive in play.
            for (var i = hand.Count - 1; i > 0; i--)
            {
                var j = rand.Range(0, i + 1);
                (hand[i], hand[j]) = (hand[j], hand[i]);
            }
            deals[h] = hand;
            datas[h] = new DriverData(Player, match, deck);
            datas[h].Update(hand);
        }
    }

    [Benchmark]
    public int Update()
    {
        var h = next++ & (Hands - 1);
        datas[h].Update(deals[h]);
        return datas[h].uselessCards.Count;
    }
}
