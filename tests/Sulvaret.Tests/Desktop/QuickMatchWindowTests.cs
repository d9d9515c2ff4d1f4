using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// Quick match in two real windows, each with a data folder of its own (two players), against one
/// project server: both pass the first run, open En línea as guests and search; the second to
/// search is paired with the first, and both windows open the match table on that one table.
/// The screenshots are kept among the test artefacts.
/// </summary>
public sealed class QuickMatchWindowTests : IAsyncLifetime
{
    RouteServer server = null!;

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    static Texture2D Png(string path)
    {
        Assert.True(File.Exists(path), path + " was not written");
        return Texture2D.Decode(File.ReadAllBytes(path), path) ?? throw new InvalidDataException(path);
    }

    [SkippableFact]
    public async Task Two_windows_searching_a_quick_match_are_paired_on_one_server()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var art = ProgramRunner.ArtifactDir;
        string waiting = Path.Combine(art, "quick-match-a-waiting.png"),
            pairedA = Path.Combine(art, "quick-match-a-paired.png"), pairedB = Path.Combine(art, "quick-match-b-paired.png");
        foreach (var f in new[] { waiting, pairedA, pairedB }) File.Delete(f);
        var dir = Directory.CreateTempSubdirectory("sulvaret-quick").FullName;

        // A searches first and waits in the list; B comes a few seconds later and asks A. Whoever
        // comes second asks, so only the two searches starting at the same moment would miss.
        var scriptA = Path.Combine(dir, "a.txt");
        File.WriteAllText(scriptA, TwoWindows.ToOnline + $"""

            click QuickMatch
            expect WaitingModal
            screenshot {waiting}
            wait 6
            expect-missing WaitingModal
            expect TableUI
            expect-missing LoaderModal
            wait 1
            screenshot {pairedA}
            quit
            """);
        var scriptB = Path.Combine(dir, "b.txt");
        File.WriteAllText(scriptB, TwoWindows.ToOnline + $"""

            wait 3
            click QuickMatch
            expect TableUI
            expect-missing LoaderModal
            wait 1
            screenshot {pairedB}
            wait 4
            quit
            """);
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(dir, "xdg") };
        string[] Args(string script, string data) => ["--script", script, "--data", Path.Combine(dir, data), "--mute", "--size", "540x960",
            "--server", server.Url.ToString()];

        var a = Task.Run(() => ProgramRunner.Run("Sulvaret.Desktop", Args(scriptA, "A"), env));
        var b = Task.Run(() => ProgramRunner.Run("Sulvaret.Desktop", Args(scriptB, "B"), env));
        var ra = await a;
        var rb = await b;
        Assert.True(ra.ExitCode == 0, "A: " + ra.Output + ra.Error);
        Assert.True(rb.ExitCode == 0, "B: " + rb.Output + rb.Error);
        // Both were handed one table seating the two of them, and both sat down at it.
        static string Table(string output) =>
            System.Text.RegularExpressions.Regex.Match(output, "quick match ready on table (tm_[^\\s]+)").Groups[1].Value;
        var table = Table(ra.Output);
        Assert.StartsWith("tm_", table);
        Assert.Equal(table, Table(rb.Output));
        Assert.Equal(2, table["tm_".Length..].Split(':').Length);
        Assert.Empty(await server.Host.Store.Db.ListRangeAsync(DriverQueue.RoomName + ":" + Sulvaret.Backend.RedisKeys.LobbyQuickMatch));

        Png(pairedA);
        Png(pairedB);
        Png(waiting);
    }
}
