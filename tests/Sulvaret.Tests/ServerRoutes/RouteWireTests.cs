/*
 * Drives a running RouteServer through WireClient connections and compares the JSON frames that
 * come back. A frame is an array whose first item is the route, and most checks match its exact
 * text through S. xUnit makes a new instance for each test, so InitializeAsync gives each one its
 * own server and data folder; connections gathered in clients are closed before that server stops.
 * Connections are handled side by side, so a test that depends on what one connection did, such as
 * a join, waits for RoundTrip on it before another connection acts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>The server's routes frame by frame, over the wire, against the real store.</summary>
public sealed class RouteWireTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, so the tests can use it without a null
    /// check.
    /// </summary>
    RouteServer server = null!;
    /// <summary>
    /// Connections still to be closed after the test. A test that closes one itself must take it
    /// out first, and one opened without Connect must be added by hand.
    /// </summary>
    readonly List<WireClient> clients = new();

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync()
    {
        // Clients go first, while the server they are connected to still runs.
        foreach (var c in clients) await c.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Opens a connection without signing in, for tests that sign in their own way or check what a
    /// stranger may do.
    /// </summary>
    async Task<WireClient> Connect()
    {
        var c = await WireClient.ConnectAsync(server.Url);
        clients.Add(c);
        return c;
    }

    /// <summary>
    /// With the defaults this signs in a new player. Passing the hid and secret of an earlier
    /// client opens a further connection of that same player.
    /// </summary>
    async Task<WireClient> Player(string? hid = "", string? secret = null)
    {
        var c = await Connect();
        await c.SignInAsync(hid, secret);
        return c;
    }

    /// <summary>
    /// Used as a barrier: once it returns, the tests count on the frames c sent before as handled.
    /// It tells nothing about frames sent on other connections.
    /// </summary>
    static Task RoundTrip(WireClient c) => c.RoundTripAsync();

    /// <summary>
    /// Format "D" holds only hex digits and hyphens, so a stamp never contains the '#' or '/' that
    /// divide the parts of a room route.
    /// </summary>
    static string Stamp() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Gives compact JSON without spaces, so the expected strings must be written the same way.
    /// </summary>
    static string S(JsonArray f) => f.ToJsonString();

    /// <summary>
    /// Signs in five times. Only the right hid and secret together give the old hid back; a hid
    /// with no secret or a wrong one gets a different hid.
    /// </summary>
    [Fact]
    public async Task A_new_player_gets_a_hid_and_secret_that_prove_it_later_and_a_wrong_secret_makes_a_new_player()
    {
        var first = await Connect();
        var r = await first.SignInAsync("");
        // Three items mark a new player, who is given hid and secret. The returning player below
        // gets two, the route and the hid, so the secret is not sent again.
        Assert.Equal(3, r.Count);
        var hid = first.Hid!;
        var secret = first.Secret!;
        Assert.Matches("^[A-Z0-9]{5}$", hid);
        Assert.InRange(secret.Length, 16, 256);

        var again = await Connect();
        Assert.Equal("[\"sign/handid\",\"" + hid + "\"]", S(await again.SignInAsync(hid, secret)));
        var thief = await Connect();
        var stolen = await thief.SignInAsync(hid, null); // a bare hid proves nothing
        Assert.NotEqual(hid, thief.Hid);
        Assert.Equal(3, stolen.Count);
        var wrong = await Connect();
        await wrong.SignInAsync(hid, "not-the-secret");
        Assert.NotEqual(hid, wrong.Hid);

        // The store keeps a digest, never the secret itself.
        var redis = server.Host.Store.Connection.GetServer(server.Host.Store.Endpoint);
        foreach (var key in redis.Keys(pattern: "*"))
        {
            // Only string values are read, because StringGetAsync on a key of another type, such
            // as a list, fails with a wrong-type error.
            var type = await server.Host.Store.Db.KeyTypeAsync(key);
            if (type == RedisType.String) Assert.DoesNotContain(secret, (string?)await server.Host.Store.Db.StringGetAsync(key) ?? "");
        }
    }

    [Fact]
    public async Task A_match_room_message_reaches_the_others_on_the_plain_room_with_its_stamp_and_the_room_keeps_seven()
    {
        var a = await Player();
        var b = await Player();
        var a2 = await Player(a.Hid, a.Secret); // a second window of the same player
        // The hids are sorted so the name does not depend on who builds it: AB12C and ZX9QK give
        // tm_AB12C:ZX9QK from either side.
        var room = "tm_" + string.Join(":", new[] { a.Hid!, b.Hid! }.Order(StringComparer.Ordinal));
        // Each join is waited for; otherwise the first messages could be relayed before b or a2 is
        // in the room.
        foreach (var c in new[] { a, b, a2 }) { await c.SendAsync("core/join", room); await RoundTrip(c); }

        var stamps = Enumerable.Range(0, 9).Select(_ => Stamp()).ToArray();
        // The number between the two '#' is how many messages the room keeps, here 7 of the 9
        // sent. The frames the others receive carry the stamp but not this number.
        for (var i = 0; i < stamps.Length; i++)
            await a.SendAsync("core/room/" + room + "#7#" + stamps[i], new object[] { a.Hid!, "cardDrop", i });
        for (var i = 0; i < stamps.Length; i++)
        {
            var got = await b.ReceiveAsync("core/room/");
            Assert.Equal("[\"core/room/" + room + "#" + stamps[i] + "\",[\"" + a.Hid + "\",\"cardDrop\"," + i + "]]", S(got));
            // a2 belongs to the sending player and still gets the message, so the sender is left
            // out by connection and not by hid.
            Assert.Equal(S(got), S(await a2.ReceiveAsync("core/room/")));
        }
        Assert.False(await a.GetsAsync("core/room/")); // never back to the sending connection

        // A repeat of a stored stamp is delivered again but kept once.
        await a.SendAsync("core/room/" + room + "#7#" + stamps[8], new object[] { a.Hid!, "cardDrop", 8 });
        // Takes the repeated delivery off b's frames, so it is not mistaken for part of the replay
        // below.
        await b.ReceiveAsync("core/room/");
        await b.SendAsync("core/stamp", room);
        Assert.Equal("[\"core/stamp\",\"" + stamps[8] + "\"]", S(await b.ReceiveAsync("core/stamp")));

        // b replays everything after its newest seen stamp: the last seven kept, minus what it saw.
        await b.SendAsync("core/history/" + room, stamps[4], 7);
        // Of stamps 0 to 8 the room keeps 2 to 8, and after stamp 4 that leaves 5, 6, 7 and 8. Had
        // the repeat of stamp 8 been stored again, there would be five.
        var replayed = new List<string>();
        for (var i = 0; i < 4; i++) replayed.Add(((string)(await b.ReceiveAsync("core/room/"))[0]!).Split('#')[1]);
        Assert.Equal(stamps[5..], replayed);
        Assert.Equal("[\"core/history/" + room + "\",4]", S(await b.ReceiveAsync("core/history/")));
        // With null for the last seen stamp the replay covers all that is kept, so the reply
        // counts seven.
        await b.SendAsync("core/history/" + room, null, 7);
        Assert.Equal("[\"core/history/" + room + "\",7]", S(await b.ReceiveAsync("core/history/")));
        // The sender's own messages are not replayed to it.
        await a.SendAsync("core/history/" + room, null, 7);
        Assert.Equal("[\"core/history/" + room + "\",0]", S(await a.ReceiveAsync("core/history/")));
    }

    /// <summary>
    /// Lets live messages race a history replay in eight rounds, since the order of the two can
    /// differ from run to run, and rebuilds the list as a client would. The result must equal the
    /// sending order exactly, which rules out gaps, doubles and swaps together.
    /// </summary>
    [Fact]
    public async Task A_live_message_never_comes_before_the_older_ones_a_history_replay_sends()
    {
        for (var round = 0; round < 8; round++)
        {
            // a new pair each round: the burst stays within one connection's rate limit
            var a = await Player();
            var b = await Player();
            var room = "race" + round;
            await a.SendAsync("core/join", room);
            var stamps = Enumerable.Range(0, 90).Select(_ => Stamp()).ToArray();   // the room keeps them all
            for (var i = 0; i < 45; i++) await a.SendAsync("core/room/" + room + "#100#" + stamps[i], new object[] { a.Hid!, "move", i });
            // The first 45 messages are handled before b joins, so b can get them only through the
            // replay.
            await RoundTrip(a);

            await b.SendAsync("core/join", room);
            await RoundTrip(b);
            // a goes on moving while b asks for what it missed: live frames race the replay
            var moving = Task.Run(async () =>
            {
                // Runs as its own task, so a keeps sending while the loop below reads b's frames.
                for (var i = 45; i < 90; i++) await a.SendAsync("core/room/" + room + "#100#" + stamps[i], new object[] { a.Hid!, "move", i });
            });
            // Waiting for one live frame before asking makes sure the replay starts when b already
            // holds a newer message.
            var first = await b.ReceiveAsync("core/room/");
            await b.SendAsync("core/history/" + room, null, 100);

            // As the client takes them in, holding from the join to the reply: until the reply a stamp
            // that comes again takes the later place, after it a repeat is dropped.
            var order = new List<string> { ((string)first[0]!).Split('#')[1] };
            var replied = false;
            // Ends only when the history reply has come and all 90 stamps are in, because live
            // messages can still arrive after the reply.
            while (!replied || order.Count < stamps.Length)
            {
                var f = await b.ReceiveAsync("core/");
                var route = (string)f[0]!;
                if (route.StartsWith("core/history/", StringComparison.Ordinal)) { replied = true; continue; }
                var stamp = route.Split('#')[1];
                // Example: live stamps 45 and 46 come first, then the replay sends 0 to 46. Each
                // of the two is taken out and added again behind 44, so the list ends as 0 to 46
                // in order. After the reply the order is settled and a repeat changes nothing.
                if (!replied) order.Remove(stamp);
                else if (order.Contains(stamp)) continue;
                order.Add(stamp);
            }
            // Awaited so that a failed send in the task fails the test.
            await moving;
            Assert.Equal(stamps, order);
        }
    }

    /// <summary>
    /// Stops the server in the middle of a burst and reads the room's list straight from the store
    /// after the restart, without going through the history route.
    /// </summary>
    [Fact]
    public async Task A_stop_right_after_a_burst_keeps_every_message_it_relayed()
    {
        var a = await Player();
        var b = await Player();
        await a.SendAsync("core/join", "burst");
        await b.SendAsync("core/join", "burst");
        await RoundTrip(a);
        await RoundTrip(b);
        var stamps = Enumerable.Range(0, 100).Select(_ => Stamp()).ToArray();
        foreach (var s in stamps) await a.SendAsync("core/room/burst#100#" + s, new object[] { a.Hid!, "move" });
        var relayed = new List<string>();
        // Reading 20 of the 100 frames makes sure relaying is under way when the stop comes,
        // without waiting for the whole burst.
        for (var i = 0; i < 20; i++) relayed.Add(((string)(await b.ReceiveAsync("core/room/"))[0]!).Split('#')[1]);
        await server.StopAsync();    // while the rest of the burst is still being relayed and kept
        await server.StartAgainAsync();

        // Each list entry is a JSON object with the stamp under "s", oldest first.
        var kept = (await server.Host.Store.Db.ListRangeAsync("sv:room:burst")).Select(v => JsonNode.Parse((string)v!)!["s"]!.GetValue<string>()).ToList();
        // Fewer than 100 may be kept, since the stop can come before the last ones are handled.
        // What is kept must be an unbroken start of the burst: with 63 entries, exactly stamps 0
        // to 62.
        Assert.Equal(stamps[..kept.Count], kept);   // in order, none missing before the last kept
        Assert.True(kept.Count >= relayed.Count, kept.Count + " kept, " + relayed.Count + " relayed");
    }

    /// <summary>
    /// Eight messages are sent and two may arrive. The number at the end of a tuple tells which one
    /// it was, so the expected 3 and 2 point back to the sends below.
    /// </summary>
    [Fact]
    public async Task A_tuple_must_come_from_its_sender_but_for_matchAway_naming_a_member_of_the_table()
    {
        var a = await Player();
        var b = await Player();
        var outsider = await Player();
        var room = "tm_" + string.Join(":", new[] { a.Hid!, b.Hid! }.Order(StringComparer.Ordinal));
        // The outsider joins as well, so its messages are not refused merely for coming from
        // outside the room.
        foreach (var c in new[] { a, b, outsider }) { await c.SendAsync("core/join", room); await RoundTrip(c); }

        await b.SendAsync("core/room/" + room + "#7#" + Stamp(), new object[] { a.Hid!, "cardDrop", 3 });   // forged
        await b.SendAsync("core/room/social", new object[] { a.Hid!, "matchAway" });                       // not a match room
        await outsider.SendAsync("core/room/" + room, new object[] { outsider.Hid!, "matchAway", 1 });     // own from, but not a player: refused
        await b.SendAsync("core/room/" + room, new object[] { b.Hid!, "matchAway", 3 });                   // a player away by his own word
        await outsider.SendAsync("core/room/" + room, new object[] { a.Hid!, "matchAway", 4 });            // a player named by a stranger
        await b.SendAsync("core/room/" + room, new object[] { a.Hid!, "matchAway", 2 });                   // a member reported away
        await outsider.SendAsync("core/room/" + room, new object[] { "ZZZZZ", "matchAway", 5 });           // not a member
        await b.SendAsync("core/room/" + room, "not a tuple");
        var seen = new List<string>();
        for (var i = 0; i < 2; i++) seen.Add(S(await a.ReceiveAsync("core/room/")));
        Assert.Equal([
            "[\"core/room/" + room + "\",[\"" + b.Hid + "\",\"matchAway\",3]]",
            "[\"core/room/" + room + "\",[\"" + a.Hid + "\",\"matchAway\",2]]",
        ], seen); // one sender: in its order
        // A third frame here would mean that one of the six refused messages got through.
        Assert.False(await a.GetsAsync("core/room/"));
        await a.SendAsync("core/utc");
        await a.ReceiveAsync("core/utc");
    }

    [Fact]
    public async Task A_message_for_an_absent_member_waits_in_its_inbox_and_comes_as_a_room_frame_then_the_count()
    {
        var a = await Player();
        var b = await Player();
        await a.SendAsync("core/join", "social");
        var stamp = Stamp();
        // The hid after the '/' names the addressee. b has not joined the room, so the message has
        // to wait.
        await a.SendAsync("core/room/social#2#" + stamp + "/" + b.Hid, new object[] { a.Hid!, "chat", "hi" });
        await a.SendAsync("core/room/_social#2#" + Stamp() + "/" + b.Hid, new object[] { a.Hid!, "_typing" }); // "_" keeps nothing
        // b asks on another connection, so a's messages must be handled before it does.
        await RoundTrip(a);

        await b.SendAsync("core/inbox/social", b.Hid);
        Assert.Equal("[\"core/room/social#" + stamp + "\",[\"" + a.Hid + "\",\"chat\",\"hi\"]]", S(await b.ReceiveAsync("core/room/")));
        // A count of 1 also shows that the "_typing" message was not kept. Asking again gives 0,
        // because reading the inbox empties it.
        Assert.Equal("[\"core/inbox/social\",1]", S(await b.ReceiveAsync("core/inbox/")));
        await b.SendAsync("core/inbox/social", b.Hid);
        Assert.Equal("[\"core/inbox/social\",0]", S(await b.ReceiveAsync("core/inbox/")));

        // Present members get an addressed message at once and nothing waits for them.
        await b.SendAsync("core/join", "social");
        var c = await Player();
        await c.SendAsync("core/join", "social");
        foreach (var x in new[] { b, c }) await RoundTrip(x); // connections run side by side: let the joins land
        await a.SendAsync("core/size/social", "social");
        Assert.Equal("[\"core/size/social\",3]", S(await a.ReceiveAsync("core/size/")));
        await a.SendAsync("core/room/social#2#" + Stamp() + "/" + b.Hid, new object[] { a.Hid!, "chat", "there" });
        await b.ReceiveAsync("core/room/social#");
        Assert.False(await c.GetsAsync("core/room/")); // not addressed to c
        // The message has already reached b live, so a copy in the inbox would show up here as a
        // count of 1.
        await b.SendAsync("core/inbox/social", b.Hid);
        Assert.Equal("[\"core/inbox/social\",0]", S(await b.ReceiveAsync("core/inbox/")));
        await a.SendAsync("core/hotel", "social");
        // The first item is the route, the rest are the hids in the room. They are compared as
        // they come, so the reply itself must be in ordinal order.
        var hotel = (await a.ReceiveAsync("core/hotel")).Skip(1).Select(n => (string)n!).ToArray();
        Assert.Equal(new[] { a.Hid!, b.Hid!, c.Hid! }.Order(StringComparer.Ordinal), hotel);
    }

    [Fact]
    public async Task The_last_connection_of_a_player_closing_publishes_offline_in_its_profile_room_and_the_log_tells()
    {
        var a = await Player();
        var a2 = await Player(a.Hid, a.Secret);
        var watcher = await Player();
        await watcher.SendAsync("core/join", a.Hid + ":profile");
        await RoundTrip(watcher);

        // Taken out of the list first, so that DisposeAsync does not close it a second time.
        clients.Remove(a);
        await a.DisposeAsync();
        Assert.False(await watcher.GetsAsync("core/room/")); // a2 is still online
        clients.Remove(a2);
        await a2.DisposeAsync();
        var status = await watcher.ReceiveAsync("core/room/" + a.Hid + ":profile");
        var tuple = status[1]!.AsArray();
        Assert.Equal(a.Hid, (string)tuple[0]!);
        Assert.Equal("_status", (string)tuple[1]!);
        Assert.Equal("Offline", (string)tuple[2]!["mode"]!);
        // The time travels as a JSON string of DateTime ticks, and the cast to string would throw
        // on a JSON number.
        var ticks = long.Parse((string)tuple[2]!["UTC"]!, CultureInfo.InvariantCulture);
        Assert.InRange(DateTime.UtcNow.Ticks - ticks, 0, TimeSpan.FromSeconds(10).Ticks);

        await watcher.SendAsync("sign/status", new[] { a.Hid!, "bad hid" });
        var reply = await watcher.ReceiveAsync("sign/status");
        // The route and one entry: the malformed hid gets no entry of its own.
        Assert.Equal(2, reply.Count);
        var item = reply[1]!.AsArray();
        Assert.Equal(a.Hid, (string)item[0]!);
        var texts = item[1]!.AsArray().Select(e => (string)e![0]!).ToArray();
        // Newest first: one offline entry after the two sign-ins. The first close added none,
        // because a2 was still connected.
        Assert.Equal(["offline", "online", "online"], texts);
    }

    [Fact]
    public async Task Only_guest_and_random_sign_in_with_a_provider_and_an_account_belongs_to_one_player()
    {
        var a = await Player();
        var b = await Player();
        // The first player to name the account gets it and is answered with its hid. A refusal is
        // the route alone, as b gets for the taken account and for the email provider.
        await a.SendAsync("sign/auth", "guest", "table-7");
        Assert.Equal("[\"sign/auth\",\"" + a.Hid + "\"]", S(await a.ReceiveAsync("sign/auth")));
        await b.SendAsync("sign/auth", "guest", "table-7");
        Assert.Equal("[\"sign/auth\"]", S(await b.ReceiveAsync("sign/auth")));
        await b.SendAsync("sign/auth", "email", "someone@example.org");
        Assert.Equal("[\"sign/auth\"]", S(await b.ReceiveAsync("sign/auth")));

        // The answer keeps the places of the question, with null where no player has the account.
        await b.SendAsync("sign/hids/guest", new[] { "table-7", "nobody" });
        Assert.Equal("[\"sign/hids/guest\",\"" + a.Hid + "\",null]", S(await b.ReceiveAsync("sign/hids/")));
        await a.SendAsync("sign/provider/" + a.Hid, a.Hid);
        Assert.Equal("[\"sign/provider/" + a.Hid + "\",\"guest\",\"table-7\"]", S(await a.ReceiveAsync("sign/provider/")));
        // The same question from another player brings only the route, without provider or
        // account.
        await b.SendAsync("sign/provider/" + a.Hid, a.Hid);
        Assert.Equal("[\"sign/provider/" + a.Hid + "\"]", S(await b.ReceiveAsync("sign/provider/")));

        await a.SendAsync("sign/authbot/telegram");
        var bot = (string)(await a.ReceiveAsync("sign/authbot/"))[1]!;
        Assert.Matches("^[A-Z0-9]{5}$", bot);
        // Both askers must get the same bot hid, and below, signing in with that hid and an empty
        // secret must yield another one.
        await b.SendAsync("sign/authbot/telegram");
        Assert.Equal(bot, (string)(await b.ReceiveAsync("sign/authbot/"))[1]!);
        var impostor = await Connect();
        await impostor.SignInAsync(bot, "");
        Assert.NotEqual(bot, impostor.Hid);
    }

    [Fact]
    public async Task Bad_frames_are_dropped_and_the_connection_goes_on_answering()
    {
        var a = await Player();
        // The counter runs over the server's life, so the test compares against its value before
        // the bad frames.
        var before = server.Host.Routes!.Counts.dropped;
        // Seven frames follow that must be dropped: no base64, an object for an array, a number
        // for the route, a wrong key, an unknown route, a keep count of "x", and a join with an
        // array for the room.
        await a.SendDataAsync("not base64 at all!");
        await a.SendDataAsync(AES.Encrypt("{\"not\":\"an array\"}", Settings.Current.AuthSeed));
        await a.SendDataAsync(AES.Encrypt("[1,2]", Settings.Current.AuthSeed));
        await a.SendDataAsync(AES.Encrypt("[\"core/x\"]", "anotherkey123456"));
        await a.SendAsync("no/such/route", 1);
        await a.SendAsync("core/room/bad#x#" + Stamp(), new object[] { a.Hid!, "a" });
        await a.SendAsync("core/join", new object[] { 1, 2 });
        await a.SendAsync("core/ping", "p");
        // This answer shows that the connection outlived the bad frames.
        Assert.Equal("[\"core/ping\",\"p\"]", S(await a.ReceiveAsync("core/ping")));
        await a.SendAsync("sign/alive");
        Assert.Equal("[\"sign/alive\",10]", S(await a.ReceiveAsync("sign/alive")));
        Assert.True(server.Host.Routes.Counts.dropped - before >= 7);

        // Nothing but the sign-in before the sign-in.
        var stranger = await Connect();
        await stranger.SendAsync("core/join", "social");
        // Without this wait a size of 1 below could simply mean that the stranger's join had not
        // been handled yet.
        await RoundTrip(stranger);
        await a.SendAsync("core/join", "social");
        await a.SendAsync("core/size/social", "social");
        Assert.Equal("[\"core/size/social\",1]", S(await a.ReceiveAsync("core/size/")));

        using var http = new HttpClient();
        var utc = long.Parse(await http.GetStringAsync(new Uri(server.Url, "/utc")), CultureInfo.InvariantCulture);
        Assert.InRange(DateTime.UtcNow.Ticks - utc, 0, TimeSpan.FromSeconds(10).Ticks);
    }

    [Fact]
    public async Task A_restarted_server_still_knows_hids_secrets_histories_and_inboxes()
    {
        var a = await Player();
        var b = await Player();
        await a.SendAsync("core/join", "global");
        var stamp = Stamp();
        await a.SendAsync("core/room/global#10#" + stamp, new object[] { a.Hid!, "chat", "kept" });
        // a has not joined this room; an addressed message is kept for b all the same.
        await a.SendAsync("core/room/social#2#" + Stamp() + "/" + b.Hid, new object[] { a.Hid!, "chat", "later" });
        await RoundTrip(a);
        // Closed and cleared here, so DisposeAsync closes only the connections opened after the
        // restart.
        foreach (var c in clients) await c.DisposeAsync();
        clients.Clear();

        await server.StopAsync();
        await server.StartAgainAsync();
        // A server that had lost the secret would treat this as a failed proof and hand out a new
        // hid.
        var b2 = await Player(b.Hid, b.Secret);
        Assert.Equal(b.Hid, b2.Hid);
        // b2 has not joined the room, yet it gets the history. The message comes from a, so it is
        // not held back as b's own.
        await b2.SendAsync("core/history/global", null, 10);
        Assert.Equal("[\"core/room/global#" + stamp + "\",[\"" + a.Hid + "\",\"chat\",\"kept\"]]", S(await b2.ReceiveAsync("core/room/")));
        await b2.SendAsync("core/inbox/social", b.Hid);
        Assert.Equal("later", (string)(await b2.ReceiveAsync("core/room/social"))[1]![2]!);
        Assert.Equal("[\"core/inbox/social\",1]", S(await b2.ReceiveAsync("core/inbox/")));
    }

    [Fact]
    public async Task Storage_batches_search_and_the_chat_bot_answer_on_their_routes()
    {
        var a = await Player();
        var key = a.Hid + ":profile";
        // The route names the key and each dictionary is one command with its arguments. The reply
        // has one result per command in order: 1 for the new field, the stored array [10,1] as
        // JSON, then PONG.
        await a.SendAsync("redis/key/" + key + "/1", new Dictionary<string, object[]> { ["HSET"] = ["coins", new object[] { 10, 1 }] },
            new Dictionary<string, object[]> { ["HGET"] = ["coins"] }, new Dictionary<string, object[]> { ["PING"] = [] });
        Assert.Equal("[\"redis/key/" + key + "/1\",1,[10,1],\"PONG\"]", S(await a.ReceiveAsync("redis/key/")));
        var stranger = await Connect(); // not signed in: every command refused
        await stranger.SendAsync("redis/key/" + key + "/2", new Dictionary<string, object[]> { ["HGET"] = ["coins"] });
        // A refused command still takes its place in the reply, as null.
        Assert.Equal("[\"redis/key/" + key + "/2\",null]", S(await stranger.ReceiveAsync("redis/key/")));

        await a.SendAsync("chatbot/msg/private", new Dictionary<string, string> { ["body"] = "_name" });
        Assert.NotEmpty((string)(await a.ReceiveAsync("chatbot/msg/private"))[1]!);
        // A search without a match answers with the route alone.
        await a.SendAsync("reds/query/names/1", "zz");
        Assert.Equal("[\"reds/query/names/1\"]", S(await a.ReceiveAsync("reds/query/")));
    }

    [Fact]
    public async Task Two_server_processes_on_one_store_relay_each_others_rooms_and_share_identities()
    {
        // Port 0 lets the system choose a free port, which second.Url then gives. The second
        // server lives on the first one's store and is disposed when the test method ends, before
        // DisposeAsync stops the first.
        await using var second = await Sulvaret.Server.ServerHost.StartAsync(new Sulvaret.Server.ServerOptions
        {
            Port = 0,
            Redis = server.Host.Store.Endpoint,
            // The first server's embedded store signs clients in with its folder's password.
            RedisPassword = File.ReadAllText(Sulvaret.Server.Storage.EmbeddedGarnet.PasswordFile(server.Host.Options.DataDir)).Trim(),
            DataDir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "second-" + Guid.NewGuid().ToString("N")),
        });
        var a = await Player();
        var b = await WireClient.ConnectAsync(second.Url);
        clients.Add(b);
        await b.SignInAsync(a.Hid, a.Secret); // the same player, known to the second server through the store
        // The secret was issued by the first server, so an equal hid shows that the second one
        // checked it against the shared store.
        Assert.Equal(a.Hid, b.Hid);
        var c = await WireClient.ConnectAsync(second.Url);
        clients.Add(c);
        await c.SignInAsync();
        // Joins a on one server and b and c on the other, each waited for, so the message below
        // finds all three in the room.
        foreach (var x in new[] { a, b, c }) { await x.SendAsync("core/join", "global"); await RoundTrip(x); }
        var stamp = Stamp();
        await a.SendAsync("core/room/global#10#" + stamp, new object[] { a.Hid!, "chat", "across" });
        Assert.Equal("[\"core/room/global#" + stamp + "\",[\"" + a.Hid + "\",\"chat\",\"across\"]]", S(await c.ReceiveAsync("core/room/")));
        await b.ReceiveAsync("core/room/global#"); // another connection of the sender, on the other server
        // The sending connection is left out even though the message also passes through the other
        // server.
        Assert.False(await a.GetsAsync("core/room/"));
    }
}
