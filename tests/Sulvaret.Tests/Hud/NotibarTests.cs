/*
 * Drives the HUD's notification bar by stepping the runtime by hand and compares its position with
 * a model of the motion kept here. ShowAt gives the expected place at any time of a show, built on
 * Ease for the two slides, and AssertAt compares with a small tolerance. Later tests cover
 * overlapping shows, early hides, taps, scene loads, the single HUD instance, the email timer and
 * the canvas shape. Nothing moves between steps, so each expectation depends on the frames stepped
 * before it.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Hud;

/// <summary>The notification bar on the stepped clock (60 frames a second).</summary>
public sealed class NotibarTests : RuntimeTest
{
    const float Dt = 1f / 60;
    /// <summary>
    /// Seconds for each of the two slides. The model only matches while the HUD slides at this same
    /// pace.
    /// </summary>
    const float Slide = 0.35f;
    // The bar's places, anchored to the top centre: shown, gone after a show, after an early hide.
    static readonly Vector2 Shown = new(0, -140), Gone = new(0, 140), Hidden = new(0, 100);

    /// <summary>
    /// The flag is static and blocks a tap's action, so it is cleared before and after each test to
    /// keep one test's value out of the next.
    /// </summary>
    public NotibarTests()
    {
        Globals.SendingMatchRequest = false;
    }

    public override void Dispose()
    {
        Globals.SendingMatchRequest = false;
        base.Dispose();
    }

    /// <summary>
    /// The clamp holds the target once the time is past the end, as the last frame of a slide
    /// usually overshoots it.
    /// </summary>
    static Vector2 Ease(Vector2 from, Vector2 to, float t) => Vector2.Lerp(from, to, Easing.Evaluate(Sulvaret.Platform.Ease.OutQuad, Math.Clamp(t, 0, 1)));

    /// <summary>Where a show that started at <paramref name="from"/> has the bar <paramref name="t"/> seconds in.</summary>
    static Vector2 ShowAt(Vector2 from, float hold, float t)
    {
        // With a hold of 2 the bar slides in until 0.35, rests until 2.35 and is gone at 2.7.
        if (t <= Slide) return Ease(from, Shown, t / Slide);
        if (t <= Slide + hold) return Shown;
        return Ease(Shown, Gone, (t - Slide - hold) / Slide);
    }

    static void AssertAt(Vector2 expected, Vector2 actual, string when) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"{when}: expected {expected}, bar at {actual}");

    [Fact]
    public void A_show_slides_in_holds_and_slides_out_frame_by_frame_and_ends_above_the_top()
    {
        var hud = HUD.Instance;
        Assert.Equal(Gone, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);

        hud.ShowNotibar("Hola <b>mundo</b>", 2);
        Assert.True(hud.ShowingNotibar);
        Assert.Equal("Hola <b>mundo</b>", hud.NotibarMessage);
        // Two slides and the hold make 2.7 seconds, about 162 frames; the loop takes one more so
        // that rounding can't leave the show unfinished.
        var frames = (int)Math.Ceiling((2 * Slide + 2) / Dt);
        for (var k = 1; k <= frames + 1; k++)
        {
            Runtime.Step(Dt);
            var t = k * Dt;
            AssertAt(ShowAt(Gone, 2, t), hud.Notibar.AnchoredPosition, $"frame {k}");
            // The millisecond of margin skips the frame on which the show ends, where float
            // rounding may put the end on either side.
            if (t < 2 * Slide + 2 - 0.001f) Assert.True(hud.ShowingNotibar, $"frame {k}: still showing");
        }
        Assert.False(hud.ShowingNotibar);
        Runtime.StepSeconds(1);
        Assert.Equal(Gone, hud.Notibar.AnchoredPosition);
    }

    [Fact]
    public void A_second_show_restarts_from_where_the_bar_is_with_its_own_text_and_duration()
    {
        var hud = HUD.Instance;
        hud.ShowNotibar("primero", 5);
        // Ten frames are about 0.17 seconds, less than the 0.35 of the slide, so the bar is caught
        // halfway in.
        Runtime.StepFrames(10, Dt);
        var from = hud.Notibar.AnchoredPosition;
        Assert.True(from.Y < Gone.Y && from.Y > Shown.Y, "mid slide-in");

        var tapped = 0;
        hud.ShowNotibar("segundo", () => tapped++, 1f);
        Assert.Equal("segundo", hud.NotibarMessage);
        var frames = (int)Math.Ceiling((2 * Slide + 1) / Dt);
        for (var k = 1; k <= frames; k++)
        {
            Runtime.Step(Dt);
            // The model starts from the position caught above, so a jump back to the top on the
            // second show would fail at the first frame.
            AssertAt(ShowAt(from, 1, k * Dt), hud.Notibar.AnchoredPosition, $"frame {k}");
        }
        Assert.False(hud.ShowingNotibar);
        // The first show's five seconds never come back.
        Runtime.StepSeconds(6);
        Assert.Equal(Gone, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);
        // Running out its time must not count as a tap.
        Assert.Equal(0, tapped);
    }

    [Fact]
    public void Showing_stays_true_until_the_later_of_two_shows_has_slid_out()
    {
        var hud = HUD.Instance;
        hud.ShowNotibar("uno", 1);
        // The first show starts to leave at 0.35 + 1 = 1.35 seconds, so at 1.2 it still rests.
        Runtime.StepSeconds(1.2, Dt); // the first is about to leave
        hud.ShowNotibar("dos", 3);
        // This reaches 2.0 seconds, past the first show's end at 1.7, so only the second show can
        // keep the flag true.
        Runtime.StepSeconds(0.5 + 0.3, Dt); // past the first show's end
        Assert.True(hud.ShowingNotibar);
        // Together with the 0.8 already stepped this is 3.75 seconds into the second show, just
        // past its end at 3.7.
        Runtime.StepSeconds(3 + 0.4 - 0.8 + 0.35, Dt);
        Assert.False(hud.ShowingNotibar);
    }

    [Fact]
    public void An_early_hide_sends_the_bar_to_100_in_its_duration_and_the_show_never_resumes()
    {
        var hud = HUD.Instance;
        hud.ShowNotibar("hola", 4);
        Runtime.StepSeconds(1, Dt);
        Assert.Equal(Shown, hud.Notibar.AnchoredPosition);

        hud.HideNotibar(0.1f);
        // Three frames are 0.05 seconds, half of the hide. OutQuad gives 0.75 there, so the bar is
        // near -140 + 240 * 0.75 = 40.
        Runtime.StepFrames(3, Dt);
        AssertAt(Ease(Shown, Hidden, 3 * Dt / 0.1f), hud.Notibar.AnchoredPosition, "mid hide");
        Assert.True(hud.ShowingNotibar);
        // Seven frames in all make about 0.117 seconds, past the 0.1 of the hide.
        Runtime.StepFrames(4, Dt);
        Assert.Equal(Hidden, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);
        // The cut-off show would have ended 4.7 seconds after its start; stepping well beyond that
        // proves it neither moves the bar to its own end place nor sets the flag again.
        Runtime.StepSeconds(6, Dt);
        Assert.Equal(Hidden, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);

        // The next show starts from there.
        hud.ShowNotibar("otra", 1);
        Runtime.Step(Dt);
        AssertAt(Ease(Hidden, Shown, Dt / Slide), hud.Notibar.AnchoredPosition, "next show");
    }

    /// <summary>
    /// The test taps twice, once through the button and once by a direct call, so an allowed action
    /// runs 2 times and a blocked one 0.
    /// </summary>
    [Theory]
    [InlineData(false, "", 2)]
    [InlineData(true, "", 0)]
    [InlineData(false, "FriendsImporter", 0)]
    [InlineData(false, "MainMenu", 2)]
    public void A_tap_runs_the_action_unless_a_match_request_is_on_its_way_or_in_the_friends_importer_and_always_hides(
        bool sendingMatchRequest, string scene, int expectedRuns)
    {
        if (scene != "")
        {
            SceneManager.Register(scene, () => { });
            SceneManager.LoadScene(scene);
            // The load takes effect on a step, so the active scene is checked only after one.
            Runtime.Step(Dt);
            Assert.Equal(scene, SceneManager.ActiveScene);
        }
        var hud = HUD.Instance;
        var runs = 0;
        hud.ShowNotibar("toca", () => runs++, 3f);
        Runtime.StepSeconds(0.5, Dt);
        // Set after the show began, so it is the tap that must read the flag, not the call that
        // stored the action.
        Globals.SendingMatchRequest = sendingMatchRequest;

        hud.Notibar.GameObject.GetComponent<Button>()!.Press();
        Runtime.StepSeconds(0.2, Dt);
        Assert.Equal(Hidden, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);
        // The action stays stored: a second tap runs it again where the first did.
        hud.OnClickNotibar();
        Assert.Equal(expectedRuns, runs);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_bar_still_hides()
    {
        var hud = HUD.Instance;
        // The exception must not escape the tap, or OnClickNotibar would throw into this test
        // before the hide could be checked.
        hud.ShowNotibar("toca", () => throw new InvalidOperationException("boom"), 3f);
        Runtime.StepSeconds(0.5, Dt);
        hud.OnClickNotibar();
        Runtime.StepSeconds(0.2, Dt);
        Assert.Equal(Hidden, hud.Notibar.AnchoredPosition);
        Assert.True(Logs.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void A_scene_load_hides_a_showing_bar_and_the_HUD_lives_on_alone()
    {
        SceneManager.Register("Uno", () => { });
        SceneManager.Register("Dos", () => { });
        var hud = HUD.Instance;
        Assert.Equal(HUD.ObjectName, hud.GameObject.Name);
        hud.ShowNotibar("hola", 5);
        Runtime.StepSeconds(1, Dt);

        // The 5 second show is only 1 second in, so the bar can be at its hidden place shortly
        // afterwards only because the load hid it.
        SceneHelper.Load("Uno");
        Runtime.StepSeconds(0.2, Dt);
        Assert.Equal("Uno", SceneManager.ActiveScene);
        Assert.Same(hud, HUD.Instance);
        Assert.Equal(Hidden, hud.Notibar.AnchoredPosition);
        Assert.False(hud.ShowingNotibar);

        // A second copy from the resource removes itself; the first stays the one instance.
        var copy = Prefabs.Instantiate(HUD.PrefabPath);
        Assert.True(copy == null || copy.IsDestroyed);
        SceneHelper.Load("Dos");
        Runtime.StepFrames(2, Dt);
        Assert.Same(hud, HUD.Instance);
        Assert.Single(Runtime.FindAll<HUD>());
    }

    [Fact]
    public void An_existing_HUD_in_the_scene_is_the_instance()
    {
        HUD.RegisterPrefabs();
        // Made before this test first reads HUD.Instance, so the getter has to find this object
        // instead of creating a second one.
        var made = Prefabs.Instantiate(HUD.PrefabPath)!;
        Assert.Same(made.GetComponent<HUD>(), HUD.Instance);
        Assert.Single(Runtime.FindAll<HUD>());
    }

    [Fact]
    public void The_email_timer_runs_ten_seconds_and_starts_over_when_started_again()
    {
        var hud = HUD.Instance;
        Assert.True(hud.IsEmailTimerCompleted());
        hud.StartEmailTimer();
        Assert.False(hud.IsEmailTimerCompleted());
        // The second start comes at 6 seconds. At 12 the first run would be over, but the new one
        // is only 6 in; 4.1 more brings it to 10.1 and completes it.
        Runtime.StepSeconds(6, Dt);
        hud.StartEmailTimer();
        Runtime.StepSeconds(6, Dt);
        Assert.False(hud.IsEmailTimerCompleted());
        Runtime.StepSeconds(4.1, Dt);
        Assert.True(hud.IsEmailTimerCompleted());
    }

    [Fact]
    public void The_HUD_takes_the_shape_of_the_scene_under_it()
    {
        var canvas = HUD.Instance.GameObject.GetComponent<Canvas>()!;
        // The orientation is static, so the finally block puts portrait back even when an
        // assertion fails.
        try
        {
            Screen.Orientation = ScreenOrientation.Landscape;
            Runtime.Step(Dt);
            Assert.Equal(Canvas.LandscapeReference, canvas.ReferenceResolution);
            Screen.Orientation = ScreenOrientation.Portrait;
            Runtime.Step(Dt);
            Assert.Equal(Canvas.PortraitReference, canvas.ReferenceResolution);
        }
        finally
        {
            Screen.Orientation = ScreenOrientation.Portrait;
        }
    }
}
