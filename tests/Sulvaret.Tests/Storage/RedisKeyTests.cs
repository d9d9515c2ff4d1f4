using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Tests.Storage;

public sealed class RedisKeyTests : StorageTestBase
{
    /// <summary>
    /// Each row pairs a name known to Build with the exact entry expected. LRem takes the value
    /// first but sends the count first, and the pair given to HSet stays a nested array instead of
    /// becoming text.
    /// </summary>
    public static TheoryData<string, string> Entries => new()
    {
        { "LRem", "{\"LREM\":[2,\"x\"]}" },
        { "ZRevRangeScores", "{\"ZREVRANGE\":[0,30,\"WITHSCORES\"]}" },
        { "ZRevRange", "{\"ZREVRANGE\":[0,30]}" },
        { "HGetAll", "{\"HGETALL\":[]}" },
        { "HDel", "{\"HDEL\":[\"a\",\"b\"]}" },
        { "HSet", "{\"HSET\":[\"coins\",[10,3]]}" },
        { "ZIncrBy", "{\"ZINCRBY\":[3,\"h1\"]}" },
    };

    /// <summary>
    /// An unknown name throws, so a row added to Entries without a case here fails instead of
    /// testing an empty batch.
    /// </summary>
    static RedisKey Build(RedisKey k, string name) => name switch
    {
        "LRem" => k.LRem("x", 2),
        "ZRevRangeScores" => k.ZRevRange(0, 30, true),
        "ZRevRange" => k.ZRevRange(0, 30, false),
        "HGetAll" => k.HGetAll(),
        "HDel" => k.HDel("a", "b"),
        "HSet" => k.HSet("coins", new object[] { 10, 3 }),
        "ZIncrBy" => k.ZIncrBy(3, "h1"),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_command_travels_as_one_entry_of_its_name_and_arguments_as_data(string builder, string json)
    {
        var host = Host("a");
        Build(host.Use<RedisKey>("k1"), builder).Exec();
        var batch = Assert.Single(Server.Batches);
        Assert.Equal("redis/key/k1", batch.Route);
        // Exec expects no answer, so the route ends at the key and carries no number.
        Assert.Null(batch.Number);
        Assert.Equal("[" + json + "]", batch.Entries.ToJsonString());
    }

    [Fact]
    public void Replies_come_on_consecutive_numbers_one_result_per_command_in_command_order()
    {
        var host = Host("a");
        var got = new List<string>();
        // In the ranking, h1 starts at 5 and gains 7, which gives 12 and puts it ahead of h2 with
        // 9. A missing member or field yields null in its own position, so later results keep
        // their index.
        host.Use<RedisKey>(RedisKeys.WeeklyRanking).ZAdd(5, "h1").ZAdd(9, "h2").ZIncrBy(7, "h1").ZScore("h1").ZScore("nobody")
            .ZRevRange(0, 30, true).Then(list => got.Add("rank " + SimpleCast.Write(list)));
        host.Use<RedisKey>("a:profile").HSet("coins", new object[] { 10, 1 }).HGet("coins").HGetAll().HGet("none")
            .Then(list => got.Add("hash " + SimpleCast.Write(list)));
        host.Use<RedisKey>("missing").HGetAll().Exists().Then(list => got.Add("missing " + SimpleCast.Write(list)));

        // Checked before any frame is stepped: numbers are given out at the call, in call order
        // and across different keys.
        Assert.Equal(new int?[] { 0, 1, 2 }, Server.Batches.Select(b => b.Number));
        Assert.Equal(new[] { "redis/key/WeeklyRanking/0", "redis/key/a:profile/1", "redis/key/missing/2" }, Server.Batches.Select(b => b.Route));
        Assert.True(Until(() => got.Count == 3));
        Assert.Equal(new[]
        {
            "rank [1,1,12,12,null,[\"h1\",12,\"h2\",9]]",
            "hash [1,[10,1],{\"coins\":[10,1]},null]",
            "missing [null,0]",
        }, got);
        // Holds the next number to give out, so it is 3 after 0, 1 and 2.
        Assert.Equal(3, RedisKey.hit);
    }

    [Fact]
    public void A_fresh_cached_answer_is_given_inside_the_call_without_a_frame_and_an_expired_one_asks_again()
    {
        var host = Host("a");
        Server.Store.SeedHash("VipTourney", "a", "3");
        var now = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The cache reads its clock through this delegate, so moving the local variable ages the
        // entries without waiting: 119.9 seconds is inside the limit of 120, and 120.1 is past it.
        var cache = new Cache(120) { now = () => now };
        var answers = new List<object?>();
        // Builds a new RedisKey for each question and attaches the cache before Then, because the
        // lookup happens inside that call.
        void Ask()
        {
            var k = host.Use<RedisKey>("VipTourney");
            k.cache = cache;
            k.HGet("a").Then(list => answers.Add(list[0]));
        }

        Ask();
        Assert.True(Until(() => answers.Count == 1));
        now = now.AddSeconds(119.9);
        Ask();
        Assert.Equal(2, answers.Count);                  // answered inside the call
        Assert.Single(Server.Batches);                    // and no second frame
        Assert.Equal(2, RedisKey.hit);                    // the number was taken all the same

        now = now.AddSeconds(0.2);
        Ask();
        Assert.Equal(2, Server.Batches.Count);
        // The number is 2 because the cached question in between used up 1 without sending a
        // frame.
        Assert.Equal("redis/key/VipTourney/2", Server.Batches[1].Route);
        Assert.True(Until(() => answers.Count == 3));
        Assert.Equal(new object?[] { 3, 3, 3 }, answers);

        // the same commands on another key are another entry
        var other = host.Use<RedisKey>("VipTourney2");
        // Shares the cache that holds a fresh HGet "a" for the first key; the extra batch shows
        // that the key is part of what identifies an entry.
        other.cache = cache;
        other.HGet("a").Then(_ => { });
        Assert.Equal(3, Server.Batches.Count);
    }

    [Fact]
    public void A_cached_null_counts_as_absent()
    {
        var host = Host("a");
        var cache = new Cache(300);
        var answers = 0;
        // The key is never filled, so both rounds get null. The second round starts only after the
        // first was answered, so one batch in total would mean the null had come from the cache.
        for (var i = 0; i < 2; i++)
        {
            var k = host.Use<RedisKey>("x");
            k.cache = cache;
            k.Get().Then<string>(_ => answers++);
            Assert.True(Until(() => answers == i + 1));
        }
        Assert.Equal(2, Server.Batches.Count);
    }

    [Fact]
    public void Then_of_a_type_passes_a_number_unchanged_and_reads_an_object_reply_as_a_map()
    {
        var host = Host("a");
        Server.Store.SeedHash("h", "f", "[\"v\",2]");
        object? number = null;
        Dictionary<string, object?>? map = null;
        // With a single command the typed Then passes that command's own result, not a list: HLEN
        // gives 1 for the one seeded field.
        host.Use<RedisKey>("h").AddMethod(RedisKey.Command.HLEN).Then<object>(n => number = n);
        host.Use<RedisKey>("h").HGetAll().Then<Dictionary<string, object?>>(m => map = m);
        Assert.True(Until(() => number != null && map != null));
        Assert.Equal(1, number);
        Assert.Equal(new object?[] { "v", 2 }, (object?[])map!["f"]!);
    }

    [Fact]
    public void A_second_exec_of_an_emptied_batch_sends_nothing_and_warns()
    {
        var host = Host("a");
        var k = host.Use<RedisKey>("UsersDenounced").RPush("b");
        // Sending empties the batch, so the second call finds no commands and only logs the
        // warning.
        k.Exec();
        k.Exec();
        Assert.Single(Server.Batches);
        Assert.True(Logs.Contains("RedisKey :: Exec --> Double call"));
    }

    /// <summary>
    /// A slash separates the key from the reply number in the route, so "a/b" would be read as key
    /// "a" followed by something else.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("x#3")]
    [InlineData("")]
    [InlineData("line\nbreak")]
    public void A_key_that_would_change_the_route_is_refused_and_the_caller_gets_nulls(string key)
    {
        var host = Host("a");
        List<object?>? got = null;
        // The callback still runs, with one null for each of the two commands, so a caller that
        // reads results by index needs no special case for a refused key.
        host.Use<RedisKey>(key).HGet("f").Del().Then(list => got = list);
        host.Use<RedisKey>(key).Del().Exec();
        Frames(5);
        Assert.Empty(Server.Batches);
        Assert.Equal(new object?[] { null, null }, got);
        Assert.True(Logs.Contains("key refused"));
    }
}
