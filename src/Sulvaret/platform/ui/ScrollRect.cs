using System.Numerics;

namespace Sulvaret.Platform;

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
