using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// A client without a socket for offline matches: always connected, it hands every frame it
/// sends, at once and in order of making, to every other offline client with another hid. The
/// receiver's transport decrypts it and queues its handler on the single host, exactly as for a
/// server frame. Frames use the default session key.
/// </summary>
public class OfflineClient : Client
{
    static List<OfflineClient> instances => World.Current.Local<InstancesSlot>().value;
    sealed class InstancesSlot { public List<OfflineClient> value = new List<OfflineClient>(); } // one per world

    static OfflineClient() => Runtime.Resetting += ResetAll;

    /// <summary>How other offline clients deliver a frame to this one (its own <see cref="Base.Route"/>).</summary>
    public Action<string> onMessage;

    public OfflineClient(string id) : base(null, null)
    {
        this.id = id;
        onMessage = Route;
        instances.Add(this);
    }

    /// <summary>Every offline client made since the last reset, in order of making.</summary>
    public static IReadOnlyList<OfflineClient> Instances => instances;

    internal static void ResetAll() => instances.Clear();

    /// <summary>No socket: the session key stays the default.</summary>
    public override void SocketSetup(string? uri, string? skey) { }

    public override bool IsConnected() => true;

    public override void SendString(string data)
    {
        var own = RawId;
        var n = instances.Count; // clients made during delivery get the next frame
        for (var i = 0; i < n && i < instances.Count; i++)
        {
            var other = instances[i];
            if (other == this || other.RawId == own) continue;
            try { other.onMessage(data); }
            catch (Exception e)
            {
                // One receiver that cannot read the frame must not stop the others or the sender.
                Log.Error(LogTag.MSG, "Offline frame dropped by " + other.RawId, e.GetType().Name + ": " + e.Message);
            }
        }
    }

    /// <summary>
    /// The offline bus hands every frame to every peer, where a server would pass a room's frames
    /// to its members only and keep store commands to itself: the player's profile room and his
    /// profile's store writes reach the CPU's client too. Such a frame, of a room this peer has not
    /// joined, a store command or a join or leave of a room, is not for it and is passed over
    /// quietly; any other frame without a handler is the warning it would be from a server.
    /// </summary>
    protected override void Unhandled(string route)
    {
        var notJoinedRoom = route.StartsWith(RoomRoute, StringComparison.Ordinal) && !rooms.Contains(route[RoomRoute.Length..]);
        var forAServer = route.StartsWith(StoreRoute, StringComparison.Ordinal) || route is "core/join" or "core/leave";
        if (notJoinedRoom || forAServer) Log.Debug(LogTag.MSG, "not for this offline peer", RawId ?? "", route);
        else base.Unhandled(route);
    }

    const string RoomRoute = "core/room/";
    const string StoreRoute = "redis/";

    public override bool Join(object room)
    {
        var r = room as string ?? room.ToString() ?? "";
        if (!rooms.Add(r)) Log.Warning(LogTag.NET, "Already joined");
        return Send("core/join", r);
    }

    public override bool Leave(object room)
    {
        var r = room as string ?? room.ToString() ?? "";
        rooms.Remove(r);
        return Send("core/leave", r);
    }
}
