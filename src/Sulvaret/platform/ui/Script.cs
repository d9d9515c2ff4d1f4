using System.Globalization;
using System.Numerics;
using System.Text;

namespace Sulvaret.Platform;

/// <summary>A script line that cannot be run, with its line number.</summary>
public sealed class ScriptException(int line, string message) : Exception("line " + line + ": " + message)
{
    public int Line { get; } = line;
}

/// <summary>
/// Drives the program from a text file, one step a line ("#" starts a comment):
/// <c>click PATH</c> (the centre of an object, by its path of names from the root, or by a bare
/// name: the front active object of that name anywhere, as dialogs are found; paths with spaces in
/// double quotes), <c>click X Y</c> (screen pixels), <c>drag PATH PATH</c>, <c>key NAME</c>,
/// <c>type TEXT</c>, <c>wait SECONDS</c>, <c>screenshot FILE</c>, <c>expect PATH [SECONDS]</c> and
/// <c>expect-missing PATH [SECONDS]</c> (fail unless the object is there / gone within the seconds
/// given, <see cref="FindTimeout"/> by default), <c>print PATH</c> (writes the
/// object's screen rectangle to <see cref="Output"/>, in the pixels <c>click X Y</c> takes), <c>text PATH</c>
/// (writes "PATH: TEXT", the text the object shows, its own or its first child's; line breaks as
/// spaces), <c>expect-text PATH TEXT [SECONDS]</c> (fail unless the object shows exactly that text
/// within the seconds), <c>wait-file FILE SECONDS</c> (fail unless the file exists within the
/// seconds: another program's screenshot, to keep two windows in step), <c>link URL</c>
/// (an app link arrives), <c>push JSON</c> (a push message arrives with that data, a JSON object of
/// texts), <c>quit</c>. A path whose first name is no root object starts at the front active
/// object of that name (<c>BaseOpponent/AnimatedTimer/Timer</c>). The host calls
/// <see cref="Tick"/> before each frame and takes the screenshot that <see cref="PendingScreenshot"/>
/// names after drawing it. A step that cannot run stops the script with <see cref="Error"/> set.
/// </summary>
public sealed class Script
{
    public sealed record Step(int Line, string Verb, IReadOnlyList<string> Args);

    /// <summary>How long a step waits for its object to appear before it fails.</summary>
    public const double FindTimeout = 5.0;
    const int DragFrames = 8;

    readonly List<Step> steps;
    int index;
    int phase;
    double phaseStart = -1;
    Vector2 dragFrom, dragTo;

    public IReadOnlyList<Step> Steps => steps;
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    /// <summary>The file the host should write after drawing this frame; it clears it when done.</summary>
    public string? PendingScreenshot { get; set; }
    /// <summary>Where <c>print</c> writes (standard output unless told).</summary>
    public TextWriter Output { get; set; } = Console.Out;

    Script(List<Step> steps) { this.steps = steps; }

    public static Script Load(string file) => Parse(File.ReadAllText(file));

