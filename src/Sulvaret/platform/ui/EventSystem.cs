/*
 * Routes pointer, scroll, key and text input to the handler components of UI objects. Handle takes
 * one input event at a time: Down records which objects will hear the press, click and drag, Move
 * turns movement into a drag, and Up sends the closing events and clears the record. UpdateHover
 * runs separately, after the frame's input. The state belongs to the current world, and one
 * PointerEventData is shared by the pointer events, so Fill must bring it up to date before Send
 * calls a handler.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>
/// Turns the input into UI events: the topmost raycast target under the pointer (as the last
/// frame painted it) gets the press; the event goes to the first object from it upwards that
/// handles it. A release over the pressed handler is a click (clicks within
/// <see cref="DoubleClickSeconds"/> count up); moving a pressed pointer past
/// <see cref="DragThreshold"/> pixels starts a drag, and the release ends it with a drop on what
/// lies under the pointer (the dragged object itself left out).
/// </summary>
public static class EventSystem
{
    public const float DragThreshold = 10f;
    public const double DoubleClickSeconds = 0.3;

    // The pointer's story in one world.
    sealed class State
    {
        /// <summary>
        /// Reused for each pointer event, so a handler that needs values later must copy them
        /// rather than keep the object.
        /// </summary>
        public readonly PointerEventData data = new();
        /// <summary>
        /// pressTarget is the object actually hit; the handler fields hold that object or an
        /// ancestor, and may differ from one another. lastClickObject outlives the release so that
        /// the next click can be counted.
        /// </summary>
        public GameObject? pressTarget, pressHandler, clickHandler, dragHandler, hovered, lastClickObject, selected;
        public bool dragging;
        public double lastClickTime = -10;
        public int clickCount;
        public Vector2 lastPosition;
        public float scrollAmount;
    }

    static State S => World.Current.Local<State>();
    static PointerEventData data => S.data;
    static GameObject? pressTarget { get => S.pressTarget; set => S.pressTarget = value; }
    static GameObject? pressHandler { get => S.pressHandler; set => S.pressHandler = value; }
    static GameObject? clickHandler { get => S.clickHandler; set => S.clickHandler = value; }
    static GameObject? dragHandler { get => S.dragHandler; set => S.dragHandler = value; }
    static GameObject? hovered { get => S.hovered; set => S.hovered = value; }
    static GameObject? lastClickObject { get => S.lastClickObject; set => S.lastClickObject = value; }
    static bool dragging { get => S.dragging; set => S.dragging = value; }
    static double lastClickTime { get => S.lastClickTime; set => S.lastClickTime = value; }
    static int clickCount { get => S.clickCount; set => S.clickCount = value; }
    static Vector2 lastPosition { get => S.lastPosition; set => S.lastPosition = value; }

    /// <summary>The object that hears keys and typed text (an input field while editing).</summary>
    public static GameObject? CurrentSelected { get => S.selected; private set => S.selected = value; }

    /// <summary>The object under the pointer after this frame's hover check.</summary>
    public static GameObject? Hovered => hovered;

    public static bool IsDragging => dragging;

    /// <summary>
    /// Only button 0 presses and releases; other buttons are ignored here. Keys and text go to the
    /// selected object's own components and do not bubble to its parents.
    /// </summary>
    internal static void Handle(Input.Event e)
    {
        switch (e.Kind)
        {
            case Input.Kind.Move: Move(e.Position); break;
            case Input.Kind.Down: if (e.Button == 0) Down(e.Position); break;
            case Input.Kind.Up: if (e.Button == 0) Up(e.Position); break;
            case Input.Kind.Scroll:
                {
                    var h = Find<IScrollHandler>(UiSystem.Raycast(e.Position, null));
                    if (h != null) { Fill(e.Position, null); scrollAmount = e.Amount; Send(h, static (x, d) => x.OnScroll(d, scrollAmount)); }
                    break;
                }
            case Input.Kind.KeyDown:
                if (Alive(CurrentSelected) && Find<IKeyboardHandler>(CurrentSelected, false) is IKeyboardHandler kh) { try { kh.OnKey(e.Key); } catch (Exception ex) { Debug.LogException(ex, "UI event"); } }
                break;
            case Input.Kind.Text:
                if (Alive(CurrentSelected) && Find<IKeyboardHandler>(CurrentSelected, false) is IKeyboardHandler th) { try { th.OnText(e.Text!); } catch (Exception ex) { Debug.LogException(ex, "UI event"); } }
                break;
        }
    }

    static void Fill(Vector2 pos, GameObject? target)
    {
        // Measured from the last recorded position, so Fill must run before lastPosition changes.
        // Down and Up call Move first, which makes the delta of their own events zero.
        data.Delta = pos - lastPosition;
        data.Position = pos;
        data.Target = target;
        data.PointerPress = pressHandler;
        data.PointerDrag = dragging ? dragHandler : null;
        data.Dragging = dragging;
    }

    static void Move(Vector2 pos)
    {
        if (pressTarget != null && dragHandler != null && Alive(dragHandler))
        {
            // The distance is taken from the press point, not the last position, so slow movement
            // adds up. From (100, 100) a move to (106, 108) is exactly 10 pixels and starts the
            // drag.
            if (!dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                // Set before Fill, which reports PointerDrag only while dragging.
                dragging = true;
                Fill(pos, pressTarget);
                Send(Find<IBeginDragHandler>(dragHandler, false), static (x, d) => x.OnBeginDrag(d));
            }
            // The move that starts a drag also arrives here with lastPosition still old, so
            // OnBeginDrag is normally followed at once by the first OnDrag. A repeated position
            // sends nothing.
            if (dragging && pos != lastPosition)
            {
                Fill(pos, pressTarget);
                Send(Find<IDragHandler>(dragHandler, false), static (x, d) => x.OnDrag(d));
            }
        }
        lastPosition = pos;
    }

    static void Down(Vector2 pos)
    {
        Move(pos);
        var hit = UiSystem.Raycast(pos, null);
        pressTarget = hit;
        data.PressPosition = pos;
        dragging = false;

        var selectable = FindObject<IKeyboardHandler>(hit);
        // The selection changes before the press is delivered. A press on something with no
        // keyboard handler at or above it passes null and so clears the selection.
        if (selectable != CurrentSelected) SetSelected(selectable);

        // An object that only handles clicks still becomes the press handler, so PointerPress
        // names it; the Send below then finds no down handler and does nothing.
        pressHandler = FindObject<IPointerDownHandler>(hit) ?? FindObject<IPointerClickHandler>(hit);
        clickHandler = FindObject<IPointerClickHandler>(hit);
        dragHandler = FindObject<IDragHandler>(hit) ?? FindObject<IBeginDragHandler>(hit);
        Fill(pos, hit);
        data.ClickCount = 0;
        if (pressHandler != null) Send(Find<IPointerDownHandler>(pressHandler, false), static (x, d) => x.OnPointerDown(d));
        lastPosition = pos;
    }

    static void Up(Vector2 pos)
    {
        // May itself start the drag: a release 10 or more pixels from the press, with no move
        // reported between, counts as a drag and not as a click.
        Move(pos);
        if (pressTarget == null && pressHandler == null && dragHandler == null) return;
        // While dragging, the dragged object is left out of the raycast, or it would hide the drop
        // target beneath it.
        var hit = UiSystem.Raycast(pos, dragging ? dragHandler : null);
        Fill(pos, hit);
        if (pressHandler != null && Alive(pressHandler)) Send(Find<IPointerUpHandler>(pressHandler, false), static (x, d) => x.OnPointerUp(d));

        // The click handlers are compared, not the objects hit, so pressing a button's label and
        // releasing on its background still clicks the button.
        if (!dragging && clickHandler != null && Alive(clickHandler) && FindObject<IPointerClickHandler>(hit) == clickHandler)
        {
            var now = Time.UnscaledTime;
            // Clicks on one object at 1.0, 1.3 and 1.7 seconds count 1, 2, 1. The small tolerance
            // matters for the second: 1.3 - 1.0 in double comes out slightly above 0.3.
            clickCount = clickHandler == lastClickObject && now - lastClickTime <= DoubleClickSeconds + 1e-6 ? clickCount + 1 : 1;
            lastClickTime = now;
            lastClickObject = clickHandler;
            data.ClickCount = clickCount;
            Send(Find<IPointerClickHandler>(clickHandler, false), static (x, d) => x.OnPointerClick(d));
        }

        if (dragging)
        {
            // The drop is sent before the end of the drag, so the dragged object's OnEndDrag can
            // see what the drop did.
            Send(Find<IDropHandler>(hit), static (x, d) => x.OnDrop(d));
            if (dragHandler != null && Alive(dragHandler)) Send(Find<IEndDragHandler>(dragHandler, false), static (x, d) => x.OnEndDrag(d));
        }
        dragging = false;
        // Cleared only after the handlers ran, because they read this state through the event
        // data. Send catches their exceptions, so a throwing handler does not leave a press
        // behind.
        pressTarget = pressHandler = clickHandler = dragHandler = null;
        data.PointerPress = data.PointerDrag = null;
    }

    /// <summary>Once per frame after the input: pointer enter and exit for what lies under the pointer.</summary>
    internal static void UpdateHover()
    {
        var hit = UiSystem.Raycast(Input.MousePosition, dragging ? dragHandler : null);
        var target = FindObject<IPointerEnterHandler>(hit) ?? FindObject<IPointerExitHandler>(hit);
        if (target == hovered) return;
        var old = hovered;
        // Stored before the events go out, so both the exit and the enter handler see the new
        // object in Hovered.
        hovered = target;
        Fill(Input.MousePosition, hit);
        if (old != null && Alive(old)) Send(Find<IPointerExitHandler>(old, false), static (x, d) => x.OnPointerExit(d));
        if (target != null) Send(Find<IPointerEnterHandler>(target, false), static (x, d) => x.OnPointerEnter(d));
    }

    /// <summary>Gives an object the keyboard (null: nobody); the old one hears its deselection first.</summary>
    public static void SetSelected(GameObject? go)
    {
        if (go == CurrentSelected) return;
        var old = CurrentSelected;
        CurrentSelected = go;
        if (old != null && Alive(old)) Send(Find<IDeselectHandler>(old, false), static (x, _) => x.OnDeselect());
        // OnDeselect may have selected something else through a nested call. That call has already
        // notified its own object, so this one must not announce go as selected.
        if (go != null && CurrentSelected == go) Send(Find<ISelectHandler>(go, false), static (x, _) => x.OnSelect());
    }

    static bool Alive(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>The first live handler of type T on the object or, when <paramref name="bubble"/>, above it.</summary>
    internal static T? Find<T>(GameObject? go, bool bubble = true) where T : class
    {
        // Without bubbling the loop ends after the object itself. A destroyed object ends the
        // search with null, even if a live handler sits above it.
        for (var o = go; o != null; o = bubble ? o.Parent : null)
        {
            if (o.IsDestroyed) return null;
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is T t && cs[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>
    /// Walks like Find but returns the object that owns the handler, so presses, clicks and hovers
    /// can be compared by object.
    /// </summary>
    static GameObject? FindObject<T>(GameObject? go) where T : class
    {
        for (var o = go; o != null; o = o.Parent)
        {
            if (o.IsDestroyed) return null;
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is T && cs[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>
    /// Carries the wheel amount to OnScroll through the state, so the lambda passed to Send can
    /// stay static and capture nothing.
    /// </summary>
    static float scrollAmount { get => S.scrollAmount; set => S.scrollAmount = value; }

    /// <summary>Calls a handler with the shared event data; a handler that throws is logged.</summary>
    static void Send<T>(T? handler, Action<T, PointerEventData> call) where T : class
    {
        if (handler == null) return;
        try { call(handler, data); } catch (Exception ex) { Debug.LogException(ex, "UI event"); }
    }

    /// <summary>
    /// Forgets the pointer and the selection of the current world without telling any handler:
    /// CurrentSelected is set directly, so no OnDeselect is sent.
    /// </summary>
    internal static void ResetState()
    {
        pressTarget = pressHandler = clickHandler = dragHandler = hovered = lastClickObject = null;
        CurrentSelected = null;
        dragging = false; lastClickTime = -10; clickCount = 0; lastPosition = default;
    }
}
