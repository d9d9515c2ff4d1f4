/*
 * Runs the command-line tool's simulate verb in-process and judges it only by its exit code and
 * printed text. Every test goes through Run, which gives the tool empty input and captures both
 * writers. The expected phrases are matched literally, so rewording the tool's report breaks these
 * tests.
 */
using Sulvaret.Tests.Support;
using Sulvaret.Tool;

namespace Sulvaret.Tests.MatchFlow;

public sealed class SimulateVerbTests : RuntimeTest
{
    static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, TextReader.Null, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("10", false)]
    [InlineData("20", false)]
    [InlineData("10", true)]
    public void Simulate_plays_whole_matches_and_reports_agreeing_engines_and_the_cpu(string difficulty, bool cpuVsCpu)
    {
        // The count of 3 is repeated in the assertions below, so change them together.
        var args = new List<string> { "simulate", "--matches", "3", "--seed", "1", "--difficulty", difficulty, "--rules", "eights,colado,joker,toFifty" };
        if (cpuVsCpu) args.Add("--cpu-vs-cpu");
        var (code, output, error) = Run(args.ToArray());
        // The captured text is the failure message, so a non-zero exit shows what the tool
        // printed.
        Assert.True(code == 0, output + error);
        Assert.Contains("matches ended: 3;", output);
        Assert.Contains("engines agree: 3 of 3 matches; hand points and totals equal", output);
        Assert.Contains("moves refused: 0; errors logged: 0", output);
        Assert.Contains("cuts before its fifth discard of a hand 0 (stream)", output);
        // The trailing space in the prefix keeps "matches ended: 3;" from being counted as a match
        // line.
        Assert.Equal(3, output.Split('\n').Count(l => l.StartsWith("match ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_seed_prints_the_same_run()
    {
        var first = Run("simulate", "--matches", "2", "--seed", "9", "--hands", "--rules", "eights,colado,joker,toFifty").output;
        var second = Run("simulate", "--matches", "2", "--seed", "9", "--hands", "--rules", "eights,colado,joker,toFifty").output;
        // Lines starting with "time:" may differ between runs; all others must be equal and in the
        // same order.
        string Strip(string s) => string.Join("\n", s.Split('\n').Where(l => !l.StartsWith("time:", StringComparison.Ordinal)));
        Assert.Equal(Strip(first), Strip(second));
        // Without this, two equally empty outputs would pass.
        Assert.Contains("  hand  1: cut by", first);
    }

    [Theory]
    [InlineData("--matches", "0")]
    [InlineData("--difficulty", "30")]
    [InlineData("--rules", "pirates")]
    [InlineData("--bogus")]
    public void Bad_arguments_are_refused_with_the_usage(params string[] extra)
    {
        var (code, _, error) = Run(new[] { "simulate" }.Concat(extra).ToArray());
        Assert.Equal(2, code);
        Assert.Contains("usage:", error);
    }
}
