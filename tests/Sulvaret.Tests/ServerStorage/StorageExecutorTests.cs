/*
 * Holds the Garnet executor to the behaviour of MemoryStore, which serves as the reference. Most
 * commands are covered by a table of batches run on both stores and compared answer by answer. The
 * remaining tests cover what a comparison of single answers cannot show: reply numbers, keys that
 * are rejected outright, batches that must not interleave, and refused commands in the log. The
 * comparison and the concurrency test use RunTrustedAsync, while the others go through
 * ExecuteAsync with a hid and so also meet the write policy.
 */
using System.Text.Json.Nodes;
using Sulvaret.Server.Storage;
using Sulvaret.Tests.Storage;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The storage executor on Garnet answers every command as the in-memory reference store does; batches run whole.</summary>
[Collection(GarnetCollection.Name)]
public sealed class StorageExecutorTests(GarnetFixture fx)
{
    // Each case: batches (a JSON array of batches, each an array of command entries) run one after the other on a fresh key.
    public static TheoryData<string, string> Cases => new()
    {
        { "strings", """
            [[{"SET":[5]},{"GET":[]},{"INCR":[]},{"INCRBY":[10]},{"DECR":[]},{"DECRBY":[3]},{"STRLEN":[]},{"TYPE":[]}],
             [{"SET":["héllo \"quoted\""]},{"GET":[]},{"STRLEN":[]},{"INCR":[]},{"EXISTS":[]},{"DEL":[]},{"DEL":[]},{"EXISTS":[]},{"GET":[]},{"STRLEN":[]},{"INCRBY":[-4]}]]
            """ },
        { "json values", """
            [[{"SET":[{"a":[1,true,null],"b":"x"}]},{"GET":[]},{"SET":[[1.5,"2"]]},{"GET":[]},{"SET":[null]},{"GET":[]},{"SET":[]},{"GET":[]},{"TYPE":[]}]]
            """ },
        { "hashes", """
            [[{"HSET":["coins",[10,1],"name",["Ana",2]]},{"HSET":["coins",[11,2]]},{"HGET":["coins"]},{"HSET":[5,"x"]},{"HGET":["5"]},{"HGET":[5]},
              {"HEXISTS":["name"]},{"HEXISTS":["nope"]},{"HLEN":[]},{"HKEYS":[]},{"HVALS":[]},{"HMGET":["coins","nope"]},{"HSTRLEN":["coins"]},{"HSTRLEN":["nope"]}],
             [{"HINCRBY":["n",5]},{"HINCRBY":["n",-2]},{"HINCRBY":["coins",1]},{"HDEL":["n","n","nope"]},{"HGETALL":[]},{"HMSET":["a",true,"b",{"c":1}]},
              {"HGETALL":[]},{"TYPE":[]},{"GET":[]},{"HSET":["coins",[12,3],"z"]},{"HGET":["coins"]}]]
            """ },
        { "missing hash", """
            [[{"HGETALL":[]},{"HKEYS":[]},{"HVALS":[]},{"HLEN":[]},{"HGET":["a"]},{"HDEL":["a"]},{"HMGET":["a","b"]},{"HSTRLEN":["a"]},{"HEXISTS":["a"]},{"TYPE":[]},{"TTL":[]}]]
            """ },
        { "lists", """
            [[{"RPUSH":[1,2,3]},{"LPUSH":["a","b"]},{"LRANGE":[0,-1]},{"LRANGE":[-2,-1]},{"LRANGE":[5,10]},{"LRANGE":[-100,1]},{"LLEN":[]},
              {"LSET":[0,"z"]},{"LSET":[-1,"y"]},{"LSET":[99,"z"]},{"LRANGE":[0,-1]}],
             [{"RPUSH":[2,2,2,"2"]},{"LREM":[2,2]},{"LRANGE":[0,-1]},{"LREM":[-1,2]},{"LREM":[0,"2"]},{"LTRIM":[1,-1]},{"LRANGE":[0,-1]},
              {"LPOP":[]},{"RPOP":[]},{"LLEN":[]},{"TYPE":[]}],
             [{"LTRIM":[5,1]},{"EXISTS":[]},{"RPOP":[]},{"LPOP":[]},{"LLEN":[]},{"LSET":[0,1]},{"LTRIM":[0,1]},{"LREM":[0,1]}]]
            """ },
        { "sets", """
            [[{"SADD":["a","b","a"]},{"SADD":[1]},{"SISMEMBER":["a"]},{"SISMEMBER":["c"]},{"SISMEMBER":["1"]},{"SCARD":[]},{"SREM":["a","c"]},
              {"SMEMBERS":[]},{"TYPE":[]},{"SREM":["b",1]},{"EXISTS":[]},{"SMEMBERS":[]},{"SCARD":[]}]]
            """ },
        { "sorted sets", """
            [[{"ZADD":[5,"a",3,"b",5,"c"]},{"ZADD":[1,"a"]},{"ZINCRBY":[10,"b"]},{"ZINCRBY":[-2,"new"]},{"ZSCORE":["a"]},{"ZSCORE":["nope"]},{"ZCARD":[]},
              {"ZCOUNT":[1,5]},{"ZCOUNT":[6,4]},{"ZRANK":["a"]},{"ZREVRANK":["a"]},{"ZRANK":["nope"]},{"ZRANGE":[0,-1]},{"ZRANGE":[0,-1,"WITHSCORES"]},
              {"ZREVRANGE":[0,1,"WITHSCORES"]},{"ZREVRANGE":[0,30,"WITHSCORES"]},{"ZRANGE":[0,-1,"other"]}],
             [{"ZADD":[5,"d",5,"bb",5,7]},{"ZRANGE":[0,-1,"WITHSCORES"]},{"ZREVRANGE":[0,-1]},{"ZRANK":["d"]},{"ZREVRANK":[7]},{"ZREM":["a","zz"]},
              {"ZREMRANGEBYRANK":[0,0]},{"ZREMRANGEBYSCORE":[0,5]},{"ZRANGE":[0,-1,"WITHSCORES"]},{"ZCARD":[]},{"TYPE":[]},{"ZREMRANGEBYRANK":[0,-1]},{"EXISTS":[]}]]
            """ },
        { "keys and expiry", """
            [[{"PING":[]},{"TYPE":[]},{"TTL":[]},{"EXPIRE":[100]},{"SET":[1]},{"TTL":[]},{"EXPIRE":[100]},{"TTL":[]},{"SET":[2]},{"TTL":[]},{"GET":[]},
              {"EXPIRE":[0]},{"EXISTS":[]},{"TTL":[]},{"GET":[]}]]
            """ },
        { "wrong kinds", """
            [[{"SET":["x"]},{"HGET":["f"]},{"HSET":["f",1]},{"LPUSH":[1]},{"SADD":[1]},{"ZADD":[1,"m"]},{"LLEN":[]},{"ZCARD":[]},{"SCARD":[]},{"HLEN":[]},
              {"INCR":[]},{"HGETALL":[]},{"LRANGE":[0,-1]},{"SMEMBERS":[]},{"ZSCORE":["m"]},{"GET":[]}],
             [{"DEL":[]},{"RPUSH":[1]},{"GET":[]},{"STRLEN":[]},{"HGETALL":[]},{"INCR":[]},{"SISMEMBER":[1]},{"ZRANK":[1]},{"TYPE":[]},{"SET":[3]},{"TYPE":[]},{"GET":[]}]]
            """ },
        { "bad arguments and unknown commands", """
            [[{"SET":["7"]},{"INCRBY":["1"]},{"INCRBY":[1.5]},{"LRANGE":["a",1]},{"ZADD":["x","a"]},{"ZCOUNT":[0,"x"]},{"EXPIRE":["10"]},
              {"FLUSHALL":[]},{"MGET":[]},{"KEYS":["*"]},{"GET":[],"SET":[1]},[1],{"GET":{}},"GET",{"GET":[]}]]
            """ },
    };

