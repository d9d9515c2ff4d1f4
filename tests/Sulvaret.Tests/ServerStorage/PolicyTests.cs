/*
 * Proves who may write what in storage by sending batches through the executor and then looking at
 * what the store holds. State is seeded with RunTrustedAsync, which takes no caller; the batch
 * under test goes through ExecuteAsync with a caller's hid, and a refused command answers null in
 * its own position. The table covers rules that one batch can show. The separate tests cover what
 * needs several callers or steps: raising another player's denounces, writing a censored name
 * back, the reporter's age and simultaneous reporters.
 */
using System.Text.Json.Nodes;
using Sulvaret.Platform;
using Sulvaret.Server;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The write policy of storage batches, rule by rule, through the executor on Garnet.</summary>
[Collection(GarnetCollection.Name)]
public sealed class PolicyTests(GarnetFixture fx)
{
    // key (with {me}, {other}, {fresh}; {hid} is a new hid of the server's form), seed batch (run by the server itself), caller, batch, expected reply ("*" any value but null),
    // then a check batch (run by the server itself) and its expected reply.
    public static TheoryData<string, string, string, string, string, string, string, string> Rules => new()
    {
        { "own coins", "{me}:profile", """[{"HSET":["coins",[10,1]]}]""", "me", """[{"HSET":["coins",[20,2]]}]""", "[0]", """[{"HGET":["coins"]}]""", "[[20,2]]" },
        { "another player's coins", "{me}:profile", """[{"HSET":["coins",[10,1]]}]""", "other", """[{"HSET":["coins",[99,9]]},{"HINCRBY":["coins",1]},{"HDEL":["coins"]},{"DEL":[]}]""", "[null,null,null,null]", """[{"HGET":["coins"]}]""", "[[10,1]]" },
        { "another player's profile is readable", "{me}:profile", """[{"HSET":["coins",[10,1]]}]""", "other", """[{"HGETALL":[]},{"HGET":["coins"]},{"EXISTS":[]}]""", """[{"coins":[10,1]},[10,1],1]""", "[]", "[]" },
        { "own admin", "{me}:profile", """[{"HSET":["coins",[10,1]]}]""", "me", """[{"HSET":["admin",[true,2]]},{"HMSET":["coins",[11,2],"admin",[true,2]]},{"HSET":["coins",[11,2]]}]""", "[null,null,0]", """[{"HGET":["admin"]},{"HGET":["coins"]}]""", "[null,[11,2]]" },
        { "another player's admin", "{me}:profile", """[{"HSET":["admin",[false,1]]}]""", "other", """[{"HSET":["admin",[true,2]]}]""", "[null]", """[{"HGET":["admin"]}]""", "[[false,1]]" },
        { "own admin removed", "{me}:profile", """[{"HSET":["admin",[true,1]]}]""", "me", """[{"HDEL":["admin"]},{"HINCRBY":["admin",1]},{"DEL":[]}]""", "[null,null,null]", """[{"HGET":["admin"]}]""", "[[true,1]]" },
        { "own denounces only go up", "{me}:profile", """[{"HSET":["denounces",[1000,5]]}]""", "me", """[{"HSET":["denounces",[0,6]]},{"HSET":["denounces",0]},{"HDEL":["denounces"]},{"HINCRBY":["denounces",-1000]},{"DEL":[]},{"HSET":["denounces",[1001,7]]},{"HSET":["denounces",[1000,8]]},{"HSET":["denounces",["x",9]]}]""", "[null,null,null,null,null,0,null,null]", """[{"HGET":["denounces"]}]""", "[[1001,7]]" },
        { "own hash deleted", "{me}:social", """[{"HSET":["friends",[[],1]]}]""", "me", """[{"DEL":[]}]""", "[1]", """[{"EXISTS":[]}]""", "[0]" },
        { "another player's social", "{me}:social", """[{"HSET":["friends",[[],1]]}]""", "other", """[{"HSET":["friends",[["x"],2]]},{"DEL":[]}]""", "[null,null]", """[{"HGET":["friends"]}]""", "[[[],1]]" },
        { "not signed in", "{me}:profile", """[{"HSET":["coins",[10,1]]}]""", "none", """[{"HGET":["coins"]},{"HSET":["coins",[1,5]]},{"PING":[]}]""", "[null,null,null]", """[{"HGET":["coins"]}]""", "[[10,1]]" },
        { "own ranking member", "Ranking{fresh}", "[]", "me", """[{"ZADD":[5,"{me}"]},{"ZINCRBY":[3,"{me}"]},{"ZSCORE":["{me}"]},{"ZREM":["{me}"]}]""", "[1,8,8,1]", "[]", "[]" },
        { "another ranking member", "Ranking{fresh}", """[{"ZADD":[5,"{other}"]}]""", "me", """[{"ZADD":[50,"{other}"]},{"ZADD":[5,"{me}",60,"{other}"]},{"ZINCRBY":[3,"{other}"]},{"ZREM":["{other}"]},{"ZREMRANGEBYRANK":[0,-1]},{"DEL":[]}]""", "[null,null,null,null,null,null]", """[{"ZRANGE":[0,-1,"WITHSCORES"]}]""", """[["{other}",5]]""" },
        { "rankings are readable", "Ranking{fresh}", """[{"ZADD":[5,"{other}",7,"x"]}]""", "me", """[{"ZREVRANGE":[0,30,"WITHSCORES"]},{"ZREVRANK":["{other}"]},{"ZCARD":[]},{"ZCOUNT":[0,6]}]""", """[["x",7,"{other}",5],1,2,1]""", "[]", "[]" },
        { "weekly ranking", "WeeklyRanking", "[]", "me", """[{"ZADD":[5,"{me}"]},{"ZADD":[5,"{other}"]},{"ZREM":["{me}"]}]""", "[1,null,1]", "[]", "[]" },
        { "prize ranking", "VipTourney_Ranking", "[]", "me", """[{"ZADD":[3,"{me}"]},{"ZADD":[3,"{other}"]},{"ZREM":["{me}"]}]""", "[1,null,1]", "[]", "[]" },
        { "own prize entry", "VipTourney", """[{"HSET":["{other}",{"wins":1}]}]""", "me", """[{"HSET":["{me}",{"wins":0}]},{"HGET":["{me}"]},{"HGET":["{other}"]},{"HDEL":["{me}"]}]""", """[1,{"wins":0},{"wins":1},1]""", "[]", "[]" },
        { "another prize entry", "VipTourney", """[{"HSET":["{other}",{"wins":1}]}]""", "me", """[{"HSET":["{other}",{"wins":9}]},{"HMSET":["{me}",1,"{other}",2]},{"HDEL":["{other}"]},{"DEL":[]}]""", "[null,null,null,null]", """[{"HGET":["{other}"]}]""", """[{"wins":1}]""" },
        { "own prize matches", "VipTourney:Matches:{me}", "[]", "me", """[{"HSET":["match3",{"pointsUser":10}]},{"HGETALL":[]},{"HDEL":["match3"]}]""", """[1,{"match3":{"pointsUser":10}},1]""", "[]", "[]" },
        { "another player's prize matches", "VipTourney:Matches:{me}", """[{"HSET":["match1",{"pointsUser":10}]}]""", "other", """[{"HSET":["match2",{}]},{"HGETALL":[]},{"DEL":[]}]""", "[null,null,null]", """[{"HLEN":[]}]""", "[1]" },
        { "report list", "UsersDenounced", "[]", "me", """[{"RPUSH":["{hid}"]},{"LPUSH":["{hid}"]},{"LRANGE":[0,-1]},{"LPOP":[]},{"LTRIM":[0,0]},{"LLEN":[]},{"DEL":[]}]""", "[*,null,null,null,null,null,null]", "[]", "[]" },
        { "report list entries", "UsersDenounced", "[]", "me", """[{"RPUSH":["{other}"]},{"RPUSH":[{"hid":"{hid}"}]},{"RPUSH":["{hid}","{hid}"]},{"RPUSH":["{hid}"]}]""", "[null,null,null,*]", "[]", "[]" },
        { "push records", "GcmMessages", "[]", "me", """[{"RPUSH":[{"to":"x"}]},{"RPUSH":[{"msg":{"data":{"opp_id":"{me}"}}}]},{"RPUSH":[{"msg":{"data":{"opp_id":"{other}"}}}]},{"RPUSH":[{"msg":"{me}"}]},{"RPOP":[]},{"LREM":[0,{"to":"x"}]}]""", "[null,*,null,null,null,null]", "[]", "[]" },
        { "deletion requests", "UsersDelete", "[]", "me", """[{"RPUSH":["{me}"]},{"LPUSH":["{other}"]},{"RPUSH":["{me}","{other}"]},{"RPUSH":[{"hid":"{me}"}]},{"LRANGE":[0,-1]}]""", "[*,null,null,null,null]", "[]", "[]" },
        { "review requests", "UsersRevision", "[]", "me", """[{"LPUSH":["{me}"]},{"RPUSH":["{other}"]},{"RPUSH":[5]}]""", "[*,null,null]", "[]", "[]" },
        { "queue", "_queue:{fresh}", """[{"LPUSH":["{other}"]}]""", "me", """[{"LREM":[0,"{me}"]},{"RPOP":[]},{"LREM":[0,"{me}"]},{"LPUSH":["{me}"]},{"LRANGE":[0,-1]},{"LLEN":[]},{"DEL":[]},{"RPUSH":["x"]}]""", """[0,"{other}",0,1,null,null,null,null]""", """[{"LRANGE":[0,-1]}]""", """[["{me}"]]""" },
        { "other keys", "free{fresh}", "[]", "me", """[{"SET":[1]},{"GET":[]},{"EXISTS":[]},{"HSET":["a",1]}]""", "[null,null,null,null]", """[{"EXISTS":[]}]""", "[0]" },
        { "the server's own keys", "_denounced_by:{other}:profile", """[{"SADD":["x"]}]""", "me", """[{"SMEMBERS":[]},{"SREM":["x"]},{"DEL":[]}]""", "[null,null,null]", """[{"SCARD":[]}]""", "[1]" },
        { "search index keys", "_search:names:text", "[]", "me", """[{"HSET":["{me}","x"]},{"HGETALL":[]}]""", "[null,null]", "[]", "[]" },
    };

