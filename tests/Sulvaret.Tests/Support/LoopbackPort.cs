using System.Net;
using System.Net.Sockets;

namespace Sulvaret.Tests.Support;

/// <summary>
/// Free loopback ports for servers the tests start. They come from below the system's ephemeral
/// range, so the outgoing connections of the tests themselves (and of anything else on the
/// machine) never take a port between the moment it is handed out and the moment a server binds it;
/// and a process never hands out the same port twice.
/// </summary>
public static class LoopbackPort
{
    const int Span = 12000;
    static readonly object gate = new();
    static readonly int low = EphemeralLow() - Span;
    // Each test process starts somewhere else in the span, so two suites side by side rarely meet.
    static int next = Random.Shared.Next(Span);

    /// <summary>A port free on 127.0.0.1 now, not handed out before by this process.</summary>
    public static int Free()
    {
        lock (gate)
        {
            for (var tried = 0; tried < Span; tried++)
            {
                var port = low + next;
                next = (next + 1) % Span;
                if (Bindable(port)) return port;
            }
        }
        throw new InvalidOperationException("no free loopback port below the ephemeral range");
    }

    static bool Bindable(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The first port the system hands to outgoing connections (Linux: ip_local_port_range).
    static int EphemeralLow()
    {
        try
        {
            var text = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[])[' ', '\t', '\n'], StringSplitOptions.RemoveEmptyEntries);
            if (text.Length > 0 && int.TryParse(text[0], out var first) && first > Span + 1024) return first;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 32768;
    }
}
