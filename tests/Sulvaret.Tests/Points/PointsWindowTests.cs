using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Points;

/// <summary>The points screen in the real program under a virtual display, opened on its own (the sample hand-over); the screenshots stay as artefacts.</summary>
public sealed class PointsWindowTests
{
    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels of a rectangle (fractions of the picture) are near a colour.</summary>
    static int Count(Texture2D t, float x0, float y0, float x1, float y1, Color32 colour)
    {
        var n = 0;
        for (var y = (int)(t.Height * y0); y < (int)(t.Height * y1); y++)
            for (var x = (int)(t.Width * x0); x < (int)(t.Width * x1); x++)
                if (Near(t.GetPixel(x, y), colour, 24)) n++;
        return n;
    }

    [SkippableFact]
    public void The_replay_runs_double_coins_shows_its_dialog_and_its_button_goes_to_the_menu()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string coins = Path.Combine(art, "points-replayed.png"),
            dialog = Path.Combine(art, "points-doubled.png"), menu = Path.Combine(art, "points-menu.png");
        foreach (var f in new[] { coins, dialog, menu }) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-points").FullName;
        var script = Path.Combine(dir, "points.txt");
        File.WriteAllText(script, $"""
            wait 12.0
            screenshot {coins}
            click DoubleCoins
            wait 0.5
            expect GenericModal
            screenshot {dialog}
            click GenericModal/Panel/Button1
            wait 2.0
            expect Menu
            screenshot {menu}
            quit
            """);
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--scene", "Points", "--script", script, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960"],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);

        Color32 brown = new(92, 46, 18), gold = new(232, 184, 60), cream = new(250, 243, 226);
        // The replay is over once the player has loaded (the window's own server signs him in first,
        // which takes a while on a busy machine): the last entry's medallion stays in the middle of
        // the screen, and the bar has begun to fill from its left end (the sample's 35 points of a
        // new player's 500).
        var replayed = Png(coins);
        Assert.True(Count(replayed, 0.42f, 0.58f, 0.58f, 0.70f, brown) > 1000, "no medallion after the replay");
        Assert.True(Count(replayed, 0.24f, 0.35f, 0.28f, 0.38f, gold) > 20, "the level bar did not fill");
        // The coins dialog: its cream panel over the dimmed screen.
        Assert.True(Count(Png(dialog), 0.2f, 0.45f, 0.8f, 0.55f, cream) > 10000, "no coins dialog");
        Assert.True(File.Exists(menu));
    }
}