    /// <summary>Reads a script; a bad line throws <see cref="ScriptException"/> with its number.</summary>
    public static Script Parse(string text)
    {
        var list = new List<Step>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var n = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var sp = line.IndexOfAny([' ', '\t']);
            var verb = (sp < 0 ? line : line[..sp]).ToLowerInvariant();
            var rest = sp < 0 ? "" : line[(sp + 1)..].Trim();
            switch (verb)
            {
                case "type":
                    if (rest.Length == 0) throw new ScriptException(n, "type needs a text");
                    list.Add(new Step(n, verb, [rest]));
                    break;
                case "click":
                    {
                        var a = Words(rest, n);
                        if (a.Count == 2 && IsNumber(a[0]) && IsNumber(a[1])) list.Add(new Step(n, "click-at", a));
                        else if (a.Count == 1) list.Add(new Step(n, verb, a));
                        else throw new ScriptException(n, "click takes an object path or X Y");
                        break;
                    }
                case "drag":
                    {
                        var a = Words(rest, n);
                        if (a.Count != 2) throw new ScriptException(n, "drag takes two object paths");
                        list.Add(new Step(n, verb, a));
                        break;
                    }
                case "key":
                    if (Input.ParseKey(rest) == Key.None) throw new ScriptException(n, "unknown key '" + rest + "'");
                    list.Add(new Step(n, verb, [rest]));
                    break;
                case "wait":
                    if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 3600)
                        throw new ScriptException(n, "wait takes seconds from 0 to 3600");
                    list.Add(new Step(n, verb, [rest]));
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw new ScriptException(n, "screenshot needs a file name");
                    list.Add(new Step(n, verb, [rest.Trim('"')]));
                    break;
                case "expect":
                case "expect-missing":
                    {
                        var a = Words(rest, n);
                        if (a.Count == 2 && IsLimit(a[1])) list.Add(new Step(n, verb, a));
                        else if (a.Count == 1) list.Add(new Step(n, verb, a));
                        else throw new ScriptException(n, verb + " takes one object path and a limit of 0 to 3600 seconds");
                        break;
                    }
                case "expect-text":
                    {
                        var a = Words(rest, n);
                        if (a.Count == 3 && IsLimit(a[2])) list.Add(new Step(n, verb, a));
                        else if (a.Count == 2) list.Add(new Step(n, verb, a));
                        else throw new ScriptException(n, "expect-text takes an object path, a text and a limit of 0 to 3600 seconds");
                        break;
                    }
                case "wait-file":
                    {
                        var a = Words(rest, n);
                        if (a.Count != 2 || a[0].Length == 0 || !IsLimit(a[1])) throw new ScriptException(n, "wait-file takes a file and a limit of 0 to 3600 seconds");
                        list.Add(new Step(n, verb, a));
                        break;
                    }
                case "print":
                case "text":
                    {
                        var a = Words(rest, n);
                        if (a.Count != 1) throw new ScriptException(n, verb + " takes one object path");
                        list.Add(new Step(n, verb, a));
                        break;
                    }
                case "link":
                    {
                        var a = Words(rest, n);
                        if (a.Count != 1 || a[0].Length == 0) throw new ScriptException(n, "link takes one URL");
                        list.Add(new Step(n, verb, a));
                        break;
                    }
                case "push":
                    if (!IsJsonObject(rest)) throw new ScriptException(n, "push takes a JSON object of the message's data");
                    list.Add(new Step(n, verb, [rest]));
                    break;
                case "quit":
                    if (rest.Length > 0) throw new ScriptException(n, "quit takes nothing");
                    list.Add(new Step(n, verb, []));
                    break;
                default:
                    throw new ScriptException(n, "unknown step '" + verb + "'");
            }
        }
        return new Script(list);
    }

    static bool IsJsonObject(string s)
    {
        if (s.Length == 0) return false;
        try { return System.Text.Json.Nodes.JsonNode.Parse(s) is System.Text.Json.Nodes.JsonObject; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    static bool IsLimit(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 3600;

    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    static List<string> Words(string s, int line)
    {
        var words = new List<string>();
        var i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (s[i] == '"')
            {
                var end = s.IndexOf('"', i + 1);
                if (end < 0) throw new ScriptException(line, "a quote is not closed");
                words.Add(s[(i + 1)..end]);
                i = end + 1;
            }
            else
            {
                var sb = new StringBuilder();
                while (i < s.Length && !char.IsWhiteSpace(s[i])) sb.Append(s[i++]);
                words.Add(sb.ToString());
            }
        }
        return words;
    }

    void Fail(Step st, string message)
    {
        Error = "line " + st.Line + ": " + message;
        Debug.LogError("Script " + Error);
        IsDone = true;
    }

    /// <summary>An active object by its path from a root, or by a bare name (the front one of that name).</summary>
    static GameObject? Live(string path)
    {
        var slash = path.IndexOf('/');
        if (slash < 0) return FrontObjects.Find(path, activeOnly: true);
        var go = GameObject.Find(path, true);
        if (go == null && FrontObjects.Find(path[..slash], activeOnly: true) is { } start) go = start.Find(path[(slash + 1)..]);
        return go != null && go.ActiveInHierarchy ? go : null;
    }

    /// <summary>The limit of a step that waits for an object: its own when given, else <see cref="FindTimeout"/>.</summary>
    static double Limit(Step st, int at = 1) =>
        st.Args.Count > at ? double.Parse(st.Args[at], CultureInfo.InvariantCulture) : FindTimeout;

    /// <summary>The text an object shows (its own or its first child's, line breaks as spaces); null without one.</summary>
    static string? Shown(GameObject? go)
    {
        var t = go == null ? null : go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>();
        return t?.Value.Replace("\n", " ");
    }

    /// <summary>A live object that the last frame painted where it is now (so a click lands on it).</summary>
    static GameObject? Ready(string path)
    {
        var go = Live(path);
        var rt = RectTransform.Find(go);
        return go != null && (rt == null || UiSystem.IsSettled(rt)) ? go : null;
    }

    /// <summary>Runs the steps due before this frame. The end of the script quits the program.</summary>
    public void Tick()
    {
        if (IsDone) return;
        var guard = 0;
        while (index < steps.Count && guard++ < 64)
        {
            var st = steps[index];
            if (phaseStart < 0)
            {
                phaseStart = Time.UnscaledTime;
                Debug.Log("Script line " + st.Line + ": " + st.Verb + (st.Args.Count > 0 ? " " + string.Join(" ", st.Args) : ""));
            }
            if (!Run(st)) return; // continues next frame
            if (IsDone) return;
            index++;
            phase = 0;
            phaseStart = -1;
            if (st.Verb is "click" or "click-at" or "key" or "type" or "screenshot" or "link" or "push") return; // one frame to take effect
        }
        if (index >= steps.Count)
        {
            IsDone = true;
            Application.Quit();
        }
    }

    /// <summary>"PATH x X y Y w W h H": the rectangle's top left corner and size in screen pixels.</summary>
    public static string Describe(string path, Rect r)
    {
        static string N(float v) => MathF.Round(v, 1).ToString("0.#", CultureInfo.InvariantCulture);
        return path + " x " + N(r.X) + " y " + N(r.Y) + " w " + N(r.Width) + " h " + N(r.Height);
    }

    /// <summary>True when the step is finished.</summary>
    bool Run(Step st)
    {
        var waited = Time.UnscaledTime - phaseStart;
        switch (st.Verb)
        {
            case "click":
                {
                    var go = Ready(st.Args[0]);
                    if (go == null)
                    {
                        if (waited < FindTimeout) return false;
                        Fail(st, "no active object '" + st.Args[0] + "'");
                        return true;
                    }
                    var rt = RectTransform.Find(go);
                    if (rt == null) { Fail(st, "object '" + st.Args[0] + "' has no rectangle"); return true; }
                    var c = rt.ScreenCenter;
                    Input.Click(c.X, c.Y);
                    return true;
                }
            case "click-at":
                Input.Click(float.Parse(st.Args[0], CultureInfo.InvariantCulture), float.Parse(st.Args[1], CultureInfo.InvariantCulture));
                return true;
            case "drag":
                {
                    if (phase == 0)
                    {
                        GameObject? a = Ready(st.Args[0]), b = Ready(st.Args[1]);
                        if (a == null || b == null)
                        {
                            if (waited < FindTimeout) return false;
                            Fail(st, "no active object '" + (a == null ? st.Args[0] : st.Args[1]) + "'");
                            return true;
                        }
                        var ra = RectTransform.Find(a);
                        var rb = RectTransform.Find(b);
                        if (ra == null || rb == null) { Fail(st, "an object of the drag has no rectangle"); return true; }
                        dragFrom = ra.ScreenCenter; dragTo = rb.ScreenCenter;
                        Input.PointerMove(dragFrom.X, dragFrom.Y);
                        Input.PointerDown(dragFrom.X, dragFrom.Y);
                        phase = 1;
                        return false;
                    }
                    if (phase <= DragFrames)
                    {
                        var p = Vector2.Lerp(dragFrom, dragTo, phase / (float)DragFrames);
                        Input.PointerMove(p.X, p.Y);
                        phase++;
                        return false;
                    }
                    Input.PointerUp(dragTo.X, dragTo.Y);
                    return true;
                }
            case "key":
                Input.PressKey(Input.ParseKey(st.Args[0]));
                return true;
            case "type":
                Input.Type(st.Args[0]);
                return true;
            case "wait":
                return waited >= double.Parse(st.Args[0], CultureInfo.InvariantCulture) - 1e-9;
            case "screenshot":
                PendingScreenshot = st.Args[0];
                return true;
            case "expect":
                if (Live(st.Args[0]) != null) return true;
                if (waited < Limit(st)) return false;
                Fail(st, "expected object '" + st.Args[0] + "' is not there");
                return true;
            case "expect-missing":
                if (Live(st.Args[0]) == null) { Debug.Log("Script line " + st.Line + ": '" + st.Args[0] + "' is gone"); return true; }
                if (waited < Limit(st)) return false;
                Fail(st, "object '" + st.Args[0] + "' is still there");
                return true;
            case "print":
                {
                    var go = Ready(st.Args[0]);
                    if (go == null)
                    {
                        if (waited < FindTimeout) return false;
                        Fail(st, "no active object '" + st.Args[0] + "'");
                        return true;
                    }
                    if (RectTransform.Find(go) is not { } rt) { Fail(st, "object '" + st.Args[0] + "' has no rectangle"); return true; }
                    var line = Describe(st.Args[0], rt.ScreenRect);
                    Output.WriteLine(line);
                    Output.Flush();
                    Debug.Log("Script line " + st.Line + ": " + line);
                    return true;
                }
            case "text":
                {
                    var go = Live(st.Args[0]);
                    var shown = Shown(go);
                    if (shown == null)
                    {
                        if (waited < FindTimeout) return false;
                        Fail(st, go == null ? "no active object '" + st.Args[0] + "'" : "object '" + st.Args[0] + "' shows no text");
                        return true;
                    }
                    var line = st.Args[0] + ": " + shown;
                    Output.WriteLine(line);
                    Output.Flush();
                    Debug.Log("Script line " + st.Line + ": " + line);
                    return true;
                }
            case "expect-text":
                {
                    var shown = Shown(Live(st.Args[0]));
                    if (shown == st.Args[1])
                    {
                        Debug.Log("Script line " + st.Line + ": '" + st.Args[0] + "' shows '" + shown + "'");
                        return true;
                    }
                    if (waited < Limit(st, 2)) return false;
                    Fail(st, "object '" + st.Args[0] + "' shows " + (shown == null ? "nothing" : "'" + shown + "'") + ", not '" + st.Args[1] + "'");
                    return true;
                }
            case "wait-file":
                if (File.Exists(st.Args[0])) return true;
                if (waited < Limit(st)) return false;
                Fail(st, "no file '" + st.Args[0] + "'");
                return true;
            case "link":
                AppInbox.Link(st.Args[0], FindTimeout);
                return true;
            case "push":
                AppInbox.Push(st.Args[0], FindTimeout);
                return true;
            case "quit":
                IsDone = true;
                Application.Quit();
                return true;
        }
        return true;
    }
}
