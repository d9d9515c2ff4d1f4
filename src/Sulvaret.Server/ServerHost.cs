using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Server.Routes;
using Sulvaret.Server.Sockets;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server;

/// <summary>
/// A running server: Kestrel with the Socket.IO endpoint and /health, and its store (embedded
/// Garnet, or an external one). Runs standalone (Program) or inside the desktop program.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly EmbeddedGarnet? garnet;
    readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int stopping;

    ServerHost(WebApplication app, SocketHub hub, Store store, EmbeddedGarnet? garnet, ServerOptions options, Uri url)
    {
        this.app = app;
        this.garnet = garnet;
        Hub = hub;
        Store = store;
        Options = options;
        Url = url;
    }

    public ServerOptions Options { get; }

    /// <summary>The first bound URL, e.g. http://127.0.0.1:3336/ (the real port when 0 was asked).</summary>
    public Uri Url { get; private set; }

    public SocketHub Hub { get; }

    public Store Store { get; }

    /// <summary>The route layer, unless <c>configure</c> put its own message handler on the hub.</summary>
    public RouteLayer? Routes { get; private set; }

    /// <summary>Completes when the server has stopped.</summary>
    public Task Stopped => stopped.Task;

    /// <summary>
    /// Starts the store, then Kestrel. <paramref name="configure"/> runs before the first request is
    /// accepted; the route layer attaches after it unless it put its own message handler on the hub
    /// (a stand-in). Throws when the port or the store is unavailable.
    /// </summary>
    public static async Task<ServerHost> StartAsync(ServerOptions options, Action<ServerHost>? configure = null, CancellationToken ct = default)
    {
        EmbeddedGarnet? garnet = null;
        Store? store = null;
        SocketHub? hub = null;
        WebApplication? app = null;
        try
        {
            string endpoint;
            string? password;
            if (options.Redis == null)
            {
                garnet = EmbeddedGarnet.Start(options.DataDir, options.StorePort, commitEveryMs: options.StoreCommitEveryMs);
                (endpoint, password) = (garnet.Endpoint, garnet.Password);
            }
            else (endpoint, password) = (options.Redis, options.RedisPassword);
            store = await Store.ConnectAsync(endpoint, password, options.StoreWait, ct, Math.Max(1, options.StoreWriters)).ConfigureAwait(false);

            hub = new SocketHub(options.Sockets);
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                // The host watches nothing: its configuration files (none are shipped) are read once
                // at the start, from the program's own folder. Rooted in the current directory and
                // reloaded on change, it would watch that whole folder, the data folder's commits
                // often under it, and wake on every write there.
                Args = [NoConfigReload],
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.WebHost.UseUrls(options.EffectiveUrls);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = options.Sockets.MaxPayloadBytes + 1L;
                // A connection that opens with a WebSocket upgrade to the socket endpoint runs its
                // framing on the connection's own pipes; everything else goes on to HTTP.
                var direct = new DirectWebSockets(hub, k.Limits.KeepAliveTimeout, k.Limits.RequestHeadersTimeout);
                k.ConfigureEndpointDefaults(l => l.Use(direct.OnConnectionAsync));
            });
            builder.Logging.ClearProviders();
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = options.ShutdownGrace);
            // The owner (Program or the desktop program) decides when to stop; no console signal handling here.
            builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
            app = builder.Build();
            app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
            var s = store;
            app.MapGet("/health", async () => await s.IsHealthyAsync().ConfigureAwait(false)
                ? Results.Text("ok")
                : Results.Text("store unavailable", statusCode: 503));
            // The server's clock, for clients that ask the time over plain HTTP.
            app.MapGet("/utc", () => Results.Text(DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture)));
            Images.ImageRoutes.Map(app, s, options);
            Messages.MessageRoutes.Map(app, options);
            var h = hub;
            var path = options.Sockets.Path.TrimEnd('/');
            app.Map(path, (IApplicationBuilder b) => b.Run(h.HandleAsync));

            var url = new Uri("http://127.0.0.1/"); // replaced below
            var host = new ServerHost(app, hub, store, garnet, options, url);
            configure?.Invoke(host);
            if (!hub.HasMessageHandler)
            {
                // An external store may have other processes on it: they answer as one server through it.
                var routes = options.Routes.SharedState == null ? options.Routes with { SharedState = options.Redis != null } : options.Routes;
                host.Routes = new RouteLayer(hub, store, routes);
                host.Routes.Attach();
            }
            await app.StartAsync(ct).ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            var bound = addresses?.FirstOrDefault() ?? options.EffectiveUrls.Split(';')[0];
            host.Url = new Uri(bound.EndsWith('/') ? bound : bound + "/");
            Log.Info(LogTag.NET, "server listening", host.Url.ToString(), "store " + store.Endpoint);
            return host;
        }
        catch
        {
            if (app != null) await app.DisposeAsync().ConfigureAwait(false);
            if (hub != null) await hub.DisposeAsync().ConfigureAwait(false);
            if (store != null) await store.DisposeAsync().ConfigureAwait(false);
            garnet?.Dispose();
            throw;
        }
    }

    /// <summary>The host setting that reads the configuration files once instead of watching them.</summary>
    const string NoConfigReload = "--hostBuilder:reloadConfigOnChange=false";

    /// <summary>The host's services (tests).</summary>
    internal IServiceProvider Services => app.Services;

    /// <summary>True when a server answers "ok" on <paramref name="url"/>/health within <paramref name="timeout"/> (e.g. before starting one in-process).</summary>
    public static async Task<bool> IsAnsweringAsync(Uri url, TimeSpan timeout)
    {
        try
        {
            using var http = new HttpClient { Timeout = timeout };
            using var r = await http.GetAsync(new Uri(url, "/health")).ConfigureAwait(false);
            return r.IsSuccessStatusCode && (await r.Content.ReadAsStringAsync().ConfigureAwait(false)).Trim() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>Closes every connection, stops Kestrel, persists and stops the store. Safe to call twice.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopping, 1) == 1)
        {
            await stopped.Task.ConfigureAwait(false);
            return;
        }
        try
        {
            await Hub.ShutdownAsync(Options.ShutdownGrace).ConfigureAwait(false);
            // Messages relayed just before the stop are still being kept: they reach the store first.
            if (Routes != null && await Routes.DrainWritesAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false) is > 0 and var left)
                Log.Warning(LogTag.NET, "server stop", "room writes still on their way were given up", left);
            if (Routes != null) await Routes.StopSharingAsync().ConfigureAwait(false);
            try { await app.StopAsync().ConfigureAwait(false); }
            catch (Exception e) { Log.Warning(LogTag.NET, "server stop", e.Message); }
            await app.DisposeAsync().ConfigureAwait(false);
            // The store's own stop has been seen spinning without end after a heavy load: each of its
            // steps gets a bounded time, then the stop goes on without it (what was acknowledged is
            // committed already; recovery replays the append-only file at the next start).
            var limit = Options.StoreStopLimit;
            var ok = garnet == null || await WithinAsync(() => Store.SaveAsync(), limit).ConfigureAwait(false);
            if (!ok) Log.Warning(LogTag.NET, "server stop", "the store did not save within " + limit.TotalSeconds + " s; the next start recovers from its log");
            ok = await WithinAsync(async () => await Store.DisposeAsync().ConfigureAwait(false), limit).ConfigureAwait(false);
            if (ok && garnet != null) ok = await WithinAsync(() => { garnet.Dispose(); return Task.CompletedTask; }, limit).ConfigureAwait(false);
            if (!ok)
            {
                StoreAbandoned = true;
                Log.Warning(LogTag.NET, "server stop", "the store did not stop within " + limit.TotalSeconds + " s and was left running; the process may end without it");
            }
            Log.Info(LogTag.NET, "server stopped");
        }
        finally
        {
            stopped.TrySetResult();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>True when the stop gave the store up after <see cref="ServerOptions.StoreStopLimit"/>: the process should end instead of waiting for it.</summary>
    public bool StoreAbandoned { get; private set; }

    /// <summary>
    /// Runs one step of a stop on a pool thread (so a step that blocks or spins in its own code does not
    /// hold the caller) and waits at most <paramref name="limit"/>: false when it did not end by then
    /// (it is left running). A step that fails is logged and counts as ended.
    /// </summary>
    internal static async Task<bool> WithinAsync(Func<Task> step, TimeSpan limit)
    {
        var run = Task.Run(step);
        try
        {
            await run.WaitAsync(limit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            // Observed later, so a step that ends after all in a failure is no unobserved exception.
            _ = run.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return false;
        }
        catch (Exception e)
        {
            Log.Warning(LogTag.NET, "server stop", e.GetBaseException().Message);
            return true;
        }
    }

    sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
