/*
 * Drives the sulvaret-tool command line and checks its exit code, output and error text. Argument
 * and help cases go through the local Run helper, which calls ToolMain.Run with string writers;
 * cases that depend on where the tool lies or on its environment go through ProgramRunner. A
 * refused command is expected to give code 2, an empty output and a reason in the error text.
 * Usage lines are read from ToolMain.Verbs, so those checks follow the verb table. Tests that
 * write to disk do so under a temp folder with a fresh GUID in its name and delete it in a finally
 * block.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Sulvaret.Tests.Support;
using Sulvaret.Tool;

namespace Sulvaret.Tests.Tool;

public class EngineVerbTests
{
    /// <summary>
    /// Keeps output and error in separate writers, so a test can show that a refusal leaves the
    /// output empty and that a success leaves the error text empty.
    /// </summary>
    static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The three fives could form a set, but that would leave 6+7+2+12 = 27. Using the five of
    /// golds in the straight leaves 2+5+5+12 = 24, so the lower leftover decides which game is
    /// shown.
    /// </summary>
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

    /// <summary>
    /// The first row again has two choices: the joker in the straight with golds 4 and 5 would
    /// leave 9+9+2+11 = 31, while in the set of nines it leaves 4+5+2+11 = 22. The next two rows
    /// use the same cards: 7 and 10 are neighbours only under --no-eights, otherwise all 6+7+10 =
    /// 23 points stay. In the --to 100 row the unplaced joker accounts for 50 of the 57. The last
    /// row shows that card names are read without regard to case.
    /// </summary>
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
        // The added newline ties each expected text to the end of its line, so "leftover: 2" could
        // not pass for "leftover: 22". The start is left free.
        foreach (var line in new[] { line1, line2, line3 }) Assert.Contains(line + "\n", output.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Each row is split on spaces, so "analyse --to" ends with an option that has no value, and
    /// the S1 to S9 row passes nine words, one above the limit.
    /// </summary>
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
        // A refused command must print nothing here, so a script reading the output never takes an
        // error for a result.
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The sizes add up from 40 cards: "eights" brings the 8s and 9s of four suits (8 cards) and
    /// "joker" brings 2, so both together give 50.
    /// </summary>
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
        // The first line is the header with seed and size; each line after it stands for one card,
        // which is why the count below subtracts one.
        Assert.Contains("seed 42; " + size + " cards", lines[0]);
        Assert.Equal(size, lines.Length - 1);
        // The card is the second word of its line. Trimming comes first because leading spaces
        // would give empty pieces and shift the index. Counting distinct words shows that no card
        // is dealt twice.
        Assert.Equal(size, lines.Skip(1).Select(l => l.Trim().Split(' ')[1]).Distinct().Count());
        Assert.Equal(output, Run("deck", "--rules", rules, "--seed", "42").output);
    }

    [Fact]
    public void DeckWithoutSeedPrintsOneThatReplaysIt()
    {
        var first = Run("deck").output;
        // The pattern takes digits only, up to the semicolon. A failed match gives an empty string
        // instead of throwing, hence the check on the next line before the seed is used.
        var seed = Regex.Match(first, @"seed (\d+);").Groups[1].Value;
        Assert.NotEqual("", seed);
        Assert.Equal(first, Run("deck", "--seed", seed).output);
        // The "1" is appended as text, so a seed of 42 becomes 421, a different number.
        Assert.NotEqual(first, Run("deck", "--seed", seed + "1").output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("help")]
    public void Help_prints_every_verb_and_exits_0(string flag)
    {
        var (code, output, error) = Run(flag);
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.StartsWith("usage: sulvaret-tool <verb>", output);
        // Walks the verb table itself, so a verb added there must also appear in the general help,
        // indented by two spaces and alone on its line.
        foreach (var verb in ToolMain.Verbs) Assert.Contains("  " + verb.Usage + "\n", output.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Help wins wherever it stands: after a subcommand, after other options, and even where an
    /// option expects its value, as in "--key -h".
    /// </summary>
    [Theory]
    [InlineData("frame --help", "frame")]
    [InlineData("frame decode --key -h", "frame")]
    [InlineData("help frame", "frame")]
    [InlineData("prefs dump --help", "prefs")]
    [InlineData("analyse -h", "analyse")]
    [InlineData("deck --help", "deck")]
    [InlineData("simulate --matches 5 --help", "simulate")]
    [InlineData("art build --help", "art")]
    [InlineData("sound --help", "sound")]
    public void A_verbs_help_prints_that_verbs_usage_only_and_exits_0(string line, string name)
    {
        var (code, output, error) = Run(line.Split(' '));
        Assert.Equal(0, code);
        Assert.Equal("", error);
        // Single throws if the name is absent from the table or listed twice, so a renamed verb
        // fails here.
        var verb = ToolMain.Verbs.Single(v => v.Name == name);
        Assert.StartsWith("usage: " + verb.Usage + "\n", output.ReplaceLineEndings("\n"));
        Assert.Contains("Exit code:", output);
        // No verb's usage text may occur inside another verb's help, not even as part of a longer
        // line.
        foreach (var other in ToolMain.Verbs.Where(v => v != verb)) Assert.DoesNotContain(other.Usage, output);
    }

    [Fact]
    public void The_assets_folder_is_found_from_the_tools_own_location()
    {
        var assets = AssetsFolder.Find(AppContext.BaseDirectory);
        Assert.NotNull(assets);
        Assert.Equal("assets", Path.GetFileName(assets));
        // The solution file beside the assets folder shows that the repository's own folder was
        // found, not merely one with the same name.
        Assert.True(File.Exists(Path.Combine(assets, "..", "Sulvaret.sln")));
        // Needs a temp folder that does not itself lie inside a repository checkout.
        Assert.Null(AssetsFolder.Find(Path.GetTempPath()));
    }

    [Fact]
    public void Without_a_repository_above_it_art_and_sound_build_refuse_in_one_line_whatever_the_working_folder()
    {
        // The tool copied out of the repository, run from a working folder inside it (the test's
        // own): it must not take the working folder's repository for its own.
        Assert.NotNull(AssetsFolder.Find(Directory.GetCurrentDirectory()));
        var dir = Path.Combine(Path.GetTempPath(), "sulvaret-lone-tool-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Null(AssetsFolder.Find(dir));
            // The deps file lists the tool's runtime files by target and library, so the copy
            // follows the tool's dependencies without a fixed list here.
            var deps = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sulvaret-tool.deps.json")))!;
            // Only file names are kept, since the copy is flat. Libraries without a "runtime"
            // entry add nothing, and Distinct matters because File.Copy throws when the
            // destination already exists.
            var files = deps["targets"]!.AsObject().SelectMany(t => t.Value!.AsObject())
                .SelectMany(lib => lib.Value!["runtime"]?.AsObject().Select(r => Path.GetFileName(r.Key)) ?? [])
                .Concat(["sulvaret-tool.deps.json", "sulvaret-tool.runtimeconfig.json"]).Distinct();
            foreach (var f in files) File.Copy(Path.Combine(AppContext.BaseDirectory, f), Path.Combine(dir, f));
            // Counted before and after the runs, to show that a refused build adds no file to the
            // assets beside the tests.
            var before = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*", SearchOption.AllDirectories).Length;

            foreach (var verb in new[] { "art", "sound" })
            {
                var r = ProgramRunner.Run(Path.Combine(dir, "sulvaret-tool"), [verb, "build"]);
                Assert.Equal(2, r.ExitCode);
                Assert.Equal("", r.Output);
                // Equality after trimming the end also proves that the message is the whole error
                // text.
                Assert.Equal(verb + ": " + AssetsFolder.NotFound + "  (usage: " + ToolMain.Verbs.Single(v => v.Name == verb).Usage + ")", r.Error.TrimEnd());
            }
            Assert.Equal(before, Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*", SearchOption.AllDirectories).Length);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Every file under a folder with its bytes, to see a folder is left as it was.</summary>
    static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void Simulate_runs_in_a_data_folder_of_its_own_and_never_touches_the_players()
    {
        var root = Path.Combine(Path.GetTempPath(), "sulvaret-world-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The player's folder holds a preferences file the game would read (and set aside as
            // unreadable, logging an error into the run's report) if the verb used it.
            var player = Path.Combine(root, "player");
            Directory.CreateDirectory(Path.Combine(player, "sulvaret"));
            File.WriteAllText(Path.Combine(player, "sulvaret", "prefs.json"), "{ \"s\": { broken");
            var other = Path.Combine(root, "other");
            Directory.CreateDirectory(other);
            var tmp = Path.Combine(root, "tmp");
            Directory.CreateDirectory(tmp);
            var before = Snapshot(player);
            string[] args = ["simulate", "--matches", "2", "--seed", "7", "--rules", "eights,colado,joker,toFifty"];
            // Drops the lines starting with "time:", which vary from run to run, so the rest of
            // two reports can be compared exactly.
            string Strip(string s) => string.Join("\n", s.Split('\n').Where(l => !l.StartsWith("time:", StringComparison.Ordinal)));

            // Both runs get the same seed and temp folder but different homes. Equal reports then
            // show that nothing in the player's folder influenced the result.
            var run = ProgramRunner.Run("sulvaret-tool", args, new Dictionary<string, string> { ["HOME"] = player, ["XDG_DATA_HOME"] = player, ["TMPDIR"] = tmp });
            var elsewhere = ProgramRunner.Run("sulvaret-tool", args, new Dictionary<string, string> { ["HOME"] = other, ["XDG_DATA_HOME"] = other, ["TMPDIR"] = tmp });

            // Passes the tool's own text as the failure message, which a plain comparison of exit
            // codes would hide.
            Assert.True(run.ExitCode == 0, run.Output + run.Error);
            Assert.Contains("errors logged: 0", run.Output);
            Assert.Equal(Strip(elsewhere.Output), Strip(run.Output));
            // Must come before the --data run below, which is pointed at this folder and may
            // change it.
            Assert.Equal(before, Snapshot(player));
            Assert.Empty(Directory.GetFileSystemEntries(other));
            Assert.Empty(Directory.GetFileSystemEntries(tmp, "sulvaret-tool-*")); // the private folder is gone at the end

            // Given --data, the run uses that folder: there the broken file is met.
            var withData = ProgramRunner.Run("sulvaret-tool", [.. args, "--data", Path.Combine(player, "sulvaret")], new Dictionary<string, string> { ["TMPDIR"] = tmp });
            // Gives weight to the zero errors above: the same arguments report one error once the
            // folder with the broken file is really read.
            Assert.Contains("errors logged: 1", withData.Output);
            Assert.Contains("prefs.json is unreadable", withData.Output);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
