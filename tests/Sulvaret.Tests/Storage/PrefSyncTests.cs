using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Storage;

public sealed class PrefSyncTests : StorageTestBase
{
    const string K = "a:profile";

    /// <summary>
    /// Tests of timing keep the default second; a delay of 0 lets the pushes of a merge land within
    /// a few frames.
    /// </summary>
    PrefSync Store(VrelInit host, float delay = 1) => new(host, new[] { "a", "profile" }) { remoteDelay = delay };

    /// <summary>
    /// Reads the raw stored pair past the PrefSync getters, so value and version are checked
    /// together; "none" means the field has no local entry.
    /// </summary>
    static string Local(PrefSync s, string field) => SimpleCast.Write(Prefs.Get(s.key, field)) ?? "none";

    [Fact]
    public void A_first_write_is_local_at_once_and_reaches_the_store_one_delay_later()
    {
        var s = Store(Host("a"));
        s.Set("coins", 100);
        Assert.Equal("[100,1]", Local(s, "coins"));
        Assert.Equal(1, s.GetVersionLocal());
        Assert.Equal(100, s.Get<int>("coins", 0));

        // 0.9 seconds is just short of the delay and the next 0.2 brings the total to 1.1, so the
        // write must fall between the two checks.
        Runtime.StepSeconds(0.9);
        Assert.Empty(Server.Batches);
        Runtime.StepSeconds(0.2);
        Assert.Equal(new[] { ("coins", "[100,1]") }, Server.HSets(K));
        Assert.Equal("[100,1]", Server.Store.HashField(K, "coins"));
    }

    /// <summary>
    /// The 5 is sent as version 1. Then 6, 7 and 8 raise it to 2, 3 and 4, the repeated 8 raises
    /// nothing, and the one HSET that follows carries [8,4].
    /// </summary>
    [Fact]
    public void Three_quick_writes_send_one_write_with_the_last_value_and_the_version_raised_by_three()
    {
        var s = Store(Host("a"));
        s.Set("coins", 5);
        Runtime.StepSeconds(1.5);
        Assert.Single(Server.HSets(K));

        s.Set("coins", 6);
        Runtime.StepSeconds(0.4);
        s.Set("coins", 7);
        Runtime.StepSeconds(0.4);
        s.Set("coins", 8);
        s.Set("coins", 8);                              // the same JSON: nothing changes
        Runtime.StepSeconds(0.9);
        Assert.Single(Server.HSets(K));                  // the timer started again at each write
        Runtime.StepSeconds(0.2);
        Assert.Equal(("coins", "[8,4]"), Server.HSets(K)[1]);
        Assert.Equal(2, Server.HSets(K).Count);
        Assert.Equal(4, s.GetVersionLocal("coins"));

        // other fields have their own timers
        s.Set("name", "Ana");
        Runtime.StepSeconds(0.5);
        s.Set("points", 3);
        // "name" is now 1.1 seconds old and has been sent, while "points" is only 0.6 old; the
        // next half second brings it to 1.1 as well.
        Runtime.StepSeconds(0.6);
        Assert.Equal(new[] { "coins", "coins", "name" }, Server.HSets(K).Select(h => h.field));
        Runtime.StepSeconds(0.5);
        Assert.Equal("points", Server.HSets(K)[^1].field);
    }

