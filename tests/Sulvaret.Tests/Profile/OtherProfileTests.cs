/*
 * Checks what the local player "a" sees and changes when working with the stored profile of "b".
 * Each test seeds the fields of "b" in the store, signs in "a", loads "b" through the host and
 * then compares the profile's properties with the store's content and the recorded batches. Two
 * themes run through it: loading "b" must not write to his profile, and reports through
 * Tools.UpdateDenounces raise a count that hides his name and photo once it reaches 1000. Store
 * writes are delayed by about a second, so the tests step time before they look at the store.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tests.Profile;

/// <summary>The local player "a" and the stored profile of another player "b".</summary>
public sealed class OtherProfileTests : ProfileTestBase
{
    const string B = "b:profile";

    /// <summary>
    /// Stores three fields for "b", each as value and version. The count starts at version 3 by
    /// default, so a single change to it is stored with version 4.
    /// </summary>
    void SeedB(int denounces, int version = 3)
    {
        Seed(B, "name", "\"Bea\"", 2);
        Seed(B, "photoUrl", "\"http://img/b.png\"", 1);
        Seed(B, "denounces", denounces.ToString(System.Globalization.CultureInfo.InvariantCulture), version);
    }

    [Fact]
    public void Reading_another_players_profile_writes_no_defaults_anywhere()
    {
        SeedB(0);
        var host = SingleHost("a");
        Me(host);
        // The defaults of "a" are written about a second after his profile loads. Waiting for them
        // before clearing the records leaves only traffic caused by loading "b".
        Runtime.StepSeconds(1.5);
        Server.Sent.Clear();
        Server.Storage.Batches.Clear();

        var b = Load(host, "b")!.GetProfileHuman();
        Assert.Equal("Bea", b.Name);
        Assert.Equal(10, b.Coins);
        Assert.Equal("Male", b.gender);
        Assert.Equal(1, b.SingleLevel);
        Assert.Empty(b.SingleAchievements);
        Assert.True(Tools.GetRules(b, Me(host).GetProfileHuman()).Count > 0);
        Assert.Equal("Bea", b.LiveName.GetValue());
        Assert.Equal(10, b.LiveCoins.GetValue());
        Assert.Equal("avatar_m-1", b.LiveAvatar.GetValue());
        // Two seconds is longer than the delay of a store write, so a default queued by the reads
        // above would have reached the store by now.
        Runtime.StepSeconds(2);

        Assert.Equal(3, Store.Hash(B).Count);                         // still only what b stored
        Assert.Empty(Server.Storage.HSets(B));
        Assert.Empty(Server.SentOn("core/room/" + B));                // no update broadcast either
        Assert.Null(b.pref!.Get("coins"));                            // nor a local field
    }

    [Fact]
    public void Stored_values_of_the_wrong_kind_read_as_defaults_with_a_warning()
    {
        SeedB(0);
        // The two fields fail in different ways, a text where a number belongs and a text where an
        // array belongs, and each leaves its own warning in the log.
        Seed(B, "coins", "\"lots\"", 1);
        Seed(B, "draw", "\"x\"", 1);
        var host = SingleHost("a");
        Me(host);
        var b = Load(host, "b")!.GetProfileHuman();
        Assert.Equal(10, b.Coins);
        Assert.Empty(b.Draw);
        Assert.True(Logs.Contains("PrefSync.Get"));
        Assert.True(Logs.Contains("not a text array"));
    }

    [Fact]
    public void An_unknown_hid_loads_as_null()
    {
        var host = SingleHost("a");
        Me(host);
        Assert.Null(Load(host, "nobody"));
    }

    [Fact]
    public void Three_loads_of_a_new_player_share_one_merge_and_get_one_user_in_call_order()
    {
        SeedB(0);
        var host = SingleHost("a");
        Me(host);
        Server.Storage.Batches.Clear();
        var order = new List<(int, User?)>();
        for (var i = 0; i < 3; i++)
        {
            // The callbacks run after the loop has ended and would share its variable i, each
            // recording 3; the copy keeps each call's own number.
            var n = i;
            User.Instance("b", host, u => order.Add((n, u)));
        }
        Assert.Same(User.Instance("b", host), User.Instance("b", host));   // the one being loaded
        Assert.True(Until(() => order.Count == 3));
        Assert.Equal(new[] { 0, 1, 2 }, order.Select(o => o.Item1));
        Assert.All(order, o => Assert.Same(order[0].Item2, o.Item2));
        Assert.Same(User.Instance("b", host), order[0].Item2);
        // HGETALL reads the whole hash, so a single batch with it shows that the three calls
        // shared one read.
        Assert.Single(Server.Storage.On(B), x => x.Commands.Contains("HGETALL"));
        Assert.Equal("Bea", order[0].Item2!.GetProfileHuman().Name);
    }

    [Fact]
    public void A_report_raises_the_count_once_and_queues_the_player_once()
    {
        SeedB(7);
        var host = SingleHost("a");
        Me(host);
        var b = Load(host, "b")!;
        Tools.UpdateDenounces(b);
        // The second report changes nothing: the count goes from 7 to 8 with one write, and "b" is
        // listed and pushed once.
        Tools.UpdateDenounces(b);
        Runtime.StepSeconds(1.5);

        Assert.Equal("[8,4]", Store.HashField(B, "denounces"));
        Assert.Single(Server.Storage.HSets(B));
        Assert.Equal(new[] { "b" }, Tools.GetPrefStringArray(PrefsKeys.DenouncedUsers));
        var pushes = Server.Storage.On(RedisKeys.UsersDenounced);
        Assert.Single(pushes);
        Assert.Equal("[{\"RPUSH\":[\"b\"]}]", pushes[0].Entries.ToJsonString());
        Assert.Equal("Bea", b.GetProfileHuman().Name);
    }

    [Fact]
    public void The_report_that_reaches_the_threshold_censors_the_player_for_non_friends()
    {
        // 999 is one below the threshold, so the profile is still shown as stored and the report
        // below is the one that tips it.
        SeedB(999);
        var host = SingleHost("a");
        var mine = Me(host).GetProfileHuman();
        // A censored player is shown under the local player's own default name, so it is taken
        // here for the comparisons below.
        var myDefault = ProfileHuman.DefaultName();
        var b = Load(host, "b")!;
        var prof = b.GetProfileHuman();
        Assert.Equal("Bea", prof.Name);                               // 999: shown as he is
        Assert.Equal("http://img/b.png", prof.PhotoUrl);

        Tools.UpdateDenounces(b);
        Runtime.StepSeconds(1.5);
        Assert.True(prof.IsSocialCensored());
        Assert.Equal(myDefault, prof.Name);
        Assert.Equal("", prof.PhotoUrl);
        Assert.Equal(myDefault, prof.LiveName.GetValue());
        Assert.Equal("", prof.LivePhotoUrl.GetValue());
        Assert.Equal("[1000,4]", Store.HashField(B, "denounces"));
        Assert.Equal("[" + SimpleCast.Write(myDefault) + ",3]", Store.HashField(B, "name"));   // the shown name replaced the stored one

        // The finally block clears the check again even when an assertion fails, so it cannot stay
        // set after this test.
        ProfileHuman.FriendCheck = (_, hid) => hid == "b";
        try
        {
            Assert.False(prof.IsSocialCensored());
            // The address shows again for a friend, so censoring only hid it; the name, by
            // contrast, was replaced in the store.
            Assert.Equal("http://img/b.png", prof.PhotoUrl);
        }
        finally { ProfileHuman.FriendCheck = null; }
        Assert.False(mine.IsSocialCensored());
    }

    [Fact]
    public void An_administrators_report_censors_at_once()
    {
        SeedB(2);
        // The flag has to be stored before "a" signs in so that it is there when his profile
        // loads.
        Seed("a:profile", "admin", "true", 1);                        // granted on the backend
        var host = SingleHost("a");
        Me(host);
        var b = Load(host, "b")!;
        Tools.UpdateDenounces(b);
        Runtime.StepSeconds(1.5);
        // The count jumps from 2 straight to 1000 instead of 3, yet its version rises by one, as
        // with an ordinary report.
        Assert.Equal("[1000,4]", Store.HashField(B, "denounces"));
    }
}
