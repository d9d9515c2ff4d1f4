/*
 * Builds the main menu's object tree in code and ties it to one MenuManager. Build makes the
 * canvas and hands the same manager to each section builder, which stores the objects it makes in
 * the manager's fields and wires the manager's methods as click handlers. Texts that depend on the
 * player start empty, and parts that depend on a section, a setting or the user start inactive;
 * MenuManager fills and shows them later. Siblings made later draw over earlier ones, so the order
 * of the calls in Build matters.
 */
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Menu;

/// <summary>
/// The main menu ("Menu"), where the game starts its work and to which the other scenes return: a
/// bar with the player's name, level and coins (a tap on the coins offers a rewarded ad for more)
/// and the sound button, the four sections of the main
/// footer (Inicio, Un jugador, En línea, Herramientas) each with its capsule of buttons, the first-run
/// overlay and the side bar. Its manager is <see cref="MenuManager"/>.
/// </summary>
public static class MenuScene
{
    public static readonly string Name = Scenes.Menu;

    internal static readonly Color32 Felt = new(22, 86, 56), Bar = new(14, 52, 34), Gold = new(245, 222, 150);
    internal static readonly Color32 Cream = new(250, 243, 226), Brown = new(92, 46, 18), Ink = new(56, 42, 32);
    static readonly Color32 Green = new(46, 125, 64), Wine = new(120, 36, 70), Blue = new(30, 90, 130), Earth = new(110, 84, 36);

    /// <summary>
    /// Height of the top bar. The capsule area starts below it, and the last tutorial bubble and
    /// the corner button are placed from it, so they move along when it changes. The bar's own
    /// contents use fixed offsets: the level text ends at 130 + 70 = 200, which has to stay within
    /// this height.
    /// </summary>
    const float TopBar = 230;

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Menu").GameObject;
        // Made before any object, because the builders need it as the target of their click
        // handlers, but added to the root only at the end.
        var m = new MenuManager();
        UiBuild.Image("Background", root, Felt).RectTransform.Fill();

        BuildTopBar(root, m);

        // Leaves the top bar and the footer free, so a capsule never covers either of them.
        var area = UiBuild.Node("Capsules", root);
        area.Stretch(0, Footers.Height, 0, TopBar);
        m.capsuleHome = Capsule(area.GameObject, "CapsuleHome");
        m.capsuleOffline = Capsule(area.GameObject, "CapsuleOffline");
        m.capsuleOnline = Capsule(area.GameObject, "CapsuleOnline");
        m.capsuleTools = Capsule(area.GameObject, "CapsuleTools");
        BuildHome(m);
        BuildOffline(m);
        BuildOnline(m);
        BuildTools(m);

        // Copies the capsule references, so it has to come after the four assignments above. The
        // footer asks for a section's capsule through the lookup below, which gives null for a
        // section without an entry instead of throwing.
        var capsules = new Dictionary<UIFooterSection, GameObject?>
        {
            [UIFooterSection.Home] = m.capsuleHome, [UIFooterSection.Offline] = m.capsuleOffline,
            [UIFooterSection.Online] = m.capsuleOnline, [UIFooterSection.Tools] = m.capsuleTools,
        };
        // Both fields hold the same footer: the tutorial steps draw through footer, while section
        // changes and the check for the current section go through uiFooter.
        m.footer = m.uiFooter = Footers.Main(root, s => capsules.GetValueOrDefault(s));

