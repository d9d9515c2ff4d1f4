/*
 * Checks Texture2D as a picture store: PNG and JPEG round trips, the version counter, refusal of
 * damaged data, and crop with scaling. Most test pictures encode the position in the colour, so a
 * shifted or swapped pixel shows up as a wrong value. Decode answers bad input with null, which
 * the tests rely on instead of catching exceptions.
 */
using Sulvaret.Platform;
using Sulvaret.Tool.Art;

namespace Sulvaret.Tests.Media;

public sealed class TextureCodecTests
{
    /// <summary>
    /// Width and height differ, so mixing up rows and columns would show. With alpha on, it falls
    /// from 255 to 75 across the row and never reaches 0, so every pixel keeps a visible colour.
    /// </summary>
    static Texture2D Sample(bool alpha)
    {
        var t = new Texture2D(7, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                t.Pixels[y * 7 + x] = new Color32((byte)(x * 36), (byte)(y * 60), (byte)((x * y * 13) % 256), alpha ? (byte)(255 - x * 30) : (byte)255);
        // The loop writes straight into Pixels instead of using SetPixel, so Apply follows.
        t.Apply();
        return t;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Png_round_trip_is_exact(bool alpha, bool ownWriter)
    {
        var t = Sample(alpha);
        // Both PNG writers, the tool's own and the one in the platform class, must be readable by
        // the same decoder without loss.
        var bytes = ownWriter ? Png.Encode(t) : t.EncodeToPng();
        var back = Texture2D.Decode(bytes, "p");
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    /// <summary>
    /// The left half has alpha 100. It must come back opaque with its colour as stored, not blended
    /// with a background.
    /// </summary>
    [Fact]
    public void Jpeg_round_trip_keeps_flat_colours_close_and_drops_transparency()
    {
        var t = new Texture2D(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, x < 16 ? new Color32(220, 30, 40, 100) : new Color32(20, 90, 200));
        var back = Texture2D.Decode(t.EncodeToJpg(90), "j");
        Assert.NotNull(back);
        // Columns 4 and 27 lie far from the colour edge at 16, where JPEG would smear the two
        // halves. A difference of 12 is allowed for the lossy coding.
        foreach (var (x, expected) in new[] { (4, t.GetPixel(4, 8)), (27, t.GetPixel(27, 8)) })
        {
            var c = back.GetPixel(x, 8);
            Assert.InRange(c.R, expected.R - 12, expected.R + 12);
            Assert.InRange(c.G, expected.G - 12, expected.G + 12);
            Assert.InRange(c.B, expected.B - 12, expected.B + 12);
            Assert.Equal(255, c.A);
        }
    }

    [Fact]
    public void Pixel_writes_raise_the_version()
    {
        var t = new Texture2D(2, 2);
        long v = t.Version;
        t.SetPixel(1, 1, Color32.White);
        Assert.True(t.Version > v);
        Assert.Equal(Color32.White, t.GetPixel(1, 1));
        // Three bytes are no picture in any format, and the answer is null.
        Assert.Null(Texture2D.Decode([1, 2, 3], "junk"));
    }

    [Fact]
    public void Damaged_or_oversized_pictures_are_refused()
    {
        var png = new Texture2D(16, 16).EncodeToPng();
        // The header is intact here but the pixel data stops halfway.
        Assert.Null(Texture2D.Decode(png[..(png.Length / 2)], "cut"));
        // claim 100000 x 100000 pixels in the header (its checksum no longer matters to the size check)
        var huge = (byte[])png.Clone();
        // In a PNG, 8 signature bytes, 4 of length and 4 of chunk type come first, so the width is
        // at byte 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 100000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 100000);
        Assert.Null(Texture2D.Decode(huge, "huge"));
    }

    [Fact]
    public void Resample_and_crop_takes_the_centre_square()
    {
        // portrait 4 x 8: rows 2..5 form the centre square, kept unscaled
        var portrait = new Texture2D(4, 8);
        // Red is ten times the column and green ten times the row, so a result pixel tells where
        // it came from.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 4; x++) portrait.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0));
        var sq = Texture2D.ResampleAndCrop(portrait, 4, 4, 0.5f, 0.5f);
        Assert.Equal((4, 4), (sq.Width, sq.Height));
        // The crop skips (8 - 4) / 2 = 2 rows, so output row 0 is source row 2, with green 20, and
        // output row 3 is row 5, with green 50.
        Assert.Equal(new Color32(30, 20, 0), sq.GetPixel(3, 0));
        Assert.Equal(new Color32(0, 50, 0), sq.GetPixel(0, 3));

        // landscape 8 x 2 to 8 x 8: the centre 2 x 2 (columns 3 and 4) scaled up four times
        var wide = new Texture2D(8, 2);
        for (int x = 0; x < 8; x++) { wide.SetPixel(x, 0, new Color32((byte)(x * 20), 0, 0)); wide.SetPixel(x, 1, new Color32((byte)(x * 20), 200, 0)); }
        // Each output pixel is a quarter of a source pixel, and the crop starts at column 3.
        // Output (1, 1) reads column 3.25 and row 0.25: red 65, green 50.
        var up = Texture2D.ResampleAndCrop(wide, 8, 8, 0.5f, 0.5f);
        Assert.Equal(new Color32(60, 0, 0), up.GetPixel(0, 0));
        Assert.Equal(new Color32(65, 50, 0), up.GetPixel(1, 1));   // a quarter of the way in both directions
        // Output column 7 reads 4.75, which mixes columns 4 and 5 to red 95, so sampling may reach
        // past the crop into its neighbour.
        Assert.Equal(new Color32(95, 200, 0), up.GetPixel(7, 7));  // below the last source row: clamped to it
    }
}
