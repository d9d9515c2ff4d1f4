/*
 * Tests the backend client's connection handling: what it queues while closed, what it sends first
 * on reopening, which requests a drop forgets and how replies reach their callbacks.
 * ScriptedClient gives Client a ScriptedSocket, which does nothing by itself: the test raises the
 * open and close events, reads the encrypted frames from Sent and feeds replies in through Route
 * or onMessage. Json and Frame decrypt and encrypt with the client's own seed. Replies need a few
 * runtime steps before their callbacks are checked.
 */
using System.Text;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Online;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Backend;

/// <summary>A socket stand-in driven by the test (test double of the online socket).</summary>
public sealed class ScriptedSocket : ISocketConnection
{
    /// <summary>
    /// Frames in the order of sending, still encrypted. The list outlives a reconnection, so tests
    /// clear it to look at one phase only.
    /// </summary>
    public readonly List<string> Sent = new();
    public bool connected { get; set; }
    public Action? onOpen { get; set; }
    public Action? onClose { get; set; }
    public Action<byte[]>? onMessage { get; set; }
    public Action<string>? onError { get; set; }
    /// <summary>
    /// Opens nothing: after the client connects, the connection stays down until the test calls
    /// Open.
    /// </summary>
    public void Connect() { }
    /// <summary>
    /// Raises no close event. The test decides when the client hears of the close by calling Drop,
    /// which lets a reopening be asked for before that.
    /// </summary>
    public void Close() { }
    public void SendString(string str) { lock (Sent) Sent.Add(str); }

    /// <summary>
    /// The flag is set before the callback, so that a client sending its queue from onOpen already
    /// finds the socket connected.
    /// </summary>
    public void Open() { connected = true; onOpen?.Invoke(); }
    public void Drop() { connected = false; onClose?.Invoke(); }
}

/// <summary>A client whose socket is the scripted one.</summary>
public sealed class ScriptedClient(string seed) : Client("http://127.0.0.1:9", seed)
{
    /// <summary>
    /// A field initializer of a derived class runs before the base constructor, so the socket
    /// exists even if CreateSocket is called from there. Every call gets this same instance.
    /// </summary>
    readonly ScriptedSocket socket = new();
    public ScriptedSocket Socket => socket;
    protected override ISocketConnection CreateSocket(Uri uri) => socket;
}

public sealed class ClientTests : RuntimeTest
{
    /// <summary>
    /// Serves as the client's seed and as the key in Json and Frame; the first test checks that the
    /// client's skey equals it.
    /// </summary>
    const string Seed = "abcdefghijklmnop";

    static string Json(string frame) => AES.Decrypt(frame, Seed);

    static string Frame(params object?[] args) => AES.Encrypt(SimpleCast.Write(args)!, Seed);

