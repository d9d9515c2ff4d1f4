using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Server.Storage;

/// <summary>
/// The server's Redis-protocol store (embedded Garnet or an external Redis/Garnet), through
/// StackExchange.Redis. The route layer reads and writes through <see cref="Db"/> and relays
/// between server processes through <see cref="Subscriber"/>.
/// </summary>
public sealed class Store : IAsyncDisposable
{
    readonly ConnectionMultiplexer mux;

    // The connections of the kept room writes: the first is the main one, the others of their own.
    ConnectionMultiplexer[] writers;

    // Told before each command when the store is an embedded one of this process that commits on
    // demand (EmbeddedGarnet's CommitDriver): its replies wait for that commit.
    Action? nudge;

    // How the connections were made, for the publishing connection made on first use.
    ConfigurationOptions? config;
    ConnectionMultiplexer? publisher;

    Store(ConnectionMultiplexer mux, string endpoint)
    {
        this.mux = mux;
        writers = [mux];
        Endpoint = endpoint;
    }

    /// <summary>"host:port" of the store.</summary>
    public string Endpoint { get; }

    /// <summary>The database; take it for each command or batch (it tells an embedded store of this process a command is coming).</summary>
    public IDatabase Db
    {
        get
        {
            nudge?.Invoke();
            return mux.GetDatabase();
        }
    }

    public ISubscriber Subscriber => mux.GetSubscriber();

    /// <summary>
    /// Publishes on a connection used for nothing else, so a message waits for no other command's
    /// reply: a store whose replies wait for its append-only file holds each batch of a connection
    /// until its commit, and publishing after the kept writes would wait for theirs too. The
    /// connection is made by <see cref="ConnectPublisherAsync"/> (until then the main connection
    /// publishes). The message is handed to the store client before this returns, so messages
    /// published one after another go out in that order; the task ends with the store's reply (the
    /// number of subscribers that got it).
    /// </summary>
    public Task<long> PublishAsync(RedisChannel channel, RedisValue message)
    {
        nudge?.Invoke();
        return (publisher ?? mux).GetSubscriber().PublishAsync(channel, message);
    }

    /// <summary>Makes the connection <see cref="PublishAsync"/> uses (once; later calls do nothing).</summary>
    public async Task ConnectPublisherAsync()
    {
        if (publisher != null) return;
        var c = config!.Clone();
        c.ClientName = "sulvaret-server-publisher";
        var made = await ConnectionMultiplexer.ConnectAsync(c).ConfigureAwait(false);
        if (Interlocked.CompareExchange(ref publisher, made, null) != null) await made.DisposeAsync().ConfigureAwait(false);
    }

    public IConnectionMultiplexer Connection => mux;

    /// <summary>
    /// How many store connections carry the kept room writes (<see cref="WriterDb"/>). One connection
    /// is answered by the store one command after another; several let it work on them side by side.
    /// </summary>
    public int Writers => writers.Length;

    /// <summary>The database of writer connection <paramref name="lane"/> (0 is the main connection).</summary>
    public IDatabase WriterDb(int lane)
    {
        nudge?.Invoke();
        return writers[lane].GetDatabase();
    }

    /// <summary>Whether the store is a cluster (keys spread over slots: a transaction or a multi-key command must keep to one).</summary>
    public bool IsCluster { get; private set; }

    /// <summary>What the store is, as the start-up line says it: product, version and mode, e.g. "Garnet 1.0.84, standalone".</summary>
    public string Description { get; private set; } = "unknown";

    /// <summary>Reads which store answers and in which mode (a cluster or one server); unknown parts stay unknown.</summary>
    async Task DetectAsync()
    {
        var servers = mux.GetServers();
        var cluster = servers.Any(s => s.ServerType == ServerType.Cluster);
        string product = "Redis-protocol store", version = "";
        try
        {
            var info = await servers[0].InfoAsync("server").ConfigureAwait(false);
            var pairs = info.SelectMany(g => g).ToDictionary(p => p.Key, p => p.Value, StringComparer.OrdinalIgnoreCase);
            if (pairs.TryGetValue("garnet_version", out var g)) (product, version) = ("Garnet", g);
            else if (pairs.TryGetValue("valkey_version", out var vk)) (product, version) = ("Valkey", vk);
            else if (pairs.TryGetValue("redis_version", out var r)) (product, version) = ("Redis", r);
        }
        catch (Exception e) when (e is RedisException or TimeoutException) { } // some stores keep INFO to administrators
        IsCluster = cluster;
        var primaries = servers.Count(s => !s.IsReplica);
        Description = product + (version.Length > 0 ? " " + version : "") + ", " +
            (cluster ? "cluster of " + primaries + " primar" + (primaries == 1 ? "y" : "ies") + " (" + servers.Length + " nodes)" : "standalone");
    }

