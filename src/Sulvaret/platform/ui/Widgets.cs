using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>A list of listeners; a listener that throws is logged and the others still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[]? snapshot;

    public void AddListener(Action a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action a) { listeners.Remove(a); snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    public void Invoke()
    {
        snapshot ??= listeners.ToArray();
        foreach (var a in snapshot)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e, "UI listener"); }
        }
    }
}

/// <summary>A list of listeners of one value.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[]? snapshot;

    public void AddListener(Action<T> a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action<T> a) { listeners.Remove(a); snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int Count => listeners.Count;

    public void Invoke(T value)
    {
        snapshot ??= listeners.ToArray();
        foreach (var a in snapshot)
        {
            try { a(value); } catch (Exception e) { Debug.LogException(e, "UI listener"); }
        }
    }
}

/// <summary>A control: reacts only while interactable (itself and every canvas group above it);
/// tints its target graphic while pressed or disabled.</summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color32 PressedTint = new(200, 200, 200);
    public static readonly Color32 DisabledTint = new(200, 200, 200, 128);

    bool interactable = true;
    bool pressed;

    public bool Interactable { get => interactable; set { interactable = value; RefreshTint(); } }

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void Start() => RefreshTint();

    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var g = RectTransform.Find(o)?.group;
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    void RefreshTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsAlive || IsInteractable() ? (pressed ? PressedTint : Color32.White) : DisabledTint;
    }

    public virtual void OnPointerDown(PointerEventData e) { pressed = IsInteractable(); RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; RefreshTint(); }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        var want = IsInteractable() ? (pressed ? PressedTint : Color32.White) : DisabledTint;
        if (TargetGraphic.StateTint != want) TargetGraphic.StateTint = want;
    }
}

/// <summary>A button: a click while interactable runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>What a click does, without the pointer (scripts and tests).</summary>
    public void Press() { if (IsInteractable()) OnClick.Invoke(); }
}

