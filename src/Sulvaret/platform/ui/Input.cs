using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None, Escape, Enter, Backspace, Delete, Tab, Space, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The pointer and the keyboard. The host (the desktop window, a test or a script) feeds events
/// through <see cref="PointerDown"/>, <see cref="PointerUp"/>, <see cref="PointerMove"/>,
/// <see cref="Scroll"/>, <see cref="KeyDown"/>, <see cref="KeyUp"/> and <see cref="Type"/>; they take
/// effect at the start of the next frame, in the order given. Game code reads the state of the
/// frame (<see cref="GetKeyUp"/> and friends) and UI objects get their events from the
/// <see cref="EventSystem"/>. Pointer positions are screen pixels, y downwards.
/// </summary>
public static class Input
{
    internal enum Kind : byte { Move, Down, Up, Scroll, KeyDown, KeyUp, Text }

    internal struct Event
    {
        public Kind Kind;
        public Vector2 Position;
        public int Button;
        public Key Key;
        public float Amount;
        public string? Text;
    }

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    static readonly bool[] held = new bool[KeyCount], downNow = new bool[KeyCount], upNow = new bool[KeyCount];
    static readonly bool[] buttonHeld = new bool[3], buttonDown = new bool[3], buttonUp = new bool[3];
    static readonly List<Event> queue = new();
    static readonly List<Event> processing = new();

