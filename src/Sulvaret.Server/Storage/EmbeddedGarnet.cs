using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Garnet;
using Sulvaret.Backend;

namespace Sulvaret.Server.Storage;

/// <summary>
/// A Garnet store running inside this process on a loopback port. Its data live under one folder:
/// an append-only file that every write reaches before the store replies, and checkpoints taken at
/// stop, recovered at start, so neither a restart nor a killed process loses an acknowledged write.
/// One process at a time may own a folder (a lock file guards it). Clients must sign in with the
/// folder's own password (<see cref="Password"/>): 32 random bytes kept, readable by the owner only,
/// in the file "password" beside the data, made at the first start and read again at every next one.
/// </summary>
public sealed class EmbeddedGarnet : IDisposable
{
    readonly Host server;
    readonly FileStream lockFile;
    readonly CommitDriver? committer;
    bool disposed;

    // The stores this process runs, by port: a store client of this process on one of them nudges its
    // commit driver (Store.Db), and the kept writes of this process reach it in-process.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, EmbeddedGarnet> Running = new();

    // The in-process writers opened on this store, closed before it stops.
    readonly List<KeptPush.InProcess> local = new();
    readonly bool commitWait;

    /// <summary>The store itself, which opens sessions of its own for this process's code.</summary>
    sealed class Host(string[] args) : GarnetServer(args, null, false)
    {
        public Garnet.server.LocalServerSession NewSession() => new(storeWrapper);
    }

    const string PasswordFileName = "password";
    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    EmbeddedGarnet(Host server, FileStream lockFile, int port, string dir, string password, CommitDriver? committer, bool commitWait)
    {
        this.commitWait = commitWait;
        this.server = server;
        this.lockFile = lockFile;
        this.committer = committer;
        Port = port;
        Directory = dir;
        Password = password;
    }

    public int Port { get; }
    public string Directory { get; }
    public string Endpoint => "127.0.0.1:" + Port;

    /// <summary>Commits begun by this process for the store's waiting replies (none when the store commits by itself).</summary>
    internal long DrivenCommits => committer?.Commits ?? 0;

    /// <summary>Commits the append-only file now, in this process (what the commit driver does each period).</summary>
    internal async Task CommitAsync(CancellationToken ct = default) => await server.Store.CommitAOFAsync(ct).ConfigureAwait(false);

    /// <summary>The nudge of the commit driver of an embedded store of this process at the endpoint; null when there is none.</summary>
    internal static Action? NudgeFor(string host, int port)
    {
        var g = RunningAt(host, port);
        return g?.committer is { } d ? d.Nudge : null;
    }

    /// <summary>
    /// A writer of kept room messages straight into the embedded store of this process at the endpoint
    /// (the store's procedure, no network between); null when there is none, or it has stopped.
    /// </summary>
    internal static KeptPush.InProcess? OpenInProcess(string host, int port)
    {
        return RunningAt(host, port)?.OpenInProcess();
    }

    /// <summary>Whether the embedded store of this process at the endpoint runs (its kept writes can go in-process).</summary>
    internal static bool RunsHere(string host, int port) => RunningAt(host, port) is { disposed: false };

    /// <summary>The embedded store this process runs at a loopback endpoint; null when there is none.</summary>
    static EmbeddedGarnet? RunningAt(string host, int port) =>
        (host == "localhost" || (IPAddress.TryParse(host, out var a) && IPAddress.IsLoopback(a))) && Running.TryGetValue(port, out var g) ? g : null;

    KeptPush.InProcess? OpenInProcess()
    {
        lock (local)
        {
            if (disposed) return null;
            var w = new KeptPush.InProcess(server.NewSession(), server.Store, committer, commitWait);
            local.Add(w);
            return w;
        }
    }

    /// <summary>The password every client of this store signs in with (never to be logged).</summary>
    public string Password { get; }

    /// <summary>The file that keeps the password of the store under <paramref name="dataDir"/>.</summary>
    public static string PasswordFile(string dataDir) => Path.GetFullPath(Path.Combine(dataDir, "store", PasswordFileName));

    /// <summary>
    /// Starts Garnet on 127.0.0.1 (port 0: a free one) with its data under <paramref name="dataDir"/>.
    /// <paramref name="commitWait"/> false lets the store reply before the append-only file is written
    /// (faster, but a killed process may lose the last acknowledged writes): for measurements only.
    /// </summary>
    /// <paramref name="commitEveryMs"/> groups the commits of the append-only file (see <see cref="DefaultCommitEveryMs"/>).
    static readonly object ParseLock = new();