/// <summary>A switch: a click flips <see cref="IsOn"/>; the check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set { if (value == isOn) return; isOn = value; Show(); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; Show(); }

    void Show() { if (Graphic != null) Graphic.Enabled = isOn; }

    protected internal override void Start() { base.Start(); Show(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}

public enum LineType { SingleLine, MultiLine }

/// <summary>
/// A text input. A press selects it (it then hears typed text and keys); typing inserts at the
/// caret (any Unicode text: accents, ñ), Backspace and Delete remove, arrows, Home and End move the
/// caret; Enter on a single line, Escape or selecting something else ends the edit.
/// </summary>
public sealed class InputField : Selectable, IKeyboardHandler, ISelectHandler, IDeselectHandler, IPointerClickHandler
{
    string text = "";
    int caret;

    /// <summary>The child text that shows the value (markup shown as typed).</summary>
    public Text? TextComponent { get; set; }
    /// <summary>Shown while the value is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public LineType LineType { get; set; }
    public bool ReadOnly { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();
    public UiEvent<string> OnSelect { get; } = new();
    public UiEvent<string> OnDeselect { get; } = new();

    public bool IsFocused => EventSystem.CurrentSelected == GameObject;

    public int CaretPosition { get => caret; set => caret = Math.Clamp(value, 0, text.Length); }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == text) return;
            text = value;
            caret = Math.Min(caret, text.Length);
            Show();
            OnValueChanged.Invoke(text);
        }
    }

    public void SetTextWithoutNotify(string value) { text = value ?? ""; caret = Math.Min(caret, text.Length); Show(); }

    float scroll, textBaseX;
    bool baseTaken;

    protected internal override void Start() { base.Start(); Show(); }

    /// <summary>Where the caret stands in the text's own layout (x, y of its top from the text's top left; canvas units).</summary>
    internal void CaretBox(out float x, out float y, out float size)
    {
        var t = TextComponent!;
        var glyphs = t.Glyphs;
        x = 0; y = 0; size = t.FontSize;
        for (var i = 0; i < glyphs.Length; i++)
        {
            if (glyphs[i].SourceIndex >= caret) { x = glyphs[i].X; y = glyphs[i].Y; size = glyphs[i].Size; return; }
        }
        if (glyphs.Length > 0) { var g = glyphs[^1]; x = g.X + g.Advance; y = g.Y; size = g.Size; return; }
        // Empty: where the first character would go.
        var r = t.RectTransform.Rect;
        var col = (int)t.Alignment % 3;
        var row = (int)t.Alignment / 3;
        var lh = FontMetrics.Current.LineHeight(size);
        x = col == 0 ? 0 : col == 1 ? r.Width * 0.5f : r.Width;
        y = row == 0 ? 0 : row == 1 ? (r.Height - lh) * 0.5f : r.Height - lh;
    }

    /// <summary>A single line longer than its box slides sideways so the caret stays in view.</summary>
    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (TextComponent == null || LineType != LineType.SingleLine || !TextComponent.IsAlive) return;
        var trt = TextComponent.RectTransform;
        if (!baseTaken) { textBaseX = trt.AnchoredPosition.X; baseTaken = true; }
        var want = 0f;
        if (IsFocused)
        {
            CaretBox(out var x, out _, out _);
            var width = trt.Rect.Width;
            want = scroll;
            if (x - want > width) want = x - width;
            if (x - want < 0) want = x;
            want = Math.Max(0, want);
        }
        if (want == scroll) return;
        scroll = want;
        trt.AnchoredPosition = new Vector2(textBaseX - scroll, trt.AnchoredPosition.Y);
    }

    void Show()
    {
        if (TextComponent != null) { TextComponent.RichText = false; TextComponent.Value = text; }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0;
    }

    /// <summary>Selects the field from code.</summary>
    public void ActivateInputField() { if (IsInteractable()) EventSystem.SetSelected(GameObject); }

    public void DeactivateInputField() { if (IsFocused) EventSystem.SetSelected(null); }

    public void OnPointerClick(PointerEventData e) { }

    void ISelectHandler.OnSelect()
    {
        if (!IsInteractable()) { EventSystem.SetSelected(null); return; }
        caret = text.Length;
        OnSelect.Invoke(text);
    }

    void IDeselectHandler.OnDeselect()
    {
        OnEndEdit.Invoke(text);
        OnDeselect.Invoke(text);
    }

    public void OnText(string typed)
    {
        if (ReadOnly || !IsInteractable()) return;
        var sb = new System.Text.StringBuilder(text.Length + typed.Length);
        sb.Append(text, 0, caret);
        var added = 0;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (c == '\n' || c == '\r') { if (LineType == LineType.MultiLine) { } else continue; }
            else if (char.IsControl(c)) continue;
            var len = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
            if (char.IsSurrogate(c) && len == 1) continue; // a lone half of a pair is not text
            if (CharacterLimit > 0 && text.Length + added + len > CharacterLimit) break;
            sb.Append(typed, i, len);
            added += len;
            i += len - 1;
        }
        if (added == 0) return;
        sb.Append(text, caret, text.Length - caret);
        text = sb.ToString();
        caret += added;
        Show();
        OnValueChanged.Invoke(text);
    }

    public void OnKey(Key key)
    {
        switch (key)
        {
            case Key.Backspace when !ReadOnly && caret > 0:
                {
                    var n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
                    text = text.Remove(caret - n, n); caret -= n; Show(); OnValueChanged.Invoke(text);
                    break;
                }
            case Key.Delete when !ReadOnly && caret < text.Length:
                {
                    var n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) && char.IsLowSurrogate(text[caret + 1]) ? 2 : 1;
                    text = text.Remove(caret, n); Show(); OnValueChanged.Invoke(text);
                    break;
                }
            case Key.Left when caret > 0: caret -= caret >= 2 && char.IsLowSurrogate(text[caret - 1]) ? 2 : 1; break;
            case Key.Right when caret < text.Length: caret += char.IsHighSurrogate(text[caret]) && caret + 1 < text.Length ? 2 : 1; break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
            case Key.Enter:
                if (LineType == LineType.MultiLine) OnText("\n");
                else DeactivateInputField();
                break;
            case Key.Escape: DeactivateInputField(); break;
        }
    }
}

/// <summary>Sizes an object asks of its layout group; a negative value means "not set".</summary>
public sealed class LayoutElement : UiBehaviour
{
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    public bool IgnoreLayout { get; set; }

