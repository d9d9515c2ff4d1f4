using System.Net;
using System.Net.Sockets;

namespace Sulvaret.Tests.Support;

/// <summary>Free loopback ports for servers the tests start.</summary>
public static class LoopbackPort
{
    /// <summary>A port free on 127.0.0.1 now (someone may take it before it is used).</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
