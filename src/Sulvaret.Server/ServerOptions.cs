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

    /// <summary>The server's data folder (the embedded store lives under it).</summary>
    public string DataDir { get; init; } = DefaultDataDir();

    /// <summary>The embedded store's loopback port; 0 picks a free one.</summary>
    public int StorePort { get; init; }

    public SocketOptions Sockets { get; init; } = new();

    public Routes.RouteOptions Routes { get; init; } = new();

    /// <summary>How long the start waits for the store to answer.</summary>
    public TimeSpan StoreWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a stop waits for connections to close.</summary>
    public TimeSpan ShutdownGrace { get; init; } = TimeSpan.FromSeconds(3);

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Sulvaret", "server");

    public string EffectiveUrls => Urls ?? "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads "--urls URLS", "--port N", "--redis HOST:PORT", "--data DIR" (also "--name=value").
    /// Throws an argument error naming the bad option.
    /// </summary>
    public static ServerOptions Parse(string[] args, ServerOptions? defaults = null)
    {
        var o = defaults ?? new ServerOptions();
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
                    o = o with { Urls = Value() };
                    break;
                case "--port":
                    var p = Value();
                    if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                        throw new ArgumentException("--port must be a number from 0 to 65535: " + p);
                    o = o with { Port = port };
                    break;
                case "--redis":
                    var r = Value();
                    if (!Store.TryParseEndpoint(r, out _, out _)) throw new ArgumentException("--redis must be HOST:PORT: " + r);
                    o = o with { Redis = r };
                    break;
                case "--data":
                    var d = Value();
                    if (d.Length == 0) throw new ArgumentException("--data needs a folder");
                    o = o with { DataDir = Path.GetFullPath(d) };
                    break;
                default:
                    throw new ArgumentException("unknown option: " + a);
            }
        }
        return o;
    }
}
