/*
 * Draws anti-aliased vector art on the CPU into a float pixel buffer and turns it into a texture.
 * A path is flattened to straight segments in its own coordinates. A fill or stroke maps those
 * segments through the current transform, bins them into tiles and works out a coverage from 0 to
 * 1 for pixels near or inside the shape. Blending then multiplies that coverage by the clip mask,
 * maps the pixel centre back through the inverse transform to ask the paint for its colour, and
 * composites it over the buffer. Transform and clip are state on the raster, so they must be set
 * before the drawing they affect. Text takes the same route: glyph centre lines are copied into
 * one path and stroked.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>A 2D affine map: x' = A x + C y + E, y' = B x + D y + F.</summary>
public readonly record struct RasterAffine(float A, float B, float C, float D, float E, float F)
{
    public static readonly RasterAffine Identity = new(1, 0, 0, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + E, B * p.X + D * p.Y + F);

    /// <summary>This map after <paramref name="first"/>: (this ∘ first)(p) = this(first(p)).</summary>
    public RasterAffine Then(RasterAffine first) => new(
        A * first.A + C * first.B, B * first.A + D * first.B,
        A * first.C + C * first.D, B * first.C + D * first.D,
        A * first.E + C * first.F + E, B * first.E + D * first.F + F);

    /// <summary>
    /// Inverts the 2x2 part through its determinant, then undoes the offset. A map that flattens
    /// the plane has no inverse, so a determinant near zero gives Identity instead of infinities.
    /// Example: scale (2, 4) with offset (10, 20) has determinant 8 and inverts to scale (0.5,
    /// 0.25) with offset (-5, -5).
    /// </summary>
    public RasterAffine Inverse()
    {
        float det = A * D - B * C;
        if (MathF.Abs(det) < 1e-12f) return Identity;
        float ia = D / det, ib = -B / det, ic = -C / det, id = A / det;
        // The new offset is the inverted 2x2 part applied to (E, F) and negated, so that the point
        // (E, F) maps back to the origin.
        return new(ia, ib, ic, id, -(ia * E + ic * F), -(ib * E + id * F));
    }

    /// <summary>The mean length scale (for stroke widths).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(A * D - B * C));

    public static RasterAffine Translation(float x, float y) => new(1, 0, 0, 1, x, y);
    public static RasterAffine Scaling(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);
    /// <summary>
    /// Positive angles turn +x towards +y, which is clockwise where y points down: 90 degrees takes
    /// (1, 0) to (0, 1).
    /// </summary>
    public static RasterAffine Rotation(float degrees)
    {
        float r = degrees * MathF.PI / 180f, c = MathF.Cos(r), s = MathF.Sin(r);
        return new(c, s, -s, c, 0, 0);
    }
}

/// <summary>A colour with alpha premultiplied, components in [0, 1].</summary>
public readonly record struct ColorF(float R, float G, float B, float A)
{
    /// <summary>
    /// Multiplies the colour channels by alpha, the form that the blending and averaging below rely
    /// on. Red 255 with alpha 128 becomes R = A = 0.502.
    /// </summary>
    public static ColorF From(Color32 c)
    {
        float a = c.A / 255f;
        return new(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    /// <summary>
    /// Mixing premultiplied values weights each colour by its alpha, so a fully transparent end
    /// fades the other colour without tinting it. t is not clamped here; Stops passes values
    /// between two stops.
    /// </summary>
    public static ColorF Lerp(ColorF x, ColorF y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    /// <summary>
    /// All four components scale together, because the colour channels already contain alpha.
    /// </summary>
    public ColorF WithOpacity(float o) => new(R * o, G * o, B * o, A * o);
}

/// <summary>How a shape is coloured: one colour or a gradient, given in the drawing's own coordinates.</summary>
public abstract class Paint
{
    /// <summary>
    /// Takes a point in the drawing's coordinates, not in pixels, and returns a premultiplied
    /// colour. Blend calls it for each pixel it paints, so implementations prepare what they can in
    /// their constructors.
    /// </summary>
    public abstract ColorF At(Vector2 p);

    /// <summary>
    /// Lets a plain colour be passed wherever a Paint is expected, as Shadow does.
    /// </summary>
    public static implicit operator Paint(Color32 c) => new SolidPaint(c);

    /// <summary>A colour from "#rrggbb" or "#rrggbbaa".</summary>
    public static Color32 Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // Needs at least six digits, since Substring throws on fewer. With eight or more the
        // fourth pair is alpha, otherwise the colour is opaque: "#ff800040" gives (255, 128, 0,
        // 64).
        return new Color32(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Interpolates the straight, not premultiplied, bytes channel by channel. A t outside 0 to 1
    /// extrapolates and is then clamped to the byte range. Example: 100 and 200 at t = 0.25 give
    /// 125.
    /// </summary>
    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        byte L(byte x, byte y) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new Color32(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    /// <summary>
    /// Replaces the alpha rather than multiplying it; the colour's earlier alpha has no influence.
    /// </summary>
    public static Color32 Alpha(Color32 c, float a) => c with { A = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255) };

    /// <summary>
    /// Finds the first stop at or beyond t and interpolates from the one before it; t outside the
    /// stops takes the nearest end colour. Needs at least one stop, in ascending order. With stops
    /// at 0, 0.5 and 1, t = 0.75 lies halfway between the last two. Two stops at one position make
    /// a hard edge: t exactly there gets the first, anything beyond starts from the second.
    /// </summary>
    protected static ColorF Stops((float At, ColorF Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                return ColorF.Lerp(ca, cb, b > a ? (t - a) / (b - a) : 1);
            }
        return stops[^1].Color;
    }

    /// <summary>
    /// Premultiplies the stops once at construction, so that the per-pixel lookup only has to
    /// interpolate.
    /// </summary>
    protected static (float, ColorF)[] Convert2(params (float At, Color32 Color)[] stops) =>
        stops.Select(s => (s.At, ColorF.From(s.Color))).ToArray();
}

public sealed class SolidPaint(Color32 color) : Paint
{
    /// <summary>
    /// Converted once, since At is called per pixel.
    /// </summary>
    readonly ColorF c = ColorF.From(color);
    public override ColorF At(Vector2 p) => c;
}

/// <summary>Colour stops along the line from P0 (0) to P1 (1).</summary>
public sealed class LinearGradient : Paint
{
    readonly Vector2 p0, d;
    readonly float len2;
    readonly (float At, ColorF Color)[] stops;

    public LinearGradient(Vector2 p0, Vector2 p1, params (float At, Color32 Color)[] stops)
    {
        // The squared length has a floor, so equal end points do not divide by zero: d is then
        // zero, and every point gets the colour at position 0.
        this.p0 = p0; d = p1 - p0; len2 = Math.Max(1e-6f, d.LengthSquared());
        this.stops = Convert2(stops);
    }

    public LinearGradient(float x0, float y0, float x1, float y1, Color32 c0, Color32 c1)
        : this(new Vector2(x0, y0), new Vector2(x1, y1), (0f, c0), (1f, c1)) { }

    /// <summary>
    /// Projects the point on the gradient line; dividing by the squared length makes P1 come out as
    /// 1. From (0, 0) to (10, 0), the point (5, 7) gives 50 / 100 = 0.5, so the distance sideways
    /// does not matter.
    /// </summary>
    public override ColorF At(Vector2 p) => Stops(stops, Vector2.Dot(p - p0, d) / len2);
}

/// <summary>Colour stops from the centre (0) to the radius (1), optionally elliptical.</summary>
public sealed class RadialGradient : Paint
{
    readonly Vector2 c;
    readonly float rx, ry;
    readonly (float At, ColorF Color)[] stops;

    public RadialGradient(Vector2 center, float rx, float ry, params (float At, Color32 Color)[] stops)
    {
        // The radii have a small floor because At divides by them.
        c = center; this.rx = Math.Max(1e-3f, rx); this.ry = Math.Max(1e-3f, ry);
        this.stops = Convert2(stops);
    }

    public RadialGradient(float cx, float cy, float r, Color32 inner, Color32 outer)
        : this(new Vector2(cx, cy), r, r, (0f, inner), (1f, outer)) { }

    public override ColorF At(Vector2 p)
    {
        // Dividing by the radii turns the ellipse into a unit circle, so the length is the stop
        // position. With rx = 20, a point 10 to the right of the centre gives 0.5.
        var q = (p - c) / new Vector2(rx, ry);
        return Stops(stops, q.Length());
    }
}

/// <summary>Outlines made of straight segments (curves are flattened as they are added).</summary>
public sealed class VectorPath
{
    /// <summary>
    /// Runs parallel to the closed list: entry i of both describes the same contour, so whatever
    /// adds to one must add to the other.
    /// </summary>
    readonly List<List<Vector2>> contours = new();
    readonly List<bool> closed = new();
    /// <summary>
    /// The contour being extended. When not null it is the last one in contours, which Close relies
    /// on when it sets the last flag.
    /// </summary>
    List<Vector2>? current;

    public IReadOnlyList<IReadOnlyList<Vector2>> Contours => contours;
    public bool IsClosed(int i) => closed[i];

    /// <summary>
    /// Starts a new contour and leaves the previous one open. A contour that never gets a second
    /// point is kept and strokes as a round dot, which the glyphs for '?' and '!' use.
    /// </summary>
    public VectorPath MoveTo(float x, float y)
    {
        current = new List<Vector2> { new(x, y) };
        contours.Add(current);
        closed.Add(false);
        return this;
    }

    /// <summary>
    /// The start point for the curve methods. With no current contour, as after Close or Add, it is
    /// the origin.
    /// </summary>
    Vector2 Last => current is { Count: > 0 } ? current[^1] : Vector2.Zero;

    /// <summary>
    /// Without a current contour the point becomes the start of a new one. ArcTo depends on this
    /// when it opens a path.
    /// </summary>
    public VectorPath LineTo(float x, float y)
    {
        if (current == null) return MoveTo(x, y);
        current.Add(new Vector2(x, y));
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y)
    {
        var p0 = Last; var c = new Vector2(cx, cy); var p1 = new Vector2(x, y);
        // The length of the control polygon is never less than that of the curve, so it serves as
        // a cautious estimate. A polygon of 60 units gives 60 / 1.5 = 40 segments.
        int n = Math.Max(16, Segments(Vector2.Distance(p0, c) + Vector2.Distance(c, p1)));
        // Starts at 1 because the point for t = 0 is already the end of the contour.
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * p0 + 2 * u * t * c + t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last; var c1 = new Vector2(c1x, c1y); var c2 = new Vector2(c2x, c2y); var p1 = new Vector2(x, y);
        int n = Math.Max(24, Segments(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1)));
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var p = u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1;
            LineTo(p.X, p.Y);
        }
        return this;
    }

    /// <summary>
    /// An elliptical arc around (cx, cy) from one angle to another, in degrees (0 along +x, 90
    /// along +y, that is downwards); joins the current contour with a line to its start.
    /// </summary>
    public VectorPath ArcTo(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        // The sign of the sweep sets the direction, and the sweep is not reduced to one turn, so
        // 270 to 520 runs on through 360 without a break.
        float sweep = toDeg - fromDeg;
        // Takes the finer of one segment per 4 degrees and the count from the approximate arc
        // length. A quarter circle of radius 10 gives max(23, 11) = 23. Segments returns at least
        // 4, so a zero sweep does not divide by zero below.
        int n = Math.Max((int)MathF.Ceiling(MathF.Abs(sweep) / 4f), Segments(MathF.Abs(sweep) / 360f * MathF.PI * (rx + ry)));
        // Includes i = 0, which adds the arc's start point and so draws the joining line from the
        // current contour.
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + sweep * i / n) * MathF.PI / 180f;
            LineTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }
        return this;
    }

    /// <summary>
    /// Moves to the arc's start first, so there is no joining line. ArcTo adds that point again;
    /// the zero-length edge this makes is harmless because Distance treats it as a point.
    /// </summary>
    public VectorPath Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg)
    {
        float a = fromDeg * MathF.PI / 180f;
        MoveTo(cx + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        return ArcTo(cx, cy, rx, ry, fromDeg, toDeg);
    }

    /// <summary>
    /// Only sets a flag; the closing segment is added later by Edges. Clearing current makes the
    /// next LineTo start a new contour, and a second Close does nothing.
    /// </summary>
    public VectorPath Close()
    {
        if (current != null) closed[^1] = true;
        current = null;
        return this;
    }

    // Curves get at least 16 segments (arcs one per 4 degrees), more when long in path units,
    // so shapes drawn in small units and scaled up stay smooth.
    static int Segments(float length) => Math.Clamp((int)MathF.Ceiling(length / 1.5f), 4, 256);

    /// <summary>
    /// Copies the mapped points, so the two paths share no lists and later changes to other do not
    /// show here. Each contour keeps its open or closed state.
    /// </summary>
    public VectorPath Add(VectorPath other, RasterAffine? map = null)
    {
        var m = map ?? RasterAffine.Identity;
        for (int i = 0; i < other.contours.Count; i++)
        {
            var c = other.contours[i].Select(m.Apply).ToList();
            contours.Add(c);
            closed.Add(other.closed[i]);
        }
        // Drops the contour that was being extended, since it is no longer the last in the list.
        current = null;
        return this;
    }

    public static VectorPath Polygon(params Vector2[] points)
    {
        var p = new VectorPath();
        p.MoveTo(points[0].X, points[0].Y);
        for (int i = 1; i < points.Length; i++) p.LineTo(points[i].X, points[i].Y);
        return p.Close();
    }

    public static VectorPath Polygon(params float[] xy)
    {
        var p = new VectorPath();
        p.MoveTo(xy[0], xy[1]);
        // Coordinates come in pairs; an odd one left at the end is ignored.
        for (int i = 2; i + 1 < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        return p.Close();
    }

    public static VectorPath Line(float x0, float y0, float x1, float y1) => new VectorPath().MoveTo(x0, y0).LineTo(x1, y1);

    public static VectorPath Ellipse(float cx, float cy, float rx, float ry) => new VectorPath().Arc(cx, cy, rx, ry, 0, 360).Close();

    public static VectorPath Circle(float cx, float cy, float r) => Ellipse(cx, cy, r, r);

    public static VectorPath Rect(float x, float y, float w, float h) => Polygon(x, y, x + w, y, x + w, y + h, x, y + h);

    public static VectorPath RoundRect(float x, float y, float w, float h, float r)
    {
        // Limits the radius to half the shorter side so that the corner arcs cannot overlap.
        r = Math.Clamp(r, 0, Math.Min(w, h) / 2);
        if (r <= 0) return Rect(x, y, w, h);
        var p = new VectorPath();
        // The corners run clockwise on screen from the top right. Each ArcTo draws the straight
        // side that leads to its corner, and Close draws the top side from (x + r, y) back to the
        // start.
        p.Arc(x + w - r, y + r, r, r, -90, 0);
        p.ArcTo(x + w - r, y + h - r, r, r, 0, 90);
        p.ArcTo(x + r, y + h - r, r, r, 90, 180);
        p.ArcTo(x + r, y + r, r, r, 180, 270);
        return p.Close();
    }

    /// <summary>A star of n points between an outer and an inner radius, first point upwards.</summary>
    public static VectorPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = 0)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Outer and inner points alternate, 180 / points degrees apart, which is 36 for a
            // five-pointed star. The -90 turns the first one upwards because y points down.
            float a = (rotationDeg - 90 + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return Polygon(pts);
    }
}

/// <summary>
/// NonZero adds up the directions of the contours around a point, EvenOdd only counts crossings.
/// Two nested circles drawn the same way are wholly filled by NonZero (winding 2) but leave a hole
/// with EvenOdd; NonZero needs the inner one reversed for a hole.
/// </summary>
public enum FillRule { NonZero, EvenOdd }

/// <summary>
/// A small software rasteriser for the game's own art: anti-aliased fills and strokes of vector
/// paths with solid colours and gradients, a transform stack, clipping and a stroked font for
/// numerals and capitals. Pixels are premultiplied floats until <see cref="ToTexture"/>.
/// </summary>
public sealed class Raster
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four floats per pixel (R, G, B, A, premultiplied), row by row from the top: pixel (x, y)
    /// starts at (y * Width + x) * 4.
    /// </summary>
    readonly float[] px;
    /// <summary>
    /// One factor from 0 to 1 per pixel at y * Width + x, or null when nothing is clipped.
    /// </summary>
    float[]? clip;
    readonly Stack<(RasterAffine, float[]?)> saved = new();

    /// <summary>
    /// Maps drawing coordinates to pixels. It is read when a path is drawn or clipped, so changing
    /// it later does not move what is already there.
    /// </summary>
    public RasterAffine Transform { get; set; } = RasterAffine.Identity;

    public Raster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width; Height = height;
        px = new float[width * height * 4];
    }

    /// <summary>
    /// Stores the transform and a copy of the clip mask, not the pixels. Pair each call with
    /// Restore; the pairs may nest.
    /// </summary>
    public void Save() => saved.Push((Transform, clip == null ? null : (float[])clip.Clone()));

    public void Restore()
    {
        // A Restore without a matching Save leaves the state as it is.
        if (saved.Count == 0) return;
        (Transform, clip) = saved.Pop();
    }

    /// <summary>
    /// The new step goes inside the existing map, so the step added last acts on points first.
    /// After Translate(10, 0) and Scale(2, 2), the point (1, 1) lands on (12, 2).
    /// </summary>
    public Raster Translate(float x, float y) { Transform = Transform.Then(RasterAffine.Translation(x, y)); return this; }
    public Raster Scale(float sx, float sy) { Transform = Transform.Then(RasterAffine.Scaling(sx, sy)); return this; }
    public Raster Scale(float s) => Scale(s, s);
    public Raster Rotate(float degrees) { Transform = Transform.Then(RasterAffine.Rotation(degrees)); return this; }

    /// <summary>Rotates by the angle around a point of the current coordinates.</summary>
    public Raster RotateAround(float degrees, float cx, float cy) => Translate(cx, cy).Rotate(degrees).Translate(-cx, -cy);

    /// <summary>
    /// Overwrites the whole buffer, regardless of clip and transform, and replaces alpha too.
    /// </summary>
    public void Clear(Color32 c)
    {
        var f = ColorF.From(c);
        for (int i = 0; i < px.Length; i += 4) { px[i] = f.R; px[i + 1] = f.G; px[i + 2] = f.B; px[i + 3] = f.A; }
    }

    /// <summary>Further drawing only inside the path (and inside any earlier clip), until <see cref="Restore"/>.</summary>
    public void Clip(VectorPath path, FillRule rule = FillRule.NonZero)
    {
        var mask = new float[Width * Height];
        // Coverage reports only pixels above zero, so the rest of the new mask stays 0 and blocks
        // drawing. Soft edges are kept as fractions.
        Coverage(path, rule, 0, (i, cov) => mask[i] = cov);
        // Multiplying by the old mask means a clip can only shrink the drawable area; only Restore
        // widens it again.
        if (clip != null) for (int i = 0; i < mask.Length; i++) mask[i] *= clip[i];
        clip = mask;
    }

    public void Fill(VectorPath path, Paint paint, FillRule rule = FillRule.NonZero, float feather = 0, float opacity = 1)
    {
        // Computed once per shape and used by Blend for each pixel. Open contours are filled as if
        // they were closed.
        var inverse = Transform.Inverse();
        Coverage(path, rule, feather, (i, cov) => Blend(i, paint, inverse, cov * opacity));
    }

    /// <summary>Strokes every contour with round joins and caps; the width is in the current coordinates.</summary>
    public void Stroke(VectorPath path, float width, Paint paint, float feather = 0, float opacity = 1)
    {
        var inverse = Transform.Inverse();
        // Edges are in pixels by then, so the width must be too. The mean scale gives one
        // thickness in all directions: width 3 under Scale(4, 1) becomes 3 * 2 = 6 pixels, both
        // across and down.
        StrokeCoverage(path, width * Transform.Scale, feather, (i, cov) => Blend(i, paint, inverse, cov * opacity));
    }

    public void FillCircle(float cx, float cy, float r, Paint paint) => Fill(VectorPath.Circle(cx, cy, r), paint);
    public void FillEllipse(float cx, float cy, float rx, float ry, Paint paint) => Fill(VectorPath.Ellipse(cx, cy, rx, ry), paint);
    public void FillRect(float x, float y, float w, float h, Paint paint) => Fill(VectorPath.Rect(x, y, w, h), paint);
    public void FillRoundRect(float x, float y, float w, float h, float r, Paint paint) => Fill(VectorPath.RoundRect(x, y, w, h, r), paint);
    public void StrokeLine(float x0, float y0, float x1, float y1, float width, Paint paint) => Stroke(VectorPath.Line(x0, y0, x1, y1), width, paint);

    /// <summary>A soft shadow of the path: the shape offset and blurred over <paramref name="blur"/> pixels.</summary>
    public void Shadow(VectorPath path, float dx, float dy, float blur, Color32 color)
    {
        Save();
        var t = Transform;
        // Puts the offset outside the current transform, so dx and dy are pixels whatever scale or
        // rotation is active.
        Transform = RasterAffine.Translation(dx, dy).Then(t);
        Fill(path, color, FillRule.NonZero, blur);
        Restore();
    }

    /// <summary>
    /// Composites the paint over one pixel, where i is the pixel index and not the float index.
    /// Opaque white at coverage 0.25 over opaque black gives 0.25 in the colour channels and an
    /// alpha of 0.25 + 0.75 = 1.
    /// </summary>
    void Blend(int i, Paint paint, RasterAffine inverse, float cov)
    {
        if (clip != null) cov *= clip[i];
        if (cov <= 0) return;
        int x = i % Width, y = i / Width;
        // Samples at the pixel centre, mapped back into drawing coordinates, so gradients move,
        // scale and turn with the shape.
        var c = paint.At(inverse.Apply(new Vector2(x + 0.5f, y + 0.5f)));
        float a = c.A * cov;
        if (a <= 0) return;
        int p = i * 4;
        float k = 1 - a;
        px[p] = c.R * cov + px[p] * k;
        px[p + 1] = c.G * cov + px[p + 1] * k;
        px[p + 2] = c.B * cov + px[p + 2] * k;
        px[p + 3] = a + px[p + 3] * k;
    }

    /// <summary>
    /// A segment in pixel coordinates. Its direction matters, since the NonZero rule takes the sign
    /// from it.
    /// </summary>
    readonly record struct Edge(float X0, float Y0, float X1, float Y1);

    /// <summary>
    /// Maps the contours to pixels and splits them into segments. Fills close each contour, because
    /// an open outline has no defined inside; strokes add the closing segment only where Close was
    /// called.
    /// </summary>
    List<Edge> Edges(VectorPath path, bool closeAll)
    {
        var edges = new List<Edge>();
        for (int ci = 0; ci < path.Contours.Count; ci++)
        {
            var c = path.Contours[ci];
            if (c.Count == 0) continue;
            var pts = c.Select(Transform.Apply).ToArray();
            for (int i = 0; i + 1 < pts.Length; i++) edges.Add(new Edge(pts[i].X, pts[i].Y, pts[i + 1].X, pts[i + 1].Y));
            if ((closeAll || path.IsClosed(ci)) && pts.Length > 1) edges.Add(new Edge(pts[^1].X, pts[^1].Y, pts[0].X, pts[0].Y));
            // A single point becomes a zero-length edge, which lets a stroke draw it as a dot.
            if (pts.Length == 1) edges.Add(new Edge(pts[0].X, pts[0].Y, pts[0].X, pts[0].Y));
        }
        return edges;
    }

    /// <summary>
    /// Tile side in pixels. It affects only speed: larger tiles mean fewer lists but more edges to
    /// measure per pixel.
    /// </summary>
    const int Tile = 16;

    /// <summary>Edges binned into tiles of the bounding box, each with the edges that come within the margin.</summary>
    sealed class Bins
    {
        /// <summary>
        /// X0 and Y0 are inclusive, X1 and Y1 exclusive. Cells is row by row, and a null cell has
        /// no edge listed for it.
        /// </summary>
        public int X0, Y0, X1, Y1, Cols, Rows;
        public List<int>?[] Cells = [];
    }

    /// <summary>
    /// Returns null when there is nothing to draw: no edges, or a box that misses the raster. The
    /// margin must be at least the distance at which an edge can still influence a pixel, or soft
    /// rims would be cut off at tile borders.
    /// </summary>
    Bins? Bin(List<Edge> edges, float margin)
    {
        if (edges.Count == 0) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var e in edges)
        {
            minX = MathF.Min(minX, MathF.Min(e.X0, e.X1)); maxX = MathF.Max(maxX, MathF.Max(e.X0, e.X1));
            minY = MathF.Min(minY, MathF.Min(e.Y0, e.Y1)); maxY = MathF.Max(maxY, MathF.Max(e.Y0, e.Y1));
        }
        // The box is widened by the margin and then cut to the raster. Edges from x = 10.3 to 20.6
        // with margin 2 cover the columns from 8 up to, but not including, 23.
        var b = new Bins
        {
            X0 = Math.Max(0, (int)MathF.Floor(minX - margin)), Y0 = Math.Max(0, (int)MathF.Floor(minY - margin)),
            X1 = Math.Min(Width, (int)MathF.Ceiling(maxX + margin)), Y1 = Math.Min(Height, (int)MathF.Ceiling(maxY + margin)),
        };
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return null;
        // Rounds up so that a partial tile at the end counts: 40 pixels need 3 columns.
        b.Cols = (b.X1 - b.X0 + Tile - 1) / Tile; b.Rows = (b.Y1 - b.Y0 + Tile - 1) / Tile;
        b.Cells = new List<int>?[b.Cols * b.Rows];
        for (int k = 0; k < edges.Count; k++)
        {
            var e = edges[k];
            // Lists the edge in every tile its widened bounding box touches, which may be more
            // than the line itself passes. The limits matter for edges that reach outside the cut
            // box.
            int tx0 = Math.Max(0, (int)((MathF.Min(e.X0, e.X1) - margin - b.X0) / Tile));
            int tx1 = Math.Min(b.Cols - 1, (int)((MathF.Max(e.X0, e.X1) + margin - b.X0) / Tile));
            int ty0 = Math.Max(0, (int)((MathF.Min(e.Y0, e.Y1) - margin - b.Y0) / Tile));
            int ty1 = Math.Min(b.Rows - 1, (int)((MathF.Max(e.Y0, e.Y1) + margin - b.Y0) / Tile));
            for (int ty = ty0; ty <= ty1; ty++)
                for (int tx = tx0; tx <= tx1; tx++)
                    (b.Cells[ty * b.Cols + tx] ??= new List<int>()).Add(k);
        }
        return b;
    }

    static float Distance(in Edge e, float x, float y)
    {
        float dx = e.X1 - e.X0, dy = e.Y1 - e.Y0;
        float l2 = dx * dx + dy * dy;
        // Position of the nearest point along the segment. Clamping it to the ends is what makes
        // stroke caps and joins round, and a zero-length edge uses its start point. For (0, 0) to
        // (10, 0) and the point (13, 4), t is 1 and the distance 5.
        float t = l2 > 1e-12f ? Math.Clamp(((x - e.X0) * dx + (y - e.Y0) * dy) / l2, 0, 1) : 0;
        float qx = e.X0 + t * dx - x, qy = e.Y0 + t * dy - y;
        return MathF.Sqrt(qx * qx + qy * qy);
    }

    /// <summary>
    /// Combines two tests per pixel: a scanline winding count tells inside from outside, and the
    /// distance to the nearest edge softens the rim. Calls emit at most once per pixel and only for
    /// coverage above zero.
    /// </summary>
    void Coverage(VectorPath path, FillRule rule, float feather, Action<int, float> emit)
    {
        var edges = Edges(path, closeAll: true);
        // Width in pixels of the ramp from 0 to 1, centred on the outline. It is one pixel without
        // feather, which gives the anti-aliasing.
        float soft = 1 + Math.Max(0, feather);
        float margin = soft + 1;
        var bins = Bin(edges, margin);
        if (bins == null) return;
        var crossings = new List<(float X, int Dir)>();
        for (int y = bins.Y0; y < bins.Y1; y++)
        {
            float yc = y + 0.5f;
            crossings.Clear();
            // Looks at all edges, not just those in nearby tiles, because an edge far to the left
            // still decides whether a pixel is inside.
            foreach (var e in edges)
            {
                // Each edge includes one end in y and excludes the other, so a vertex exactly on
                // the line is not counted twice where the outline passes through it. Horizontal
                // edges never match, which also keeps the division below from having a zero
                // divisor.
                if ((e.Y0 <= yc && e.Y1 > yc) || (e.Y1 <= yc && e.Y0 > yc))
                    crossings.Add((e.X0 + (yc - e.Y0) / (e.Y1 - e.Y0) * (e.X1 - e.X0), e.Y1 > e.Y0 ? 1 : -1));
            }
            crossings.Sort((a, b) => a.X.CompareTo(b.X));
            int ci = 0, winding = 0;
            int row = (y - bins.Y0) / Tile;
            for (int x = bins.X0; x < bins.X1; x++)
            {
                float xc = x + 0.5f;
                // Crossings are sorted, so one pass per row is enough. Those left of the box are
                // taken up by its first pixel.
                while (ci < crossings.Count && crossings[ci].X < xc)
                {
                    winding += rule == FillRule.EvenOdd ? 1 : crossings[ci].Dir;
                    ci++;
                }
                bool inside = rule == FillRule.EvenOdd ? (winding & 1) == 1 : winding != 0;
                var cell = bins.Cells[row * bins.Cols + (x - bins.X0) / Tile];
                // Starts beyond the margin, so a pixel with no edge nearby falls into the plain 0
                // or 1 case below.
                float d = margin + 1;
                if (cell != null)
                    foreach (var k in cell)
                    {
                        float dk = Distance(edges[k], xc, yc);
                        if (dk < d) d = dk;
                    }
                float cov;
                // The ramp has already reached 0 or 1 at soft / 2, well within the margin, so no
                // step shows at this switch. Without feather, a distance of 0.25 gives 0.75 inside
                // and 0.25 outside.
                if (d >= margin) cov = inside ? 1 : 0;
                else cov = Math.Clamp(0.5f + (inside ? d : -d) / soft, 0, 1);
                if (cov > 0) emit(y * Width + x, cov);
            }
        }
    }

    /// <summary>
    /// Coverage comes from the distance to the nearest edge alone, so joins and self-crossings are
    /// painted once and a translucent stroke does not get darker there.
    /// </summary>
    void StrokeCoverage(VectorPath path, float width, float feather, Action<int, float> emit)
    {
        var edges = Edges(path, closeAll: false);
        float half = width / 2, soft = 1 + Math.Max(0, feather);
        // Reaches past the half width and the ramp, so a tile without edges can be skipped
        // outright.
        float margin = half + soft + 1;
        var bins = Bin(edges, margin);
        if (bins == null) return;
        for (int y = bins.Y0; y < bins.Y1; y++)
        {
            float yc = y + 0.5f;
            int row = (y - bins.Y0) / Tile;
            for (int x = bins.X0; x < bins.X1; x++)
            {
                var cell = bins.Cells[row * bins.Cols + (x - bins.X0) / Tile];
                if (cell == null) continue;
                float xc = x + 0.5f, d = float.MaxValue;
                foreach (var k in cell)
                {
                    float dk = Distance(edges[k], xc, yc);
                    if (dk < d) d = dk;
                }
                // Lines thinner than a pixel fade instead of breaking up.
                float w = Math.Max(half, 0.5f);
                // Half coverage falls exactly at the half width: width 4 at distance 2 gives 0.5.
                // For width 0.5, half is 0.25 and w is 0.5, so a pixel centred on the line gets 1
                // * 0.5 = 0.5.
                float cov = Math.Clamp(0.5f + (w - d) / soft, 0, 1) * Math.Min(1, half / 0.5f);
                if (cov > 0) emit(y * Width + x, cov);
            }
        }
    }

    /// <summary>Draws another raster with its top-left corner at (x, y) of this one (no transform).</summary>
    public void Draw(Raster src, int x, int y)
    {
        // Walks the source and skips pixels that land outside this raster, so x and y may be
        // negative. The clip mask is not applied.
        for (int sy = 0; sy < src.Height; sy++)
        {
            int ty = y + sy;
            if (ty < 0 || ty >= Height) continue;
            for (int sx = 0; sx < src.Width; sx++)
            {
                int tx = x + sx;
                if (tx < 0 || tx >= Width) continue;
                int s = (sy * src.Width + sx) * 4, t = (ty * Width + tx) * 4;
                float k = 1 - src.px[s + 3];
                // Both rasters are premultiplied, so one formula serves colour and alpha alike.
                for (int c = 0; c < 4; c++) px[t + c] = src.px[s + c] + px[t + c] * k;
            }
        }
    }

    /// <summary>A copy scaled down by a whole factor (box filter), for pictures drawn large.</summary>
    public Raster Downsample(int factor)
    {
        // Pixels left over when the size is not a multiple of the factor are dropped: width 10
        // with factor 3 gives 3 columns and ignores the last source column.
        var r = new Raster(Math.Max(1, Width / factor), Math.Max(1, Height / factor));
        float n = factor * factor;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Averages premultiplied values, so transparent pixels lower the alpha without
                    // pulling their colour into the edges.
                    float sum = 0;
                    for (int j = 0; j < factor; j++)
                        for (int i = 0; i < factor; i++)
                            sum += px[((y * factor + j) * Width + x * factor + i) * 4 + c];
                    r.px[(y * r.Width + x) * 4 + c] = sum / n;
                }
        return r;
    }

    /// <summary>Replaces one pixel (no blending, no transform).</summary>
    public void SetPixel(int x, int y, Color32 c)
    {
        // The cast to uint turns a negative number into a very large one, so one comparison checks
        // both ends of the range.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var f = ColorF.From(c);
        int p = (y * Width + x) * 4;
        px[p] = f.R; px[p + 1] = f.G; px[p + 2] = f.B; px[p + 3] = f.A;
    }

    public Color32 GetPixel(int x, int y)
    {
        int p = (y * Width + x) * 4;
        return ToColor(px[p], px[p + 1], px[p + 2], px[p + 3]);
    }

    static Color32 ToColor(float r, float g, float b, float a)
    {
        // An alpha that would round to 0 as a byte counts as fully clear, which also avoids
        // dividing by zero or nearly zero below.
        if (a <= 0.5f / 255f) return Color32.Clear;
        // Divides by alpha to get back the straight colour. A red of 0.25 at alpha 0.5 gives
        // 127.5, rounded to 128. The clamp catches small float overshoots.
        byte C(float v) => (byte)Math.Clamp((int)MathF.Round(v / a * 255f), 0, 255);
        return new Color32(C(r), C(g), C(b), (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255));
    }

    public Texture2D ToTexture(string name = "")
    {
        var t = new Texture2D(Width, Height) { Name = name };
        // The texture takes the pixels in the raster's own order, top row first. Apply comes after
        // all of them are written.
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            int p = i * 4;
            t.Pixels[i] = ToColor(px[p], px[p + 1], px[p + 2], px[p + 3]);
        }
        t.Apply();
        return t;
    }

    // ---- text -------------------------------------------------------------------------------

    /// <summary>Width of a text in the stroked font at the given cap height.</summary>
    public static float TextWidth(string text, float size, float spacing = 0.12f)
    {
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += StrokeFont.Advance(text[i]) * size;
            // Spacing goes between characters, not after the last, so that centred and
            // right-aligned text is placed by its visible width. "10" at size 10 gives 5 + 1.2 +
            // 5.6 = 11.8.
            if (i + 1 < text.Length) w += spacing * size;
        }
        return w;
    }

    /// <summary>
    /// Draws a text in the stroked font: capitals, digits and a few signs. (x, y) is the top of the
    /// capitals at the anchor given by <paramref name="align"/> (0 left, 0.5 centre, 1 right); the
    /// stroke weight is a fraction of the size.
    /// </summary>
    public void DrawText(string text, float x, float y, float size, Paint paint, float weight = 0.14f, float align = 0, float spacing = 0.12f, float squeeze = 1)
    {
        var path = TextPath(text, x, y, size, align, spacing, squeeze);
        // The weight is taken from the size alone, so squeeze narrows the letters but not the line
        // thickness.
        Stroke(path, weight * size, paint);
    }

    public static VectorPath TextPath(string text, float x, float y, float size, float align = 0, float spacing = 0.12f, float squeeze = 1)
    {
        float total = TextWidth(text, size, spacing) * squeeze;
        // Moves the start left by the aligned share of the width: a total of 11.8 centred on x =
        // 100 starts at 94.1.
        float pen = x - total * align;
        var path = new VectorPath();
        foreach (char ch in text)
        {
            var g = StrokeFont.Glyph(ch);
            // Scales the glyph from its unit box and places it at the pen. Add copies the points,
            // so the shared glyph is left untouched.
            if (g != null) path.Add(g, new RasterAffine(size * squeeze, 0, 0, size, pen, y));
            // Advances for unknown characters as well, which leaves a gap in step with TextWidth.
            pen += (StrokeFont.Advance(ch) + spacing) * size * squeeze;
        }
        return path;
    }
}

/// <summary>Centre lines of the stroked font, in a box one unit high (y downwards).</summary>
public static class StrokeFont
{
    /// <summary>
    /// Built once and shared by all text. Glyph hands out the stored path itself, so callers must
    /// not add to it.
    /// </summary>
    static readonly Dictionary<char, (VectorPath Path, float Advance)> Glyphs = Build();

    /// <summary>
    /// Lower case is looked up as capitals, with the invariant culture so that the result does not
    /// depend on the user's language. Null means there is nothing to draw.
    /// </summary>
    public static VectorPath? Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g.Path : null;
    public static float Advance(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g.Advance : 0.4f;
    /// <summary>
    /// True for the space too, whose path is empty; this tells it from a missing character, which
    /// gets only the fallback advance.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    static Dictionary<char, (VectorPath, float)> Build()
    {
        var d = new Dictionary<char, (VectorPath, float)>();
        // Registers one glyph, with w as its advance in units of the cap height. Drawing may pass
        // the advance a little, as the foot of '1' does: it ends at 0.52 with an advance of 0.5.
        void G(char c, float w, Action<VectorPath> draw) { var p = new VectorPath(); draw(p); d[c] = (p, w); }

        G('0', 0.56f, p => p.Arc(0.28f, 0.5f, 0.28f, 0.5f, 0, 360).Close());
        G('1', 0.5f, p => { p.MoveTo(0.06f, 0.2f).LineTo(0.3f, 0).LineTo(0.3f, 1); p.MoveTo(0.04f, 1).LineTo(0.52f, 1); });
        G('2', 0.56f, p => { p.Arc(0.28f, 0.27f, 0.27f, 0.27f, 195, 385).LineTo(0.01f, 1).LineTo(0.57f, 1); });
        // The upper bowl ends at 450, which is 90 degrees or its lowest point, and the lower bowl
        // starts at 270, its highest. ArcTo joins the two with a very short line.
        G('3', 0.56f, p => { p.Arc(0.28f, 0.25f, 0.25f, 0.25f, 200, 450); p.ArcTo(0.28f, 0.74f, 0.28f, 0.26f, 270, 520); });
        G('4', 0.6f, p => { p.MoveTo(0.44f, 1).LineTo(0.44f, 0).LineTo(0, 0.7f).LineTo(0.6f, 0.7f); });
        G('5', 0.56f, p => { p.MoveTo(0.52f, 0).LineTo(0.1f, 0).LineTo(0.06f, 0.45f); p.ArcTo(0.28f, 0.68f, 0.28f, 0.32f, 225, 520); });
        G('6', 0.56f, p => { p.Arc(0.29f, 0.68f, 0.27f, 0.31f, 0, 360).Close(); p.MoveTo(0.5f, 0.03f).QuadTo(0.04f, 0.12f, 0.02f, 0.68f); });
        G('7', 0.56f, p => { p.MoveTo(0, 0).LineTo(0.56f, 0).LineTo(0.18f, 1); });
        G('8', 0.56f, p => { p.Arc(0.28f, 0.25f, 0.23f, 0.24f, 0, 360).Close(); p.Arc(0.28f, 0.73f, 0.28f, 0.27f, 0, 360).Close(); });
        G('9', 0.56f, p => { p.Arc(0.27f, 0.32f, 0.27f, 0.31f, 0, 360).Close(); p.MoveTo(0.54f, 0.32f).QuadTo(0.52f, 0.88f, 0.06f, 0.97f); });
        // The lone MoveTo at the end is the dot, stroked as a single point.
        G('?', 0.52f, p => { p.Arc(0.26f, 0.26f, 0.25f, 0.25f, 195, 430).QuadTo(0.26f, 0.52f, 0.26f, 0.7f); p.MoveTo(0.26f, 0.98f); });
        G('!', 0.2f, p => { p.MoveTo(0.1f, 0).LineTo(0.1f, 0.68f); p.MoveTo(0.1f, 0.98f); });
        G('+', 0.6f, p => { p.MoveTo(0, 0.5f).LineTo(0.6f, 0.5f); p.MoveTo(0.3f, 0.2f).LineTo(0.3f, 0.8f); });
        G('-', 0.44f, p => p.MoveTo(0.02f, 0.55f).LineTo(0.42f, 0.55f));
        G('X', 0.6f, p => { p.MoveTo(0, 0).LineTo(0.6f, 1); p.MoveTo(0.6f, 0).LineTo(0, 1); });
        G('A', 0.64f, p => { p.MoveTo(0, 1).LineTo(0.32f, 0).LineTo(0.64f, 1); p.MoveTo(0.12f, 0.64f).LineTo(0.52f, 0.64f); });
        // One continuous line: the upper bowl is drawn from the middle up to the top, then the
        // stem down, then the lower bowl from the bottom back up to the middle.
        G('B', 0.56f, p => { p.MoveTo(0, 0.5f).LineTo(0.28f, 0.5f).ArcTo(0.28f, 0.25f, 0.22f, 0.25f, 90, -90).LineTo(0, 0).LineTo(0, 1).LineTo(0.28f, 1).ArcTo(0.28f, 0.75f, 0.28f, 0.25f, 90, -90).LineTo(0.28f, 0.5f); });
        // The negative sweep runs anticlockwise on screen from the upper right to the lower right,
        // leaving the gap on the right open.
        G('C', 0.58f, p => p.Arc(0.32f, 0.5f, 0.32f, 0.5f, -40, -320));
        // Close draws the stem from the bottom left back to the top.
        G('D', 0.6f, p => { p.MoveTo(0, 0).LineTo(0.22f, 0).ArcTo(0.22f, 0.5f, 0.38f, 0.5f, -90, 90).LineTo(0, 1).Close(); });
        G('E', 0.5f, p => { p.MoveTo(0.5f, 0).LineTo(0, 0).LineTo(0, 1).LineTo(0.5f, 1); p.MoveTo(0, 0.5f).LineTo(0.4f, 0.5f); });
        G('F', 0.48f, p => { p.MoveTo(0.48f, 0).LineTo(0, 0).LineTo(0, 1); p.MoveTo(0, 0.5f).LineTo(0.38f, 0.5f); });
        G('G', 0.62f, p => { p.Arc(0.32f, 0.5f, 0.32f, 0.5f, -45, -360).LineTo(0.64f, 0.55f).LineTo(0.36f, 0.55f); });
        G('H', 0.56f, p => { p.MoveTo(0, 0).LineTo(0, 1); p.MoveTo(0.56f, 0).LineTo(0.56f, 1); p.MoveTo(0, 0.5f).LineTo(0.56f, 0.5f); });
        G('I', 0.12f, p => p.MoveTo(0.06f, 0).LineTo(0.06f, 1));
        G('J', 0.5f, p => { p.MoveTo(0.48f, 0).LineTo(0.48f, 0.72f); p.ArcTo(0.25f, 0.72f, 0.23f, 0.27f, 0, 165); });
        G('K', 0.56f, p => { p.MoveTo(0, 0).LineTo(0, 1); p.MoveTo(0.54f, 0).LineTo(0.02f, 0.62f); p.MoveTo(0.2f, 0.42f).LineTo(0.58f, 1); });
        G('L', 0.46f, p => p.MoveTo(0, 0).LineTo(0, 1).LineTo(0.46f, 1));
        G('M', 0.72f, p => p.MoveTo(0, 1).LineTo(0, 0).LineTo(0.36f, 0.7f).LineTo(0.72f, 0).LineTo(0.72f, 1));
        G('N', 0.58f, p => p.MoveTo(0, 1).LineTo(0, 0).LineTo(0.58f, 1).LineTo(0.58f, 0));
        G('O', 0.68f, p => p.Arc(0.34f, 0.5f, 0.34f, 0.5f, 0, 360).Close());
        G('P', 0.54f, p => { p.MoveTo(0, 1).LineTo(0, 0).LineTo(0.28f, 0).ArcTo(0.28f, 0.27f, 0.26f, 0.27f, -90, 90).LineTo(0, 0.54f); });
        G('Q', 0.68f, p => { p.Arc(0.34f, 0.5f, 0.34f, 0.5f, 0, 360).Close(); p.MoveTo(0.4f, 0.7f).LineTo(0.7f, 1.02f); });
        G('R', 0.56f, p => { p.MoveTo(0, 1).LineTo(0, 0).LineTo(0.3f, 0).ArcTo(0.3f, 0.25f, 0.24f, 0.25f, -90, 90).LineTo(0, 0.5f); p.MoveTo(0.26f, 0.5f).LineTo(0.56f, 1); });
        // The sweep changes sign halfway: the upper arc ends at its lowest point and the lower one
        // starts at its highest, which gives the two opposite bends.
        G('S', 0.56f, p => { p.Arc(0.28f, 0.26f, 0.26f, 0.25f, -25, -270); p.ArcTo(0.28f, 0.75f, 0.28f, 0.25f, -90, 155); });
        G('T', 0.56f, p => { p.MoveTo(0, 0).LineTo(0.56f, 0); p.MoveTo(0.28f, 0).LineTo(0.28f, 1); });
        // Going from 180 down to 0 passes 90 degrees, which is the bottom because y points down.
        G('U', 0.56f, p => { p.MoveTo(0, 0).LineTo(0, 0.7f).ArcTo(0.28f, 0.7f, 0.28f, 0.3f, 180, 0).LineTo(0.56f, 0); });
        G('V', 0.62f, p => p.MoveTo(0, 0).LineTo(0.31f, 1).LineTo(0.62f, 0));
        G('W', 0.84f, p => p.MoveTo(0, 0).LineTo(0.2f, 1).LineTo(0.42f, 0.3f).LineTo(0.64f, 1).LineTo(0.84f, 0));
        G('Y', 0.6f, p => { p.MoveTo(0, 0).LineTo(0.3f, 0.5f).LineTo(0.6f, 0); p.MoveTo(0.3f, 0.5f).LineTo(0.3f, 1); });
        G('Z', 0.56f, p => p.MoveTo(0, 0).LineTo(0.56f, 0).LineTo(0, 1).LineTo(0.56f, 1));
        // An empty path with its own advance, narrower than the fallback for unknown characters.
        G(' ', 0.3f, _ => { });
        return d;
    }
}
