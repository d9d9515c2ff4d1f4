using System.Runtime.CompilerServices;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.MatchTable;

/// <summary>
/// A player's picture inside the ring of his panel at the table: the profile's built-in avatar, then
/// his photo when he has one (through the HUD's photo cache). A profile that names no built-in
/// avatar shows the default one, and without any avatar file at all a drawn head-and-shoulders
/// figure stands in: the ring is never empty. Whatever texture is put in the picture is drawn cut to
/// a circle, so a square avatar or photo fills the round ring.
/// </summary>
public sealed class PanelAvatar : Component
{
    /// <summary>The picture's object under the ring.</summary>
    public const string ObjectName = "Picture";

    public RawImage picture = null!;
    // The round copy now in the picture; any other texture put there is rounded at the end of the frame.
    Texture2D? shown;

    sealed class Slot
    {
        public readonly ConditionalWeakTable<Texture2D, Texture2D> rounded = new();
        public Texture2D? figure;
    }

    static Slot Here => World.Current.Local<Slot>();

    /// <summary>Builds the picture filling <paramref name="ring"/> (a margin of <paramref name="inset"/>), showing the default avatar.</summary>
    public static PanelAvatar Create(GameObject ring, float inset = 2)
    {
        var go = new GameObject(ObjectName, ring);
        var image = go.AddComponent<RawImage>();
        image.RectTransform.Stretch(inset, inset, inset, inset);
        image.RaycastTarget = false;
        var a = go.AddComponent<PanelAvatar>();
        a.picture = image;
        a.Show(null);
        return a;
    }

    /// <summary>Shows the profile's avatar (none: the default), then a human player's photo once it has come.</summary>
    public void Show(Profile? profile)
    {
        SetTexture(BuiltIn(profile?.Avatar));
        if (profile is ProfileHuman h && !string.IsNullOrEmpty(h.PhotoUrl) && HUD.HasInstance)
            HUD.Instance.LoadRemoteAvatar(picture, h);
    }

    /// <summary>The tint of a dimmed picture: the turn timer's number stands over it and must read clearly.</summary>
    public static readonly Color32 DimTint = new(105, 105, 105);

    /// <summary>Dims the picture (while a number stands over it) or shows it plainly.</summary>
    public bool Dimmed
    {
        get => picture.Color == DimTint;
        set { var c = value ? DimTint : Color32.White; if (picture.Color != c) picture.Color = c; }
    }

    /// <summary>The name of the picture shown (the avatar's or the photo's texture name).</summary>
    public string ShownName => picture.Texture?.Name ?? "";

    void SetTexture(Texture2D source)
    {
        shown = Rounded(source);
        picture.Texture = shown;
    }

    protected internal override void LateUpdate()
    {
        // A photo arrived (the HUD puts it straight into the picture), or the picture was emptied.
        var t = picture.Texture;
        if (t == shown) return;
        SetTexture(t ?? BuiltIn(null));
    }

    /// <summary>The built-in avatar of that name; the default one when there is none of that name; the drawn figure when neither exists.</summary>
    public static Texture2D BuiltIn(string? avatar)
    {
        Texture2D? t = null;
        if (!string.IsNullOrEmpty(avatar)) t = Resources.LoadTexture(HUD.AvatarResourcePrefix + avatar);
        return t ?? Resources.LoadTexture(HUD.AvatarResourcePrefix + HUD.DefaultAvatar) ?? Figure();
    }

    /// <summary>A copy of the picture cut to the circle in its middle square (soft one-pixel edge); one per picture.</summary>
    public static Texture2D Rounded(Texture2D source)
    {
        var slot = Here;
        if (slot.rounded.TryGetValue(source, out var done)) return done;
        // Already round (the drawn figure, or a copy handed back in).
        if (source.Name.EndsWith(RoundSuffix, StringComparison.Ordinal)) return source;
        var side = Math.Min(source.Width, source.Height);
        var x0 = (source.Width - side) / 2;
        var y0 = (source.Height - side) / 2;
        var from = source.PixelsToRead;
        var t = new Texture2D(side, side) { Name = source.Name + RoundSuffix };
        var to = t.Pixels;
        var r = side / 2f;
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var c = from[(y0 + y) * source.Width + x0 + x];
                to[y * side + x] = c with { A = (byte)(c.A * Coverage(x, y, r)) };
            }
        t.Apply();
        slot.rounded.AddOrUpdate(source, t);
        return t;
    }

    /// <summary>The name a round copy adds to its picture's name.</summary>
    public const string RoundSuffix = "#round";

    /// <summary>How much of pixel (x, y) lies inside the circle of radius r centred in the square.</summary>
    static float Coverage(int x, int y, float r)
    {
        var dx = x + 0.5f - r;
        var dy = y + 0.5f - r;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(r - d + 0.5f, 0f, 1f);
    }

    /// <summary>A drawn head and shoulders on a soft green, already round: the last fallback.</summary>
    static Texture2D Figure()
    {
        var slot = Here;
        if (slot.figure != null) return slot.figure;
        const int side = 128;
        var t = new Texture2D(side, side) { Name = "figure" + RoundSuffix };
        var px = t.Pixels;
        Color32 back = new(150, 190, 160), body = new(70, 110, 88);
        var r = side / 2f;
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                var head = Inside(fx, fy, 64, 50, 22, 22);
                var shoulders = Inside(fx, fy, 64, 124, 44, 38);
                var c = head || shoulders ? body : back;
                px[y * side + x] = c with { A = (byte)(255 * Coverage(x, y, r)) };
            }
        t.Apply();
        slot.figure = t;
        return t;
    }

    static bool Inside(float x, float y, float cx, float cy, float rx, float ry)
    {
        var dx = (x - cx) / rx;
        var dy = (y - cy) / ry;
        return dx * dx + dy * dy <= 1;
    }
}
