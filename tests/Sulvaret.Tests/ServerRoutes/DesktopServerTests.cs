using System.Net;
using System.Net.Sockets;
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
    public async Task The_first_window_starts_the_server_and_a_second_window_signs_in_through_it()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var url = "http://127.0.0.1:" + port;
        var first = Directory.CreateTempSubdirectory("sulvaret-first").FullName;
        var second = Directory.CreateTempSubdirectory("sulvaret-second").FullName;
        var env = new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! };
        var one = Task.Run(() => ProgramRunner.Run("Sulvaret.Desktop", ["--data", first, "--server", url, "--frames", "600", "--mute"], env));
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!await ServerHost.IsAnsweringAsync(new Uri(url), TimeSpan.FromSeconds(1)) && DateTime.UtcNow < until) await Task.Delay(100);
        var two = ProgramRunner.Run("Sulvaret.Desktop", ["--data", second, "--server", url, "--frames", "120", "--mute"], env);
        var r1 = await one;
        Assert.True(r1.ExitCode == 0, r1.Output + r1.Error);
        Assert.True(two.ExitCode == 0, two.Output + two.Error);
        Assert.Contains("server started in this window", r1.Output);
        Assert.DoesNotContain("server started in this window", two.Output);

        // The first window's server kept both players: two hids issued, each signed in online.
        await using var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(first, "server") });
        var redis = host.Store.Connection.GetServer(host.Store.Endpoint);
        var hids = redis.Keys(pattern: "sv:hid:*").Select(k => k.ToString()["sv:hid:".Length..]).ToArray();
        Assert.Equal(2, hids.Length);
        foreach (var hid in hids)
            Assert.Contains("\"online\"", (string?)await host.Store.Db.ListGetByIndexAsync("sv:log:" + hid, -1) ?? "");
    }
}
