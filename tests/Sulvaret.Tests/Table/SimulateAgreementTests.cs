using System.Globalization;
using System.Text.RegularExpressions;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tool;

namespace Sulvaret.Tests.MatchTable;

/// <summary>
/// The console tool's simulation and the match table agree: a seeded offline match played on the
/// table scene, its seat played by the table's automated seat (CPU against CPU) or by the table's
/// unattended player with every round dialog closed by its button, scores hand by hand and in total as <c>sulvaret-tool simulate</c> scores the match
/// of the same seed with the table's rules (eights, lay-offs, jokers, to 50).
/// </summary>
public sealed partial class SimulateAgreementTests : SceneScript
{
    /// <summary>A hand's points and totals as the player's engine scored them.</summary>
    public sealed record Hand(int round, int total, int roundCpu, int totalCpu);

    [GeneratedRegex(@"^  hand +\d+: cut by \S+ +points and totals \(\S+ / \S+\): \S+ engine +(-?\d+) +(-?\d+) / +(-?\d+) +(-?\d+) \|")]
    private static partial Regex HandLine();

    [GeneratedRegex(@"^match +1: hands +(\d+), totals \S+ (-?\d+) / \S+ (-?\d+), winner (\S+)")]
    private static partial Regex MatchLine();

    /// <summary>Plays the seeded match on the table scene; returns its hands and the winner.</summary>
    (List<Hand> hands, string winner) PlayOnTable(long seed, bool cpuVsCpu)
    {
        Gameplay.FixedSeed = seed;
        // CPU against CPU: the table's own automated seat, set before the table starts.
        void Automate(string _) { if (Runtime.FindFirst<Gameplay>() is { } g) g.automate = cpuVsCpu; }
        SceneManager.SceneLoaded += Automate;
        try { Load(GameplayScene.Name); }
        finally { SceneManager.SceneLoaded -= Automate; }
        var t = Runtime.FindFirst<Gameplay>()!;
        Assert.Equal(cpuVsCpu, t.match?.automate == true);
        // Otherwise the seat is played as the simulation plays it: by the unattended player,
        // attached when the table has assembled its drivers and before the first deal comes in.
        for (var i = 0; i < 600 && t.rules == null; i++) Runtime.Step();
        Assert.NotNull(t.rules);
        Assert.False(t.rules!.IsDealEnded(), "the deal came before the table's player could sit down");
        var player = cpuVsCpu ? null : new TablePlayer(t.driver!, t.rules).Attach();

        var hands = new List<Hand>();
        for (var frame = 0; frame < 60 * 600; frame++)
        {
            Runtime.Step();
            var dialog = Runtime.FindAll<IngameModal>().FirstOrDefault(m => m.GameObject.ActiveInHierarchy);
            if (dialog == null) continue;
            var r = t.rules;
            hands.Add(new Hand(r.GetRoundPoints(r.GetId()), r.GetTotalPoints(r.GetId()), r.GetRoundPoints(r.GetNextId()), r.GetTotalPoints(r.GetNextId())));
            if (t.gameOver) return (hands, r.GetWinnerMatch() ?? "none");
            if (cpuVsCpu) for (var i = 0; i < 600 && dialog.GameObject.ActiveInHierarchy && Component.Alive(dialog); i++) Runtime.Step(); // closes itself
            else ClickOpen("ButtonBig");
        }
        Assert.Fail("the match on the table did not end (" + hands.Count + " hands, cuts " + player?.cuts + ", discards " + player?.drops + ") "
            + t.rules.phase + " my turn " + t.rules.IsMyTurn() + " deal ended " + t.rules.IsDealEnded() + " draw " + new TableMoves(t.rules).CanDraw()
            + " discard " + new TableMoves(t.rules).CanDiscard() + " " + t.GetStacktraceReceiver() + " / " + string.Join(" | ", Logs.Entries.Where(e => !e.Text.Contains("SocketIO")).TakeLast(60).Select(e => e.Text)));
        return default;
    }

    /// <summary>
    /// Clicks an object by script without ending the script (its end quits the program, which
    /// closes the CPU's host): a marker step follows the click, and the ticking stops there.
    /// </summary>
    static void ClickOpen(string name)
    {
        var s = Script.Parse("wait 0.5\nclick " + name + "\nwait 0.1\nprint Gameplay\nwait 1000");
        var marker = new StringWriter();
        s.Output = marker;
        for (var i = 0; i < 600 && marker.ToString().Length == 0; i++)
        {
            s.Tick();
            Assert.True(s.Error == null, s.Error);
            Runtime.Step();
        }
        Assert.True(marker.ToString().Length > 0, "the click on " + name + " did not finish");
    }

    static (List<Hand> hands, string winner, int total, int totalCpu) Simulate(long seed, bool cpuVsCpu)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(["simulate", "--matches", "1", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--hands",
            "--rules", "eights,colado,joker,toFifty", .. (cpuVsCpu ? new[] { "--cpu-vs-cpu" } : [])], TextReader.Null, output, error);
        var text = output.ToString();
        Assert.True(code == 0, text + error);
        static int N(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);
        var lines = text.Split('\n');
        var hands = lines.Select(l => HandLine().Match(l)).Where(m => m.Success)
            .Select(m => new Hand(N(m.Groups[1]), N(m.Groups[2]), N(m.Groups[3]), N(m.Groups[4]))).ToList();
        var match = lines.Select(l => MatchLine().Match(l)).Single(m => m.Success);
        Assert.Equal(N(match.Groups[1]), hands.Count);
        return (hands, match.Groups[4].Value, N(match.Groups[2]), N(match.Groups[3]));
    }

    [Theory]
    [InlineData(3L, true)]
    [InlineData(11L, true)]
    [InlineData(27L, true)]
    [InlineData(3L, false)]
    [InlineData(11L, false)]
    [InlineData(27L, false)]
    public void A_seeded_match_on_the_table_scores_as_simulate_scores_it(long seed, bool cpuVsCpu)
    {
        var (table, tableWinner) = PlayOnTable(seed, cpuVsCpu);
        Runtime.Reset();
        var (simulated, winner, total, totalCpu) = Simulate(seed, cpuVsCpu);
        Assert.Equal(simulated, table);
        Assert.Equal(winner, tableWinner);
        Assert.Equal((total, totalCpu), (table[^1].total, table[^1].totalCpu));
        Assert.True(Math.Max(total, totalCpu) >= 50);
        Assert.True(table.Count >= 2, "a match of " + table.Count + " hand(s) shows little");
    }
}
