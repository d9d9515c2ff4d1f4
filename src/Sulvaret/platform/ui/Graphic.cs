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
