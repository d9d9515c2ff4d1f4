using System.Collections;
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The manager of the offline map: shows the player's record and achievements, walks the avatar
/// from where it stood before the last map match to its level now while the path scrolls along,
/// opens the level dialog and starts the map match. Leaving the app while a roulette is under way
/// costs one level (the quit penalty).
/// </summary>
public sealed class MapManager : BaseManager
{
    /// <summary>Seconds the walk waits before its first step, and a step's length for short and long walks.</summary>
    public const float WalkPause = 1f, ShortStep = 1f, LongStep = 0.5f;
    /// <summary>How far the animated scroll moves each frame.</summary>
    public const float ScrollPerFrame = 0.001f;

    public Dictionary<int, MapLevel> mapLevels = new();
    public int myLevel = 1;
    public float totalHeight = MapScene.ContentHeight;
    public ProfileHuman? profile;
    public GameState? savedGame;
    public bool negativeScroll, updatingScroll;
    public float targetPercent;
    public IconMapModal? iconModal;

    public ScrollRect? scrollRect;
    public RectTransform? avatar;
    public RawImage? avatarImage;
    public GameObject? borderBlue, borderPink;
    public Button? playButton;
    public Text? playText, wonText, efficiencyText;

    Routine? walk;

    /// <summary>The walk is under way (the play button is off until it ends).</summary>
    public bool Walking => playButton != null && !playButton.Interactable;

    protected internal override void Awake() => Tools.LogFirebaseEvent("scene", "Map", "Open");

    protected internal override void Start()
    {
        vrelInit = VrelInit.Instance;
        CreateSideBar();
        SetupSideBar();
        Globals.NoMovement = false;
        ShowLoader();
        mapLevels = Tools.GetMapLevels();
        savedGame = ReadSavedGame();
        if (playText != null) playText.Value = Tools.GetString(savedGame != null ? "restart_match" : "play");
        SoundsManager.Instance.PlayOrResumeMusic(MusicFx.MainMenu);
        vrelInit.GetUser(UserLoaded);
    }

    protected internal override void Update()
    {
        CheckBackKey();
        UpdateScroll();
    }

    protected override void OnBack() => Back();

    /// <summary>
    /// The saved map match, when one is stored and usable. One that cannot be read, or whose level
    /// is not one of the map's, is logged and left out: the map plays its levels as if none were saved.
    /// </summary>
    public static GameState? ReadSavedGame()
    {
        GameState? saved;
        try { saved = Tools.ObtainGameState(); }
        catch (Exception e)
        {
            Log.Warning(LogTag.PREFS, "Map :: the saved map match cannot be read, ignored", e.Message);
            return null;
        }
        if (saved == null) return null;
        if (saved.mapLevel is not { number: >= MapBookkeeping.FirstLevel and <= MapBookkeeping.LastLevel } || !Enum.IsDefined(saved.mapLevel.mapIcon))
        {
            Log.Warning(LogTag.PREFS, "Map :: the saved map match has no level of the map, ignored", saved.mapLevel?.number);
            return null;
        }
        return saved;
    }

    /// <summary>The player's record, achievements and avatar; then the new achievement, or the walk.</summary>
    public void UserLoaded(User? user)
    {
        HideLoader();
        profile = user?.profile as ProfileHuman;
        if (profile == null)
        {
            Log.Warning(LogTag.UI, "Map :: no player loaded; the map shows level 1");
            myLevel = 1;
            Init();
            return;
        }
        myLevel = MapBookkeeping.LevelOf(profile);
        if (avatarImage != null) HUD.Instance.LoadRemoteAvatar(avatarImage, profile, 250);
        var female = profile.gender == nameof(Gender.Female);
        borderBlue?.SetActive(!female);
        borderPink?.SetActive(female);
        int played = profile.SingleTotalPlayed, wins = profile.SingleTotalWon;
        if (wonText != null) wonText.Value = wins.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + played.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (efficiencyText != null) efficiencyText.Value = ProfileHuman.GetEfficiency(played, wins);
        UpdateAchievements();

        var done = Globals.AchievementDone;
        if (done == Achievement.Null)
        {
            Init();
            return;
        }
        Action next = HoldsAllButTheLast(profile) ? ShowFinalAchivement : Init;
        // Escape on this dialog goes on as its button does: the walk, or the last achievement, is never lost.
        AchievementModal.Open("new_achievement", "ok", done, next, escapeRunsCallback: true);
        Globals.AchievementDone = Achievement.Null;
        SoundsManager.Instance.PlaySound(SoundFx.AchievementCompleted);
    }

    /// <summary>The profile holds every achievement of the map but <see cref="Achievement.End_Of_Map"/>.</summary>
    static bool HoldsAllButTheLast(ProfileHuman profile)
    {
        var held = KnownAchievements(profile);
        return !held.Contains(Achievement.End_Of_Map) && held.Count == AchievementsScene.Shown.Count - 1;
    }