    public static Vector2 MousePosition { get; private set; }
    public static float ScrollDelta { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public static string InputString { get; private set; } = "";

    public static bool GetKey(Key k) => held[(int)k];
    public static bool GetKeyDown(Key k) => downNow[(int)k];
    /// <summary>The key was released in this frame (the back key of the screens).</summary>
    public static bool GetKeyUp(Key k) => upNow[(int)k];
    public static bool GetMouseButton(int b) => b is >= 0 and < 3 && buttonHeld[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && buttonDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && buttonUp[b];

    public static void PointerMove(float x, float y) => Push(new Event { Kind = Kind.Move, Position = new(x, y) });
    public static void PointerDown(float x, float y, int button = 0) => Push(new Event { Kind = Kind.Down, Position = new(x, y), Button = button });
    public static void PointerUp(float x, float y, int button = 0) => Push(new Event { Kind = Kind.Up, Position = new(x, y), Button = button });

    /// <summary>A press and release at one point (both in the next frame).</summary>
    public static void Click(float x, float y) { PointerMove(x, y); PointerDown(x, y); PointerUp(x, y); }

    /// <summary>Wheel: positive scrolls the content up (towards its start).</summary>
    public static void Scroll(float amount) => Push(new Event { Kind = Kind.Scroll, Amount = amount, Position = MousePosition });

    public static void KeyDown(Key k) { if (k != Key.None) Push(new Event { Kind = Kind.KeyDown, Key = k }); }
    public static void KeyUp(Key k) { if (k != Key.None) Push(new Event { Kind = Kind.KeyUp, Key = k }); }

    /// <summary>A press and release of a key.</summary>
    public static void PressKey(Key k) { KeyDown(k); KeyUp(k); }

    /// <summary>Typed characters (any Unicode text; control characters are dropped).</summary>
    public static void Type(string text)
    {
        if (!string.IsNullOrEmpty(text)) Push(new Event { Kind = Kind.Text, Text = text });
    }

    static void Push(in Event e)
    {
        lock (queue) { if (queue.Count < 4096) queue.Add(e); }
    }

    /// <summary>Start of a frame: clears the frame's state and hands the queued events to the event system.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(downNow); Array.Clear(upNow);
        Array.Clear(buttonDown); Array.Clear(buttonUp);
        ScrollDelta = 0;
        if (InputString.Length > 0) InputString = "";
        processing.Clear();
        lock (queue) { if (queue.Count > 0) { processing.AddRange(queue); queue.Clear(); } }
        for (var i = 0; i < processing.Count; i++)
        {
            var e = processing[i];
            switch (e.Kind)
            {
                case Kind.Move: MousePosition = e.Position; break;
                case Kind.Down: MousePosition = e.Position; SetButton(e.Button, true); break;
                case Kind.Up: MousePosition = e.Position; SetButton(e.Button, false); break;
                case Kind.Scroll: ScrollDelta += e.Amount; break;
                case Kind.KeyDown: held[(int)e.Key] = true; downNow[(int)e.Key] = true; break;
                case Kind.KeyUp: held[(int)e.Key] = false; upNow[(int)e.Key] = true; break;
                case Kind.Text: InputString += e.Text; break;
            }
            EventSystem.Handle(e);
        }
    }

    static void SetButton(int b, bool down)
    {
        if (b is < 0 or >= 3) return;
        buttonHeld[b] = down;
        if (down) buttonDown[b] = true; else buttonUp[b] = true;
    }

    internal static void ResetState()
    {
        lock (queue) queue.Clear();
        Array.Clear(held); Array.Clear(downNow); Array.Clear(upNow);
        Array.Clear(buttonHeld); Array.Clear(buttonDown); Array.Clear(buttonUp);
        MousePosition = default; ScrollDelta = 0; InputString = "";
    }

    /// <summary>Parses a key name ("Escape", "enter", "a", "5"); None when unknown.</summary>
    public static Key ParseKey(string name)
    {
        name = name.Trim();
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (name.Equals("esc", StringComparison.OrdinalIgnoreCase)) return Key.Escape;
        if (name.Equals("return", StringComparison.OrdinalIgnoreCase)) return Key.Enter;
        return Enum.TryParse<Key>(name, true, out var k) && Enum.IsDefined(k) ? k : Key.None;
    }
}

/// <summary>What a pointer event carries. One instance is reused for every event.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the last event, in screen pixels (y downwards).</summary>
    public Vector2 Delta { get; internal set; }
    public int Button { get; internal set; }
    /// <summary>1 for a single click, 2 for a double click, and so on.</summary>
    public int ClickCount { get; internal set; }
    /// <summary>The object under the pointer when the event happened.</summary>
    public GameObject? Target { get; internal set; }
    /// <summary>The object that received the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object being dragged.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IEventHandler;
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e, float amount); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }
/// <summary>The selected object hears keys and typed text.</summary>
public interface IKeyboardHandler : IEventHandler { void OnKey(Key key); void OnText(string text); }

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

    static readonly PointerEventData data = new();
    static GameObject? pressTarget, pressHandler, clickHandler, dragHandler, hovered, lastClickObject;
    static bool dragging;
    static double lastClickTime = -10;
    static int clickCount;
    static Vector2 lastPosition;

    /// <summary>The object that hears keys and typed text (an input field while editing).</summary>
    public static GameObject? CurrentSelected { get; private set; }

    /// <summary>The object under the pointer after this frame's hover check.</summary>
    public static GameObject? Hovered => hovered;

    public static bool IsDragging => dragging;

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
            if (!dragging && Vector2.Distance(pos, data.PressPosition) >= DragThreshold)
            {
                dragging = true;
                Fill(pos, pressTarget);
                Send(Find<IBeginDragHandler>(dragHandler, false), static (x, d) => x.OnBeginDrag(d));
            }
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
        if (selectable != CurrentSelected) SetSelected(selectable);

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
        Move(pos);
        if (pressTarget == null && pressHandler == null && dragHandler == null) return;
        var hit = UiSystem.Raycast(pos, dragging ? dragHandler : null);
        Fill(pos, hit);
        if (pressHandler != null && Alive(pressHandler)) Send(Find<IPointerUpHandler>(pressHandler, false), static (x, d) => x.OnPointerUp(d));

        if (!dragging && clickHandler != null && Alive(clickHandler) && FindObject<IPointerClickHandler>(hit) == clickHandler)
        {
            var now = Time.UnscaledTime;
            clickCount = clickHandler == lastClickObject && now - lastClickTime <= DoubleClickSeconds + 1e-6 ? clickCount + 1 : 1;
            lastClickTime = now;
            lastClickObject = clickHandler;
            data.ClickCount = clickCount;
            Send(Find<IPointerClickHandler>(clickHandler, false), static (x, d) => x.OnPointerClick(d));
        }

        if (dragging)
        {
            Send(Find<IDropHandler>(hit), static (x, d) => x.OnDrop(d));
            if (dragHandler != null && Alive(dragHandler)) Send(Find<IEndDragHandler>(dragHandler, false), static (x, d) => x.OnEndDrag(d));
        }
        dragging = false;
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
        if (go != null && CurrentSelected == go) Send(Find<ISelectHandler>(go, false), static (x, _) => x.OnSelect());
    }

    static bool Alive(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>The first live handler of type T on the object or, when <paramref name="bubble"/>, above it.</summary>
    internal static T? Find<T>(GameObject? go, bool bubble = true) where T : class
    {
        for (var o = go; o != null; o = bubble ? o.Parent : null)
        {
            if (o.IsDestroyed) return null;
            var cs = o.Components;
            for (var i = 0; i < cs.Count; i++)
                if (cs[i] is T t && cs[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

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

    static float scrollAmount;

    /// <summary>Calls a handler with the shared event data; a handler that throws is logged.</summary>
    static void Send<T>(T? handler, Action<T, PointerEventData> call) where T : class
    {
        if (handler == null) return;
        try { call(handler, data); } catch (Exception ex) { Debug.LogException(ex, "UI event"); }
    }

    internal static void ResetState()
    {
        pressTarget = pressHandler = clickHandler = dragHandler = hovered = lastClickObject = null;
        CurrentSelected = null;
        dragging = false; lastClickTime = -10; clickCount = 0; lastPosition = default;
    }
}