    /// <summary>
    /// State carries over from batch to batch within a case, so a wrong write in the first one may
    /// only show up in the answers of a later one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Every_command_answers_as_the_reference_store(string name, string batchesJson)
    {
        var key = GarnetFixture.Fresh("cmp:");
        // The clock stands still, so a TTL read right after EXPIRE 100 is the full 100 in the
        // reference, however long the test takes.
        var memory = new MemoryStore { Now = () => 1000.0 };
        var batches = JsonNode.Parse(batchesJson)!.AsArray();
        // Counts on across the batches of a case, so the number in a failure message is the
        // command's position in the whole case, starting at 0.
        var n = 0;
        // Mismatches are gathered instead of failing at the first one, so a single run reports
        // each differing command of the case.
        var wrong = new List<string>();
        foreach (var batch in batches)
        {
            var entries = batch!.AsArray();
            // The reference store takes one entry at a time. ToList runs them all here, once each
            // and in order; a lazy sequence would run the commands again on each enumeration and
            // change the stored state.
            var expected = entries.Select(e => memory.Run(key, e?.DeepClone())).ToList();
            // The executor gets its own copy of the batch, so the entries stay intact for the
            // comparison and the messages below.
            var actual = await fx.Executor.RunTrustedAsync(key, (JsonArray)entries.DeepClone());
            // Malformed entries count as well: [1] or "GET" in place of an object must still take
            // up one position in the reply, or the later answers would shift.
            Assert.Equal(entries.Count, actual.Count);
            for (var i = 0; i < entries.Count; i++, n++)
            {
                // An entry that is not an object with exactly one command, such as
                // {"GET":[],"SET":[1]}, gets the name "?", so Normal leaves its answer as it is.
                var command = entries[i] is JsonObject o && o.Count == 1 ? o.First().Key : "?";
                var want = Normal(command, expected[i]);
                var got = Normal(command, actual[i]);
                if (!JsonNode.DeepEquals(want, got))
                    wrong.Add($"{name}: command {n} {entries[i]?.ToJsonString()} answered {got?.ToJsonString() ?? "null"}, expected {want?.ToJsonString() ?? "null"}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    // The store decides the order of hash fields and set members; compare those answers as sorted lists.
    static JsonNode? Normal(string command, JsonNode? n) => command switch
    {
        "HKEYS" or "HVALS" or "SMEMBERS" when n is JsonArray a => new JsonArray(a.Select(x => x?.DeepClone()).OrderBy(x => x?.ToJsonString(), StringComparer.Ordinal).ToArray()),
        _ => n?.DeepClone(),
    };

    [Fact]
    public async Task A_batch_answers_only_when_numbered_and_values_survive_as_json()
    {
        var key = GarnetFixture.Fresh("num:");
        var set = JsonNode.Parse("""[{"HSET":["coins",[10,3]]}]""")!.AsArray();
        // Executed without a reply number: it runs, and nothing is answered. The hid owns the hash.
        var hid = GarnetFixture.Fresh("h");
        // A null answer could also mean that nothing ran; the numbered read that follows shows
        // that the write took place.
        Assert.Null(await fx.Executor.ExecuteAsync(hid, hid + ":profile", null, set));
        // Any number brings the answer back, but the number itself is not part of it: the reply
        // holds just one result per command.
        var reply = await fx.Executor.ExecuteAsync(hid, hid + ":profile", 7, JsonNode.Parse("""[{"HGETALL":[]},{"HGET":["coins"]}]""")!.AsArray());
        Assert.NotNull(reply);
        Assert.Equal("""[{"coins":[10,3]},[10,3]]""", reply.ToJsonString());
        // Stored as the JSON text of the argument.
        Assert.Equal("[10,3]", (string?)await fx.Store.Db.HashGetAsync(hid + ":profile", "coins"));
        _ = key;
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a#b")]
    [InlineData("a\nb")]
    public async Task A_key_that_cannot_travel_runs_nothing(string key)
    {
        var hid = GarnetFixture.Fresh("h");
        // PING needs no stored value, so its null shows that the key stops the whole batch and not
        // merely the commands that touch data.
        var reply = await fx.Executor.ExecuteAsync(hid, key, 1, JsonNode.Parse("""[{"PING":[]},{"GET":[]}]""")!.AsArray());
        // The reply is not null itself: the caller still gets one null for each command he sent.
        Assert.Equal("[null,null]", reply!.ToJsonString());
    }

    [Fact]
    public async Task A_batch_runs_whole_while_others_run_at_the_same_time()
    {
        var key = GarnetFixture.Fresh("atomic:");
        // The LLEN after each push turns interleaving into a visible gap: if the first one answers
        // 6, the second must answer 7, and a push from another batch in between would make it 8.
        var pair = """[{"RPUSH":["a"]},{"LLEN":[]},{"RPUSH":["b"]},{"LLEN":[]}]""";
        // Each task parses its own copy of the batch, so the forty parallel calls share no JSON
        // nodes.
        var tasks = Enumerable.Range(0, 40).Select(_ => Task.Run(() => fx.Executor.RunTrustedAsync(key, JsonNode.Parse(pair)!.AsArray()))).ToArray();
        var replies = await Task.WhenAll(tasks);
        // Inside each batch nothing else ran: its two pushes are neighbours.
        foreach (var r in replies) Assert.Equal((long)r[1]! + 1, (long)r[3]!);
        var all = await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"LRANGE":[0,-1]}]""")!.AsArray());
        var items = all[0]!.AsArray().Select(x => (string)x!).ToList();
        // Forty batches of two pushes each; fewer items would mean a lost push.
        Assert.Equal(80, items.Count);
        // Steps through the list in twos: each "a" must be followed directly by its "b", starting
        // at an even position.
        for (var i = 0; i < items.Count; i += 2) Assert.Equal(("a", "b"), (items[i], items[i + 1]));
    }

    [Fact]
    public async Task Commands_the_client_never_sends_are_refused_and_logged()
    {
        // Must stand before the batch is executed, so that its refusals are collected.
        using var logs = Sulvaret.Platform.Debug.Capture();
        var hid = GarnetFixture.Fresh("h");
        // On a queue key the LPUSH is allowed, which leaves one accepted command to compare with
        // the two refused ones.
        var key = "_queue:" + GarnetFixture.Fresh("q");
        var reply = await fx.Executor.ExecuteAsync(hid, key, 2, JsonNode.Parse("""[{"RENAME":["other"]},{"SORT":[]},{"LPUSH":["x"]}]""")!.AsArray());
        // The push still runs after two refusals and answers 1, the length of the new list.
        Assert.Equal("[null,null,1]", reply!.ToJsonString());
        // Entries are filtered by the fresh hid, so only those about this caller count.
        Assert.Contains("RENAME", string.Join("\n", logs.Entries.Where(e => e.Text.Contains(hid, StringComparison.Ordinal)).Select(e => e.Text)));
        // "other" is the argument of RENAME: the log names the command but must not repeat what
        // was sent with it.
        Assert.DoesNotContain("other", string.Join("\n", logs.Entries.Where(e => e.Text.Contains(hid, StringComparison.Ordinal)).Select(e => e.Text)));
    }
}
