/*
 * Checks the tween engine and the timed animation by stepping the runtime frame by frame and
 * comparing values with those worked out by hand. A frame lasts 1/60 s, so a duration of 0.5 s is
 * 30 frames and the frame counts below follow from that. TweenTests covers single tweens,
 * sequences, loops, killing and failures. TweenHoldTests covers PauseAll and PlayAll, which freeze
 * and release running tweens as a group and return how many they affected.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Ui;

public sealed class TweenTests : RuntimeTest
{
    /// <summary>
    /// The expected value is worked out anew at every frame from the same easing function. With
    /// Ease.Linear, frame 15 gives t = 0.5 and 10 + 30 × 0.5 = 25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    public void A_tween_has_its_eased_value_at_every_frame_and_ends_exactly(Ease ease)
    {
        var v = 0f;
        var completed = 0;
        Tween.Value(10, 40, 0.5f, x => v = x).SetEase(ease).OnComplete(() => completed++);
        Assert.Equal(0f, v); // nothing before the first frame
        for (var frame = 1; frame <= 30; frame++)
        {
            Runtime.Step();
            var t = Math.Min(1f, frame / 30f);
            Assert.Equal(10 + 30 * Easing.Evaluate(ease, t), v, 3);
            Assert.Equal(frame == 30 ? 1 : 0, completed);
        }
        Assert.Equal(40f, v);
        // Extra frames after the end show that the completion callback does not run again.
        Runtime.StepFrames(5);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The delay lasts 15 frames, and the object is moved at frame 10. The start value is read when
    /// the delay ends, so the move runs from 50 to 100; a value taken at creation would pull the
    /// object back to 0.
    /// </summary>
    [Fact]
    public void A_move_starts_from_where_the_object_is_when_it_starts_after_its_delay()
    {
        var rt = UiBuild.Node("n", null);
        rt.AnchoredPosition = new(0, 0);
        rt.TweenAnchorPos(new Vector2(100, 0), 0.25f).SetEase(Ease.Linear).SetDelay(0.25f);
        Runtime.StepFrames(10);
        rt.AnchoredPosition = new(50, 0); // moved during the delay
        Runtime.StepFrames(5);
        Assert.Equal(50f, rt.AnchoredPosition.X, 3);
        Runtime.StepFrames(15);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
    }

    /// <summary>
    /// The timeline in frames: scale and alpha run together from 0 to 30, the callback comes at 30,
    /// the interval lasts until 60 and the rotation runs until 90. The checks fall at frames 15,
    /// 30, 60, 75 and 90.
    /// </summary>
    [Fact]
    public void A_sequence_runs_its_parts_in_order_with_joins_intervals_and_callbacks()
    {
        var rt = UiBuild.Node("n", null);
        var g = rt.GameObject.AddComponent<CanvasGroup>();
        var log = new List<string>();
        Tween.Sequence()
            .Append(rt.TweenScale(2f, 0.5f).SetEase(Ease.Linear))
            .Join(g.TweenAlpha(0f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("after scale " + rt.LocalScale.X))
            .AppendInterval(0.5f)
            .Append(rt.TweenRotation(90, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => log.Add("done"));
        Runtime.StepFrames(15);
        Assert.Equal(1.5f, rt.LocalScale.X, 3);
        Assert.Equal(0.5f, g.Alpha, 3);
        Runtime.StepFrames(15);
        Assert.Equal(["after scale 2"], log);
        Runtime.StepFrames(30);
        Assert.Equal(0f, rt.Rotation, 2); // the interval holds
        Runtime.StepFrames(15);
        Assert.Equal(45f, rt.Rotation, 3);
        Runtime.StepFrames(15);
        Assert.Equal(["after scale 2", "done"], log);
        Assert.Equal(90f, rt.Rotation, 3);
    }

    [Fact]
    public void Kill_stops_where_it_is_and_kill_with_complete_jumps_to_the_end()
    {
        var a = 0f; var b = 0f; var doneA = false; var doneB = false;
        var ta = Tween.Value(0, 1, 1, x => a = x).SetEase(Ease.Linear).OnComplete(() => doneA = true);
        var tb = Tween.Value(0, 1, 1, x => b = x).SetEase(Ease.Linear).OnComplete(() => doneB = true);
        // Six frames of a one-second linear tween give 0.1, the value at which the plain kill must
        // leave a.
        Runtime.StepFrames(6);
        ta.Kill();
        // With complete set, the end value is applied and OnComplete runs within the kill; the
        // plain kill above skips both.
        tb.Kill(complete: true);
        Assert.Equal(0.1f, a, 3);
        Assert.Equal(1f, b);
        Assert.False(doneA);
        Assert.True(doneB);
        Runtime.StepFrames(60);
        Assert.Equal(0.1f, a, 3);
        Assert.False(ta.IsActive);
    }

    /// <summary>
    /// Destroying the object ends its tween without a Kill call and without an error in the log.
    /// The tween on the other object is untouched, so killing by target finds exactly one.
    /// </summary>
    [Fact]
    public void Tweens_of_a_destroyed_object_stop_quietly_and_a_kill_by_target_finds_them()
    {
        var rt = UiBuild.Node("n", null);
        var other = UiBuild.Node("m", null);
        var t = rt.TweenScale(3, 1);
        other.TweenScale(3, 1);
        Runtime.StepFrames(2);
        rt.GameObject.Destroy();
        Runtime.StepFrames(2);
        Assert.False(t.IsActive);
        Assert.Equal(1, Tween.Kill(other));
        Assert.False(Tween.IsTweening(other));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The exception does not escape from Step. A single log entry after 30 frames shows that the
    /// broken tween was dropped at its first failure, not retried every frame.
    /// </summary>
    [Fact]
    public void A_tween_whose_setter_throws_is_logged_and_ends_while_the_others_go_on()
    {
        var v = 0f;
        Tween.Value(0, 1, 1, _ => throw new InvalidOperationException("broken setter"));
        Tween.Value(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear);
        Runtime.StepFrames(30);
        Assert.Equal(1f, v);
        Assert.Equal(1, Logs.Count("broken setter"));
    }

    [Fact]
    public void Scaled_tweens_wait_while_time_stands_still_and_unscaled_ones_go_on()
    {
        float s = 0, u = 0;
        Tween.Value(0, 1, 1, x => s = x).SetEase(Ease.Linear);
        // SetUpdate(true) puts the tween on unscaled time, so it covers 30 of its 60 frames while
        // TimeScale is 0.
        Tween.Value(0, 1, 1, x => u = x).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0;
        Runtime.StepFrames(30);
        Assert.Equal(0f, s);
        Assert.Equal(0.5f, u, 3);
    }

    [Fact]
    public void A_yoyo_loop_comes_back_and_an_endless_loop_never_completes()
    {
        var v = 0f;
        var done = false;
        // Two loops of 30 frames: up to 1 at frame 30, back to 0.5 at frame 45 and to 0 at frame
        // 60. Completion comes after the last loop only.
        Tween.Value(0, 1, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        Runtime.StepFrames(45);
        Assert.Equal(0.5f, v, 3);
        Runtime.StepFrames(15);
        Assert.True(done);
        Assert.Equal(0f, v, 3);

        var w = 0f; var ever = false;
        Tween.Value(0, 1, 0.1f, x => w = x).SetLoops(-1).OnComplete(() => ever = true);
        // 120 frames are 2 s, or about 20 passes of the 0.1 s tween.
        Runtime.StepFrames(120);
        Assert.False(ever);
    }

    [Fact]
    public void A_timed_animation_reports_its_completion_once_per_pass()
    {
        var go = new GameObject("timer");
        var anim = go.AddComponent<SkeletonAnimation>().AddAnimation("turn", 0.5f).AddAnimation("idle", 0.25f);
        var completions = new List<string>();
        anim.Complete += e => completions.Add(e.Name);
        var entry = anim.SetAnimation("turn", false)!;
        Runtime.StepFrames(15);
        Assert.Equal(0.5f, anim.Progress, 2);
        Runtime.StepFrames(15);
        Assert.Equal(["turn"], completions);
        Runtime.StepFrames(30);
        // A further half second adds no entry, because the animation was set without looping.
        Assert.Equal(["turn"], completions);
        Assert.False(anim.IsPlaying);

        anim.SetAnimation("idle", true);
        Runtime.StepFrames(60);
        // The one completion of turn plus 60 / 15 = 4 passes of idle.
        Assert.Equal(5, completions.Count); // four passes of idle in one second
        Assert.Null(anim.SetAnimation("missing", false));
        Assert.True(Logs.Contains("Animation 'missing' not found"));
        _ = entry;
    }
}

/// <summary>The hold of every running tween of the screen (a frozen table) and its release.</summary>
public sealed class TweenHoldTests : RuntimeTest
{
    /// <summary>
    /// All three are due at half a second or later and are stopped after 0.25 s. The hold lasts 3
    /// s, long enough for each to finish if it leaked time.
    /// </summary>
    [Fact]
    public void A_hold_stops_moves_delayed_calls_and_sequences_where_they_are_and_the_release_goes_on_from_there()
    {
        var rt = UiBuild.Node("n", null);
        rt.TweenAnchorPos(new Vector2(100, 0), 1f).SetEase(Ease.Linear);
        var called = 0;
        Tween.DelayedCall(0.5f, () => called++, rt);
        var steps = new List<string>();
        Tween.Sequence().AppendInterval(0.5f).AppendCallback(() => steps.Add("later"));
        Runtime.StepFrames(15); // a quarter of the move
        Assert.Equal(3, Tween.PauseAll());
        var at = rt.AnchoredPosition.X;
        Assert.InRange(at, 20f, 30f);

        Runtime.StepSeconds(3);
        Assert.Equal(at, rt.AnchoredPosition.X);
        Assert.Equal(0, called);
        Assert.Empty(steps);

        Assert.Equal(3, Tween.PlayAll());
        // The check skips frame 15 itself and looks at frames 14 and 16, which leaves room for
        // rounding in the summed frame times.
        Runtime.StepFrames(14);
        Assert.Equal(0, called); // 0.25 s were left of the half second: not before 15 frames
        Runtime.StepFrames(2);
        Assert.Equal(1, called);
        Assert.Equal(["later"], steps);
        Runtime.StepSeconds(1);
        Assert.Equal(100f, rt.AnchoredPosition.X, 3);
        // The move, the call and the sequence have ended by now, so there is nothing left to
        // release.
        Assert.Equal(0, Tween.PlayAll()); // nothing is held twice
    }

    /// <summary>
    /// Only the scaled tween of the ordinary scene object is held. The unscaled one and the one on
    /// the kept overlay go on, and so does one made after the hold began.
    /// </summary>
    [Fact]
    public void Tweens_on_real_time_of_the_kept_overlays_and_made_during_the_hold_run_through_it()
    {
        var scene = UiBuild.Node("scene", null);
        var overlay = UiBuild.Node("overlay", null);
        overlay.GameObject.DontDestroyOnLoad();
        // The tween sits on a child of the kept object, so the exemption must reach down from the
        // object marked with DontDestroyOnLoad.
        var child = UiBuild.Node("bar", overlay.GameObject);
        float held = 0, real = 0, kept = 0, made = 0;
        Tween.Value(0, 1, 1, v => held = v, scene).SetEase(Ease.Linear);
        Tween.Value(0, 1, 1, v => real = v, scene).SetEase(Ease.Linear).SetUpdate(true);
        Tween.Value(0, 1, 1, v => kept = v, child).SetEase(Ease.Linear);
        Runtime.StepFrames(6);
        Assert.Equal(1, Tween.PauseAll());
        Tween.Value(0, 1, 1, v => made = v, scene).SetEase(Ease.Linear); // a dialog opening over the frozen screen
        Runtime.StepFrames(30);
        // After 6 frames and 30 more, the held value stays at 0.1, the two exempt ones reach 36 /
        // 60 = 0.6, and the late one reaches 30 / 60 = 0.5.
        Assert.InRange(held, 0.09f, 0.11f);
        Assert.InRange(real, 0.59f, 0.61f);
        Assert.InRange(kept, 0.59f, 0.61f);
        Assert.InRange(made, 0.49f, 0.51f);
        Assert.Equal(1, Tween.PauseAll()); // asked again, it holds only what was made since
        // Counts the tween held first and the one caught by the second PauseAll.
        Assert.Equal(2, Tween.PlayAll());
    }

    /// <summary>
    /// A tween runs only when neither its owner nor the hold stops it. Play lifts the owner's pause
    /// and PlayAll lifts the hold; neither undoes the other. So b moves from 0.1 to 0.2 after the
    /// release while a stays at 0.1.
    /// </summary>
    [Fact]
    public void The_hold_is_apart_from_a_tweens_own_pause()
    {
        float a = 0, b = 0;
        var own = Tween.Value(0, 1, 1, v => a = v).SetEase(Ease.Linear);
        var other = Tween.Value(0, 1, 1, v => b = v).SetEase(Ease.Linear);
        Runtime.StepFrames(6);
        own.Pause();
        Tween.PauseAll();
        other.Play(); // an owner's play during the hold does not let it go
        Runtime.StepFrames(6);
        Assert.False(other.IsPlaying);
        Assert.InRange(b, 0.09f, 0.11f);
        Tween.PlayAll();
        Runtime.StepFrames(6);
        Assert.InRange(b, 0.19f, 0.21f);
        Assert.True(own.IsPaused); // its owner's pause outlasts the release
        Assert.InRange(a, 0.09f, 0.11f);
        Assert.True(own.IsActive);
    }
}
