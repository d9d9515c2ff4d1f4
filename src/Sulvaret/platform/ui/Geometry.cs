using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>A rectangle of floats. In canvas space the origin is at the bottom left and y grows upwards;
/// in screen space (draw commands, pointer positions) the origin is at the top left and y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public Rect Intersect(Rect o)
    {
        var x0 = Math.Max(X, o.X);
        var y0 = Math.Max(Y, o.Y);
        var x1 = Math.Min(XMax, o.XMax);
        var y1 = Math.Min(YMax, o.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static Rect MinMax(float x0, float y0, float x1, float y1) => new(x0, y0, x1 - x0, y1 - y0);

    /// <summary>Practically everything (the clip of a canvas without masks).</summary>
    public static readonly Rect Infinite = new(-1e7f, -1e7f, 2e7f, 2e7f);
}

/// <summary>A 2-D affine transform: x' = A·x + C·y + Tx, y' = B·x + D·y + Ty.</summary>
public readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>This transform after <paramref name="inner"/>: (this ∘ inner)(p) = this(inner(p)).</summary>
    public Affine Then(Affine inner) => new(
        A * inner.A + C * inner.B, B * inner.A + D * inner.B,
        A * inner.C + C * inner.D, B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx, B * inner.Tx + D * inner.Ty + Ty);

    public bool TryInvert(out Affine inverse)
    {
        var det = A * D - B * C;
        if (Math.Abs(det) < 1e-12f) { inverse = Identity; return false; }
        var id = 1f / det;
        inverse = new Affine(D * id, -B * id, -C * id, A * id, (C * Ty - D * Tx) * id, (B * Tx - A * Ty) * id);
        return true;
    }

    /// <summary>Translation, then rotation by <paramref name="degrees"/> (counter-clockwise in a y-up space), then scale.</summary>
    public static Affine Trs(Vector2 t, float degrees, Vector2 s)
    {
        if (degrees == 0) return new Affine(s.X, 0, 0, s.Y, t.X, t.Y);
        var r = degrees * (MathF.PI / 180f);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        return new Affine(cos * s.X, sin * s.X, -sin * s.Y, cos * s.Y, t.X, t.Y);
    }

    /// <summary>Scale along the two axes as seen after the transform.</summary>
    public float ScaleX => MathF.Sqrt(A * A + B * B);
    public float ScaleY => MathF.Sqrt(C * C + D * D);

    /// <summary>The angle of the transformed x axis, in degrees (clockwise on screen, where y grows downwards).</summary>
    public float AngleDegrees => MathF.Atan2(B, A) * (180f / MathF.PI);
}

/// <summary>Colour helpers for the 32-bit colour of the media layer.</summary>
public static class Colors
{
    public static Color32 WithAlpha(this Color32 c, byte a) => new(c.R, c.G, c.B, a);

    /// <summary>Multiplies every channel (tint on tint).</summary>
    public static Color32 Multiply(this Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public static Color32 FadeBy(this Color32 c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    public static Color32 Rgb(int rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    /// <summary>Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name of the rich text; false otherwise.</summary>
    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = Color32.White;
        text = text.Trim().Trim('"').Trim('\'');
        if (text.Length > 0 && text[0] == '#')
        {
            var h = text[1..];
            if (!uint.TryParse(h, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
            switch (h.Length)
            {
                case 3: color = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
                case 6: color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                case 8: color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
                default: return false;
            }
        }
        Span<char> lower = stackalloc char[Math.Min(text.Length, 16)];
        if (text.Length > 16) return false;
        text.ToLowerInvariant(lower);
        switch (lower)
        {
            case "white": color = Color32.White; return true;
            case "black": color = Color32.Black; return true;
            case "red": color = new(255, 0, 0); return true;
            case "green": color = new(0, 255, 0); return true;
            case "blue": color = new(0, 0, 255); return true;
            case "yellow": color = new(255, 255, 0); return true;
            case "orange": color = new(255, 128, 0); return true;
            case "purple": color = new(160, 32, 240); return true;
            case "grey": case "gray": color = new(128, 128, 128); return true;
            default: return false;
        }
    }
}