    public Vector2 FlexibleSize
    {
        get => new(FlexibleWidth, FlexibleHeight);
        set { FlexibleWidth = value.X; FlexibleHeight = value.Y; }
    }
}

public enum LayoutAlignment { Start, Center, End }

/// <summary>
/// Places the active children one after another along an axis (top to bottom, or left to right),
/// with padding and spacing. With <see cref="ChildControlMain"/> it sizes them along the axis:
/// their preferred sizes (a layout element, a text's height, a nested group, else their current
/// size), and the room left over shared by their flexible sizes; with
/// <see cref="ChildControlCross"/> they take the full cross size. <see cref="FitContent"/> makes the
/// group as long as its children need (a scroll view's content).
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    protected abstract bool Vertical { get; }

    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float Spacing { get; set; }
    public bool ChildControlMain { get; set; } = true;
    public bool ChildControlCross { get; set; } = true;
    public bool ChildForceExpand { get; set; }
    public LayoutAlignment Alignment { get; set; }
    public bool FitContent { get; set; }

    public LayoutGroup Padding(float all) { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = all; return this; }

    float MainPad => Vertical ? PaddingTop + PaddingBottom : PaddingLeft + PaddingRight;

    /// <summary>The length the children need along the axis, given the group's cross size.</summary>
    internal float PreferredMain(float crossSize)
    {
        var total = MainPad;
        var n = 0;
        var children = GameObject.Children;
        var childCross = crossSize - (Vertical ? PaddingLeft + PaddingRight : PaddingTop + PaddingBottom);
        for (var i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt == null) continue;
            Sizes(rt, childCross, out _, out var pref, out _);
            total += pref;
            n++;
        }
        if (n > 1) total += Spacing * (n - 1);
        return total;
    }

    RectTransform? Child(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf || go.Tag is not RectTransform rt) return null;
        if (rt.layoutElement is { } le && le.IgnoreLayout && le.IsActiveAndEnabled) return null;
        return rt;
    }

    void Sizes(RectTransform rt, float crossSize, out float min, out float pref, out float flex)
    {
        var le = rt.layoutElement != null && rt.layoutElement.IsActiveAndEnabled ? rt.layoutElement : null;
        min = Math.Max(0, le == null ? 0 : Vertical ? le.MinHeight : le.MinWidth);
        var p = le == null ? -1 : Vertical ? le.PreferredHeight : le.PreferredWidth;
        if (p < 0)
        {
            var cross = ChildControlCross ? crossSize : Vertical ? rt.SizeDelta.X : rt.SizeDelta.Y;
            if (rt.layoutGroup is { } g && g.IsActiveAndEnabled && g.Vertical == Vertical) p = g.PreferredMain(cross);
            else if (rt.graphic is Text t && t.IsActiveAndEnabled) p = Vertical ? t.PreferredHeightFor(cross) : t.PreferredWidth;
            else p = Vertical ? rt.SizeDelta.Y : rt.SizeDelta.X;
        }
        pref = Math.Max(min, p);
        var f = le == null ? -1 : Vertical ? le.FlexibleHeight : le.FlexibleWidth;
        flex = f >= 0 ? f : ChildForceExpand ? 1 : 0;
    }

    /// <summary>Lays the children out inside the group's rectangle (own space, origin at the pivot).</summary>
    internal void Arrange(Rect r)
    {
        var children = GameObject.Children;
        var crossSize = Vertical ? r.Width - PaddingLeft - PaddingRight : r.Height - PaddingTop - PaddingBottom;
        var mainSize = (Vertical ? r.Height : r.Width) - MainPad;
        int n = 0;
        float sumPref = 0, sumMin = 0, sumFlex = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt == null) continue;
            Sizes(rt, crossSize, out var mn, out var pf, out var fx);
            sumPref += pf; sumMin += mn; sumFlex += fx; n++;
        }
        if (n == 0) return;
        var avail = mainSize - Spacing * (n - 1);
        var extra = avail - sumPref;
        var used = 0f;
        float lead = 0;
        if (ChildControlMain && extra > 0 && sumFlex > 0) used = avail;
        else
        {
            used = sumPref;
            if (extra > 0) lead = Alignment == LayoutAlignment.Center ? extra * 0.5f : Alignment == LayoutAlignment.End ? extra : 0;
        }
        var pos = lead;
        for (var i = 0; i < children.Count; i++)
        {
            var rt = Child(children[i]);
            if (rt == null) continue;
            Sizes(rt, crossSize, out var mn, out var pf, out var fx);
            float len;
            if (!ChildControlMain) len = Vertical ? rt.SizeDelta.Y : rt.SizeDelta.X;
            else if (extra >= 0) len = pf + (sumFlex > 0 ? extra * fx / sumFlex : 0);
            else len = sumPref > sumMin ? mn + (pf - mn) * Math.Max(0, (avail - sumMin) / (sumPref - sumMin)) : mn;
            var cross = ChildControlCross ? crossSize : Vertical ? rt.SizeDelta.X : rt.SizeDelta.Y;
            var crossOff = ChildControlCross ? 0 : (crossSize - cross) * (Alignment == LayoutAlignment.Center ? 0.5f : Alignment == LayoutAlignment.End ? 1 : 0);
            // Children are anchored at the group's top left; positions count from there.
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            if (Vertical)
            {
                rt.SizeDelta = new(cross, len);
                rt.AnchoredPosition = new(PaddingLeft + crossOff + rt.Pivot.X * cross, -(PaddingTop + pos + (1 - rt.Pivot.Y) * len));
            }
            else
            {
                rt.SizeDelta = new(len, cross);
                rt.AnchoredPosition = new(PaddingLeft + pos + rt.Pivot.X * len, -(PaddingTop + crossOff + (1 - rt.Pivot.Y) * cross));
            }
            pos += len + Spacing;
        }
        _ = used;
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup { protected override bool Vertical => true; }
public sealed class HorizontalLayoutGroup : LayoutGroup { protected override bool Vertical => false; }

