using Raylib_cs;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Color32 = Sulvaret.Platform.Color32;
using Texture2D = Sulvaret.Platform.Texture2D;

namespace Sulvaret.Desktop;

/// <summary>
/// Reads parts of the window's picture for the game (the share picture): a request waits for the
/// end of the frame being drawn, then gets the pixels of its rectangle, or null when the rectangle
/// does not lie inside the window.
/// </summary>
sealed class WindowScreenReader : IScreenReader
{
    readonly List<(RectInt area, Action<Texture2D?> done)> pending = new();

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    public void Capture(RectInt area, Action<Texture2D?> done) => pending.Add((area, done));

    /// <summary>Answers the waiting requests from the frame just drawn (main thread, after the frame).</summary>
    public unsafe void Fulfil()
    {
        if (pending.Count == 0) return;
        var requests = pending.ToList();
        pending.Clear();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var src = (byte*)image.Data;
            foreach (var (area, done) in requests)
            {
                Texture2D? picture = null;
                if (area.X >= 0 && area.Y >= 0 && area.Width > 0 && area.Height > 0
                    && area.X + area.Width <= image.Width && area.Y + area.Height <= image.Height)
                {
                    picture = new Texture2D(area.Width, area.Height);
                    for (var y = 0; y < area.Height; y++)
                        for (var x = 0; x < area.Width; x++)
                        {
                            var i = ((area.Y + y) * image.Width + area.X + x) * 4;
                            picture.SetPixel(x, y, new Color32(src[i], src[i + 1], src[i + 2], 255));
                        }
                }
                done(picture);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
