using System.Globalization;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Model;

/// <summary>
/// The fixed table of the 100 player levels: the points limit that ends each level (exclusive)
/// and its badge colour. Built once, never changed.
/// </summary>
public static class RankUtils
{
    public sealed class Rank
    {
        public readonly int limit;
        public readonly int level;
        public readonly Color32 color;

        public Rank(int limit, int level, Color32 color)
        {
            this.limit = limit;
            this.level = level;
            this.color = color;
        }

        public override string ToString() => "Level " + level.ToString(CultureInfo.InvariantCulture) + " < " + limit.ToString(CultureInfo.InvariantCulture);
    }

    static readonly string[] Colors =
    [
        "FFEA00", "FCFF00", "EAFF00", "DEFF00", "D8FF00", "C8FF00", "B9FF00", "A0FF00", "87FF00", "73FF00",
        "5AFF00", "41FF00", "28FF00", "0FFF00", "00FF32", "00FF4B", "00FF64", "00FF78", "00FF82", "00FF91",
        "00FFA0", "00FFAA", "00FFB9", "00FFC8", "00FFD7", "00FFDC", "00FFE6", "00FFF0", "00FFFF", "00EAFF",
        "00DCFF", "00CDFF", "00BEFF", "00AFFF", "0096FF", "008CFF", "0082FF", "007DFF", "006EFF", "0064FF",
        "0055FF", "0046FF", "0032FF", "0014FF", "000AFF", "0000FF", "0500FF", "0F00FF", "1400FF", "1E00FF",
        "2800FF", "3200FF", "3C00FF", "4600FF", "5000FF", "5A00FF", "6E00FF", "8200FF", "8C00FF", "9B00FF",
        "AF00FF", "B900FF", "C800FF", "DC00FF", "E600FF", "EB00FF", "F000FF", "F000FF", "FF00FF", "FF00FA",
        "FF00F5", "FF00EB", "FF00E1", "FF00D7", "FF00CD", "FF00BE", "FF00B9", "FF00B4", "FF00AA", "FF00A5",
        "FF009B", "FF0096", "FF00FF", "FF008C", "FF0082", "FF0078", "FF006E", "FF0064", "FF005A", "FF0055",
        "FF0050", "FF0046", "FF003C", "FF0037", "FF0032", "FF0028", "FF001E", "FF0014", "FF000A", "FF0000",
    ];

    /// <summary>Every level by its number, 1 to 100.</summary>
    public static readonly IReadOnlyDictionary<int, Rank> ranks = Build();

    /// <summary>The limits of every level, level 1 first.</summary>
    static int[] Limits()
    {
        var limits = new List<int>(100);
        void Run(int from, int to, int step) { for (var v = from; v <= to; v += step) limits.Add(v); }
        Run(500, 2500, 500);          // levels 1-5
        Run(3500, 10000, 500);        // 6-19
        Run(11000, 30000, 1000);      // 20-39
        Run(32000, 60000, 2000);      // 40-54
        Run(63000, 90000, 3000);      // 55-64
        Run(94000, 110000, 4000);     // 65-69
        Run(120000, 200000, 10000);   // 70-78
        Run(220000, 300000, 20000);   // 79-83
        Run(350000, 900000, 50000);   // 84-95
        limits.AddRange([1000000, 2000000, 3000000, 4000000]);
        limits.Add(Generic.MAX_POINTS);
        return limits.ToArray();
    }

    static Dictionary<int, Rank> Build()
    {
        var limits = Limits();
        if (limits.Length != 100 || Colors.Length != 100) throw new InvalidOperationException("The level table must have 100 levels");
        var map = new Dictionary<int, Rank>(100);
        for (var i = 0; i < 100; i++)
        {
            var hex = int.Parse(Colors[i], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var color = new Color32((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex, 255);
            map[i + 1] = new Rank(limits[i], i + 1, color);
        }
        return map;
    }

    /// <summary>The badge colour of a level (1 to 100).</summary>
    public static Color32 GetColor(int level) => ranks[Math.Clamp(level, 1, 100)].color;

    /// <summary>The level of <paramref name="points"/>: the first whose limit is above them; level 100 from 10000000 on.</summary>
    public static Rank GetRankByPoints(int points)
    {
        for (var level = 1; level <= 100; level++)
            if (ranks[level].limit > points) return ranks[level];
        return ranks[100];
    }

    public static Rank GetNextRank(Rank rank) => ranks[Math.Min(rank.level + 1, 100)];

    public static Rank GetPrevRank(Rank rank) => ranks[Math.Max(rank.level - 1, 1)];

    /// <summary>How far the points have gone through their level: 0 at its start, 1 at its limit (above 1 beyond the last limit).</summary>
    public static float GetCompletedRankPercentage(int totalPoints)
    {
        var rank = GetRankByPoints(totalPoints);
        var prev = GetPrevRank(rank);
        var width = rank.level == 1 ? rank.limit : rank.limit - prev.limit;
        return 1f - (float)(rank.limit - totalPoints) / width;
    }
}
