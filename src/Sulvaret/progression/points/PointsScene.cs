using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The points screen ("Points"), shown after a won match: the points earned, the level bar between
/// the current and the next level badge, the bonus medallion that shows each entry of the points
/// list in turn, the coin counter the won coins fly into, the double-coins button and Continue.
/// Its manager is <see cref="PointsManager"/>. Opened without a hand-over (as <c>--scene Points</c>
/// does) it shows the sample one of <see cref="PointsManager.AddDummyData"/>.
/// </summary>
public static class PointsScene
{
    public static readonly string Name = Scenes.Points;

    static readonly Color32 Felt = new(22, 86, 56), Bar = new(14, 52, 34), Gold = new(245, 222, 150);
    static readonly Color32 Cream = new(250, 243, 226), Brown = new(92, 46, 18), CoinGold = new(232, 184, 60);

    /// <summary>Where the flying coins start, relative to the point they fly to under the coin counter.</summary>
    public static readonly Vector2 CoinStart = new(-330, -1140);

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        // The coins dialog is the generic dialog under its own resource path.
        Prefabs.Register(Modals.Coins, p =>
        {
            var go = GenericModal.Build(p, false);
            BackKey.Declare(go, BackPriority.Coins, cancelable: () => go.GetComponent<GenericModal>()?.cancelable != false);
            return go;
        });
    }

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        if (!PointsManager.HasHandOver()) PointsManager.AddDummyData();
        var root = Canvas.Create("Points").GameObject;
        var m = new PointsManager();
        UiBuild.Image("Background", root, Felt).RectTransform.Fill();

        // Top bar: the title and the coin counter.
        var bar = UiBuild.Image("TopBar", root, Bar);
        bar.RectTransform.Band(Edge.Top, 190);
        var edge = UiBuild.Image("Edge", bar.GameObject, new Color32(184, 134, 52));
        edge.RectTransform.Band(Edge.Bottom, 4);
        edge.RaycastTarget = false;
        var title = UiBuild.Text("Title", bar.GameObject, Tools.GetString("points_screen_title").ToUpperInvariant(), 66, Gold, TextAlignment.Left);
        title.RectTransform.Anchor(Edge.Left, 620, 120, 60, 0);
        title.BestFit = true; title.MinFontSize = 40; title.Wrap = false;
        var purse = UiBuild.Image("Coins", bar.GameObject, new Color32(0, 0, 0, 70), null, 38);
        purse.RectTransform.Anchor(Edge.Right, 300, 80, 50, 0);
        var coin = UiBuild.Image("CoinIcon", purse.GameObject, CoinGold, null, 27);
        coin.RectTransform.Anchor(Edge.Left, 54, 54, 14, 0);
        coin.RaycastTarget = false;
        var coins = UiBuild.Text("CoinsValue", purse.GameObject, "", 50, Gold, TextAlignment.Left);
        coins.RectTransform.Stretch(84, 4, 14, 4);
        coins.RaycastTarget = false;

        // The points earned.
        var earned = UiBuild.Text("EarnedLabel", root, Tools.GetString("points_screen_earned"), 50, Cream);
        earned.RectTransform.Place(0.5f, 1f, 900, 80, 0, -290);
        var won = UiBuild.Text("PointsWon", root, "0", 170, Gold);
        won.RectTransform.Place(0.5f, 1f, 900, 200, 0, -420);
        won.Wrap = false;

        // The level row: current badge, bar, next badge; the points of the level below.
        var row = UiBuild.Node("Level", root);
        row.Place(0.5f, 1f, 1000, 220, 0, -700);
        var current = Badge(row.GameObject, "CurrentLevel", 0f, 110);
        var next = Badge(row.GameObject, "NextLevel", 1f, -110);
        var track = UiBuild.Image("LevelBar", row.GameObject, new Color32(0, 0, 0, 90), null, 30);
        track.RectTransform.Place(0.5f, 0.5f, 560, 64);
        var fill = UiBuild.Image("Content", track.GameObject, CoinGold, null, 30);
        fill.RectTransform.Fill(4);
        fill.Type = ImageType.Filled; fill.FillMethod = FillMethod.Horizontal; fill.FillAmount = 0;
        fill.RaycastTarget = false;
        var percent = UiBuild.Text("Percentage", track.GameObject, "", 40, Cream);
        percent.RectTransform.Place(0.5f, 1f, 560, 60, 0, 40);
        percent.RaycastTarget = false;
        var rankPoints = UiBuild.Text("RankPoints", root, "", 46, Cream);
        rankPoints.RectTransform.Place(0.5f, 1f, 900, 70, 0, -860);
        rankPoints.Wrap = false;

        // The bonus medallion: its name under it, its points rising from it.
        var medal = UiBuild.Node("BonusIcon", root);
        medal.Place(0.5f, 1f, 420, 420, 0, -1230);
        var disc = UiBuild.Image("Badge", medal.GameObject, Cream, null, 150);
        disc.RectTransform.Place(0.5f, 0.5f, 300, 300);
        var ring = UiBuild.Image("Ring", disc.GameObject, CoinGold, null, 130);
        ring.RectTransform.Place(0.5f, 0.5f, 260, 260);
        ring.RaycastTarget = false;
        var inner = UiBuild.Image("Inner", ring.GameObject, Brown, null, 115);
        inner.RectTransform.Place(0.5f, 0.5f, 230, 230);
        inner.RaycastTarget = false;
        var symbol = UiBuild.Text("Symbol", inner.GameObject, "", 70, Gold);
        symbol.RectTransform.Fill(14);
        symbol.BestFit = true; symbol.MinFontSize = 30; symbol.Wrap = false;
        symbol.RaycastTarget = false;
        var skeleton = disc.GameObject.AddComponent<SkeletonAnimation>();
        skeleton.AddAnimation("in", 0.35f).AddAnimation("out", 0.35f);
        var name = UiBuild.Text("Name", medal.GameObject, "", 56, Gold);
        name.RectTransform.Place(0.5f, 0f, 900, 80, 0, -30);
        name.Wrap = false; name.BestFit = true; name.MinFontSize = 32;
        var pts = UiBuild.Text("Pts", medal.GameObject, "", 90, Cream);
        pts.RectTransform.Place(0.5f, 0.5f, 420, 120);
        pts.Wrap = false;
        disc.GameObject.SetActive(false);

        // The flying coin: copies fly from the medallion into the counter.
        var flight = UiBuild.Node("CoinFlight", purse.GameObject);
        flight.Place(0f, 1f, 0, 0, 41, 10);
        var coinTemplate = Coin(flight.GameObject, "CoinTemplate");

        // The buttons.
        var doubler = UiBuild.Button("DoubleCoins", root, "", new Color32(184, 134, 52), Bar, 44, 34);
        doubler.RectTransform.Place(0.5f, 0f, 900, 140, 0, 300);
        doubler.OnClick.AddListener(m.ShowRewarded);
        var doubleText = doubler.GameObject.GetComponentInChildren<Text>()!;
        doubleText.BestFit = true; doubleText.MinFontSize = 30;
        var go = UiBuild.Button("Continue", root, Tools.GetString("continue"), new Color32(46, 125, 64), Color32.White, 56, 34);
        go.RectTransform.Place(0.5f, 0f, 600, 140, 0, 125);
        go.OnClick.AddListener(m.Continue);

        m.currentBadge = current; m.nextBadge = next; m.levelBar = track.GameObject; m.levelFill = fill;
        m.percentText = percent; m.pointsWonText = won; m.rankPointsText = rankPoints;
        m.bonusIcon = medal.GameObject; m.bonusBadge = disc.GameObject; m.bonusSymbol = symbol;
        m.iconPoints = pts; m.iconName = name; m.badgeAnimation = skeleton;
        m.coinsText = coins; m.coinTemplate = coinTemplate.GameObject; m.doubleCoinsButton = doubler; m.doubleCoinsText = doubleText;
        // The side bar comes last, over everything else of the scene.
        m.sideBar = SideBars.Create(root);
        root.AddComponent(m);
    }

    /// <summary>One flying coin, at the start of its flight under <paramref name="parent"/>.</summary>
    public static Image Coin(GameObject parent, string name)
    {
        var coin = UiBuild.Image(name, parent, CoinGold, null, 30);
        coin.RectTransform.Place(0.5f, 0.5f, 60, 60, CoinStart.X, CoinStart.Y);
        coin.RaycastTarget = false;
        var shine = UiBuild.Image("Shine", coin.GameObject, new Color32(255, 230, 150), null, 16);
        shine.RectTransform.Place(0.5f, 0.5f, 32, 32);
        shine.RaycastTarget = false;
        return coin;
    }

    /// <summary>A level badge: a round frame with the level colour ("Content") and the level number ("Value").</summary>
    static GameObject Badge(GameObject parent, string name, float anchorX, float x)
    {
        var frame = UiBuild.Image(name, parent, new Color32(250, 243, 226), null, 95);
        frame.RectTransform.Place(anchorX, 0.5f, 190, 190, x, 0);
        var content = UiBuild.Image("Content", frame.GameObject, Color32.Black, null, 82);
        content.RectTransform.Place(0.5f, 0.5f, 164, 164);
        content.RaycastTarget = false;
        var value = UiBuild.Text("Value", frame.GameObject, "", 76, Color32.White);
        value.RectTransform.Fill(10);
        value.Wrap = false;
        value.RaycastTarget = false;
        return frame.GameObject;
    }
}
