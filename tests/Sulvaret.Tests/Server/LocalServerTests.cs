using System.Net;
using System.Net.Sockets;
using Sulvaret.Server;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Server;

/// <summary>When a window starts the server on its endpoint, and when it leaves that to someone else.</summary>
[Collection(ProcessStateCollection.Name)] // paced by the wall clock: the windows' checks of the endpoint
public sealed class LocalServerTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "local-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static async Task<bool> Within(TimeSpan limit, Func<bool> done)
    {
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            await Task.Delay(20);
        }
        return true;
    }

    [Fact]
    public async Task A_port_another_program_holds_starts_no_store_and_the_window_hosts_once_the_port_is_free()
    {
        var port = LoopbackPort.Free();
        var other = new TcpListener(IPAddress.Loopback, port); // answers no health check, as any other program
        other.Start();
        LocalServer? window = null;
        try
        {
            window = LocalServer.Start("http://127.0.0.1:" + port, dir, checkPeriod: TimeSpan.FromMilliseconds(50))!;
            Assert.Null(window.Host);
            // Its first check ran in the start: it found the port taken before it started a store.
            Assert.False(Directory.Exists(Path.Combine(dir, "store")), "a store was started for a port that was taken");

            other.Stop();
            Assert.True(await Within(TimeSpan.FromSeconds(20), () => window.Host != null), "the window did not host once the port was free");
            Assert.True(await ServerHost.IsAnsweringAsync(window.Url, TimeSpan.FromSeconds(5)));
        }
        finally
        {
            other.Stop();
            if (window != null) await window.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_window_hosts_at_once_where_an_earlier_server_closed_its_connections()
    {
        var endpoint = "http://127.0.0.1:" + LoopbackPort.Free();
        var first = LocalServer.Start(endpoint, dir)!;
        // A client's kept-alive connection, closed by the server's stop: the port keeps it waiting to close for a while.
        using var http = new HttpClient();
        try
        {
            Assert.NotNull(first.Host);
            Assert.Equal("ok", (await http.GetStringAsync(new Uri(first.Url, "/health"))).Trim());
        }
        finally
        {
            await first.DisposeAsync();
        }

        var next = LocalServer.Start(endpoint, dir)!;
        try
        {
            Assert.NotNull(next.Host);
            Assert.True(await ServerHost.IsAnsweringAsync(next.Url, TimeSpan.FromSeconds(5)));
        }
        finally
        {
            await next.DisposeAsync();
        }
    }
}
