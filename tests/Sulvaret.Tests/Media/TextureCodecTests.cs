using Sulvaret.Platform;
using Sulvaret.Tool.Art;

namespace Sulvaret.Tests.Media;

public sealed class TextureCodecTests
{
    static Texture2D Sample(bool alpha)
    {
        var t = new Texture2D(7, 5);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                t.Pixels[y * 7 + x] = new Color32((byte)(x * 36), (byte)(y * 60), (byte)((x * y * 13) % 256), alpha ? (byte)(255 - x * 30) : (byte)255);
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
        var bytes = ownWriter ? Png.Encode(t) : t.EncodeToPng();
        var back = Texture2D.Decode(bytes, "p");
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_round_trip_keeps_flat_colours_close_and_drops_transparency()
    {
        var t = new Texture2D(32, 16);
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel(x, y, x < 16 ? new Color32(220, 30, 40, 100) : new Color32(20, 90, 200));
        var back = Texture2D.Decode(t.EncodeToJpg(90), "j");
        Assert.NotNull(back);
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
        Assert.Null(Texture2D.Decode([1, 2, 3], "junk"));
    }
}
