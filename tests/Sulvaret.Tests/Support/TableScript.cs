using Sulvaret.MatchTable;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Support;

/// <summary>
/// The harness of the window tests that play the match table with the mouse from a fixed seed: the
/// script is worked out on the headless table one decision at a time (which card lies on top where
/// the mouse goes, which one is worst to throw), each batch of steps run there before it is added,
/// and the window then replays the whole script and keeps the screenshots it names.
/// </summary>
public sealed class TableScript
{
    /// <summary>The window's script, line by line.</summary>
    public readonly List<string> Lines = new();
    /// <summary>The screenshots the window must write.</summary>
    public readonly List<string> Shots = new();

    /// <summary>A screenshot among the test artefacts (this run's copy only: an old one is removed).</summary>
    public string Shot(string name)
    {
        var file = Path.Combine(ProgramRunner.ArtifactDir, name + ".png");
        File.Delete(file);
        Shots.Add(file);
        return file;
    }

    /// <summary>
    /// Runs the lines on the headless table without ending the script (its end quits the program,
    /// which closes the CPU's host): a marker step naming <paramref name="marker"/> follows them,
    /// and the ticking stops there.
    /// </summary>
    public static void RunOpen(IReadOnlyList<string> lines, string marker)
    {
        var s = Script.Parse(string.Join("\n", lines) + "\nprint " + marker + "\nwait 1000");
        var printed = new StringWriter();
        s.Output = printed;
        for (var i = 0; i < 6000 && printed.ToString().Length == 0 && !s.IsDone; i++)
        {
            s.Tick();
            Assert.True(s.Error == null, s.Error + " in " + string.Join(" / ", lines));
            Runtime.Step();
        }
        Assert.True(printed.ToString().Length > 0, "the steps did not finish: " + string.Join(" / ", lines));
    }

    /// <summary>The player's cards that a click at their centre reaches (not covered by another card).</summary>
    public static List<CardView> OnTop(Gameplay t)
    {
        UiSystem.ForceUpdate();
        return t.view.hands.userViews
            .Where(v => v.slot is { InHand: true } && !v.moving && UiSystem.Raycast(v.Rect.ScreenCenter, null) == v.GameObject)
            .ToList();
    }

    /// <summary>The card to throw: the highest of the unmatched ones, else the highest.</summary>
    public static CardView Worst(Gameplay t, List<CardView> reachable)
    {
        var d = t.rules!.datas[t.rules.GetId()];
        return reachable.OrderByDescending(v => d.uselessCards.Contains(v.card) ? 100 + v.card.GetValue() : v.card.GetValue()).First();
    }

    /// <summary>
    /// Replays the script in a window on the table scene with the seed (a data folder of its own, no
    /// server answering), then checks its exit code and that every screenshot was written.
    /// </summary>
    public void PlayInWindow(string scriptFile, long seed, string size, string[] extra, int timeoutSeconds = 360, string? failureNote = null)
    {
        var dir = Directory.CreateTempSubdirectory("sulvaret-tablewindow").FullName;
        File.WriteAllText(scriptFile, string.Join("\n", Lines) + "\nquit\n");
        var r = ProgramRunner.Run("Sulvaret.Desktop",
            ["--scene", GameplayScene.Name, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", scriptFile,
             "--data", Path.Combine(dir, "data"), "--mute", .. extra, "--size", size, "--server", "http://127.0.0.1:" + LoopbackPort.Free()],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg") },
            timeoutSeconds);
        Assert.True(r.ExitCode == 0, (failureNote == null ? "" : failureNote + "\n") + r.Output + r.Error);
        foreach (var s in Shots) Assert.True(File.Exists(s), s + " was not written");
    }
}
