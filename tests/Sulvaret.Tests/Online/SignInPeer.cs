using Sulvaret.Tests.Support;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Server;
using ServerConnection = Sulvaret.Server.Sockets.ISocketConnection;

namespace Sulvaret.Tests.Online;

/// <summary>
/// The real Socket.IO server with a test stand-in for its route layer: it decrypts every frame
/// with the authentication seed, records it per connection, and answers the sign-in routes:
/// "sign/handid" gives a known hid back when its secret matches and a new 5-character hid with
/// a new secret otherwise; "sign/alive" answers with <see cref="AliveReply"/>. It can drop a
/// connection, stop, and start again on the same port.
/// </summary>
public sealed class SignInPeer : IDisposable
{
    public sealed record Frame(string Conn, long AtMs, string Route, object?[] Args)
    {
        public override string ToString() => Route + " " + SimpleCast.Write(Args);
    }

    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "peer-" + Guid.NewGuid().ToString("N"));
    readonly string key = Settings.Current.AuthSeed;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly ConcurrentDictionary<string, string> secrets = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Frame> frames = new();
    readonly ConcurrentQueue<(string conn, long atMs)> connects = new();
    readonly ConcurrentQueue<(string conn, long atMs)> drops = new();
    ServerHost? host;

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>The items of the "sign/alive" reply (none: an empty reply).</summary>
    public object?[] AliveReply { get; set; } = [];

    public SignInPeer()
    {
        Port = LoopbackPort.Free();
        Start();
    }


    public long NowMs => clock.ElapsedMilliseconds;

    public void Start()
    {
        host = ServerHost.StartAsync(new ServerOptions { Port = Port, DataDir = dir }, h =>
        {
            h.Hub.Connected += c => connects.Enqueue((c.Id, NowMs));
            h.Hub.Disconnected += (c, _) => drops.Enqueue((c.Id, NowMs));
            h.Hub.Message += OnMessage;
        }).GetAwaiter().GetResult();
    }

    public void Stop()
    {
        host?.StopAsync().GetAwaiter().GetResult();
        host = null;
    }

    /// <summary>Drops one connection from the server's side.</summary>
    public void Kill(string conn)
    {
        var c = host?.Hub.Find(conn) ?? throw new InvalidOperationException("no open connection " + conn);
        c.Close();
    }

    public IReadOnlyList<(string conn, long atMs)> Connects => connects.ToArray();
    public IReadOnlyList<(string conn, long atMs)> Drops => drops.ToArray();
    public IReadOnlyList<Frame> Frames => frames.ToArray();
    public IReadOnlyList<Frame> FramesOf(string conn) => frames.Where(f => f.Conn == conn).ToArray();

    /// <summary>A hid the peer knows with its secret, as a returning player would hold them.</summary>
    public void Know(string hid, string secret) => secrets[hid] = secret;

    public bool Knows(string hid, string? secret) => secret != null && secrets.TryGetValue(hid, out var s) && s == secret;

    void OnMessage(ServerConnection c, string text)
    {
        object?[] all;
        try { all = (object?[])SimpleCast.ReadPlain(AES.DecryptBytes(text, key), false)!; }
        catch (Exception) { return; } // not a frame of ours: the real route layer logs and drops it
        var route = (string)all[0]!;
        var args = all[1..];
        frames.Enqueue(new Frame(c.Id, NowMs, route, args));
        switch (route)
        {
            case "sign/handid":
                var hid = args.Length > 0 ? args[0] as string : null;
                var secret = args.Length > 1 ? args[1] as string : null;
                if (hid != null && Knows(hid, secret)) Reply(c, route, hid);
                else
                {
                    var issued = NewHid();
                    var s = Guid.NewGuid().ToString("N");
                    secrets[issued] = s;
                    Reply(c, route, issued, s);
                }
                break;
            case "sign/alive":
                Reply(c, route, AliveReply);
                break;
        }
    }

    string NewHid()
    {
        const string chars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        while (true)
        {
            var sb = new StringBuilder(5);
            for (var i = 0; i < 5; i++) sb.Append(chars[Random.Shared.Next(chars.Length)]);
            var h = sb.ToString();
            if (!secrets.ContainsKey(h)) return h;
        }
    }

    void Reply(ServerConnection c, string route, params object?[] items)
    {
        var frame = new object?[items.Length + 1];
        frame[0] = route;
        Array.Copy(items, 0, frame, 1, items.Length);
        c.Send(AES.Encrypt(SimpleCast.Write(frame)!, key));
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Hosts made by tests that do not name an endpoint talk to a closed loopback port, so that no
/// server a developer or another test runs on the default endpoint can answer them.
/// </summary>
static class QuietDefaultEndpoint
{
#pragma warning disable CA2255 // the test assembly's own start-up
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        Settings.Current = Settings.Current with { BackendUrl = "http://127.0.0.1:9" };
        VrelInit.url = Settings.Current.BackendUrl;
    }
}