    /// <paramref name="othersConnect"/>: store clients in other processes will use it. A fixed
    /// <paramref name="port"/> means the same (others are told where to connect): the store then keeps
    /// its own commit timer, since only this process's clients nudge the <see cref="CommitDriver"/>.
    public static EmbeddedGarnet Start(string dataDir, int port = 0, bool commitWait = true, int commitEveryMs = DefaultCommitEveryMs, bool othersConnect = false)
    {
        var dir = Path.GetFullPath(Path.Combine(dataDir, "store"));
        try
        {
            if (OperatingSystem.IsWindows()) System.IO.Directory.CreateDirectory(dir);
            else
            {
                System.IO.Directory.CreateDirectory(dir, OwnerOnlyFolder);
                File.SetUnixFileMode(dir, OwnerOnlyFolder); // a folder made before keeps no wider rights
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("the store folder " + dir + " cannot be made private to this user: " + e.Message);
        }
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
            var password = ReadOrMakePassword(dir);
            // A free port is only free until someone takes it: with no fixed port, try a few.
            for (var attempt = 1; ; attempt++)
            {
                var p = port == 0 ? FreePort() : port;
                Host? server = null;
                try
                {
                    // The store's argument parsing is not safe to run twice at once (seen as "Non-static
                    // method requires a target" with several stores starting together): one at a time.
                    // Periodic commits with replies that wait for them are driven by this process (CommitDriver):
                    // the store's own timer is set to an hour (it refuses waiting replies with no timer at all).
                    var driven = Driven(port, commitWait, commitEveryMs, othersConnect);
                    lock (ParseLock) server = new Host(Arguments(dir, p, commitWait, driven ? DrivenTimerMs : Math.Max(0, commitEveryMs), password));
                    // The kept room messages' procedure: a round of them in one command (KeptWrites).
                    server.Register.NewProcedure(KeptPush.Command, () => new KeptPush());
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
                    // The store's own message might quote its arguments: the password never leaves this method.
                    throw new InvalidOperationException("the store in " + dir + " could not start: " + e.Message.Replace(password, "(password)", StringComparison.Ordinal));
                }
                Log.Info(LogTag.REDIS, "embedded store started", "127.0.0.1:" + p, dir);
                CommitDriver? committer = null;
                if (Driven(port, commitWait, commitEveryMs, othersConnect))
                {
                    var api = server.Store;
                    committer = new CommitDriver(async ct => await api.CommitAOFAsync(ct).ConfigureAwait(false), commitEveryMs);
                }
                var started = new EmbeddedGarnet(server, lockFile, p, dir, password, committer, commitWait);
                Running[p] = started;
                return started;
            }
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    /// <summary>The store's own commit period when this process drives the commits: a harmless hourly one.</summary>
    const int DrivenTimerMs = 3_600_000;

    static bool Driven(int port, bool commitWait, int commitEveryMs, bool othersConnect) =>
        commitWait && commitEveryMs > 0 && port == 0 && !othersConnect;

    /// <summary>
    /// The folder's password: the one in its file when that holds one (64 hex digits), else a new one,
    /// written to a scratch file and moved over the old, so a kill mid-write leaves no half password.
    /// The data do not depend on it: a lost file only means a new password.
    /// </summary>
    static string ReadOrMakePassword(string dir)
    {
        var path = Path.Combine(dir, PasswordFileName);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 64 && text.All(char.IsAsciiHexDigitLower))
                {
                    if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != OwnerOnlyFile) File.SetUnixFileMode(path, OwnerOnlyFile);
                    return text;
                }
                Log.Warning(LogTag.REDIS, "store password file unreadable, a new password is made", path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(LogTag.REDIS, "store password file unreadable, a new password is made", path, e.Message);
        }
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var scratch = path + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
            using (var f = new FileStream(scratch, options))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(f.SafeFileHandle, OwnerOnlyFile); // a scratch file left from before
                f.Write(System.Text.Encoding.ASCII.GetBytes(password + "\n"));
                f.Flush(true);
            }
            File.Move(scratch, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException("the store password file " + path + " cannot be written: " + e.Message);
        }
        return password;
    }

    /// <summary>
    /// How often the append-only file is committed by default, in milliseconds: the writes of that
    /// moment go to disk together, and each reply still waits for the commit that covers its write.
    /// A period is kept by this process's <see cref="CommitDriver"/>, which sleeps while its store
    /// clients are idle. 0 commits after every write, which costs the store a flush, a page buffer
    /// and a wake-up per command under traffic.
    /// </summary>
    public const int DefaultCommitEveryMs = 1;

    static string[] Arguments(string dir, int port, bool commitWait, int commitEveryMs, string password) =>
    [
        "--bind", "127.0.0.1",
        // Every client signs in first: no other local process (nor a web page posting to the port) gets in.
        "--auth", "Password",
        "--password", password,
        "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--logdir", Path.Combine(dir, "log"),
        "--checkpointdir", Path.Combine(dir, "checkpoints"),
        "--storage-tier", "true",
        // Plain .NET file I/O: the native device needs libaio, which a machine may lack.
        "--device-type", "RandomAccess",
        // Sized for one machine's traffic: a small hash index that grows when the keys need it (a
        // checkpoint writes the whole index), small pages, and small files on disk, so a checkpoint
        // frees the append-only file it covers (the file is truncated a whole segment at a time). The
        // log keeps its newest 16 MB in memory (under load, some seconds of stamps): older records are
        // read from disk when asked for, and the resident size stays flat however long the traffic lasts.
        "--index", "1m",
        "--index-max-size", "64m",
        "--memory", "16m",
        "--page", "256k",
        "--segment", "1m",
        "--object-log-segment", "4m",
        "--aof-page-size", "1m",
        "--aof-memory", "8m",
        "--aof-segment-size", "1m",
        // Every write goes to the append-only file at once, and the reply waits until it is written:
        // what a client was told is stored survives a kill. Recovery replays it over the last checkpoint.
        "--aof", "true",
        "--aof-commit-freq", commitEveryMs.ToString(System.Globalization.CultureInfo.InvariantCulture),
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
        lock (local)
        {
            if (disposed) return;
            disposed = true;
            Running.TryRemove(new KeyValuePair<int, EmbeddedGarnet>(Port, this));
            foreach (var w in local) w.Dispose();
            local.Clear();
        }
        committer?.Dispose();
        try { server.Dispose(false); }
        catch (Exception e) { Log.Error(LogTag.REDIS, "embedded store stop failed", e.Message); }
        lockFile.Dispose();
    }
}
