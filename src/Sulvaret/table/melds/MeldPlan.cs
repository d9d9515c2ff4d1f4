using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// Where the cards of a hand's melds lie on the table, worked out without any view: which meld
/// goes to which row anchor, the offset of each card along its row, the drawing index on the table,
/// how many knocks the presentation plays, the x of each revealed leftover and the place of a
/// laid-off card. <see cref="MeldsView"/> plays these places as motions.
/// </summary>
public static class MeldPlan
{
    /// <summary>The grey of the user's melds while he may lay off (0.68235296 of white).</summary>
    public static readonly Color32 Grey = new(174, 174, 174, 255);
    /// <summary>How long every motion of the presentation takes, and the pause after it.</summary>
    public const float MotionSeconds = 0.5f, PauseSeconds = 2f;
    /// <summary>How far below the first row a laid-off card lies (table units), and how far from its neighbour in a straight (in the neighbour's frame).</summary>
    public const float LayOffDrop = 60, LayOffStraightStep = 150;

    public static float Spacing(bool landscape) => landscape ? Generic.CARD_TABLE_SPACE_LAND : Generic.CARD_TABLE_SPACE;

    public static float TableScale(bool landscape) => TableLayout.For(landscape).meldScale;

    /// <summary>One card of a presentation: its meld (0-based, in laying order), the row anchor (1 or 2), its place along the meld, its table point and drawing index.</summary>
    public readonly record struct Placement(Card card, int meld, int anchor, int k, Vector2 target, int drawIndex);

    /// <summary>The laid-out presentation: every placed card, the skipped ones (no view), and the number of knocks.</summary>
    public sealed record Presentation(List<Placement> cards, List<Card> missing, int knocks, int melds);

    /// <summary>Longest first, equal lengths in their order (a stable sort, in place).</summary>
    public static void SortLongestFirst(List<List<Card>> melds)
    {
        var sorted = melds.OrderByDescending(m => m.Count).ToList();
        melds.Clear();
        melds.AddRange(sorted);
    }

    /// <summary>Straights go first, except one short straight with one longer set: then the set.</summary>
    public static bool SetsFirst(List<List<Card>> straights, List<List<Card>> sets) =>
        straights.Count == 1 && sets.Count == 1 && straights[0].Count < sets[0].Count;

    /// <summary>
    /// The presentation of one analysis: sorts its melds in place (the lay-off placement walks them
    /// in this order), then lays the two lists one after the other. The first meld lies at
    /// <paramref name="game1"/>, every later one at <paramref name="game2"/>; card k of a meld lies
    /// k × spacing to the right of its anchor. A card <paramref name="hasView"/> refuses is skipped
    /// without using up a place.
    /// </summary>
    public static Presentation Plan(List<List<Card>> straights, List<List<Card>> sets, Vector2 game1, Vector2 game2, bool landscape, Func<Card, bool> hasView)
    {
        SortLongestFirst(straights);
        SortLongestFirst(sets);
        var first = SetsFirst(straights, sets) ? sets : straights;
        var second = ReferenceEquals(first, sets) ? straights : sets;
        var spacing = Spacing(landscape);
        var placed = new List<Placement>();
        var missing = new List<Card>();
        var anchor = 1;
        var p = 0;
        var knocks = 0;
        var meld = 0;
        foreach (var list in new[] { first, second })
        {
            foreach (var m in list)
            {
                var at = anchor == 1 ? game1 : game2;
                var k = 0;
                foreach (var c in m)
                {
                    if (!hasView(c)) { missing.Add(c); continue; }
                    placed.Add(new Placement(c, meld, anchor, k, at + new Vector2(spacing * k, 0), p));
                    k++;
                    p++;
                }
                anchor = 2;
                meld++;
            }
            if (list.Count > 0) knocks++;
        }
        return new Presentation(placed, missing, knocks, meld);
    }

    /// <summary>
    /// The x (in the opponent group's frame) of each of <paramref name="n"/> revealed leftovers:
    /// centred on 600 (portrait) or 1000 (landscape), step (0.1 n + 0.05) × 1200 / (n + 1).
    /// </summary>
    public static float[] LeftoverXs(int n, bool landscape)
    {
        if (n <= 0) return [];
        var x0 = landscape ? 1000f : 600f;
        var c = (0.1f * n + 0.05f) * 1200f / (n + 1);
        var start = x0 - c * (n + 1) / 2f;
        var xs = new float[n];
        for (var k = 1; k <= n; k++) xs[k - 1] = start + c * k;
        return xs;
    }

    /// <summary>Where a revealed leftover lies in the opponent's group: its y and scale.</summary>
    public static (float y, float scale) LeftoverPlace(bool landscape) => landscape ? (-170f, 0.6f) : (-200f, 0.4f);

    /// <summary>Which meld of the cutter takes a laid-off card, and where it lies.</summary>
    public readonly record struct LayOff(bool straight, int meld, bool atFront, Vector2 target);

    /// <summary>
    /// Where a laid-off card lies, given the rules engine's placement of it on the cutter's melds
    /// (<see cref="ColadoPlacement"/>; the meld may already hold the card) and the table points of
    /// the melds' cards (<paramref name="placeOf"/>): 150 units after a straight's last card or
    /// before its first, or one spacing right of a set's second card, both measured in that card's
    /// own frame (so at the table scale of a laid card); always 60 units below the first row. Null
    /// when no meld takes it.
    /// </summary>
    public static LayOff? LayOffPlace(ColadoPlacement.Result placement, List<List<Card>> straights, List<List<Card>> sets, Vector2 game1, bool landscape, Func<Card, Vector2?> placeOf)
    {
        var y = game1.Y - LayOffDrop;
        var scale = TableScale(landscape);
        var card = placement.card;
        var i = placement.index;
        switch (placement.target)
        {
            case ColadoPlacement.Target.StraightEnd when i >= 0 && i < straights.Count:
            {
                var others = straights[i].Where(c => c.id != card.id).ToList();
                var x = (others.Count > 0 ? placeOf(others[^1])?.X : null) ?? game1.X;
                return new LayOff(true, i, false, new Vector2(x + LayOffStraightStep * scale, y));
            }
            case ColadoPlacement.Target.StraightFront when i >= 0 && i < straights.Count:
            {
                var others = straights[i].Where(c => c.id != card.id).ToList();
                var x = (others.Count > 0 ? placeOf(others[0])?.X : null) ?? game1.X;
                return new LayOff(true, i, true, new Vector2(x - LayOffStraightStep * scale, y));
            }
            case ColadoPlacement.Target.Set when i >= 0 && i < sets.Count:
            {
                var set = sets[i];
                var second = set.Count > 1 ? set[1] : set.Count > 0 ? set[0] : null;
                var x = (second != null ? placeOf(second)?.X : null) ?? game1.X;
                return new LayOff(false, i, false, new Vector2(x + Spacing(landscape) * scale, y));
            }
            default:
                return null;
        }
    }
}
