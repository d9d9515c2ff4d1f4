namespace Sulvaret.Backend;

/// <summary>
/// The socket a client talks through: one connection to the backend endpoint carrying events
/// named "message" with one string argument. Its events may be raised on another thread.
/// </summary>
public interface ISocketConnection
{
    bool connected { get; }
    Action? onOpen { get; set; }
    Action? onClose { get; set; }
    Action<byte[]>? onMessage { get; set; }
    Action<string>? onError { get; set; }
    void Connect();
    void Close();
    void SendString(string str);
}
