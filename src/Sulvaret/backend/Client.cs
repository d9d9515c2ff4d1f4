using System.Globalization;

namespace Sulvaret.Backend;

/// <summary>
/// The backend client of a host: a <see cref="Base"/> that sets up its socket with the
/// authentication seed as session key, keeps the rooms it joined and offers the core routes
/// (rooms, room messages, size, stamp, members, the first sign-in step). When its connection
/// drops it queues "sign/restore" and a new join of every room, to go out first on reopening,
/// and drops the requests still waiting for a reply; when its owner closed it, the restore and
/// the re-joins are queued only when the owner connects again.
/// </summary>
public class Client : Base
{
    protected readonly HashSet<string> rooms = new(StringComparer.Ordinal);

    /// <summary>The sign-in and keep-alive companion, made anew by every "sign/handid" reply.</summary>
    public Signed? sign;

    /// <summary>
    /// The secret the server issued with the hid: it goes with the hid in "sign/handid" and
    /// "sign/restore", since a bare hid (public in rooms and links) proves nothing. Never logged.
    /// </summary>
    public string? secret;

    /// <summary>The longest secret taken from the server.</summary>
    public const int MaxSecretLength = 256;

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

    /// <summary>Asks the room's last stored stamp; "" when the room keeps nothing yet.</summary>
    public void Stamp(string room, Action<string> callback) => OnceSend(["core/stamp", room], reply =>
    {
        if (reply.Length > 0 && reply[0] is string s) callback(s);
        else if (reply.Length > 0 && reply[0] == null) callback("");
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

    /// <summary>
    /// Asks the server for the hid to use, with the secret kept for the current hid. The reply's
    /// hid (and the secret issued with a new one) replaces the current one, a new sign-in
    /// companion is made, then <paramref name="cbk"/> runs.
    /// </summary>
    public void SignHandId(Action cbk, string? hid)
    {
        handIdAsked = (hid, secret);
        Once("sign/handid", reply =>
        {
            handIdAsked = null;
            if (reply.Length == 0 || reply[0] is not string newHid || newHid.Length == 0)
            {
                Log.Error(LogTag.AUTH, "sign/handid", "reply without a hid; keeping the current one");
                return;
            }
            TakeIdentity(newHid, reply.Length > 1 ? reply[1] : null);
            OnSignedIn();
            cbk();
        });
        SendHandId(hid, secret);
    }

    // A "sign/handid" not answered yet, and whether it went out on a connection (sent while open,
    // or queued and sent on the opening). One that went out and was cut off by a drop is asked
    // again on the reopening: the reply is lost with the connection, and a restore proves nothing
    // for a new player.
    (string? Hid, string? Secret)? handIdAsked;
    bool handIdOnWire;

    void SendHandId(string? hid, string? withSecret) =>
        handIdOnWire = withSecret == null ? Send("sign/handid", hid) : Send("sign/handid", hid, withSecret);

    /// <summary>
    /// Takes a hid the server gave, with the secret that came with it. Without a secret the
    /// current one stays only when the hid is the same; a secret that is not a sane text is dropped.
    /// </summary>
    internal void TakeIdentity(string hid, object? issued)
    {
        var same = hid == RawId;
        id = hid;
        if (issued is string s && s.Length > 0 && s.Length <= MaxSecretLength) secret = s;
        else
        {
            if (issued != null) Log.Error(LogTag.AUTH, "secret of the reply is not a text; dropped");
            if (!same) secret = null;
        }
    }

    /// <summary>The "sign/handid" reply arrived: a new sign-in companion replaces the old one, whose keep-alive stops.</summary>
    protected virtual void OnSignedIn()
    {
        sign?.Stop();
        sign = new Signed(this);
    }

    /// <summary>Re-attaches the connection to the hid: ["sign/restore", hid] and the secret when there is one.</summary>
    public void Restore()
    {
        if (secret == null) Send("sign/restore", id);
        else Send("sign/restore", id, secret);
    }

    protected override void OnStatusChanged(Status v)
    {
        if (v == Status.open)
        {
            reattachQueued = false; // the opening sends what waits, the restore first
            if (handIdAsked != null) handIdOnWire = true;
        }
        sign?.UpdateStatus();
    }

    // The restore and the re-joins wait for the next opening.
    bool reattachQueued;

    /// <summary>
    /// On close: drop the waiting requests, and after a drop queue the restore and the re-joins. A
    /// connection its owner closed (the Q key, the application's quit) queues nothing: it may never
    /// open again, and the owner's <see cref="Base.Connect"/> queues them.
    /// </summary>
    public override void UpdateStatus()
    {
        if (status != Status.close) return;
        var dropped = DropWaitingRequests();
        if (dropped > 0) Log.Warning(LogTag.NET, "Invokense<object[]>.Clear()", dropped);
        if (!ClosedByOwner) QueueReattach();
    }

    protected override void OnOwnerConnect()
    {
        var closedByOwner = ClosedByOwner;
        base.OnOwnerConnect();
        // The owner's close queued nothing; a close not heard yet will queue them itself.
        if (closedByOwner && status == Status.close) QueueReattach();
    }

    void QueueReattach()
    {
        if (reattachQueued) return;
        reattachQueued = true;
        // Frames sent between the drop and this moment already wait: the restore and the joins go before them.
        QueueFirst(() =>
        {
            if (handIdAsked is { } asked && handIdOnWire) SendHandId(asked.Hid, asked.Secret);
            else Restore();
            foreach (var r in rooms.ToArray())
            {
                rooms.Remove(r);
                Join(r);
            }
        });
    }
}