    /// <summary>The achievements the profile holds; a stored name that is none is logged and skipped.</summary>
    public static HashSet<Achievement> KnownAchievements(ProfileHuman profile)
    {
        var set = new HashSet<Achievement>();
        foreach (var name in profile.SingleAchievements)
        {
            if (Enum.TryParse<Achievement>(name, out var a) && a != Achievement.Null && Enum.IsDefined(a) && a.ToString() == name) set.Add(a);
            else Log.Warning(LogTag.PREFS, "Map :: unknown achievement ignored", name);
        }
        return set;
    }

    /// <summary>Each held achievement's icon on the map shows in colour.</summary>
    void UpdateAchievements()
    {
        if (profile == null) return;
        foreach (var a in KnownAchievements(profile))
        {
            var go = GameObject.Find(MapObjectPath(a.ToString()));
            if (go?.GetComponent<Image>() is not { } image) continue;
            image.Sprite = MapSprites.Get("Maps-New", "icon_" + a.ToString().ToLowerInvariant());
        }
    }

    static string MapObjectPath(string name) => "Scroll/Content/Levels/" + name;

    /// <summary>The last achievement: added, announced by the map loaded again.</summary>
    public void ShowFinalAchivement()
    {
        Tools.LogFirebaseEvent("achievement", "End_Of_Map", null);
        if (profile != null && !profile.HasAchievement(Achievement.End_Of_Map))
            profile.SingleAchievements = [.. profile.SingleAchievements, Achievement.End_Of_Map.ToString()];
        Globals.AchievementDone = Achievement.End_Of_Map;
        SceneHelper.Load(Scenes.Map);
    }

    /// <summary>Places the avatar where it stood before the last match, then walks it to its level.</summary>
    public void Init()
    {
        if (Globals.PreviousLevel == -1) Globals.PreviousLevel = myLevel;
        var from = Math.Clamp(Globals.PreviousLevel, MapBookkeeping.FirstLevel, MapBookkeeping.LastLevel);
        LocateScroll(from, false);
        if (avatar != null && mapLevels.TryGetValue(from, out var l))
        {
            avatar.AnchoredPosition = MapScene.Spot(l);
            avatar.LocalScale = Vector2.One * (MapScene.IsTrophyStop(from) ? 1.5f : 1f);
        }
        MoveAvatar();
    }

    /// <summary>The walk from <see cref="Globals.PreviousLevel"/> to <see cref="myLevel"/>, one level a step.</summary>
    public void MoveAvatar()
    {
        var from = Globals.PreviousLevel;
        if (myLevel == from) return;
        if (playButton != null) playButton.Interactable = false;
        var d = from - myLevel;
        var step = d < 0 ? 1 : -1;
        var stepTime = Math.Abs(d) < 3 ? ShortStep : LongStep;
        if (walk != null) StopRoutine(walk);
        walk = StartRoutine(Walk(from, myLevel, step, stepTime));
        Globals.PreviousLevel = myLevel;
    }

    IEnumerator Walk(int from, int to, int step, float stepTime)
    {
        yield return new WaitForSeconds(WalkPause);
        for (var level = from + step; level != to + step; level += step)
        {
            if (level < MapBookkeeping.FirstLevel || level > MapBookkeeping.LastLevel || !mapLevels.TryGetValue(level, out var l)) continue;
            SoundsManager.Instance.PlaySound(SoundFx.Spell);
            if (avatar != null)
            {
                avatar.TweenAnchorPos(MapScene.Spot(l), stepTime);
                avatar.TweenScale(MapScene.IsTrophyStop(level) ? 1.5f : 1f, stepTime);
            }
            yield return new WaitForSeconds(stepTime);
            LocateScroll(level, true);
        }
        if (playButton != null) playButton.Interactable = true;
        walk = null;
    }

    /// <summary>
    /// Where the path shows a level: its height over the whole path (levels 1 to 4 at the bottom,
    /// everything at the top while the player stands on 78 to 80); at once or step by step.
    /// </summary>
    public void LocateScroll(int level, bool animated)
    {
        if (!mapLevels.TryGetValue(level, out var l)) return;
        var target = level > 4 ? l.y / totalHeight : 0f;
        var current = profile != null ? MapBookkeeping.LevelOf(profile) : myLevel;
        if (current is 78 or 79 or 80) target = 1;
        if (scrollRect == null) return;
        if (!animated)
        {
            UiSystem.ForceUpdate();
            scrollRect.VerticalNormalizedPosition = target;
            UiSystem.ForceUpdate();
            updatingScroll = false;
            return;
        }
        targetPercent = target;
        negativeScroll = target < scrollRect.VerticalNormalizedPosition;
        updatingScroll = true;
    }

    /// <summary>One frame of the animated scroll.</summary>
    public void UpdateScroll()
    {
        if (!updatingScroll || scrollRect == null) return;
        var p = scrollRect.VerticalNormalizedPosition + (negativeScroll ? -ScrollPerFrame : ScrollPerFrame);
        if (negativeScroll ? p <= targetPercent : p >= targetPercent)
        {
            p = targetPercent;
            updatingScroll = false;
        }
        scrollRect.VerticalNormalizedPosition = p;
    }

    /// <summary>The play button: the saved match at once, else the dialog of the player's level.</summary>
    public void Play()
    {
        if (savedGame?.mapLevel is { } saved) DoPlay(saved);
        else Play(myLevel);
    }

