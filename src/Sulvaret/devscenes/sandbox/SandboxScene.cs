using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiSandbox": a hand of seven cards, a stock, a discard pile that takes dropped cards, a name
/// field and a button that opens the generic dialog; "UiSandboxLand": a landscape table with a
/// button for the landscape dialog.
/// </summary>
public static class SandboxScene
{
    public const string Name = "UiSandbox";
    public const string LandscapeName = "UiSandboxLand";

    /// <summary>The seven cards of the sandbox hand, by picture name.</summary>
    public static readonly string[] HandCards =
        ["card-golds-1", "card-cups-3", "card-swords-7", "card-clubs-10", "card-golds-11", "card-cups-12", "card-joker"];

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        SceneManager.Register(LandscapeName, BuildLandscape);
    }

    /// <summary>The portrait sandbox.</summary>
    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        _ = SoundsManager.Instance;
        Text.EmojiSource ??= SandboxArt.StandInEmoji;
        var canvas = Canvas.Create("Table");
        var root = canvas.GameObject;
        root.AddComponent<SandboxManager>();

        UiBuild.Image("Felt", root, SandboxArt.Felt).RectTransform.Fill();
        var glow = UiBuild.Image("Glow", root, new Color32(40, 120, 78, 70), null, 480);
        glow.RectTransform.Place(0.5f, 0.55f, 1000, 1000);
        glow.RaycastTarget = false;

        // The top column: title, subtitle (tucked into the title box's spare room), the dialog button, the name field.
        var title = UiBuild.Text("Title", root, "Sulvaret", 120, SandboxArt.Gold);
        var sub = UiBuild.Text("Subtitle", root, "<b>Mesa de pruebas</b> · <color=#F5DE96>señal</color> de la interfaz", 40, new Color32(220, 236, 226));
        var open = UiBuild.Button("OpenDialog", root, "Abrir diálogo", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        open.OnClick.AddListener(OpenDialog);
        var field = UiBuild.Image("NameField", root, new Color32(250, 243, 226), null, 22);
        Layout.Column(new Padding(0, 0, 0, 70))
            .Add(title, 900, 160)
            .Add(sub, 960, 70, gap: -15)
            .Add(open, 520, 120, gap: 35)
            .Add(field, 700, 100, gap: 30);

        // A texture changed in place: each click paints it the next colour.
        var swatchTexture = new Texture2D(4, 4) { Name = "swatch" };
        Array.Fill(swatchTexture.Pixels, SandboxArt.Gold);
        swatchTexture.Apply();
        var swatch = new GameObject("Swatch", root).AddComponent<RawImage>();
        swatch.Texture = swatchTexture;
        swatch.RectTransform.Anchor(Edge.TopRight, 90, 90, 25, 25);
        var swatchButton = swatch.GameObject.AddComponent<Button>();
        swatchButton.TargetGraphic = null;
        var swatchColors = new[] { SandboxArt.Gold, new Color32(178, 36, 40), new Color32(40, 84, 160) };
        var swatchIndex = 0;
        swatchButton.OnClick.AddListener(() =>
        {
            swatchIndex = (swatchIndex + 1) % swatchColors.Length;
            Array.Fill(swatchTexture.Pixels, swatchColors[swatchIndex]);
            swatchTexture.Apply();
        });

        field.GameObject.AddComponent<Mask>(); // long names stay inside the field
        var input = field.GameObject.AddComponent<InputField>();
        var ft = UiBuild.Text("Text", field.GameObject, "", 42, new Color32(50, 36, 26), TextAlignment.Left);
        ft.RectTransform.Fill(Padding.Symmetric(30, 10));
        ft.Wrap = false;
        var ph = UiBuild.Text("Placeholder", field.GameObject, "Tu nombre…", 42, new Color32(150, 130, 110), TextAlignment.Left);
        ph.RectTransform.Fill(Padding.Symmetric(30, 10));
        input.TextComponent = ft; input.Placeholder = ph; input.CharacterLimit = 24;
        input.TargetGraphic = null;
        input.OnEndEdit.AddListener(v => Debug.Log("Sandbox name: " + v));

        // The stock and the discard pile, either side of the middle, a little above it.
        var stock = SandboxArt.Card(root, "Stock", "card-back", true);
        stock.Anchor(Edge.Centre, 210, 320, -170, 120);
        stock.Rotation = 0;

        var pile = UiBuild.Image("Discard", root, new Color32(255, 255, 255, 40), null, 22);
        pile.RectTransform.Anchor(Edge.Centre, 226, 336, 170, 120);
        pile.GameObject.AddComponent<SandboxPile>();
        var pileText = UiBuild.Text("Label", pile.GameObject, "Descartes", 36, new Color32(220, 236, 226));
        pileText.RectTransform.Fill();

        var hand = UiBuild.Node("Hand", root);
        // The hand is a fan: each card turns about its bottom middle, the outer ones lower.
        hand.Place(0.5f, 0, 1000, 10, 0, 200);
        for (var i = 0; i < HandCards.Length; i++)
        {
            var c = SandboxArt.Card(hand.GameObject, "Card" + (i + 1), HandCards[i], false);
            var k = i - 3;
            c.Pivot = new Vector2(0.5f, 0);
            c.Place(0.5f, 0, 210, 320, k * 118, -Math.Abs(k) * Math.Abs(k) * 7f);
            c.Rotation = -k * 6f;
            var card = c.GameObject.AddComponent<SandboxCard>();
            card.Home = c.AnchoredPosition; card.HomeRotation = c.Rotation;
        }
    }

    /// <summary>A landscape table with a button for the landscape dialog.</summary>
    static void BuildLandscape()
    {
        Screen.Orientation = ScreenOrientation.Landscape;
        _ = SoundsManager.Instance;
        Text.EmojiSource ??= SandboxArt.StandInEmoji;
        var root = Canvas.Create("Table", 0, landscape: true).GameObject;
        root.AddComponent<SandboxManager>();
        UiBuild.Image("Felt", root, SandboxArt.Felt).RectTransform.Fill();
        var title = UiBuild.Text("Title", root, "Sulvaret", 110, SandboxArt.Gold);
        title.RectTransform.Anchor(Edge.Top, 900, 150, 0, 45);
        var open = UiBuild.Button("OpenDialog", root, "Abrir diálogo", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        open.RectTransform.Anchor(Edge.Centre, 520, 120);
        open.OnClick.AddListener(() => OpenDialog(true));
    }

    static void OpenDialog() => OpenDialog(false);

    static void OpenDialog(bool landscape)
    {
        var modal = Dialogs.Generic(landscape);
        if (modal == null) return;
        modal.Show("¡Atención, señor!",
            "¿Quieres empezar una partida nueva? Se perderá la mano que tienes ahora. Ánimo, campeón 😀",
            "Aceptar", "Cancelar",
            () => Debug.Log("Sandbox dialog: accepted"), modal.Close);
    }

}
