using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The celebration dialog and the help screen in the real program under a virtual display; the screenshots stay as artefacts.</summary>
public sealed class SmallDialogWindowTests
{
    static ProgramRunner.Result RunScript(string scene, string script, string name)
    {
        var dir = Directory.CreateTempSubdirectory("sulvaret-script").FullName;
        var file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        return ProgramRunner.Run("Sulvaret.Desktop", ["--scene", scene, "--script", file, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960"],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
    }

    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static Color32 At(Texture2D t, float fx, float fy) => t.GetPixel((int)(t.Width * fx), (int)(t.Height * fy));

    /// <summary>The commonest colour of the 41×41 square around a point: a confetti piece passing over it does not change it.</summary>
    static Color32 Around(Texture2D t, float fx, float fy)
    {
        int cx = (int)(t.Width * fx), cy = (int)(t.Height * fy);
        var counts = new Dictionary<Color32, int>();
        for (var y = Math.Max(0, cy - 20); y <= Math.Min(t.Height - 1, cy + 20); y++)
            for (var x = Math.Max(0, cx - 20); x <= Math.Min(t.Width - 1, cx + 20); x++)
                counts[t.GetPixel(x, y)] = counts.GetValueOrDefault(t.GetPixel(x, y)) + 1;
        return counts.MaxBy(kv => kv.Value).Key;
    }

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Pixels of a band of rows (fractions of the height) far from the band's commonest colour.</summary>
    static int Unlike(Texture2D t, float fromY, float toY, out Color32 common)
    {
        var counts = new Dictionary<Color32, int>();
        int y0 = (int)(t.Height * fromY), y1 = (int)(t.Height * toY);
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        var bg = counts.MaxBy(kv => kv.Value).Key;
        common = bg;
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = 0; x < t.Width; x++)
                if (!Near(t.GetPixel(x, y), bg, 60)) n++;
        return n;
    }

    [SkippableFact]
    public void The_celebration_rains_confetti_with_applause_and_its_button_closes_it()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string early = Path.Combine(art, "party-confetti-1.png"), later = Path.Combine(art, "party-confetti-2.png"),
            fireworks = Path.Combine(art, "party-fireworks.png"), after = Path.Combine(art, "party-closed.png");
        foreach (var f in new[] { early, later, fireworks, after }) File.Delete(f);
        var r = RunScript("UiPartyModal", $"""
            wait 1.2
            screenshot {early}
            wait 0.7
            screenshot {later}
            click PartyModal/Panel/Button
            expect-missing PartyModal
            click ShowFireworks
            wait 1.3
            screenshot {fireworks}
            key Escape
            expect-missing PartyModal
            wait 0.2
            screenshot {after}
            quit
            """, "party");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Party dialog scene: applause playing", r.Output);
        Assert.Contains("Party dialog: closed with its button", r.Output);
        Assert.Contains("Party dialog scene: applause stopped", r.Output);

        Texture2D a = Png(early), b = Png(later), closed = Png(after);
        Assert.Equal((540, 960), (a.Width, a.Height));
        // Above the dialog's ribbon the backdrop is plain but for the falling confetti.
        var piecesA = Unlike(a, 0.02f, 0.2f, out var backdrop);
        var piecesB = Unlike(b, 0.02f, 0.2f, out _);
        // Showers start at random gaps of up to 2 s and fall through the band, so one of the two
        // moments may fall between two showers: the band holds confetti in at least one of them.
        Assert.True(Math.Max(piecesA, piecesB) > 300, $"confetti pixels at 1.2 s: {piecesA}, at 1.9 s: {piecesB}");
        // The confetti moves: the two pictures differ there.
        var moved = 0;
        for (var y = 20; y < 190; y += 2) for (var x = 0; x < 540; x += 2) if (a.GetPixel(x, y) != b.GetPixel(x, y)) moved++;
        Assert.True(moved > 100, $"moved pixels: {moved}");
        // The cream panel stands in the middle; once closed the stage shows without the dim layer.
        Assert.Equal(new Color32(250, 243, 226), Around(a, 0.15f, 0.5f));
        Assert.Equal(new Color32(22, 86, 56), At(closed, 0.5f, 0.5f));
        Assert.NotEqual(backdrop, At(closed, 0.5f, 0.1f));
    }

    [SkippableFact]
    public void The_help_screen_scrolls_and_Escape_leaves_it()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string top = Path.Combine(art, "help-top.png"), scrolled = Path.Combine(art, "help-scrolled.png"), left = Path.Combine(art, "help-left.png");
        foreach (var f in new[] { top, scrolled, left }) File.Delete(f);
        var r = RunScript("Help", $"""
            wait 0.3
            screenshot {top}
            drag Help/Scroll/Content/Section_melds Help/TopBar
            wait 1.0
            screenshot {scrolled}
            key Escape
            wait 0.3
            expect Menu/Capsules/CapsuleTools
            screenshot {left}
            quit
            """, "help");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Texture2D a = Png(top), b = Png(scrolled);
        var gold = new Color32(245, 222, 150);
        bool ThumbAt(Texture2D t, float fy)
        {
            var y = (int)(t.Height * fy);
            for (var x = (int)(t.Width * 0.95f); x < t.Width; x++) if (Near(t.GetPixel(x, y), gold, 10)) return true;
            return false;
        }
        // The scroll bar's thumb starts at the top of its track and ends at its bottom.
        Assert.True(ThumbAt(a, 0.15f));
        Assert.False(ThumbAt(a, 0.95f));
        Assert.True(ThumbAt(b, 0.95f));
        Assert.False(ThumbAt(b, 0.15f));
        // The first section's cream card is under the bar at first, and something else is there afterwards.
        var differing = 0;
        for (var y = 110; y < 900; y += 3) for (var x = 30; x < 500; x += 3) if (a.GetPixel(x, y) != b.GetPixel(x, y)) differing++;
        Assert.True(differing > 2000, $"pixels changed by the scroll: {differing}");
        Assert.True(File.Exists(left));
    }
}
