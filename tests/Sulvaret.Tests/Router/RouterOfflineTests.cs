/*
 * Plays a match between two hosts on the offline bus and checks that both sides apply the same
 * messages in the same order. Wire gives a side three callbacks per action, one for each priority,
 * so a processed message adds three lines to its Log and two logs can be compared directly. Pace
 * adds a filter that holds the CPU's messages on the player's side until a timer releases them.
 * Time passes only as the tests step it.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using RoomRouter = Sulvaret.Backend.Router;

namespace Sulvaret.Tests.Router;

/// <summary>Two participants (the player and the CPU) on the offline bus in one match room.</summary>
public sealed class RouterOfflineTests : RouterTestBase
{
    const string Room = "tm_cpu:offline";

    sealed class Side
    {
        public required RoomRouter Router;
        public readonly List<string> Log = new();
        /// <summary>
        /// Game time at which each message's pre callback ran. The other priorities add nothing
        /// here, so there is one entry per message, in the order applied.
        /// </summary>
        public readonly List<double> AppliedAt = new();
    }

    /// <summary>
    /// Log lines start with the priority: 0 for pre, 1 for plain, 2 for pos. RoomJoin comes last so
    /// that the callbacks exist before a message can arrive.
    /// </summary>
    static Side Wire(VrelInit host)
    {
        var side = new Side { Router = new RoomRouter(host, Room) };
        var r = side.Router;
        // registered out of priority order on purpose
        r.OnPosMessage<TestCard>(TestAct.cardDrop, (f, c) => side.Log.Add($"2 {f} cardDrop {c}"));
        r.OnMessage<TestCard>(TestAct.cardDrop, (f, c) => side.Log.Add($"1 {f} cardDrop {c}"));
        r.OnPreMessage<TestCard>(TestAct.cardDrop, (f, c) => { side.Log.Add($"0 {f} cardDrop {c}"); side.AppliedAt.Add(Time.GameTime); });
        r.OnMessage(TestAct.cardPickDeck, f => side.Log.Add($"1 {f} cardPickDeck"));
        r.OnPreMessage(TestAct.cardPickDeck, f => { side.Log.Add($"0 {f} cardPickDeck"); side.AppliedAt.Add(Time.GameTime); });
        r.OnPosMessage(TestAct.cardPickDeck, f => side.Log.Add($"2 {f} cardPickDeck"));
        r.OnMessage<TestMove>(TestAct.cardCut, (f, m) => side.Log.Add($"1 {f} cardCut {m.owner}:{string.Join(',', m.cards)}"));
        r.OnPreMessage<TestMove>(TestAct.cardCut, (f, m) => { side.Log.Add($"0 {f} cardCut {m.owner}:{string.Join(',', m.cards)}"); side.AppliedAt.Add(Time.GameTime); });
        r.OnPosMessage<TestMove>(TestAct.cardCut, (f, m) => side.Log.Add($"2 {f} cardCut {m.owner}:{string.Join(',', m.cards)}"));
        r.RoomJoin();
        return side;
    }

    // The table's pacing of the CPU's moves: held on the player's side and released by a timer.
    static void Pace(Side player, string cpuId, List<(string action, double heldAt)> held)
    {
        var r = player.Router;
        // Returning false keeps the message at the head and all later ones behind it. The timer
        // ends the hold: MessageProcessNext processes the head without asking the filter again.
        // Without the timer the queue would stand still.
        r.PreSubscribe((from, action, _) =>
        {
            if (from != cpuId) return true;
            var delay = action switch { "cardPickDeck" => 1.5f, "cardDrop" => 2f, "cardCut" => 1f, _ => 0f };
            if (delay == 0) return true;
            held.Add((action, Time.GameTime));
            Qline.SetTimeOut(() => r.MessageProcessNext(), delay);
            return false;
        });
    }

    [Fact]
    public void Both_sides_apply_one_ordered_stream_by_priority_with_the_cpu_paced_on_the_player_side()
    {
        var human = Wire(OfflineVrelInit.Factory());
        var cpu = Wire(OfflineVrelInit.Factory("cpu"));
        var held = new List<(string action, double heldAt)>();
        Pace(human, "cpu", held);

        // the player's turn: draw and discard; then the CPU draws, discards and cuts at once
        human.Router.PublishSync(TestAct.cardPickDeck);
        human.Router.PublishSync(TestAct.cardDrop, TestCard.Seven);
        // Two messages at three priorities make six lines; the CPU's three messages below add
        // nine, which gives 15.
        Assert.True(Until(() => human.Log.Count == 6 && cpu.Log.Count == 6));
        Assert.Equal(human.Log, cpu.Log);

        var sent = Time.GameTime;
        cpu.Router.PublishSync(TestAct.cardPickDeck);
        cpu.Router.PublishSync(TestAct.cardDrop, TestCard.Twelve);
        cpu.Router.PublishSync(TestAct.cardCut, new TestMove { owner = "cpu", cards = { 3, 14 } });
        Assert.True(Until(() => cpu.Log.Count == 15, 30));           // unpaced on its own side
        // The CPU's side is finished while the player's first hold still runs. The player's side
        // needs 1.5 + 2 + 1 = 4.5 s of game time in all.
        Assert.Equal(6, human.Log.Count);
        Assert.True(Until(() => human.Log.Count == 15, 600));

        Assert.Equal(human.Log, cpu.Log);
        Assert.Equal(new[]
        {
            "0 offline cardPickDeck", "1 offline cardPickDeck", "2 offline cardPickDeck",
            "0 offline cardDrop Seven", "1 offline cardDrop Seven", "2 offline cardDrop Seven",
            "0 cpu cardPickDeck", "1 cpu cardPickDeck", "2 cpu cardPickDeck",
            "0 cpu cardDrop Twelve", "1 cpu cardDrop Twelve", "2 cpu cardDrop Twelve",
            "0 cpu cardCut cpu:3,14", "1 cpu cardCut cpu:3,14", "2 cpu cardCut cpu:3,14",
        }, human.Log);

        // each CPU move waited for its own hold, and a held move held back the later ones
        Assert.Equal(new[] { "cardPickDeck", "cardDrop", "cardCut" }, held.Select(h => h.action));
        // Leaves out the player's own draw and discard, which were not held.
        var applied = human.AppliedAt.Skip(2).ToArray();
        const double frame = 1.0 / 60;
        Assert.InRange(applied[0] - sent, 1.5, 1.5 + 6 * frame);
        // Measured from the previous move, because a hold begins only when the message before it
        // is released: the discard comes at least 3.5 s after sending, not 2 s. Six frames, 0.1 s,
        // are allowed for stepping.
        Assert.InRange(applied[1] - applied[0], 2.0, 2.0 + 6 * frame);
        Assert.InRange(applied[2] - applied[1], 1.0, 1.0 + 6 * frame);
        Assert.True(cpu.AppliedAt[^1] - sent < 10 * frame);
    }

    [Fact]
    public void Players_that_answer_each_other_from_their_callbacks_keep_identical_streams()
    {
        var human = Wire(OfflineVrelInit.Factory());
        var cpu = Wire(OfflineVrelInit.Factory("cpu"));
        Pace(human, "cpu", new List<(string, double)>());
        // One counter for both sides. The opening discard starts turn 1 for the CPU, whose discard
        // starts turn 2 for the player, and so on; the discard of turn 6 raises it to 7 and nobody
        // answers.
        var turns = 0;
        // whoever sees the other's discard takes its turn: draw, then discard once its draw is applied
        void Play(Side me, string myId, string otherId)
        {
            me.Router.OnPosMessage<TestCard>(TestAct.cardDrop, (f, _) =>
            {
                // The sender is tested first, so a side's own discard does not raise the counter.
                if (f == otherId && ++turns <= 6) me.Router.PublishSync(TestAct.cardPickDeck);
            });
            me.Router.OnPosMessage(TestAct.cardPickDeck, f =>
            {
                // The counter is odd on the CPU's turns and even on the player's, so the CPU
                // discards Seven and the player Ace.
                if (f == myId) me.Router.PublishSync(TestAct.cardDrop, turns % 2 == 0 ? TestCard.Ace : TestCard.Seven);
            });
        }
        Play(human, "offline", "cpu");
        Play(cpu, "cpu", "offline");

        human.Router.PublishSync(TestAct.cardDrop, TestCard.Two);
        // One opening discard plus six turns of draw and discard make 13 messages, at three lines
        // each 39.
        Assert.True(Until(() => turns > 6 && human.Log.Count == cpu.Log.Count && cpu.Log.Count == 3 * 13, 3000));
        Frames(30);
        Assert.Equal(3 * 13, human.Log.Count);
        Assert.Equal(human.Log, cpu.Log);
        // Lines of priority 0 occur once per message, and their second word is the sender.
        var order = human.Log.Where(l => l.StartsWith("0 ", StringComparison.Ordinal)).Select(l => l.Split(' ')[1]).ToList();
        Assert.Equal(new[] { "offline" }.Concat(Enumerable.Range(0, 6).SelectMany(i => i % 2 == 0 ? new[] { "cpu", "cpu" } : new[] { "offline", "offline" })), order);
    }

    [Fact]
    public void A_stopped_queue_delivers_nothing_until_resumed()
    {
        var human = Wire(OfflineVrelInit.Factory());
        var cpu = Wire(OfflineVrelInit.Factory("cpu"));
        var held = new List<(string, double)>();
        Pace(human, "cpu", held);

        human.Router.MessagePause();
        Assert.True(human.Router.IsPaused());
        cpu.Router.PublishSync(TestAct.cardCut, new TestMove { owner = "cpu" });
        cpu.Router.PublishSync(TestAct.cardPickDeck);
        // Three seconds exceed both holds together, 1 + 1.5 s, so the empty log is due to the
        // pause and not to the pacing.
        Runtime.StepSeconds(3);
        Assert.Equal(6, cpu.Log.Count);
        Assert.Empty(human.Log);
        Assert.Empty(held);                     // stopped: not even the pre-filters looked
        Assert.Equal(2, human.Router.QueueCount);

        var resumed = Time.GameTime;
        human.Router.MessageResume();
        Assert.True(Until(() => human.Log.Count == 6, 600));
        Assert.Equal(cpu.Log, human.Log);
        Assert.InRange(human.AppliedAt[0] - resumed, 1.0, 1.1);    // the cut's hold starts at the resume
        // The draw is judged only once the cut has left the head, so its 1.5 s start there;
        // counted from the resume, the gap would be about 0.5 s.
        Assert.InRange(human.AppliedAt[1] - human.AppliedAt[0], 1.5, 1.6);
    }

    [Fact]
    public void A_payload_the_first_callback_cannot_take_is_logged_and_dropped_and_the_queue_goes_on()
    {
        var human = Wire(OfflineVrelInit.Factory());
        var cpu = Wire(OfflineVrelInit.Factory("cpu"));

        cpu.Router.Publish(TestAct.cardDrop, "notACard");
        cpu.Router.Publish(TestAct.cardDrop, 99);           // no such member
        cpu.Router.Publish(TestAct.cardDrop, TestCard.Two);
        Assert.True(Until(() => human.Log.Count == 3));
        Frames(10);

        Assert.Equal(new[] { "0 cpu cardDrop Two", "1 cpu cardDrop Two", "2 cpu cardDrop Two" }, human.Log);
        var errors = Logs.Entries.Where(e => e.Level == LogLevel.Error && e.Text.Contains("payload cannot be converted")).ToList();
        // One error per bad message although three callbacks are registered: when the first cannot
        // convert the payload, the others are not tried.
        Assert.Equal(2, errors.Count);
        Assert.Contains("cardDrop", errors[0].Text);
        Assert.Contains("notACard", errors[0].Text);
        Assert.Contains("99", errors[1].Text);
        Assert.False(human.Router.IsPaused());
        Assert.Equal(0, human.Router.QueueCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_the_last_actions_and_stops_no_stream()
    {
        // Each host has a router in both rooms, so the test can show that a failure in room_a
        // leaves room_b on the same host running.
        var humanHost = OfflineVrelInit.Factory();
        var cpuHost = OfflineVrelInit.Factory("cpu");
        var a = new RoomRouter(humanHost, "room_a");
        var b = new RoomRouter(humanHost, "room_b");
        var cpuA = new RoomRouter(cpuHost, "room_a");
        var cpuB = new RoomRouter(cpuHost, "room_b");
        foreach (var r in new[] { a, b, cpuA, cpuB }) r.RoomJoin();
        var seen = new List<string>();
        a.OnMessage("boom", _ => throw new InvalidOperationException("impossible move"));
        // Registered after the throwing callback at the same priority. Its text is missing from
        // the expected list, because the exception ends that message's callbacks.
        a.OnMessage("boom", _ => seen.Add("a boom later callback"));
        a.OnMessage("ok", f => seen.Add("a ok " + f));
        b.OnMessage("ok", f => seen.Add("b ok " + f));

        a.Publish("hello");
        cpuA.Publish("boom");
        cpuA.Publish("ok");
        cpuB.Publish("ok");
        Assert.True(Until(() => seen.Count == 2));
        Frames(10);

        // The rooms have separate queues, so sorting takes their relative order out of the
        // comparison.
        Assert.Equal(new[] { "a ok cpu", "b ok cpu" }, seen.OrderBy(s => s, StringComparer.Ordinal));
        var error = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Callback failed"));
        Assert.Contains("impossible move", error.Text);
        Assert.Contains("last sent: hello", error.Text);
        // Either name fits, because "ok" may already have come in behind "boom" when the callback
        // fails.
        Assert.Matches("last received: (boom|ok)", error.Text);
        Assert.Contains("room_a / boom / cpu", error.Text);
    }
}
