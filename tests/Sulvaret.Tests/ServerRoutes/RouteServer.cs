using Sulvaret.Tests.Support;
using System.Net;
using System.Net.Sockets;
using Sulvaret.Server;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>The real server with its route layer on a free loopback port and a temporary data folder; it can stop and start again on both.</summary>
public sealed class RouteServer : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "routes-" + Guid.NewGuid().ToString("N"));

    public ServerHost Host { get; private set; } = null!;
    public int Port { get; private set; }
    public Uri Url => new("http://127.0.0.1:" + Port + "/");

    readonly Sulvaret.Server.Routes.RouteOptions routes;

    RouteServer(int port, Sulvaret.Server.Routes.RouteOptions? routes)
    {
        Port = port;
        this.routes = routes ?? new();
    }

    /// <summary>Starts on a free port (with the route settings given); another port when someone takes the chosen one first.</summary>
    public static async Task<RouteServer> StartAsync(Sulvaret.Server.Routes.RouteOptions? routes = null)
    {
        var s = new RouteServer(LoopbackPort.Free(), routes);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await s.StartAgainAsync();
                return s;
            }
            catch (IOException) when (attempt < 5)
            {
                s.Port = LoopbackPort.Free();
            }
        }
    }

    /// <summary>Starts again on the same port and data folder (the port just freed may take a moment).</summary>
    public async Task StartAgainAsync()
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Host = await ServerHost.StartAsync(new ServerOptions { Port = Port, DataDir = dir, Routes = routes });
                return;
            }
            catch (IOException) when (attempt < 3 && Host != null)
            {
                await Task.Delay(200);
            }
        }
    }

    public Task StopAsync() => Host.StopAsync();

    /// <summary>Stop and start for tests that step the frame loop on their own thread.</summary>
    public void Stop() => StopAsync().GetAwaiter().GetResult();

    public void StartAgain() => StartAgainAsync().GetAwaiter().GetResult();


    public async ValueTask DisposeAsync()
    {
        await Host.StopAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
