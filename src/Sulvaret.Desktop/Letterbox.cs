using System.Numerics;

namespace Sulvaret.Desktop;

/// <summary>
/// Where the game's picture lies in the window: the largest rectangle of the scene's shape (9:16
/// portrait, 16:9 landscape) that fits, centred, with bars on the two other sides. The picture is
/// drawn at the window's own pixels (the game sees its size as the screen), so the one transform
/// between window and picture is the offset: drawing adds it, pointer input takes it away.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    /// <summary>The scene's shape: the short and the long side.</summary>
    public const int ShapeShort = 9, ShapeLong = 16;

    public static Letterbox Fit(int windowWidth, int windowHeight, bool landscape)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var (aw, ah) = landscape ? (ShapeLong, ShapeShort) : (ShapeShort, ShapeLong);
        int w, h;
        if ((long)windowWidth * ah > (long)windowHeight * aw)
        {
            h = windowHeight;
            w = Math.Clamp((int)MathF.Round(h * (float)aw / ah), 1, windowWidth);
        }
        else
        {
            w = windowWidth;
            h = Math.Clamp((int)MathF.Round(w * (float)ah / aw), 1, windowHeight);
        }
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>A window point in picture pixels (outside the picture when it lies on a bar).</summary>
    public Vector2 ToPicture(Vector2 window) => new(window.X - X, window.Y - Y);

    /// <summary>A picture point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 picture) => new(picture.X + X, picture.Y + Y);

    /// <summary>
    /// The size a window first opens at: the design size of the scene's shape (540×960, turned for
    /// landscape), made smaller when it would take more than 90 % of the screen's height or width.
    /// </summary>
    public static (int Width, int Height) FirstWindow(int monitorWidth, int monitorHeight, bool landscape)
    {
        var (w, h) = landscape ? (960f, 540f) : (540f, 960f);
        var scale = 1f;
        if (monitorHeight > 0) scale = Math.Min(scale, monitorHeight * 0.9f / h);
        if (monitorWidth > 0) scale = Math.Min(scale, monitorWidth * 0.9f / w);
        scale = Math.Max(scale, 0.1f);
        return ((int)MathF.Floor(w * scale), (int)MathF.Floor(h * scale));
    }
}
