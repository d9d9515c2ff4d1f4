/*
 * Checks how RankUtils turns points into one of 100 levels and how ProfileHuman writes a win rate
 * as a percentage. The cases sit on both sides of the table's limits, so a shifted comparison or
 * an edited limit shows up as a wrong level. The tests read the static rank table directly and
 * need no host or server.
 */
using Sulvaret.Model;

namespace Sulvaret.Tests.Profile;

public sealed class RankTests
{
    /// <summary>
    /// A limit is exclusive: 499 is still level 1, while 500, level 1's limit, already gives level
    /// 2. Negative points stay at level 1, and points at or above the last limit stay at 100.
    /// </summary>
    [Theory]
    [InlineData(-20, 1)]
    [InlineData(0, 1)]
    [InlineData(499, 1)]
    [InlineData(500, 2)]
    [InlineData(2999, 6)]
    [InlineData(3000, 6)]
    [InlineData(10000, 20)]
    [InlineData(30000, 40)]
    [InlineData(899999, 95)]
    [InlineData(3999999, 99)]
    [InlineData(9999999, 100)]
    [InlineData(10000000, 100)]
    [InlineData(int.MaxValue, 100)]
    public void Points_give_their_level(int points, int level) => Assert.Equal(level, RankUtils.GetRankByPoints(points).level);

    [Fact]
    public void The_table_has_rising_limits_and_its_odd_colours()
    {
        var limits = Enumerable.Range(1, 100).Select(l => RankUtils.ranks[l].limit).ToArray();
        // Zip pairs each limit with its successor, 99 pairs in all, and equal neighbours fail too.
        Assert.True(limits.Zip(limits.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(new[] { 500, 2500, 3500, 10000, 11000, 60000, 110000, 120000, 300000, 350000, 900000, 1000000, 4000000, 10000000 },
            new[] { 1, 5, 6, 19, 20, 54, 69, 70, 83, 84, 95, 96, 99, 100 }.Select(l => RankUtils.ranks[l].limit));
        Assert.Equal(RankUtils.GetColor(67), RankUtils.GetColor(68));
        Assert.Equal(new Sulvaret.Platform.Color32(0xFF, 0x00, 0xFF), RankUtils.GetColor(83));
        Assert.Equal(new Sulvaret.Platform.Color32(0xFF, 0xEA, 0x00), RankUtils.GetColor(1));
        Assert.All(RankUtils.ranks.Values, r => Assert.Equal(255, r.color.A));
    }

    [Fact]
    public void Neighbours_stop_at_the_ends_and_progress_runs_past_the_last_limit()
    {
        Assert.Equal(100, RankUtils.GetNextRank(RankUtils.ranks[100]).level);
        Assert.Equal(1, RankUtils.GetPrevRank(RankUtils.ranks[1]).level);
        // 250 is half of level 1's limit of 500, and 0.5 is exact in a float, so plain equality
        // works.
        Assert.Equal(0.5f, RankUtils.GetCompletedRankPercentage(250));
        Assert.True(RankUtils.GetCompletedRankPercentage(20000000) > 1f);
    }

    /// <summary>
    /// 1 of 8 is 12.5 and goes down to 12, 3 of 8 is 37.5 and goes up to 38. No games played gives
    /// 0% instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(8, 1, "12%")]
    [InlineData(8, 3, "38%")]
    [InlineData(8, 5, "62%")]
    [InlineData(0, 0, "0%")]
    [InlineData(3, 1, "33%")]
    [InlineData(4, 4, "100%")]
    public void Win_rates_round_halves_to_even(int played, int wins, string text) =>
        Assert.Equal(text, ProfileHuman.GetEfficiency(played, wins));
}
