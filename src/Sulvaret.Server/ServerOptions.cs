using System.Globalization;
using Sulvaret.Server.Sockets;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server;

/// <summary>How the server runs: where it listens, its store and its data folder.</summary>
public sealed record ServerOptions
{
    public const int DefaultPort = 3336;

    /// <summary>Listening URLs (";"-separated, as ASP.NET takes them); null: http://127.0.0.1:<see cref="Port"/>.</summary>
    public string? Urls { get; init; }

    /// <summary>The loopback port when <see cref="Urls"/> is not given; 0 picks a free one.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>An external Redis or Garnet "HOST:PORT"; null runs Garnet embedded.</summary>
    public string? Redis { get; init; }

    /// <summary>
    /// The password of the external store (<see cref="Redis"/>); null: none. Read from the first line
    /// of "--redis-password-file FILE", else from SULVARET_REDIS_PASSWORD. Never printed: the options'
    /// text shows only whether one is set.
    /// </summary>
    public string? RedisPassword { get; init; }

    /// <summary>The environment variable holding the external store's password when no file is given.</summary>
    public const string RedisPasswordVariable = "SULVARET_REDIS_PASSWORD";

    /// <summary>The server's data folder (the embedded store lives under it).</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>The embedded store's loopback port; 0 picks a free one.</summary>
    public int StorePort { get; init; }

    /// <summary>
    /// How often the embedded store commits its append-only file, in milliseconds (replies wait for
    /// the commit either way); 0 commits after every write: no wake-ups while idle.
    /// </summary>
    public int StoreCommitEveryMs { get; init; } = EmbeddedGarnet.DefaultCommitEveryMs;

    /// <summary>The message service's signals file (--messages FILE); null: the data folder's messages.json when there is one, else no signals.</summary>
    public string? MessagesFile { get; init; }

    /// <summary>
    /// How many store connections carry the kept room writes, split by room (a room's messages always
    /// go the same way, so each room keeps its order).
    /// </summary>
    public int StoreWriters { get; init; } = DefaultStoreWriters;

    /// <summary>
    /// The store connections of kept writes a server takes unless told otherwise: one. Measured on the
    /// embedded store, more connections cost a lightly loaded server more rounds (a fifth of a core
    /// at 1,000 messages/s) and, under a heavy load, stalled it for longer than one connection does.
    /// </summary>
    public const int DefaultStoreWriters = 1;

    /// <summary>The most store connections of kept writes a server takes.</summary>
    public const int MaxStoreWriters = 32;

    public SocketOptions Sockets { get; init; } = new();

    public Routes.RouteOptions Routes { get; init; } = new();

