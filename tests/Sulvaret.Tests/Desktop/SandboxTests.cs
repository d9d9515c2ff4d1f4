/*
 * Runs the desktop program as a separate process with a small script of clicks, keys, waits and
 * screenshots, then judges it by its exit code, its output and the pixels of the saved pictures.
 * RunScript starts the program; Png and At read the screenshots back. Tests that need a window
 * skip when there is no virtual display, while the two about refused input run everywhere. Sampled
 * positions and colours follow the layout of the sandbox scenes, so a change to those scenes has
 * to be matched here.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The real program under a virtual display, driven by scripts.</summary>
public sealed class SandboxTests
{
    /// <summary>
    /// Writes the script to a new temporary folder and keeps the program's data there too, so no
    /// run sees settings left by another. The name only names the script file; further arguments go
    /// at the end of the command line.
    /// </summary>
    static ProgramRunner.Result RunScript(string scene, string script, string name, params string[] more)
    {
        var dir = Directory.CreateTempSubdirectory("sulvaret-script").FullName;
        var file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        return ProgramRunner.Run("Sulvaret.Desktop", ["--scene", scene, "--script", file, "--data", Path.Combine(dir, "data"), "--mute", .. more],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
    }

    /// <summary>
    /// Fails with the path when the file is missing or cannot be decoded, so callers always get a
    /// picture.
    /// </summary>
    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    /// <summary>
    /// Takes a position as fractions of width and height, counted from the top left and cut down to
    /// whole pixels: 0.935 and 0.036 of 540 x 960 give pixel (504, 34). Fractions must stay below
    /// 1, as 1 is already past the edge.
    /// </summary>
    static Color32 At(Texture2D t, float fx, float fy) => t.GetPixel((int)(t.Width * fx), (int)(t.Height * fy));

    /// <summary>
    /// Follows one dialog through opening, accepting and closing, then a card drag and a repainted
    /// swatch, with a screenshot at each stage to compare.
    /// </summary>
    [SkippableFact]
    public void The_generic_dialog_opens_over_the_hand_and_its_button_closes_it()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string before = Path.Combine(art, "sandbox-hand.png"), dialog = Path.Combine(art, "sandbox-dialog.png"),
            after = Path.Combine(art, "sandbox-after.png"), drop = Path.Combine(art, "sandbox-drop.png");
        // Pictures from an earlier run would satisfy Png's check that the file exists, so they go
        // first.
        foreach (var f in new[] { before, dialog, after, drop }) File.Delete(f);
        // The waits before the screenshots give the window time to draw the new state. The
        // expect-missing step comes before the third picture, so that one cannot be taken with the
        // dialog still open.
        var r = RunScript("UiSandbox", $"""
            # the hand, then the dialog over it
            wait 0.2
            screenshot {before}
            click Table/OpenDialog
            wait 0.3
            screenshot {dialog}
            click GenericModal/Panel/Button1
            expect-missing GenericModal
            wait 0.2
            screenshot {after}
            drag Table/Hand/Card3 Table/Discard
            click Table/Swatch
            wait 0.4
            screenshot {drop}
            quit
            """, "dialog", "--size", "540x960");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Sandbox dialog: accepted", r.Output);
        Assert.Contains("'GenericModal' is gone", r.Output);
        Assert.Contains("Sandbox drop: Card3 on Discard", r.Output);

        var shotBefore = Png(before);
        var shotDialog = Png(dialog);
        var shotAfter = Png(after);
        var shotDrop = Png(drop);
        // The swatch's texture was repainted in place: the window shows its new colour.
        Assert.Equal(new Color32(245, 222, 150), At(shotAfter, 0.935f, 0.036f));
        // The same point as in the line before, now after the click on the swatch.
        Assert.Equal(new Color32(178, 36, 40), At(shotDrop, 0.935f, 0.036f));
        Assert.Equal((540, 960), (shotDialog.Width, shotDialog.Height));
        // The dialog's cream panel fills the middle of the window, and is gone afterwards.
        var cream = new Color32(250, 243, 226);
        // This point lies inside the panel near its left edge, so it also shows that the panel
        // reaches that far out.
        Assert.Equal(cream, At(shotDialog, 0.12f, 0.58f));
        Assert.NotEqual(cream, At(shotAfter, 0.12f, 0.58f));
        // Outside the panel the table shows through the darker backdrop.
        var felt = At(shotBefore, 0.05f, 0.5f);
        var dimmed = At(shotDialog, 0.05f, 0.5f);
        Assert.True(dimmed.G < felt.G, $"{dimmed} should be darker than {felt}");
        // Exactly the first colour again, so the backdrop has gone along with the panel.
        Assert.Equal(felt, At(shotAfter, 0.05f, 0.5f));
    }

    /// <summary>
    /// No size is passed here, so the window's shape has to come from the scene.
    /// </summary>
    [SkippableFact]
    public void A_landscape_scene_turns_the_window()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var shot = Path.Combine(ProgramRunner.ArtifactDir, "sandbox-landscape-dialog.png");
        File.Delete(shot);
        // Two Escapes with a check between them: the first must be used up by the dialog and only
        // the second may reach the scene. There is no quit step; the run is expected to end with
        // code 0 when the script does.
        var r = RunScript("UiSandboxLand", $"""
            click Table/OpenDialog
            wait 0.3
            screenshot {shot}
            key Escape
            expect-missing GenericModal
            key Escape
            wait 0.1
            """, "landscape");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // The first Escape closed the dialog, the second reached the scene.
        Assert.Contains("'GenericModal' is gone", r.Output);
        Assert.Contains("Sandbox back", r.Output);
        var t = Png(shot);
        Assert.True(t.Width > t.Height, $"{t.Width}x{t.Height} is not landscape");
        // Checks 16:9 without dividing: 960 x 540 gives 8640 on both sides. The margin of 16
        // allows one pixel of height for rounding.
        Assert.InRange(t.Height * 16, t.Width * 9 - 16, t.Width * 9 + 16);
        Assert.Equal(new Color32(250, 243, 226), At(t, 0.225f, 0.5f));
    }

    /// <summary>
    /// A portrait scene in a 900 x 600 window must keep its shape, with bars filling the rest, and
    /// its buttons must still answer.
    /// </summary>
    [SkippableFact]
    public void A_wide_window_shows_the_whole_portrait_picture_between_bars_and_its_buttons_work()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string table = Path.Combine(art, "sandbox-wide.png"), dialog = Path.Combine(art, "sandbox-wide-dialog.png");
        File.Delete(table); File.Delete(dialog);
        var r = RunScript("UiSandbox", $"""
            wait 0.2
            screenshot {table}
            click Table/OpenDialog
            wait 0.3
            screenshot {dialog}
            click GenericModal/Panel/Button1
            expect-missing GenericModal
            """, "wide", "--size", "900x600");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Sandbox dialog: accepted", r.Output);

        var t = Png(table);
        Assert.Equal((900, 600), (t.Width, t.Height));
        // 9:16 at the window's full height: 338 pixels wide, centred, the same bar on either side.
        var bar = t.GetPixel(2, 300);
        Assert.True(bar.R < 20 && bar.G < 20 && bar.B < 20, "the bar is " + bar);
        // Walks inwards from both edges along row 300 until the colour is no longer the bar's. The
        // bounds stop the walk if the whole row is bar, and the assertions below then fail with a
        // plain number.
        int left = 0, right = t.Width - 1;
        while (left < t.Width && t.GetPixel(left, 300) == bar) left++;
        while (right >= 0 && t.GetPixel(right, 300) == bar) right--;
        // 600 * 9 / 16 is 337.5, rounded to 338, which leaves (900 - 338) / 2 = 281 pixels on each
        // side. The picture therefore covers columns 281 to 618.
        Assert.Equal(281, left);
        Assert.Equal(900 - 281 - 1, right);
        // Samples every 37th row, so the right bar is checked from top to bottom and not just at
        // the middle.
        for (var y = 0; y < t.Height; y += 37) Assert.Equal(bar, t.GetPixel(t.Width - 3, y));
        // The whole picture is there: the title's band at the top and the felt down to the last row.
        Assert.Equal(new Color32(22, 86, 56), t.GetPixel(left + 6, 2));
        Assert.Equal(new Color32(22, 86, 56), t.GetPixel(left + 6, t.Height - 2));
        // The swatch in the picture's top right corner, where it is in a window of the scene's shape.
        Assert.Equal(new Color32(245, 222, 150), t.GetPixel(left + (int)(338 * 0.935f), (int)(600 * 0.036f)));
        // The dialog's cream panel in the middle of the picture, not of the window.
        var d = Png(dialog);
        // The fractions are those of the portrait test, applied to the picture's 338 pixels and
        // then moved by the bar: 281 + 40 = column 321.
        Assert.Equal(new Color32(250, 243, 226), d.GetPixel(left + (int)(338 * 0.12f), (int)(600 * 0.58f)));
        // With the dialog open the bar keeps its exact colour, so the backdrop covers no more than
        // the picture.
        Assert.Equal(bar, d.GetPixel(left - 3, 300));
    }

    /// <summary>
    /// Types a character no font is expected to have, alone, and measures the box drawn for it;
    /// then types mixed scripts and checks the log for the fallback font and for warnings.
    /// </summary>
    [SkippableFact]
    public void Every_character_a_system_font_has_is_drawn_and_one_none_has_is_a_box()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        Skip.If(SystemFonts.TextFont == null, "no system font (install fonts-dejavu-core)");
        var art = ProgramRunner.ArtifactDir;
        string box = Path.Combine(art, "text-box.png"), text = Path.Combine(art, "text-scripts.png");
        File.Delete(box); File.Delete(text);
        // U+1D400 (mathematical bold A) is not in DejaVu Sans but in other DejaVu faces; U+E000 is private use.
        const string MathBoldA = "\U0001D400", Pua = "\uE000";
        var r = RunScript("UiSandbox", $"""
            click Table/NameField
            type {Pua}
            wait 0.2
            screenshot {box}
            key Backspace
            type Año Ωψ Жы {MathBoldA} {Pua}!
            wait 0.2
            screenshot {text}
            """, "text", "--size", "540x960");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain("WARNING", r.Output + r.Error);
        // Which fonts are installed differs between machines, so the log line is demanded only
        // when some fallback face really has the character.
        if (SystemFonts.FallbacksFor(0x1D400).Any(f => FontFace.Load(f)?.Has(0x1D400) == true))
            Assert.Contains("Font for U+1D400: ", r.Output);

        // The name field (700 x 100 canvas units, 520 below the top: 350 x 50 pixels at 235) shows the box alone:
        // a hollow outline, its left side a vertical line, inside it only the top and bottom edges.
        var t = Png(box);
        // Dark enough to be part of a glyph and not the field's light background.
        static bool Ink(Color32 c) => c.R < 170;
        var left = -1;
        // Goes column by column from the left, so the first ink found is the box's left side. Rows
        // 238 to 282 stay within the field's own 235 to 285, away from its edges.
        for (var x = 100; x < 440 && left < 0; x++)
            for (var y = 238; y < 283; y++) if (Ink(t.GetPixel(x, y))) { left = x; break; }
        Assert.True(left > 0, "nothing drawn in the field");
        // A thin line can fall across two pixel columns, so a row counts if either of them has
        // ink.
        var side = Enumerable.Range(238, 45).Count(y => Ink(t.GetPixel(left, y)) || Ink(t.GetPixel(left + 1, y)));
        Assert.InRange(side, 8, 20);
        var inside = Enumerable.Range(238, 45).Where(y => Ink(t.GetPixel(left + 4, y))).ToArray();
        Assert.NotEmpty(inside);
        // Four pixels in, a hollow box has ink only where its top and bottom edges cross the
        // column. Edges two rows thick would give 4 inked rows, whereas a filled box would give
        // one for each row of its height.
        Assert.True(inside.Length <= 6, "the box is filled: " + inside.Length);
        // The first and last inked rows must lie well apart; a single stroke across the middle
        // would pass the count above but not this.
        Assert.True(inside[^1] - inside[0] >= 8, "no top and bottom edge");
    }

    /// <summary>
    /// Needs no display: the script has to be refused with code 2 whether or not a window could
    /// open. The first line is valid, which shows that the reported number is that of the bad line,
    /// counted from 1.
    /// </summary>
    [Fact]
    public void A_bad_script_line_is_reported_with_its_number_and_the_program_fails()
    {
        var r = RunScript("UiSandbox", "wait 0.1\nclick\n", "bad");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2: click takes an object path or X Y", r.Error);
    }

    /// <summary>
    /// Code 2 again, as for a bad script: both are mistakes in what the program was given. The
    /// message must also list the scenes that do exist.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_refused_with_the_known_ones()
    {
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--scene", "Nowhere", "--frames", "1"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown scene Nowhere; known: ", r.Error);
        Assert.Contains("UiSandbox", r.Error);
    }

    [SkippableFact]
    public void A_step_that_cannot_run_stops_the_program_with_a_failure()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        // The script is well formed but Table belongs to the scene and never goes away, so the
        // step fails while running. That gives code 5, distinct from the 2 of a script that cannot
        // be read.
        var r = RunScript("UiSandbox", "wait 0.1\nexpect-missing Table\n", "stuck");
        Assert.Equal(5, r.ExitCode);
        Assert.Contains("line 2: object 'Table' is still there", r.Error);
    }
}
