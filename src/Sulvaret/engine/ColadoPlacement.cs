namespace Sulvaret.Engine;

/// <summary>
/// Where a laid-off card goes on the cutter's melds: the first straight it extends (same suit, or
/// a joker at the straight's head, and a value one away from an end, or the card is a joker), at
/// the front or the end; else the first set of its value. Every rules engine places each lay-off,
/// so the cutter's melds are the same everywhere; the table shows the card where this puts it.
/// </summary>
public static class ColadoPlacement
{
    public enum Target { None, StraightFront, StraightEnd, Set }

    /// <summary>The outcome: the kind of place, the index of the straight or set, and the card.</summary>
    public sealed record Result(Target target, int index, Card card);

    /// <summary>Finds the place without changing anything.</summary>
    public static Result Find(DriverData cutter, Card card)
    {
        var value = card.GetValue();
        for (var i = 0; i < cutter.straights.Count; i++)
        {
            var st = cutter.straights[i];
            if (st.Count == 0) continue;
            var reference = st[0].IsJoker() && st.Count > 1 ? st[1] : st[0];
            if (!reference.IsJoker() && reference.GetSuit() != card.GetSuit()) continue;
            var first = st[0].GetValue();
            var last = st[^1].GetValue();
            if (!card.IsJoker() && Math.Abs(value - first) != 1 && Math.Abs(value - last) != 1) continue;
            return new Result(last < value ? Target.StraightEnd : Target.StraightFront, i, card);
        }
        for (var i = 0; i < cutter.sets.Count; i++)
        {
            var set = cutter.sets[i];
            if (set.Count > 0 && set[0].GetValue() == value) return new Result(Target.Set, i, card);
        }
        return new Result(Target.None, -1, card);
    }

    /// <summary>Puts the card on the cutter's melds (the cutter's hand is not analysed again).</summary>
    public static Result Place(DriverData cutter, Card card)
    {
        var r = Find(cutter, card);
        switch (r.target)
        {
            case Target.StraightEnd: cutter.straights[r.index].Add(card); break;
            case Target.StraightFront: cutter.straights[r.index].Insert(0, card); break;
            case Target.Set: cutter.sets[r.index].Add(card); break;
        }
        return r;
    }
}