    /// <summary>
    /// A reply of 0 is a success and must not be confused with null: HSET answers 1 for a new field
    /// and 0 for an overwritten one, so "own coins" expects [0] over its seeded field. Rows with
    /// several commands also show that a refusal does not stop the commands after it, as in "own
    /// admin", which expects [null,null,0].
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public async Task Each_rule_allows_and_refuses_as_written(string name, string keyTemplate, string seed, string caller, string batch, string expected, string check, string expectedCheck)
    {
        // Some rows work on fixed keys such as "WeeklyRanking" or "VipTourney", which fresh names
        // in the key cannot separate. Fresh player names keep the members and fields of one run
        // apart from those of another.
        var me = GarnetFixture.Fresh("me");
        var other = GarnetFixture.Fresh("ot");
        var fresh = GarnetFixture.Fresh("");
        var newHid = NewHid();
        // Key, seed, batch, expected reply and check all go through the same substitution, so one
        // placeholder means the same player everywhere in a row. The values land inside JSON
        // string literals and must need no escaping.
        string Fill(string s) => s.Replace("{me}", me).Replace("{other}", other).Replace("{fresh}", fresh).Replace("{hid}", newHid);
        var key = Fill(keyTemplate);
        // Seeding skips the caller's rules, which lets a row start from a state that its caller
        // could not write, such as an admin field. A seed of [] runs no command.
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse(Fill(seed))!.AsArray());
        // "none" becomes a null hid, the caller who is not signed in. For him even the read and
        // PING of the "not signed in" row answer null.
        var hid = caller switch { "me" => me, "other" => other, _ => null };

