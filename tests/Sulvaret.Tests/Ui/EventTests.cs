/*
 * Tests pointer, keyboard, scrolling, toggle and audio behaviour by building objects, feeding
 * input and running frames, then checking callbacks, logs, positions or the draw list. Calls on
 * Input take effect when a frame runs, so a Runtime.Step or StepFrames stands between them and the
 * asserts. The inherited Click and ClickAt have already had their effect when they return. Canvas
 * positions count y upwards from the bottom, and ScreenOf turns them into screen pixels, which
 * count downwards. Recorder writes events down in the order they arrive, so the drag and click
 * tests can compare sequences.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Ui;

public sealed class EventTests : UiTest
{
    /// <summary>
    /// Logs a verb and the object's own name for each event, so one list shows both the order and
    /// the receiver. It handles drops as well as drags, so a dragged card that received its own
    /// drop would show up in its log.
    /// </summary>
    sealed class Recorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<string> Log = new();
        public GameObject? DroppedObject;
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin " + Name);
        public void OnDrag(PointerEventData e) => Log.Add("drag " + Name);
        public void OnEndDrag(PointerEventData e) => Log.Add("end " + Name);
        /// <summary>
        /// PointerDrag is the object being dragged, which is how a drop target learns what landed
        /// on it.
        /// </summary>
        public void OnDrop(PointerEventData e) { Log.Add("drop on " + Name); DroppedObject = e.PointerDrag; }
        /// <summary>
        /// The click count is part of the entry, so the second click of a double click reads
        /// "click2 card".
        /// </summary>
        public void OnPointerClick(PointerEventData e) => Log.Add("click" + e.ClickCount + " " + Name);
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + Name);
    }

    /// <summary>
    /// Stacking is checked at one point, (510, 510), while first the sibling order and then the
    /// canvas order change. A frame runs after each change before the next click.
    /// </summary>
    [Fact]
    public void A_click_reaches_the_topmost_object_by_sibling_order_and_by_canvas_order()
    {
        var clicks = new List<string>();
        var below = MakeButton("below", Root, 500, 500);
        var above = MakeButton("above", Root, 520, 520);
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));
        Runtime.Step();

        ClickAt(510, 510); // where both overlap: the later sibling is on top
        ClickAt(410, 460); // only the one below
        Assert.Equal(["above", "below"], clicks);

        // Moving the first button to the end of its siblings reverses the result at the same
        // point.
        below.GameObject.SetAsLastSibling();
        Runtime.Step();
        ClickAt(510, 510);
        Assert.Equal("below", clicks[^1]);

        // A canvas of higher sorting order is on top even though it was made first in the tree.
        var front = Canvas.Create("Front", sortingOrder: 5);
        front.GameObject.SetAsFirstSibling();
        var top = MakeButton("top", front.GameObject, 510, 510, 40, 40);
        top.OnClick.AddListener(() => clicks.Add("top"));
        Runtime.Step();
        ClickAt(510, 510);
        Assert.Equal("top", clicks[^1]);
        // Four clicks gave four entries, so no click was delivered to a covered button as well as
        // to the one on top.
        Assert.Equal(4, clicks.Count);
    }

    /// <summary>
    /// A click needs the press and the release on the same object. Going down on a and up on b must
    /// raise neither listener, which is why both add to one counter.
    /// </summary>
    [Fact]
    public void A_press_and_release_on_different_objects_is_no_click_and_a_disabled_button_does_nothing()
    {
        var n = 0;
        var a = MakeButton("a", Root, 200, 200);
        var b = MakeButton("b", Root, 800, 200);
        a.OnClick.AddListener(() => n++);
        b.OnClick.AddListener(() => n++);
        Runtime.Step();
        var pa = ScreenOf(200, 200); var pb = ScreenOf(800, 200);
        Input.PointerDown(pa.X, pa.Y);
        Input.PointerUp(pb.X, pb.Y);
        Runtime.Step();
        Assert.Equal(0, n);
        // Only a is switched off. The last click, on b, shows that the pointer still works after
        // the split press and after the ignored click.
        a.Interactable = false;
        Click(a);
        Assert.Equal(0, n);
        Click(b);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Covers two different group settings: BlocksRaycasts decides whether the pointer is stopped
    /// at all, Interactable whether the control that was hit reacts.
    /// </summary>
    [Fact]
    public void A_canvas_group_that_blocks_keeps_clicks_from_what_lies_under_it()
    {
        var n = 0;
        var button = MakeButton("button", Root, 500, 500);
        button.OnClick.AddListener(() => n++);
        var overlay = UiBuild.Image("overlay", Root, new Color32(0, 0, 0, 0)); // invisible, still takes the pointer
        // Stretched over Root and added after the button, the overlay lies on top of it
        // everywhere.
        overlay.RectTransform.Stretch();
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        Runtime.Step();

        Click(button);
        Assert.Equal(0, n);

        // Now the overlay lets the pointer through and the button below gets the click, though the
        // overlay is still active and still on top.
        group.BlocksRaycasts = false;
        Runtime.Step();
        Click(button);
        Assert.Equal(1, n);

        // A group that is not interactable around the button: it is hit but does not react.
        overlay.GameObject.SetActive(false);
        // This group sits on the button's own object, so a group also governs the object that
        // carries it.
        var around = button.GameObject.AddComponent<CanvasGroup>();
        around.Interactable = false;
        Runtime.Step();
        Click(button);
        Assert.Equal(1, n);
        around.Interactable = true;
        Click(button);
        Assert.Equal(2, n);
    }

    /// <summary>
    /// A mask must cut hit testing and drawing alike: the hidden part of a child takes no click,
    /// and a child wholly outside produces no draw command.
    /// </summary>
    [Fact]
    public void A_mask_keeps_clicks_from_the_parts_of_its_children_it_hides()
    {
        var n = 0;
        var view = UiBuild.Image("view", Root, Color32.White);
        view.RectTransform.Place(0, 0, 400, 400, 200, 200); // covers 0..400
        view.GameObject.AddComponent<Mask>();
        // With the view itself out of hit testing, only the buttons inside it can take these
        // clicks.
        view.RaycastTarget = false;
        var inside = MakeButton("wide", view.GameObject, 0, 0, 800, 100);
        // Anchored to the centre of the view at (200, 200), the 800 wide button spans x from -200
        // to 600 and y from 150 to 250. Only x from 0 to 400 is visible.
        inside.RectTransform.AnchorMin = inside.RectTransform.AnchorMax = new(0.5f, 0.5f);
        inside.OnClick.AddListener(() => n++);
        var away = MakeButton("away", view.GameObject, 0, -300, 100, 100); // wholly outside the mask
        // Its centre is 300 below the view's, at y -100, so it spans -150 to -50 and never meets
        // the mask's 0 to 400.
        away.RectTransform.AnchorMin = away.RectTransform.AnchorMax = new(0.5f, 0.5f);
        Runtime.Step();
        Assert.DoesNotContain(UiSystem.DrawList.Commands.ToArray(), c => c.Owner == away.GameObject);
        ClickAt(300, 200);
        // x 550 is within the button's -200 to 600 but beyond the mask's edge at 400, so the
        // counter has to stay at 1.
        ClickAt(550, 200); // part of the button outside the mask
        Assert.Equal(1, n);
        var draw = UiSystem.DrawList.Commands.ToArray();
        // The mask reaches the draw list as a clip of the view's own size.
        Assert.Contains(draw, c => c.Kind == DrawKind.PushClip && c.Width == 400 && c.Height == 400);
    }

    /// <summary>
    /// Follows a whole drag from press to drop and fixes the order of events. The release reaches
    /// the card before its end of drag, and no click follows.
    /// </summary>
    [Fact]
    public void A_drag_ends_with_a_drop_on_the_target_under_the_pointer_and_no_click()
    {
        var cardImg = UiBuild.Image("card", Root, Color32.White);
        cardImg.RectTransform.Place(0, 0, 100, 150, 200, 200);
        var card = cardImg.GameObject.AddComponent<Recorder>();
        var pileImg = UiBuild.Image("pile", Root, Color32.White);
        pileImg.RectTransform.Place(0, 0, 200, 200, 800, 800);
        var pile = pileImg.GameObject.AddComponent<Recorder>();
        // The dragged card lies over the pile at the end: the drop still reaches the pile.
        cardImg.GameObject.SetAsLastSibling();
        Runtime.Step();

        var from = ScreenOf(200, 200);
        var to = ScreenOf(800, 800);
        Input.PointerDown(from.X, from.Y);
        Runtime.Step();
        for (var i = 1; i <= 4; i++)
        {
            // Steps of 150 take the pointer through 350, 500 and 650 to 800, with a frame for
            // each. That gives the four "drag card" entries below.
            var p = Vector2.Lerp(from, to, i / 4f);
            Input.PointerMove(p.X, p.Y);
            // The test moves the card itself, since Recorder only logs. It keeps the card under
            // the pointer, so at the release the card covers the pile.
            cardImg.RectTransform.AnchoredPosition = new(200 + 150 * i, 200 + 150 * i);
            Runtime.Step();
        }
        Input.PointerUp(to.X, to.Y);
        Runtime.Step();

        Assert.Equal(["down card", "begin card", "drag card", "drag card", "drag card", "drag card", "up card", "end card"], card.Log);
        // The pile sees the drop and nothing else: the press and the release belong to the card
        // where the drag began.
        Assert.Equal(["drop on pile"], pile.Log);
        Assert.Same(cardImg.GameObject, pile.DroppedObject);
    }

    /// <summary>
    /// Both rules depend on limits: how far the pointer may move before a press becomes a drag, and
    /// how much time may pass between clicks that count together.
    /// </summary>
    [Fact]
    public void A_move_below_the_drag_threshold_is_still_a_click_and_two_quick_clicks_count_as_a_double_click()
    {
        var img = UiBuild.Image("card", Root, Color32.White);
        img.RectTransform.Place(0, 0, 200, 200, 300, 300);
        var rec = img.GameObject.AddComponent<Recorder>();
        Runtime.Step();
        var p = ScreenOf(300, 300);
        Input.PointerDown(p.X, p.Y);
        // 5 pixels along both axes is about 7 in all, which must stay under the threshold and
        // leave the press a click.
        Input.PointerMove(p.X + 5, p.Y + 5);
        Input.PointerUp(p.X + 5, p.Y + 5);
        Runtime.StepFrames(6);   // 0.1 s
        Input.Click(p.X, p.Y);
        Runtime.StepFrames(40);  // 0.67 s: too late for a double click
        Input.Click(p.X, p.Y);
        Runtime.Step();
        // The first two clicks are 0.1 s apart and count 1 and 2. The third comes 0.67 s later and
        // starts again at 1.
        Assert.Equal(["click1 card", "click2 card", "click1 card"], rec.Log.Where(l => l.StartsWith("click")).ToList());
        Assert.DoesNotContain(rec.Log, l => l.StartsWith("begin"));
    }

    /// <summary>
    /// Follows one edit from selection to the end, checking the field's text, the text component
    /// that shows it, the caret and the order of the events.
    /// </summary>
    [Fact]
    public void Typing_goes_into_the_selected_input_field_with_accents_and_editing_keys()
    {
        var bg = UiBuild.Image("field", Root, Color32.White);
        bg.RectTransform.Place(0, 0, 600, 100, 400, 400);
        var field = bg.GameObject.AddComponent<InputField>();
        var text = UiBuild.Text("Text", bg.GameObject, "", 40, Color32.Black, TextAlignment.Left);
        text.RectTransform.Stretch();
        field.TextComponent = text;
        // Has to be set before typing, because the later part of the test runs into it.
        field.CharacterLimit = 20;
        var events = new List<string>();
        field.OnSelect.AddListener(v => events.Add("select"));
        field.OnValueChanged.AddListener(v => events.Add("value " + v));
        field.OnEndEdit.AddListener(v => events.Add("end " + v));
        field.OnDeselect.AddListener(v => events.Add("deselect"));
        Runtime.Step();

        Input.Type("lost"); // nobody selected: nothing happens
        Runtime.Step();
        Assert.Equal("", field.Text);

        // Selecting the field is what directs typed text to it. The "lost" typed earlier is not
        // kept and does not turn up now.
        Click(field);
        Assert.True(field.IsFocused);
        Input.Type("Señor Muñoz");
        Runtime.Step();
        // Backspace takes the "z" and leaves "Señor Muño". Home puts the caret at 0, typing two
        // characters moves it to 2, and Delete removes what follows the caret.
        Input.PressKey(Key.Backspace);
        Input.PressKey(Key.Home);
        Input.Type("¡Á");
        Input.PressKey(Key.Delete); // removes the "S"
        Input.Type("\u0007");       // a control character is not text
        Runtime.Step();
        Assert.Equal("¡Áeñor Muño", field.Text);
        Assert.Equal("¡Áeñor Muño", text.Value);
        Assert.Equal(2, field.CaretPosition);

        Input.PressKey(Key.End);
        // The field holds 11 characters, so 9 of these still fit: " y compañ". The rest is
        // dropped, not the whole text.
        Input.Type(" y compañía lejana"); // stops at the limit of 20
        Input.PressKey(Key.Enter);
        Runtime.Step();
        Assert.Equal("¡Áeñor Muño y compañ", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal("select", events[0]);
        // Enter finishes the edit and gives up the focus. The end event, with the final text,
        // comes before the deselect event.
        Assert.Equal(["end ¡Áeñor Muño y compañ", "deselect"], events.TakeLast(2));
        Assert.Contains(UiSystem.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == text);
    }

    /// <summary>
    /// When the text is wider than its field, the text object is shifted left by the excess, and it
    /// comes back when the caret returns to the start.
    /// </summary>
    [Fact]
    public void A_long_single_line_slides_so_the_caret_stays_inside_the_field()
    {
        var bg = UiBuild.Image("field", Root, Color32.White);
        bg.RectTransform.Place(0, 0, 300, 80, 400, 400);
        bg.GameObject.AddComponent<Mask>();
        var field = bg.GameObject.AddComponent<InputField>();
        var text = UiBuild.Text("Text", bg.GameObject, "", 40, Color32.Black, TextAlignment.Left);
        text.RectTransform.Stretch();
        // Without this the text could break into several lines instead of running past the edge.
        text.Wrap = false;
        field.TextComponent = text;
        Runtime.Step();
        Click(field);
        Input.Type(new string('a', 40)); // 40 × 22 units: far wider than 300
        Runtime.StepFrames(2);
        var caret = UiSystem.DrawList.Commands.ToArray().LastOrDefault(c => c.Owner == field.GameObject && c.Kind == DrawKind.Rect);
        var box = bg.RectTransform.ScreenRect;
        // LastOrDefault gives a command without an owner when no caret rectangle was drawn in this
        // frame, and then there is no position to check.
        if (caret.Owner != null) Assert.InRange(caret.X, box.X, box.XMax + 0.01f);
        // The text is 880 wide and the field 300, so with the caret at the end the text sits 580
        // to the left.
        Assert.Equal(-(40 * 22 - 300), text.RectTransform.AnchoredPosition.X, 1);
        Input.PressKey(Key.Home);
        Runtime.StepFrames(2);
        Assert.Equal(0, text.RectTransform.AnchoredPosition.X, 1);
    }

    /// <summary>
    /// PressKey makes the key go down and up within one frame, so both queries are true after the
    /// same Step. The next Step clears the state.
    /// </summary>
    [Fact]
    public void Keys_of_a_frame_are_seen_for_that_frame_only()
    {
        Input.PressKey(Key.Escape);
        Runtime.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.True(Input.GetKeyDown(Key.Escape));
        Runtime.Step();
        Assert.False(Input.GetKeyUp(Key.Escape));
        // Key names may be short forms or single digits, and an unknown name gives Key.None
        // instead of an exception.
        Assert.Equal(Key.Escape, Input.ParseKey("esc"));
        Assert.Equal(Key.Digit7, Input.ParseKey("7"));
        Assert.Equal(Key.None, Input.ParseKey("hyper"));
    }

    /// <summary>
    /// Combines the layout group, which sets the content's height, with the scroll view, which
    /// moves the content between its two ends.
    /// </summary>
    [Fact]
    public void A_scroll_view_lays_out_its_rows_and_moves_them_by_drag_and_wheel_within_its_ends()
    {
        var view = UiBuild.Image("view", Root, Color32.White);
        view.RectTransform.Place(0, 0, 500, 400, 250, 200); // 0..500 × 0..400
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("content", view.GameObject);
        // Anchored along the view's top edge with the pivot at its own top, the content takes the
        // view's width and grows downwards. Its AnchoredPosition.Y is then the distance scrolled.
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1); content.SizeDelta = Vector2.Zero;
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10; layout.PaddingTop = 5; layout.FitContent = true;
        scroll.Content = content;
        var rows = new List<Button>();
        for (var i = 0; i < 10; i++)
        {
            var b = MakeButton("row" + i, content.GameObject, 0, 0);
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 90;
            rows.Add(b);
        }
        // Without inertia the content rests where the drag leaves it, so exact positions can be
        // compared.
        scroll.Inertia = false;
        Runtime.StepFrames(2);

        // 5 of padding, ten rows of 90 and nine gaps of 10 make 995.
        Assert.Equal(5 + 10 * 90 + 9 * 10, content.Height, 2);
        Assert.Equal(500, rows[3].RectTransform.Width, 2);
        var r3 = rows[3].RectTransform.ScreenRect;
        // Rows repeat every 100, so row 3 starts 305 below the top of the view, which is itself
        // 400 above the bottom of the screen.
        Assert.Equal(Screen.Height - 400 + 5 + 3 * 100, r3.Y, 2);

        var start = ScreenOf(250, 100);
        Input.PointerDown(start.X, start.Y);
        // Screen y counts downwards, so these moves go up and pull the content up with them. The
        // full 150 counts, including the stretch that started the drag.
        Input.PointerMove(start.X, start.Y - 50);
        Input.PointerMove(start.X, start.Y - 150);
        Input.PointerUp(start.X, start.Y - 150);
        Runtime.Step();
        Assert.Equal(150, content.AnchoredPosition.Y, 2);

        Input.Scroll(-100); // far down: stops at the end
        Runtime.Step();
        // The end is the content's height less the view's, 995 - 400 = 595, however far the wheel
        // asks to go.
        Assert.Equal(content.Height - 400, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        // The normalized position is 1 at the top and 0 at the bottom. Setting it moves the
        // content at once, without a frame.
        scroll.VerticalNormalizedPosition = 1;
        Assert.Equal(0f, content.AnchoredPosition.Y);
    }
}

/// <summary>
/// Toggle state and audio playback, each checked by letting frames run and reading the control's
/// state afterwards.
/// </summary>
public sealed class ControlTests : UiTest
{
    /// <summary>
    /// The check graphic follows IsOn however it is set, while the event is raised only by the
    /// click.
    /// </summary>
    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_and_reports_the_change()
    {
        var img = UiBuild.Image("toggle", Root, Color32.White);
        img.RectTransform.Place(0, 0, 100, 100, 300, 300);
        var toggle = img.GameObject.AddComponent<Toggle>();
        var check = UiBuild.Image("check", img.GameObject, Color32.Black);
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Runtime.Step();
        Assert.False(check.Enabled);
        Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        // Turns the toggle off and hides its check without raising the event, so the list still
        // holds a single true at the end.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        toggle.Interactable = false;
        Click(toggle);
        Assert.False(toggle.IsOn);
        Assert.Equal([true], seen);
    }

    /// <summary>
    /// Playback time comes from the frames that are run, 60 to the second, and not from a sound
    /// device, so it can be compared with numbers.
    /// </summary>
    [Fact]
    public void An_audio_source_plays_pauses_loops_and_stops_at_the_end_of_its_clip_on_the_frame_clock()
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        // 100 samples over 2 channels are 50 sample frames, which last 0.5 s at a rate of 100.
        s.Clip = new AudioClip("half", 100, 2, new float[100]); // 0.5 s of stereo
        s.Play();
        Runtime.StepFrames(15);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);
        s.Pause();
        // Half a second passes while paused, as long as the whole clip, and the position must not
        // move.
        Runtime.StepFrames(30);
        Assert.True(s.IsPaused);
        Assert.Equal(0.25f, s.Time, 2);
        s.UnPause();
        // 16 frames add about 0.27 s to the 0.25 s already played, which passes the end at 0.5 s
        // and stops the source by itself.
        Runtime.StepFrames(16);
        Assert.False(s.IsPlaying);
        s.Loop = true;
        s.Play();
        // 45 frames are 0.75 s, so the looping clip has wrapped once and stands at 0.25 s again.
        Runtime.StepFrames(45);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.25f, s.Time, 2);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.False(AudioDevice.Current.IsAudible);
    }
}
