/*
 * Runs the desktop program on the UiFooter scene with a script that clicks through the footer,
 * then judges the screenshots it left behind. The test writes the script, runs the program through
 * ProgramRunner and reads the pictures only after the exit code is 0. AssertSelected then samples
 * pixels of all four tabs through Edge and LabelHas, which place their samples in fractions of the
 * width and fixed distances from the bottom. Without a virtual display the test is skipped.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The main footer in a real window: sections switch with the right colours, Online through the sign-in gate.</summary>
public sealed class FooterWindowTests
{
    /// <summary>
    /// These two are 255 + 153 + 101 = 509 apart by Distance, so no pixel can pass for both at the
    /// tolerances used below.
    /// </summary>
    static readonly Color32 On = new(255, 51, 154), Off = new(0, 204, 255);

    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Whether some pixel of the tab's label area is (nearly) the colour: the label's glyphs are drawn in it.</summary>
    static bool LabelHas(Texture2D t, int tab, Color32 c)
    {
        // The picture is split into four equal tabs, with 8 pixels cut off each side to keep clear
        // of the neighbours. At 540x960, tab 1 is searched from x 143 to 261 and y 890 to 939.
        int x0 = t.Width * tab / 4 + 8, x1 = t.Width * (tab + 1) / 4 - 8, y0 = t.Height - 70, y1 = t.Height - 20;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Distance(t.GetPixel(x, y), c) < 40) return true;
        return false;
    }

    /// <summary>The tab's top edge: bright on the selected tab only.</summary>
    static Color32 Edge(Texture2D t, int tab) => t.GetPixel(t.Width * (2 * tab + 1) / 8, t.Height - 84);

    static void AssertSelected(Texture2D shot, int selected, string what)
    {
        for (var tab = 0; tab < 4; tab++)
        {
            var on = tab == selected;
            // The comparison binds before the equality: the edge must be near On exactly when this
            // tab is the selected one, so a second lit tab fails as well.
            Assert.True(Distance(Edge(shot, tab), On) < 12 == on, $"{what}: tab {tab} edge {Edge(shot, tab)}");
            Assert.True(LabelHas(shot, tab, on ? On : Off), $"{what}: tab {tab} label should be {(on ? "on" : "off")}");
            Assert.False(LabelHas(shot, tab, on ? Off : On), $"{what}: tab {tab} label has the other colour");
        }
    }

    [SkippableFact]
    public void The_footer_switches_sections_with_the_on_and_off_colours_and_Online_opens_for_a_guest()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string home = Path.Combine(art, "footer-home.png"), offline = Path.Combine(art, "footer-offline.png"),
            login = Path.Combine(art, "footer-login.png"), online = Path.Combine(art, "footer-online.png");
        // Pictures left in the artefact folder by an earlier run would satisfy Png, so they go
        // first.
        foreach (var f in new[] { home, offline, login, online }) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-footer").FullName;
        var script = Path.Combine(dir, "footer.txt");
        File.WriteAllText(script, $"""
            wait 0.5
            screenshot {home}
            click FooterOffline
            wait 0.3
            screenshot {offline}
            click FooterOnline
            wait 4
            expect LoginModal
            screenshot {login}
            click LoginModal/Panel/Guest
            expect-missing LoginModal
            wait 0.6
            screenshot {online}
            quit
            """);
        var r = ProgramRunner.Run("Sulvaret.Desktop",
            ["--scene", "UiFooter", "--script", script, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960",
             "--server", "http://127.0.0.1:" + LoopbackPort.Free()],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg") });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);

        // Tab 3 is not clicked, but each call still checks that it has the off colours.
        AssertSelected(Png(home), 0, "home");
        AssertSelected(Png(offline), 1, "offline");
        AssertSelected(Png(online), 2, "online");
        var shot = Png(login);
        Assert.Equal(new Color32(250, 243, 226), shot.GetPixel(shot.Width / 8, shot.Height / 2)); // the dialog's panel
    }
}
