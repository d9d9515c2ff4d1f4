namespace Sulvaret.Platform;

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
