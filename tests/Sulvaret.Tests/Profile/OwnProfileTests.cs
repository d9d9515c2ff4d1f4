/*
 * Checks the local player's own profile from its first creation to the values worked out from it.
 * A profile is read from a local copy first and merged with the store; each value carries a
 * version, and a change is broadcast in the profile room and written to the store about a second
 * later. The first tests follow that path for a fresh install, a restart and a client without a
 * server, and the later ones cover repairs, limits and level prices. Tests that look at the store
 * therefore step time first, and they count writes through the batches the server records.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tests.Profile;

public sealed class OwnProfileTests : ProfileTestBase
{
    const string K = "a:profile";

    /// <summary>
    /// Builds the expected text with SimpleCast, so a value is escaped here in the same way as in
    /// the store.
    /// </summary>
    static string Json(object? v) => SimpleCast.Write(v)!;

    [Fact]
    public void A_fresh_install_loads_its_profile_and_stores_every_default_once_a_second_later_after_broadcasting_it()
    {
        var host = SingleHost("a");
        var me = Me(host);
        var prof = me.GetProfileHuman();
        // The delay of the store writes is measured from here, once the user has been handed out.
        var loadedAt = Time.GameTime;

        // the 37 keys hold their defaults locally, each with version 1
        Assert.Equal(37, ProfileHuman.Defaults.Count);
        // The default name is drawn and then kept in the preferences, so the test reads back the
        // drawn one instead of expecting a fixed text.
        var drawn = Tools.GetPrefString(PrefsKeys.DefaultName, "");
        Assert.True(Tools.HasDefaultName(drawn));
        Assert.Equal(drawn, prof.Name);
        Assert.Equal(10, prof.Coins);
        Assert.Equal("Male", prof.gender);
        Assert.Equal(10, prof.Difficulty);
        foreach (var (k, _) in ProfileHuman.Defaults.Where(d => ProfileHuman.IsStoredAtCreation(d.key))) Assert.Equal(1, prof.pref!.GetVersionLocal(k));

        // nothing reaches the store before about a second; the uploaded-photo addresses never do
        Runtime.StepSeconds(0.8);
        Assert.Empty(Server.Storage.HSets(K));
        // 35 is the 37 defaults less the two uploaded-photo addresses. The limit of 30 frames
        // makes a late write fail here.
        Assert.True(Until(() => Server.Storage.HSets(K).Count == 35, 30));
        Assert.InRange(Time.GameTime - loadedAt, 0.95, 1.2);
        // The extra two seconds give a repeated write time to appear; without them the count of 35
        // would only show that each key was written at least once.
        Runtime.StepSeconds(2);
        var writes = Server.Storage.HSets(K);
        Assert.Equal(35, writes.Count);
        Assert.Equal(35, writes.Select(w => w.field).Distinct().Count());   // each key once
        Assert.DoesNotContain(writes, w => w.field is ProfileHuman.KServerPhotoUrl or ProfileHuman.KServerPhotoLargeUrl);
        Assert.Null(Store.HashField(K, ProfileHuman.KServerPhotoUrl));
        Assert.Null(Store.HashField(K, ProfileHuman.KServerPhotoLargeUrl));
        Assert.Equal("", prof.ServerPhotoUrl);
        Assert.Equal("", prof.ServerPhotoLargeUrl);

        foreach (var (k, def) in ProfileHuman.Defaults.Where(d => ProfileHuman.IsStoredAtCreation(d.key)))
        {
            // The name is the one key whose stored value comes from the draw and not from the
            // table of defaults.
            var expected = k == ProfileHuman.KName ? Json(drawn) : Json(def);
            Assert.Equal("[" + expected + ",1]", Store.HashField(K, k));
        }

        // each key was broadcast in the profile room before the store write of it
        var order = Server.Sent.Select((s, i) => (s, i)).ToList();
        foreach (var (k, _) in ProfileHuman.Defaults.Where(d => ProfileHuman.IsStoredAtCreation(d.key)))
        {
            // The index in Sent stands for time. In an update frame the key is the first item of
            // the third element of the payload; in a storage frame it is the first argument of an
            // HSET entry after the route. First throws when a key has no such frame, so a missing
            // broadcast fails as well.
            var update = order.First(x => (string)x.s.Frame[0]! == "core/room/" + K && x.s.Frame[1]![2]![0]!.GetValue<string>() == k).i;
            var hset = order.First(x => (string)x.s.Frame[0]! == "redis/key/" + K && x.s.Frame.Skip(1).Any(e => e is JsonObject o && o["HSET"]?[0]?.GetValue<string>() == k)).i;
            Assert.True(update < hset, k);
        }
    }

    [Fact]
    public void A_restarted_install_hands_its_profile_out_at_once_and_writes_nothing_again()
    {
        var host = SingleHost("a");
        Me(host).GetProfileHuman().Coins = 25;
        // The change to 25 has to reach the store before the restart, and the batches are cleared
        // after it, so the final check sees only what the second run writes.
        Runtime.StepSeconds(1.5);
        Restart();
        Server.Storage.Batches.Clear();
        host = SingleHost("a");
        User? me = null;
        host.GetUser(u => me = u);
        Frames(2);
        Assert.NotNull(me);                                // from the local copy, before the merge's reply
        Assert.Equal(25, me!.GetProfileHuman().Coins);
        Runtime.StepSeconds(2);
        Assert.Empty(Server.Storage.HSets(K));
    }

    [Fact]
    public void Without_any_way_to_the_server_a_known_hid_loads_its_profile_from_the_local_store()
    {
        VrelInit.url = "";                                     // no backend endpoint at all
        // The saved hid takes the place of a sign-in, which cannot happen without an endpoint; it
        // tells the client whose profile to load.
        Prefs.Set(VrelInit.GetHIDKey(0), "hid", "z");          // signed in on an earlier run (with this endpoint)
        User? me = null;
        VrelInit.Instance.GetUser(u => me = u);                // a client without a socket
        Assert.True(Until(() => me != null, 5));
        // With nothing saved for this hid, the profile is made of the defaults, stored locally
        // with version 1.
        Assert.Equal(10, me!.GetProfileHuman().Coins);
        Assert.Equal(1, me.GetProfileHuman().pref!.GetVersionLocal("coins"));
    }

    [Fact]
    public void Repaired_keys_and_arrays_read_as_the_profile_promises()
    {
        // Level 0 and difficulty -3 are outside what the profile allows, and the array holds a
        // null entry. They read as 1, 10 and an array without the null.
        Seed(K, "singleLevel", "0", 4);
        Seed(K, "difficulty", "-3", 2);
        Seed(K, "singleAchievements", "[null,\"Cups_Trophy\"]", 1);
        var prof = Me(SingleHost("a")).GetProfileHuman();
        Assert.Equal(1, prof.SingleLevel);
        Assert.Equal(10, prof.Difficulty);
        Assert.Equal(new[] { "Cups_Trophy" }, prof.SingleAchievements);
        Runtime.StepSeconds(1.5);
        // A repair counts as a change, so it is written back with the next version: 4 becomes 5
        // here, and 2 becomes 3 for the difficulty.
        Assert.Equal("[1,5]", Store.HashField(K, "singleLevel"));
        Assert.Equal("[10,3]", Store.HashField(K, "difficulty"));
        Assert.True(prof.HasAchievement(Sulvaret.Progression.Achievement.Cups_Trophy));
    }

    [Fact]
    public void Values_from_the_keys()
    {
        var prof = Me(SingleHost("a")).GetProfileHuman();
        prof.Coins = 20;
        // 20 - 50 would be -30; the balance stops at 0.
        prof.UpdateCoins(-50);
        Assert.Equal(0, prof.Coins);
        // 7 and 20 are the ends of the range: increasing leaves 7 as it is, and decreasing leaves
        // 20 as it is.
        prof.Difficulty = 7;
        prof.IncreaseDifficulty();
        Assert.Equal(7, prof.Difficulty);
        prof.Difficulty = 20;
        prof.DecreaseDifficulty();
        Assert.Equal(20, prof.Difficulty);
        prof.Name = "Ana María";
        Assert.Equal("Ana", prof.GetShortName());
        prof.Portrait = false;
        Assert.Equal(Scenes.GameplayLand, prof.GetGameplayScene());
        // With two entries in the draw, the tournament text names the quarterfinal as the round.
        prof.AddToDraw("x");
        prof.AddToDraw("y");
        Assert.Contains("Round: Quarterfinal,", prof.TournyInfoToString());
        prof.AddPremiumAvatar("avatar_w-11");
        Assert.True(prof.HasBoughtAvatar("avatar_w-11"));
        Assert.False(prof.IsSocialCensored());
        prof.denounces = 5000;                             // never censored for himself
        Assert.Equal("Ana María", prof.Name);
    }

    /// <summary>
    /// Progress is the part of the current level already covered. Level 6 runs from 2500 to 3500,
    /// so 2999 gives 499 / 1000 = 0.499 and 3000 gives 0.5. At 500 the next level has begun and
    /// progress is back at 0. The price is 0 at 499, one point short of the limit, and 33 again at
    /// 500.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 500, 0f, 33)]
    [InlineData(499, 1, 500, 0.998f, 0)]
    [InlineData(500, 2, 1000, 0f, 33)]
    [InlineData(2999, 6, 3500, 0.499f, 33)]
    [InlineData(3000, 6, 3500, 0.5f, 33)]
    public void Level_price_and_progress_follow_the_points(int points, int level, int limit, float progress, int price)
    {
        var prof = Me(SingleHost("a")).GetProfileHuman();
        // The total is the sum of both kinds of points, and the odd point goes to the second: 499
        // is split into 249 and 250.
        prof.RewardedPoints = points / 2;
        prof.OfflinePoints = points - points / 2;
        Assert.Equal(points, prof.GetTotalPoints());
        var rank = RankUtils.GetRankByPoints(prof.GetTotalPoints());
        Assert.Equal(level, rank.level);
        Assert.Equal(limit, rank.limit);
        Assert.Equal(progress, RankUtils.GetCompletedRankPercentage(points), 3);
        Assert.Equal(price, prof.GetNewLevelCoins());
    }

    // Past the last level's limit there is no next level to buy: the price stays 0, never below.
    [Theory]
    [InlineData(9_999_990, 0)]
    [InlineData(10_000_000, 0)]
    [InlineData(10_000_001, 0)]
    [InlineData(12_000_000, 0)]
    [InlineData(2_000_000_000, 0)]
    public void Level_price_stays_at_its_floor_past_the_last_level(int points, int price)
    {
        var prof = Me(SingleHost("a")).GetProfileHuman();
        // The largest case, 2,000,000,000, is close to the top of an int, so arithmetic on the
        // points that overflowed could show up as a wrong level or price.
        prof.RewardedPoints = points;
        Assert.Equal(100, RankUtils.GetRankByPoints(points).level);
        Assert.Equal(price, prof.GetNewLevelCoins());
    }
}
