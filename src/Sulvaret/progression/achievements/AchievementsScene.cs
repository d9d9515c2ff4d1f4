/*
 * Shows the map's achievements as a three-column grid and opens a dialog for the one tapped.
 * Register ties the scene name to Build and registers the dialog and tile prefabs, so it has to
 * run before the scene is loaded. Build lays out the fixed frame and gives the manager an empty
 * container; the tiles come from UserLoaded, the callback of the user request made in Start. The
 * loader raised in Start stays up until UserLoaded has finished. The profile is only read here.
 */
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The achievements scene ("Achievements"): one tile per achievement of the map, earned ones in
/// colour and the others greyed out, under a bar with the back button. Its manager is
/// <see cref="AchievementsManager"/>.
/// </summary>
public static class AchievementsScene
{
    public static readonly string Name = Scenes.Achievements;

    /// <summary>The achievements in the order the tiles show them (all but <see cref="Achievement.Null"/>).</summary>
    public static readonly IReadOnlyList<Achievement> Shown = Enum.GetValues<Achievement>().Where(a => a != Achievement.Null).ToArray();

    internal static readonly Color32 Felt = new(22, 86, 56), Bar = new(14, 52, 34), Gold = new(245, 222, 150);
    internal static readonly Color32 Cream = new(250, 243, 226), Ink = new(56, 42, 32);

    /// <summary>
    /// A row spans 3 * 330 + 2 * 12 = 1014 units. BuildTile and UserLoaded both work from these
    /// constants, so size and spacing change together.
    /// </summary>
    public const int Columns = 3;
    public const float TileWidth = 330, TileHeight = 318, Gap = 12;

    public static void Register()
    {
        SceneManager.Register(Name, Build);
        AchievementModal.RegisterPrefab();
        // UserLoaded instantiates the tile by this same string; the two must stay equal.
        Prefabs.Register("Prefabs/Achievement", BuildTile);
    }

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Achievements").GameObject;
        // Added first because the back button, the tile container and the side bar below are all
        // wired to it.
        var manager = root.AddComponent<AchievementsManager>();
        UiBuild.Image("Background", root, Felt).RectTransform.Fill();

        var bar = UiBuild.Image("TopBar", root, Bar);
        bar.RectTransform.Band(Edge.Top, 190);
        var title = UiBuild.Text("Title", bar.GameObject, Tools.GetString("achievements").ToUpperInvariant(), 70, Gold);
        title.RectTransform.Fill(new Padding(200, 20, 200, 20));
        var back = UiBuild.Button("Back", bar.GameObject, "\u2039", Gold, Bar, 110, 60);
        back.RectTransform.Anchor(Edge.Left, 120, 120, 40, 0);
        back.OnClick.AddListener(manager.Back);

        var tiles = UiBuild.Node("Tiles", root);
        // The 190 matches the top bar's height, which keeps the grid below the bar; change both
        // together.
        tiles.Fill(new Padding(0, 0, 0, 190));
        manager.container = tiles.GameObject;
        manager.sideBar = SideBars.Create(root);
    }

    /// <summary>One tile: the big icon over its explanation, tappable.</summary>
    static GameObject BuildTile(GameObject? parent)
    {
        // UserLoaded looks up the children by the names "Icon" and "Text" and the tap through the
        // Button on the tile itself.
        var tile = UiBuild.Image("Achievement", parent ?? new GameObject("Tiles"), Cream, null, 26);
        tile.RectTransform.SizeDelta = new(TileWidth, TileHeight);
        tile.GameObject.AddComponent<Button>();
        var icon = UiBuild.Image("Icon", tile.GameObject, Color32.White);
        icon.RectTransform.Place(0.5f, 1f, 170, 170, 0, -100);
        icon.PreserveAspect = true;
        // With raycasts off here and on the text, a tap on either reaches the tile's button.
        icon.RaycastTarget = false;
        var text = UiBuild.Text("Text", tile.GameObject, "", 30, Ink);
        text.RectTransform.Stretch(18, 14, 18, 196);
        text.BestFit = true; text.MinFontSize = 20;
        text.RaycastTarget = false;
        return tile.GameObject;
    }
}

