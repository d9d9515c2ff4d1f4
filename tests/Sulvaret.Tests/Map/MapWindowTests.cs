/*
 * Runs the desktop program as a separate process under a virtual display and judges it by its exit
 * code and its screenshots. A test deletes old pictures, hands RunScript a script of waits, clicks
 * and expectations, and then samples pixels of the pictures written. The sampled places belong to
 * a 540 by 960 window, so a change to the layout, the colours or the size means changing them as
 * well.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Map;

/// <summary>The map and the achievements in the real program under a virtual display; the screenshots stay as artefacts.</summary>
public sealed class MapWindowTests
{
    /// <summary>
    /// The data folder lies in a new temporary directory, so the program starts with nothing
    /// stored, and a script from the menu has to get through the terms and the guide first. Callers
    /// must skip when there is no virtual display before calling this, as its name is taken to be
    /// present. A null scene leaves the program to its normal start.
    /// </summary>
    static ProgramRunner.Result RunScript(string? scene, string script, string name)
    {
        var dir = Directory.CreateTempSubdirectory("sulvaret-script").FullName;
        var file = Path.Combine(dir, name + ".txt");
        File.WriteAllText(file, script);
        var args = new List<string> { "--script", file, "--data", Path.Combine(dir, "data"), "--mute", "--size", "540x960" };
        if (scene != null) args.InsertRange(0, ["--scene", scene]);
        return ProgramRunner.Run("Sulvaret.Desktop", [.. args], new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
    }

    /// <summary>
    /// A missing picture fails with its path, and one that can't be decoded throws, so callers get
    /// a usable texture.
    /// </summary>
    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    /// <summary>
    /// The tolerance applies to red, green and blue separately; alpha is ignored.
    /// </summary>
    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// Takes fractions of the width and height, from 0 up to but not including 1: in a 540 by 960
    /// picture, 0.1 and 0.85 give pixel 54, 816.
    /// </summary>
    static Color32 At(Texture2D t, float fx, float fy) => t.GetPixel((int)(t.Width * fx), (int)(t.Height * fy));

    [SkippableFact]
    public void From_the_menu_Un_jugador_and_the_map_card_open_the_map_and_its_level_dialog()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string map = Path.Combine(art, "map-from-menu.png"), level = Path.Combine(art, "map-level-1.png"), play = Path.Combine(art, "map-play-level-1.png");
        // Without this, a picture left by an earlier run could pass for one of this run.
        foreach (var f in new[] { map, level, play }) File.Delete(f);
        // A first start: the terms, the four-step guide (its last step opens the side bar), then the map.
        var r = RunScript(null, $"""
            wait 3
            click GenericModal/Panel/Button2
            wait 1.5
            click Tutorial
            wait 0.6
            click Tutorial
            wait 0.6
            click Tutorial
            wait 0.6
            click Corner
            wait 1
            key Escape
            wait 1
            click FooterOffline
            wait 1
            click MapButton
            wait 2
            expect Map/BottomBar/Play
            screenshot {map}
            click Map/BottomBar/Play
            wait 0.5
            expect IconMapModal
            screenshot {level}
            click IconMapModal/Panel/Play
            wait 1.5
            screenshot {play}
            quit
            """, "menu-map");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Texture2D m = Png(map), l = Png(level);
        Assert.Equal((540, 960), (m.Width, m.Height));
        // The map's grass around the path, its play button at the foot; the dialog's cream panel over it.
        Assert.True(Near(At(m, 0.1f, 0.85f), new Color32(58, 128, 70), 8), "grass: " + At(m, 0.1f, 0.85f));
        Assert.True(Near(At(m, 0.5f, 0.94f), new Color32(46, 125, 64), 12), "play button: " + At(m, 0.5f, 0.94f));
        Assert.True(Near(At(l, 0.5f, 0.5f), new Color32(250, 243, 226), 8), "dialog: " + At(l, 0.5f, 0.5f));
        // This picture is only required to exist; what it shows is not checked.
        Assert.True(File.Exists(play));
    }

    [SkippableFact]
    public void The_achievements_scene_shows_fifteen_tiles_and_a_tile_opens_its_dialog()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string tiles = Path.Combine(art, "achievements.png"), dialog = Path.Combine(art, "achievement-dialog.png"), back = Path.Combine(art, "achievements-back-to-map.png");
        foreach (var f in new[] { tiles, dialog, back }) File.Delete(f);
        // Starting straight in this scene spares the script the terms and the guide; the Back
        // button must still lead to the map.
        var r = RunScript("Achievements", $"""
            wait 1.5
            expect Achievements/Tiles/Win_Zero_Points
            expect Achievements/Tiles/End_Of_Map
            screenshot {tiles}
            click Achievements/Tiles/Cups_Trophy
            wait 0.3
            expect AchievementModal
            screenshot {dialog}
            key Escape
            expect-missing AchievementModal
            click Achievements/TopBar/Back
            wait 1.5
            expect Map/BottomBar/Play
            screenshot {back}
            quit
            """, "achievements");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var t = Png(tiles);
        // Three columns of five cream tiles under the bar.
        var cream = new Color32(250, 243, 226);
        // The columns sampled are 70 px left of the tile centres (99 - 70 = 29), and the rows fall
        // at 190, 355, 520, 685 and 850 px. All fifteen points must be cream, so one missing or
        // shifted tile lowers the count.
        var found = 0;
        // Left of each tile's icon, halfway down (tile centres at 99, 270 and 441 px; rows from 110 px, 165 px apart).
        foreach (var x in new[] { 29, 200, 371 })
            for (var row = 0; row < 5; row++)
                if (Near(t.GetPixel(x, 190 + row * 165), cream, 6)) found++;
        Assert.Equal(15, found);
        // Cream at either of two points, 270, 288 or 108, 480, is enough to show the dialog's
        // panel.
        Assert.True(Near(At(Png(dialog), 0.5f, 0.3f), cream, 8) || Near(At(Png(dialog), 0.2f, 0.5f), cream, 8));
    }
}