    /// <summary>Opens the level dialog of a level (0: the player's own).</summary>
    public void Play(int level)
    {
        if (level == 0) level = myLevel;
        if (!mapLevels.TryGetValue(level, out var l) || profile == null) return;
        if (Alive(iconModal)) iconModal!.Destroy();
        iconModal = Prefabs.Instantiate<IconMapModal>(Modals.IconMap);
        iconModal?.Show(profile, l, () => DoPlay(l));
    }

    /// <summary>The scene the match is played in; null until the table is in the game.</summary>
    public string? MatchScene => profile?.GetGameplayScene() is { } s && SceneManager.IsRegistered(s) ? s : null;

    /// <summary>Starts the map match on a level: rules from the saved match or the profile, an offline table, the table scene.</summary>
    public void DoPlay(MapLevel level)
    {
        if (profile == null) return;
        Globals.AchievementDone = Achievement.Null;
        Globals.PreviousLevel = myLevel;
        ShowLoader();
        var table = new Table { id = "map_table" };
        if (savedGame is { } saved)
        {
            if (saved.withColado) table.rules.Add(Table.Rules.colado);
            if (saved.withEights) table.rules.Add(Table.Rules.eights);
            if (saved.withJoker) table.rules.Add(Table.Rules.joker);
            if (saved.totalPoints == 50) table.rules.Add(Table.Rules.toFifty);
            if (saved.mapLevel != null) level = saved.mapLevel;
        }
        else
        {
            if (profile.Colado) table.rules.Add(Table.Rules.colado);
            if (profile.Eights) table.rules.Add(Table.Rules.eights);
            if (profile.Joker) table.rules.Add(Table.Rules.joker);
            if (profile.ToFifty) table.rules.Add(Table.Rules.toFifty);
        }
        var parameters = new Dictionary<string, object?>
        {
            [SceneParameter.MapLevel] = level,
            [SceneParameter.MatchType] = MatchType.OfflineTour,
            [SceneParameter.Table] = table,
            // The table comes back here after the points screen, and the avatar walks to the new level.
            [SceneParameter.ContinueScene] = Scenes.Map,
        };
        Tools.LogFirebaseEvent("offline_match", "map", MapBookkeeping.LevelOf(profile));
        LastMatch = parameters;
        if (MatchScene is { } scene)
        {
            SceneHelper.Load(scene, parameters);
            return;
        }
        HideLoader();
        if (Alive(iconModal)) iconModal!.Destroy();
        Debug.Log("Map: the match table is not in the game yet");
        Dialogs.Generic()?.Show(Tools.GetString("menu_coming_soon_title"), Tools.GetString("menu_coming_soon_body"), Tools.GetString("ok"), null, false);
    }

    /// <summary>What the last <see cref="DoPlay"/> handed the table scene.</summary>
    public IReadOnlyDictionary<string, object?>? LastMatch { get; private set; }

    /// <summary>An achievement icon on the map: a held one shows its dialog, a missed one below the player's level is replayed without moving him.</summary>
    public void ClickAchievement(string achievement)
    {
        if (Walking) return;
        var level = Tools.GetAchievementLevel(achievement);
        if (level >= myLevel) return;
        if (profile == null) return;
        if (!Enum.TryParse<Achievement>(achievement, out var a) || !profile.HasAchievement(a))
        {
            Globals.NoMovement = true;
            Play(level);
            return;
        }
        AchievementModal.Open("achievement_done_title_body", "ok", a, null);
        SoundsManager.Instance.PlaySound(SoundFx.AchievementCompleted);
    }

    /// <summary>The achievements button.</summary>
    public void ViewAchievements()
    {
        SoundsManager.Instance.PlaySound(SoundFx.GenericClick);
        ShowLoader();
        SceneHelper.Load(Scenes.Achievements);
    }

    /// <summary>The back button and Escape's last step: closes an open level dialog (never a locked one), else back to the menu.</summary>
    public void Back()
    {
        if (Alive(iconModal))
        {
            if (iconModal!.CantQuit()) return;
            iconModal.Destroy();
            iconModal = null;
            return;
        }
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        if (SceneManager.IsRegistered(Scenes.Menu)) SceneHelper.Load(Scenes.Menu, SceneParameter.Capsule, UIFooterSection.Offline.ToString());
        else SceneHelper.Load(GameScenes.Default);
    }

    /// <summary>
    /// The quit penalty: going to the background once the roulette has started costs a played match
    /// and a level (never below 1); coming back closes the dialog and walks the avatar down to it.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        if (!Alive(iconModal) || !iconModal!.CantQuit() || profile == null) return;
        if (paused)
        {
            var level = MapBookkeeping.LevelOf(profile);
            Globals.PreviousLevel = level;
            profile.SingleLevel = Math.Max(MapBookkeeping.FirstLevel, level - 1);
            profile.SingleTotalPlayed += 1;
            return;
        }
        iconModal.Destroy();
        iconModal = null;
        myLevel = MapBookkeeping.LevelOf(profile);
        Init();
    }
}
