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
    // The input of one world (each world is fed by its own host).
    sealed class State
    {
        public readonly bool[] held = new bool[KeyCount], downNow = new bool[KeyCount], upNow = new bool[KeyCount];
        public readonly bool[] buttonHeld = new bool[3], buttonDown = new bool[3], buttonUp = new bool[3];
        public readonly List<Event> queue = new();
        public readonly List<Event> processing = new();
        public Vector2 mousePosition;
        public float scrollDelta;
        public string inputString = "";
    }

    static State S => World.Current.Local<State>();
    static bool[] held => S.held;
    static bool[] downNow => S.downNow;
    static bool[] upNow => S.upNow;
    static bool[] buttonHeld => S.buttonHeld;
    static bool[] buttonDown => S.buttonDown;
    static bool[] buttonUp => S.buttonUp;
    static List<Event> queue => S.queue;
    static List<Event> processing => S.processing;

    public static Vector2 MousePosition { get => S.mousePosition; private set => S.mousePosition = value; }
    public static float ScrollDelta { get => S.scrollDelta; private set => S.scrollDelta = value; }

    /// <summary>Text typed in this frame.</summary>
    public static string InputString { get => S.inputString; private set => S.inputString = value; }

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
