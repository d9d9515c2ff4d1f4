namespace Sulvaret.Platform;

/// <summary>Something drawn in an object's rectangle, tinted by <see cref="Color"/>. A raycast target
/// takes the pointer over its rectangle (even when fully transparent).</summary>
public abstract class Graphic : UiBehaviour
{
    public Color32 Color { get; set; } = Color32.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint from a control's state (pressed, disabled); multiplied with <see cref="Color"/>.</summary>
    internal Color32 StateTint = Color32.White;

    public float Alpha
    {
        get => Color.A / 255f;
        set => Color = Color.WithAlpha((byte)Math.Clamp(MathF.Round(value * 255f), 0, 255));
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or a plain rectangle when there is none), optionally with rounded corners,
/// cut by <see cref="FillAmount"/> when <see cref="Type"/> is filled.</summary>
public sealed class Image : Graphic
{
    float fill = 1f;
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>Fill from the right (horizontal) or the top (vertical).</summary>
    public bool FillFromEnd { get; set; }
    public float FillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units for plain rectangles.</summary>
    public float CornerRadius { get; set; }
}

/// <summary>A whole texture (or a part of it in pixels).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>Part of the texture in pixels; empty means all of it.</summary>
    public RectInt UvRect { get; set; }
}
