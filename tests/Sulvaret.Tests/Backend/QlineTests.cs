/*
 * Checks the timer and action queue service behind `Qline` on a simulated runtime. Tests start
 * timers through static calls, move the game clock by hand with `Runtime.Step` or
 * `Runtime.StepSeconds`, and then read what the callbacks left in captured locals. Due times are
 * therefore game time, not waiting time, and a callback can run no earlier than the frame that
 * passes its due time. Expected ids such as 1 and 2 rely on a service that has handed out none
 * before, so an extra timer started earlier in a test shifts them.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Application = Sulvaret.Platform.Application;

namespace Sulvaret.Tests.Backend;

public sealed class QlineTests : RuntimeTest
{
    [Fact]
    public void Ids_start_at_one_after_a_reset_and_timers_fire_once_after_their_time()
    {
        var fired = new List<double>();
        Assert.Equal(1, Qline.SetTimeOut(() => fired.Add(Time.GameTime), 0.5f));
        Assert.Equal(2, Qline.SetTimeOut(() => fired.Add(-1), 10f));
        // Stops just short of the 0.5 s delay; the next step brings the clock to 0.55 s and past
        // it.
        Runtime.StepSeconds(0.45);
        Assert.Empty(fired);
        Runtime.StepSeconds(0.1);
        Assert.Single(fired);
        // A timer fires on a frame, not between frames, so the upper bound leaves one and a half
        // frames after 0.5 s.
        Assert.InRange(fired[0], 0.5, 0.5 + 1.5 * Runtime.DefaultFrameSeconds);
        Runtime.StepSeconds(1);
        Assert.Single(fired);

        // The 10 s timer is still pending here. The reset also restarts the numbering, so the next
        // id is 1 and not 3.
        Runtime.Reset();
        Assert.Equal(1, Qline.SetTimeOut(() => { }, 1f));
    }

    [Fact]
    public void An_interval_passes_its_id_every_period_and_stops_itself()
    {
        var ticks = new List<(int id, double t)>();
        var id = 0;
        id = Qline.SetInterval(i =>
        {
            ticks.Add((i, Time.GameTime));
            // The callback stops the interval through the id it is handed. Five seconds would
            // otherwise give more than the three ticks expected below.
            if (ticks.Count == 3) Qline.SetTimeOutStop(i);
        }, 1f);
        Runtime.StepSeconds(5);
        Assert.Equal(3, ticks.Count);
        Assert.All(ticks, t => Assert.Equal(id, t.id));
        Assert.InRange(ticks[2].t, 3.0, 3.1);
    }

    [Fact]
    public void An_intervals_repetitions_allocate_nothing_and_one_that_throws_is_logged_and_the_interval_goes_on()
    {
        var ticks = 0;
        Qline.SetInterval(_ =>
        {
            ticks++;
            if (ticks == 2) throw new InvalidOperationException("tick two");
        }, 0.5f);
        // Covers the ticks at 0.5 s and 1.0 s. The counter goes up before the throw, so the failed
        // tick is counted too.
        Runtime.StepSeconds(1.1);
        Assert.Equal(2, ticks);
        Assert.True(Logs.Contains("tick two", LogLevel.Error));

        // The keep-alive and the reconnect timer repeat all session long: a repetition is no garbage.
        Runtime.StepSeconds(0.5);
        // A collection first retires the thread's allocation block: a background collection set off by
        // other threads' garbage would otherwise add its unused rest to this thread's count.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Runtime.StepSeconds(3);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The steps add up to 1.1 + 0.5 + 3 = 4.6 s, and a 0.5 s period fits nine times, the last
        // at 4.5 s.
        Assert.Equal(9, ticks);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_keyed_timer_started_again_within_its_delay_runs_only_the_last_action()
    {
        var ran = new List<(string what, double t)>();
        Qline.SetTimeOutOnce("save", () => ran.Add(("a", Time.GameTime)), 1f);
        Runtime.StepSeconds(0.5);
        Assert.True(Qline.SetTimeOutExists("save"));
        // Restarting the key replaces the action and begins the delay anew: due at 0.5 + 1 = 1.5
        // s, where the first start was due at 1.0 s.
        Qline.SetTimeOutOnce("save", () => ran.Add(("b", Time.GameTime)), 1f);
        Runtime.StepSeconds(2);
        var only = Assert.Single(ran);
        Assert.Equal("b", only.what);
        Assert.InRange(only.t, 1.5, 1.55);
        Assert.True(Qline.SetTimeOutExists("save")); // stays recorded after firing until stopped
        Qline.SetTimeOutStop("save");
        Assert.False(Qline.SetTimeOutExists("save"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)] // already fired
    [InlineData(99)]
    public void Stopping_unknown_negative_or_fired_ids_does_nothing(int id)
    {
        var count = 0;
        Qline.SetTimeOut(() => count++, 0.1f);
        Runtime.StepSeconds(0.2);
        var later = Qline.SetTimeOut(() => count++, 0.5f);
        // Id 1 has fired and id 2 is pending, so none of the tested ids names a live timer. A
        // count of 2 shows that the pending one was left alone.
        Qline.SetTimeOutStop(id);
        Runtime.StepSeconds(1);
        Assert.Equal(2, count);
        Assert.Equal(2, later);
    }

    [Fact]
    public void Timers_survive_a_scene_load_and_follow_scaled_time()
    {
        SceneManager.Register("A", () => new GameObject("a-root"));
        SceneManager.Register("B", () => new GameObject("b-root"));
        SceneManager.LoadScene("A");
        Runtime.Step();
        var fired = 0;
        var ticks = 0;
        Qline.SetTimeOut(() => fired++, 1f);
        Qline.SetInterval(_ => ticks++, 0.25f);
        // Adding 10 here and 1 above makes the sum 11 prove that each timer fired exactly once.
        Qline.SetTimeOutOnce("k", () => fired += 10, 0.75f);
        SceneManager.LoadScene("B");
        Runtime.StepSeconds(0.5);
        Assert.Null(GameObject.Find("a-root", true));
        Assert.NotNull(GameObject.Find(Qline.GlobalName, true));

        Time.TimeScale = 0; // stopped game clock: nothing fires
        Runtime.StepSeconds(2);
        Assert.Equal(0, fired);
        Time.TimeScale = 1;
        // Game time reaches 0.5 + 0.6 = 1.1 s, as the frozen two seconds add nothing. The interval
        // is due at 0.25, 0.5, 0.75 and 1.0 s.
        Runtime.StepSeconds(0.6);
        Assert.Equal(11, fired);
        Assert.InRange(ticks, 4, 5);
    }

    [Fact]
    public void A_scene_service_dies_with_its_scene_and_takes_its_timers()
    {
        SceneManager.Register("A", () => { });
        // This instance belongs to the current scene, unlike the one behind the static calls.
        // Loading "A" destroys it with its timer, so the total is 10 and not 11.
        var local = Qline.Factory();
        Assert.Equal("Qline", local.Name);
        var fired = 0;
        local.StartTimeOut(() => fired++, 0.5f);
        Qline.SetTimeOut(() => fired += 10, 0.5f);
        SceneManager.LoadScene("A");
        Runtime.StepSeconds(1);
        Assert.False(Component.Alive(local));
        Assert.Equal(10, fired);
    }

    [Fact]
    public void The_service_queue_runs_actions_one_frame_after_the_drain_even_from_other_threads()
    {
        var q = Qline.Instance!;
        Runtime.Step(); // started
        var ranOn = -1L;
        var main = Environment.CurrentManagedThreadId;
        var thread = -1;
        var worker = new Thread(() => q.Enqueue(() => { ranOn = Time.FrameCount; thread = Environment.CurrentManagedThreadId; }));
        worker.Start();
        // Joining ensures the action is queued before the frame number is read.
        worker.Join();
        var queuedAt = Time.FrameCount;
        Runtime.Step(); // drain
        Assert.Equal(-1, ranOn);
        Runtime.Step();
        Assert.Equal(queuedAt + 2, ranOn);
        Assert.Equal(main, thread);
    }

    [Fact]
    public void After_the_quit_notice_there_is_no_service()
    {
        var ran = false;
        Qline.SetTimeOut(() => ran = true, 0.1f);
        Application.Quit();
        Assert.Null(Qline.Instance);
        // Zero means that no timer was started; real ids begin at 1.
        Assert.Equal(0, Qline.SetTimeOut(() => ran = true, 0.1f));
        Assert.Equal(0, Qline.SetInterval(_ => ran = true, 0.1f));
        Runtime.Reset();
        Assert.NotNull(Qline.Instance); // a reset starts over
        Assert.False(ran);
    }
}
