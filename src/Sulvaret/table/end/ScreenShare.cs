using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>Reads a rectangle of what the window shows (pixels, origin top left).</summary>
public interface IScreenReader
{
    int Width { get; }
    int Height { get; }
    /// <summary>
    /// Hands <paramref name="done"/> the pixels of <paramref name="area"/> once the current frame
    /// has been drawn (null when they cannot be read), on the main thread.
    /// </summary>
    void Capture(RectInt area, Action<Texture2D?> done);
}

/// <summary>
/// The share picture of a won match: the screen without its top 200 and bottom 100 pixels, as
/// "sulvaret.png" in the player's data folder. The desktop installs the window's reader
/// (<see cref="Default"/>); a world may put in its own (<see cref="Reader"/>).
/// </summary>
public static class ScreenShare
{
    public const string FileName = "sulvaret.png";
    public const int Top = 200, Cut = 300;

    sealed class Slot { public IScreenReader? reader; }
    static Slot Here => World.Current.Local<Slot>();

    /// <summary>The process's reader: the desktop's window. Null headless.</summary>
    public static IScreenReader? Default { get; set; }

    /// <summary>This world's reader (its own, else the process's).</summary>
    public static IScreenReader? Reader { get => Here.reader ?? Default; set => Here.reader = value; }

    /// <summary>The rectangle read from a screen: x 0, y 200, the full width, the height less 300; null when nothing is left.</summary>
    public static RectInt? Area(int width, int height) =>
        width <= 0 || height - Cut <= 0 ? null : new RectInt(0, Top, width, height - Cut);

    /// <summary>The outcome of a share: the written file, or why there is none.</summary>
    public readonly record struct Result(string? path, string? error);

    /// <summary>Reads the screen once this frame is drawn and writes the picture into <paramref name="folder"/>; <paramref name="done"/> gets the outcome. Never throws.</summary>
    public static void Save(IScreenReader? reader, string folder, Action<Result> done)
    {
        if (reader == null) { done(new(null, "no screen to read here")); return; }
        if (Area(reader.Width, reader.Height) is not { } r) { done(new(null, "the window is too small to share (" + reader.Width + "×" + reader.Height + ")")); return; }
        try { reader.Capture(r, image => done(Write(image, folder))); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { done(new(null, e.Message)); }
    }

    static Result Write(Texture2D? image, string folder)
    {
        if (image == null) return new(null, "the screen could not be read");
        try
        {
            var bytes = image.EncodeToPng();
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
            return new(path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return new(null, e.Message);
        }
    }
}
