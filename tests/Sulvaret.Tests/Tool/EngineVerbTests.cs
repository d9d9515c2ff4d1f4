using System.Text.RegularExpressions;
using Sulvaret.Tests.Support;
using Sulvaret.Tool;

namespace Sulvaret.Tests.Tool;

public class EngineVerbTests
{
    static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void AnalysePrintsTheStraightAndLeftover()
    {
        var r = ProgramRunner.Run("sulvaret-tool", ["analyse", "CardClubs5", "CardGolds5", "CardCups5", "CardGolds6", "CardGolds7", "CardSwords2", "CardSwords12"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("straight: CardGolds5 CardGolds6 CardGolds7\n", r.Output);
        Assert.Contains("sets: none\n", r.Output);
        Assert.Contains("unmatched: CardSwords2 CardClubs5 CardCups5 CardSwords12\n", r.Output);
        Assert.Contains("leftover: 24\n", r.Output);
    }

    [Theory]
    [InlineData("CardJoker1 CardGolds4 CardGolds5 CardClubs9 CardCups9 CardSwords2 CardSwords11",
        "set: CardClubs9 CardJoker1=CardGolds9 CardCups9", "joker CardJoker1: stands for CardGolds9", "leftover: 22")]
    [InlineData("--no-eights CardCups6 CardCups7 CardCups10", "straight: CardCups6 CardCups7 CardCups10", "unmatched: none", "leftover: 0")]
    [InlineData("CardCups6 CardCups7 CardCups10", "straights: none", "unmatched: CardCups6 CardCups7 CardCups10", "leftover: 23")]
    [InlineData("--to 100 CardJoker2 CardSwords1 CardGolds6", "joker CardJoker2: stands for nothing", "unmatched: CardJoker2 CardSwords1 CardGolds6", "leftover: 57")]
    [InlineData("cardgolds1 CARDGOLDS2 CardGolds3 CardGolds4 CardGolds5 CardGolds6 CardGolds7", "straight: CardGolds1 CardGolds2 CardGolds3 CardGolds4 CardGolds5 CardGolds6 CardGolds7",
        "seven-card straight without a joker", "leftover: 0")]
    public void AnalyseShowsGamesJokersAndLeftover(string args, string line1, string line2, string line3)
    {
        var (code, output, error) = Run(["analyse", .. args.Split(' ')]);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        foreach (var line in new[] { line1, line2, line3 }) Assert.Contains(line + "\n", output.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("analyse", "no cards given")]
    [InlineData("analyse CardGolds13", "not a card name: CardGolds13")]
    [InlineData("analyse 5", "not a card name: 5")]
    [InlineData("analyse --no-eights CardGolds8", "CardGolds8 is not in a deck without 8s and 9s")]
    [InlineData("analyse --no-joker CardJoker1", "CardJoker1 is not in a deck")]
    [InlineData("analyse CardGolds1 CardGolds1", "CardGolds1 is given twice")]
    [InlineData("analyse --to 60 CardGolds1", "--to takes 50 or 100")]
    [InlineData("analyse --to", "--to takes 50 or 100")]
    [InlineData("analyse --fast CardGolds1", "unknown option --fast")]
    [InlineData("analyse S1 S2 S3 S4 S5 S6 S7 S8 S9", "at most 8 cards")]
    [InlineData("deck --rules eights,tens", "unknown rule tens")]
    [InlineData("deck --seed x", "--seed takes an integer")]
    [InlineData("deck --shuffle", "unknown argument --shuffle")]
    public void BadArgumentsAreRefusedWithAReason(string args, string message)
    {
        var (code, output, error) = Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("eights,joker", 50)]
    [InlineData("joker", 42)]
    [InlineData("eights", 48)]
    [InlineData("none", 40)]
    public void DeckPrintsTheShuffledDeckOfTheRules(string rules, int size)
    {
        var (code, output, _) = Run("deck", "--rules", rules, "--seed", "42");
        Assert.Equal(0, code);
        var lines = output.ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Contains("seed 42; " + size + " cards", lines[0]);
        Assert.Equal(size, lines.Length - 1);
        Assert.Equal(size, lines.Skip(1).Select(l => l.Trim().Split(' ')[1]).Distinct().Count());
        Assert.Equal(output, Run("deck", "--rules", rules, "--seed", "42").output);
    }

    [Fact]
    public void DeckWithoutSeedPrintsOneThatReplaysIt()
    {
        var first = Run("deck").output;
        var seed = Regex.Match(first, @"seed (\d+);").Groups[1].Value;
        Assert.NotEqual("", seed);
        Assert.Equal(first, Run("deck", "--seed", seed).output);
        Assert.NotEqual(first, Run("deck", "--seed", seed + "1").output);
    }
}
