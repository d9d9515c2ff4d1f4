using System.Numerics;

namespace Sulvaret.Platform;

public enum DrawKind : byte { Rect, Texture, Text, PushClip, PopClip }

/// <summary>
/// One drawing step in screen pixels (y downwards). Rectangles and textures are placed by their
/// top left corner (<see cref="X"/>, <see cref="Y"/>) and size and turned by <see cref="Rotation"/>
/// degrees clockwise around that corner. A text step draws the glyphs of <see cref="Text"/>, whose
/// positions are canvas units from the same corner, scaled by <see cref="Scale"/>. A clip step
/// holds its screen rectangle (already cut by the clip around it) in X, Y, Width, Height.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public float X, Y, Width, Height, Rotation, Scale, CornerRadius;
    public Color32 Color;
    public Texture2D? Texture;
    /// <summary>Part of the texture in pixels (top left origin).</summary>
    public RectInt Source;
    public Text? Text;
    /// <summary>The object that asked for this step.</summary>
    public GameObject? Owner;
}

/// <summary>The frame's drawing steps in paint order (later steps on top); reused every frame.</summary>
public sealed class DrawList
{
    DrawCommand[] items = new DrawCommand[256];
    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);
    public ref DrawCommand this[int i] => ref items[i];

    internal void Clear()
    {
        // Drop references so destroyed objects can be collected; the array stays.
        Array.Clear(items, 0, Count);
        Count = 0;
    }

    internal ref DrawCommand Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[Count++];
    }
}

/// <summary>
/// The UI's part of the frame. At the start of a frame (before the components' updates) the queued
/// input becomes events and the tweens and timed animations advance; at the end of the frame
/// (after the late updates) the layout is computed and the draw list and the list of pointer
/// targets are built, walking the canvases in sorting order and each one's tree in sibling order.
/// </summary>
public static class UiSystem
{
    struct Target
    {
        public RectTransform Rt;
        public Rect Rect;
        public Affine Inverse;
        public Rect Clip;
    }

    struct CanvasEntry { public Canvas Canvas; public int Order; public int Index; }

    // The UI frame of one world.
    sealed class State
    {
        public readonly List<CanvasEntry> entries = new();
        public readonly List<Rect> clipStack = new();
        public Target[] targets = new Target[256];
        public int targetCount;
        public readonly DrawList drawList = new();
        public long passCount;
        public (int Width, int Height) passScreen;
    }

    static State S => World.Current.Local<State>();
    static List<CanvasEntry> entries => S.entries;
    static List<Rect> clipStack => S.clipStack;
    static Target[] targets { get => S.targets; set => S.targets = value; }
    static int targetCount { get => S.targetCount; set => S.targetCount = value; }

    /// <summary>What the last frame painted.</summary>
    public static DrawList DrawList => S.drawList;

    /// <summary>Frames of the UI pass so far (layout and drawing).</summary>
    public static long PassCount { get => S.passCount; private set => S.passCount = value; }


    /// <summary>Called by the frame loop before the components' updates.</summary>
    internal static void BeginFrame()
    {
        Input.BeginFrame();
        EventSystem.UpdateHover();
        Tweens.Update();
        SkeletonAnimation.UpdateAll();
        AudioSource.UpdateAll();
    }

    /// <summary>Called by the frame loop after the late updates.</summary>
    internal static void EndFrame() => Rebuild();

    /// <summary>Lays out and paints now (tests and tools that change the tree between frames).</summary>
    public static void ForceUpdate() => Rebuild();

    /// <summary>The screen size the last pass laid out for.</summary>
    public static (int Width, int Height) PassScreen { get => S.passScreen; private set => S.passScreen = value; }

    /// <summary>True when the object was laid out and painted by the last pass, for the screen as it is now.</summary>
    public static bool IsSettled(RectTransform rt) =>
        rt.layoutFrame == PassCount && PassScreen == (Screen.Width, Screen.Height);

