/*
 * Draws small shapes with Raster and reads single pixels or sums of alpha to check coverage, fill
 * rules, transforms, clips, strokes and text. Sample points are chosen well inside or outside a
 * shape, except where the blended edge itself is under test.
 */
using Sulvaret.Platform;

namespace Sulvaret.Tests.Media;

public sealed class RasterTests
{
    static readonly Color32 Red = new(255, 0, 0);

    [Fact]
    public void Fills_are_anti_aliased_at_their_edges_only()
    {
        var r = new Raster(20, 10);
        // The rectangle spans x 2.5 to 12.5, so pixel column 2 is half covered and its alpha
        // should be near 128.
        r.FillRect(2.5f, 2, 10, 6, Red);
        var t = r.ToTexture();
        Assert.Equal(Red, t.GetPixel(7, 5));
        Assert.Equal(0, t.GetPixel(15, 5).A);
        Assert.InRange(t.GetPixel(2, 5).A, 110, 145); // half covered
        Assert.Equal(255, t.GetPixel(2, 5).R);        // straight colour, not darkened
    }

    [Fact]
    public void A_circle_covers_its_area_and_holes_follow_the_fill_rule()
    {
        var r = new Raster(64, 64);
        r.FillCircle(32, 32, 20, Red);
        float area = 0;
        var t = r.ToTexture();
        // Adding up alpha as a fraction counts edge pixels by their coverage. The sum should be
        // within one percent of pi times 20 squared, about 1257.
        foreach (var p in t.Pixels) area += p.A / 255f;
        Assert.InRange(area, MathF.PI * 400 * 0.99f, MathF.PI * 400 * 1.01f);

        var ring = new VectorPath().Add(VectorPath.Circle(32, 32, 20)).Add(VectorPath.Circle(32, 32, 10));
        var e = new Raster(64, 64);
        // The centre lies inside both circles, an even count, and stays empty. Pixel (32, 17) is
        // about 14.5 from the centre, inside the outer circle alone, and is filled.
        e.Fill(ring, Red, FillRule.EvenOdd);
        Assert.Equal(0, e.GetPixel(32, 32).A);
        Assert.Equal(255, e.GetPixel(32, 17).A);
    }

    [Fact]
    public void Transforms_clips_and_strokes_place_paint_where_expected()
    {
        var r = new Raster(40, 40);
        r.Save();
        r.RotateAround(90, 20, 20);        // a bar along x becomes a bar along y
        // Before the turn the bar covers x 20 to 38 and y 18 to 22. Turned by 90 degrees it covers
        // x 18 to 22 and y 20 to 38.
        r.FillRect(20, 18, 18, 4, Red);
        r.Restore();
        Assert.Equal(255, r.GetPixel(20, 30).A);
        Assert.Equal(0, r.GetPixel(30, 20).A);

        var c = new Raster(40, 40);
        c.Save();
        c.Clip(VectorPath.Rect(0, 0, 20, 40));
        c.StrokeLine(5, 10, 35, 10, 4, Red);
        // Restore must also drop the clip, or the second line would stop at x 20 and the check at
        // (30, 30) would fail.
        c.Restore();
        c.StrokeLine(5, 30, 35, 30, 4, Red);
        Assert.Equal(255, c.GetPixel(10, 10).A);
        Assert.Equal(0, c.GetPixel(30, 10).A);
        Assert.Equal(255, c.GetPixel(30, 30).A);
        // A width of 4 around y 30 reaches from 28 to 32, so row 34 stays empty.
        Assert.Equal(0, c.GetPixel(30, 34).A);
    }

    [Fact]
    public void Stroked_text_marks_digits_and_skips_unknown_signs()
    {
        Assert.True(StrokeFont.Has('7'));
        Assert.False(StrokeFont.Has('€'));
        var r = new Raster(60, 30);
        r.DrawText("10", 4, 4, 20, Red);
        int ink = r.ToTexture().Pixels.Count(p => p.A > 128);
        // The range is wide on purpose: it proves that strokes were drawn and that they cover at
        // most a third of the 1800 pixels.
        Assert.InRange(ink, 40, 600);
        var empty = new Raster(60, 30);
        empty.DrawText("€", 4, 4, 20, Red);
        // An unknown sign leaves no mark at all, not even a placeholder box.
        Assert.All(empty.ToTexture().Pixels, p => Assert.Equal(0, p.A));
    }
}
