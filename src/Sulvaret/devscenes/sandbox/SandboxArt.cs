/*
 * Builds the card pictures and one emoji in code, so the development scenes can run without their
 * image atlases. Card puts a shadow under a face, then uses the loaded sprite or draws a back or
 * front itself, asking Describe to turn the picture name into number, suit name and colour.
 * StandInEmoji paints its sprite pixel by pixel on the first request and keeps it in a static
 * field for later ones. The two colours are shared with the scenes, which use them for
 * backgrounds, titles and buttons.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>The sandbox's drawings: cards (from the card atlas, or drawn stand-ins) and a stand-in emoji.</summary>
static class SandboxArt
{
    public static readonly Color32 Felt = new(22, 86, 56);
    public static readonly Color32 Gold = new(245, 222, 150);

    /// <summary>A card: its picture from the card atlas, or a drawn stand-in with its name until the atlas exists.</summary>
    public static RectTransform Card(GameObject parent, string name, string picture, bool back)
    {
        // A missing picture shows up as null here, and that alone decides between atlas art and a
        // drawn card; once a sprite is found, the back flag has no effect.
        var sprite = UiAssets.LoadSprite("Images/Cards/" + picture);
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var shadow = UiBuild.Image("Shadow", go, new Color32(0, 0, 0, 70), null, 20);
        shadow.RectTransform.Stretch(-4, -10, 4, 4);
        // Decorative layers give up raycasts, so the pointer meets the face and not the shadow
        // around it.
        shadow.RaycastTarget = false;
        if (sprite != null)
        {
            var img = UiBuild.Image("Face", go, Color32.White, sprite);
            img.PreserveAspect = true;
            img.RectTransform.Stretch();
            return rt;
        }
        var face = UiBuild.Image("Face", go, back ? new Color32(128, 30, 36) : new Color32(252, 249, 240), null, 18);
        face.RectTransform.Stretch();
        // A back returns before Describe, so a name such as "card-back" is not parsed for a suit.
        if (back)
        {
            var inner = UiBuild.Image("Inner", face.GameObject, new Color32(176, 60, 52), null, 12);
            inner.RectTransform.Stretch(14, 14, 14, 14);
            inner.RaycastTarget = false;
            var s = UiBuild.Text("Mark", inner.GameObject, "S", 110, Gold);
            s.RectTransform.Stretch();
            return rt;
        }
        var (number, suit, color) = Describe(picture);
        var stripe = UiBuild.Image("Stripe", face.GameObject, color, null, 6);
        stripe.RectTransform.Stretch(8, 12, 190, 12);
        stripe.RaycastTarget = false;
        var num = UiBuild.Text("Number", face.GameObject, "<b>" + number + "</b>", 64, color, TextAlignment.TopLeft);
        num.RectTransform.Stretch(26, 200, 20, 12);
        var label = UiBuild.Text("Name", face.GameObject, suit, 26, new Color32(70, 52, 38), TextAlignment.TopLeft);
        label.RectTransform.Stretch(28, 150, 94, 92);
        label.UpperCase = true;
        label.BestFit = true; label.MinFontSize = 14;
        var pip = UiBuild.Image("Pip", face.GameObject, color.WithAlpha(70), null, 50);
        pip.RectTransform.Place(0.5f, 0.42f, 100, 100, 10, 0);
        pip.RaycastTarget = false;
        var pipMark = UiBuild.Text("Mark", pip.GameObject, number, 54, color);
        pipMark.RectTransform.Stretch();
        return rt;
    }

    static (string Number, string Suit, Color32 Color) Describe(string picture)
    {
        // "card-golds-11" splits into "card", "golds" and "11", giving 11 of Oros. "card-joker"
        // has only two parts, and "joker" matches no suit, so it falls to the last arm. A known
        // suit without a third part keeps its suit name and colour but shows a star.
        var parts = picture.Split('-');
        var suit = parts.Length > 1 ? parts[1] : "";
        var number = parts.Length > 2 ? parts[2] : "★";
        return suit switch
        {
            "golds" => (number, "Oros", new Color32(196, 146, 20)),
            "cups" => (number, "Copas", new Color32(178, 36, 40)),
            "swords" => (number, "Espadas", new Color32(40, 84, 160)),
            "clubs" => (number, "Bastos", new Color32(40, 118, 60)),
            _ => ("★", "Comodín", new Color32(118, 52, 150)),
        };
    }

    static Sprite? smiley;

    /// <summary>Until the emoji atlas arrives: a drawn smiling face for 😀.</summary>
    public static Sprite? StandInEmoji(string text)
    {
        if (text != "\U0001F600") return null;
        if (smiley != null) return smiley;
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "emoji-stand-in" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // The centre of a 64-pixel side lies between pixels 31 and 32, hence 31.5. Each
                // later test overwrites the colour before it, so the order is face, rim, eyes,
                // mouth.
                float dx = x - 31.5f, dy = y - 31.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var c = Color32.Clear;
                if (d < 30) c = new Color32(255, 204, 51);
                if (d >= 28 && d < 30.5f) c = new Color32(200, 140, 20);
                // The eyes sit at x 22 and 41, both 9.5 from the centre line, with a radius of
                // about 4.5 (the square root of 20).
                if ((MathF.Pow(x - 22, 2) + MathF.Pow(y - 24, 2) < 20) || (MathF.Pow(x - 41, 2) + MathF.Pow(y - 24, 2) < 20)) c = new Color32(70, 40, 10);
                // The mouth is a ring from 13 to 17 around (31.5, 30), cut to the rows past 36 so
                // only an arc remains. Pixel (31, 45) is about 15 away and gets painted.
                var mouth = MathF.Sqrt(dx * dx + (y - 30f) * (y - 30f));
                if (y > 36 && mouth > 13 && mouth < 17 && d < 28) c = new Color32(70, 40, 10);
                t.Pixels[y * n + x] = c;
            }
        t.Apply();
        return smiley = Sprite.Whole(t);
    }
}
