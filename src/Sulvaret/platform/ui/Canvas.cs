using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>
/// A surface the UI is drawn on. A root canvas covers the screen in canvas units scaled from a
/// reference resolution (portrait 1080×1920 by default, landscape 1920×1080), matching width and
/// height by <see cref="MatchWidthOrHeight"/>. Canvases draw by <see cref="SortingOrder"/>, then by
/// tree order; a canvas inside another one takes its own place in that order only with
/// <see cref="OverrideSorting"/>.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public static readonly Vector2 PortraitReference = new(Screen.ReferenceShort, Screen.ReferenceLong);
    public static readonly Vector2 LandscapeReference = new(Screen.ReferenceLong, Screen.ReferenceShort);

    public int SortingOrder { get; set; }
    public bool OverrideSorting { get; set; }
    public Vector2 ReferenceResolution { get; set; } = PortraitReference;
    /// <summary>0 matches the width, 1 the height, between them a blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>A canvas with no rectangle above it.</summary>
    public bool IsRoot => RectTransform.Parent == null;

    /// <summary>Screen pixels per canvas unit of this root canvas.</summary>
    public float ScaleFactor
    {
        get
        {
            var rw = Math.Max(1f, ReferenceResolution.X);
            var rh = Math.Max(1f, ReferenceResolution.Y);
            var lw = MathF.Log2(Math.Max(1, Screen.Width) / rw);
            var lh = MathF.Log2(Math.Max(1, Screen.Height) / rh);
            var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2, lw + (lh - lw) * m);
        }
    }

    /// <summary>Size of the root canvas in canvas units.</summary>
    public Vector2 Size { get { var s = ScaleFactor; return new(Screen.Width / s, Screen.Height / s); } }

    internal void RootFrame(out Rect r, out Affine toScreen)
    {
        var s = ScaleFactor;
        r = new Rect(0, 0, Screen.Width / s, Screen.Height / s);
        toScreen = FlipMatrix(s);
    }

    /// <summary>Canvas units (y upwards from the bottom) to screen pixels (y downwards from the top).</summary>
    internal static Affine FlipMatrix(float scale) => new(scale, 0, 0, -scale, 0, Screen.Height);

    /// <summary>Makes a root object with a screen-covering canvas.</summary>
    public static Canvas Create(string name, int sortingOrder = 0, bool landscape = false)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        c.ReferenceResolution = landscape ? LandscapeReference : PortraitReference;
        var rt = c.RectTransform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; rt.Pivot = Vector2.Zero;
        return c;
    }
}

/// <summary>Fades and blocks a whole subtree: alpha multiplies every graphic below; with
/// <see cref="BlocksRaycasts"/> off nothing below receives the pointer; with
/// <see cref="Interactable"/> off no control below reacts.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    float alpha = 1f;
    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>Clips what its children draw (and where they take the pointer) to its rectangle on screen.
/// With <see cref="ShowMaskGraphic"/> off the object's own graphic is not drawn.</summary>
public sealed class Mask : UiBehaviour
{
    public bool ShowMaskGraphic { get; set; } = true;
}
