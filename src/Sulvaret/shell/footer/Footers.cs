using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Builds a footer: a bar along the bottom of its parent with one button per section, each showing
/// its capsule while on. The main menu's footer and the side bar's use the same look.
/// </summary>
public static class Footers
{
    public const float Height = 180;

    /// <summary>The main menu's sections and their labels.</summary>
    public static readonly IReadOnlyList<(UIFooterSection Section, string Label)> MainSections =
    [
        (UIFooterSection.Home, "Inicio"), (UIFooterSection.Offline, "Un jugador"),
        (UIFooterSection.Online, "En línea"), (UIFooterSection.Tools, "Herramientas"),
    ];

    /// <summary>The side bar's sections and their labels.</summary>
    public static readonly IReadOnlyList<(UIFooterSection Section, string Label)> SideBarSections =
    [
        (UIFooterSection.Chats, "Chats"), (UIFooterSection.Friends, "Amigos"),
        (UIFooterSection.Stats, "Estadísticas"), (UIFooterSection.Profile, "Perfil"),
    ];

    /// <summary>The object name of a section's button: "Footer" and the section.</summary>
    public static string ButtonName(UIFooterSection s) => "Footer" + s;

    /// <summary>The main menu's footer under <paramref name="parent"/>; <paramref name="capsule"/> gives each section's content (or null).</summary>
    public static UIFooter Main(GameObject parent, Func<UIFooterSection, GameObject?> capsule) =>
        Build(parent, "MainFooter", MainSections, capsule);

    /// <summary>A footer named <paramref name="name"/> with the sections given, along the bottom of <paramref name="parent"/>.</summary>
    public static UIFooter Build(GameObject parent, string name, IReadOnlyList<(UIFooterSection Section, string Label)> sections,
        Func<UIFooterSection, GameObject?> capsule, float height = Height)
    {
        var bar = UiBuild.Image(name, parent, new Color32(12, 30, 22));
        bar.RectTransform.AnchorMin = new(0, 0); bar.RectTransform.AnchorMax = new(1, 0);
        bar.RectTransform.Pivot = new(0.5f, 0);
        bar.RectTransform.SizeDelta = new(0, height); bar.RectTransform.AnchoredPosition = new(0, 0);
        var edge = UiBuild.Image("Edge", bar.GameObject, new Color32(184, 134, 52));
        edge.RectTransform.AnchorMin = new(0, 1); edge.RectTransform.AnchorMax = new(1, 1);
        edge.RectTransform.Pivot = new(0.5f, 1); edge.RectTransform.SizeDelta = new(0, 4);
        edge.RaycastTarget = false;

        var n = sections.Count;
        var buttons = new List<(UIFooterButton, Button)>();
        for (var i = 0; i < n; i++)
        {
            var (section, label) = sections[i];
            var img = UiBuild.Image(ButtonName(section), bar.GameObject, Color32.White, Sprites.Off);
            var rt = img.RectTransform;
            rt.AnchorMin = new((float)i / n, 0); rt.AnchorMax = new((float)(i + 1) / n, 1);
            rt.SizeDelta = new(-8, -8); rt.AnchoredPosition = new(0, -2);
            var clicks = img.GameObject.AddComponent<Button>();
            var text = UiBuild.Text("Text", img.GameObject, label, 42, UIFooterButton.OffColor);
            text.RectTransform.Stretch(8, 10, 8, 14);
            text.BestFit = true; text.MinFontSize = 26; text.Wrap = false;
            var fb = img.GameObject.AddComponent<UIFooterButton>();
            fb.section = section;
            fb.text = text;
            fb.spriteOn = Sprites.On; fb.spriteOff = Sprites.Off; fb.spriteDisabled = Sprites.Disabled;
            fb.capsuleSection = capsule(section);
            buttons.Add((fb, clicks));
        }
        var footer = bar.GameObject.AddComponent<UIFooter>();
        foreach (var (fb, clicks) in buttons)
        {
            var s = (int)fb.section;
            clicks.OnClick.AddListener(() => footer.ClickChangeSection(s));
        }
        return footer;
    }

    /// <summary>The button pictures: a dark tab off, a lit tab with a bright top edge on, a grey tab disabled.</summary>
    static class Sprites
    {
        public static readonly Sprite Off = Tab("FooterOff", new Color32(22, 56, 40), new Color32(14, 38, 27), null);
        public static readonly Sprite On = Tab("FooterOn", new Color32(70, 26, 56), new Color32(44, 14, 34), UIFooterButton.OnColor);
        public static readonly Sprite Disabled = Tab("FooterDisabled", new Color32(54, 54, 54), new Color32(40, 40, 40), null);

        static Sprite Tab(string name, Color32 top, Color32 bottom, Color32? edge)
        {
            const int w = 16, h = 64;
            var t = new Texture2D(w, h) { Name = name };
            for (var y = 0; y < h; y++)
            {
                var c = edge is { } e && y < 6 ? e : Colors.Lerp(top, bottom, y / (float)(h - 1));
                for (var x = 0; x < w; x++) t.Pixels[y * w + x] = c;
            }
            t.Apply();
            return Sprite.Whole(t);
        }
    }
}
