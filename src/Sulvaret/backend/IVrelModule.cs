namespace Sulvaret.Backend;

/// <summary>
/// A backend module registered on a host (<see cref="VrelInit.Use{T}"/>): told of quit, pause,
/// focus, login and connection events, one module after the other in registration order, on the
/// main thread. A hook that throws ends that pass of notifications. Every hook does nothing
/// unless the module says otherwise.
/// </summary>
public interface IVrelModule
{
    void OnQuit() { }
    void OnPause(bool pauseStatus) { }
    void OnFocus(bool hasFocus) { }
    void OnPreAuth() { }
    void OnPosAuth(string? preHid, string? posHid) { }
    void OnConnect() { }
    void OnDisconnect() { }
    void OnConnectionFail() { }
}
