using System.Numerics;

namespace Sulvaret.Platform;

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
