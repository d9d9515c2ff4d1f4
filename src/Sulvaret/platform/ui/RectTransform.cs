using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>
/// The rectangle of a UI object, relative to its parent's rectangle: anchors (fractions of the
/// parent, y upwards), a pivot (fraction of its own size), the pivot's position relative to the
/// anchors, the size beyond the anchors' span, a scale and a rotation in degrees. An object gets
/// one when it gets its first UI component; it is kept in the object's <see cref="GameObject.Tag"/>.
/// </summary>
public sealed class RectTransform : Component
{
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal Mask? mask;
    internal Canvas? canvas;
    internal LayoutGroup? layoutGroup;
    internal LayoutElement? layoutElement;
    internal InputField? inputField;

    // Written by the frame's layout pass.
    internal Rect rect;
    internal Affine screenMatrix;
    internal long layoutFrame = -1;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 LocalScale { get; set; } = Vector2.One;
    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    /// <summary>The object's rectangle, or a new one when it has none yet.</summary>
    public static RectTransform Of(GameObject go) => go.Tag as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>The object's rectangle when it has one.</summary>
    public static RectTransform? Find(GameObject? go) => go?.Tag as RectTransform;

    protected internal override void Awake()
    {
        if (GameObject.Tag is RectTransform other && other != this)
        {
            Debug.LogWarning("Object " + GameObject.Name + " already has a rectangle; the second one is ignored");
            return;
        }
        GameObject.Tag = this;
        foreach (var c in GameObject.Components) if (c is UiBehaviour u) Attach(u);
    }

    protected internal override void OnDestroy()
    {
        if (GameObject.Tag == this) GameObject.Tag = null;
    }

    internal void Attach(UiBehaviour c)
    {
        switch (c)
        {
            case Graphic g:
                if (graphic != null && graphic != g && !graphic.IsDestroyed)
                    Debug.LogWarning("Object " + GameObject.Name + " already has a graphic; " + g.GetType().Name + " is not drawn");
                else graphic = g;
                break;
            case CanvasGroup cg: group ??= cg; break;
            case Canvas cv: canvas ??= cv; break;
            case LayoutGroup lg: layoutGroup ??= lg; break;
            case LayoutElement le: layoutElement ??= le; break;
        }
        if (c is Mask m) mask ??= m;
        if (c is InputField f) inputField ??= f;
    }

    internal void Detach(UiBehaviour c)
    {
        if (graphic == c) graphic = null;
        if (group == c) group = null;
        if (canvas == c) canvas = null;
        if (layoutGroup == c) layoutGroup = null;
        if (layoutElement == c) layoutElement = null;
        if (mask == c) mask = null;
        if (inputField == c) inputField = null;
    }

    public RectTransform? Parent => ParentOf(GameObject);

    internal static RectTransform? ParentOf(GameObject go)
    {
        for (var p = go.Parent; p != null; p = p.Parent)
            if (p.Tag is RectTransform r && !r.IsDestroyed) return r;
        return null;
    }

    // ---- building helpers ----