    /// <summary>Checks "HOST:PORT" (a port from 1 to 65535; the host a name or an address).</summary>
    public static bool TryParseEndpoint(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        return int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535;
    }

    /// <summary>
    /// Connects to "HOST:PORT", signing in with <paramref name="password"/> (null or empty: none), and
    /// checks the store answers within <paramref name="wait"/> (10 s if null); throws when it does not,
    /// or when it turns the password (or its absence) down.
    /// </summary>
    /// <param name="writers">How many connections carry the kept room writes (1: the main one only).</param>
    public static async Task<Store> ConnectAsync(string endpoint, string? password, TimeSpan? wait = null, CancellationToken ct = default, int writers = 1)
    {
        if (writers < 1) throw new ArgumentOutOfRangeException(nameof(writers), "at least one writer connection");
        if (!TryParseEndpoint(endpoint, out var host, out var port)) throw new ArgumentException("store endpoint must be HOST:PORT: " + endpoint);
        var config = new ConfigurationOptions
        {
            AbortOnConnectFail = false,
            ConnectTimeout = (int)Math.Min((wait ?? TimeSpan.FromSeconds(10)).TotalMilliseconds, 5_000),
            SyncTimeout = 5_000,
            AsyncTimeout = 5_000,
            ConnectRetry = 3,
            ClientName = "sulvaret-server",
            AllowAdmin = true, // SAVE at a graceful stop
            Password = string.IsNullOrEmpty(password) ? null : password,
        };
        config.EndPoints.Add(host, port);
        // A store that turns the sign-in down says so during the handshake: stop at once, no waiting.
        var signInRefused = 0;
        config.ConnectionAttemptCompleted += (_, e) =>
        {
            if (!e.IsSuccess && e.FailureType == ConnectionFailureType.AuthenticationFailure) Volatile.Write(ref signInRefused, 1);
        };
        var mux = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        var store = new Store(mux, host + ":" + port) { nudge = EmbeddedGarnet.NudgeFor(host, port), config = config };
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(wait ?? TimeSpan.FromSeconds(10));
            while (!await store.IsHealthyAsync().ConfigureAwait(false))
            {
                if (Volatile.Read(ref signInRefused) == 1)
                {
                    await mux.DisposeAsync().ConfigureAwait(false);
                    throw new InvalidOperationException(config.Password == null
                        ? "the store at " + store.Endpoint + " needs a password (--redis-password-file or " + ServerOptions.RedisPasswordVariable + ")"
                        : "the store at " + store.Endpoint + " refused the password");
                }
                await Task.Delay(100, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            await mux.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("the store at " + store.Endpoint + " does not answer");
        }
        if (writers > 1)
        {
            var all = new ConnectionMultiplexer[writers];
            all[0] = mux;
            try
            {
                for (var i = 1; i < writers; i++)
                {
                    var extra = config.Clone();
                    extra.ClientName = "sulvaret-server-writer" + i;
                    all[i] = await ConnectionMultiplexer.ConnectAsync(extra).ConfigureAwait(false);
                }
            }
            catch
            {
                foreach (var m in all) if (m != null) await m.DisposeAsync().ConfigureAwait(false);
                throw;
            }
            store.writers = all;
        }
        await store.DetectAsync().ConfigureAwait(false);
        Log.Info(LogTag.REDIS, "store connected", store.Endpoint, store.Description);
        return store;
    }

    /// <summary>True when the store answers a PING.</summary>
    public async Task<bool> IsHealthyAsync()
    {
        try
        {
            if (!mux.IsConnected || writers.Any(m => !m.IsConnected)) return false;
            await Db.PingAsync().ConfigureAwait(false);
            return true;
        }
        catch (RedisException) { return false; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>Asks the store to persist everything now (a checkpoint); false when it cannot.</summary>
    public async Task<bool> SaveAsync()
    {
        try
        {
            await Db.ExecuteAsync("SAVE").ConfigureAwait(false);
            return true;
        }
        catch (RedisException e)
        {
            Log.Warning(LogTag.REDIS, "store save failed", e.Message);
            return false;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (publisher != null) await publisher.DisposeAsync().ConfigureAwait(false);
        for (var i = 1; i < writers.Length; i++) await writers[i].DisposeAsync().ConfigureAwait(false);
        await mux.DisposeAsync().ConfigureAwait(false);
    }
}
