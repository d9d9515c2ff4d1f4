using StbImageSharp;
using StbImageWriteSharp;
using System.Runtime.InteropServices;

namespace Sulvaret.Platform;

/// <summary>An RGBA colour of four bytes.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);
}

/// <summary>A rectangle of whole pixels, origin at the top left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

/// <summary>
/// A picture in memory: RGBA pixels, row 0 at the top. Decoded from PNG or JPEG, encoded to PNG
/// or JPEG. <see cref="Version"/> grows with every change so a renderer knows when to upload again.
/// A texture decoded from bytes it may keep (<see cref="Decode(byte[], string, bool)"/> with
/// <c>keepSource</c>) can let go of its pixels once they are on the graphics card
/// (<see cref="ReleasePixels"/>): a later read decodes them again from those bytes. A texture that
/// was ever written, or whose <see cref="Pixels"/> array was handed out, keeps its pixels for good.
/// </summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    public long Version { get; private set; }

    Color32[]? pixels;
    // The encoded picture the pixels came from; null when they came from anywhere else.
    readonly byte[]? source;
    // The pixel array was handed out or written: a caller may hold it and write it later.
    bool kept;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height;
        pixels = new Color32[width * height];
    }

    Texture2D(int width, int height, Color32[] decoded, byte[]? source)
    {
        Width = width; Height = height;
        pixels = decoded;
        this.source = source;
    }

    /// <summary>
    /// Width × Height pixels, row by row from the top, to read or write (call <see cref="Apply"/>
    /// after writing). Taking the array keeps the pixels in memory from then on.
    /// </summary>
    public Color32[] Pixels
    {
        get
        {
            // Kept first: a release racing with this read is refused rather than losing the array handed out.
            kept = true;
            return Loaded();
        }
    }

    /// <summary>The pixels to read only (a renderer's upload): reading never keeps them.</summary>
    public ReadOnlySpan<Color32> PixelsToRead => Loaded();

    /// <summary>The pixels are in memory now (false after <see cref="ReleasePixels"/> until the next read).</summary>
    public bool HoldsPixels => pixels != null;

    /// <summary>True when <see cref="ReleasePixels"/> would let go of the pixels.</summary>
    public bool CanRelease => source != null && !kept && pixels != null;

    /// <summary>
    /// Lets go of the pixels when they can be decoded again exactly as they are: the texture was
    /// decoded from bytes it keeps, never written and its array never handed out. True when released.
    /// </summary>
    public bool ReleasePixels()
    {
        if (!CanRelease) return false;
        pixels = null;
        return true;
    }

    Color32[] Loaded()
    {
        var p = pixels;
        if (p != null) return p;
        // Only a texture with its source is ever released, and those bytes decoded once already.
        p = DecodePixels(source!, out _, out _);
        pixels = p;
        return p;
    }

    public Color32 GetPixel(int x, int y) => Loaded()[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) { Pixels[y * Width + x] = c; Version++; }

    /// <summary>Call after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() { kept = true; Version++; }

    /// <summary>Largest picture decoded (pixels); bigger ones are refused before any memory is taken for them.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>
    /// Decodes a PNG or JPEG (or any format the decoder knows); null with a log line when the bytes
    /// are not a picture. With <paramref name="keepSource"/> the texture keeps the bytes (the caller
    /// never changes them again) so it can release its pixels once uploaded and decode them again.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, string name = "", bool keepSource = false)
    {
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info == null) { Debug.LogWarning("Could not decode image " + name + ": unknown format"); return null; }
                if (info.Value.Width <= 0 || info.Value.Height <= 0 || (long)info.Value.Width * info.Value.Height > MaxPixels)
                {
                    Debug.LogWarning("Could not decode image " + name + ": size " + info.Value.Width + "x" + info.Value.Height + " refused");
                    return null;
                }
            }
            var p = DecodePixels(bytes, out var w, out var h);
            return new Texture2D(w, h, p, keepSource ? bytes : null) { Name = name };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws assorted exception types for damaged files; none of them may end the program.
            Debug.LogWarning("Could not decode image " + name + ": " + e.Message);
            return null;
        }
    }

    static Color32[] DecodePixels(byte[] bytes, out int width, out int height)
    {
        var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        width = img.Width; height = img.Height;
        var p = new Color32[img.Width * img.Height];
        // Four bytes R, G, B, A per pixel on both sides.
        img.Data.AsSpan(0, p.Length * 4).CopyTo(MemoryMarshal.AsBytes(p.AsSpan()));
        return p;
    }

    /// <summary>
    /// Crops the source to the target's aspect, the cut placed by the fractions (0.5, 0.5: the
    /// centre), and resamples it bilinearly to tw × th.
    /// </summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int tw, int th, float fx, float fy)
    {
        if (tw <= 0 || th <= 0) throw new ArgumentOutOfRangeException(nameof(tw), "a texture needs a positive size");
        int w = source.Width, h = source.Height;
        float r = tw / (float)th, s;
        int x0 = 0, y0 = 0;
        if (w / (float)h > r) { x0 = (int)((w - r * h) * fx); s = th / (float)h; }
        else { y0 = (int)((h - w / r) * fy); s = tw / (float)w; }
        var t = new Texture2D(tw, th) { Name = source.Name };
        for (int y = 0; y < th; y++)
            for (int x = 0; x < tw; x++)
            {
                float px = Math.Clamp(x0 + x / s, 0, w - 1), py = Math.Clamp(y0 + y / s, 0, h - 1);
                int xf = (int)MathF.Floor(px), yf = (int)MathF.Floor(py);
                int xc = (int)MathF.Ceiling(px), yc = (int)MathF.Ceiling(py);
                float ax = px - xf, ay = py - yf;
                var left = Lerp(source.GetPixel(xf, yf), source.GetPixel(xf, yc), ay);
                var right = Lerp(source.GetPixel(xc, yf), source.GetPixel(xc, yc), ay);
                t.Pixels[y * tw + x] = Lerp(left, right, ax);
            }
        t.Apply();
        return t;
    }

    static Color32 Lerp(Color32 a, Color32 b, float k)
    {
        byte L(byte p, byte q) => (byte)Math.Clamp((int)MathF.Round(p + (q - p) * k), 0, 255);
        return new Color32(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    byte[] Rgba() => MemoryMarshal.AsBytes(Loaded().AsSpan()).ToArray();

    public byte[] EncodeToPng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(Rgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG at a quality from 1 to 100 (transparency is dropped).</summary>
    public byte[] EncodeToJpg(int quality = 75)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(Rgba(), Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }
}

/// <summary>A named region of a texture (one picture of an atlas, or the whole texture).</summary>
public sealed class Sprite(Texture2D texture, RectInt rect, string name)
{
    public Texture2D Texture { get; } = texture;
    public RectInt Rect { get; } = rect;
    public string Name { get; } = name;

    public static Sprite Whole(Texture2D t, string? name = null) => new(t, new RectInt(0, 0, t.Width, t.Height), name ?? t.Name);
}
