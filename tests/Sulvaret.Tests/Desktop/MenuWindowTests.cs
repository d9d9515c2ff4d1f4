/*
 * Runs the desktop program twice on the Menu scene, with one script for the first start and
 * another for the next. Both runs share a data folder, so the second finds what the first saved
 * and must open without the terms dialog or the tutorial. Each run has to exit with 0 before its
 * output or screenshot is looked at, and the pictures are judged by a few sampled pixels.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The main menu in a real window against the window's own server: the first run, then the next run of the same player.</summary>
public sealed class MenuWindowTests
{
    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [SkippableFact]
    public void The_first_run_passes_the_terms_and_the_overlay_to_the_home_section_and_the_next_run_opens_on_it_directly()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string home = Path.Combine(art, "menu-home.png"), again = Path.Combine(art, "menu-again.png");
        // Old pictures are removed so that Png can only find those written by this test.
        foreach (var f in new[] { home, again }) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-menu").FullName;
        var first = Path.Combine(dir, "first.txt");
        // The order follows the first start: the dialog is up and is answered with Button2, the
        // tutorial overlay takes three clicks, and only then is the home section free to be
        // photographed.
        File.WriteAllText(first, $"""
            expect GenericModal
            expect-missing LoaderModal
            click Button2
            expect-missing GenericModal
            click Tutorial
            click Tutorial
            click Tutorial
            click Corner
            wait 0.8
            key Escape
            wait 0.8
            screenshot {home}
            print PlayerName
            quit
            """);
        // This script clicks nothing. It holds only if the first run's answers were kept, so it
        // has to run second and on the same data folder.
        var next = Path.Combine(dir, "next.txt");
        File.WriteAllText(next, $"""
            expect PlayBubble
            expect-missing LoaderModal
            expect-missing GenericModal
            expect-missing Tutorial
            screenshot {again}
            quit
            """);
        // The data folder is the same for both calls, while a free port is picked anew for each.
        string[] Args(string script) => ["--scene", "Menu", "--script", script, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960",
            "--server", "http://127.0.0.1:" + LoopbackPort.Free()];
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg") };

        var r = ProgramRunner.Run("Sulvaret.Desktop", Args(first), env);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("PlayerName x ", r.Output);
        // At 540x960 the card is sampled at (270, 288) and the top bar at (270, 8). The tolerance
        // of 12 is the sum over the three colour channels.
        var shot = Png(home);
        // The home section's first card (cream) under the greeting, the top bar dark above it.
        Assert.True(Distance(shot.GetPixel(shot.Width / 2, shot.Height * 3 / 10), new Color32(250, 243, 226)) < 12, "no card on the home section");
        Assert.True(Distance(shot.GetPixel(shot.Width / 2, 8), new Color32(14, 52, 34)) < 12, "no top bar");

        r = ProgramRunner.Run("Sulvaret.Desktop", Args(next), env);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        shot = Png(again);
        Assert.True(Distance(shot.GetPixel(shot.Width / 2, shot.Height * 3 / 10), new Color32(250, 243, 226)) < 12, "the next run does not open on the home section");
    }
}