    static void Rebuild()
    {
        PassCount++;
        PassScreen = (Screen.Width, Screen.Height);
        DrawList.Clear();
        Array.Clear(targets, 0, targetCount);
        targetCount = 0;

        // Canvases that start a paint pass: root canvases and nested ones with their own order.
        entries.Clear();
        var roots = Runtime.Roots;
        for (var i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Stable insertion sort by sorting order (the lists are short).
        for (var i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            var j = i - 1;
            while (j >= 0 && (entries[j].Order > e.Order || (entries[j].Order == e.Order && entries[j].Index > e.Index)))
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
        for (var i = 0; i < entries.Count; i++) PaintCanvas(entries[i].Canvas);
    }

    static void Collect(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        if (go.Tag is RectTransform rt && rt.canvas is { } c && c.IsActiveAndEnabled && (c.OverrideSorting || RectTransform.ParentOf(go) == null))
            entries.Add(new CanvasEntry { Canvas = c, Order = c.SortingOrder, Index = entries.Count });
        var ch = go.Children;
        for (var i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    static void PaintCanvas(Canvas c)
    {
        var rt = c.RectTransform;
        Rect parentRect;
        Affine parentMatrix;
        float alpha = 1;
        bool blocks = true;
        var parent = rt.Parent;
        if (parent == null)
        {
            c.RootFrame(out var r, out var m);
            rt.rect = r; rt.screenMatrix = m; rt.layoutFrame = PassCount;
            parentRect = r; parentMatrix = m;
            clipStack.Clear();
            clipStack.Add(Rect.Infinite);
            if (rt.group is { } rg && rg.IsActiveAndEnabled) { alpha = rg.Alpha; blocks = rg.BlocksRaycasts; }
            VisitContents(rt, r, m, alpha, blocks);
            return;
        }
        // A nested canvas with its own order: placed by its parents, faded and blocked by their groups.
        parent.Compute(out parentRect, out parentMatrix);
        for (var o = parent; o != null; o = o.Parent)
        {
            if (!o.GameObject.ActiveSelf) return;
            if (o.group is { } g && g.IsActiveAndEnabled) { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; if (g.IgnoreParentGroups) break; }
        }
        clipStack.Clear();
        clipStack.Add(Rect.Infinite);
        Visit(rt, parentRect, parentMatrix, alpha, blocks, true);
    }

    static void Visit(RectTransform rt, Rect parentRect, Affine parentMatrix, float alpha, bool blocks, bool isEntry)
    {
        var go = rt.GameObject;
        if (go.IsDestroyed || !go.ActiveSelf || rt.IsDestroyed) return;
        if (!isEntry && rt.canvas is { } nc && nc.OverrideSorting && nc.IsActiveAndEnabled) return; // painted in its own turn

        // Own rectangle; a group that fits its content sets its own length first.
        if (rt.layoutGroup is { } fit && fit.FitContent && fit.IsActiveAndEnabled)
        {
            var sd = rt.SizeDelta;
            if (fit is VerticalLayoutGroup)
            {
                var h = fit.PreferredMain(rt.WidthIn(parentRect)) - (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentRect.Height;
                if (sd.Y != h) rt.SizeDelta = new(sd.X, h);
            }
            else
            {
                var height = (rt.AnchorMax.Y - rt.AnchorMin.Y) * parentRect.Height + sd.Y;
                var w = fit.PreferredMain(height) - (rt.AnchorMax.X - rt.AnchorMin.X) * parentRect.Width;
                if (sd.X != w) rt.SizeDelta = new(w, sd.Y);
            }
        }
        rt.LocalFrame(parentRect, out var r, out var local);
        var m = parentMatrix.Then(local);
        rt.rect = r; rt.screenMatrix = m; rt.layoutFrame = PassCount;

        if (rt.group is { } g && g.IsActiveAndEnabled)
        {
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        VisitContents(rt, r, m, alpha, blocks);
    }

    static void VisitContents(RectTransform rt, Rect r, Affine m, float alpha, bool blocks)
    {
        var gr = rt.graphic;
        var mask = rt.mask != null && rt.mask.IsActiveAndEnabled ? rt.mask : null;
        var bounds = ScreenBounds(r, m);
        if (gr != null && gr.IsActiveAndEnabled && !gr.IsDestroyed && IsVisible(bounds))
        {
            // What lies outside the screen or the masks around it is neither drawn nor hit.
            if (mask == null || mask.ShowMaskGraphic) Emit(rt, gr, r, m, alpha);
            if (gr.RaycastTarget && blocks) AddTarget(rt, r, m);
        }
        var pushed = false;
        if (mask != null)
        {
            var clip = bounds.Intersect(clipStack[^1]);
            clipStack.Add(clip);
            ref var c = ref DrawList.Add();
            c.Kind = DrawKind.PushClip; c.X = clip.X; c.Y = clip.Y; c.Width = clip.Width; c.Height = clip.Height; c.Owner = rt.GameObject;
            pushed = true;
        }
        if (rt.layoutGroup is { } lg && lg.IsActiveAndEnabled) lg.Arrange(r);
        var children = rt.GameObject.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Tag is RectTransform crt) Visit(crt, r, m, alpha, blocks, false);
        }
        if (rt.inputField is { } f && f.IsFocused && f.TextComponent != null) EmitCaret(f, alpha);
        if (pushed)
        {
            clipStack.RemoveAt(clipStack.Count - 1);
            ref var c = ref DrawList.Add();
            c.Kind = DrawKind.PopClip;
            var outer = clipStack[^1];
            c.X = outer.X; c.Y = outer.Y; c.Width = outer.Width; c.Height = outer.Height;
        }
    }

    static bool IsVisible(Rect b)
    {
        var c = clipStack[^1];
        return b.X < c.XMax && b.XMax > c.X && b.Y < c.YMax && b.YMax > c.Y
            && b.X < Screen.Width && b.XMax > 0 && b.Y < Screen.Height && b.YMax > 0;
    }

    static Rect ScreenBounds(Rect r, Affine m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = m.Apply(new(r.X, r.Y)); c[1] = m.Apply(new(r.X, r.YMax));
        c[2] = m.Apply(new(r.XMax, r.YMax)); c[3] = m.Apply(new(r.XMax, r.Y));
        return RectTransform.Bounds(c);
    }

    static void AddTarget(RectTransform rt, Rect r, Affine m)
    {
        if (!m.TryInvert(out var inv)) return;
        if (targetCount == targets.Length) { var grown = targets; Array.Resize(ref grown, grown.Length * 2); targets = grown; }
        targets[targetCount++] = new Target { Rt = rt, Rect = r, Inverse = inv, Clip = clipStack[^1] };
    }

    static void Emit(RectTransform rt, Graphic gr, Rect r, Affine m, float alpha)
    {
        var color = gr.Color.Multiply(gr.StateTint).FadeBy(alpha);
        switch (gr)
        {
            case Image img:
                {
                    if (color.A == 0) return;
                    var sub = r;
                    RectInt src = default;
                    var sprite = img.Sprite;
                    if (sprite != null) src = sprite.Rect;
                    if (img.PreserveAspect && sprite != null && src.Width > 0 && src.Height > 0)
                    {
                        var aspect = src.Width / (float)src.Height;
                        if (sub.Width / Math.Max(sub.Height, 1e-3f) > aspect) { var w = sub.Height * aspect; sub = new Rect(sub.X + (sub.Width - w) * 0.5f, sub.Y, w, sub.Height); }
                        else { var h = sub.Width / aspect; sub = new Rect(sub.X, sub.Y + (sub.Height - h) * 0.5f, sub.Width, h); }
                    }
                    if (img.Type == ImageType.Filled)
                    {
                        var f = img.FillAmount;
                        if (f <= 0) return;
                        if (img.FillMethod == FillMethod.Horizontal)
                        {
                            var w = sub.Width * f;
                            sub = img.FillFromEnd ? new Rect(sub.XMax - w, sub.Y, w, sub.Height) : new Rect(sub.X, sub.Y, w, sub.Height);
                            if (sprite != null)
                            {
                                var sw = (int)MathF.Round(src.Width * f);
                                src = img.FillFromEnd ? new RectInt(src.X + src.Width - sw, src.Y, sw, src.Height) : new RectInt(src.X, src.Y, sw, src.Height);
                            }
                        }
                        else
                        {
                            var h = sub.Height * f;
                            sub = img.FillFromEnd ? new Rect(sub.X, sub.YMax - h, sub.Width, h) : new Rect(sub.X, sub.Y, sub.Width, h);
                            if (sprite != null)
                            {
                                var sh = (int)MathF.Round(src.Height * f);
                                // Texture rows count from the top; filling from the bottom keeps the bottom rows.
                                src = img.FillFromEnd ? new RectInt(src.X, src.Y, src.Width, sh) : new RectInt(src.X, src.Y + src.Height - sh, src.Width, sh);
                            }
                        }
                    }
                    ref var c = ref Place(sub, m);
                    c.Kind = sprite != null ? DrawKind.Texture : DrawKind.Rect;
                    c.Color = color; c.Texture = sprite?.Texture; c.Source = src;
                    c.CornerRadius = img.CornerRadius * m.ScaleX;
                    c.Owner = rt.GameObject;
                    break;
                }
            case RawImage raw:
                {
                    if (color.A == 0 || raw.Texture == null) return;
                    ref var c = ref Place(r, m);
                    c.Kind = DrawKind.Texture; c.Color = color; c.Texture = raw.Texture;
                    var uv = raw.UvRect;
                    c.Source = uv.Width > 0 && uv.Height > 0 ? uv : new RectInt(0, 0, raw.Texture.Width, raw.Texture.Height);
                    c.Owner = rt.GameObject;
                    break;
                }
            case Text text:
                {
                    text.EnsureLayout(r.Width, r.Height);
                    if (color.A == 0 || text.Glyphs.Length == 0) return;
                    ref var c = ref Place(r, m);
                    c.Kind = DrawKind.Text; c.Color = color; c.Text = text; c.Scale = m.ScaleX;
                    c.Owner = rt.GameObject;
                    break;
                }
        }
    }

    /// <summary>A step placed at the top left corner of a rectangle of own space.</summary>
    static ref DrawCommand Place(Rect sub, Affine m)
    {
        ref var c = ref DrawList.Add();
        var corner = m.Apply(new Vector2(sub.X, sub.YMax));
        c.X = corner.X; c.Y = corner.Y;
        c.Width = sub.Width * m.ScaleX; c.Height = sub.Height * m.ScaleY;
        c.Rotation = m.AngleDegrees;
        return ref c;
    }

    static void EmitCaret(InputField f, float alpha)
    {
        if (((long)(Time.UnscaledTime * 2)) % 2 == 1) return; // blinks twice a second
        var t = f.TextComponent!;
        var trt = t.RectTransform;
        if (trt.layoutFrame != PassCount) return;
        f.CaretBox(out var x, out var y, out var size);
        var r = trt.rect;
        var local = new Rect(r.X + x, r.YMax - y - size * 1.05f, Math.Max(2f, size * 0.07f), size * 1.05f);
        ref var c = ref Place(local, trt.screenMatrix);
        c.Kind = DrawKind.Rect;
        c.Color = t.Color.FadeBy(alpha);
        c.Owner = f.GameObject;
    }

    /// <summary>
    /// The topmost raycast target under a screen point as the last frame painted it, leaving out
    /// <paramref name="ignore"/> and its children; null when there is none.
    /// </summary>
    public static GameObject? Raycast(Vector2 screen, GameObject? ignore)
    {
        for (var i = targetCount - 1; i >= 0; i--)
        {
            ref var t = ref targets[i];
            if (!t.Clip.Contains(screen)) continue;
            if (!t.Rect.Contains(t.Inverse.Apply(screen))) continue;
            var go = t.Rt.GameObject;
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            if (ignore != null && IsUnder(go, ignore)) continue;
            return go;
        }
        return null;
    }

    static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var o = go; o != null; o = o.Parent) if (o == ancestor) return true;
        return false;
    }

    /// <summary>Targets the last frame found, topmost last.</summary>
    public static int TargetCount => targetCount;

    internal static void ResetState()
    {
        entries.Clear();
        DrawList.Clear();
        Array.Clear(targets, 0, targetCount);
        targetCount = 0;
        Input.ResetState();
        EventSystem.ResetState();
        Tweens.ResetState();
        SkeletonAnimation.ResetState();
        AudioSource.ResetState();
        Screen.ResetState();
    }
}
