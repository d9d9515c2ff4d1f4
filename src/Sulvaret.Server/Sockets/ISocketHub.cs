using System.Net;

namespace Sulvaret.Server.Sockets;

/// <summary>One client connection on the default namespace, as the route layer sees it.</summary>
public interface ISocketConnection
{
    /// <summary>The connection's session id, unique while the server runs.</summary>
    string Id { get; }

    /// <summary>The peer's address, when the transport knows it.</summary>
    IPAddress? RemoteAddress { get; }

    /// <summary>"polling" or "websocket": the transport in use now.</summary>
    string Transport { get; }

    /// <summary>True from <see cref="ISocketHub.Connected"/> until the connection closes.</summary>
    bool IsConnected { get; }

    /// <summary>The route layer's own state for this connection (e.g. its signed-in identity).</summary>
    object? State { get; set; }

    /// <summary>Emits the "message" event with one string; false when the connection is closed. Callable from any thread; sends keep their order.</summary>
    bool Send(string text);

    /// <summary>Disconnects the client from the server's side.</summary>
    void Close();
}

/// <summary>
/// The Socket.IO endpoint's face to the route layer: connection events and the one "message" event.
/// Events of one connection are raised one at a time and in order (connected, messages, disconnected);
/// events of different connections may run at once on pool threads. Handlers must not block for long.
/// </summary>
public interface ISocketHub
{
    /// <summary>A client joined the default namespace.</summary>
    event Action<ISocketConnection>? Connected;

    /// <summary>A "message" event arrived with its single string argument.</summary>
    event Action<ISocketConnection, string>? Message;

    /// <summary>
    /// Optional asynchronous "message" handler: awaited one message at a time per connection, in
    /// arrival order, after <see cref="Message"/>; <see cref="Disconnected"/> waits for the ones
    /// pending. A connection with too many pending drops further messages (logged).
    /// </summary>
    Func<ISocketConnection, string, Task>? MessageAsync { get; set; }

    /// <summary>A connected client is gone; the text says why ("transport close", "ping timeout", ...).</summary>
    event Action<ISocketConnection, string>? Disconnected;

    /// <summary>Connections that have joined the default namespace and are open.</summary>
    int ConnectionCount { get; }

    /// <summary>A snapshot of the open connections.</summary>
    IReadOnlyList<ISocketConnection> Connections { get; }

    /// <summary>The open connection with this id, if any.</summary>
    ISocketConnection? Find(string id);

    bool Send(ISocketConnection connection, string text);

    void Close(ISocketConnection connection);
}