        // The reply number must be present, since a batch executed with null as its number answers
        // nothing that could be compared.
        var reply = await fx.Executor.ExecuteAsync(hid, key, 1, JsonNode.Parse(Fill(batch))!.AsArray());
        // A bare * is not JSON, so it is quoted before parsing: [*,null] becomes ["*",null]. This
        // rewrites each asterisk in the expected text, so a row cannot expect a literal one.
        var want = JsonNode.Parse(Fill(expected).Replace("*", "\"*\""))!.AsArray();
        // The loop below walks the expected entries only; without this check, surplus answers
        // would go unnoticed.
        Assert.Equal(want.Count, reply!.Count);
        for (var i = 0; i < want.Count; i++)
        {
            // The wildcard is for replies that depend on earlier runs. RPUSH answers the new list
            // length, and "UsersDenounced" is one fixed key that several rows push to, so only
            // "not refused" can be asserted.
            if (want[i] is JsonValue v && v.ToString() == "*") Assert.True(reply[i] != null, $"{name}: command {i} refused");
            else Assert.True(JsonNode.DeepEquals(want[i], reply[i]), $"{name}: command {i} answered {reply[i]?.ToJsonString() ?? "null"}, expected {want[i]?.ToJsonString() ?? "null"}");
        }
        // The replies alone cannot prove that a refused write left the data untouched, so the
        // state is read back without the caller's rules.
        var after = await fx.Executor.RunTrustedAsync(key, JsonNode.Parse(Fill(check))!.AsArray());
        // Compared as text, not as JSON: the expected check must be written compactly, without
        // spaces, and in the store's order.
        Assert.Equal(Fill(expectedCheck), after.ToJsonString());
    }

    /// <summary>
    /// Five characters drawn from 36 capitals and digits, the shape the report list rows expect to
    /// be accepted. The rows push {other} to the same list and expect null, so a hid from Fresh
    /// would not do here.
    /// </summary>
    static string NewHid() => string.Concat(Enumerable.Range(0, 5).Select(_ => "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789"[Random.Shared.Next(36)]));

    [Fact]
    public async Task A_refusal_is_logged_with_hid_key_and_command_but_no_values()
    {
        // Capturing has to begin before the refused call, because the assertions below read only
        // what was collected in Entries.
        using var logs = Debug.Capture();
        var me = GarnetFixture.Fresh("me");
        var other = GarnetFixture.Fresh("ot");
        await fx.Executor.RunTrustedAsync(me + ":profile", JsonNode.Parse("""[{"HSET":["coins",[10,1]]}]""")!.AsArray());
        // With null as the reply number the caller gets no answer, so the log entry is the only
        // trace of this refusal.
        await fx.Executor.ExecuteAsync(other, me + ":profile", null, JsonNode.Parse("""[{"HSET":["coins",["secret-value-123",2]]}]""")!.AsArray());
        // Single demands exactly one entry naming the caller: none would mean a silent refusal,
        // two a refusal logged twice.
        var line = Assert.Single(logs.Entries, e => e.Text.Contains(other, StringComparison.Ordinal));
        Assert.Contains(me + ":profile", line.Text);
        Assert.Contains("HSET", line.Text);
        Assert.DoesNotContain("secret-value-123", line.Text);
    }

    /// <summary>
    /// Puts the version beside the value instead of in a pair with it: Set("denounces", 2, 3) gives
    /// [{"HSET":["denounces",2,3]}]. The tests use it as the malformed counterpart of SetPair.
    /// </summary>
    static JsonArray Set(string field, object value, int version) =>
        new() { new JsonObject { ["HSET"] = new JsonArray(field, JsonValue.Create(value), version) } };

    /// <summary>
    /// Builds the versioned form: SetPair("denounces", 1, 2) gives [{"HSET":["denounces",[1,2]]}].
    /// The value node becomes a child of the new array, so it must not already belong to another
    /// one.
    /// </summary>
    static JsonArray SetPair(string field, JsonNode value, int version) =>
        new() { new JsonObject { ["HSET"] = new JsonArray(field, new JsonArray(value, version)) } };

    /// <summary>
    /// Reads the raw text of the hash field straight from the database, past the executor and its
    /// policy. A missing key or field gives null.
    /// </summary>
    async Task<string?> Stored(string key, string field) => (string?)await fx.Store.Db.HashGetAsync(key, field);

    [Fact]
    public async Task Another_player_raises_denounces_by_one_once_per_reporter()
    {
        var target = GarnetFixture.Fresh("t");
        var key = target + ":profile";
        var b = GarnetFixture.Fresh("b");
        var c = GarnetFixture.Fresh("c");
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"HSET":["denounces",[0,1],"name",["Ana",1]]}]""")!.AsArray());

        // The raise is accepted because 1 is the stored 0 plus one and version 2 is newer than 1.
        // It answers 0 since the field already existed.
        Assert.Equal("[0]", (await fx.Executor.ExecuteAsync(b, key, 1, SetPair("denounces", 1, 2)))!.ToJsonString());
        Assert.Equal("[1,2]", await Stored(key, "denounces"));
        // The same reporter again: not counted.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(b, key, 1, SetPair("denounces", 2, 3)))!.ToJsonString());
        Assert.Equal("[1,2]", await Stored(key, "denounces"));
        // Another reporter: by one, with a newer version only.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(c, key, 1, SetPair("denounces", 3, 3)))!.ToJsonString());
        // Here the count is right, 1 to 2, but version 2 only equals the stored one. Next comes
        // the right count and version in the unpaired form, which is refused as well.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(c, key, 1, SetPair("denounces", 2, 2)))!.ToJsonString());
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(c, key, 1, Set("denounces", 2, 3)))!.ToJsonString());
        // The same reporter now succeeds after three refusals: only an accepted raise uses up his
        // one turn.
        Assert.Equal("[0]", (await fx.Executor.ExecuteAsync(c, key, 1, SetPair("denounces", 2, 3)))!.ToJsonString());
        Assert.Equal("[2,3]", await Stored(key, "denounces"));
        // Two raises in one batch: the second is the same reporter's second.
        var d = GarnetFixture.Fresh("d");
        // A JSON node can have only one parent, and adding one that still sits in SetPair's array
        // throws. DeepClone gives a detached copy to put into the joint batch.
        var both = new JsonArray { SetPair("denounces", 3, 4)[0]!.DeepClone(), SetPair("denounces", 4, 5)[0]!.DeepClone() };
        Assert.Equal("[0,null]", (await fx.Executor.ExecuteAsync(d, key, 1, both))!.ToJsonString());
        Assert.Equal("[3,4]", await Stored(key, "denounces"));
        // The name is not another player's to write while the player is not censored.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(d, key, 1, SetPair("name", "Jugador", 2)))!.ToJsonString());
        // Version 2 was newer than the stored 1, so it was the count of 3, far below the
        // threshold, that kept the name closed.
        Assert.Equal("[\"Ana\",1]", await Stored(key, "name"));
    }

    [Fact]
    public async Task At_the_threshold_another_player_writes_back_the_name()
    {
        var target = GarnetFixture.Fresh("t");
        var key = target + ":profile";
        // Two below the threshold, so that the first reporter stays under it and the second
        // reaches it.
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"HSET":["denounces",[998,5],"name",["Ana",3]]}]""")!.AsArray());
        var b = GarnetFixture.Fresh("b");
        var c = GarnetFixture.Fresh("c");
        var d = GarnetFixture.Fresh("d");
        // 998 -> 999 and a name in the same batch: still below the threshold.
        var batch = new JsonArray { SetPair("denounces", 999, 6)[0]!.DeepClone(), SetPair("name", "Jugador", 4)[0]!.DeepClone() };
        // The refused name does not undo the raise before it: the count stays at 999, which the
        // next batch builds on.
        Assert.Equal("[0,null]", (await fx.Executor.ExecuteAsync(b, key, 1, batch))!.ToJsonString());
        // The denounce that reaches 1000 and the name written back after it, in one batch.
        batch = new JsonArray { SetPair("denounces", Policy.CensorThreshold, 7)[0]!.DeepClone(), SetPair("name", "Jugador", 4)[0]!.DeepClone() };
        // Commands are judged one by one against the state left by those before them. The name is
        // accepted only because the raise ahead of it has already stored 1000; judged against the
        // 999 from before the batch, it would be refused.
        Assert.Equal("[0,0]", (await fx.Executor.ExecuteAsync(c, key, 1, batch))!.ToJsonString());
        Assert.Equal("[\"Jugador\",4]", await Stored(key, "name"));
        // From then on anyone may write the name back, with a newer version; nothing else.
        Assert.Equal("[0]", (await fx.Executor.ExecuteAsync(d, key, 1, SetPair("name", "Invitado", 5)))!.ToJsonString());
        // The stored version is now 5, and an equal version is not newer.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(d, key, 1, SetPair("name", "Otro", 5)))!.ToJsonString());
        // Version 9 would be new enough here and in the next call, so what decides is the number
        // in place of a text, and then a field other than the name.
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(d, key, 1, SetPair("name", 12, 9)))!.ToJsonString());
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(d, key, 1, SetPair("photoUrl", "", 9)))!.ToJsonString());
        Assert.Equal("[\"Invitado\",5]", await Stored(key, "name"));
    }

    /// <summary>
    /// The rows lie half an hour on either side of the one-day limit, so the time the test itself
    /// takes cannot tip the result.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(23.5, false)]
    [InlineData(24.5, true)]
    public async Task A_denounce_counts_only_from_a_hid_issued_a_day_before(double hoursAgo, bool counts)
    {
        // This executor shares the fixture's store but has its own settings: the prefix under
        // which a hid's issue time is kept, and the minimum age of a reporter.
        var executor = new Sulvaret.Server.Storage.StorageExecutor(fx.Store, "test-issued:", TimeSpan.FromDays(1));
        var key = GarnetFixture.Fresh("t") + ":profile";
        // One accepted raise from 999 reaches the threshold, so a single batch shows whether the
        // age rule governs both the denounce and the name that depends on it.
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"HSET":["denounces",[999,1],"name",["Ana",1]]}]""")!.AsArray());
        var reporter = GarnetFixture.Fresh("r");
        // The issue time is stored as UTC ticks in plain decimal text, under the prefix followed
        // by the hid.
        await fx.Store.Db.StringSetAsync("test-issued:" + reporter, DateTime.UtcNow.AddHours(-hoursAgo).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var batch = new JsonArray { SetPair("denounces", Policy.CensorThreshold, 2)[0]!.DeepClone(), SetPair("name", "Jugador", 2)[0]!.DeepClone() };
        // For a hid that is too young the raise is refused, the count stays at 999, and so the
        // name after it is refused too.
        Assert.Equal(counts ? "[0,0]" : "[null,null]", (await executor.ExecuteAsync(reporter, key, 1, batch))!.ToJsonString());
        Assert.Equal(counts ? "[1000,2]" : "[999,1]", await Stored(key, "denounces"));
        Assert.Equal(counts ? "[\"Jugador\",2]" : "[\"Ana\",1]", await Stored(key, "name"));
        // The owner's own writes do not depend on his age.
        var owner = key[..^":profile".Length];
        await fx.Store.Db.StringSetAsync("test-issued:" + owner, DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Issued just now, the owner would fail the age rule if it applied to him. The answer is 1
        // because coins is a new field.
        Assert.Equal("[1]", (await executor.ExecuteAsync(owner, key, 1, SetPair("coins", 5, 1)))!.ToJsonString());
    }

    [Fact]
    public async Task A_missing_profile_cannot_be_denounced_into_existence()
    {
        var key = GarnetFixture.Fresh("t") + ":profile";
        Assert.Equal("[null]", (await fx.Executor.ExecuteAsync(GarnetFixture.Fresh("b"), key, 1, SetPair("denounces", 1, 1)))!.ToJsonString());
        // A null reply alone would not rule out an empty or half-written profile, so the key
        // itself must be absent.
        Assert.False(await fx.Store.Db.KeyExistsAsync(key));
        // A profile without the field counts from 0.
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"HSET":["coins",[10,1]]}]""")!.AsArray());
        // With the hash present and the field missing, 1 is accepted as 0 plus one, and HSET
        // answers 1 for the new field.
        Assert.Equal("[1]", (await fx.Executor.ExecuteAsync(GarnetFixture.Fresh("b"), key, 1, SetPair("denounces", 1, 1)))!.ToJsonString());
    }

    [Fact]
    public async Task Reporters_at_the_same_moment_each_count_once_and_never_lose_a_raise()
    {
        var key = GarnetFixture.Fresh("t") + ":profile";
        await fx.Executor.RunTrustedAsync(key, JsonNode.Parse("""[{"HSET":["denounces",[0,1]]}]""")!.AsArray());
        // Twenty reporters who all saw [0,1]: exactly one raise lands.
        var reporters = Enumerable.Range(0, 20).Select(_ => GarnetFixture.Fresh("r")).ToList();
        // Task.Run starts the calls side by side on pool threads. Once one raise has stored 1, the
        // other nineteen are no longer one above the stored count, which holds only if check and
        // write cannot be split by another batch.
        var replies = await Task.WhenAll(reporters.Select(r => Task.Run(() => fx.Executor.ExecuteAsync(r, key, 1, SetPair("denounces", 1, 2)))));
        Assert.Equal(1, replies.Count(r => r![0] != null));
        Assert.Equal("[1,2]", await Stored(key, "denounces"));
        // One reporter sending the same raise ten times at once: once.
        var key2 = GarnetFixture.Fresh("t") + ":profile";
        await fx.Executor.RunTrustedAsync(key2, JsonNode.Parse("""[{"HSET":["denounces",[5,1]]}]""")!.AsArray());
        var one = GarnetFixture.Fresh("r");
        // Versions run from 2 to 11 so that the copies differ. Which one wins depends on timing,
        // which is why the last assertion reads only the count, 6, and leaves the version out.
        var again = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => Task.Run(() => fx.Executor.ExecuteAsync(one, key2, 1, SetPair("denounces", 6, 2 + i)))));
        Assert.Equal(1, again.Count(r => r![0] != null));
        Assert.Equal(6, (int)JsonNode.Parse((await Stored(key2, "denounces"))!)![0]!);
    }
}