/// <summary>
/// The manager of the achievements scene: builds the tiles from the player's profile, opens an
/// achievement's dialog on a tap, and goes back to the scene that opened it (the map unless told).
/// </summary>
public sealed class AchievementsManager : BaseManager
{
    public GameObject? container;
    /// <summary>
    /// Null when no user came or his profile is not a human one; the tiles then all show as
    /// unearned.
    /// </summary>
    public ProfileHuman? profile;
    public string backScene = Scenes.Map;

    protected internal override void Awake()
    {
        // A missing, empty or non-string value keeps the map as the way back.
        if (DataManager.GetSharedData(SceneParameter.ContinueScene) is string s && s.Length > 0) backScene = s;
    }

    protected internal override void Start()
    {
        vrelInit = Backend.VrelInit.Instance;
        // Raised before the user is requested, since UserLoaded takes it down again.
        ShowLoader();
        Tools.LogFirebaseEvent("scene", "Achievements", null);
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.MainMenu);
        vrelInit.GetUser(UserLoaded);
        CreateSideBar();
        SetupSideBar();
    }

    protected internal override void Update() => CheckBackKey();

    protected override void OnBack() => Back();

    /// <summary>Builds one tile per achievement, in display order.</summary>
    public void UserLoaded(User? user)
    {
        profile = user?.profile as ProfileHuman;
        var held = profile?.SingleAchievements ?? [];
        // Only logs; the stored list is left as it is. TryParse also accepts numeric text: a
        // number without a member is caught by IsDefined, and one with a member by the comparison
        // with its name.
        foreach (var name in held)
            if (!Enum.TryParse<Achievement>(name, out var a) || a == Achievement.Null || !Enum.IsDefined(a) || name != a.ToString())
                Backend.Log.Warning(Backend.LogTag.PREFS, "Achievements :: unknown achievement ignored", name);
        if (container != null)
        {
            var i = 0;
            foreach (var a in AchievementsScene.Shown)
            {
                var tile = Prefabs.Instantiate("Prefabs/Achievement", container);
                // Skips without raising i, so the next tile takes this place and the grid has no
                // hole.
                if (tile == null) continue;
                tile.Name = a.ToString();
                var rt = RectTransform.Find(tile)!;
                int col = i % AchievementsScene.Columns, row = i / AchievementsScene.Columns;
                var w = AchievementsScene.TileWidth + AchievementsScene.Gap;
                // Columns are centred around the middle one and rows grow downwards. Tile 0 lands
                // at x = (0 - 1) * 342 = -342, y = -30 - 159 = -189; tile 4 (column 1, row 1) at x
                // = 0, y = -189 - 330 = -519.
                rt.Place(0.5f, 1f, AchievementsScene.TileWidth, AchievementsScene.TileHeight,
                    (col - (AchievementsScene.Columns - 1) / 2f) * w, -30 - AchievementsScene.TileHeight / 2 - row * (AchievementsScene.TileHeight + AchievementsScene.Gap));
                var n = a.ToString().ToLowerInvariant();
                // An exact match on the enum name, the form in which UpdateMapInfo stores an
                // earned achievement.
                var has = held.Contains(a.ToString());
                if (tile.Find("Text")?.GetComponent<Text>() is { } text) text.Value = Tools.GetString("icon_" + n);
                if (tile.Find("Icon")?.GetComponent<Image>() is { } icon) icon.Sprite = MapSprites.Get("icon_big_" + n + (has ? "" : "_disabled"));
                var shown = a;
                tile.GetComponent<Button>()?.OnClick.AddListener(() => Open(shown));
                i++;
            }
        }
        HideLoader();
    }

    /// <summary>A tile's tap: the achievement's dialog, earned or not.</summary>
    public void Open(Achievement a)
    {
        SoundsManager.Instance.PlaySound(SoundFx.Dialog);
        // Without a callback, the button and Escape both just remove the dialog.
        AchievementModal.Open("achievement", "ok", a, null);
    }

    /// <summary>The back button and Escape's last step.</summary>
    public void Back()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        ShowLoader();
        // The name may come from shared data, so one that is not registered falls back to the
        // default scene.
        SceneHelper.Load(SceneManager.IsRegistered(backScene) ? backScene : GameScenes.Default);
    }
}
