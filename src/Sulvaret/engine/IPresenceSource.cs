using Sulvaret.Backend;
using Sulvaret.Model;
using static Sulvaret.Model.ProfileHuman;

namespace Sulvaret.Engine;

/// <summary>
/// Where the away tracker of a match hears the players' presence and publishes the local one.
/// </summary>
public interface IPresenceSource
{
    /// <summary>
    /// Calls <paramref name="changed"/> at every later change of the player's presence (not at once);
    /// disposing the handle ends the observation. A player without a profile is never heard.
    /// </summary>
    IDisposable Watch(string hid, Action<UserStatusSync> changed);

    /// <summary>Makes the local player's presence busy (in a match) and publishes it in his profile room.</summary>
    void PublishBusy();
}

/// <summary>
/// Presence through the synced profiles of one host: each player's presence value (fed by the
/// "_status" and "_statusACK" messages of his profile room, taken only from him, and by the
/// server's Offline notice when his last connection closes), and the local player's own profile.
/// </summary>
public sealed class ProfilePresence : IPresenceSource
{
    /// <summary>The observer key on a presence value: a newer tracker's observer replaces an older one's, other observers stay.</summary>
    public const string ObserverKey = "DriverAwaySolo";

    readonly VrelInit host;

    public ProfilePresence(VrelInit host) => this.host = host ?? throw new ArgumentNullException(nameof(host));

    public IDisposable Watch(string hid, Action<UserStatusSync> changed)
    {
        ArgumentNullException.ThrowIfNull(hid);
        ArgumentNullException.ThrowIfNull(changed);
        var handle = new Handle(changed);
        host.GetUser(hid, user =>
        {
            if (handle.ended || user?.GetProfile() is not ProfileHuman p) return;
            handle.live = p.liveStatus;
            p.liveStatus.On(changed, ObserverKey);
        });
        return handle;
    }

    public void PublishBusy() => host.GetUser(me =>
    {
        if (me?.GetProfile() is not ProfileHuman own) return;
        Log.Info(LogTag.AWAY, "PublishBusy", own.id);
        // published even when already busy: after a reconnection the others must hear it again
        own.status = new UserStatusSync(UserStatus.Busy, "");
    });

    sealed class Handle(Action<UserStatusSync> changed) : IDisposable
    {
        public bool ended;
        public Live<UserStatusSync>? live;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            // only our own observer: a newer tracker may have taken the key meanwhile
            if (live != null && live.cbk.TryGetValue(ObserverKey, out var current) && current == changed)
                live.cbk.Remove(ObserverKey);
        }
    }
}
