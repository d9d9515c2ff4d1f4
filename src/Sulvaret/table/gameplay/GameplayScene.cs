/*
 * Builds the whole object tree of a match table in code and hands it to its controller. Register
 * ties a builder to each of the two scene names, and both end in Build, which differs only by its
 * landscape flag. Build works from back to front: background, board, view, hands, panels, order
 * button and notice strip, because later siblings draw over earlier ones. Along the way it stores
 * the parts in TableView and HandView, the references the running table works through. The
 * Gameplay component comes last, so it starts with a finished view.
 */
using System.Numerics;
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

    /// <summary>
    /// The lambdas defer the work: registering a scene builds nothing, and each run of a builder
    /// makes a fresh tree.
    /// </summary>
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
        // Sits on the root rather than the board, so it also covers the margins left when the
        // window's proportions differ from the board's.
        UiBuild.Image("Background", root, TableView.FeltDark).RectTransform.Fill();

        // The board: design units, scaled to fit the window and centred.
        var board = UiBuild.Node("Board", root);
        board.Place(0.5f, 0.5f, layout.size.X, layout.size.Y);
        var felt = UiBuild.Image("Felt", board.GameObject, TableView.Felt, null, 40);
        felt.RectTransform.Stretch();
        // Decoration must not take presses meant for the cards; the same holds for the other
        // images and labels switched off below.
        felt.RaycastTarget = false;

        var view = root.AddComponent<TableView>();
        view.landscape = landscape;
        view.canvas = canvas;
        view.board = board;

        var tableUI = UiBuild.Node("TableUI", board.GameObject);
        tableUI.Stretch();
        view.tableUI = tableUI;

        // The meld anchors of the table band.
        Anchor(tableUI.GameObject, "PosDeck", layout.posDeck);
        Anchor(tableUI.GameObject, "PosDiscard", layout.posDiscard);
        Anchor(tableUI.GameObject, "PosGame1", layout.posGame1);
        Anchor(tableUI.GameObject, "PosGame2", layout.posGame2);

        // The hands, the cut zone, the pile's highlight; the stock and the pile come with the deal.
        var hands = HandView.Create(board.GameObject, HandAnchors.From(layout), null, scaleToCanvas: false);
        view.hands = hands;
        var band = hands.table.GameObject;
        // The hands' scale is applied here and the pile's scale on use. The cut zone's factor of
        // 1.1 leaves 5% of a card's size free on each side, the highlight's 1.15 leaves 7.5%.
        var cardSize = TableLayout.CardSize * layout.handScale;
        var cut = UiBuild.Image("CutCardShadow", band, new Color32(0, 0, 0, 60), null, 20);
        Put(cut.RectTransform, layout.cutCardShadow, cardSize * TableLayout.PileScale * 1.1f);
        cut.RaycastTarget = false;
        var cutLabel = UiBuild.Text("Label", cut.GameObject, Tools.GetString("help_cut_title"), 40, new Color32(220, 236, 226));
        cutLabel.RectTransform.Fill();
        cutLabel.RaycastTarget = false;
        // Starts hidden; the hands get its RectTransform, and through it the object to show.
        cut.GameObject.SetActive(false);
        hands.cutShadow = cut.RectTransform;
        var glow = UiBuild.Image("DiscardShadow", band, new Color32(255, 230, 140, 110), null, 24);
        Put(glow.RectTransform, layout.posDiscard, cardSize * TableLayout.PileScale * 1.15f);
        glow.RaycastTarget = false;
        glow.GameObject.SetActive(false);
        hands.discardShadow = glow.RectTransform;
        // Must follow the two images just added to the band, which as later siblings would
        // otherwise cover the hands.
        hands.KeepHandsOnTop();

        // The players' panels and the order button, in front of the cards.
        (view.opponentName, view.opponentPoints, view.opponentTimer, view.opponentRing) = Base(board.GameObject, "BaseOpponent", layout.baseOpponent, layout.baseSize);
        (view.userName, view.userPoints, view.userTimer, view.userRing) = Base(board.GameObject, "BaseUser", layout.baseUser, layout.baseSize);
        var order = UiBuild.Button("Order", board.GameObject, "", new Color32(184, 134, 52), new Color32(40, 22, 8), 30, 22);
        Put(order.RectTransform, layout.orderButton, new Vector2(150, 90));
        order.OnClick.AddListener(hands.ClickOrderCards);
        // Its icon: three bars of falling length (the hand re-sorted).
        for (var i = 0; i < 3; i++)
        {
            var bar = UiBuild.Image("Bar" + i, order.GameObject, new Color32(40, 22, 8), null, 4);
            // Put measures from the button's lower left corner, so x = 75 is the middle of its 150
            // width. The bars' centres fall at y = 66, 45 and 24, with widths 90, 68 and 46.
            Put(bar.RectTransform, new Vector2(75, 66 - 21 * i), new Vector2(90 - 22 * i, 10));
            bar.RaycastTarget = false;
        }

        // The top panel with the notice line.
        var top = UiBuild.Image("TopPanel", board.GameObject, new Color32(8, 30, 20, 235));
        top.RectTransform.AnchorMin = new Vector2(0, 0); top.RectTransform.AnchorMax = new Vector2(1, 0);
        top.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The anchors already span the board's width, so 0 adds nothing to it. The height is what
        // remains above topPanelBottom: on a board 1000 high with a bottom at 900, the panel is
        // 100 high and ends at the top edge.
        top.RectTransform.SizeDelta = new Vector2(0, layout.size.Y - layout.topPanelBottom);
        top.RectTransform.AnchoredPosition = new Vector2(0, layout.topPanelBottom);
        var line = UiBuild.Image("Line", top.GameObject, TableView.Gold);
        line.RectTransform.AnchorMin = Vector2.Zero; line.RectTransform.AnchorMax = new Vector2(1, 0);
        line.RectTransform.Pivot = new Vector2(0.5f, 0); line.RectTransform.SizeDelta = new Vector2(0, 4);
        var notice = UiBuild.Text("Text", top.GameObject, "", 44, TableView.Gold);
        notice.RectTransform.Stretch(40, 6, 40, 6);
        notice.RaycastTarget = false;
        view.notice = notice;
        // Placed on the panel, so its alpha acts on backing, line and notice together.
        view.noticeGroup = top.GameObject.AddComponent<CanvasGroup>();

        var manager = root.AddComponent<Gameplay>();
        // Set before the controller's Start, which passes landscape to the loader and leads to the
        // code that writes names and avatars through the view.
        manager.landscape = landscape;
        manager.view = view;
        // Scales the board once now; afterwards the controller's Update repeats it each frame,
        // which follows a resized window.
        view.Fit();
    }

    static void Anchor(GameObject parent, string name, Vector2 at)
    {
        var n = UiBuild.Node(name, parent);
        Put(n, at, new Vector2(10, 10));
    }

    /// <summary>
    /// Places a rect by its centre, measured from the parent's lower left corner in the parent's
    /// own units. A size of 90 x 10 at (75, 66) covers x 30 to 120 and y 61 to 71.
    /// </summary>
    static void Put(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
    }

    /// <summary>
    /// Builds one player's panel. The result is taken apart by position and three of its four parts
    /// are Texts, so swapping two of them would still compile and put the wrong text on the panel.
    /// </summary>
    static (Text name, Text points, Text timer, Image ring) Base(GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var panel = UiBuild.Image(name, parent, new Color32(10, 36, 24, 220), null, 28);
        Put(panel.RectTransform, at, size);
        var avatar = UiBuild.Image("Avatar", panel.GameObject, new Color32(120, 140, 128), null, 60);
        avatar.RectTransform.Place(0.5f, 1, 120, 120, 0, -70);
        var inner = UiBuild.Image("Mask", avatar.GameObject, new Color32(40, 70, 56), null, 52);
        // The inset of 8 leaves a rim of the outer image visible; that outer image is what is
        // returned as the ring.
        inner.RectTransform.Stretch(8, 8, 8, 8);
        inner.RaycastTarget = false;
        PanelAvatar.Create(inner.GameObject);
        var n = UiBuild.Text("Name", panel.GameObject, "", 30, Color32.White);
        n.RectTransform.Place(0.5f, 0, size.X - 10, 40, 0, 70);
        // A long name shrinks from 30 down to 16 to stay within the panel's width less 10.
        n.BestFit = true; n.MinFontSize = 16;
        var p = UiBuild.Text("Points", panel.GameObject, "0 / 50", 34, TableView.Gold);
        // Clear of the turn bar along the panel's foot.
        p.RectTransform.Place(0.5f, 0, size.X - 10, 44, 0, 36);
        var timerRoot = UiBuild.Node("AnimatedTimer", panel.GameObject);
        timerRoot.Place(1, 1, 80, 50, 30, -10);
        var t = UiBuild.Text("Timer", timerRoot.GameObject, "", 30, TableView.Gold);
        t.RectTransform.Stretch();
        return (n, p, t, avatar);
    }
}