        m.tutorial = BuildTutorial(root, m);
        // The side bar comes last, over everything else of the scene.
        m.sideBar = SideBars.Create(root);
        // Added once the fields are filled, since the manager's Start reads them. Most of its uses
        // are null-tolerant, so a field left unset would raise no error: that part of the menu
        // would just stay blank or hidden.
        root.AddComponent(m);
    }

    static void BuildTopBar(GameObject root, MenuManager m)
    {
        var bar = UiBuild.Image("TopBar", root, Bar);
        bar.RectTransform.Band(Edge.Top, TopBar);
        var edge = UiBuild.Image("Edge", bar.GameObject, new Color32(184, 134, 52));
        edge.RectTransform.Band(Edge.Bottom, 4);
        edge.RaycastTarget = false;

        var name = UiBuild.Text("PlayerName", bar.GameObject, "", 60, Gold, TextAlignment.Left);
        name.RectTransform.Anchor(Edge.TopLeft, 620, 90, 50, 30);
        name.BestFit = true; name.MinFontSize = 34; name.Wrap = false;
        var level = UiBuild.Text("PlayerLevel", bar.GameObject, "", 44, Cream, TextAlignment.Left);
        level.RectTransform.Anchor(Edge.TopLeft, 300, 70, 50, 130);

        var purse = UiBuild.Image("Coins", bar.GameObject, new Color32(0, 0, 0, 70), null, 34);
        purse.RectTransform.Anchor(Edge.TopLeft, 250, 68, 360, 131);
        var coin = UiBuild.Image("CoinIcon", purse.GameObject, new Color32(232, 184, 60), null, 24);
        coin.RectTransform.Anchor(Edge.Left, 48, 48, 12, 0);
        coin.RaycastTarget = false;
        var coins = UiBuild.Text("CoinsValue", purse.GameObject, "", 44, Gold, TextAlignment.Left);
        // The insets keep the number clear of its neighbours: the icon ends at 12 + 48 = 60 from
        // the left and the plus box at 8 + 52 = 60 from the right, which leaves 250 - 74 - 66 =
        // 110 units for the text.
        coins.RectTransform.Stretch(74, 4, 66, 4);
        coins.RaycastTarget = false;
        // The purse is the rewarded-coins button: its "+" asks for an ad that pays coins.
        var more = UiBuild.Image("MoreCoins", purse.GameObject, Green, null, 26);
        more.RectTransform.Anchor(Edge.Right, 52, 52, 8, 0);
        more.RaycastTarget = false;
        var plus = UiBuild.Text("Plus", more.GameObject, "+", 44, Color32.White);
        plus.RectTransform.Fill();
        plus.RaycastTarget = false;
        // The button sits on the whole purse. The icon, the number and the plus box take no
        // raycasts, so a tap on any of them reaches it.
        purse.GameObject.AddComponent<Button>().OnClick.AddListener(m.ShowRewarded);

        var open = UiBuild.Button("MenuButton", bar.GameObject, "\u2630", new Color32(70, 26, 56), Gold, 60, 30);
        open.RectTransform.Anchor(Edge.TopRight, 110, 110, 40, 60);
        open.OnClick.AddListener(m.ClickOpenSideBar);
        var sound = UiBuild.Node("Sound", bar.GameObject);
        // Starts 30 units left of the menu button, which ends at 40 + 110 = 150 from the right
        // edge. The three icons share this one rectangle.
        sound.Anchor(Edge.TopRight, 270, 110, 180, 60);
        m.soundOn = SoundIcon(sound.GameObject, "SoundOn", "menu_sound_on", Green, m.ClickSoundOn);
        m.soundFx = SoundIcon(sound.GameObject, "SoundFx", "menu_sound_fx", Earth, m.ClickSoundFx);
        m.soundOff = SoundIcon(sound.GameObject, "SoundOff", "menu_sound_off", new Color32(90, 90, 90), m.ClickSoundOff);

        m.playerName = name; m.playerLevel = level; m.playerCoins = coins;
    }

    /// <summary>
    /// One of three buttons stacked in the same place. Each starts inactive, and
    /// MenuManager.ShowSoundIcon activates the one that matches the current setting, so they do not
    /// overlap on screen.
    /// </summary>
    static GameObject SoundIcon(GameObject parent, string objectName, string key, Color32 fill, Action click)
    {
        var b = UiBuild.Button(objectName, parent, Tools.GetString(key), fill, Color32.White, 38, 30);
        b.RectTransform.Fill();
        b.OnClick.AddListener(click);
        b.GameObject.SetActive(false);
        return b.GameObject;
    }

    /// <summary>
    /// Starts inactive, so no section shows before the footer or the manager turns its capsule on.
    /// </summary>
    static GameObject Capsule(GameObject area, string name)
    {
        var c = UiBuild.Node(name, area);
        c.Fill();
        c.GameObject.SetActive(false);
        return c.GameObject;
    }

    /// <summary>A card in a capsule's column: a heading, a line of text and its button.</summary>
    static Button Card(GameObject parent, LayoutStack column, string name, string heading, string body, string label, Color32 fill, Action click)
    {
        // The card's image takes the name with "Card" added and the button below takes the plain
        // name. The button is what the method returns; a caller that needs the whole card reaches
        // it through the button's parent.
        var card = UiBuild.Image(name + "Card", parent, Cream, null, 30);
        column.Add(card, 940, 300);
        var h = UiBuild.Text("Heading", card.GameObject, heading, 54, Brown, TextAlignment.Left);
        h.RectTransform.Anchor(Edge.TopLeft, 860, 76, 40, 26);
        h.RaycastTarget = false;
        var t = UiBuild.Text("Body", card.GameObject, body, 38, Ink, TextAlignment.Left);
        t.RectTransform.Anchor(Edge.TopLeft, 860, 70, 40, 104);
        t.RaycastTarget = false;
        var b = UiBuild.Button(name, card.GameObject, label, fill, Color32.White, 44, 30);
        // Fits the 300-unit card exactly: the body text ends at 104 + 70 = 174 and the button
        // begins at 300 - 26 - 100 = 174. A taller body or button would make them overlap.
        b.RectTransform.Anchor(Edge.BottomRight, 420, 100, 36, 26);
        b.OnClick.AddListener(click);
        return b;
    }

    static Text Title(GameObject capsule, string text)
    {
        var t = UiBuild.Text("Title", capsule, text, 72, Gold);
        t.RectTransform.Band(Edge.Top, 150);
        // Keeps the title on one line by shrinking it, down to size 40, which matters for the
        // welcome line with the player's name in it.
        t.BestFit = true; t.MinFontSize = 40; t.Wrap = false;
        return t;
    }

    static void BuildHome(MenuManager m)
    {
        var home = m.capsuleHome!;
        // Empty until MenuManager.ShowPlayer writes the greeting.
        m.welcome = Title(home, "");
        var content = UiBuild.Node("HomeContent", home);
        content.Stretch(0, 0, 0, 150);
        // Has to be set: without it MenuManager.UserLoaded returns before it hides the loader,
        // shows the tutorial or updates the tournament button.
        m.capsuleHomeContent = content.GameObject;
        var col = Layout.Column(new Padding(0, 0, 0, 20), 36);
        Card(content.GameObject, col, "PlayBubble", Tools.GetString("menu_offline_title"), Tools.GetString("menu_offline_body"),
            Tools.GetString("play"), Green, m.ClickPlayBubble);
        Card(content.GameObject, col, "OnlineBubble", Tools.GetString("menu_online_title"), Tools.GetString("menu_online_body"),
            Tools.GetString("play"), Wine, m.ClickOnlineBubble);
        Card(content.GameObject, col, "ToolsBubble", Tools.GetString("app_info"), Tools.GetString("menu_tools_body"),
            Tools.GetString("menu_open"), Earth, m.ClickToolsBubble);
    }

    static void BuildOffline(MenuManager m)
    {
        var c = m.capsuleOffline!;
        Title(c, Tools.GetString("menu_offline_title"));
        // The 170 is the title's 150 plus 20. The home cards get the same start from a content
        // node that begins at 150 and a padding of 20.
        var col = Layout.Column(new Padding(0, 0, 0, 170), 36);
        Card(c, col, "Exhibition", Tools.GetString("menu_exhibition"), Tools.GetString("menu_exhibition_body"),
            Tools.GetString("play"), Green, m.ClickExhibition);
        Card(c, col, "MapButton", Tools.GetString("menu_map"), Tools.GetString("menu_map_body"),
            Tools.GetString("play"), Blue, m.ClickMapButton);
    }

    static void BuildOnline(MenuManager m)
    {
        var c = m.capsuleOnline!;
        Title(c, Tools.GetString("menu_online_title"));
        var col = Layout.Column(new Padding(0, 0, 0, 170), 30);
        Card(c, col, "QuickMatch", Tools.GetString("menu_quick_match"), Tools.GetString("menu_quick_match_body"),
            Tools.GetString("play"), Wine, m.QuickOnlineMatch);
        Card(c, col, "TournamentButton", Tools.GetString("menu_tournament"), Tools.GetString("menu_tournament_body"),
            Tools.GetString("menu_open"), Blue, m.OnButtonClickTournament);
        var prize = Card(c, col, "TournyPrize", Tools.GetString("menu_prize_tourny"), Tools.GetString("menu_prize_tourny_body"),
            Tools.GetString("menu_open"), Earth, m.LoadTournyPrizes);
        // The button's parent is the card, so hiding it removes the heading and text too. It stays
        // hidden until UpdateButtonTourny finds an administrator or the remote flag on.
        m.tournyPrizeButton = prize.GameObject.Parent;
        m.tournyPrizeButton?.SetActive(false);
        var connected = UiBuild.Text("Connected", c, "", 36, Cream);
        connected.RectTransform.Band(Edge.Bottom, 60);
        // UserLoaded shows this line to administrators only, then fills it with the online count.
        connected.GameObject.SetActive(false);
        m.connected = connected;
    }

    static void BuildTools(MenuManager m)
    {
        var c = m.capsuleTools!;
        Title(c, Tools.GetString("app_info"));
        var col = Layout.Column(new Padding(0, 0, 0, 180), 30);
        (string Name, string Key, Color32 Fill, Action Click)[] rows =
        [
            ("HelpButton", "help", Green, m.ClickHelp),
            ("LoginButton", "menu_login", Blue, m.ShowLoginModal),
            ("PrivacyButton", "menu_privacy", Earth, m.ClickPrivacy),
            ("DeleteAccount", "delete_account_title", new Color32(158, 62, 44), m.ClickDeleteAccount),
        ];
        foreach (var (name, key, fill, click) in rows)
        {
            var b = UiBuild.Button(name, c, Tools.GetString(key), fill, Color32.White, 48, 30);
            col.Add(b, 760, 130);
            b.OnClick.AddListener(click);
        }
        var diff = UiBuild.Text("Difficulty", c, "", 32, new Color32(200, 220, 200));
        diff.RectTransform.Band(Edge.Bottom, 60);
        diff.RaycastTarget = false;
        // Stays empty until UserLoaded writes the profile's difficulty.
        m.difficuly = diff;
    }

    /// <summary>The first-run overlay: a dim layer over the menu, one highlight and one bubble per step, and the button that ends it.</summary>
    static GameObject BuildTutorial(GameObject root, MenuManager m)
    {
        // Covers the whole menu and takes the taps itself, so each one advances the tutorial
        // instead of pressing a button underneath.
        var overlay = UiBuild.Image("Tutorial", root, new Color32(0, 0, 0, 150));
        overlay.RectTransform.Fill();
        var tap = overlay.GameObject.AddComponent<Button>();
        tap.OnClick.AddListener(m.ClickTutorial);
        // The masks divide the screen's width by this count, so the first three steps must follow
        // the order of the footer's first three sections.
        var n = Footers.MainSections.Count;
        (string Mask, string Bubble, string Key)[] steps =
        [
            ("MaskHome", "Home", "menu_tutorial_home"), ("MaskOffline", "Offline", "menu_tutorial_offline"),
            ("MaskOnline", "Online", "menu_tutorial_online"), ("MaskMenu", "Menu", "menu_tutorial_menu"),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            var (maskName, bubbleName, key) = steps[i];
            var mask = UiBuild.Image(maskName, overlay.GameObject, new Color32(245, 222, 150, 90), null, 20);
            var rt = mask.RectTransform;
            // The last mask frames the menu button with 15 units to spare on each side: 25 to 165
            // from the right around the button's 40 to 150.
            if (i == steps.Length - 1) rt.Anchor(Edge.TopRight, 140, 140, 25, 45);
            else
            {
                // Spans one footer section: with four sections, i = 1 runs from 0.25 to 0.5 of the
                // width. The size and position below leave a 4-unit margin on every side.
                rt.AnchorMin = new((float)i / n, 0); rt.AnchorMax = new((float)(i + 1) / n, 0);
                rt.Pivot = new(0.5f, 0); rt.SizeDelta = new(-8, Footers.Height - 8); rt.AnchoredPosition = new(0, 4);
            }
            mask.RaycastTarget = false;
            mask.GameObject.SetActive(false);
            var bubble = UiBuild.Image(bubbleName, overlay.GameObject, Cream, null, 30);
            // The last step points at the side bar's corner: its bubble sits under the top bar.
            if (i < n - 1) bubble.RectTransform.Anchor(Edge.Bottom, 860, 220, 0, Footers.Height + 60);
            else bubble.RectTransform.Anchor(Edge.TopRight, 860, 220, 40, TopBar + 40);
            // Lets a tap on the bubble fall through to the overlay and count as the next step.
            bubble.RaycastTarget = false;
            var t = UiBuild.Text("Text", bubble.GameObject, Tools.GetString(key), 44, Ink);
            t.RectTransform.Fill(new Padding(36, 20, 36, 20));
            t.RaycastTarget = false;
            bubble.GameObject.SetActive(false);
        }
        var corner = UiBuild.Button("Corner", overlay.GameObject, Tools.GetString("menu_tutorial_corner"), Green, Color32.White, 44, 30);
        // Sits 30 units below the last bubble, which ends at TopBar + 40 + 220.
        corner.RectTransform.Anchor(Edge.TopRight, 360, 110, 40, TopBar + 290);
        corner.OnClick.AddListener(m.ClickCorner);
        // Hidden until ClickTutorial reaches the last step; from then on it is the way out, as
        // further taps on the overlay do nothing.
        corner.GameObject.SetActive(false);
        overlay.GameObject.SetActive(false);
        return overlay.GameObject;
    }
}
