using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>Reads a rectangle of what the window shows (pixels, origin top left).</summary>
public interface IScreenReader
{
    int Width { get; }
    int Height { get; }
    Texture2D? Read(int x, int y, int width, int height);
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

    /// <summary>Reads the screen and writes the picture into <paramref name="folder"/>; never throws.</summary>
    public static Result Save(IScreenReader? reader, string folder)
    {
        if (reader == null) return new(null, "no screen to read here");
        if (Area(reader.Width, reader.Height) is not { } r) return new(null, "the window is too small to share (" + reader.Width + "×" + reader.Height + ")");
        try
        {
            var image = reader.Read(r.X, r.Y, r.Width, r.Height);
            if (image == null) return new(null, "the screen could not be read");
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
