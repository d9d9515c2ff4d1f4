using Sulvaret.Server;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>The desktop program and its server: a first window runs it, a second plays through it.</summary>
public sealed class DesktopServerTests
{
    [Fact]
    public void A_websocket_endpoint_is_refused_before_anything_starts()
    {
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--server", "ws://127.0.0.1:3336"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Unsupported protocol: ws", r.Error);
    }

    [SkippableFact]
    public async Task The_first_window_starts_the_server_a_second_plays_through_it_and_takes_it_over_when_the_first_quits()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var url = "http://127.0.0.1:" + LoopbackPort.Free();
        var root = Directory.CreateTempSubdirectory("sulvaret-xdg").FullName; // both windows belong to one user
        var first = Directory.CreateTempSubdirectory("sulvaret-first").FullName;
        var second = Directory.CreateTempSubdirectory("sulvaret-second").FullName;
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = root };
        var one = Task.Run(() => ProgramRunner.Run("Sulvaret.Desktop", ["--data", first, "--server", url, "--frames", "300", "--mute"], env));
        var until = DateTime.UtcNow.AddSeconds(120); // a busy machine starts a window slowly
        while (!await ServerHost.IsAnsweringAsync(new Uri(url), TimeSpan.FromSeconds(1)) && DateTime.UtcNow < until) await Task.Delay(100);
        // The second window outlives the first by several seconds: time to take over and sign in again.
        var two = Task.Run(() => ProgramRunner.Run("Sulvaret.Desktop", ["--data", second, "--server", url, "--frames", "1200", "--mute"], env));
        var r1 = await one;
        Assert.True(r1.ExitCode == 0, r1.Output + r1.Error);
        Assert.Contains("server started in this window", r1.Output);
        var r2 = await two;
        Assert.True(r2.ExitCode == 0, r2.Output + r2.Error);
        Assert.Contains("server started in this window", r2.Output);

        // One store for both windows, in the user's folder and not in either player's: two hids, and
        // the second window's player came back online through its own server after the first quit.
        Assert.False(Directory.Exists(Path.Combine(first, "server")));
        await using var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(root, "sulvaret", "server") });
        var redis = host.Store.Connection.GetServer(host.Store.Endpoint);
        var hids = redis.Keys(pattern: "sv:hid:*").Select(k => k.ToString()["sv:hid:".Length..]).ToArray();
        Assert.Equal(2, hids.Length);
        var onlines = new List<int>();
        foreach (var hid in hids)
            onlines.Add((await host.Store.Db.ListRangeAsync("sv:log:" + hid)).Count(e => ((string?)e ?? "").Contains("\"online\"")));
        Assert.Equal([1, 2], onlines.Order());
    }
}
