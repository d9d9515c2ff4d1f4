using System.Net;
using System.Net.Sockets;
using Sulvaret.Backend;

namespace Sulvaret.Server;

/// <summary>
/// The server of the game windows on one machine. The windows of a user share one loopback
/// endpoint and one store folder: the first window that finds nothing answering runs the server
/// in its own process, and the others play through it. Each window keeps watching the endpoint;
/// when the hosting window quits (or dies), the first to see it silent takes over on the same store,
/// and every client's reconnection does the rest. The store folder's lock decides who hosts: a
/// window that cannot take it leaves the hosting to the window that holds it.
/// </summary>
public sealed class LocalServer : IAsyncDisposable
{
    readonly string dataDir;
    readonly Action<ServerHost>? started;
    readonly CancellationTokenSource quit = new();
    readonly SemaphoreSlim gate = new(1, 1);
    Task watch = Task.CompletedTask;
    string? lastFailure;

    LocalServer(Uri url, string dataDir, Action<ServerHost>? started)
    {
        Url = url;
        this.dataDir = dataDir;
        this.started = started;
    }

    /// <summary>The shared endpoint (a loopback http URL).</summary>
    public Uri Url { get; }

    /// <summary>The server this process runs now; null while another window hosts (or nobody can).</summary>
    public ServerHost? Host { get; private set; }

    /// <summary>How often a window that does not host checks the endpoint.</summary>
    public TimeSpan CheckPeriod { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a check waits for the endpoint's answer.</summary>
    public TimeSpan CheckTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// For a loopback http endpoint: hosts the server now when nothing answers there (before the
    /// window's client connects), then keeps watching in the background. Null for any other
    /// endpoint (a remote server is not ours to run). <paramref name="started"/> runs on each
    /// start in this process, the first and every takeover.
    /// </summary>
    public static LocalServer? Start(string endpoint, string dataDir, Action<ServerHost>? started = null, TimeSpan? checkPeriod = null)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var url) || !url.IsLoopback || url.Scheme != Uri.UriSchemeHttp) return null;
        var local = new LocalServer(url, dataDir, started) { CheckPeriod = checkPeriod ?? TimeSpan.FromSeconds(1) };
        local.CheckAsync().GetAwaiter().GetResult();
        local.watch = Task.Run(local.WatchAsync);
        return local;
    }

    async Task WatchAsync()
    {
        while (!quit.IsCancellationRequested)
        {
            try { await Task.Delay(CheckPeriod, quit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            await CheckAsync().ConfigureAwait(false);
        }
    }

    /// <summary>One check: when this process does not host and nothing answers, try to host.</summary>
    async Task CheckAsync()
    {
        if (Host != null || quit.IsCancellationRequested) return;
        if (await ServerHost.IsAnsweringAsync(Url, CheckTimeout).ConfigureAwait(false)) return;
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Host != null || quit.IsCancellationRequested) return;
            // Something that is not our server listens there (another program, or a server still
            // stopping): starting the store only to find the port taken would cost a store's start and
            // stop at every check.
            if (PortTaken())
            {
                Failed("the port " + Url.Port + " is taken by another program");
                return;
            }
            // A window's server is idle nearly all the time: a commit per write costs it nothing then.
            var host = await ServerHost.StartAsync(new ServerOptions { Port = Url.Port, DataDir = dataDir, StoreCommitEveryMs = 0 }).ConfigureAwait(false);
            Host = host;
            lastFailure = null;
            try { started?.Invoke(host); }
            catch (Exception e) { Log.Error(LogTag.NET, "local server", "start notice failed", e.Message); }
        }
        catch (Exception e)
        {
            // Another window holds the store or the port (it is starting or stopping), or the store
            // cannot start: try again at the next check.
            Failed(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>Says why this process does not host, once per kind of failure.</summary>
    void Failed(string why)
    {
        if (why == lastFailure) return;
        lastFailure = why;
        Log.Info(LogTag.NET, "local server", "not hosting here", why);
    }

    /// <summary>True when another socket listens now on the address the server would take.</summary>
    bool PortTaken()
    {
        try
        {
            // Bound as the server binds (connections of an earlier server waiting to close do not count).
            var probe = new TcpListener(IPAddress.Loopback, Url.Port);
            probe.Start();
            probe.Stop();
            return false;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            return true;
        }
        catch (SocketException)
        {
            return false; // anything else is for the server's own start to report
        }
    }

    /// <summary>Stops watching and stops the server when this process hosts it (its store is saved and released).</summary>
    public async ValueTask DisposeAsync()
    {
        if (quit.IsCancellationRequested) return;
        quit.Cancel();
        await watch.ConfigureAwait(false);
        await gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Host != null) await Host.StopAsync().ConfigureAwait(false);
            Host = null;
        }
        finally
        {
            gate.Release();
        }
    }
}
