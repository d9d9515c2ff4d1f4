using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Sulvaret.Server;
using Sulvaret.Server.Routes;
using Sulvaret.Server.Storage;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>
/// Several server processes on one store: an embedded Garnet of its own, server hosts in this
/// process on it (each with the shared state on, a short heartbeat), and server programs in child
/// processes on it that a test can kill outright.
/// </summary>
public sealed class ServerCluster : IAsyncDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "cluster-" + Guid.NewGuid().ToString("N"));
    readonly EmbeddedGarnet garnet;
    readonly List<ChildServer> children = new();

    public Store Store { get; private set; } = null!;
    public List<ServerHost> Hosts { get; } = new();

    /// <summary>The route settings of the hosts in this process: a process that stops beating counts for nothing after one second.</summary>
    public static RouteOptions Routes => new() { SharedState = true, HeartbeatPeriod = TimeSpan.FromMilliseconds(200), ProcessDeadline = TimeSpan.FromSeconds(1) };

    ServerCluster()
    {
        Directory.CreateDirectory(dir);
        garnet = EmbeddedGarnet.Start(Path.Combine(dir, "store"));
    }

    public string Endpoint => garnet.Endpoint;

    public string Password => garnet.Password;

    public static async Task<ServerCluster> StartAsync(int hosts)
    {
        var c = new ServerCluster();
        c.Store = await Store.ConnectAsync(c.garnet.Endpoint, c.garnet.Password);
        for (var i = 0; i < hosts; i++) await c.AddHostAsync();
        return c;
    }

    public async Task<ServerHost> AddHostAsync(RouteOptions? routes = null)
    {
        var h = await ServerHost.StartAsync(new ServerOptions
        {
            Port = 0,
            Redis = garnet.Endpoint,
            RedisPassword = garnet.Password,
            DataDir = Path.Combine(dir, "host" + Hosts.Count),
            Routes = routes ?? Routes,
        });
        Hosts.Add(h);
        return h;
    }

    /// <summary>The server program in a child process on the same store (default route settings: a five-second deadline).</summary>
    public async Task<ChildServer> AddChildAsync()
    {
        var child = await ChildServer.StartAsync(garnet.Endpoint, garnet.Password, Path.Combine(dir, "child" + children.Count));
        children.Add(child);
        return child;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in children) await c.DisposeAsync();
        foreach (var h in Hosts) await h.StopAsync();
        await Store.DisposeAsync();
        garnet.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The server program (Sulvaret.Server.dll) on an external store.</summary>
    public sealed class ChildServer : IAsyncDisposable
    {
        readonly System.Text.StringBuilder output = new();
        public Process Process { get; }
        public Uri Url { get; private set; } = null!;

        ChildServer(Process p) => Process = p;

        public string Output() { lock (output) return output.ToString(); }

        public static async Task<ChildServer> StartAsync(string endpoint, string password, string dataDir)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sulvaret.Server.dll"), "--port", "0", "--data", dataDir, "--redis", endpoint }) psi.ArgumentList.Add(a);
            psi.Environment[ServerOptions.RedisPasswordVariable] = password;
            var p = new Process { StartInfo = psi };
            var s = new ChildServer(p);
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (s.output) s.output.AppendLine(e.Data);
                var m = Regex.Match(e.Data, @"^Sulvaret server on (http://127\.0\.0\.1:\d+/)");
                if (!m.Success) return;
                s.Url = new Uri(m.Groups[1].Value);
                started.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var first = await Task.WhenAny(started.Task, p.WaitForExitAsync(), Task.Delay(60_000));
            if (first != started.Task)
            {
                await s.DisposeAsync();
                throw new InvalidOperationException("the server program did not start: " + s.Output());
            }
            return s;
        }

        /// <summary>Kills the process outright: no shutdown, no goodbye to the store.</summary>
        public void Kill()
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.WaitForExit();
        }

        public async ValueTask DisposeAsync()
        {
            if (!Process.HasExited) Process.Kill(true);
            await Process.WaitForExitAsync();
            Process.Dispose();
        }
    }
}

/// <summary>
/// One address in front of several servers, as a reverse proxy or a load balancer is: each TCP
/// connection goes to the first server of its list that takes it (the others are the fall-backs),
/// so a client whose server died reconnects through the same address to the next one.
/// </summary>
public sealed class FrontDoor : IAsyncDisposable
{
    readonly TcpListener listener;
    readonly Func<IReadOnlyList<Uri>> backends;
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> open = new();
    readonly Task accepting;

    public FrontDoor(Func<IReadOnlyList<Uri>> backends)
    {
        this.backends = backends;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        accepting = AcceptAsync();
    }

    public Uri Url => new("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/");

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = ForwardAsync(inbound);
        }
    }

    async Task ForwardAsync(TcpClient inbound)
    {
        TcpClient? outbound = null;
        foreach (var b in backends())
        {
            var candidate = new TcpClient();
            try
            {
                await candidate.ConnectAsync(b.Host, b.Port, stop.Token);
                outbound = candidate;
                break;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException) { candidate.Dispose(); }
        }
        if (outbound == null) { inbound.Dispose(); return; }
        lock (open) { open.Add(inbound); open.Add(outbound); }
        var a = inbound.GetStream();
        var b2 = outbound.GetStream();
        // When either side ends, both do: a dead server's clients see their connection close.
        await Task.WhenAny(Pipe(a, b2), Pipe(b2, a));
        inbound.Dispose();
        outbound.Dispose();
    }

    async Task Pipe(Stream from, Stream to)
    {
        try { await from.CopyToAsync(to, stop.Token); }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Dispose();
        await accepting;
    }
}
