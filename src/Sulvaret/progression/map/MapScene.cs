/*
 * Builds the map's object tree in code and wires it to a MapManager, which then does the walking,
 * scrolling and match starting. Register hands Build to the SceneManager; Build lays out the
 * scrolled path, the avatar and the two bars, then fills the manager's fields. BuildPath draws the
 * road and markers from the level table. At and Spot give positions in one coordinate space,
 * measured from the bottom middle of the content, so the manager can move the avatar with the
 * numbers the markers were placed by.
 */
using System.Globalization;
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The offline map ("Map"): a scrolling path of the 80 levels with their markers and icons, the
/// player's avatar on his level, the single-player record in the top bar and the play button at
/// the foot. Its manager is <see cref="MapManager"/>; its level dialog is <see cref="IconMapModal"/>.
/// </summary>
public static class MapScene
{
    public static readonly string Name = Scenes.Map;

    /// <summary>Height of the scrolled path: level 80 stands at 15369, with room above it.</summary>
    public const float ContentHeight = 15800;
    /// <summary>
    /// Heights of the fixed bars. Build pads the scroll view by the same values, so the path shows
    /// between the bars, not under them.
    /// </summary>
    public const float TopBar = 190, BottomBar = 220;
    /// <summary>Levels where the avatar stands large.</summary>
    public static bool IsTrophyStop(int level) => level is 20 or 40 or 60 or 80;
    /// <summary>The path's positions are spread across the screen's width by this much.</summary>
    public const float Spread = 1.3f;

    /// <summary>Where a level's marker stands in the scrolled content.</summary>
    public static Vector2 At(MapLevel level) => new(level.x * Spread, level.y);

    /// <summary>Where the avatar stands on a level: 50 above its marker.</summary>
    public static Vector2 Spot(MapLevel level) => new(level.x * Spread, level.y + 50);

    internal static readonly Color32 Grass = new(58, 128, 70), Bar = new(14, 52, 34), Gold = new(245, 222, 150);
    internal static readonly Color32 Cream = new(250, 243, 226), Road = new(222, 196, 140), Brown = new(92, 46, 18);

