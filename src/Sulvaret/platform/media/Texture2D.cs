using StbImageSharp;
using StbImageWriteSharp;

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
/// </summary>
public sealed class Texture2D
{
    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; } = "";
    /// <summary>Width × Height pixels, row by row from the top.</summary>
    public Color32[] Pixels { get; }
    public long Version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        Width = width; Height = height;
        Pixels = new Color32[width * height];
    }

    public Color32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Color32 c) { Pixels[y * Width + x] = c; Version++; }

    /// <summary>Call after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>Largest picture decoded (pixels); bigger ones are refused before any memory is taken for them.</summary>
    public const long MaxPixels = 4096L * 4096;

    /// <summary>Decodes a PNG or JPEG (or any format the decoder knows); null with a log line when the bytes are not a picture.</summary>
    public static Texture2D? Decode(byte[] bytes, string name = "")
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
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            var t = new Texture2D(img.Width, img.Height) { Name = name };
            var d = img.Data;
            for (int i = 0, p = 0; i < t.Pixels.Length; i++, p += 4)
                t.Pixels[i] = new Color32(d[p], d[p + 1], d[p + 2], d[p + 3]);
            return t;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws assorted exception types for damaged files; none of them may end the program.
            Debug.LogWarning("Could not decode image " + name + ": " + e.Message);
            return null;
        }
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

    byte[] Rgba()
    {
        var data = new byte[Pixels.Length * 4];
        for (int i = 0, p = 0; i < Pixels.Length; i++, p += 4)
        {
            var c = Pixels[i];
            data[p] = c.R; data[p + 1] = c.G; data[p + 2] = c.B; data[p + 3] = c.A;
        }
        return data;
    }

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
