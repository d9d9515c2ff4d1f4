using System.Globalization;

namespace Sulvaret.Backend;

/// <summary>
/// The backend client of a host: a <see cref="Base"/> that sets up its socket with the
/// authentication seed as session key, keeps the rooms it joined and offers the core routes
/// (rooms, room messages, size, stamp, members, the first sign-in step). When its connection
/// closes it queues "sign/restore" and a new join of every room, to go out first on reopening,
/// and drops the requests still waiting for a reply.
/// </summary>
public class Client : Base
{
    protected readonly HashSet<string> rooms = new(StringComparer.Ordinal);

    public Client(string? uri, string? authSeed)
    {
        SocketSetup(uri, authSeed);
        var now = DateTime.Now;
        Log.Info(LogTag.NET, "Client Start", now.ToString("D", CultureInfo.InvariantCulture) + " " +
                 now.ToString("T", CultureInfo.InvariantCulture) + " " + now.Millisecond.ToString(CultureInfo.InvariantCulture));
    }

    static string RoomText(object? room) => room as string ?? Convert.ToString(room, CultureInfo.InvariantCulture) ?? "";

    public IReadOnlyCollection<string> Rooms => rooms;

    public bool IsJoined(object room) => rooms.Contains(RoomText(room));

    public virtual bool Join(object room)
    {
        var r = RoomText(room);
        if (!rooms.Add(r)) Log.Warning(LogTag.NET, "Already joined", r);
        return Send("core/join", r);
    }

    public virtual bool Leave(object room)
    {
        var r = RoomText(room);
        rooms.Remove(r);
        return Send("core/leave", r);
    }

    public bool RoomSend(IEnumerable<object> room, object? value) =>
        Send("core/room/" + string.Join("/", room.Select(RoomText)), value);

    public bool RoomSend(object room, object? value) => RoomSend([room], value);

    public bool RoomUserSend(object room, string user, object? value) => RoomSend([room, user], value);

    /// <summary>A lasting handler for the room's messages (replacing an earlier one), then a join.</summary>
    public void RoomMessage(object room, Action<string, object?[]> callback)
    {
        On("core/room/" + RoomText(room), callback);
        Join(room);
    }

    public void RoomMessage(object room, Action<object?[]> callback) => RoomMessage(room, (_, args) => callback(args));

    public void RoomLeave(object room)
    {
        Off("core/room/" + RoomText(room));
        Leave(room);
    }

    public void Ping(object? arg, Action<object?[]> callback) => OnceSend(["core/ping", arg], callback);

    public void RoomSize(string room, Action<int> callback) => OnceSend(["core/size/" + room, room], reply =>
    {
        if (reply.Length > 0 && reply[0] is int n) callback(n);
        else Log.Error(LogTag.NET, "Client.RoomSize", room, "reply is not a count");
    });

    public void Stamp(string room, Action<string> callback) => OnceSend(["core/stamp", room], reply =>
    {
        if (reply.Length > 0 && reply[0] is string s) callback(s);
        else Log.Error(LogTag.NET, "Client.Stamp", room, "reply is not a stamp");
    });

    public void Hotel(string room, Action<string[]> callback) => OnceSend(["core/hotel", room], reply =>
    {
        var hids = new List<string>(reply.Length);
        foreach (var item in reply)
        {
            if (item is string h) hids.Add(h);
            else Log.Error(LogTag.NET, "Client.Hotel item null");
        }
        callback(hids.ToArray());
    });

    public void SignHandId(Action cbk) => SignHandId(cbk, RawId);

    /// <summary>Asks the server for the hid to use; the reply's hid replaces the current one, then <paramref name="cbk"/> runs.</summary>
    public void SignHandId(Action cbk, string? hid)
    {
        Once("sign/handid", reply =>
        {
            if (reply.Length == 0 || reply[0] is not string newHid || newHid.Length == 0)
            {
                Log.Error(LogTag.AUTH, "sign/handid", "reply without a hid; keeping the current one");
                return;
            }
            id = newHid;
            OnSignedIn();
            cbk();
        });
        Send("sign/handid", hid);
    }

    /// <summary>The "sign/handid" reply arrived; the sign-in companion of the online client is made here.</summary>
    protected virtual void OnSignedIn() { }

    public void Restore() => Send("sign/restore", id);

    /// <summary>On close: queue the restore and the re-joins and drop the waiting requests.</summary>
    public override void UpdateStatus()
    {
        if (status != Status.close) return;
        Restore();
        var dropped = DropWaitingRequests();
        if (dropped > 0) Log.Warning(LogTag.NET, "Invokense<object[]>.Clear()", dropped);
        foreach (var r in rooms.ToArray())
        {
            rooms.Remove(r);
            Join(r);
        }
    }
}
