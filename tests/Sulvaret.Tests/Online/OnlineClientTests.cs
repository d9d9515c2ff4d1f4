/*
 * Drives the online host and its client at two levels: over a live loopback server, and over a
 * scripted socket that moves only when the test says so. The live tests set the url, take the host
 * and step in wall time until the server has recorded the expected frames, so they check order and
 * rough timing. The scripted tests sign a host in by routing an encrypted reply by hand, then step
 * frame time and decrypt what was sent, so they can check periods to a fraction of a second.
 * Between them, a small class checks how endpoints of the wrong scheme are refused. The host is
 * process-wide state, so its url must be set, or its scripted double added, before the instance is
 * first read.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Backend;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Online;

/// <summary>The online host and client against the real Socket.IO server with a sign-in stand-in.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OnlineClientTests : RuntimeTest
{
    /// <summary>
    /// xUnit builds the class anew for each test, so a test has its own peer and the connection
    /// indexes used below start at 0.
    /// </summary>
    readonly SignInPeer peer = new();

    public override void Dispose()
    {
        base.Dispose();
        peer.Dispose();
    }

    VrelInit Host()
    {
        // The url comes first because the host makes its client from it when Instance is first
        // read; set afterwards, it would miss the first connection.
        VrelInit.url = peer.Url;
        return VrelInit.Instance;
    }

    /// <summary>
    /// The client has no socket when its endpoint was refused, so this holds only for a host with
    /// an http or https url.
    /// </summary>
    static SocketIOConnection SocketOf(VrelInit host) => (SocketIOConnection)host.core!.SocketConnection!;

    string[] Routes(string conn) => peer.FramesOf(conn).Select(f => f.Route).ToArray();

    /// <summary>
    /// The index is checked before it is used, so this can be polled before the connection exists:
    /// Saw(1, "sign/alive") is simply false until a second connection has come and sent its
    /// keep-alive.
    /// </summary>
    bool Saw(int connIndex, string route, int count = 1) =>
        peer.Connects.Count > connIndex && Routes(peer.Connects[connIndex].conn).Count(r => r == route) >= count;

    [Fact]
    public void An_opening_that_comes_before_the_owner_listens_is_handed_over_once_it_does()
    {
        // The connection starts when it is made; on loopback it may open before its callbacks are set.
        using var w = new SocketIOConnection(new Uri(peer.Url));
        // No callback is set yet, so the state alone tells of the opening, and the event has to be
        // kept for later.
        Assert.True(RealTime.StepUntil(() => w.Current == SocketIOConnection.State.Open), "the connection opened");
        var events = new List<string>();
        w.onOpen = () => events.Add("open");
        Assert.Empty(events);                   // held until all three callbacks are there
        w.onClose = () => events.Add("close");
        w.onMessage = _ => events.Add("message");
        // Nothing is stepped after the third callback is set, so the held opening is delivered by
        // that assignment itself and not by a later frame.
        Assert.Equal(["open"], events);
        w.onOpen = () => events.Add("open again");
        Assert.Equal(["open"], events);          // handed over once
    }

    [Fact]
    public void A_first_start_gets_a_hid_and_a_secret_that_the_next_start_presents_again()
    {
        var host = Host();
        Assert.True(RealTime.StepUntil(() => host.signed));
        var hid = host.core!.RawId!;
        var secret = host.core.secret!;
        Assert.Matches("^[A-Z0-9]{5}$", hid);
        Assert.True(peer.Knows(hid, secret));
        Assert.Equal(hid, VrelInit.GetHID(0));
        Assert.Equal(secret, VrelInit.GetSecret(0));
        // Frame 0 of connection 0 is the sign-in, which goes out ahead of anything else the client
        // has to say.
        var first = peer.FramesOf(peer.Connects[0].conn)[0];
        Assert.Equal("sign/handid [\"\"]", first.ToString()); // a first start asks with an empty hid and no secret

        Restart();
        host = Host();
        Assert.Equal(hid, host.core!.RawId); // the stored hid lets the game go on before the reply
        Assert.True(RealTime.StepUntil(() => host.signed));
        Assert.Equal(2, peer.Connects.Count);
        // The second start sends the stored pair as two arguments, in the order hid, then secret;
        // the server answers with the same identity, as the next checks show.
        Assert.Equal("sign/handid " + SimpleCast.Write(new[] { hid, secret }), peer.FramesOf(peer.Connects[1].conn)[0].ToString());
        Assert.Equal(hid, host.core.RawId);
        Assert.Equal(secret, host.core.secret);
        Assert.Equal(secret, VrelInit.GetSecret(0));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_sent_before_the_first_opening_follow_the_sign_in_and_precede_the_keep_alive()
    {
        var host = Host();
        // No frame has been stepped since the host was made, so the join and both sends have to
        // wait in the client.
        host.core!.Join("social");
        host.core.Send("test/one", 1);
        host.core.Send("test/two", 2);
        Assert.True(RealTime.StepUntil(() => Saw(0, "sign/alive")));
        // The whole list is compared, so a frame sent twice or out of its place fails as well as a
        // missing one.
        Assert.Equal(["sign/handid", "core/join", "test/one", "test/two", "sign/alive"], Routes(peer.Connects[0].conn));
        // The keep-alive is routine: its lines stay below the console's level, the other frames' do not.
        Assert.True(RealTime.StepUntil(() => Logs.Entries.Any(e => e.Text.Contains("<---") && e.Text.Contains("sign/alive"))));
        var alive = Logs.Entries.Where(e => e.Text.Contains("sign/alive")).ToArray();
        // Assert.All passes on an empty list; the wait above makes sure that at least the reply's
        // line is there.
        Assert.All(alive, e => Assert.Equal(LogLevel.Debug, e.Level));
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("---> / [\"test/one\""));
    }

    [Fact]
    public void A_connection_killed_on_the_server_comes_back_about_a_second_later_with_restore_joins_queued_frames_then_keep_alive()
    {
        var host = Host();
        var module = host.Use<RecordingModule>();
        host.core!.Join("social");
        host.core.Join("global");
        Assert.True(RealTime.StepUntil(() => Saw(0, "sign/alive")));
        var hid = host.core.RawId!;
        var secret = host.core.secret!;

        // The close is seen through its event: on a machine that stalls the test for a second, the
        // close and the reopening can both be handled in one frame, and the status never rests on close.
        var closed = false;
        host.core.Closed += () => closed = true;
        // Read from the server's clock, the same one that stamps atMs, so the two can be
        // subtracted to get the reconnection delay.
        var killedAt = peer.NowMs;
        peer.Kill(peer.Connects[0].conn);
        Assert.True(RealTime.StepUntil(() => closed));
        // Both sends come after the close was noticed and are queued; they must follow the joins,
        // which are replayed in the order they were first made.
        host.core.Send("test/meanwhile", 1);
        host.core.Send("test/meanwhile", 2);
        Assert.True(RealTime.StepUntil(() => Saw(1, "sign/alive")));

        var delay = peer.Connects[1].atMs - killedAt;
        // The retry is due after about one second; the wide range leaves room for the handshake
        // and a slow machine, yet still catches an immediate retry.
        Assert.InRange(delay, 700, 2000);
        var frames = peer.FramesOf(peer.Connects[1].conn).Select(f => f.ToString()).ToArray();
        Assert.Equal([
            "sign/restore " + SimpleCast.Write(new[] { hid, secret }),
            "core/join [\"social\"]",
            "core/join [\"global\"]",
            "test/meanwhile [1]",
            "test/meanwhile [2]",
            "sign/alive []",
        ], frames);
        // The module was added before the first opening, so it hears that one too, then one
        // disconnect and one connect for the single kill.
        Assert.Equal(["connect", "disconnect", "connect"], module.Heard);
        Assert.Equal(hid, host.core.RawId);
    }

    [Fact]
    public void During_an_outage_a_new_attempt_comes_about_once_a_second_and_the_restarted_server_gets_restore_first()
    {
        var host = Host();
        Assert.True(RealTime.StepUntil(() => Saw(0, "sign/alive")));
        var socket = SocketOf(host);
        peer.Stop();
        Assert.True(RealTime.StepUntil(() => host.core!.status == Base.Status.close));
        var before = socket.Attempts;
        RealTime.Step(3.3);
        // At one attempt a second, 3.3 seconds give about three; one more or less is allowed for
        // where the window falls between attempts.
        Assert.InRange(socket.Attempts - before, 2, 4);
        // Target is the state the owner wants and Current the state the socket is in; an outage
        // changes only the second, which is why the attempts go on.
        Assert.Equal(SocketIOConnection.State.Open, socket.Target);

        peer.Start();
        Assert.True(RealTime.StepUntil(() => Saw(1, "sign/alive")));
        var routes = Routes(peer.Connects[1].conn);
        Assert.Equal("sign/restore", routes[0]);
        Assert.Equal("sign/alive", routes[^1]);
        Assert.True(host.core!.IsConnected());
    }

    [Fact]
    public void The_server_keep_alive_period_sets_the_pace_of_the_next_keep_alives()
    {
        peer.AliveReply = [1];
        var host = Host();
        Assert.True(RealTime.StepUntil(() => Saw(0, "sign/alive", 3), 6));
        var at = peer.FramesOf(peer.Connects[0].conn).Where(f => f.Route == "sign/alive").Select(f => f.AtMs).ToArray();
        // The gap after the first keep-alive is left out, since that one was sent before any reply
        // had given a period.
        Assert.InRange(at[2] - at[1], 700, 1600);
        Assert.Equal(1, host.core!.sign!.frequency);
    }

    [Fact]
    public void A_connection_closed_by_its_owner_stays_closed_until_asked_to_connect()
    {
        var host = Host();
        Assert.True(RealTime.StepUntil(() => Saw(0, "sign/alive")));
        var socket = SocketOf(host);
        host.core!.Close();
        Assert.True(RealTime.StepUntil(() => peer.Drops.Count == 1));
        // Long enough for two of the one-second retries, so a client that wrongly reconnected
        // would show up as a second connection.
        RealTime.Step(2.2);
        Assert.Single(peer.Connects);
        Assert.Equal(SocketIOConnection.State.Closed, socket.Current);

        host.core.Connect();
        Assert.True(RealTime.StepUntil(() => Saw(1, "sign/alive")));
        // The hid survives the owner's close, so connecting again restores the session instead of
        // signing in afresh.
        Assert.Equal("sign/restore", Routes(peer.Connects[1].conn)[0]);
    }
    [Fact]
    public void A_connection_closed_by_its_owner_while_its_attempt_is_under_way_never_opens()
    {
        // Closed at once: the attempt's handshake takes far longer than the next statement.
        using var w = new SocketIOConnection(new Uri(peer.Url));
        w.Close();
        var opened = 0;
        // All three callbacks are set because an opening is held back until they are; with one
        // missing, the count would stay at 0 even if the socket had opened.
        w.onOpen = () => opened++;
        w.onClose = () => { };
        w.onMessage = _ => { };
        RealTime.Step(2.5);
        Assert.Equal(SocketIOConnection.State.Closed, w.Current);
        Assert.Equal(SocketIOConnection.State.Closed, w.Target);
        Assert.Equal(1, w.Attempts); // no retry either
        Assert.Equal(peer.Connects.Count, peer.Drops.Count); // the server may have seen it arrive, but nothing stays connected
        Assert.Equal(0, opened);
    }
}

/// <summary>The connection's own checks, without a server.</summary>
public sealed class SocketIOConnectionTests : RuntimeTest
{
    [Theory]
    [InlineData("ws://127.0.0.1:3336", "ws")]
    [InlineData("wss://backend.example.org", "wss")]
    [InlineData("ftp://127.0.0.1/", "ftp")]
    public void Endpoints_other_than_http_and_https_are_refused(string url, string scheme)
    {
        var e = Assert.Throws<ArgumentException>(() => new SocketIOConnection(new Uri(url)));
        Assert.Equal("Unsupported protocol: " + scheme, e.Message);
        // The client lets the socket's exception through unchanged; the host, in the next test,
        // logs it instead.
        e = Assert.Throws<ArgumentException>(() => new Client(url, "abcdefghijklmnop"));
        Assert.Equal("Unsupported protocol: " + scheme, e.Message);
    }

    [Fact]
    public void A_host_given_a_ws_endpoint_logs_it_and_keeps_its_frames_waiting()
    {
        VrelInit.url = "ws://127.0.0.1:3336";
        var host = VrelInit.Instance;
        Assert.True(Logs.Contains("[NET] Unsupported protocol: ws", LogLevel.Error));
        Assert.NotNull(host.core);
        Assert.Null(host.core!.SocketConnection);
        Assert.Equal(1, host.core.QueuedFrames); // "sign/handid" waits
        Runtime.StepFrames(5);
        Assert.False(host.core.IsConnected());
    }
}

/// <summary>A single host whose client has the scripted socket (test double).</summary>
public sealed class ScriptedHost : VrelInit
{
    /// <summary>
    /// The cast holds because CreateClient below makes nothing else.
    /// </summary>
    public ScriptedClient Scripted => (ScriptedClient)core!;
    /// <summary>
    /// The endpoint is ignored, so these tests reach no server whatever the url is.
    /// </summary>
    protected override Client CreateClient(string endpoint, string authSeed) => new ScriptedClient(authSeed);
}

/// <summary>The sign-in companion and the identity routes on frame time, over a scripted socket.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SignedTests : RuntimeTest
{
    /// <summary>
    /// Replies are encrypted and sent frames decrypted with this one seed, so it has to be the one
    /// the host hands to its client.
    /// </summary>
    static readonly string Seed = Settings.Current.AuthSeed;

    /// <summary>
    /// The route and its arguments become one array before encryption: Frame("sign/alive", 10)
    /// carries ["sign/alive",10].
    /// </summary>
    static string Frame(params object?[] args) => AES.Encrypt(SimpleCast.Write(args)!, Seed);

    static ScriptedHost SignedHost(string hid = "HID01", string secret = "s3cr3t-value")
    {
        var host = new GameObject().AddComponent<ScriptedHost>();
        // The added component must have become the instance; otherwise the static calls in these
        // tests would speak to another host.
        Assert.Same(host, VrelInit.Instance);
        host.Scripted.Socket.Open();
        // Plays the server's answer to the sign-in; the frames stepped after it let the host take
        // the identity in and send its first keep-alive.
        host.core!.Route(Frame("sign/handid", hid, secret));
        Runtime.StepFrames(3);
        Assert.True(host.signed);
        return host;
    }

    static List<string> Sent(ScriptedHost host) => host.Scripted.Socket.Sent.Select(f => AES.Decrypt(f, Seed)).ToList();

    static int Alives(ScriptedHost host) => Sent(host).Count(f => f == "[\"sign/alive\"]");

    [Fact]
    public void A_keep_alive_reply_with_a_period_sets_the_next_one_and_an_empty_or_bad_reply_keeps_it()
    {
        var host = SignedHost();
        Assert.Equal(1, Alives(host)); // sent at once when the connection opened after the sign-in

        host.core!.Route(Frame("sign/alive", 10));
        Runtime.StepFrames(2);
        // The period is tested from both sides: 9.8 seconds after the reply nothing may be sent,
        // and at 10.2 the second keep-alive must be out.
        Runtime.StepSeconds(9.8);
        Assert.Equal(1, Alives(host));
        Runtime.StepSeconds(0.4);
        Assert.Equal(2, Alives(host));

        // A reply without a period leaves the 10 seconds in force, so the same two steps give the
        // third keep-alive.
        host.core.Route(Frame("sign/alive"));
        Runtime.StepFrames(2);
        Runtime.StepSeconds(9.8);
        Assert.Equal(2, Alives(host));
        Runtime.StepSeconds(0.4);
        Assert.Equal(3, Alives(host));

        host.core.Route(Frame("sign/alive", 0));
        Runtime.StepFrames(2);
        Assert.True(Logs.Contains("not a period in seconds", LogLevel.Warning));
        // Zero is refused with a warning and the earlier period is kept.
        Assert.Equal(10, host.core.sign!.frequency);
    }

    [Fact]
    public void A_keep_alive_without_reply_is_logged_after_two_seconds_and_sending_goes_on()
    {
        var host = SignedHost();
        // With the three frames of 1/60 s stepped at sign-in, the checks fall at about 1.95 and
        // 2.15 seconds, on either side of the two-second limit.
        Runtime.StepSeconds(1.9);
        Assert.False(Logs.Contains("AliveSend Timeout Disconnected"));
        Runtime.StepSeconds(0.2);
        Assert.True(Logs.Contains("[NET] AliveSend Timeout Disconnected"));
        // A reply that comes after the timeout still counts: its 3 seconds set the time of the
        // second keep-alive.
        host.core!.Route(Frame("sign/alive", 3));
        Runtime.StepFrames(2);
        Runtime.StepSeconds(3.1);
        Assert.Equal(2, Alives(host));
        host.Scripted.Socket.Drop();
        Runtime.StepSeconds(6.5); // the interval runs on while closed but sends nothing
        Assert.Equal(2, Alives(host));
    }

    [Fact]
    public void Identity_replies_are_read_item_by_item_and_malformed_items_become_null_or_are_dropped()
    {
        var host = SignedHost();
        var sign = host.core!.sign!;
        var sentBefore = host.Scripted.Socket.Sent.Count;
        // Starting from null shows that the callbacks ran at once, with an empty result, and not
        // that they were never called.
        string?[]? noHids = null;
        Dictionary<string, List<Signed.Connect>>? noStatus = null;
        sign.Hids(VrelInit.AuthProvider.google, [], h => noHids = h);
        sign.Status([], s => noStatus = s);
        Assert.Empty(noHids!);
        Assert.Empty(noStatus!);
        Assert.Equal(sentBefore, host.Scripted.Socket.Sent.Count); // empty input asks nothing

        string?[]? hids = null;
        Dictionary<string, string?>? providers = null;
        Dictionary<string, List<Signed.Connect>>? status = null;
        // Starts as a text no reply contains, so a callback that was never called can't pass for
        // one that gave null.
        string? bot = "unset";
        host.Hids(VrelInit.AuthProvider.google, ["g1", "g2", "g3"], h => hids = h);
        host.Providers(p => providers = p);
        host.Status(["AAAAA", "BBBBB"], s => status = s);
        sign.Authbot("telegram", b => bot = b);
        Assert.Equal([
            "[\"sign/hids/google\",[\"g1\",\"g2\",\"g3\"]]",
            "[\"sign/provider/HID01\",\"HID01\"]",
            "[\"sign/status\",[\"AAAAA\",\"BBBBB\"]]",
            "[\"sign/authbot/telegram\"]",
        ], Sent(host).Skip(sentBefore));

        var t1 = new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc).Ticks.ToString();
        var t2 = new DateTime(2026, 12, 2, 11, 0, 0, DateTimeKind.Utc).Ticks.ToString();
        // The null keeps its place, so the answers still line up with the hids asked for: g1 is
        // AAAAA, g2 has none, g3 is CCCCC.
        host.core.Route(Frame("sign/hids/google", "AAAAA", null, "CCCCC"));
        // The items are read in pairs: google with g1, then email with 7, which is no string and
        // becomes null; the last name has no partner and is dropped.
        host.core.Route(Frame("sign/provider/HID01", "google", "g1", "email", 7, "dangling"));
        // Entries are state and ticks: "away" reads as Offline, "soon" is no number and loses its
        // entry, and "garbage" is no hid with a list, so one user with two entries remains.
        host.core.Route(Frame("sign/status",
            new object?[] { "AAAAA", new object?[] { new object?[] { "online", t1 }, new object?[] { "away", t2 }, new object?[] { "online", "soon" } } },
            "garbage"));
        host.core.Route(Frame("sign/authbot/telegram", "BOT01"));
        Runtime.StepFrames(2);

        Assert.Equal(new string?[] { "AAAAA", null, "CCCCC" }, hids!.AsEnumerable());
        Assert.Equal(new Dictionary<string, string?> { ["google"] = "g1", ["email"] = null }, providers!);
        var entries = Assert.Single(status!).Value;
        Assert.Equal(["Online@" + t1, "Offline@" + t2], entries.Select(e => e.ToString()));
        Assert.Equal(2, Logs.Count("malformed"));
        Assert.Equal("BOT01", bot);
    }

    [Fact]
    public void A_login_tells_the_modules_around_the_new_hid_and_stores_it_with_its_secret_before_ready()
    {
        var host = SignedHost();
        var module = host.Use<RecordingModule>();
        module.Heard.Clear();
        var seen = new List<string>();
        // The callback notes what is stored and what the module has heard at the moment it runs,
        // which proves that both were done before ready.
        host.Auth(VrelInit.AuthProvider.guest, "player", () =>
            seen.Add("ready:" + VrelInit.GetHID(0) + ":" + VrelInit.GetSecret(0) + ":" + string.Join(",", module.Heard)));
        // The module hears preauth as soon as the login is asked for, before any reply.
        Assert.Equal(["preauth"], module.Heard);
        Assert.Equal("[\"sign/auth\",\"guest\",\"player\"]", Sent(host)[^1]);

        host.core!.Route(Frame("sign/auth", "HID02", "other-secret"));
        Runtime.StepFrames(2);
        Assert.Equal(["ready:HID02:other-secret:preauth,posauth"], seen);
        Assert.True(Logs.Contains("[TEST] Auth / guest"));

        var refused = 0;
        host.Auth(VrelInit.AuthProvider.email, "someone@example.org", () => seen.Add("wrong"), () => refused++);
        // A reply without a hid means the login was refused: only the second callback runs, and
        // the identity of the earlier login stays.
        host.core.Route(Frame("sign/auth"));
        Runtime.StepFrames(2);
        Assert.Equal(1, refused);
        Assert.Single(seen);
        Assert.Equal("HID02", host.core.RawId);
        Assert.Equal("other-secret", VrelInit.GetSecret(0));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("someone@example.org", StringComparison.Ordinal));
    }

    [Fact]
    public void The_identity_is_on_disk_as_soon_as_the_server_gave_it()
    {
        SignedHost("HID07", "kept-secret");
        Runtime.Reset(); // a crash: nothing saved on the way out
        // Reads the preferences back from disk, so the checks pass only if the identity was
        // written when the reply was handled.
        PlayerPrefs.Reload();
        Assert.Equal("HID07", VrelInit.GetHID(0));
        Assert.Equal("kept-secret", VrelInit.GetSecret(0));
    }

    [Fact]
    public void A_frame_sent_between_the_drop_and_its_notice_still_goes_out_after_the_restore_and_the_joins()
    {
        var host = SignedHost("HID01", "sec");
        host.core!.Join("social");
        var socket = host.Scripted.Socket;
        // Only the flag changes, so the client still believes it is open when it sends; the frame
        // must be queued and not lost.
        socket.connected = false; // the socket has dropped; its close event has not been handled yet
        host.core.Send("test/late");
        socket.onClose!();
        socket.Sent.Clear();
        socket.Open();
        // No frame is stepped after the reopening, so the list holds just what the opening itself
        // sends, in order.
        Assert.Equal(["[\"sign/restore\",\"HID01\",\"sec\"]", "[\"core/join\",\"social\"]", "[\"test/late\"]"], Sent(host));
    }

    [Fact]
    public void The_secret_goes_with_restore_never_into_the_log_and_is_dropped_with_a_new_hid_that_brings_none()
    {
        var host = SignedHost("HID01", "first-secret");
        host.Scripted.Socket.Drop();
        host.Scripted.Socket.Open();
        Assert.Contains("[\"sign/restore\",\"HID01\",\"first-secret\"]", Sent(host));
        // The line is logged with the secret masked, while the frame on the socket carries it in
        // full.
        Assert.True(Logs.Contains("[MSG] ---> / [\"sign/restore\",\"HID01\",\"***\"]"));

        host.Reset();
        Assert.Null(host.core!.secret);
        host.Sign(() => { });
        // After Reset the client has no hid or secret to present, so the sign-in asks with null.
        Assert.Equal("[\"sign/handid\",null]", Sent(host)[^1]);
        host.core.Route(Frame("sign/handid", "HID09"));
        Runtime.StepFrames(2);
        Assert.Equal("HID09", VrelInit.GetHID(0));
        // The old secret belongs to the old hid; kept beside HID09 it would be presented with the
        // wrong identity at the next start.
        Assert.Null(VrelInit.GetSecret(0));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("first-secret", StringComparison.Ordinal));
    }
}
