using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Model;

/// <summary>
/// Presence: each loaded player's online, offline or busy state, exchanged in his profile room.
/// A presence message in the room "&lt;hid&gt;:profile" is taken only from that hid.
/// </summary>
public partial class ProfileHuman
{
    public enum UserStatus { Online = 0, Offline = 1, Busy = 2, Unknown = 3 }

    public enum MsgAction { _status = 0, _statusACK = 1 }

    /// <summary>One player's presence as it travels and as it is held.</summary>
    public sealed class UserStatusSync
    {
        public UserStatus mode;
        public DateTime? UTC;
        public string? scene;

        /// <summary>An empty value, for the JSON mapping.</summary>
        public UserStatusSync() { }

        /// <summary>A value made now; an empty scene is the active scene's name.</summary>
        public UserStatusSync(UserStatus mode, string scene)
        {
            this.mode = mode;
            this.scene = scene.Length == 0 ? SceneManager.ActiveScene : scene;
            UTC = DateTime.UtcNow;
        }

        /// <summary>In a match (either orientation of the match table), or no scene known.</summary>
        public bool InGamplay() => scene == null || scene.StartsWith("Gameplay", StringComparison.Ordinal);

        public override string ToString() => mode + " " + (scene ?? "NULL");
    }

    public const string StatusTimeoutScene = "StatusAllStoACK";
    public const float StatusAckSeconds = 2f;

    public Live<UserStatusSync> liveStatus;

    /// <summary>The current presence; setting it publishes "_status" in this profile's room first.</summary>
    public UserStatusSync status
    {
        get => liveStatus.GetValue();
        set
        {
            router?.Publish(MsgAction._status, value);
            liveStatus.Set(value);
        }
    }

    bool FromOwner(string from, string action)
    {
        if (from == id) return true;
        Log.Warning(LogTag.SOCIAL, "Presence dropped: not from the profile's player", action, id, from);
        return false;
    }

    /// <summary>A "_status" of this profile's player: taken in any mode; an online or busy one is answered with the own presence.</summary>
    public void FilterStatus(string from, UserStatusSync st)
    {
        if (st == null || !FromOwner(from, nameof(MsgAction._status))) return;
        liveStatus.Set(st);
        if (st.mode != UserStatus.Online && st.mode != UserStatus.Busy) return;
        if (ItsMe()) return;   // our own message coming back: nobody to answer
        vrel?.GetUser(me =>
        {
            if (me?.GetProfile() is ProfileHuman own) own.router?.Send(from, MsgAction._statusACK, own.status);
        });
    }

    /// <summary>The answer of this profile's player; taken unless its mode is unknown.</summary>
    public void FilterStatusACK(string from, UserStatusSync st)
    {
        Log.Info(LogTag.SOCIAL, "FilterStatusACK", from, st);
        if (st == null || !FromOwner(from, nameof(MsgAction._statusACK))) return;
        if (st.mode != UserStatus.Unknown) liveStatus.Set(st);
    }

    /// <summary>Makes <paramref name="st"/> the presence after <paramref name="seconds"/> unless this player's "_statusACK" is processed first.</summary>
    public void StoStatusACK(UserStatusSync st, float seconds) =>
        router?.SetTimeOut(id, MsgAction._statusACK, () => liveStatus.Set(st), seconds);

    public void StoStatusClear() => router?.StoClear(id, MsgAction._statusACK, true);

    // ------------------------------------------------------------ the local player's presence

    /// <summary>Sets the local player's presence; with <paramref name="sync"/> it is published and online users must answer within 2 s.</summary>
    public static void SetStatus(UserStatus st, bool sync)
    {
        Log.Info(LogTag.SOCIAL, "SetStatus", st, sync);
        VrelInit.Instance.GetUser(me =>
        {
            if (me?.GetProfile() is not ProfileHuman own) return;
            StatusAllStoACKClear([me]);
            if (own.status.mode == st) return;
            if (sync)
            {
                own.status = new UserStatusSync(st, "");
                if (st == UserStatus.Online) StatusAllStoACK([me]);
            }
            else own.liveStatus.Set(new UserStatusSync(st, ""));
        });
    }

    /// <summary>Publishes the own presence again.</summary>
    public static void RefreshStatus() => VrelInit.Instance.GetUser(me =>
    {
        if (me?.GetProfile() is ProfileHuman own) own.status = own.status;
    });

    /// <summary>Makes <paramref name="status"/> the only observer of the player's presence (called at each later change).</summary>
    public static void LiveStatusOnce(string hid, Action<UserStatusSync> status)
    {
        Log.Info(LogTag.SOCIAL, "GetLiveStatus", hid);
        VrelInit.Instance.GetUser(hid, user =>
        {
            if (user?.GetProfile() is ProfileHuman p) p.liveStatus.Once(status);
        });
    }

    static IEnumerable<ProfileHuman> CachedProfiles(IEnumerable<User> except)
    {
        var skip = new HashSet<User>(except, ReferenceEqualityComparer.Instance);
        foreach (var u in User.GetCached())
            if (!skip.Contains(u) && u.GetProfile() is ProfileHuman p) yield return p;
    }

    public static void StatusAllStoACK(IEnumerable<User> except)
    {
        foreach (var p in CachedProfiles(except))
            if (p.status.mode == UserStatus.Online)
                p.StoStatusACK(new UserStatusSync(UserStatus.Offline, StatusTimeoutScene), StatusAckSeconds);
    }

    public static void StatusAllStoACKClear(IEnumerable<User> except)
    {
        foreach (var p in CachedProfiles(except)) p.StoStatusClear();
    }

    public static void SetAllStatus(UserStatus st)
    {
        foreach (var p in CachedProfiles([]))
            if (p.status.mode != st) p.liveStatus.Set(new UserStatusSync { mode = st, scene = "" });
    }

    public static void CleanLiveStatus()
    {
        foreach (var p in CachedProfiles([])) p.liveStatus.CleanOn();
    }
}
