using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>Where in its parent a rectangle is anchored: an edge's middle, a corner or the centre.</summary>
public enum Edge { Centre, Top, Bottom, Left, Right, TopLeft, TopRight, BottomLeft, BottomRight }

/// <summary>Insets from the four sides of a rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Bottom, float Right, float Top)
{
    public Padding(float all) : this(all, all, all, all) { }

    public static Padding Symmetric(float horizontal, float vertical) => new(horizontal, vertical, horizontal, vertical);
}

/// <summary>
/// Layout helpers for builders: fill the parent, anchor to an edge, a corner or the centre with a
/// margin, and stack children in columns and rows with padding and spacing, so a screen states how
/// its parts relate instead of each part's position. They place once, when the screen is built
/// (a <see cref="VerticalLayoutGroup"/> is the one that follows a changing list).
/// </summary>
public static class Layout
{
    /// <summary>Fills the parent, inset by the same amount on every side.</summary>
    public static RectTransform Fill(this RectTransform rt, float inset = 0) => rt.Stretch(inset, inset, inset, inset);

    /// <summary>Fills the parent, inset by the padding.</summary>
    public static RectTransform Fill(this RectTransform rt, Padding inset) => rt.Stretch(inset.Left, inset.Bottom, inset.Right, inset.Top);

    /// <summary>The anchor point of an edge, a corner or the centre (fractions of the parent, y upwards).</summary>
    public static Vector2 PointOf(Edge edge) => edge switch
    {
        Edge.Top => new(0.5f, 1),
        Edge.Bottom => new(0.5f, 0),
        Edge.Left => new(0, 0.5f),
        Edge.Right => new(1, 0.5f),
        Edge.TopLeft => new(0, 1),
        Edge.TopRight => new(1, 1),
        Edge.BottomLeft => new(0, 0),
        Edge.BottomRight => new(1, 0),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>
    /// Anchors a rectangle of a size to an edge, a corner or the centre of its parent, its own matching
    /// point on the parent's: <paramref name="marginX"/> and <paramref name="marginY"/> keep it that far
    /// inside from the edges it touches (at the centre, or along an edge, they move it right and up).
    /// </summary>
    public static RectTransform Anchor(this RectTransform rt, Edge edge, float width, float height, float marginX = 0, float marginY = 0)
    {
        var p = PointOf(edge);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = p;
        rt.SizeDelta = new(width, height);
        rt.AnchoredPosition = new(Inward(p.X, marginX), Inward(p.Y, marginY));
        return rt;
    }

    // At the far side (1) a margin points back inside; at the near side (0) and the middle it points forward.
    static float Inward(float side, float margin) => side >= 1 ? -margin : margin;

    /// <summary>
    /// Spans the whole width (top, bottom) or height (left, right) of the parent along one edge, with a
    /// thickness across it.
    /// </summary>
    public static RectTransform Band(this RectTransform rt, Edge edge, float thickness)
    {
        var p = PointOf(edge);
        var alongX = edge is Edge.Top or Edge.Bottom;
        if (!alongX && edge is not (Edge.Left or Edge.Right)) throw new ArgumentException("a band lies along one edge", nameof(edge));
        rt.AnchorMin = alongX ? new(0, p.Y) : new(p.X, 0);
        rt.AnchorMax = alongX ? new(1, p.Y) : new(p.X, 1);
        rt.Pivot = p;
        rt.SizeDelta = alongX ? new(0, thickness) : new(thickness, 0);
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    /// <summary>A column down from the parent's top edge: items centred across it, the first <paramref name="padding"/>.Top below the edge.</summary>
    public static LayoutStack Column(Padding padding = default, float spacing = 0) => new(true, padding, spacing);

    /// <summary>A row rightwards from the parent's left edge: items centred across it, the first <paramref name="padding"/>.Left from the edge.</summary>
    public static LayoutStack Row(Padding padding = default, float spacing = 0) => new(false, padding, spacing);
}

/// <summary>
/// Places items one after the other in a column (downwards) or a row (rightwards) inside their
/// parent: each item at its size, <see cref="Spacing"/> between items, or a gap of its own.
/// Across the stack, items sit on the parent's middle line moved by the padding's difference.
/// </summary>
public sealed class LayoutStack
{
    readonly bool vertical;
    readonly Padding padding;
    int count;

    /// <summary>Where the next item begins, measured from the starting edge.</summary>
    public float Cursor { get; private set; }
    public float Spacing { get; }

    internal LayoutStack(bool vertical, Padding padding, float spacing)
    {
        this.vertical = vertical;
        this.padding = padding;
        Spacing = spacing;
        Cursor = vertical ? padding.Top : padding.Left;
    }

    /// <summary>Adds an item after the last one, <see cref="Spacing"/> after it (or <paramref name="gap"/> when given).</summary>
    public LayoutStack Add(RectTransform item, float width, float height, float? gap = null)
    {
        if (count > 0) Cursor += gap ?? Spacing;
        else if (gap is { } first) Cursor += first;
        count++;
        if (vertical)
        {
            item.AnchorMin = item.AnchorMax = item.Pivot = new(0.5f, 1);
            item.SizeDelta = new(width, height);
            item.AnchoredPosition = new((padding.Left - padding.Right) * 0.5f, -Cursor);
            Cursor += height;
        }
        else
        {
            item.AnchorMin = item.AnchorMax = item.Pivot = new(0, 0.5f);
            item.SizeDelta = new(width, height);
            item.AnchoredPosition = new(Cursor, (padding.Bottom - padding.Top) * 0.5f);
            Cursor += width;
        }
        return this;
    }

    /// <summary>Adds an item by its component's rectangle.</summary>
    public LayoutStack Add(UiBehaviour item, float width, float height, float? gap = null) => Add(item.RectTransform, width, height, gap);

    /// <summary>The length the items take with the padding at both ends (to size the parent to fit).</summary>
    public float Length => Cursor + (vertical ? padding.Bottom : padding.Right);
}