/// <summary>
/// A scroll view: its content (anchored at the top of the viewport) moves by drags, the wheel and
/// a short glide after a drag, kept within its ends.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    float velocity;
    bool dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 80f;
    public UiEvent<float> OnValueChanged { get; } = new();

    RectTransform View => Viewport ?? RectTransform;

    /// <summary>How far the content can move (canvas units).</summary>
    public float ScrollRange => Content == null ? 0 : Math.Max(0, Content.Height - View.Height);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get { var range = ScrollRange; return range <= 0 ? 1 : 1 - Math.Clamp(Content!.AnchoredPosition.Y / range, 0, 1); }
        set { if (Content != null) SetOffset((1 - Math.Clamp(value, 0, 1)) * ScrollRange); }
    }

    void SetOffset(float y)
    {
        if (Content == null) return;
        y = Math.Clamp(y, 0, ScrollRange);
        var p = Content.AnchoredPosition;
        if (p.Y == y) return;
        Content.AnchoredPosition = new(p.X, y);
        OnValueChanged.Invoke(VerticalNormalizedPosition);
    }

    float UnitsPerPixel()
    {
        View.Compute(out _, out var m);
        var s = m.ScaleY;
        return s > 0 ? 1 / s : 1;
    }

    public void OnBeginDrag(PointerEventData e) { dragging = true; velocity = 0; }

    public void OnDrag(PointerEventData e)
    {
        if (!Vertical || Content == null) return;
        var dy = e.Delta.Y * UnitsPerPixel(); // screen y down = content moves down = offset decreases
        SetOffset(Content.AnchoredPosition.Y - dy);
        var dt = Math.Max(Time.UnscaledDeltaTime, 1e-3f);
        velocity = -dy / dt;
    }

    public void OnEndDrag(PointerEventData e) { dragging = false; if (!Inertia) velocity = 0; }

    public void OnScroll(PointerEventData e, float amount)
    {
        if (!Vertical || Content == null) return;
        velocity = 0;
        SetOffset(Content.AnchoredPosition.Y - amount * ScrollSensitivity);
    }

    protected internal override void Update()
    {
        if (dragging || velocity == 0 || Content == null) return;
        var dt = Time.UnscaledDeltaTime;
        SetOffset(Content.AnchoredPosition.Y + velocity * dt);
        velocity *= MathF.Pow(DecelerationRate, dt);
        if (Math.Abs(velocity) < 1f || Content.AnchoredPosition.Y <= 0 || Content.AnchoredPosition.Y >= ScrollRange) velocity = 0;
    }
}
