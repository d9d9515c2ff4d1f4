using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The side bar in a real window: it slides in over the dim layer in half a second and out again.</summary>
public sealed class SideBarWindowTests
{
    static readonly Color32 BarEdge = new(184, 134, 52);

    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>The leftmost column of the bar's golden left edge on a row across the middle, or -1.</summary>
    static int EdgeColumn(Texture2D t)
    {
        var y = t.Height / 2;
        for (var x = 0; x < t.Width; x++)
            if (Distance(t.GetPixel(x, y), BarEdge) < 40) return x;
        return -1;
    }

    static int Brightness(Color32 c) => c.R + c.G + c.B;

    [SkippableFact]
    public void The_bar_slides_in_over_the_dim_layer_and_out_again()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string closed = Path.Combine(art, "sidebar-closed.png"), mid = Path.Combine(art, "sidebar-mid.png"),
            open = Path.Combine(art, "sidebar-open.png"), gone = Path.Combine(art, "sidebar-gone.png");
        foreach (var f in new[] { closed, mid, open, gone }) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-sidebar").FullName;
        var script = Path.Combine(dir, "sidebar.txt");
        File.WriteAllText(script, $"""
            wait 0.5
            screenshot {closed}
            click OpenSideBar
            wait 0.25
            screenshot {mid}
            wait 0.5
            screenshot {open}
            click CloseSideBar
            wait 0.7
            screenshot {gone}
            quit
            """);
        var r = ProgramRunner.Run("Sulvaret.Desktop",
            ["--scene", "UiSideBar", "--script", script, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960",
             "--server", "http://127.0.0.1:" + LoopbackPort.Free()],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg") });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);

        Texture2D c = Png(closed), m = Png(mid), o = Png(open), g = Png(gone);
        Assert.Equal(-1, EdgeColumn(c));
        var openEdge = (int)Math.Round(o.Width * (1080 - 1022) / 1080.0);
        Assert.InRange(EdgeColumn(o), openEdge - 2, openEdge + 2);
        Assert.InRange(EdgeColumn(m), openEdge + 10, o.Width - 10); // on its way
        // the stage left of the bar is dimmed while open, and bright again once the bar is gone
        var stage = c.GetPixel(openEdge / 2, c.Height / 2);
        Assert.True(Brightness(o.GetPixel(openEdge / 2, o.Height / 2)) < Brightness(stage) * 0.6, "the dim layer");
        Assert.Equal(-1, EdgeColumn(g));
        Assert.True(Distance(g.GetPixel(openEdge / 2, g.Height / 2), stage) < 10, "the dim layer is gone");
    }
}