    [Fact]
    public void A_merge_takes_newer_fields_pushes_older_ones_removes_deleted_ones_and_skips_unusable_ones()
    {
        var host = Host("a");
        var s = Store(host, 0);
        // Against these version 3 fields the backend will hold "a" at 5, "b" at 2, "g" at 3 and no
        // "c", which covers newer, older, equal and absent.
        foreach (var (f, v) in new[] { ("a", "la"), ("b", "lb"), ("c", "lc"), ("g", "lg") })
            s.LocalSet(f, v + "!", 3);                    // local only, version 3
        Prefs.Set(K, "d", new object?[] { "ld", -1 });   // marked for deletion
        Server.Batches.Clear();
        Server.Store.SeedHash(K, "a", "[\"x\",5]");
        Server.Store.SeedHash(K, "b", "[\"y\",2]");
        Server.Store.SeedHash(K, "d", "[\"rd\",2]");
        Server.Store.SeedHash(K, "f", "[\"z\"]");          // no version: counts as 1
        Server.Store.SeedHash(K, "g", "[\"rg\",3]");       // equal version: nothing changes
        Server.Store.SeedHash(K, "junk", "17");            // not [value, version]
        var refreshed = 0;
        s.onRefresh = () => refreshed++;

        IDictionary<object, int>? versions = null;
        s.SyncRemote(v => versions = v);
        Assert.True(Until(() => versions != null));
        // The callback can run before the pushes and the deletion have reached the store, so they
        // get a few more frames.
        Frames(3);

        Assert.Equal("[\"x\",5]", Local(s, "a"));
        Assert.Equal("[\"z\",1]", Local(s, "f"));
        Assert.Equal("[\"lg!\",3]", Local(s, "g"));
        Assert.Equal("none", Local(s, "d"));
        // Two fields were taken, "a" and "f", yet the refresh is raised once for the whole merge.
        Assert.Equal(1, refreshed);
        // Without a field name the result is the highest version among the local fields, here the
        // 5 taken over with "a".
        Assert.Equal(5, s.GetVersionLocal());
        // These are the versions as the reply held them: "b" stays 2 although 3 was pushed, "d" is
        // listed although it was deleted, and "junk" and the local-only "c" are missing.
        Assert.Equal(new Dictionary<object, int> { ["a"] = 5, ["b"] = 2, ["d"] = 2, ["f"] = 1, ["g"] = 3 }, versions);
        Assert.Equal("[\"lb!\",3]", Server.Store.HashField(K, "b"));
        Assert.Null(Server.Store.HashField(K, "d"));
        Assert.Null(Server.Store.HashField(K, "c"));     // the remote half never pushes what the backend lacks
        Assert.Equal("[\"rg\",3]", Server.Store.HashField(K, "g"));
        Assert.True(Logs.Contains("field is not [value, version], skipped"));

        var done = false;
        // The full merge adds the local half, which pushes fields the backend lacks. Nothing newer
        // comes in this time, so the refresh count stays at 1.
        s.Sync(() => done = true);
        Assert.True(Until(() => done));
        Frames(3);
        Assert.Equal("[\"lc!\",3]", Server.Store.HashField(K, "c"));
        Assert.Equal(1, refreshed);
    }

    [Fact]
    public void Two_merges_of_one_key_before_the_reply_share_one_request_and_both_hear_the_end()
    {
        var s = Store(Host("a"));
        Server.Store.SeedHash(K, "coins", "[40,2]");
        var heard = new List<string>();
        s.Sync(() => heard.Add("first " + s.Get<int>("coins", 0)));
        // A separate PrefSync object on the same host and key still joins the first request, so a
        // waiting merge is not bound to one instance.
        new PrefSync(s.vrel, new[] { "a", "profile" }).Sync(() => heard.Add("second"));
        Assert.True(Until(() => heard.Count == 2));
        // "first 40" shows that the merged value is stored locally before the callbacks run, and
        // that they run in the order of the calls.
        Assert.Equal(new[] { "first 40", "second" }, heard);
        Assert.Single(Server.On(K), b => b.Commands.Contains("HGETALL"));
    }

