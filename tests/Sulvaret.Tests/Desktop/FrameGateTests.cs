/*
 * Checks the three parts of the window loop that save work: FrameGate decides whether a frame is
 * presented, FramePacer when the next one starts, and IdleCollector when memory is collected. The
 * gate tests build a small scene, step the runtime and hand the current draw list to the gate with
 * a time of their own. The pacer and collector tests need no scene, as they take their clock,
 * sleep and collect actions or times from the test. Time is therefore simulated throughout, and
 * the expected frames and seconds are exact.
 */
using System.Numerics;
using Sulvaret.Desktop;
using Sulvaret.Platform;
using Sulvaret.Tests.Ui;

namespace Sulvaret.Tests.Desktop;

/// <summary>Which window frames are presented: only those that would show something new, with a refresh now and then.</summary>
public sealed class FrameGateTests : UiTest
{
    /// <summary>
    /// The picture fills a 1080x1920 window from its corner, without bars; the tests that pass
    /// another place or size are measured against this.
    /// </summary>
    static readonly Letterbox Box = new(0, 0, 1080, 1920);

    readonly Image panel;
    readonly Image picture;
    readonly Texture2D art = new(4, 4);
    readonly Text label;
    readonly Text emojiText;
    readonly Texture2D emojiArt = new(8, 8);

    /// <summary>
    /// Builds the same scene for every case: a plain panel, a textured picture, a label and a text
    /// with an emoji. EmojiSource is static and is set before the emoji text is made, so that text
    /// can find its sprite. The final step brings the scene into the draw list before a test first
    /// shows it to a gate.
    /// </summary>
    public FrameGateTests()
    {
        var emoji = Sprite.Whole(emojiArt, "smile");
        Text.EmojiSource = s => s == "😀" ? emoji : null;
        panel = UiBuild.Image("Panel", Root, new Color32(20, 90, 50), cornerRadius: 12);
        panel.RectTransform.Size(600, 300).At(0, 200);
        picture = UiBuild.Image("Picture", Root, Color32.White, Sprite.Whole(art));
        picture.RectTransform.Size(200, 200).At(0, -200);
        label = UiBuild.Text("Label", Root, "Hola", 40, Color32.Black);
        label.RectTransform.Size(500, 80).At(0, 0);
        emojiText = UiBuild.Text("Emoji", Root, "ok 😀", 40, Color32.Black);
        emojiText.RectTransform.Size(500, 80).At(0, -400);
        Runtime.Step();
    }

    /// <summary>Presents the current frame once, then applies the change and asks again a moment later.</summary>
    bool PresentsAfter(Action change, int width = 1080, int height = 1920, Letterbox? box = null)
    {
        // A new gate has presented nothing yet, so its first answer must be yes. The second
        // question comes at 0.1 s, well short of the one-second refresh, so a yes there can only
        // come from the change, the window size or the box.
        var gate = new FrameGate(alwaysPresent: false);
        Assert.True(gate.ShouldPresent(UiSystem.DrawList.Commands, Box, 1080, 1920, forced: false, now: 0));
        change();
        Runtime.Step();
        return gate.ShouldPresent(UiSystem.DrawList.Commands, box ?? Box, width, height, forced: false, now: 0.1);
    }

