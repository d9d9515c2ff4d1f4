/*
 * Plays whole searches of DriverQueue between players who each have their own world and share one
 * server. Join pops ids from the key's list and pings each popped player, who answers with a ready
 * table or a skip; a player who finds nobody puts the own id in the list and waits. Each search
 * ends with a table, a withdrawal or the time-out after the whole wait. QueuePlayers records ready
 * and timeout messages per side, Pump steps all worlds until a condition holds, and Advance lets
 * game time pass. Code that touches a driver runs inside Do or Get, which enter that player's
 * world.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Social;
using Rules = Sulvaret.Social.Table.Rules;

namespace Sulvaret.Tests.Queue;

/// <summary>The quick-match queue between players of separate worlds through the real server.</summary>
public sealed class QueueMatchTests : IDisposable
{
    const string Key = "LobbyQuickMatch";
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// server, empty lists and no players.
    /// </summary>
    readonly QueuePlayers net = new();

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Both sides must hold exactly one ready message, sent by the other, and the two tables must
    /// agree on id, seats, teams and rules. The argument order matters: the player who waited is
    /// expected in seat 0.
    /// </summary>
    static void AssertOneTable(QueuePlayers.Side waited, QueuePlayers.Side asker)
    {
        Assert.Single(waited.Ready);
        Assert.Single(asker.Ready);
        var (fromA, a, _) = waited.Ready[0];
        var (fromB, b, _) = asker.Ready[0];
        Assert.Equal(asker.Hid, fromA);
        Assert.Equal(waited.Hid, fromB);
        foreach (var t in new[] { a, b })
        {
            Assert.Equal(Table.Id(waited.Hid, asker.Hid), t.id);
            Assert.Equal(new[] { 0, 1 }, t.members.Keys.Order());
            Assert.Equal(waited.Hid, t.members[0].hid);
            Assert.Equal(asker.Hid, t.members[1].hid);
            Assert.Equal((0, 1), (t.members[0].team, t.members[1].team));
        }
        // Sorted because the order of the rules carries no meaning here.
        Assert.Equal(a.rules.Order(), b.rules.Order());
    }

    [Fact]
    public void Two_players_on_one_key_end_on_one_table_with_the_one_who_waited_in_seat_0()
    {
        // Each profile turns on one rule the other has off, and two rules are off in both. The
        // table must therefore carry joker and eights and nothing else.
        var a = net.SignIn("alice", p => { p.Colado = false; p.Eights = false; p.Joker = true; p.ToFifty = false; });
        var b = net.SignIn("bob", p => { p.Colado = false; p.Eights = true; p.Joker = false; p.ToFifty = false; });
        a.Do(() => a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        // Bob may join only after alice's id is stored. Otherwise either of them could be the one
        // who waits, and the seats would not be fixed.
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([a.Hid]), 10), "alice waits in the list");
        Assert.Contains(Key, a.Driver.waiting);

        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => a.Ready.Count > 0 && b.Ready.Count > 0, 15), "both got the table");
        AssertOneTable(a, b);
        // a rule is on when either profile has it on
        Assert.Equal(new[] { Rules.eights, Rules.joker }, a.Ready[0].table.rules.Order());
        // Bob's pop took alice's id out, and neither id may be left for a third player to find.
        Assert.Empty(net.List(Key));

        // the whole wait was cancelled on both sides, and nothing more arrives
        net.Advance(DriverQueue.WholeWaitSeconds + 1);
        Assert.Empty(a.Timeouts);
        Assert.Empty(b.Timeouts);
        Assert.Single(a.Ready);
        Assert.Single(b.Ready);
    }

    [Fact]
    public void Two_players_who_start_in_the_same_frame_meet_once()
    {
        var a = net.SignIn("alice");
        var b = net.SignIn("bob");
        a.Do(() => a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => a.Ready.Count > 0 && b.Ready.Count > 0, 15), "both got the table");
        // Which of the two ends up waiting is open when both start together, so seat 0 of the
        // table tells, and the check follows it.
        var waited = a.Ready[0].table.members[0].hid == a.Hid ? a : b;
        AssertOneTable(waited, waited == a ? b : a);
        Assert.Empty(net.List(Key));
        net.Advance(DriverQueue.WholeWaitSeconds + 1);
        Assert.Empty(a.Timeouts.Concat(b.Timeouts));
        // Repeated after the whole wait: a late second ready message would break the count of one.
        AssertOneTable(waited, waited == a ? b : a);
    }

    [Fact]
    public void A_lone_player_times_out_after_the_whole_wait_and_is_gone_from_the_list()
    {
        var a = net.SignIn("alice");
        var start = a.Now;
        var alone = 0;
        a.Do(() =>
        {
            a.Driver.onEmpty = () => alone++;
            a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds);
        });
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([a.Hid]) && alone == 1, 10), "alice waits alone in the list");

        // The time already spent is subtracted, so the clock stops about half a second before the
        // deadline counted from start. With 1 second used, it advances by the whole wait minus
        // 1.5.
        net.Advance(DriverQueue.WholeWaitSeconds - 0.5f - (a.Now - start));
        Assert.Empty(a.Timeouts);
        Assert.True(net.Pump(() => a.Timeouts.Count > 0, 10), "the whole wait ran out");
        var (key, at) = Assert.Single(a.Timeouts);
        Assert.Equal(Key, key);
        // The lower bound catches an early time-out; the half second above leaves room for the
        // clock moving in steps.
        Assert.InRange(at - start, DriverQueue.WholeWaitSeconds, DriverQueue.WholeWaitSeconds + 0.5f);
        // The removal comes from the Leave call in the harness's timeout handler and has to travel
        // to the server, hence the pump.
        Assert.True(net.Pump(() => net.List(Key).Length == 0, 10), "the own id left the list");
        Assert.False(a.Get(() => a.Driver.router.IsJoined()));
        Assert.Empty(a.Driver.waiting);
        Assert.Empty(a.Ready);

        // a later player finds nobody and waits alone
        var b = net.SignIn("bob");
        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([b.Hid]), 10));
        // Gives a stray ask or answer time to arrive before the check that nobody got a table.
        net.Advance(2);
        Assert.Empty(a.Ready.Concat(b.Ready));

        // the same driver searches again after its time-out and finds him
        a.Do(() => a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => a.Ready.Count > 0 && b.Ready.Count > 0, 15), "both got the table");
        // The roles are now reversed: bob was waiting, so he takes seat 0.
        AssertOneTable(b, a);
    }

    /// <summary>
    /// The text names the case in the test report and also selects the call below.
    /// </summary>
    [Theory]
    [InlineData("Leave(key)")]
    [InlineData("Clear()")]
    public void Withdrawing_leaves_the_list_and_ends_the_search(string how)
    {
        var a = net.SignIn("alice");
        a.Do(() => a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([a.Hid]), 10));
        a.Do(() =>
        {
            if (how == "Leave(key)") a.Driver.Leave(Key);
            else a.Driver.Clear();
        });
        Assert.True(net.Pump(() => net.List(Key).Length == 0, 10), "the own id left the list");
        Assert.False(a.Get(() => a.Driver.router.IsJoined()));
        Assert.Empty(a.Driver.waiting);

        // nobody is asked for a player that withdrew; the withdrawn one hears of no time-out
        var b = net.SignIn("bob");
        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([b.Hid]), 10));
        net.Advance(DriverQueue.WholeWaitSeconds + 1);
        Assert.Empty(a.Timeouts);
        Assert.Empty(a.Ready.Concat(b.Ready));
        // Bob's own time-out proves that the clock ran long enough for alice's to have fired, had
        // withdrawing not cancelled it.
        Assert.Single(b.Timeouts);
    }

    [Fact]
    public void Entries_of_players_that_are_gone_and_entries_that_are_no_ids_are_skipped()
    {
        var b = net.SignIn("bob");
        // Push adds at the head and the driver pops from the tail, so entries are met in the order
        // they are pushed here.
        net.Push(Key, "\"GONE1\"");   // popped first: a hid nobody answers for
        net.Push(Key, "42");
        net.Push(Key, "{\"x\":1}");
        var start = b.Now;
        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([b.Hid]), 20), "bob waits after the stale entries");
        // The hid without an owner costs a full ask. The number and the object are not strings, so
        // they are dropped without asking anyone.
        Assert.True(b.Now - start >= DriverQueue.AskSeconds, "the gone player had its time to answer");
        Assert.True(b.Logs.Contains("Asked player did not answer"));
        Assert.Equal(2, b.Logs.Count("Queue entry ignored: not a player id"));

        var a = net.SignIn("alice");
        a.Do(() => a.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => a.Ready.Count > 0 && b.Ready.Count > 0, 15), "both got the table");
        // The stale entries must not spoil the search: bob still waits properly and gets seat 0.
        AssertOneTable(b, a);
    }

    [Fact]
    public void Ready_from_a_player_never_asked_or_with_a_table_not_of_the_two_is_logged_and_ignored()
    {
        var b = net.SignIn("bob");
        var liar = net.SignIn("liar");
        var stranger = net.SignIn("stranger");
        // The liar waits in the list by hand and answers a ping with tables that are not the pair's.
        Sulvaret.Backend.Router liarRoom = null!;
        liar.Do(() =>
        {
            // A bare router on the queue's room stands in for a driver, so the liar can send
            // tables a real driver would not build.
            liarRoom = new Sulvaret.Backend.Router(liar.Host, DriverQueue.RoomName);
            liarRoom.OnMessage<DriverQueue.QueueItem>(DriverQueue.MsgAction.ping, (from, _) =>
            {
                Table T(string? id, params (int seat, string hid)[] seats)
                {
                    var t = new Table { id = id };
                    foreach (var (seat, hid) in seats) t.SetPlayer(new Player(hid, seat));
                    return t;
                }
                // This is the id bob expects. Tables that carry it can fail on their seats alone,
                // while "tm_other" has the right seats and fails on its id.
                var pair = Table.Id(liar.Hid, from);
                var bad = new[]
                {
                    T(Table.Id(liar.Hid, stranger.Hid), (0, liar.Hid), (1, stranger.Hid)),   // someone else seated
                    T(pair, (0, from), (1, liar.Hid)),                                        // seats swapped
                    T(pair, (0, liar.Hid), (1, from), (2, stranger.Hid)),                     // a third seat
                    T("tm_other", (0, liar.Hid), (1, from)),                                  // another match room
                    T(pair, (0, liar.Hid)),                                                   // one seat
                };
                foreach (var t in bad) liarRoom.Send(from, DriverQueue.MsgAction.ready, t);
            });
            liarRoom.RoomJoin();
        });
        stranger.Do(() => new Sulvaret.Backend.Router(stranger.Host, DriverQueue.RoomName).RoomJoin());
        // Entries are JSON, so the hid needs its quotes to be read as a player id.
        net.Push(Key, "\"" + liar.Hid + "\"");
        // The condition is never true, so this pumps its full time and lets the room joins reach
        // the server before bob asks.
        net.Pump(() => false, 0.3);

        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        // while bob waits for the liar's answer, a player he never asked offers a well-formed table
        // (the game clock keeps to the wall clock: the liar's answers must come within bob's ask)
        Assert.True(net.Pump(() => b.Logs.Count("the table does not seat exactly the two players") == 5, 10, speed: 1), "every bad table was judged");
        stranger.Do(() =>
        {
            var t = new Table();
            t.SetPlayer(new Player(stranger.Hid, 0));
            t.SetPlayer(new Player(b.Hid, 1));
            // The id is made after both players are seated. The table is then in order, and the
            // sender is the sole reason to refuse it.
            t.GenerateId();
            new Sulvaret.Backend.Router(stranger.Host, DriverQueue.RoomName).Send(b.Hid, DriverQueue.MsgAction.ready, t);
        });
        Assert.True(net.Pump(() => b.Logs.Contains("Ready ignored: not from a player this search asked"), 10));

        // the ask runs out and bob waits in the list; the screen heard of no table
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([b.Hid]), 15), "bob waits after the liar's ask ran out");
        Assert.Empty(b.Ready);
    }

    [Fact]
    public void A_list_of_excluded_ids_only_keeps_them_all_and_the_search_ends_with_the_whole_wait()
    {
        var a = net.SignIn("alice");
        net.Push(Key, "\"EXCL1\"");
        net.Push(Key, "\"EXCL2\"");
        var counts = new List<(string, int)>();
        var start = a.Now;
        a.Do(() =>
        {
            a.Driver.onExclude = (id, n) => counts.Add((id, n));
            a.Driver.Join(Key, ["EXCL1", "EXCL2"], DriverQueue.WholeWaitSeconds);
        });
        Assert.True(net.Pump(() => counts.Count == 3, 10), "three pops set ids aside");
        // The third pop meets EXCL1 again with a count of 2: ids set aside return to the list and
        // come round. The second meeting tells the driver that the list holds nobody else.
        Assert.Equal(new[] { ("EXCL1", 1), ("EXCL2", 1), ("EXCL1", 2) }, counts);
        Assert.True(net.Pump(() => net.List(Key).Order().SequenceEqual(["EXCL1", "EXCL2"]), 10), "the ids set aside went back");
        // Here the driver does not put its own id in the list, so just the two excluded ids remain
        // there.
        Assert.Empty(a.Driver.waiting);
        Assert.False(a.Logs.Contains("PingReady"));

        Assert.True(net.Pump(() => a.Timeouts.Count > 0, 20));
        Assert.InRange(a.Timeouts[0].at - start, DriverQueue.WholeWaitSeconds, DriverQueue.WholeWaitSeconds + 0.5f);
        // The Leave after the time-out must not remove ids that belong to others.
        Assert.Equal(2, net.List(Key).Length);
    }

    [Fact]
    public void A_waiting_player_answers_an_excluded_asker_with_skip_and_neither_plays()
    {
        var a = net.SignIn("alice");
        var b = net.SignIn("bob");
        // The exclusion is on the waiting side alone. Bob excludes nobody, so he does pop and ask
        // alice, and it is her answer that stops the match.
        a.Do(() => a.Driver.Join(Key, [b.Hid], DriverQueue.WholeWaitSeconds));
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([a.Hid]), 10));
        b.Do(() => b.Driver.Join(Key, [], DriverQueue.WholeWaitSeconds));
        // bob pops alice, is told "skip" at once (long before his ask runs out) and waits in the list himself
        var asked = b.Now;
        Assert.True(net.Pump(() => net.List(Key).SequenceEqual([b.Hid]), 10));
        // Staying under the ask time tells a skip apart from an ask that merely ran out.
        Assert.True(b.Now - asked < DriverQueue.AskSeconds);
        Assert.True(a.Logs.Contains("exclude.Contains(" + b.Hid + ")"));
        Assert.True(b.Logs.Contains("FilterSkip"));
        net.Advance(DriverQueue.WholeWaitSeconds + 1);
        Assert.Empty(a.Ready.Concat(b.Ready));
        // Bob's pop took alice's id out of the list, yet her search stays open and still ends with
        // its own time-out.
        Assert.Single(a.Timeouts);
        Assert.Single(b.Timeouts);
        Assert.Empty(net.List(Key));
    }
}
