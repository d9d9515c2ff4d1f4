using System.Numerics;

namespace Sulvaret.Platform;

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
