/*
 * Plays one script twice, once with each way of running an action a frame later, and compares the
 * traces. Scenario gets the way as a Schedule delegate, resets the runtime, sets up owners and
 * routines, steps four frames and returns what ran and how many routines were left. The two traces
 * must equal each other and also a list written out in full, so a change that hits both ways alike
 * is noticed. The remaining tests cover many frames in a row, a reset and a null action.
 */
using System.Collections;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Platform;

/// <summary>
/// Runtime.RunNextFrame must behave exactly like starting a routine of "yield return null; action();":
/// the same frame, the same place among the other routines, the same owner rules and error logging.
/// </summary>
public sealed class NextFrameTests : RuntimeTest
{
    sealed class Tracer : Component
    {
        public List<string>? Trace;
        protected internal override void Update() => Trace?.Add("update:" + GameObject.Name);
    }

    /// <summary>
    /// A plain routine over two frames, started before and after the scheduled actions so that the
    /// trace shows their place between ordinary routines.
    /// </summary>
    static IEnumerator Body(List<string> trace, string name)
    {
        yield return null;
        trace.Add(name + ":1");
        yield return null;
        trace.Add(name + ":2");
    }

    delegate void Schedule(Component? owner, Action action);

    static readonly Schedule AsRoutine = (owner, action) =>
    {
        if (owner == null) Runtime.StartRoutine(Routines.NextFrame(action));
        else owner.StartRoutine(Routines.NextFrame(action));
    };

    static readonly Schedule AsNextFrame = Runtime.RunNextFrame;

    // Mixed routines, owners that go inactive, are destroyed or stopped, a failing action and an
    // action that schedules another; the trace records every frame and the routine count.
    List<string> Scenario(Schedule schedule)
    {
        // Both runs must start alike: objects left from the first would add updates to the second,
        // and its log would raise the count of "boom".
        Runtime.Reset();
        Logs.Clear();
        var trace = new List<string>();
        Tracer Make(string name)
        {
            var t = new GameObject(name).AddComponent<Tracer>();
            t.Trace = trace;
            return t;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var d = Make("d");
        // One frame is spent before the recording starts, and its updates are cleared, so the
        // trace begins with components that are already running.
        Runtime.Step();
        trace.Clear();

        Runtime.StartRoutine(Body(trace, "r1"));
        schedule(null, () => trace.Add("x1"));
        // The inner action is scheduled while a frame is running and must wait for the next one:
        // x2 appears in frame 1, x2-next in frame 2.
        schedule(a, () =>
        {
            trace.Add("x2");
            schedule(null, () => trace.Add("x2-next"));
        });
        // An inactive owner delays its action without cancelling it: this one runs in frame 3,
        // once b is active again.
        schedule(b, () => trace.Add("x3-after-inactive"));
        b.GameObject.SetActive(false);
        schedule(c, () => trace.Add("x4-destroyed"));
        c.GameObject.Destroy();
        schedule(d, () => trace.Add("x5-stopped"));
        d.StopAllRoutines();
        schedule(a, () => throw new InvalidOperationException("boom"));
        schedule(null, () => trace.Add("x6"));
        a.StartRoutine(Body(trace, "r2"));
        // All nine entries still count here, even those whose owner was destroyed or stopped.
        // After frame 1 four remain: r1, r2, x2-next and the action waiting for b.
        trace.Add("routines:" + Runtime.RoutineCount);

        for (var frame = 1; frame <= 4; frame++)
        {
            if (frame == 3) b.GameObject.SetActive(true);
            trace.Add("frame " + frame);
            Runtime.Step();
            trace.Add("routines:" + Runtime.RoutineCount);
        }
        trace.Add("errors:" + Logs.Count("boom"));
        trace.Add("logged as:" + Logs.Contains("Routine of Tracer"));
        return trace;
    }

    [Fact]
    public void A_next_frame_action_runs_exactly_where_a_one_frame_routine_would()
    {
        var byRoutine = Scenario(AsRoutine);
        var byAction = Scenario(AsNextFrame);
        Assert.Equal(byRoutine, byAction);
        Assert.Equal(new[]
        {
            "routines:9",
            "frame 1", "update:a", "update:d", "r1:1", "x1", "x2", "x6", "r2:1", "routines:4",
            "frame 2", "update:a", "update:d", "r1:2", "r2:2", "x2-next", "routines:1",
            "frame 3", "update:a", "update:b", "update:d", "x3-after-inactive", "routines:0",
            "frame 4", "update:a", "update:b", "update:d", "routines:0",
            "errors:1", "logged as:True",
        }, byAction);
    }

    [Fact]
    public void Pooled_steps_keep_their_own_actions_over_many_frames()
    {
        var seen = new List<int>();
        for (var frame = 0; frame < 5; frame++)
        {
            for (var i = 0; i < 3; i++)
            {
                // A fresh variable for each pass: the closures would share i and read its final
                // value. Frame 2 with i = 1 gives 7.
                var n = frame * 3 + i;
                Runtime.RunNextFrame(() => seen.Add(n));
            }
            Runtime.Step();
        }
        // Every action should have run by now; the extra step would show one that runs a second
        // time.
        Runtime.Step();
        Assert.Equal(Enumerable.Range(0, 15), seen);
        Assert.Equal(0, Runtime.RoutineCount);
    }

    [Fact]
    public void Reset_drops_waiting_actions()
    {
        var ran = false;
        Runtime.RunNextFrame(() => ran = true);
        Runtime.Reset();
        Runtime.StepFrames(2);
        Assert.False(ran);
        // A null action is rejected by the call itself, not a frame later when it would have run.
        Assert.Throws<ArgumentNullException>(() => Runtime.RunNextFrame(null!));
    }
}