    /// <summary>How long the start waits for the store to answer.</summary>
    public TimeSpan StoreWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a stop waits for connections to close.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>
    /// How long a stop waits for the store to save and stop (each step); past it the stop gives the
    /// store up with a log line, so the process can end (every acknowledged write is already in the
    /// store's committed append-only file).
    /// </summary>
    public TimeSpan StoreStopLimit { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The user's server folder, the one the game's windows use for the server they run (SULVARET_SERVER_DATA moves it).</summary>
    public static string DefaultDataDir() => Sulvaret.Platform.Application.SharedServerDataPath;

    public string EffectiveUrls => Urls ?? "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public const string Usage = "usage: Sulvaret.Server [--urls URLS | --port N] [--redis HOST:PORT [--redis-password-file FILE]] [--data DIR] [--store-port N] [--shared] [--messages FILE] [--store-writers N] [--help]"
        + " (the store's password: the file's first line, else $" + RedisPasswordVariable + ")";

    /// <summary>
    /// Reads "--urls URLS", "--port N", "--redis HOST:PORT", "--redis-password-file FILE", "--data DIR",
    /// "--store-port N" (the embedded store's loopback port), "--shared" (share rooms, members and presence
    /// with other processes on this store even when it is the embedded one), "--messages FILE", "--store-writers N"
    /// (also "--name=value"); with "--redis" and no password file, the password comes from
    /// SULVARET_REDIS_PASSWORD. Throws an argument error naming the bad option; "--urls" and "--port"
    /// exclude each other; a password file without "--redis", or one that cannot be read, is refused.
    /// </summary>
    public static ServerOptions Parse(string[] args, ServerOptions? defaults = null)
    {
        var o = defaults ?? new ServerOptions();
        bool urlsGiven = false, portGiven = false;
        string? passwordFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string? inline = null;
            var eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Length) throw new ArgumentException(a + " needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--urls":
                    var u = Value();
                    CheckUrls(u);
                    o = o with { Urls = u };
                    urlsGiven = true;
                    break;
                case "--port":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--port must be a number from 0 to 65535: " + p);
                    o = o with { Port = port };
                    portGiven = true;
                    break;
                case "--redis":
                    var r = Value();
                    if (!Store.TryParseEndpoint(r, out _, out _)) throw new ArgumentException("--redis must be HOST:PORT: " + r);
                    o = o with { Redis = r };
                    break;
                case "--redis-password-file":
                    passwordFile = Value();
                    if (passwordFile.Length == 0) throw new ArgumentException("--redis-password-file needs a file");
                    break;
                case "--store-port":
                    var sp = Value();
                    if (!int.TryParse(sp, NumberStyles.None, CultureInfo.InvariantCulture, out var storePort) || storePort is < 1 or > 65535)
                        throw new ArgumentException("--store-port must be a number from 1 to 65535: " + sp);
                    o = o with { StorePort = storePort };
                    break;
                case "--shared":
                    // Other processes will join this one's embedded store (--store-port): answer as one server with them.
                    if (inline != null) throw new ArgumentException("--shared takes no value");
                    o = o with { Routes = o.Routes with { SharedState = true } };
                    break;
                case "--data":
                    var d = Value();
                    if (d.Length == 0) throw new ArgumentException("--data needs a folder");
                    o = o with { DataDir = Path.GetFullPath(d) };
                    break;
                case "--messages":
                    var m = Value();
                    if (m.Length == 0) throw new ArgumentException("--messages needs a file");
                    m = Path.GetFullPath(m);
                    try { Messages.MessageRoutes.Read(m); }
                    catch (FormatException e) { throw new ArgumentException("--messages " + m + ": " + e.Message); }
                    o = o with { MessagesFile = m };
                    break;
                case "--store-writers":
                    var w = Value();
                    if (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var writers) || writers is < 1 or > MaxStoreWriters)
                        throw new ArgumentException("--store-writers must be a number from 1 to " + MaxStoreWriters + ": " + w);
                    o = o with { StoreWriters = writers };
                    break;
                default:
                    throw new ArgumentException("unknown option: " + a);
            }
        }
        if (urlsGiven && portGiven) throw new ArgumentException("--urls and --port cannot be given together: the URLs carry their ports");
        if (passwordFile != null)
        {
            if (o.Redis == null) throw new ArgumentException("--redis-password-file is for an external store: give --redis HOST:PORT too");
            o = o with { RedisPassword = ReadPasswordFile(passwordFile) };
        }
        else if (o.Redis != null && o.RedisPassword == null && Environment.GetEnvironmentVariable(RedisPasswordVariable) is { Length: > 0 } fromEnv)
            o = o with { RedisPassword = fromEnv };
        return o;
    }

    /// <summary>The first line of the password file (its line ending and surrounding blanks dropped).</summary>
    static string ReadPasswordFile(string path)
    {
        string? line;
        try
        {
            using var reader = new StreamReader(path);
            line = reader.ReadLine();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            throw new ArgumentException("--redis-password-file cannot be read: " + e.Message);
        }
        line = line?.Trim();
        if (string.IsNullOrEmpty(line)) throw new ArgumentException("--redis-password-file has no password on its first line: " + path);
        return line;
    }

    // The generated text of a record would show the password: list the members, the password masked.
    bool PrintMembers(System.Text.StringBuilder b)
    {
        b.Append("Urls = ").Append(Urls).Append(", Port = ").Append(Port)
            .Append(", Redis = ").Append(Redis).Append(", RedisPassword = ").Append(RedisPassword == null ? "" : "(set)")
            .Append(", DataDir = ").Append(DataDir).Append(", MessagesFile = ").Append(MessagesFile).Append(", StorePort = ").Append(StorePort)

            .Append(", DataDir = ").Append(DataDir).Append(", StorePort = ").Append(StorePort).Append(", StoreWriters = ").Append(StoreWriters)
            .Append(", Sockets = ").Append(Sockets).Append(", Routes = ").Append(Routes)
            .Append(", StoreWait = ").Append(StoreWait).Append(", ShutdownGrace = ").Append(ShutdownGrace).Append(", StoreStopLimit = ").Append(StoreStopLimit)
            .Append(", EffectiveUrls = ").Append(EffectiveUrls);
        return true;
    }

    /// <summary>
    /// Checks a ";"-separated list of listening URLs as the web server takes them: absolute http or
    /// https URLs with a host (a name, an address, or "*" / "+" for every address) and no path.
    /// </summary>
    static void CheckUrls(string urls)
    {
        var parts = urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw new ArgumentException("--urls needs at least one URL");
        foreach (var part in parts)
        {
            // The wildcard hosts are the web server's own spelling, not a URL's: check the rest.
            var probe = part.Replace("://*", "://wildcard", StringComparison.Ordinal).Replace("://+", "://wildcard", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || uri.Host.Length == 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
                throw new ArgumentException("--urls takes http or https URLs such as http://127.0.0.1:3336, separated by \";\": " + part);
        }
    }
}