    /// <summary>Fills the parent (anchors 0..1, no size beyond them), with optional insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One;
        SizeDelta = new(-(left + right), -(bottom + top));
        Pivot = new(0.5f, 0.5f);
        AnchoredPosition = new((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors at one point of the parent (x, y fractions; y upwards), with a size and an offset.</summary>
    public RectTransform Place(float anchorX, float anchorY, float width, float height, float x = 0, float y = 0)
    {
        AnchorMin = AnchorMax = new(anchorX, anchorY);
        SizeDelta = new(width, height);
        AnchoredPosition = new(x, y);
        return this;
    }

    // ---- geometry ----

    /// <summary>The rectangle in its own space (origin at the pivot) as of now.</summary>
    public Rect Rect { get { Compute(out var r, out _); return r; } }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Computes the rectangle and its transform to screen pixels from the current values up the tree.</summary>
    internal bool Compute(out Rect r, out Affine toScreen)
    {
        var parent = Parent;
        if (parent == null)
        {
            if (canvas != null && !canvas.IsDestroyed)
            {
                canvas.RootFrame(out r, out toScreen);
                return true;
            }
            // Not under a canvas: measured against the screen in canvas units of scale 1.
            LocalFrame(new Rect(0, 0, Screen.Width, Screen.Height), out r, out var local);
            toScreen = Canvas.FlipMatrix(1f).Then(local);
            return false;
        }
        var ok = parent.Compute(out var pr, out var pm);
        LocalFrame(pr, out r, out var m);
        toScreen = pm.Then(m);
        return ok;
    }

    /// <summary>Own rectangle and the transform from own space to the parent's space, given the parent's rectangle.</summary>
    internal void LocalFrame(Rect parentRect, out Rect r, out Affine local)
    {
        var ax0 = parentRect.X + AnchorMin.X * parentRect.Width;
        var ax1 = parentRect.X + AnchorMax.X * parentRect.Width;
        var ay0 = parentRect.Y + AnchorMin.Y * parentRect.Height;
        var ay1 = parentRect.Y + AnchorMax.Y * parentRect.Height;
        var w = ax1 - ax0 + SizeDelta.X;
        var h = ay1 - ay0 + SizeDelta.Y;
        var px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        var py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        r = new Rect(-Pivot.X * w, -Pivot.Y * h, w, h);
        local = Affine.Trs(new Vector2(px, py), Rotation, LocalScale);
    }

    /// <summary>Width this object gets from its parent's current rectangle.</summary>
    internal float WidthIn(Rect parentRect) => (AnchorMax.X - AnchorMin.X) * parentRect.Width + SizeDelta.X;

    /// <summary>The four corners on screen (pixels, y downwards): bottom left, top left, top right, bottom right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        Compute(out var r, out var m);
        corners[0] = m.Apply(new(r.X, r.Y));
        corners[1] = m.Apply(new(r.X, r.YMax));
        corners[2] = m.Apply(new(r.XMax, r.YMax));
        corners[3] = m.Apply(new(r.XMax, r.Y));
    }

    /// <summary>The smallest screen rectangle around the object (pixels, y downwards).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    public Vector2 ScreenCenter => ScreenRect.Center;

    internal static Rect Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < c.Length; i++)
        {
            x0 = Math.Min(x0, c[i].X); x1 = Math.Max(x1, c[i].X);
            y0 = Math.Min(y0, c[i].Y); y1 = Math.Max(y1, c[i].Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>A screen point in this object's own space (origin at the pivot, y upwards).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Compute(out _, out var m);
        if (!m.TryInvert(out var inv)) { local = default; return false; }
        local = inv.Apply(screen);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        Compute(out var r, out var m);
        return m.TryInvert(out var inv) && r.Contains(inv.Apply(screen));
    }

    /// <summary>The pivot's position in the space of another object (for moving things between parents).</summary>
    public Vector2 PositionIn(RectTransform other)
    {
        Compute(out _, out var m);
        var screen = m.Apply(Vector2.Zero);
        other.ScreenToLocal(screen, out var p);
        return p;
    }

    /// <summary>The anchored position that puts the pivot at a screen point.</summary>
    public Vector2 AnchoredPositionFor(Vector2 screen)
    {
        var parent = Parent;
        if (parent == null) return AnchoredPosition;
        parent.Compute(out var pr, out var pm);
        if (!pm.TryInvert(out var inv)) return AnchoredPosition;
        var p = inv.Apply(screen);
        var ax0 = pr.X + AnchorMin.X * pr.Width;
        var ax1 = pr.X + AnchorMax.X * pr.Width;
        var ay0 = pr.Y + AnchorMin.Y * pr.Height;
        var ay1 = pr.Y + AnchorMax.Y * pr.Height;
        return new(p.X - (ax0 + (ax1 - ax0) * Pivot.X), p.Y - (ay0 + (ay1 - ay0) * Pivot.Y));
    }
}

/// <summary>
/// Base of UI components: makes sure the object has a <see cref="RectTransform"/> and tells it
/// about the component, so the frame's pass finds the parts of an object without searching.
/// </summary>
public abstract class UiBehaviour : Component
{
    RectTransform? rt;

    public RectTransform RectTransform => rt != null && !rt.IsDestroyed ? rt : (rt = RectTransform.Of(GameObject));

    protected internal override void Awake() => RectTransform.Attach(this);

    protected internal override void OnDestroy()
    {
        if (rt != null) rt.Detach(this);
    }
}

/// <summary>The window as the game sees it: its size in pixels and the orientation a scene asks for.</summary>
public static class Screen
{
    public const int ReferenceShort = 1080, ReferenceLong = 1920;

    /// <summary>Width in pixels (the host sets it every frame; headless it stays at the portrait reference).</summary>
    sealed class State
    {
        public int width = ReferenceShort, height = ReferenceLong;
        public ScreenOrientation orientation = ScreenOrientation.Portrait;
    }

    static State S => World.Current.Local<State>();

    public static int Width { get => S.width; set => S.width = value; }
    public static int Height { get => S.height; set => S.height = value; }

    /// <summary>What the current scene wants; the desktop switches its window to match.</summary>
    public static ScreenOrientation Orientation { get => S.orientation; set => S.orientation = value; }

    public static bool IsLandscape => Width > Height;

    internal static void ResetState()
    {
        Width = ReferenceShort; Height = ReferenceLong; Orientation = ScreenOrientation.Portrait;
    }
}

public enum ScreenOrientation { Portrait, Landscape }