    [Fact]
    public void Wiping_the_local_preferences_and_starting_again_restores_every_field_from_the_store()
    {
        var s = Store(Host("a"));
        s.Set("coins", 10);
        s.Set("coins", 11);
        s.Set("name", "Ana");
        s.Set("stats", new Dictionary<string, object?> { ["won"] = 3, ["lost"] = 1 });
        // All writes fall within one delay, so the two "coins" writes become a single HSET of
        // version 2, and three fields give three HSETs.
        Runtime.StepSeconds(1.2);
        Assert.Equal(3, Server.HSets(K).Count);

        Prefs.DeleteAll();
        Restart();
        var again = Store(Host("a"));
        Assert.Equal(0, again.GetVersionLocal());
        Assert.Null(again.Get("coins"));
        var exists = false;
        // With no local copy left, the answer has to come from the backend, hence the wait.
        again.Exists(e => exists = e);
        Assert.True(Until(() => exists));

        var refreshed = 0;
        again.onRefresh = () => refreshed++;
        var done = false;
        again.Sync(() => done = true);
        Assert.True(Until(() => done));
        Assert.Equal(11, again.Get<int>("coins", 0));
        // The version is restored along with the value; starting again at 1 would make later local
        // writes lose against the stored 2.
        Assert.Equal(2, again.GetVersionLocal("coins"));
        Assert.Equal("Ana", again.Get<string>("name", ""));
        Assert.Equal(3, again.Get<Dictionary<string, int>>("stats", new())["won"]);
        Assert.Equal(2, again.GetVersionLocal());
        Assert.Equal(1, refreshed);
        // Waits past the default delay, so a restored field that was wrongly scheduled for writing
        // would appear. Skip(3) passes over the HSETs from before the restart, which the same
        // server still records.
        Runtime.StepSeconds(1.5);
        Assert.Empty(Server.HSets(K).Skip(3));          // nothing written back
    }

    [Fact]
    public void A_merge_whose_reply_was_lost_to_a_closed_connection_is_asked_again_after_the_next_sign_in()
    {
        var host = SingleHost("a");
        Server.Store.SeedHash(K, "coins", "[70,6]");
        var s = Store(host);
        var heard = new List<string>();
        Server.Stall = true;                            // the request leaves, the answer never comes
        s.Sync(() => heard.Add("first"));
        Frames(5);
        host.Client.Drop();
        Frames(5);
        s.Sync(() => heard.Add("second"));              // joins the waiting merge
        // Affects later batches only; the request already held stays unanswered until ReleaseHeld.
        Server.Stall = false;
        Frames(30);
        Assert.Empty(heard);

        host.Client.Reopen();
        Assert.True(Until(() => heard.Count == 2));
        Assert.Equal(new[] { "first", "second" }, heard);
        Assert.Equal(70, s.Get<int>("coins", 0));
        Assert.Equal(6, s.GetVersionLocal("coins"));
        var asks = Server.On(K).Where(b => b.Commands.Contains("HGETALL")).ToList();
        Assert.Equal(2, asks.Count);
        // The repeated request takes a new reply number, so a late answer to the old number cannot
        // be mistaken for its reply.
        Assert.NotEqual(asks[0].Number, asks[1].Number);
        // the restore of the sign-in went out before the merge asked again
        Assert.Contains("a restore", Server.SignIns);
        Assert.Empty(host.Use<PrefSyncMerges>().Waiting);

        // the first request's answer, arriving after all, changes nothing and answers no one twice
        Server.ReleaseHeld();
        Frames(10);
        Assert.Equal(new[] { "first", "second" }, heard);
        Assert.True(Logs.Contains("action not found"));

        var third = false;
        s.Sync(() => third = true);                     // a later merge starts afresh
        Assert.True(Until(() => third));
    }

    [Fact]
    public void Existence_is_known_at_once_from_a_local_copy_and_otherwise_asked()
    {
        var host = Host("a");
        var s = Store(host, 0);
        bool? answer = null;
        s.Exists(e => answer = e);
        Assert.True(Until(() => answer != null));
        Assert.False(answer);
        s.Set("x", 1);
        var before = Server.Batches.Count;
        s.Exists(e => answer = e);
        // "answer" was false until now, so finding it true without stepping a frame shows that the
        // callback ran inside Exists.
        Assert.True(answer);
        Assert.Equal(before, Server.Batches.Count);

        s.UnSet("x");
        Assert.Null(s.Get("x"));
        s.DeleteAll();
        Frames(2);
        Assert.False(Server.Store.KeyExists(K));
        Assert.Equal(1, s.GetVersionLocal());           // the highest version stays
    }
}
