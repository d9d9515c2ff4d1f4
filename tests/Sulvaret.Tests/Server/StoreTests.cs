using StackExchange.Redis;
using Sulvaret.Server.Storage;

namespace Sulvaret.Tests.Server;

/// <summary>The embedded Garnet store through StackExchange.Redis, and its persistence across a restart.</summary>
public sealed class StoreTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Embedded_store_keeps_every_kind_of_value_across_a_restart()
    {
        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint);
            Assert.True(await store.IsHealthyAsync());
            var db = store.Db;
            await db.StringSetAsync("hid:ABCDE", "secret-digest");
            await db.HashSetAsync("profile:ABCDE", [new HashEntry("name", "Ana"), new HashEntry("coins", 120)]);
            await db.ListRightPushAsync("room:social#2", ["one", "two", "three"]);
            await db.SortedSetAddAsync("rank:week", "ABCDE", 42);
            await db.StringIncrementAsync("seq:hid");
            // A write after the checkpoint must come back from the append-only file alone.
            Assert.True(await store.SaveAsync());
            await db.ListRightPushAsync("room:social#2", "four");
        }

        using (var garnet = EmbeddedGarnet.Start(dir))
        {
            await using var store = await Store.ConnectAsync(garnet.Endpoint);
            var db = store.Db;
            Assert.Equal("secret-digest", (string?)await db.StringGetAsync("hid:ABCDE"));
            Assert.Equal("Ana", (string?)await db.HashGetAsync("profile:ABCDE", "name"));
            Assert.Equal(120, (int)await db.HashGetAsync("profile:ABCDE", "coins"));
            Assert.Equal(["one", "two", "three", "four"], (await db.ListRangeAsync("room:social#2")).Select(v => (string)v!).ToArray());
            Assert.Equal(42, await db.SortedSetScoreAsync("rank:week", "ABCDE"));
            Assert.Equal(2, await db.StringIncrementAsync("seq:hid"));
        }
    }

    [Fact]
    public async Task The_store_folder_stays_small_over_ten_starts_and_stops()
    {
        for (var round = 0; round < 10; round++)
        {
            using var garnet = EmbeddedGarnet.Start(dir);
            await using var store = await Store.ConnectAsync(garnet.Endpoint);
            var writes = new List<Task>();
            for (var i = 0; i < 200; i++)
            {
                writes.Add(store.Db.ListRightPushAsync("sv:room:global", "message " + round + "/" + i));
                writes.Add(store.Db.HashSetAsync("H" + i + ":profile", "coins", round));
            }
            await Task.WhenAll(writes);
            Assert.True(await store.SaveAsync()); // what a server's stop does
        }
        var bytes = new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.True(bytes < 20 * 1024 * 1024, "the store folder holds " + bytes / 1024 + " KB after ten starts");
    }

    [Fact]
    public void A_second_process_cannot_take_the_same_store_folder()
    {
        using var garnet = EmbeddedGarnet.Start(dir);
        var e = Assert.Throws<InvalidOperationException>(() => EmbeddedGarnet.Start(dir));
        Assert.Contains("in use", e.Message);
    }

    [Fact]
    public async Task Pub_sub_relays_between_two_clients_of_the_store()
    {
        using var garnet = EmbeddedGarnet.Start(dir);
        await using var a = await Store.ConnectAsync(garnet.Endpoint);
        await using var b = await Store.ConnectAsync(garnet.Endpoint);
        var got = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        await b.Subscriber.SubscribeAsync(RedisChannel.Literal("rooms"), (_, v) => got.TrySetResult(v!));
        await a.Subscriber.PublishAsync(RedisChannel.Literal("rooms"), "hello");
        Assert.Equal("hello", await got.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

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
