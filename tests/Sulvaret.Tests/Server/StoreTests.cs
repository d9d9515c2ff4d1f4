/*
 * Runs the embedded store for real: a test starts it in a temporary folder, connects with the
 * endpoint and password it reports, and checks what clients see. The restart tests dispose the
 * server and start it again over the same folder, so what the second client reads came from disk.
 * Others push KeptWrites items through the store's writer connection and compare their completion
 * with commits or stops of the store. The sign-in test goes below the client library, building raw
 * commands with Resp and reading replies with ReadLinesAsync. Clients close before their server,
 * except where a stopped store is the case under test.
 */
using System.Net.Sockets;
using System.Text;
using StackExchange.Redis;
using Sulvaret.Server.Storage;

namespace Sulvaret.Tests.Server;

/// <summary>The embedded Garnet store through StackExchange.Redis, and its persistence across a restart.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each its own folder, while
    /// restarts within one case share it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, as after the endpoint test, which never
        // creates one; cleanup must not fail a test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Embedded_store_keeps_every_kind_of_value_across_a_restart()
    {
        // The client is declared inside this block, so it is disposed before the server. Leaving
        // the block stops the store, which frees the folder for the start below.
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            Assert.True(await store.IsHealthyAsync());
            var db = store.Db;
            await db.StringSetAsync("hid:ABCDE", "secret-digest");
            await db.HashSetAsync("profile:ABCDE", [new HashEntry("name", "Ana"), new HashEntry("coins", 120)]);
            await db.ListRightPushAsync("room:social#2", ["one", "two", "three"]);
            await db.SortedSetAddAsync("rank:week", "ABCDE", 42);
            // The counter goes from nothing to 1 here; the increment after the restart relies on
            // that.
            await db.StringIncrementAsync("seq:hid");
            // A write after the checkpoint must come back from the append-only file alone.
            Assert.True(await store.SaveAsync());
            await db.ListRightPushAsync("room:social#2", "four");
        }

        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            var db = store.Db;
            Assert.Equal("secret-digest", (string?)await db.StringGetAsync("hid:ABCDE"));
            Assert.Equal("Ana", (string?)await db.HashGetAsync("profile:ABCDE", "name"));
            Assert.Equal(120, (int)await db.HashGetAsync("profile:ABCDE", "coins"));
            // Order and count both matter: "four" missing would mean the append-only file was not
            // replayed, and a repeated entry would mean it was replayed over data the checkpoint
            // already held.
            Assert.Equal(["one", "two", "three", "four"], (await db.ListRangeAsync("room:social#2")).Select(v => (string)v!).ToArray());
            Assert.Equal(42, await db.SortedSetScoreAsync("rank:week", "ABCDE"));
            // 2 shows that the 1 survived exactly once: a lost counter would give 1, and an
            // increment applied twice would give 3.
            Assert.Equal(2, await db.StringIncrementAsync("seq:hid"));
        }
    }

    [Theory]
    [InlineData("InProcess")]
    [InlineData("OneTrip")]
    public async Task Kept_messages_written_by_the_store_procedure_come_back_from_the_append_only_file(string way)
    {
        // Five items with the stamps 0, 1, 2, 3, 0. The fifth, "m4", carries a stamp already
        // taken, so it must add nothing to the room, and a history of 3 cuts m0 to m3 down to the
        // last three.
        var items = Enumerable.Range(0, 5).Select(i => new Sulvaret.Server.Routes.KeptWrites.Item
        {
            StampKey = "stamp:r:" + (i % 4), // the last repeats the first
            RoomKey = "room:r",
            Entry = "m" + i,
            Plain = "r",
            History = 3,
        }).ToArray();
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            // The checkpoint is taken while the store is still empty, so the messages written
            // after it can return only through the append-only file.
            Assert.True(await store.SaveAsync());
            var q = new Sulvaret.Server.Routes.KeptWrites(store.WriterDb, 1, _ => true, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), (_, _) => { }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
            // The tasks are dropped here because the outcome is read from each item's own Task
            // once the whole queue is written.
            foreach (var it in items) _ = q.Add(it);
            await q.WhenWritten().WaitAsync(TimeSpan.FromSeconds(10));
            // The repeated stamp counts as success too: "m4" completes like the others although it
            // is not in the list afterwards.
            Assert.All(items, it => Assert.True(it.Task.IsCompletedSuccessfully));
        }

        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            var db = store.Db;
            // "m0" fell to the history limit and "m4" to its repeated stamp. Had the replay run
            // without the stamp check, the list would end in "m4".
            Assert.Equal(["m1", "m2", "m3"], (await db.ListRangeAsync("room:r")).Select(v => (string)v!).ToArray());
            // Expiry times have to be replayed with the values; a key restored without one would
            // stay for good.
            Assert.NotNull(await db.KeyTimeToLiveAsync("room:r"));
            Assert.NotNull(await db.KeyTimeToLiveAsync("stamp:r:0"));
            Assert.True(await db.KeyExistsAsync("stamp:r:3"));
        }
    }

    [Theory]
    [InlineData("InProcess")]
    [InlineData("OneTrip")]
    [InlineData("TwoTrips")]
    public async Task A_kept_message_ends_only_once_a_commit_of_the_append_only_file_covers_it(string way)
    {
        // A long period: the commit that covers the write comes well after the write itself.
        using var garnet = EmbeddedGarnet.Start(dir, commitEveryMs: 300);
        await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        var q = new Sulvaret.Server.Routes.KeptWrites(store.WriterDb, 1, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), (_, _) => { }, Enum.Parse<Sulvaret.Server.Routes.KeptWrites.Way>(way));
        for (var i = 0; i < 3; i++)
        {
            // Read before the item is added, so a commit counted after this point is one that
            // ended during or after the write. Awaiting each item in turn gives every round its
            // own starting count.
            var before = garnet.DrivenCommits;
            await q.Add(new Sulvaret.Server.Routes.KeptWrites.Item { StampKey = "stamp:c:" + i, RoomKey = "room:c", Entry = "m" + i, Plain = "c", History = 5 }).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(garnet.DrivenCommits > before, "ended before a commit");
        }
    }

    [Fact]
    public async Task In_process_kept_writes_fail_while_the_store_is_stopped_and_go_on_once_it_is_back()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The listener is closed again before
        // the store starts, and the number is kept because both starts must use the same port for
        // the connected client to find the store again.
        using (var l = new TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        }
        Sulvaret.Server.Routes.KeptWrites.Item Item(string stamp) => new() { StampKey = "stamp:b:" + stamp, RoomKey = "room:b", Entry = stamp, Plain = "b", History = 5 };
        var garnet = EmbeddedGarnet.Start(dir, port: port);
        // This client and the queue below outlive the first server. They can sign in to the second
        // one because the password is kept in the folder.
        await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        var q = new Sulvaret.Server.Routes.KeptWrites(store.WriterDb, 1, _ => false, TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(10), (_, _) => { });
        // No way is passed to the constructor, so this confirms which one the queue took; the
        // exception expected below belongs to the in-process way.
        Assert.Equal(Sulvaret.Server.Routes.KeptWrites.Way.InProcess, await q.Taken);
        await q.Add(Item("one")).WaitAsync(TimeSpan.FromSeconds(10));
        garnet.Dispose();
        // The item must fail promptly instead of waiting for the store to return; a hang would
        // surface as a TimeoutException and fail the assertion.
        await Assert.ThrowsAsync<ObjectDisposedException>(() => q.Add(Item("lost")).WaitAsync(TimeSpan.FromSeconds(10)));
        // The variable is assigned again, so this using block disposes the second server; the
        // first was disposed by hand above.
        using (garnet = EmbeddedGarnet.Start(dir, port: port))
        {
            await q.Add(Item("two")).WaitAsync(TimeSpan.FromSeconds(10));
            // "lost" is absent, so an item reported as failed was not held back and written after
            // the restart.
            Assert.Equal(["one", "two"], (await store.Db.ListRangeAsync("room:b")).Select(v => (string)v!).ToArray());
        }
    }

    [Fact]
    public async Task The_store_folder_stays_small_over_ten_starts_and_stops()
    {
        for (var round = 0; round < 10; round++)
        {
            using var garnet = EmbeddedGarnet.Start(dir);
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            // Writes are started without waiting one by one, then awaited together: 400 a round,
            // 4,000 over the ten. The hash fields are overwritten each round, while the list grows
            // to 2,000 messages.
            var writes = new List<Task>();
            for (var i = 0; i < 200; i++)
            {
                writes.Add(store.Db.ListRightPushAsync("sv:room:global", "message " + round + "/" + i));
                writes.Add(store.Db.HashSetAsync("H" + i + ":profile", "coins", round));
            }
            await Task.WhenAll(writes);
            Assert.True(await store.SaveAsync()); // what a server's stop does
        }
        // Measured after the last server is disposed, across all subfolders. The limit is 20 *
        // 1024 * 1024 = 20,971,520 bytes, far above the data itself, so it catches logs or
        // checkpoints piling up from start to start.
        var bytes = new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(SizeIfThere);
        Assert.True(bytes < 20 * 1024 * 1024, "the store folder holds " + bytes / 1024 + " KB after ten starts");
    }

    [Fact]
    public void A_second_process_cannot_take_the_same_store_folder()
    {
        using var garnet = EmbeddedGarnet.Start(dir);
        // Both starts come from this one process, and the first server is still running, so the
        // refusal has to come from the folder being held.
        var e = Assert.Throws<InvalidOperationException>(() => EmbeddedGarnet.Start(dir));
        Assert.Contains("in use", e.Message);
    }

    [Fact]
    public async Task Pub_sub_relays_between_two_clients_of_the_store()
    {
        using var garnet = EmbeddedGarnet.Start(dir);
        await using var a = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        await using var b = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // subscriber's callback.
        var got = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The subscription must be complete before the publish: pub/sub keeps no messages for late
        // subscribers.
        await b.Subscriber.SubscribeAsync(RedisChannel.Literal("rooms"), (_, v) => got.TrySetResult(v!));
        await a.Subscriber.PublishAsync(RedisChannel.Literal("rooms"), "hello");
        Assert.Equal("hello", await got.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task The_store_port_turns_away_a_client_without_the_password()
    {
        using var garnet = EmbeddedGarnet.Start(dir);
        // What any local process, or a web page posting to the port, would send: commands, no sign-in.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync("127.0.0.1", garnet.Port);
            var stream = tcp.GetStream();
            // Both commands go out in one write, so the second is already sent when the first is
            // refused. A RESP error line starts with "-".
            await stream.WriteAsync(Resp(["PING"], ["SET", "sv:hid:FORGED", "digest"]));
            var replies = await ReadLinesAsync(stream, 2);
            Assert.All(replies, r => Assert.StartsWith("-", r));
        }
        var none = await Assert.ThrowsAsync<InvalidOperationException>(() => Store.ConnectAsync(garnet.Endpoint, null, TimeSpan.FromSeconds(5)));
        Assert.Contains("needs a password", none.Message);
        // Changes only the first character, which keeps the length right: "0abc" becomes "1abc",
        // and "7abc" becomes "0abc".
        var wrong = await Assert.ThrowsAsync<InvalidOperationException>(() => Store.ConnectAsync(garnet.Endpoint, (garnet.Password[0] == '0' ? "1" : "0") + garnet.Password[1..], TimeSpan.FromSeconds(5)));
        Assert.Contains("refused the password", wrong.Message);

        await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        // An error reply alone would not prove that the SET had no effect; the signed-in client
        // looks for the key itself.
        Assert.False(await store.Db.KeyExistsAsync("sv:hid:FORGED"));
        // The same raw client, signed in, is served.
        using (var tcp = new TcpClient())
        {
            await tcp.ConnectAsync("127.0.0.1", garnet.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Resp(["AUTH", garnet.Password], ["PING"]));
            Assert.Equal(["+OK", "+PONG"], await ReadLinesAsync(stream, 2));
        }
    }

    [Fact]
    public async Task The_password_is_kept_for_the_owner_only_read_again_at_the_next_start_and_never_logged()
    {
        // Capture begins before the first start, so lines logged while the password is being made
        // are included.
        using var logs = Sulvaret.Platform.Debug.Capture();
        string password;
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            password = garnet.Password;
            Assert.Equal(64, password.Length);
            await using var store = await Store.ConnectAsync(garnet.Endpoint, password);
            await store.Db.StringSetAsync("hid:KEPT", "digest");
        }
        var file = EmbeddedGarnet.PasswordFile(dir);
        Assert.Equal(Path.Combine(dir, "store", "password"), file);
        Assert.Equal(password, File.ReadAllText(file).Trim());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(dir, "store")));
        }

        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            Assert.Equal(password, garnet.Password);
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            Assert.Equal("digest", (string?)await store.Db.StringGetAsync("hid:KEPT"));
        }
        // Shows that the capture really saw the store's lines; without it, the check for the
        // password would also pass on an empty log.
        Assert.Contains(logs.Entries, e => e.Text.Contains("embedded store started", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Entries, e => e.Text.Contains(password, StringComparison.Ordinal));
        // Nor does the store write it anywhere else in its folder.
        var others = new DirectoryInfo(Path.Combine(dir, "store")).EnumerateFiles("*", SearchOption.AllDirectories)
            .Where(f => f.FullName != file && f.Name != "owner.lock" && TextIfThere(f).Contains(password, StringComparison.Ordinal));
        // The query is lazy: the files are listed and read here, after both servers have stopped.
        Assert.Empty(others);
    }

    [Theory]
    [InlineData(null)] // lost
    [InlineData("")] // cut short by a kill
    [InlineData("not a password\n")]
    public async Task A_missing_or_damaged_password_file_gets_a_new_password_and_the_data_stay(string? content)
    {
        string old;
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            old = garnet.Password;
            await using var store = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
            await store.Db.StringSetAsync("hid:KEPT", "digest");
        }
        var file = EmbeddedGarnet.PasswordFile(dir);
        // Deleted even when new content follows: overwriting would keep the old file's owner-only
        // mode, and the mode check below would then say nothing about what the start does.
        File.Delete(file);
        if (content != null) File.WriteAllText(file, content);

        using var again = EmbeddedGarnet.Start(dir);
        Assert.NotEqual(old, again.Password);
        Assert.Matches("^[0-9a-f]{64}$", again.Password);
        Assert.Equal(again.Password, File.ReadAllText(file).Trim());
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using var back = await Store.ConnectAsync(again.Endpoint, again.Password);
        Assert.Equal("digest", (string?)await back.Db.StringGetAsync("hid:KEPT"));
    }

    // After it writes a commit of its append-only file, the store deletes the one before on a task of
    // its own, which a busy machine may run after the store has stopped: a file listed in the store
    // folder may be gone when it is read (seen with "commit.1.0"). What is gone holds nothing.
    static long SizeIfThere(FileInfo f)
    {
        try { return f.Length; }
        catch (FileNotFoundException) { return 0; }
    }

    static string TextIfThere(FileInfo f)
    {
        try { return File.ReadAllText(f.FullName); }
        catch (FileNotFoundException) { return ""; }
    }

    /// <summary>
    /// Encodes commands as RESP arrays of bulk strings: ["PING"] becomes "*1", "$4", "PING", each
    /// ended by CR LF. Lengths count characters, which equal bytes only for ASCII arguments.
    /// </summary>
    static byte[] Resp(params string[][] commands) =>
        Encoding.ASCII.GetBytes(string.Concat(commands.Select(c => "*" + c.Length + "\r\n" + string.Concat(c.Select(a => "$" + a.Length + "\r\n" + a + "\r\n")))));

    /// <summary>
    /// Reads until count lines are complete, the store closes the connection, or five seconds pass
    /// over all reads together. Text with n finished lines splits into n + 1 pieces: "+OK" and a
    /// half-received "+PO" make two, so a count of 2 reads on until the last line end makes three.
    /// </summary>
    static async Task<string[]> ReadLinesAsync(NetworkStream stream, int count)
    {
        var text = new StringBuilder();
        var buffer = new byte[1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (text.ToString().Split("\r\n").Length <= count)
        {
            var n = await stream.ReadAsync(buffer, timeout.Token);
            if (n == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        return text.ToString().Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// The accepted form is a host and a port from 1 to 65535, with IPv6 hosts in brackets; a
    /// missing host or port, or a space in the host, is refused.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:6379", true)]
    [InlineData("store.local:1", true)]
    [InlineData("[::1]:6380", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData(":6379", false)]
    [InlineData("host:0", false)]
    [InlineData("host:65536", false)]
    [InlineData("host:-1", false)]
    [InlineData("ho st:80", false)]
    public void Endpoint_text_is_checked(string text, bool ok) => Assert.Equal(ok, Store.TryParseEndpoint(text, out _, out _));
}
