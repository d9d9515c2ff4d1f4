using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The match table scenes: "Gameplay" (portrait) and "GameplayLand" (landscape), one controller
/// (<see cref="Gameplay"/>) and one look, placed from <see cref="TableLayout"/>. Opened without
/// parameters, the scene plays the exhibition table "quick_table" against the CPU.
/// </summary>
public static class GameplayScene
{
    public static readonly string Name = Scenes.Gameplay;
    public static readonly string LandscapeName = Scenes.GameplayLand;

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(false));
        SceneManager.Register(LandscapeName, () => Build(true));
    }

    static void Build(bool landscape)
    {
        Screen.Orientation = landscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        var layout = TableLayout.For(landscape);
        var canvas = Canvas.Create("Gameplay", 0, landscape);
        var root = canvas.GameObject;
        UiBuild.Image("Background", root, TableView.FeltDark).RectTransform.Fill();

        // The board: design units, scaled to fit the window and centred.
        var board = UiBuild.Node("Board", root);
        board.Place(0.5f, 0.5f, layout.size.X, layout.size.Y);
        var felt = UiBuild.Image("Felt", board.GameObject, TableView.Felt, null, 40);
        felt.RectTransform.Stretch();
        felt.RaycastTarget = false;

        var view = root.AddComponent<TableView>();
        view.landscape = landscape;
        view.canvas = canvas;
        view.board = board;

        var tableUI = UiBuild.Node("TableUI", board.GameObject);
        tableUI.Stretch();
        view.tableUI = tableUI;

        // The table band: stock, cut zone, discard pile; the meld anchors.
        Anchor(tableUI.GameObject, "PosDeck", layout.posDeck);
        Anchor(tableUI.GameObject, "PosDiscard", layout.posDiscard);
        Anchor(tableUI.GameObject, "PosGame1", layout.posGame1);
        Anchor(tableUI.GameObject, "PosGame2", layout.posGame2);

        var shadow = UiBuild.Image("CutCardShadow", tableUI.GameObject, new Color32(0, 0, 0, 60), null, 18);
        Put(shadow.RectTransform, layout.cutCardShadow, TableLayout.CardSize * TableLayout.PileScale);
        var cutCard = TableCard.Create(shadow.GameObject, "CutCard", CardId.CardGolds1, false);
        cutCard.RectTransform.Place(0.5f, 0.5f, TableLayout.CardSize.X, TableLayout.CardSize.Y);
        cutCard.RectTransform.LocalScale = new Vector2(1, 1);
        cutCard.RectTransform.SizeDelta = TableLayout.CardSize * TableLayout.PileScale;
        cutCard.GameObject.SetActive(false);
        shadow.GameObject.SetActive(false);
        view.cutCardShadow = shadow.GameObject;

        var deck = TableCard.Create(tableUI.GameObject, "Deck", CardId.CardGolds1, false, TableLayout.DeckScale);
        deck.RectTransform.AnchoredPosition = layout.posDeck;
        view.deckButton = deck.GameObject.AddComponent<Button>();
        deck.GameObject.SetActive(false);
        view.deck = deck.GameObject;

        var discard = TableCard.Create(tableUI.GameObject, "DiscardCard", CardId.CardGolds1, true, TableLayout.PileScale);
        discard.RectTransform.AnchoredPosition = layout.posDiscard;
        discard.GameObject.SetActive(false);
        view.discard = discard.GameObject;

        view.opponentCards = Group(board.GameObject, "OpponentCards", layout.opponentGroup, layout.size.X);
        view.userCards = Group(board.GameObject, "UserCards", layout.userGroup, layout.size.X);

        // The players' panels, in front of the cards.
        (view.opponentName, view.opponentPoints, view.opponentTimer, view.opponentRing) = Base(board.GameObject, "BaseOpponent", layout.baseOpponent, layout.baseSize);
        (view.userName, view.userPoints, view.userTimer, view.userRing) = Base(board.GameObject, "BaseUser", layout.baseUser, layout.baseSize);

        // The top panel with the notice line.
        var top = UiBuild.Image("TopPanel", board.GameObject, new Color32(8, 30, 20, 235));
        top.RectTransform.AnchorMin = new Vector2(0, 0); top.RectTransform.AnchorMax = new Vector2(1, 0);
        top.RectTransform.Pivot = new Vector2(0.5f, 0);
        top.RectTransform.SizeDelta = new Vector2(0, layout.size.Y - layout.topPanelBottom);
        top.RectTransform.AnchoredPosition = new Vector2(0, layout.topPanelBottom);
        var line = UiBuild.Image("Line", top.GameObject, TableView.Gold);
        line.RectTransform.AnchorMin = Vector2.Zero; line.RectTransform.AnchorMax = new Vector2(1, 0);
        line.RectTransform.Pivot = new Vector2(0.5f, 0); line.RectTransform.SizeDelta = new Vector2(0, 4);
        var notice = UiBuild.Text("Text", top.GameObject, "", 44, TableView.Gold);
        notice.RectTransform.Stretch(40, 6, 40, 6);
        notice.RaycastTarget = false;
        view.notice = notice;
        view.noticeGroup = top.GameObject.AddComponent<CanvasGroup>();

        var manager = root.AddComponent<Gameplay>();
        manager.landscape = landscape;
        manager.view = view;
        view.deckButton.OnClick.AddListener(manager.CardPickDeck);
        view.Fit();
    }

    static void Anchor(GameObject parent, string name, Vector2 at)
    {
        var n = UiBuild.Node(name, parent);
        Put(n, at, new Vector2(10, 10));
    }

    static void Put(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }

    static RectTransform Group(GameObject parent, string name, Vector2 origin, float width)
    {
        var g = UiBuild.Node(name, parent);
        g.AnchorMin = g.AnchorMax = Vector2.Zero;
        g.Pivot = Vector2.Zero;
        g.SizeDelta = new Vector2(width, 1);
        g.AnchoredPosition = origin;
        return g;
    }

    static (Text name, Text points, Text timer, Image ring) Base(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var panel = UiBuild.Image(name, parent, new Color32(10, 36, 24, 220), null, 28);
        Put(panel.RectTransform, at, size);
        var avatar = UiBuild.Image("Avatar", panel.GameObject, new Color32(120, 140, 128), null, 60);
        avatar.RectTransform.Place(0.5f, 1, 120, 120, 0, -70);
        var inner = UiBuild.Image("Mask", avatar.GameObject, new Color32(40, 70, 56), null, 52);
        inner.RectTransform.Stretch(8, 8, 8, 8);
        inner.RaycastTarget = false;
        var n = UiBuild.Text("Name", panel.GameObject, "", 30, Color32.White);
        n.RectTransform.Place(0.5f, 0, size.X - 10, 40, 0, 62);
        n.BestFit = true; n.MinFontSize = 16;
        var p = UiBuild.Text("Points", panel.GameObject, "0 / 50", 34, TableView.Gold);
        p.RectTransform.Place(0.5f, 0, size.X - 10, 44, 0, 24);
        var timerRoot = UiBuild.Node("AnimatedTimer", panel.GameObject);
        timerRoot.Place(1, 1, 80, 50, 30, -10);
        var t = UiBuild.Text("Timer", timerRoot.GameObject, "", 30, TableView.Gold);
        t.RectTransform.Stretch();
        return (n, p, t, avatar);
    }
}