    /// <summary>
    /// Several changes are as small as they can be, such as one unit of position or one step of
    /// blue, to show that the gate does not round differences away. The last case ends with the
    /// same text it began with and must count as unchanged.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a frame more of an idle scene", false },
        { "the panel moved", true },
        { "the panel's colour", true },
        { "the panel's corners", true },
        { "the picture's pixels rewritten", true },
        { "the picture's texture swapped", true },
        { "the label's text", true },
        { "the label's colour", true },
        { "the label's size", true },
        { "the emoji's pixels rewritten", true },
        { "the panel hidden", true },
        { "the label emptied and set again", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_frame_that_would_draw_something_else_is_presented(string change, bool presents)
    {
        // The theory data is static and cannot reach the scene's fields, so it carries names that
        // are turned into actions here. A name without an action throws instead of passing as
        // "nothing".
        Action act = change switch
        {
            "nothing" => () => { },
            "a frame more of an idle scene" => () => Runtime.Step(),
            "the panel moved" => () => panel.RectTransform.At(1, 200),
            "the panel's colour" => () => panel.Color = new Color32(20, 90, 51),
            "the panel's corners" => () => panel.CornerRadius = 13,
            "the picture's pixels rewritten" => () => art.SetPixel(0, 0, Color32.Black),
            "the picture's texture swapped" => () => picture.Sprite = Sprite.Whole(new Texture2D(4, 4)),
            "the label's text" => () => label.Value = "Hole",
            "the label's colour" => () => label.Color = new Color32(0, 0, 1),
            "the label's size" => () => label.FontSize = 41,
            "the emoji's pixels rewritten" => () => emojiArt.Apply(),
            "the panel hidden" => () => panel.GameObject.SetActive(false),
            "the label emptied and set again" => () => { label.Value = ""; Runtime.Step(); label.Value = "Hola"; },
            _ => throw new ArgumentException(change),
        };
        Assert.Equal(presents, PresentsAfter(act));
    }

    /// <summary>
    /// The first row passes a new Letterbox with the same values as Box, so equal values count as
    /// the same place. Each other row changes a single number.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, false)]
    [InlineData(1081, 1920, 0, 0, true)] // a wider window, the picture where it was: the bars are drawn anew
    [InlineData(1080, 1921, 0, 0, true)]
    [InlineData(1080, 1920, 1, 0, true)] // the picture moved in the window
    public void A_new_window_size_or_picture_place_is_presented(int width, int height, int x, int y, bool presents) =>
        Assert.Equal(presents, PresentsAfter(() => { }, width, height, new Letterbox(x, y, 1080, 1920)));

    [Fact]
    public void An_unchanged_picture_is_presented_again_once_a_second_and_whenever_something_asks()
    {
        // The loop asks 151 times, at frames 0 to 150: 3 presented and 148 skipped. The forced
        // frame 100 restarts the second, which moves the next refresh to frame 160, past the end.
        var gate = new FrameGate(alwaysPresent: false);
        var presented = new List<int>();
        for (var frame = 0; frame <= 150; frame++)
        {
            if (gate.ShouldPresent(UiSystem.DrawList.Commands, Box, 1080, 1920, forced: frame == 100, now: frame / 60.0)) presented.Add(frame);
            Runtime.Step();
        }
        // The first frame, a second after it, and the frame with input (the next refresh would be a second after that one).
        Assert.Equal([0, 60, 100], presented);
        Assert.Equal(3, gate.Presented);
        Assert.Equal(148, gate.Skipped);
    }

    [Fact]
    public void A_tween_presents_every_frame_until_it_ends()
    {
        var gate = new FrameGate(alwaysPresent: false);
        Assert.True(gate.ShouldPresent(UiSystem.DrawList.Commands, Box, 1080, 1920, false, 0));
        // The panel goes from x 0 to 300 in half a second, 10 units in each of 30 frames. With
        // linear easing no two neighbouring frames look alike, so none of them may be skipped.
        panel.RectTransform.TweenAnchorPos(new Vector2(300, 200), 0.5f).SetEase(Ease.Linear);
        var presented = new List<int>();
        for (var frame = 1; frame <= 45; frame++)
        {
            Runtime.Step();
            if (gate.ShouldPresent(UiSystem.DrawList.Commands, Box, 1080, 1920, false, frame / 60.0)) presented.Add(frame);
        }
        // Thirty frames of movement, then nothing new until the refresh a second after the start.
        Assert.Equal(Enumerable.Range(1, 30), presented);
    }

    [Fact]
    public void A_gate_that_presents_every_frame_never_skips_one()
    {
        var gate = new FrameGate(alwaysPresent: true);
        for (var frame = 0; frame < 120; frame++)
        {
            Assert.True(gate.ShouldPresent(UiSystem.DrawList.Commands, Box, 1080, 1920, false, frame / 60.0));
            Runtime.Step();
        }
        Assert.Equal(0, gate.Skipped);
    }

    /// <summary>
    /// A frame count is enough on its own to present every frame, with or without a screenshot;
    /// --timing is not.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--scene", "UiSandbox", "--timing" }, false)]
    [InlineData(new[] { "--frames", "3", "--screenshot", "x.png" }, true)]
    [InlineData(new[] { "--frames", "30" }, true)]
    [InlineData(new[] { "--script", "check.txt" }, true)]
    [InlineData(new[] { "--unthrottled" }, true)]
    public void Screenshot_scripted_and_unthrottled_runs_present_every_frame(string[] args, bool everyFrame) =>
        Assert.Equal(everyFrame, DesktopHost.PresentsEveryFrame(DesktopOptions.Parse(args)));
}

/// <summary>The window loop's own frame clock, on a clock of the test's.</summary>
public sealed class FramePacerTests
{
    sealed class FakeClock
    {
        public double Now;
        public double Late;
        public readonly List<double> Sleeps = new();
        /// <summary>
        /// Sleeping only moves Now forward, by the time asked for plus Late, and records the time
        /// asked for. A test can thus tell a wrong request from a late wake.
        /// </summary>
        public void Sleep(double s) { Sleeps.Add(s); Now += s + Late; }
    }

