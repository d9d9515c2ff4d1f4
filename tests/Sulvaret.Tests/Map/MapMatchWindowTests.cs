using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Map;

/// <summary>
/// A map match in the real program under a virtual display: from the menu to the map, level 1
/// against the CPU (the table plays the player's cards by itself, from the seed the headless test
/// wins with), the points screen, and back on the map the avatar walking to level 2. The
/// screenshots stay as artefacts.
/// </summary>
public sealed class MapMatchWindowTests
{
    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    [SkippableFact]
    public void Level_1_won_against_the_CPU_returns_to_the_map_and_the_avatar_walks_to_level_2()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string[] names = ["map-match-before", "map-match-table", "map-match-points", "map-match-back", "map-match-walking", "map-match-after"];
        var shots = names.Select(n => Path.Combine(art, n + ".png")).ToArray();
        foreach (var f in shots) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-script").FullName;
        var data = Path.Combine(dir, "data");
        var file = Path.Combine(dir, "map-match.txt");
        // A first start (the terms and the guide), Un jugador, the map, level 1; the match plays
        // itself (about 105 s of table time with this seed) and the points screen waits for Continue.
        File.WriteAllText(file, $"""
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
            screenshot {shots[0]}
            click Map/BottomBar/Play
            wait 0.5
            click IconMapModal/Panel/Play
            wait 8
            screenshot {shots[1]}
            wait 150
            expect Points/Continue
            screenshot {shots[2]}
            click Points/Continue
            expect Map/BottomBar/Play
            wait 0.4
            screenshot {shots[3]}
            wait 1.1
            screenshot {shots[4]}
            wait 3
            screenshot {shots[5]}
            quit
            """);
        var r = ProgramRunner.Run("Sulvaret.Desktop",
            ["--script", file, "--data", data, "--mute", "--size", "540x960", "--seed", MapMatchTests.WinningSeed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay"],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! }, timeoutSeconds: 900);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        foreach (var f in shots) Assert.Equal((540, 960), (Png(f).Width, Png(f).Height));
        // The map's grass around the path before and after the match; the table's felt is no grass.
        var grass = new Color32(58, 128, 70);
        Assert.True(Near(Png(shots[0]).GetPixel(54, 816), grass, 8));
        Assert.False(Near(Png(shots[1]).GetPixel(54, 816), grass, 8), "the table was on screen");
        // Back on the map the avatar stands on level 1 (its picture over the grass left of the
        // marker's top), and once it has walked on level 2, one marker up.
        Texture2D back = Png(shots[3]), after = Png(shots[5]);
        Assert.False(Near(back.GetPixel(210, 560), grass, 8), "the avatar starts on level 1");
        Assert.True(Near(back.GetPixel(210, 440), grass, 8));
        Assert.True(Near(after.GetPixel(210, 560), grass, 8), "the avatar left level 1");
        Assert.False(Near(after.GetPixel(210, 440), grass, 8), "the avatar stands on level 2");
    }
}
