/*
 * Plays an online match between two simulated phones, a and b, and checks how each side's away
 * tracker pauses, abandons or expires it when a connection is cut or a presence changes.
 * StartMatch has to come first: it adds the server pump, seats both sides and steps one second.
 * After that the test cuts, restores or publishes, and steps the clock itself, as game time moves
 * only with the runtime. The outcome is read from what each side recorded and from the frames the
 * server kept.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using static Sulvaret.Model.ProfileHuman;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Away;

public sealed class AwayTrackingTests : AwayTest
{
    [Fact]
    public void A_cut_player_is_paused_at_once_and_active_again_when_he_comes_back_within_30_seconds()
    {
        StartMatch();
        Server.Cut("b");
        // The list pattern needs exactly one entry, b, and fails on null, so it holds only once a
        // pause has been reported. Within returns null on a timeout, hence the null check before
        // the duration is compared.
        var took = Within(() => A.LastPause is ["b"], 2);
        Assert.NotNull(took);
        Assert.True(took <= 0.3, "paused after " + took + " s");
        Assert.Equal(DriverAwaySolo.Mode.paused, A.away.mode["b"]);

        // Twelve seconds is long enough to count as an absence (over 7.5 s) and short enough to
        // stay under the 30 s limit.
        Runtime.StepSeconds(12);
        var framesBefore = Server.Rooms.Frames.Count;
        Server.Restore("b");
        // An empty list is the report that nobody is missing any more; having no report at all
        // gives null and would not match.
        Assert.NotNull(Within(() => A.LastPause is [], 3));
        Assert.Equal(DriverAwaySolo.Mode.active, A.away.mode["b"]);
        Assert.Equal(DriverAwaySolo.Mode.active, B.away.mode["b"]);
        Assert.Equal([], B.LastPause);
        var since = Server.Rooms.Frames.Skip(framesBefore).Where(f => f.From == "b").ToList();
        Assert.Contains(since, f => f.Route == "core/history/tm_a:b");
        Assert.Contains(since, f => f.Route == "core/room/b:profile" && f.Args.ToJsonString().Contains("\"_status\"") && f.Args.ToJsonString().Contains("Busy"));
        Assert.Equal(1, B.away.GetGoneTimes()); // a return after more than 7.5 s counts once

        // nobody declared anybody away, long after the 30 s
        Runtime.StepSeconds(40);
        // The clock now stands more than 52 s after the cut, so a wait that the return had failed
        // to cancel would have run out.
        Assert.False(A.Processed("b", Msg.Act.matchAbandon));
        Assert.Empty(B.expiries);
        Assert.False(A.rules.IsClosing);
    }

    [Fact]
    public void A_player_who_stays_away_is_abandoned_on_the_other_phone_and_expires_on_his_own()
    {
        StartMatch();
        Server.Cut("b");
        // Stopping at 29 s and then allowing 1.5 s more brackets the decision: not before 29 s,
        // and at the latest about 30.5 s after the cut.
        Runtime.StepSeconds(29);
        Assert.DoesNotContain("b matchAway", Server.Published("a"));
        Assert.NotNull(Within(() => A.Processed("b", Msg.Act.matchAbandon), 1.5));
        // Published lists what a sent, so this entry means that a declared b away, not that b said
        // so himself.
        Assert.Contains("b matchAway", Server.Published("a"));
        Assert.True(A.rules.IsClosing);

        Runtime.StepSeconds(10);
        Server.Restore("b");
        Runtime.StepSeconds(3);
        Assert.Equal([DriverRules.MsgMatchExpire.Timeout], B.expiries);
        Assert.True(B.away.ImAway());

        // after the decision only the closing actions get through
        var seen = A.processed.Count;
        // Sync hands both messages to a's router as coming from b. Only matchEnd may show up after
        // the entries already seen; the card is dropped because the match is closing.
        A.driver.router.Sync("b", Msg.Act.cardDrop, CardId.CardClubs1, null);
        A.driver.router.Sync("b", Msg.Act.matchEnd, null, null);
        Runtime.StepFrames(5);
        Assert.Equal(["b matchEnd"], A.processed.Skip(seen).ToList());
    }

    /// <summary>
    /// Each row holds the lengths of successive absences in seconds, the expected expiry and the
    /// number of warnings. Five absences of 10 s end in Gone, although none reaches 30 s. Six of 5
    /// s also make 30 s together, yet neither warn nor end the match, so lengths are not added up.
    /// </summary>
    public static TheoryData<int[], DriverRules.MsgMatchExpire?, int> Absences => new()
    {
        { new[] { 40 }, DriverRules.MsgMatchExpire.Timeout, 0 },
        { new[] { 10, 10, 10, 10, 10 }, DriverRules.MsgMatchExpire.Gone, 1 },
        { new[] { 10, 10, 10, 10, 40 }, DriverRules.MsgMatchExpire.Timeout, 1 },
        { new[] { 5, 5, 5, 5, 5, 5 }, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Absences_of_the_local_player_are_counted_warned_and_end_his_match(int[] seconds, DriverRules.MsgMatchExpire? expected, int warnings)
    {
        StartMatch();
        foreach (var s in seconds)
        {
            Server.Cut("b");
            Runtime.StepSeconds(s);
            Server.Restore("b");
            Runtime.StepSeconds(3);
        }
        // A null expectation means an empty list; otherwise exactly one expiry may have been
        // recorded over the whole series.
        Assert.Equal(expected is { } e ? [e] : [], B.expiries);
        Assert.Equal(warnings, B.warnings);
        Assert.Equal(expected != null, A.Processed("b", Msg.Act.matchAbandon));
    }

    [Fact]
    public void A_background_and_the_reconnection_of_the_same_absence_count_once()
    {
        StartMatch();
        B.away.AddUserAwayGone();          // the table: the app went to the background
        B.away.AddUserAwayGone();          // still the same absence
        Server.Cut("b");
        Runtime.StepSeconds(10);
        Server.Restore("b");
        Runtime.StepSeconds(3);
        // The 10 s absence would count by itself, so a total of one shows that it was merged with
        // the two background reports before it.
        Assert.Equal(1, B.away.GetGoneTimes());
        Server.Cut("b");
        Runtime.StepSeconds(10);
        Server.Restore("b");
        Runtime.StepSeconds(3);
        // The player had returned in between, so this cut starts a new absence and raises the
        // count from 1 to 2.
        Assert.Equal(2, B.away.GetGoneTimes());
        Assert.Empty(B.expiries);
    }

    [Fact]
    public void A_player_seen_in_the_menu_has_abandoned_at_once()
    {
        StartMatch();
        Publish(B, UserStatus.Online, "Menu");
        // Half a second leaves no room for the 30 s wait: the presence alone decides.
        Assert.NotNull(Within(() => A.Processed("b", Msg.Act.matchAbandon), 0.5));
        Assert.True(A.rules.IsClosing);
        Assert.Equal(DriverAwaySolo.Mode.away, A.away.mode["b"]);
        // other scenes and busy in the match change nothing
        Publish(A, UserStatus.Online, "Points");
        Publish(A, UserStatus.Busy, "GameplayPortrait");
        // Twice the time allowed for the reaction to the menu, so a wrong reaction would show by
        // now.
        Runtime.StepSeconds(1);
        Assert.Equal(DriverAwaySolo.Mode.active, B.away.mode["a"]);
        Assert.False(B.Processed("a", Msg.Act.matchAbandon));
    }

    [Fact]
    public void When_the_local_player_drops_meanwhile_the_opponents_wait_goes_on_for_the_time_he_has_left()
    {
        StartMatch();
        Server.Cut("b");
        var cutAt = Time.GameTime;
        Runtime.StepSeconds(10);
        Server.Cut("a");
        // The pattern also checks the order: b, who dropped first, comes first.
        Assert.NotNull(Within(() => A.LastPause is ["b", "a"], 1));
        Runtime.StepSeconds(5);
        Server.Restore("a");
        Assert.NotNull(Within(() => A.LastPause is ["b"], 2));
        // b dropped 30 s ago at about 30 s from the start of his absence, not 30 s after a's return
        var took = Within(() => A.Processed("b", Msg.Act.matchAbandon), 20);
        Assert.NotNull(took);
        // At a's return about 15 s of b's absence have passed. A wait started afresh there would
        // end near 45 s, outside this range.
        Assert.InRange(Time.GameTime - cutAt, 30, 31.5);
    }

    [Fact]
    public void A_match_away_about_somebody_who_is_not_at_the_table_is_ignored()
    {
        StartMatch();
        Server.Rooms.EnforcePolicy = false; // the intruder gets past the server: the players' own check drops it
        var c = OfflineVrelInit.Factory("c");
        c.core = Server.Connect("c");
        var intruder = new global::Sulvaret.Backend.Router(c, Room);
        intruder.RoomJoin();
        Runtime.StepFrames(2);
        // The first argument names the player the message is about, here c himself, who has no
        // seat.
        intruder.Publish("c", Msg.Act.matchAway, null);
        Runtime.StepSeconds(1);
        Assert.True(Logs.Contains("matchAway ignored"));
        Assert.False(A.rules.IsClosing);
        Assert.All(A.away.mode.Values, m => Assert.Equal(DriverAwaySolo.Mode.active, m));

        // a member declared away by the other phone expires on his own
        intruder.Publish("b", Msg.Act.matchAway, null);
        // b was never cut, so this expiry can only come from the message naming him.
        Assert.NotNull(Within(() => B.expiries.Count == 1, 1));
    }

    [Fact]
    public void The_tracker_ends_with_the_match_scene_and_publishes_nothing_after()
    {
        StartMatch();
        // Keeps both hosts alive through the scene change, so that the tracker has to end because
        // of the scene and not because its host was destroyed.
        foreach (var s in new[] { A, B }) s.host.GameObject.DontDestroyOnLoad();
        var observer = A.Profile("b").liveStatus;
        Assert.True(observer.cbk.ContainsKey(ProfilePresence.ObserverKey));
        Server.Cut("b");
        Assert.NotNull(Within(() => A.LastPause is ["b"], 1)); // b's 30-second wait runs on a

        SceneManager.LoadScene("Menu");
        Runtime.Step();
        Assert.True(A.away.Ended);
        Assert.False(observer.cbk.ContainsKey(ProfilePresence.ObserverKey));
        var published = Server.Published("a").Count;
        var pauses = A.pauses.Count;
        // Runs past the end of the pending 30 s wait; the two calls below then poke the ended
        // tracker directly and through the presence it used to observe.
        Runtime.StepSeconds(35);
        A.away.StatusAway("b");
        observer.Set(new UserStatusSync { mode = UserStatus.Online, scene = "Menu" });
        Runtime.StepSeconds(1);
        Assert.Equal(published, Server.Published("a").Count);
        Assert.Equal(pauses, A.pauses.Count);
        Assert.False(A.Processed("b", Msg.Act.matchAbandon));
        Assert.False(A.rules.IsClosing);
    }

    [Fact]
    public void An_offline_match_against_the_cpu_is_never_paused_or_expired()
    {
        StartMatch(MatchType.OfflineSolo);
        Server.Cut("a");
        Runtime.StepSeconds(40);
        Server.Restore("a");
        for (var i = 0; i < 6; i++) A.away.AddUserAwayGone();
        A.driver.router.Sync("b", Msg.Act.matchAway, null, null);
        Runtime.StepSeconds(2);
        // The list covers the whole match, so even a pause that was lifted again would show here.
        Assert.Empty(A.pauses);
        Assert.Empty(A.expiries);
        Assert.False(A.rules.IsClosing);
        // Online this key is present while the match runs; without it b's presence does not reach
        // a tracker through this observer.
        Assert.False(A.Profile("b").liveStatus.cbk.ContainsKey(ProfilePresence.ObserverKey));
    }
}