    [Fact]
    public void Frames_start_one_period_apart_and_the_time_between_them_is_measured()
    {
        var c = new FakeClock();
        var pacer = new FramePacer(0.02, () => c.Now, c.Sleep);
        Assert.Equal(0, pacer.FrameSeconds);
        for (var i = 1; i <= 5; i++)
        {
            // The work takes 5 ms of the 20 ms period, which leaves the pacer 15 ms to sleep; the
            // frame still ends at 0.02 times its number.
            c.Now += 0.005; // the frame's own work
            pacer.WaitForNextFrame();
            Assert.Equal(0.02 * i, c.Now, 9);
            Assert.Equal(0.02, pacer.FrameSeconds, 9);
        }
        Assert.All(c.Sleeps, s => Assert.Equal(0.015, s, 9));
    }

    [Fact]
    public void A_late_wake_shortens_the_next_sleep_and_a_long_stall_is_not_caught_up_in_a_burst()
    {
        var c = new FakeClock { Late = 0.004 }; // every sleep wakes 4 ms late
        var pacer = new FramePacer(0.02, () => c.Now, c.Sleep);
        // The first frame is due at 0.020 and wakes at 0.024. The second stays due at 0.040, not
        // 0.044, so the lateness does not add up.
        pacer.WaitForNextFrame();
        Assert.Equal(0.024, c.Now, 9);
        pacer.WaitForNextFrame(); // due at 0.040: sleeps 16 ms, wakes at 0.044
        Assert.Equal(0.044, c.Now, 9);
        Assert.Equal(0.02, pacer.FrameSeconds, 9);

        // The clock now stands at 0.544, far past the frame due at 0.060. The pacer must return
        // without sleeping, report the whole 0.5 s, and count the next period from 0.544 rather
        // than from the missed times.
        c.Now += 0.5; // a stall of many frames
        c.Sleeps.Clear();
        pacer.WaitForNextFrame();
        Assert.Empty(c.Sleeps);
        Assert.Equal(0.5, pacer.FrameSeconds, 9);
        pacer.WaitForNextFrame(); // the next frame waits a whole period again
        Assert.Equal(0.02, c.Sleeps.Single(), 9);
    }
}

/// <summary>When a settled window gives memory back.</summary>
public sealed class IdleCollectorTests
{
    [Fact]
    public void A_picture_that_settles_is_collected_once_and_again_only_after_it_changed_and_a_minute_passed()
    {
        var collected = new List<double>();
        var now = 0.0;
        // The callback reads the variable now when it runs, so the loop has to set now before it
        // calls Frame.
        var idle = new IdleCollector(() => collected.Add(now));
        var changedAt = 0.0;
        // The start-up changes the picture until 1 s; then nothing changes except at 30 s and 100 s.
        for (var frame = 0; frame <= 130 * 60; frame++)
        {
            now = frame / 60.0;
            // The last early change is at 1 s and the first collection at 4 s, which makes the
            // quiet time 3 s. The change at 30 s is quiet by 33 s but waits until 64 s, and the
            // one at 100 s is quiet by 103 s but waits until 124 s.
            if (now <= 1 || frame == 30 * 60 || frame == 100 * 60) changedAt = now;
            idle.Frame(changedAt, now);
        }
        // Settled at 4 s; each later quiet spell (from 33 s, from 103 s) waits until a minute after the collection before.
        Assert.Equal([4.0, 64, 124], collected.Select(t => Math.Round(t, 2)));
        Assert.Equal(3, idle.Collections);
    }

    [Fact]
    public void A_picture_that_keeps_changing_is_never_collected()
    {
        var idle = new IdleCollector(() => Assert.Fail("collected while the picture changes"));
        for (var frame = 0; frame < 600; frame++)
        {
            // The last change is rounded down to a multiple of 2.5 s: at 4.0 s it is 2.5 s. The
            // quiet time stays under 2.5 s during these ten seconds and never reaches the 3 s a
            // collection needs.
            var now = frame / 60.0;
            idle.Frame(changedAt: Math.Floor(now / 2.5) * 2.5, now); // a clock that ticks every 2.5 s
        }
        Assert.Equal(0, idle.Collections);
    }
}