    [Fact]
    public void Frames_sent_while_closed_go_out_in_order_on_opening_before_the_open_callback()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed);
        Assert.Equal(Seed, c.skey);
        var order = new List<string>();
        // Records how many frames were out when the callback ran: "open:2" proves that both queued
        // frames went before it.
        c.onOpen = () => order.Add("open:" + c.Socket.Sent.Count);
        // Send returns false when the frame has to wait for the connection and true when it goes
        // out at once.
        Assert.False(c.Send("a/1"));
        Assert.False(c.Send("a/2", 2));
        c.Socket.Open();
        Assert.Equal(["[\"a/1\"]", "[\"a/2\",2]"], c.Socket.Sent.Select(Json));
        Assert.Equal(["open:2"], order);
        Assert.True(c.Send("a/3"));
        Assert.Equal(Base.Status.open, c.status);
        Assert.NotNull(c.GetStatusTime(Base.Status.open));
        Assert.Null(c.GetStatusTime(Base.Status.opening));
    }

    // How the owner's close and reopening meet the socket's close event: the close heard before the
    // reopening, the reopening asked before the close is heard (Q then W at once), and a drop that
    // came first (the owner then closes a connection that was already down).
    [Theory]
    [InlineData("close", "heard", "connect")]
    [InlineData("close", "connect", "heard")]
    [InlineData("drop", "close", "connect")]
    public void A_connection_its_owner_closed_queues_nothing_and_its_reopening_sends_the_restore_and_the_rejoins_once_first(string first, string second, string third)
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed) { id = "h1" };
        c.Socket.Open();
        c.Join("social");
        c.Join("t1:t2#7");
        var answered = false;
        // Leaves one request unanswered, which the close or drop must forget without calling its
        // callback.
        c.Stamp("social", _ => answered = true);
        c.Socket.Sent.Clear();
        foreach (var step in new[] { first, second, third })
        {
            switch (step)
            {
                case "close": c.Close(); break;
                case "connect": c.Connect(); break;
                // Both words raise the same socket event; what differs is whether it comes after
                // the owner's Close or before it.
                case "heard": case "drop": c.Socket.Drop(); break;
            }
            // Applies to the first row only, where the close is heard before any reopening is
            // asked for.
            if (step == "heard" && second == "heard") Assert.Equal(0, c.QueuedFrames); // closed for good, as far as it knows
        }
        Assert.True(Logs.Contains("Invokense<object[]>.Clear() / 1", LogLevel.Warning));
        c.Send("later");
        c.Socket.Open();
        // The exact list also rules out duplicates: closing and dropping both happen in every row,
        // yet the restore and each join go out once, ahead of the frame sent while down.
        Assert.Equal(["[\"sign/restore\",\"h1\"]", "[\"core/join\",\"social\"]", "[\"core/join\",\"t1:t2#7\"]", "[\"later\"]"],
            c.Socket.Sent.Select(Json));
        Assert.False(answered);
    }

    [Fact]
    public void A_quitting_host_closes_for_good_with_nothing_queued_and_refuses_to_connect_again()
    {
        var host = new GameObject("host").AddComponent<ScriptedHost>();
        var c = host.Scripted;
        c.id = "h1";
        c.Socket.Open();
        c.Join("t1:t2#7");
        c.Socket.Sent.Clear();
        // Remembers the log position, since the join made above may be logged legitimately; only
        // entries from the quit onwards are searched.
        var before = Logs.Entries.Count();
        Application.Quit();
        Assert.True(Logs.Contains("Close() Manual"));
        // An ordinary drop queues the restore and the rejoins; after the quit the same event must
        // leave the queue empty.
        c.Socket.Drop();
        Runtime.StepFrames(2);
        Assert.Equal(0, c.QueuedFrames);
        c.Connect();
        Assert.True(Logs.Contains("Connect() refused: the application is quitting"));
        c.Socket.Open(); // even a socket that opened anyway gets neither the restore nor the table's join
        Assert.DoesNotContain(c.Socket.Sent.Select(Json), f => f.StartsWith("[\"sign/restore\"", StringComparison.Ordinal) || f.StartsWith("[\"core/join\"", StringComparison.Ordinal));
        // The log is searched as well, to catch a restore or join that was attempted but never
        // reached the socket.
        Assert.DoesNotContain(Logs.Entries.Skip(before), e => e.Text.Contains("\"sign/restore\"", StringComparison.Ordinal) || e.Text.Contains("\"core/join\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_drop_queues_the_restore_and_the_rejoins_first_and_forgets_waiting_requests()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed) { id = "h1" };
        c.Socket.Open();
        c.Join("social");
        c.Join("global");
        var answered = false;
        c.Stamp("social", _ => answered = true);
        c.Socket.Sent.Clear();

        // The restore and the joins are queued by the drop itself, so the frame sent next lines up
        // behind them.
        c.Socket.Drop();
        Assert.True(Logs.Contains("Invokense<object[]>.Clear() / 1", LogLevel.Warning));
        c.Send("later");
        c.Socket.Open();
        Assert.Equal(["[\"sign/restore\",\"h1\"]", "[\"core/join\",\"social\"]", "[\"core/join\",\"global\"]", "[\"later\"]"],
            c.Socket.Sent.Select(Json));

        c.Route(Frame("core/stamp", "late")); // the old reply finds the handler but nobody waits
        Runtime.StepFrames(2);
        Assert.False(answered);
        // The forgotten request must not swallow this one: if the client still took it as pending,
        // no new frame would go out.
        c.Stamp("social", _ => answered = true); // asked again after the reconnection: sent again
        Assert.Equal("[\"core/stamp\",\"social\"]", Json(c.Socket.Sent[^1]));
    }

    [Fact]
    public void A_sign_in_cut_off_by_a_drop_is_asked_again_on_the_reopening_and_answered_once()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed);
        c.Socket.Open();
        var signed = 0;
        c.SignHandId(() => signed++, null);
        c.Socket.Drop();                        // the question went out, the reply never came
        c.Socket.Open();
        // The caller asked once; the second question comes from the reopening. There is no id yet,
        // so no restore is sent.
        Assert.Equal(["[\"sign/handid\",null]", "[\"sign/handid\",null]"], c.Socket.Sent.Select(Json));
        c.Route(Frame("sign/handid", "NEWID", "s3cr3t"));
        Runtime.StepFrames(2);
        Assert.Equal(1, signed);
        Assert.Equal("NEWID", c.RawId);
        // Answered: the next drop restores the identity instead of asking for one.
        c.Socket.Sent.Clear();
        c.Socket.Drop();
        c.Socket.Open();
        // Both values of the reply come back in the restore, and it is the first frame after the
        // reopening.
        Assert.Equal("[\"sign/restore\",\"NEWID\",\"s3cr3t\"]", Json(c.Socket.Sent[0]));
    }

    [Fact]
    public void Room_size_coalesces_per_room_and_hotel_drops_null_members()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed);
        c.Socket.Open();
        var sizes = new List<int>();
        c.RoomSize("social", sizes.Add);
        c.RoomSize("social", sizes.Add);
        c.RoomSize("global", sizes.Add);
        // Three calls make two frames, because the second call for social shares the request
        // already waiting. Its single reply of 5 then serves both callbacks, giving 5, 5, 9.
        Assert.Equal(2, c.Socket.Sent.Count);
        c.Route(Frame("core/size/social", 5));
        c.Route(Frame("core/size/global", 9));
        string[]? hids = null;
        c.Hotel("social", h => hids = h);
        c.Route(Frame("core/hotel", "a", null, "b"));
        Runtime.StepFrames(2);
        Assert.Equal([5, 5, 9], sizes);
        Assert.Equal(["a", "b"], hids!);
        // The null entry is left out of the result and logged once.
        Assert.Equal(1, Logs.Count("Client.Hotel item null"));
    }

    [Fact]
    public void Socket_events_from_another_thread_are_brought_to_the_main_thread()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed);
        var ranOn = -1;
        c.On("push/x", _ => ranOn = Environment.CurrentManagedThreadId);
        Runtime.Step();
        // Raises the socket's events on a thread of its own, the opening first, then a valid frame
        // and an undecodable one.
        var worker = new Thread(() =>
        {
            c.Socket.connected = true;
            c.Socket.onOpen!();
            c.Socket.onMessage!(Encoding.UTF8.GetBytes(Frame("push/x")));
            c.Socket.onMessage!(Encoding.UTF8.GetBytes("garbage"));
        });
        worker.Start();
        worker.Join();
        Assert.Equal(Base.Status.close, c.status); // not changed on the socket's thread
        // The error is logged before any step has run, so decoding already happens on the socket's
        // thread; only the status change and the handlers wait for the main thread.
        Assert.True(Logs.Contains("Undecodable frame dropped", LogLevel.Error));
        Runtime.StepFrames(2);
        Assert.Equal(Base.Status.open, c.status);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void Reading_an_empty_hid_warns_and_already_joined_rooms_warn()
    {
        _ = VrelInit.Instance;
        var c = new ScriptedClient(Seed);
        Assert.Null(c.id);
        Assert.True(Logs.Contains("[AUTH] vrel.core.id is NULL", LogLevel.Warning));
        // The socket was never opened, yet the room counts as joined below: membership is the
        // client's own record.
        c.Join("r");
        c.Join("r");
        Assert.True(Logs.Contains("Already joined / r", LogLevel.Warning));
        Assert.True(c.IsJoined("r"));
        // One Leave undoes two Joins, so joins are not counted.
        c.Leave("r");
        Assert.False(c.IsJoined("r"));
    }
}