    /// <summary>
    /// Passes Build on as a delegate, so no map object is created by this call.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Name, Build);
        IconMapModal.RegisterPrefab();
    }

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Map").GameObject;
        // Added before the widgets because the button listeners below bind to this instance.
        var m = root.AddComponent<MapManager>();
        UiBuild.Image("Background", root, Grass).RectTransform.Fill();

        var view = UiBuild.Node("Scroll", root);
        view.Fill(new Padding(0, BottomBar, 0, TopBar));
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("Content", view.GameObject);
        content.Band(Edge.Top, ContentHeight);
        scroll.Content = content;
        // The ground takes the pointer, so a drag anywhere on the path scrolls it.
        UiBuild.Image("Ground", content.GameObject, Grass).RectTransform.Fill();
        // The path goes in before the avatar, which puts the avatar later among the content's
        // children and so in front of the markers.
        BuildPath(content.GameObject, m);

        var avatar = UiBuild.Node("Avatar", content.GameObject);
        // Anchored at the bottom middle like the markers, so MapManager can assign Spot(level)
        // directly as the anchored position.
        avatar.Place(0.5f, 0f, 150, 150);
        // With the pivot at the feet, the 1.5 scale on a trophy stop grows the avatar upwards,
        // from 150 to 225 high, and its feet stay put.
        avatar.Pivot = new(0.5f, 0f);               // it stands on its level's marker
        // Covers the borders too, so drags and taps on an icon behind the avatar still get
        // through.
        avatar.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var photo = new GameObject("Image", avatar.GameObject).AddComponent<RawImage>();
        photo.RectTransform.Fill(16);
        photo.RaycastTarget = false;
        var blue = UiBuild.Image("BorderBlue", avatar.GameObject, Color32.White, MapSprites.Get("avatar_border_blue"));
        blue.RectTransform.Fill();
        var pink = UiBuild.Image("BorderPink", avatar.GameObject, Color32.White, MapSprites.Get("avatar_border_pink"));
        pink.RectTransform.Fill();
        // Blue is the default until UserLoaded reads the gender; it also stays when no player
        // could be loaded.
        pink.GameObject.SetActive(false);

        var bar = UiBuild.Image("TopBar", root, Bar);
        bar.RectTransform.Band(Edge.Top, TopBar);
        var back = UiBuild.Button("Back", bar.GameObject, "\u2039", Gold, Bar, 110, 60);
        back.RectTransform.Anchor(Edge.Left, 120, 120, 40, 0);
        back.OnClick.AddListener(m.Back);
        var title = UiBuild.Text("Title", bar.GameObject, Tools.GetString("menu_map").ToUpperInvariant(), 64, Gold);
        title.RectTransform.Place(0.5f, 0.5f, 420, 80, -40, 28);
        var won = UiBuild.Text("Won", bar.GameObject, "", 40, Cream);
        won.RectTransform.Place(0.5f, 0.5f, 240, 60, -160, -46);
        var eff = UiBuild.Text("Efficiency", bar.GameObject, "", 40, Cream);
        eff.RectTransform.Place(0.5f, 0.5f, 240, 60, 80, -46);
        var medals = UiBuild.Button("ViewAchievements", bar.GameObject, "", Gold, Bar, 40, 40);
        medals.RectTransform.Anchor(Edge.Right, 150, 150, 30, 0);
        var medal = UiBuild.Image("Icon", medals.GameObject, Color32.White, MapSprites.Get("icon_end_of_map"));
        medal.RectTransform.Fill(10);
        medal.PreserveAspect = true;
        medal.RaycastTarget = false;
        medals.OnClick.AddListener(m.ViewAchievements);

        var foot = UiBuild.Image("BottomBar", root, Bar);
        foot.RectTransform.Band(Edge.Bottom, BottomBar);
        var play = UiBuild.Button("Play", foot.GameObject, Tools.GetString("play"), new Color32(46, 125, 64), Color32.White, 56, 34);
        play.RectTransform.Place(0.5f, 0.5f, 520, 140);
        // Binds the overload without a parameter, which resumes a saved match or opens the dialog
        // of the player's level.
        play.OnClick.AddListener(m.Play);

        // MapManager.Start reads playText and the user callback reads most of the others; Awake
        // touches none of them.
        m.scrollRect = scroll;
        // Must equal the content's real height, since LocateScroll divides by it: a level at y
        // 7900 scrolls to 7900 / 15800 = 0.5.
        m.totalHeight = ContentHeight;
        m.avatar = avatar;
        m.avatarImage = photo;
        m.borderBlue = blue.GameObject;
        m.borderPink = pink.GameObject;
        m.playButton = play;
        m.playText = play.GameObject.GetComponentInChildren<Text>();
        m.wonText = won;
        m.efficiencyText = eff;
        m.sideBar = SideBars.Create(root);
    }

    /// <summary>The road through the 80 levels, a marker on each, and the icons of the special ones.</summary>
    static void BuildPath(GameObject content, MapManager m)
    {
        // Needs the keys 1 to 80 without a gap; the road loop indexes n and n + 1 directly and
        // throws on a missing one.
        var levels = Tools.GetMapLevels();
        var road = UiBuild.Node("Road", content);
        road.Fill();
        var dot = MapSprites.Get("map_road");
        for (var n = 1; n < 80; n++)
        {
            var (a, b) = (levels[n], levels[n + 1]);
            var d = Vector2.Distance(At(a), At(b));
            // Rounds down so steps are at least 34 apart: a distance of 200 gives 5 parts, hence
            // four steps 40 apart. Below 68 there is one part and no step.
            var count = Math.Max(1, (int)(d / 34));
            for (var k = 1; k < count; k++)
            {
                var t = k / (float)count;
                var s = UiBuild.Image("Step", road.GameObject, Road, dot, 11);
                var p = Vector2.Lerp(At(a), At(b), t);
                s.RectTransform.Place(0.5f, 0f, 22, 22, p.X, p.Y);
                s.RaycastTarget = false;
            }
        }
        // UpdateAchievements finds icons by the path Scroll/Content/Levels/ plus the achievement's
        // name. Renaming or moving this node raises no error there; held achievements would just
        // stay grey.
        var markers = UiBuild.Node("Levels", content);
        markers.Fill();
        foreach (var (n, level) in levels)
        {
            var big = IsTrophyStop(n);
            var size = big ? 150f : 110f;
            var marker = UiBuild.Image("Level_" + n.ToString(CultureInfo.InvariantCulture), markers.GameObject, Cream, MapSprites.Get(big ? "map_marker_big" : "map_marker"), size / 2);
            marker.RectTransform.Place(0.5f, 0f, size, size, At(level).X, level.y);
            marker.RaycastTarget = false;
            var number = UiBuild.Text("Number", marker.GameObject, n.ToString(CultureInfo.InvariantCulture), big ? 52 : 44, Brown);
            number.RectTransform.Fill();
            number.RaycastTarget = false;
            if (level.mapIcon == MapIcon.Null) continue;
            if (Tools.IsIconAchievement(level.mapIcon))
            {
                var name = level.mapIcon.ToString();
                // Starts with the disabled picture; the manager swaps in the coloured one once the
                // profile shows the achievement is held.
                var icon = UiBuild.Image(name, markers.GameObject, Color32.White, MapSprites.Get("icon_big_" + name.ToLowerInvariant() + "_disabled"));
                icon.PreserveAspect = true;
                // Set towards the middle of the screen: x = 100 puts the marker at 130 and the
                // icon at -20, while x = -100 gives -130 and 20.
                icon.RectTransform.Place(0.5f, 0f, 120, 120, At(level).X + (level.x > 0 ? -150 : 150), level.y + 20);
                var button = icon.GameObject.AddComponent<Button>();
                // The name is declared inside the loop, so every listener keeps its own.
                // ClickAchievement parses it as an Achievement, so the two enums must spell it
                // alike.
                button.OnClick.AddListener(() => m.ClickAchievement(name));
            }
            else
            {
                // Other icons are badges on the marker's top right corner; as its children they
                // move with it, and they take no taps.
                var icon = UiBuild.Image("Icon", marker.GameObject, Color32.White, MapSprites.Get("icon_" + MapSprites.ShortName(level.mapIcon)));
                icon.PreserveAspect = true;
                icon.RectTransform.Place(1f, 1f, 70, 70, -6, -6);
                icon.RaycastTarget = false;
            }
        }
    }
}
