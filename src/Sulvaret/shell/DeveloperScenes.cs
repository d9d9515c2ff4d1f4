/*
 * Builds small scenes wholly in code, for trying out the UI layer and timing it. Register ties
 * scene names to builders; a builder makes the canvas, hangs objects and components on it and
 * leaves the rest to events. On the two sandbox tables a SandboxManager polls Escape through the
 * back chain of BaseManager. In the portrait one, cards and pile cooperate through a flag on the
 * card: the start of a drag clears it, a drop on the pile sets it and the end of the drag reads
 * it, so the drop has to arrive before the end.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;

namespace Sulvaret.Shell;

/// <summary>
/// Scenes for developers and automated checks: "UiSandbox" (a hand of seven cards, a stock, a
/// discard pile that takes dropped cards, a name field and a button that opens the generic
/// dialog) and "UiBench" (a scroll list of 200 rows with texts, for timing the UI pass).
/// </summary>
public static class DeveloperScenes
{
    public const string Sandbox = "UiSandbox";
    public const string Bench = "UiBench";
    public const string SandboxLandscape = "UiSandboxLand";

    /// <summary>The seven cards of the sandbox hand, by picture name.</summary>
    public static readonly string[] HandCards =
        ["card-golds-1", "card-cups-3", "card-swords-7", "card-clubs-10", "card-golds-11", "card-cups-12", "card-joker"];

    /// <summary>
    /// The dialog prefabs are registered here too, so the sandbox button finds its dialog when only
    /// these scenes are registered. The bench goes in through a lambda because its builder takes a
    /// row count.
    /// </summary>
    public static void Register()
    {
        GenericModal.RegisterPrefabs();
        LoaderModal.RegisterPrefabs();
        SceneManager.Register(Sandbox, BuildSandbox);
        SceneManager.Register(Bench, () => BuildBench(200));
        SceneManager.Register(SandboxLandscape, BuildSandboxLandscape);
    }

    static readonly Color32 Felt = new(22, 86, 56);
    /// <summary>
    /// The same colour as the #F5DE96 written in the rich texts below (F5 = 245, DE = 222, 96 =
    /// 150); change them together.
    /// </summary>
    static readonly Color32 Gold = new(245, 222, 150);

    // ---------------- sandbox ----------------

    static void BuildSandbox()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        _ = SoundsManager.Instance;
        // Set only when no emoji source is there yet, so one installed earlier stays in use. The
        // property is static and nothing here resets it, so the choice outlives the scene.
        Text.EmojiSource ??= StandInEmoji;
        var canvas = Canvas.Create("Table");
        var root = canvas.GameObject;
        root.AddComponent<SandboxManager>();

        UiBuild.Image("Felt", root, Felt).RectTransform.Stretch();
        var glow = UiBuild.Image("Glow", root, new Color32(40, 120, 78, 70), null, 480);
        glow.RectTransform.Place(0.5f, 0.55f, 1000, 1000);
        glow.RaycastTarget = false;

        var title = UiBuild.Text("Title", root, "Sulvaret", 120, Gold);
        title.RectTransform.Place(0.5f, 1, 900, 160, 0, -150);
        var sub = UiBuild.Text("Subtitle", root, "<b>Mesa de pruebas</b> · <color=#F5DE96>señal</color> de la interfaz", 40, new Color32(220, 236, 226));
        sub.RectTransform.Place(0.5f, 1, 960, 70, 0, -250);

        var open = UiBuild.Button("OpenDialog", root, "Abrir diálogo", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        open.RectTransform.Place(0.5f, 1, 520, 120, 0, -380);
        open.OnClick.AddListener(OpenSandboxDialog);

        // A texture changed in place: each click paints it the next colour.
        var swatchTexture = new Texture2D(4, 4) { Name = "swatch" };
        Array.Fill(swatchTexture.Pixels, Gold);
        swatchTexture.Apply();
        var swatch = new GameObject("Swatch", root).AddComponent<RawImage>();
        swatch.Texture = swatchTexture;
        swatch.RectTransform.Place(1, 1, 90, 90, -70, -70);
        var swatchButton = swatch.GameObject.AddComponent<Button>();
        swatchButton.TargetGraphic = null;
        // The first entry matches the fill above, so index 0 is what shows at the start: the first
        // click paints entry 1, and the third wraps to gold, (2 + 1) % 3 = 0.
        var swatchColors = new[] { Gold, new Color32(178, 36, 40), new Color32(40, 84, 160) };
        var swatchIndex = 0;
        swatchButton.OnClick.AddListener(() =>
        {
            swatchIndex = (swatchIndex + 1) % swatchColors.Length;
            Array.Fill(swatchTexture.Pixels, swatchColors[swatchIndex]);
            swatchTexture.Apply();
        });

        var field = UiBuild.Image("NameField", root, new Color32(250, 243, 226), null, 22);
        field.RectTransform.Place(0.5f, 1, 700, 100, 0, -520);
        field.GameObject.AddComponent<Mask>(); // long names stay inside the field
        var input = field.GameObject.AddComponent<InputField>();
        var ft = UiBuild.Text("Text", field.GameObject, "", 42, new Color32(50, 36, 26), TextAlignment.Left);
        ft.RectTransform.Stretch(30, 10, 30, 10);
        ft.Wrap = false;
        // Same insets, font size and alignment as the typed text, so the hint stands exactly where
        // the name will appear.
        var ph = UiBuild.Text("Placeholder", field.GameObject, "Tu nombre…", 42, new Color32(150, 130, 110), TextAlignment.Left);
        ph.RectTransform.Stretch(30, 10, 30, 10);
        input.TextComponent = ft; input.Placeholder = ph; input.CharacterLimit = 24;
        input.TargetGraphic = null;
        input.OnEndEdit.AddListener(v => Debug.Log("Sandbox name: " + v));

        var stock = Card(root, "Stock", "card-back", true);
        stock.Place(0.5f, 0.5f, 210, 320, -170, 120);
        stock.Rotation = 0;

        // Mirrors the stock across the middle (170 against -170) and is 16 units larger each way
        // than a 210 by 320 card, which leaves a rim of 8 around a card lying on it.
        var pile = UiBuild.Image("Discard", root, new Color32(255, 255, 255, 40), null, 22);
        pile.RectTransform.Place(0.5f, 0.5f, 226, 336, 170, 120);
        pile.GameObject.AddComponent<SandboxPile>();
        var pileText = UiBuild.Text("Label", pile.GameObject, "Descartes", 36, new Color32(220, 236, 226));
        pileText.RectTransform.Stretch();

        var hand = UiBuild.Node("Hand", root);
        hand.Place(0.5f, 0, 1000, 10, 0, 200);
        for (var i = 0; i < HandCards.Length; i++)
        {
            var c = Card(hand.GameObject, "Card" + (i + 1), HandCards[i], false);
            // Distance from the middle card, -3 to 3; the 3 is right only for a hand of seven.
            var k = i - 3;
            c.Pivot = new Vector2(0.5f, 0);
            // Cards stand 118 apart but are 210 wide, so neighbours overlap by 92. The drop grows
            // with the square of the distance, which bends the row into a fan: the first card (k =
            // -3) gets x = -354, y = -3 * 3 * 7 = -63 and a rotation of 18, the middle one 0 in
            // all three.
            c.Place(0.5f, 0, 210, 320, k * 118, -Math.Abs(k) * Math.Abs(k) * 7f);
            c.Rotation = -k * 6f;
            var card = c.GameObject.AddComponent<SandboxCard>();
            // Read only after the card is placed and turned, since these values are where a missed
            // drop sends it back.
            card.Home = c.AnchoredPosition; card.HomeRotation = c.Rotation;
        }
    }

    /// <summary>A landscape table with a button for the landscape dialog.</summary>
    static void BuildSandboxLandscape()
    {
        // Landscape is chosen separately for the screen, the canvas and the dialog; the three have
        // to agree.
        Screen.Orientation = ScreenOrientation.Landscape;
        _ = SoundsManager.Instance;
        Text.EmojiSource ??= StandInEmoji;
        var root = Canvas.Create("Table", 0, landscape: true).GameObject;
        root.AddComponent<SandboxManager>();
        UiBuild.Image("Felt", root, Felt).RectTransform.Stretch();
        var title = UiBuild.Text("Title", root, "Sulvaret", 110, Gold);
        title.RectTransform.Place(0.5f, 1, 900, 150, 0, -120);
        var open = UiBuild.Button("OpenDialog", root, "Abrir diálogo", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        open.RectTransform.Place(0.5f, 0.5f, 520, 120, 0, 0);
        open.OnClick.AddListener(() => OpenSandboxDialog(true));
    }

    /// <summary>
    /// The overload without parameters lets the portrait button pass the method itself as its
    /// listener.
    /// </summary>
    static void OpenSandboxDialog() => OpenSandboxDialog(false);

    static void OpenSandboxDialog(bool landscape)
    {
        var modal = Dialogs.Generic(landscape);
        if (modal == null) return;
        modal.Show("¡Atención, señor!",
            "¿Quieres empezar una partida nueva? Se perderá la mano que tienes ahora. Ánimo, campeón 😀",
            "Aceptar", "Cancelar",
            () => Debug.Log("Sandbox dialog: accepted"), modal.Close);
    }

    /// <summary>A card: its picture from the card atlas, or a drawn stand-in with its name until the atlas exists.</summary>
    static RectTransform Card(GameObject parent, string name, string picture, bool back)
    {
        var sprite = UiAssets.LoadSprite("Images/Cards/" + picture);
        // The returned rect has no size yet: the caller must place it. The parts stretch to it,
        // with insets that suit 210 by 320.
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        var shadow = UiBuild.Image("Shadow", go, new Color32(0, 0, 0, 70), null, 20);
        // Negative insets push the shadow out past two edges, by 4 and by 10, while the other two
        // stay 4 inside the card, so it shows on two sides only.
        shadow.RectTransform.Stretch(-4, -10, 4, 4);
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
        // The back has to return before Describe, which would read "card-back" as an unknown suit
        // and draw a joker.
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
        // Insets of 8 and 190 on a card 210 wide leave a stripe 12 wide.
        stripe.RectTransform.Stretch(8, 12, 190, 12);
        stripe.RaycastTarget = false;
        var num = UiBuild.Text("Number", face.GameObject, "<b>" + number + "</b>", 64, color, TextAlignment.TopLeft);
        num.RectTransform.Stretch(26, 200, 20, 12);
        var label = UiBuild.Text("Name", face.GameObject, suit, 26, new Color32(70, 52, 38), TextAlignment.TopLeft);
        label.RectTransform.Stretch(28, 150, 94, 92);
        label.UpperCase = true;
        // Longer suit names shrink to the narrow box, 210 - 28 - 94 = 88 wide, but not below size
        // 14.
        label.BestFit = true; label.MinFontSize = 14;
        var pip = UiBuild.Image("Pip", face.GameObject, color.WithAlpha(70), null, 50);
        pip.RectTransform.Place(0.5f, 0.42f, 100, 100, 10, 0);
        pip.RaycastTarget = false;
        var pipMark = UiBuild.Text("Mark", pip.GameObject, number, 54, color);
        pipMark.RectTransform.Stretch();
        return rt;
    }

    /// <summary>
    /// Splits the picture name at its dashes: "card-golds-11" gives "11" and "Oros". The length
    /// checks cover short names: "card-joker" has no third part and lands in the default case, as
    /// does an unknown suit, whose number is dropped for the star.
    /// </summary>
    static (string Number, string Suit, Color32 Color) Describe(string picture)
    {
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

    /// <summary>
    /// Kept after the first drawing, so later requests reuse one sprite and texture.
    /// </summary>
    static Sprite? smiley;

    /// <summary>Until the emoji atlas arrives: a drawn smiling face for 😀.</summary>
    static Sprite? StandInEmoji(string text)
    {
        // The whole string must be this one emoji; for anything else null says that there is no
        // picture.
        if (text != "\U0001F600") return null;
        if (smiley != null) return smiley;
        const int n = 64;
        var t = new Texture2D(n, n) { Name = "emoji-stand-in" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Offsets from the centre of the pixel grid, (64 - 1) / 2 = 31.5. The tests below
                // run from back to front, each overwriting the last: disc, rim, eyes, mouth.
                float dx = x - 31.5f, dy = y - 31.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var c = Color32.Clear;
                if (d < 30) c = new Color32(255, 204, 51);
                if (d >= 28 && d < 30.5f) c = new Color32(200, 140, 20);
                if ((MathF.Pow(x - 22, 2) + MathF.Pow(y - 24, 2) < 20) || (MathF.Pow(x - 41, 2) + MathF.Pow(y - 24, 2) < 20)) c = new Color32(70, 40, 10);
                var mouth = MathF.Sqrt(dx * dx + (y - 30f) * (y - 30f));
                // The mouth is the part beyond row 36 of a ring around (31.5, 30). Pixel (31, 45)
                // is about 15 from that point, between 13 and 17, so it turns dark. The eyes sit
                // at row 24, so the face is upright with row 0 at the top.
                if (y > 36 && mouth > 13 && mouth < 17 && d < 28) c = new Color32(70, 40, 10);
                t.Pixels[y * n + x] = c;
            }
        t.Apply();
        return smiley = Sprite.Whole(t);
    }

    /// <summary>The sandbox's scene manager: Escape reaches the front dialog first, then the scene.</summary>
    sealed class SandboxManager : BaseManager
    {
        /// <summary>
        /// The chain is left at Full, so OnBack logs only when neither a dialog nor a side bar took
        /// the key.
        /// </summary>
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Sandbox back");
    }

    /// <summary>A draggable card of the sandbox: it follows the pointer and goes home unless a pile took it.</summary>
    sealed class SandboxCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        /// <summary>
        /// Filled in by the scene builder and not changed by a drop, so a card dragged off the pile
        /// and let go elsewhere returns to the hand.
        /// </summary>
        public Vector2 Home;
        public float HomeRotation;
        public bool Dropped;
        CanvasGroup? group;

        public void OnBeginDrag(PointerEventData e)
        {
            // Cleared on each drag, or a card that once reached the pile would stay wherever it is
            // next released.
            Dropped = false;
            // A tween still running from the last release would pull the card away from the
            // pointer.
            Tween.Kill(RectTransform.Of(GameObject));
            group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
            // While held, the card lies under the pointer; it must let raycasts through for the
            // pile beneath to receive the drop.
            group.BlocksRaycasts = false;
            // Draws the card over the rest of the hand. The order is not restored, so a card that
            // went home stays in front of its neighbours.
            GameObject.SetAsLastSibling();
            RectTransform.Of(GameObject).Rotation = 0;
        }

        public void OnDrag(PointerEventData e)
        {
            var rt = RectTransform.Of(GameObject);
            rt.AnchoredPosition = rt.AnchoredPositionFor(e.Position);
        }

        public void OnEndDrag(PointerEventData e)
        {
            // Restored before the early return, so a card on the pile can be picked up again.
            if (group != null) group.BlocksRaycasts = true;
            if (Dropped) return;
            var rt = RectTransform.Of(GameObject);
            rt.TweenAnchorPos(Home, 0.25f).SetEase(Ease.OutBack);
            rt.TweenRotation(HomeRotation, 0.25f);
        }

        public void OnPointerClick(PointerEventData e)
        {
            if (e.ClickCount == 2) Debug.Log("Sandbox double click on " + GameObject.Name);
        }
    }

    /// <summary>The discard pile of the sandbox: a dropped card lands on it.</summary>
    sealed class SandboxPile : Component, IDropHandler
    {
        public void OnDrop(PointerEventData e)
        {
            var card = e.PointerDrag?.GetComponent<SandboxCard>();
            if (card == null) return;
            // Tells the card's OnEndDrag to skip the way home, whose tweens would compete with the
            // two started here.
            card.Dropped = true;
            var rt = RectTransform.Of(card.GameObject);
            var pile = RectTransform.Of(GameObject);
            // The card remains a child of the hand, so the target is given in screen space, which
            // both share. Its pivot is the middle of its bottom edge, hence the shift by half the
            // pile's height: aimed at the centre, the card would lie half off the pile.
            rt.TweenScreenPos(pile.ScreenRect.Center + new Vector2(0, pile.ScreenRect.Height * 0.5f), 0.2f);
            rt.TweenRotation(8, 0.2f);
            SoundsManager.Instance.PlaySound(SoundFx.CardRegular);
            Debug.Log("Sandbox drop: " + card.GameObject.Name + " on " + GameObject.Name);
        }
    }

    // ---------------- bench ----------------

    /// <summary>A scroll list of <paramref name="rows"/> rows, each a button with a text, and a marker that keeps moving.</summary>
    public static void BuildBench(int rows)
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var canvas = Canvas.Create("Bench");
        var root = canvas.GameObject;
        UiBuild.Image("Background", root, Felt).RectTransform.Stretch();
        var header = UiBuild.Text("Header", root, "Lista de <b>" + rows + "</b> filas", 56, Gold);
        header.RectTransform.Place(0.5f, 1, 1000, 100, 0, -80);

        var view = UiBuild.Image("List", root, new Color32(0, 0, 0, 60), null, 20);
        view.RectTransform.Stretch(40, 40, 40, 160);
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("Content", view.GameObject);
        // Pinned to the top edge across the full width with the pivot at the top, so the list
        // grows downwards from its first row.
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        content.SizeDelta = new(0, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding(12);
        layout.Spacing = 8;
        // The content starts with no height of its own and takes it from the rows: 200 rows of 84
        // with 199 gaps of 8 make 18392, plus the padding.
        layout.FitContent = true;
        scroll.Content = content;
        for (var i = 0; i < rows; i++)
        {
            var row = UiBuild.Button("Row" + i, content.GameObject, "", i % 2 == 0 ? new Color32(253, 138, 40, 60) : new Color32(26, 18, 11, 60), Color32.White, 36, 12);
            var le = row.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 84;
            // Relies on the button having a text child even though its caption is empty.
            var t = row.GameObject.GetComponentInChildren<Text>()!;
            // Points fall by 3 a row, from 1000 in the first to 403 in the 200th; beyond 334 rows
            // they turn negative.
            t.Value = "Jugador " + (i + 1) + " · <color=#F5DE96>" + (1000 - i * 3) + "</color> puntos";
            t.Alignment = TextAlignment.Left;
            t.BestFit = false;
        }
        var marker = UiBuild.Image("Marker", root, Gold, null, 20);
        marker.RectTransform.Place(0, 1, 40, 40, 60, -80);
        // Loops without end, two seconds each way between x = 60 and 1020, so the UI pass has a
        // change to handle even while the list rests.
        marker.RectTransform.TweenAnchorPos(new Vector2(1020, -80), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
