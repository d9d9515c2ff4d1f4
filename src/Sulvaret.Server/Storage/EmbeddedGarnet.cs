using System.Net;
using System.Net.Sockets;
using Garnet;
using Sulvaret.Backend;

namespace Sulvaret.Server.Storage;

/// <summary>
/// A Garnet store running inside this process on a loopback port. Its data live under one folder:
/// an append-only file that every write reaches before the store replies, and checkpoints taken at
/// stop, recovered at start, so neither a restart nor a killed process loses an acknowledged write.
/// One process at a time may own a folder (a lock file guards it).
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

    /// <summary>
    /// Starts Garnet on 127.0.0.1 (port 0: a free one) with its data under <paramref name="dataDir"/>.
    /// <paramref name="commitWait"/> false lets the store reply before the append-only file is written
    /// (faster, but a killed process may lose the last acknowledged writes): for measurements only.
    /// </summary>
    public static EmbeddedGarnet Start(string dataDir, int port = 0, bool commitWait = true)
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
                GarnetServer? server = null;
                try
                {
                    server = new GarnetServer(Arguments(dir, p, commitWait), null, false);
                    server.Start();
                }
                catch (Exception e) when (port == 0 && attempt < 5 && e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                {
                    server?.Dispose(false);
                    continue;
                }
                catch (Exception e)
                {
                    server?.Dispose(false);
                    if (e is InvalidOperationException) throw;
                    throw new InvalidOperationException("the store in " + dir + " could not start: " + e.Message, e);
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

    static string[] Arguments(string dir, int port, bool commitWait) =>
    [
        "--bind", "127.0.0.1",
        "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--logdir", Path.Combine(dir, "log"),
        "--checkpointdir", Path.Combine(dir, "checkpoints"),
        "--storage-tier", "true",
        // Plain .NET file I/O: the native device needs libaio, which a machine may lack.
        "--device-type", "RandomAccess",
        // Sized for one machine's traffic: a small hash index that grows when the keys need it (a
        // checkpoint writes the whole index), small pages, and small files on disk, so a checkpoint
        // frees the append-only file it covers (the file is truncated a whole segment at a time).
        "--index", "1m",
        "--index-max-size", "64m",
        "--memory", "64m",
        "--page", "256k",
        "--segment", "1m",
        "--object-log-segment", "4m",
        "--aof-page-size", "1m",
        "--aof-memory", "8m",
        "--aof-segment-size", "1m",
        // Every write goes to the append-only file at once, and the reply waits until it is written:
        // what a client was told is stored survives a kill. Recovery replays it over the last checkpoint.
        "--aof", "true",
        "--aof-commit-freq", "0",
        "--aof-commit-wait", commitWait ? "true" : "false",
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
