/*
 * Tests single widgets on small object trees built with UiBuild under Root, without loading
 * prefabs or scenes. A test builds the tree, steps the runtime so that the widget starts, calls it
 * or clicks it, and reads the resulting alpha, colours, heights or texts. The step matters because
 * several widgets pick up their place, layout or stored state only when they start. Animations are
 * timed by counting frames, 60 to the second, and stored state is set and read through the
 * preference helpers in Tools.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Widgets;

/// <summary>
/// The speed passed to FadeIn and FadeOut is a duration, the seconds a fade over the whole range
/// from 0 to 1 takes, so a larger number is slower.
/// </summary>
public sealed class FaderTests : UiTest
{
    (CanvasGroup group, CanvasGroupFader fader) Make(float alpha)
    {
        // The alpha is set before the fader is added, so the fader finds the wanted start value
        // from the beginning.
        var go = UiBuild.Node("Faded", Root).GameObject;
        var group = go.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return (group, go.AddComponent<CanvasGroupFader>());
    }

    [Theory]
    // start alpha, fade in?, speed, alpha right after the start
    [InlineData(1f, true, 0.25f, 1f)]     // already there: nothing changes
    [InlineData(0.3f, true, 0f, 1f)]      // speed 0 jumps
    [InlineData(0.3f, false, 0f, 0f)]
    [InlineData(0.3f, true, -1f, 0.3f)]   // a negative speed leaves the alpha alone
    [InlineData(0.3f, false, -1f, 0.3f)]
    [InlineData(0f, false, 0.25f, 0f)]
    public void A_fade_with_nothing_to_do_runs_its_callback_in_the_frame_it_starts(float start, bool fadeIn, float speed, float after)
    {
        Runtime.Step();
        var (group, fader) = Make(start);
        var called = 0;
        if (fadeIn) fader.FadeIn(() => called++, speed);
        else fader.FadeOut(() => called++, speed);
        // No frame has passed yet, so the callback must have run inside the FadeIn or FadeOut call
        // itself. The five frames that follow show that it is not repeated and that the alpha
        // stays put.
        Assert.Equal(1, called);
        Assert.Equal(after, group.Alpha, 4);
        Runtime.StepFrames(5);
        Assert.Equal(1, called);
        Assert.Equal(after, group.Alpha, 4);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    [InlineData(false, 1f)]
    public void The_speed_is_the_length_of_a_whole_fade_in_seconds(bool fadeIn, float speed)
    {
        Runtime.Step();
        var (group, fader) = Make(fadeIn ? 0 : 1);
        var done = false;
        if (fadeIn) fader.FadeIn(() => done = true, speed);
        else fader.FadeOut(() => done = true, speed);
        var frames = 0;
        var last = group.Alpha;
        // The longest case needs about 60 frames. The limit of 600 turns a callback that never
        // comes into a failed check instead of an endless loop.
        while (!done && frames < 600)
        {
            Runtime.Step();
            frames++;
            // Steady, one way, within the group's range.
            Assert.True(fadeIn ? group.Alpha >= last : group.Alpha <= last);
            last = group.Alpha;
        }
        Assert.True(done);
        Assert.Equal(fadeIn ? 1f : 0f, group.Alpha);
        // The fade may end up to two frames early or one late: 0.25 s is 15 frames, so the range
        // runs from 13 to 16.
        Assert.InRange(frames / 60f, speed - 2 / 60f, speed + 1 / 60f);
    }

    [Fact]
    public void The_default_speed_is_a_quarter_second_and_two_fades_run_side_by_side()
    {
        Runtime.Step();
        var (group, fader) = Make(1);
        long first = 0, second = 0;
        fader.FadeOut(() => first = Time.FrameCount);
        fader.FadeOut(() => second = Time.FrameCount);
        Runtime.StepFrames(20);
        // Two fades subtract together: gone in half the time, both callbacks once.
        Assert.Equal(0f, group.Alpha);
        // Both fades work on the same alpha and find it at 0 in the same frame. The check for a
        // number other than 0 then rules out that neither callback ran, since both variables start
        // at 0.
        Assert.Equal(first, second);
        Assert.NotEqual(0, first);

        var (g2, f2) = Make(0);
        var frames = 0;
        var done = false;
        f2.FadeIn(() => done = true);
        while (!done && frames < 100) { Runtime.Step(); frames++; }
        // The tolerance is just over two frames (2/60 is about 0.0333), so 13 to 17 frames pass as
        // a quarter second.
        Assert.Equal(CanvasGroupFader.FADE_SPEED, frames / 60f, 0.034f);
        Assert.Equal(1f, g2.Alpha);
    }

    [Fact]
    public void A_fade_ends_with_its_object()
    {
        Runtime.Step();
        var (group, fader) = Make(0);
        var called = false;
        fader.FadeIn(() => called = true, 0.5f);
        // Only 3 of the 30 frames of a 0.5 s fade pass before the object goes, so the fade is
        // under way. The 60 frames after that would more than cover the rest of it.
        Runtime.StepFrames(3);
        group.GameObject.Destroy();
        Runtime.StepFrames(60);
        Assert.False(called);
    }
}

/// <summary>
/// The sizes of x and y are compared without their signs, and the sign of the larger one then gives
/// the direction: for (2, -1.9), 2 beats 1.9 and the move goes right. In a tie y decides, and only
/// a y above 0 counts as up, which is why (0, 0) is Down.
/// </summary>
public sealed class DragDirectionTests
{
    [Theory]
    [InlineData(1, 1, DraggedDirection.Up)]       // a diagonal counts as vertical
    [InlineData(-2, 1, DraggedDirection.Left)]
    [InlineData(2, 1, DraggedDirection.Right)]
    [InlineData(2, -1.9f, DraggedDirection.Right)]
    [InlineData(1, -2, DraggedDirection.Down)]
    [InlineData(-1, -1, DraggedDirection.Down)]
    [InlineData(0, 0, DraggedDirection.Down)]
    [InlineData(0, 3, DraggedDirection.Up)]
    [InlineData(-0.5f, 0, DraggedDirection.Left)]
    public void The_longer_part_of_the_move_decides(float x, float y, DraggedDirection expected) =>
        Assert.Equal(expected, UINewsFeed.GetDragDirection(new Vector3(x, y, 0)));

    /// <summary>
    /// Pins the order Up, Down, Right, Left, so that reordering the enum fails here even though the
    /// names still compile.
    /// </summary>
    [Fact]
    public void The_directions_have_their_fixed_numbers() =>
        Assert.Equal([0, 1, 2, 3], new[] { DraggedDirection.Up, DraggedDirection.Down, DraggedDirection.Right, DraggedDirection.Left }.Select(d => (int)d));
}

public sealed class ToggleTests : UiTest
{
    /// <summary>
    /// On is the text colour on the side whose light is enabled, Off the one on the dark side.
    /// </summary>
    static readonly Color32 On = new(17, 9, 6, 255), Off = new(125, 93, 49, 255);

    /// <summary>
    /// UIToggle is added last and is handed no references, so it has to find its lights and texts
    /// in the tree built here, with children named Left and Right and a Text under each.
    /// </summary>
    UIToggle Make(out Image leftLight, out Text leftText, out Image rightLight, out Text rightText)
    {
        var frame = UiBuild.Image("Toggle", Root, Color32.White);
        frame.RectTransform.Place(0.5f, 0.5f, 600, 100);
        Image Capsule(string side, float x, out Text text)
        {
            var c = UiBuild.Image(side, frame.GameObject, Color32.White);
            c.RectTransform.Place(x, 0.5f, 300, 100);
            // Neither the capsules nor their texts catch raycasts, so a click goes to the frame,
            // which carries the toggle.
            c.RaycastTarget = false;
            text = UiBuild.Text("Text", c.GameObject, side, 40, Color32.White);
            text.RaycastTarget = false;
            return c;
        }
        leftLight = Capsule("Left", 0.25f, out leftText);
        rightLight = Capsule("Right", 0.75f, out rightText);
        return frame.GameObject.AddComponent<UIToggle>();
    }

    [Fact]
    public void It_draws_itself_on_creation_SetValue_changes_sides_quietly_and_a_click_flips_and_calls_once()
    {
        var toggle = Make(out var ll, out var lt, out var rl, out var rt);
        var clicks = 0;
        toggle.onClick = () => clicks++;
        Runtime.Step();
        // Without any SetValue the toggle starts as true, and true lights the left side.
        Assert.True(toggle.GetValue());
        Assert.Equal((true, false, On, Off), (ll.Enabled, rl.Enabled, lt.Color, rt.Color));

        // No frame passes before the checks, so SetValue has to redraw both sides within the call,
        // and it must not run onClick.
        toggle.SetValue(false);
        Assert.False(toggle.GetValue());
        Assert.Equal((false, true, Off, On), (ll.Enabled, rl.Enabled, lt.Color, rt.Color));
        Assert.Equal(0, clicks);

        Runtime.Step();
        Click(toggle);
        Runtime.Step();
        Assert.True(toggle.GetValue());
        Assert.Equal((true, false, On, Off), (ll.Enabled, rl.Enabled, lt.Color, rt.Color));
        Assert.Equal(1, clicks);
    }
}

public sealed class AccordionTests : UiTest
{
    /// <summary>
    /// The names are also the stems of the preference keys: a panel keeps its state under its
    /// object name plus "Maximized", as in CapsuleWeeklyMaximized.
    /// </summary>
    static readonly string[] Names = ["CapsuleWeekly", "CapsuleMonthly", "CapsuleFriends"];

    List<CollapsePanel> Build()
    {
        var holder = UiBuild.Node("Accordion", Root);
        holder.Place(0.5f, 0.5f, 800, 900);
        holder.GameObject.AddComponent<VerticalLayoutGroup>();
        var list = new List<CollapsePanel>();
        foreach (var n in Names)
        {
            var panel = UiBuild.Image(n, holder.GameObject, Color32.White);
            var le = panel.GameObject.AddComponent<LayoutElement>();
            // 0.5 is neither the folded height of 0 nor the maximized one of 1, so a panel still
            // at 0.5 shows that no state was applied to it.
            le.FlexibleHeight = 0.5f; le.FlexibleWidth = 1;
            var inner = UiBuild.Node("Inner", panel.GameObject);
            var scroll = UiBuild.Node("Scroll", inner.GameObject).GameObject.AddComponent<ScrollRect>();
            // Starts inactive, so that finding it active later proves that the panel switched it
            // on.
            scroll.GameObject.SetActive(false);
            var sign = UiBuild.Text("State", panel.GameObject, "?", 40, Color32.White);
            var c = panel.GameObject.AddComponent<CollapsePanel>();
            // Only the sign is wired by hand; layout and scroll are left for the panel to find on
            // its own object and below it.
            c.txtState = sign;
            list.Add(c);
        }
        return list;
    }

    static float H(CollapsePanel p) => p.layout!.FlexibleHeight;
    static bool Pref(string name) => Tools.GetPrefBool(name + "Maximized", false);

    [Fact]
    public void Maximize_folds_the_others_and_Minimize_shares_the_space_again()
    {
        var p = Build();
        Runtime.Step();
        Assert.Same(p[0].GameObject.GetComponent<LayoutElement>(), p[0].layout);
        Assert.NotNull(p[0].scroll);
        Tools.SetPrefBool("CapsuleMonthlyMaximized", true); // written after start: does not restore

        p[1].Maximize();
        Assert.True(Pref("CapsuleMonthly"));
        Assert.False(Pref("CapsuleWeekly"));
        Assert.False(Pref("CapsuleFriends"));
        Runtime.StepFrames(20); // half way through the 0.5 s
        // 20 frames are about 0.33 s, so a folding panel must have left 0.5 without having reached
        // 0.
        Assert.InRange(H(p[0]), 0.01f, 0.49f);
        // 40 frames in all, about 0.67 s, are past the end of the animation, so exact heights can
        // be compared.
        Runtime.StepFrames(20);
        Assert.Equal([0f, 1f, 0f], p.Select(H));
        Assert.Equal(["+", "-", "+"], p.Select(x => x.txtState!.Value));
        Assert.Equal([false, true, false], p.Select(x => x.maximized));
        Assert.True(p[1].scroll!.GameObject.ActiveSelf);

        p[1].Minimize();
        Runtime.StepFrames(40);
        // The shared height is 1 and not the 0.5 the panels were built with. Only the proportion
        // between them matters, so three equal values still split the space evenly.
        Assert.Equal([1f, 1f, 1f], p.Select(H));
        Assert.Equal(["+", "+", "+"], p.Select(x => x.txtState!.Value));
        Assert.False(Pref("CapsuleMonthly"));
        Assert.All(p, x => Assert.True(x.scroll!.GameObject.ActiveSelf));
    }

    [Fact]
    public void Toggle_maximizes_then_minimizes()
    {
        var p = Build();
        Runtime.Step();
        // No frames pass between the calls and the checks: the flag, the sign and the stored
        // preference change at once, and only the heights take time.
        p[2].Toggle();
        Assert.True(p[2].maximized);
        Assert.Equal("-", p[2].txtState!.Value);
        p[2].Toggle();
        Assert.False(p[2].maximized);
        Assert.False(Pref("CapsuleFriends"));
    }

    /// <summary>
    /// In the first case only CapsuleFriends is stored as maximized. Its flag is read back as true,
    /// but the heights stay at 0.5 because neither the weekly nor the monthly flag is set. With one
    /// of those two set, that panel gets 1 and the others 0.
    /// </summary>
    [Theory]
    // the ranking flags stored, which panel is stored as maximized, flexible heights after start
    [InlineData(false, false, 2, new[] { 0.5f, 0.5f, 0.5f })]  // no ranking flag: the screen's own layout
    [InlineData(true, false, 0, new[] { 1f, 0f, 0f })]
    [InlineData(false, true, 1, new[] { 0f, 1f, 0f })]
    public void The_stored_state_comes_back_only_after_a_ranking_panel_was_left_maximized(bool weekly, bool monthly, int stored, float[] heights)
    {
        Tools.SetPrefBool("CapsuleWeeklyMaximized", weekly);
        Tools.SetPrefBool("CapsuleMonthlyMaximized", monthly);
        Tools.SetPrefBool(Names[stored] + "Maximized", true);
        var p = Build();
        Runtime.Step();
        // One step is enough for the final heights, so a stored state is restored without the
        // animation that Maximize uses.
        Assert.Equal(heights, p.Select(H));
        Assert.True(p[stored].maximized);
    }
}

public sealed class SmallWidgetTests : UiTest
{
    [Theory]
    [InlineData(0, 26, 18, 11)]
    [InlineData(1, 253, 138, 40)]
    [InlineData(2, 26, 18, 11)]
    [InlineData(5, 253, 138, 40)]
    public void A_row_takes_its_tint_from_its_place_among_its_siblings(int index, byte r, byte g, byte b)
    {
        Image? row = null;
        // Rows are added in order, so the last one stands at the given index. Even places share
        // one tint and odd places the other, so 5 looks like 1.
        for (var i = 0; i <= index; i++)
        {
            row = UiBuild.Image("Row" + i, Root, Color32.White);
            row.GameObject.AddComponent<RowColor>();
        }
        Runtime.Step();
        // The closing 40 is the alpha, the same for both tints and separate from the blue value,
        // which happens to be 40 as well in odd rows.
        Assert.Equal(new Color32(r, g, b, 40), row!.Color);
    }

    [Fact]
    public void An_upper_case_text_shows_its_own_text_in_capitals_when_the_screen_starts()
    {
        var t = UiBuild.Text("Title", Root, "Clasificación de año", 40, Color32.White);
        t.GameObject.AddComponent<UpperCaseText>();
        // Adding the component changes nothing yet; the capitals appear with the first step, so a
        // text set before then is still converted.
        Assert.Equal("Clasificación de año", t.Value);
        Runtime.Step();
        Assert.Equal("CLASIFICACIÓN DE AÑO", t.Value);
    }

    [Fact]
    public void The_desktop_has_no_soft_keyboard_to_measure()
    {
        Assert.Equal(0, OnFocusInput.GetKeyboardSize());
        Assert.Equal(0, OnFocusInput.GetKeyboardHeight(true));
        Assert.Equal(0f, OnFocusInput.GetKeyboardHeightRatio(false));
    }

    [Fact]
    public void A_deleted_news_item_is_stored_as_seen_under_both_keys_gone_at_once_and_reported_once()
    {
        var item = UiBuild.Image("News_42", Root, Color32.White);
        var del = UiBuild.Image("Delete", item.GameObject, Color32.White);
        var feed = item.GameObject.AddComponent<UINewsFeed>();
        feed.hash = "news_hash_42";
        feed.delete = del.GameObject;
        var deleted = 0;
        // The check inside the callback fixes the order: the item is already destroyed when
        // onDelete runs, so a handler must not count on it.
        feed.onDelete = () => { deleted++; Assert.True(item.GameObject.IsDestroyed); };
        Runtime.Step();
        feed.HideDelete();
        Assert.False(del.GameObject.ActiveSelf);
        feed.Delete();
        Assert.Equal(1, deleted);
        // The item is marked as seen under its hash and also under its object name, so both have
        // to be stored.
        Assert.True(Tools.GetPrefBool("news_hash_42", false));
        Assert.True(Tools.GetPrefBool("News_42", false));
        // Nothing is stepped after Delete, so the item has to be out of the tree as soon as the
        // call returns.
        Assert.Null(Root.Find("News_42"));
    }
}
