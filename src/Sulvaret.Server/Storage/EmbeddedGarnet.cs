using System.Net;
using System.Net.Sockets;
using Garnet;
using Sulvaret.Backend;

namespace Sulvaret.Server.Storage;

/// <summary>
/// A Garnet store running inside this process on a loopback port. Its data live under one folder:
/// an append-only file committed on every write and checkpoints taken at stop, recovered at start,
/// so a restart loses nothing. One process at a time may own a folder (a lock file guards it).
/// </summary>
public sealed class EmbeddedGarnet : IDisposable
{
    readonly GarnetServer server;
    readonly FileStream lockFile;
    bool disposed;

    EmbeddedGarnet(GarnetServer server, FileStream lockFile, int port, string dir)
    {
        this.server = server;
        this.lockFile = lockFile;
        Port = port;
        Directory = dir;
    }

    public int Port { get; }
    public string Directory { get; }
    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>Starts Garnet on 127.0.0.1 (port 0: a free one) with its data under <paramref name="dataDir"/>.</summary>
    public static EmbeddedGarnet Start(string dataDir, int port = 0)
    {
        var dir = Path.GetFullPath(Path.Combine(dataDir, "store"));
        System.IO.Directory.CreateDirectory(dir);
        FileStream lockFile;
        try
        {
            lockFile = new FileStream(Path.Combine(dir, "owner.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            throw new InvalidOperationException("the store folder " + dir + " is in use by another server process");
        }
        try
        {
            // A free port is only free until someone takes it: with no fixed port, try a few.
            for (var attempt = 1; ; attempt++)
            {
                var p = port == 0 ? FreePort() : port;
                var server = new GarnetServer(Arguments(dir, p), null, false);
                try
                {
                    server.Start();
                }
                catch (Exception e) when (port == 0 && attempt < 5 && e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                {
                    server.Dispose(false);
                    continue;
                }
                catch
                {
                    server.Dispose(false);
                    throw;
                }
                Log.Info(LogTag.REDIS, "embedded store started", "127.0.0.1:" + p, dir);
                return new EmbeddedGarnet(server, lockFile, p, dir);
            }
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    static string[] Arguments(string dir, int port) =>
    [
        "--bind", "127.0.0.1",
        "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--logdir", Path.Combine(dir, "log"),
        "--checkpointdir", Path.Combine(dir, "checkpoints"),
        "--storage-tier", "true",
        // Plain .NET file I/O: the native device needs libaio, which a machine may lack.
        "--device-type", "RandomAccess",
        // Every write goes to the append-only file at once; recovery replays it over the last checkpoint.
        "--aof", "true",
        "--aof-commit-freq", "0",
        "--recover", "true",
        "--disable-console-logger", "true",
        "--logger-level", "Warning",
        "-q", // no banner on the console
    ];

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { server.Dispose(false); }
        catch (Exception e) { Log.Error(LogTag.REDIS, "embedded store stop failed", e.Message); }
        lockFile.Dispose();
    }
}
