/*
 * Drives the map scene on a stepped clock, with its helpers coming from MapWorld. A test first
 * fills the profile from Me() and, where the case needs it, Globals.PreviousLevel or
 * Globals.AchievementDone, because the map takes these over as it opens. OpenMap() then loads the
 * scene, and stepped frames or seconds carry the walk, the scroll and the dialogs forward until
 * their state can be read from the MapManager. Globals.NoMovement, Globals.PreviousLevel and the
 * shared data of DataManager carry a match from the map to the table and back, so several tests
 * check them at the moment of hand-over.
 */
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using MatchType = Sulvaret.Engine.MatchType;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Tests.Map;

/// <summary>The map scene on the stepped clock: the walk, the scroll, the achievement icons, the match hand-over and the quit penalty.</summary>
public sealed class MapSceneTests : MapWorld
{
    /// <summary>No error was logged but the socket's refusal of the empty endpoint this world runs without.</summary>
    void NoErrors()
    {
        // Only entries of level Error or above count, so a test may expect warnings and still call
        // this.
        var errors = Logs.Entries.Where(e => e.Level >= LogLevel.Error && !e.Text.Contains("not an endpoint address", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        // The texts of the unexpected errors become the failure message, one to a line.
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// The map's levels are indexed by level number, so the level goes in as it stands, with no
    /// shift by one.
    /// </summary>
    static Vector2 AvatarAt(MapManager m, int level) => MapScene.Spot(m.mapLevels[level]);

    /// <summary>
    /// The test sets no previous level itself; it expects the map to write the player's level, 9,
    /// into Globals.PreviousLevel and to put the avatar there at once, with the play button usable
    /// after two frames.
    /// </summary>
    [Fact]
    public void The_first_visit_stands_on_the_level_without_a_walk()
    {
        Me().SingleLevel = 9;
        var map = OpenMap();
        Runtime.StepFrames(2);
        Assert.Equal(9, Globals.PreviousLevel);
        Assert.False(map.Walking);
        Assert.True(map.playButton!.Interactable);
        Assert.Equal(AvatarAt(map, 9), map.avatar!.AnchoredPosition);
        Assert.Equal(Tools.GetString("play"), map.playText!.Value);
        Assert.True(SoundsManager.Instance.IsPlaying(MusicFx.MainMenu));
        NoErrors();
    }

    /// <summary>
    /// A row holds the level before, the level after, the seconds one step takes and the avatar's
    /// scale at the end. Walks of one level take 1 second, those of three levels half a second a
    /// step. The scale is 1.5 on arrival at level 20 from either side, and 1 again once the avatar
    /// has gone on to 21.
    /// </summary>
    [Theory]
    [InlineData(5, 6, 1.0, 1f)]
    [InlineData(10, 13, 0.5, 1f)]
    [InlineData(19, 20, 1.0, 1.5f)]
    [InlineData(21, 20, 1.0, 1.5f)]
    [InlineData(20, 21, 1.0, 1f)]
    [InlineData(14, 11, 0.5, 1f)]
    public void After_a_match_the_avatar_walks_from_where_it_stood_one_level_a_step(int before, int after, double step, float scale)
    {
        Me().SingleLevel = after;
        Globals.PreviousLevel = before;
        var map = OpenMap();
        Runtime.StepFrames(1);
        // The absolute value is needed because the avatar also walks back: 14 to 11 is three
        // steps, like 10 to 13.
        var steps = Math.Abs(after - before);
        Assert.Equal(after, Globals.PreviousLevel);               // taken over as the walk starts
        Assert.True(map.Walking);
        // One frame in, the opening pause still holds, so the walk is already flagged but the
        // avatar has not moved.
        Assert.Equal(AvatarAt(map, before), map.avatar!.AnchoredPosition);

        // The pause, then the first step under way.
        Runtime.StepSeconds(MapManager.WalkPause + step / 2);
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.Spell));
        Assert.True(map.Walking);
        Assert.NotEqual(AvatarAt(map, before), map.avatar.AnchoredPosition);

        // Together with the half step above, this stops 0.1 s before the end of the walk. For 10
        // to 13 that is 0.25 + 1.25 - 0.1 = 1.4 of 1.5 s; the 0.2 s that follow cross the end, at
        // 1.6 s. A change to the pause or the step times shows up here.
        Runtime.StepSeconds(step * (steps - 0.5) - 0.1);
        Assert.True(map.Walking, "the last step is still under way");
        Runtime.StepSeconds(0.2);
        Assert.False(map.Walking);
        Assert.True(map.playButton!.Interactable);
        // The start was compared exactly, but the end of the walk is allowed a hundredth of a
        // unit.
        Assert.True(Vector2.Distance(AvatarAt(map, after), map.avatar.AnchoredPosition) < 0.01f);
        Assert.Equal(scale, map.avatar.LocalScale.X, 3);
        // The scroll follows the avatar to its level.
        Assert.True(Runtime.StepUntil(() => !map.updatingScroll, 1200));
        // Levels 1 to 4 belong to the bottom position, 0; higher ones are placed by their height
        // as a share of the whole path.
        Assert.Equal(after > 4 ? map.mapLevels[after].y / map.totalHeight : 0, map.scrollRect!.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// A row holds the level to locate, the player's own level and the expected position. The
    /// player's level matters too: level 5 is low on the path, yet with the player at 79 the scroll
    /// goes to the top.
    /// </summary>
    [Theory]
    [InlineData(3, 30, 0f)]          // levels 1 to 4 sit at the bottom
    [InlineData(4, 30, 0f)]
    [InlineData(25, 30, -1f)]        // others by their height over the path
    [InlineData(5, 79, 1f)]          // from 78 on, everything at the top
    [InlineData(80, 78, 1f)]
    public void Locating_a_level_scrolls_the_path_to_it(int level, int playerLevel, float expected)
    {
        Me().SingleLevel = playerLevel;
        var map = OpenMap();
        Runtime.StepFrames(2);
        // Without animation the position is set within the call, so it is read with no frame
        // stepped in between.
        map.LocateScroll(level, false);
        // A negative expectation is a marker, not a position: for level 25 the wanted value is
        // worked out from the level's height.
        var want = expected < 0 ? map.mapLevels[level].y / map.totalHeight : expected;
        Assert.Equal(want, map.scrollRect!.VerticalNormalizedPosition, 3);
        map.LocateScroll(99, false);                            // no such level: nothing
        Assert.Equal(want, map.scrollRect.VerticalNormalizedPosition, 3);
    }

    /// <summary>
    /// The step is counted in frames and not in seconds, so one stepped frame must move the scroll
    /// by exactly ScrollPerFrame. The test goes up from level 5 to 7 and then back down to where it
    /// began.
    /// </summary>
    [Fact]
    public void An_animated_scroll_moves_a_thousandth_a_frame_and_stops_on_its_target()
    {
        Me().SingleLevel = 30;
        var map = OpenMap();
        Runtime.StepFrames(2);
        // A jump to level 5 gives the animation a known starting point, whatever position the map
        // opened on.
        map.LocateScroll(5, false);
        var from = map.scrollRect!.VerticalNormalizedPosition;
        map.LocateScroll(7, true);
        var target = map.targetPercent;
        Runtime.StepFrames(1);
        Assert.Equal(from + MapManager.ScrollPerFrame, map.scrollRect.VerticalNormalizedPosition, 4);
        Assert.True(Runtime.StepUntil(() => !map.updatingScroll, 600));
        Assert.Equal(target, map.scrollRect.VerticalNormalizedPosition, 4);
        // Going down sets negativeScroll, and the scroll must still stop on its target instead of
        // running past it.
        map.LocateScroll(5, true);
        Assert.True(map.negativeScroll);
        Assert.True(Runtime.StepUntil(() => !map.updatingScroll, 600));
        Assert.Equal(from, map.scrollRect.VerticalNormalizedPosition, 4);
    }

    /// <summary>
    /// The player stands on 30 with one achievement held. A previous level of 29 gives a walk of
    /// one step, which is the time in which a click on an icon must do nothing.
    /// </summary>
    [Fact]
    public void Achievement_icons_replay_a_missed_one_show_a_held_one_and_ignore_those_ahead_or_during_the_walk()
    {
        var me = Me();
        me.SingleLevel = 30;
        me.SingleAchievements = [nameof(Achievement.Win_Zero_Points)];
        Globals.PreviousLevel = 29;
        var map = OpenMap();
        Runtime.StepFrames(1);
        Assert.True(map.Walking);
        map.ClickAchievement(nameof(Achievement.Only_Sets));      // during the walk: nothing
        Assert.Null(LevelDialog());
        Assert.True(Runtime.StepUntil(() => !map.Walking, 300));

        // Both achievements lie above the player's level 30, so neither click may open a dialog or
        // set the replay flag.
        map.ClickAchievement(nameof(Achievement.Only_Straights)); // level 31, ahead
        map.ClickAchievement(nameof(Achievement.Clubs_Trophy));   // level 40
        Assert.Null(LevelDialog());
        Assert.False(Globals.NoMovement);

        // An achievement already held opens the achievement dialog and not the level dialog, so
        // there is no replay to start.
        map.ClickAchievement(nameof(Achievement.Win_Zero_Points)); // held
        Assert.Equal(Tools.GetString("achievement_done_title_body"), AchievementDialog()!.title!.Value);
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.AchievementCompleted));
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
        Assert.Null(AchievementDialog());

        // A missed one below: its level for a replay that will not move the player...
        map.ClickAchievement(nameof(Achievement.Only_Sets));
        Assert.True(Globals.NoMovement);
        // Only_Sets belongs to level 14, and the dialog has to show that level although the player
        // is on 30.
        Assert.Equal(14, LevelDialog()!.mapLevel!.number);
        // ...until the dialog is closed without playing: then the next match moves him again.
        LevelDialog()!.Close();
        Runtime.StepFrames(2);
        Assert.Null(LevelDialog());
        Assert.False(Globals.NoMovement);
        // A win on the player's own level moves him from 30 to 31, which proves the replay flag is
        // really off: had it stayed set, this win would have left him where he was.
        MapBookkeeping.UpdateMapInfo(me, Outcome(30), true);
        Assert.Equal(31, me.SingleLevel);

        // The map's icons show which are held.
        var held = Runtime.FindAll<Image>().First(i => i.GameObject.Name == nameof(Achievement.Win_Zero_Points));
        // An icon's object is named after its achievement, so renaming an enum member also changes
        // what this lookup and the scripts' paths must use.
        var missed = Runtime.FindAll<Image>().First(i => i.GameObject.Name == nameof(Achievement.Only_Sets));
        Assert.Equal("icon_win_zero_points", held.Sprite!.Name);
        Assert.Equal("icon_big_only_sets_disabled", missed.Sprite!.Name);
    }

    /// <summary>
    /// The saved match is on level 12 and the player on 30, so the level handed over shows whether
    /// it came from the save or from the profile.
    /// </summary>
    [Fact]
    public void A_saved_match_reads_restart_and_starts_its_level_at_once_with_its_rules()
    {
        var me = Me();
        me.SingleLevel = 30;
        var saved = Tools.GetMapLevels()[12];
        saved.mapIcon = MapIcon.Two;                               // the roulette's draw of that match
        // The save has to be written before the map opens, as the button's text is already checked
        // two frames later. Fifty points with colado and joker on and eights off should come out
        // as the rules colado, joker and toFifty.
        Tools.SaveGameState(new GameState { mapLevel = saved, totalPoints = 50, withColado = true, withEights = false, withJoker = true });
        var map = OpenMap();
        Runtime.StepFrames(2);
        Assert.Equal(Tools.GetString("restart_match"), map.playText!.Value);
        map.Play();
        Assert.Null(LevelDialog());
        var handed = map.LastMatch!;
        var level = (MapLevel)handed[SceneParameter.MapLevel]!;
        Assert.Equal((12, MapIcon.Two), (level.number, level.mapIcon));
        Assert.Equal(MatchType.OfflineTour, handed[SceneParameter.MatchType]);
        var table = (Table)handed[SceneParameter.Table]!;
        Assert.Equal("map_table", table.id);
        // Sorting makes the check independent of the order in which the rules were added; the
        // expected list must itself be in sorted order.
        Assert.Equal([Table.Rules.colado, Table.Rules.joker, Table.Rules.toFifty], table.rules.Order());
        // The previous level stays the player's 30 and does not become the saved match's 12, so
        // resuming a match leaves the avatar's starting point alone.
        Assert.Equal(30, Globals.PreviousLevel);
    }

    /// <summary>
    /// With no save, the rules follow the profile's switches: eights and toFifty are turned off
    /// here, which leaves colado and joker.
    /// </summary>
    [Fact]
    public void Without_a_saved_match_the_rules_come_from_the_profile_and_the_table_scene_is_loaded_with_them()
    {
        var me = Me();
        me.SingleLevel = 6;
        me.Eights = false; me.ToFifty = false;
        // A bare scene is registered under the profile's gameplay scene, and the counter shows
        // that playing builds it exactly once.
        var built = 0;
        SceneManager.Register(me.GetGameplayScene(), () => { built++; new GameObject("Table"); });
        var map = OpenMap();
        Runtime.StepFrames(2);
        // Set after the map has opened, so that no achievement dialog appears; starting the match
        // must then reset it to Null.
        Globals.AchievementDone = Achievement.Only_Sets;
        map.Play();
        LevelDialog()!.Play();
        Runtime.StepFrames(3);
        Assert.Equal(me.GetGameplayScene(), SceneManager.ActiveScene);
        Assert.Equal(1, built);
        Assert.Equal(Achievement.Null, Globals.AchievementDone);
        Assert.Equal([Table.Rules.colado, Table.Rules.joker], ((Table)map.LastMatch![SceneParameter.Table]!).rules.Order());
        // The table scene reads what the map handed it, once.
        Assert.Equal(6, ((MapLevel)DataManager.GetSharedData(SceneParameter.MapLevel)!).number);
        Assert.Equal(MatchType.OfflineTour, DataManager.GetSharedData(SceneParameter.MatchType));
        // Reading shared data takes it out, so a second read of the same key gives null. Code that
        // needs the level twice must keep its own reference.
        Assert.Null(DataManager.GetSharedData(SceneParameter.MapLevel));
    }

    [Fact]
    public void Until_the_table_is_in_the_game_playing_a_level_says_it_is_coming_soon_and_stays_on_the_map()
    {
        Me().SingleLevel = 2;
        var map = OpenMap();
        Runtime.StepFrames(2);
        if (map.MatchScene != null) return;                         // the table is registered: the test above covers it
        map.Play();
        LevelDialog()!.Play();
        Runtime.StepFrames(3);
        Assert.Equal(MapScene.Name, SceneManager.ActiveScene);
        Assert.Equal(Tools.GetString("menu_coming_soon_title"), Dialogs.Find(GenericModal.ObjectName)!.GetComponent<GenericModal>()!.title!.Value);
        Assert.Null(LevelDialog());
        // The refusal must leave neither the level dialog nor a loader over the map, or the player
        // could not go on from there.
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
    }

    [Fact]
    public void The_fourteenth_achievement_adds_the_end_of_the_map_even_when_its_dialog_is_dismissed_by_Escape()
    {
        var me = Me();
        me.SingleLevel = 80;
        // Every achievement shown except End_Of_Map makes fourteen; the map has to add the
        // fifteenth itself once the first dialog is closed.
        me.SingleAchievements = AchievementsScene.Shown.Where(a => a is not Achievement.End_Of_Map).Select(a => a.ToString()).ToArray();
        Globals.AchievementDone = Achievement.Golds_Trophy;
        Globals.PreviousLevel = 79;
        var map = OpenMap();
        Runtime.StepFrames(2);
        Assert.Equal(Tools.GetString("new_achievement"), AchievementDialog()!.title!.Value);
        Assert.Equal(Tools.GetString("icon_golds_trophy"), AchievementDialog()!.body!.Value);
        Assert.Equal(Achievement.Null, Globals.AchievementDone);
        Assert.False(map.Walking);                                   // the walk waits for the dialog

        Input.PressKey(Key.Escape);
        // Closing the dialog loads the map anew, so a different MapManager must turn up and read
        // its profile. From here on the variable map is the old instance, and the checks go
        // through the Map property.
        Assert.True(Runtime.StepUntil(() => Map != map && Map?.profile != null, 120), "the map loaded again");
        Runtime.StepFrames(2);
        Assert.True(me.HasAchievement(Achievement.End_Of_Map));
        Assert.Equal(15, me.SingleAchievements.Length);
        Assert.Equal(Tools.GetString("icon_end_of_map"), AchievementDialog()!.body!.Value);
        // The walk from 79 to 80 has not begun, so the previous level must survive the reload;
        // otherwise the avatar would stand on 80 without walking.
        Assert.Equal(79, Globals.PreviousLevel);

        // Its button goes on with the walk.
        AchievementDialog()!.Click();
        Runtime.StepFrames(2);
        Assert.True(Map.Walking);
        Assert.Equal(80, Globals.PreviousLevel);
        Assert.Null(AchievementDialog());
    }

    /// <summary>
    /// Level 12 drops to 11, while level 1 is the lowest and stays; the match counts as played in
    /// both rows.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 11)]
    public void Going_to_the_background_during_a_roulette_costs_a_level_and_a_played_match(int level, int after)
    {
        var me = Me();
        me.SingleLevel = level;
        var map = OpenMap();
        Runtime.StepFrames(2);
        // The icon is changed on the open map's own level, before Play() builds the dialog from
        // it.
        map.mapLevels[level].mapIcon = MapIcon.Question;            // a roulette on this level
        map.Play();
        var dialog = LevelDialog()!;
        dialog.Play();
        Runtime.StepFrames(2);
        // While the roulette runs the dialog reports that it can't be quit, and this is the state
        // in which going to the background costs a level.
        Assert.True(dialog.CantQuit());

        Application.NotifyFocus(false);                              // losing the focus is no penalty
        Application.NotifyFocus(true);
        Assert.Equal(level, me.SingleLevel);
        Assert.Equal(0, me.SingleTotalPlayed);

        // The penalty is booked within the pause call itself, since no frame is sure to follow
        // once the program is in the background. The previous level keeps its old value, so the
        // avatar can walk back on return.
        Application.NotifyPause(true);
        Assert.Equal(after, me.SingleLevel);
        Assert.Equal(1, me.SingleTotalPlayed);
        Assert.Equal(level, Globals.PreviousLevel);
        Application.NotifyPause(false);
        Runtime.StepFrames(2);
        Assert.Null(LevelDialog());
        Assert.False(SoundsManager.Instance.IsPlaying(SoundFx.Scroll));
        Assert.Equal(after, map.myLevel);
        // Only a changed level gives a walk: 12 to 11 walks, 1 to 1 does not, and the wait below
        // then ends at once.
        Assert.Equal(after != level, map.Walking);
        Assert.True(Runtime.StepUntil(() => !map.Walking, 300));
        Assert.True(Vector2.Distance(AvatarAt(map, after), map.avatar!.AnchoredPosition) < 0.01f);
    }

    /// <summary>
    /// Here the level dialog is open but its Play() is not called, so pausing costs neither a level
    /// nor a match. The first Escape closes the dialog and the second leaves the map, with frames
    /// stepped between them so that each key is handled by itself.
    /// </summary>
    [Fact]
    public void Without_a_roulette_the_background_costs_nothing_and_back_closes_the_dialog_then_leaves()
    {
        var me = Me();
        me.SingleLevel = 6;
        var map = OpenMap();
        Runtime.StepFrames(2);
        map.Play();
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        Assert.Equal(6, me.SingleLevel);
        Assert.Equal(0, me.SingleTotalPlayed);
        Assert.NotNull(LevelDialog());
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
        Assert.Null(LevelDialog());
        Assert.Equal(MapScene.Name, SceneManager.ActiveScene);
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
        Assert.NotEqual(MapScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void Bad_stored_values_are_logged_and_the_map_opens_on_what_can_be_used()
    {
        var me = Me();
        // 120 lies above the last level, so the map must fall back to 80 and log a warning.
        me.SingleLevel = 120;
        // Only the first entry is a plain achievement name. "15" and "Null" are the awkward ones:
        // Enum.TryParse takes numeric text as well as the name of any member.
        me.SingleAchievements = ["Only_Sets", "Nonsense", "15", "Null"];
        Prefs.SetString(Tools.SavedGameKey, "{not a saved game");        // garbled as stored
        var map = OpenMap();
        Runtime.StepFrames(2);
        Assert.Equal(80, map.myLevel);
        Assert.Null(map.savedGame);
        Assert.Equal(Tools.GetString("play"), map.playText!.Value);
        Assert.True(Logs.Contains("stored level outside 1..80", LogLevel.Warning));
        Assert.True(Logs.Contains("unknown achievement ignored", LogLevel.Warning));
        Assert.True(Logs.Contains("[Pref.Get/json]", LogLevel.Warning));
        // Bad stored data must be reported as warnings only, so no entry of level Error may have
        // come from it.
        NoErrors();
        Assert.Equal("icon_only_sets", Runtime.FindAll<Image>().First(i => i.GameObject.Name == "Only_Sets").Sprite!.Name);
        map.Play();
        Assert.Equal(80, LevelDialog()!.mapLevel!.number);

        // A saved match whose level is none of the map's is left out too.
        Tools.SaveGameState(new GameState { mapLevel = new MapLevel(0, 0, 0, MapIcon.Bomb) });
        // The save is read directly, without opening the map again; a level the map doesn't have
        // gives null, the same as no save.
        Assert.Null(MapManager.ReadSavedGame());
        Assert.True(Logs.Contains("has no level of the map", LogLevel.Warning));
    }

    /// <summary>
    /// Me() is called for its effect alone: it makes sure the profile is loaded before the map
    /// opens.
    /// </summary>
    [Fact]
    public void The_achievements_button_opens_the_achievements_scene()
    {
        Me();
        var map = OpenMap();
        Runtime.StepFrames(2);
        Run("click Map/TopBar/ViewAchievements\nwait 0.2");
        Assert.Equal(AchievementsScene.Name, SceneManager.ActiveScene);
    }

    /// <summary>
    /// The whole round trip: the map hands over a level, the bookkeeping books a win with it, and a
    /// newly opened map shows the result. In the replay row the player on 30 plays the level of
    /// Only_Sets, so the level played and his own differ.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 2)]       // the player's own level, won: one forward
    [InlineData(true, 30, 30)]      // a missed achievement replayed and won: earned, no move
    public void A_map_match_handed_to_the_table_and_its_outcome_brought_back_walks_the_avatar(bool replay, int level, int after)
    {
        var me = Me();
        me.SingleLevel = level;
        SceneManager.Register(me.GetGameplayScene(), () => new GameObject("Table"));
        var map = OpenMap();
        Runtime.StepFrames(2);
        if (replay) map.ClickAchievement(nameof(Achievement.Only_Sets));
        else map.Play();
        LevelDialog()!.Play();
        Runtime.StepFrames(3);
        Assert.Equal(me.GetGameplayScene(), SceneManager.ActiveScene);
        Assert.Equal(replay, Globals.NoMovement);                  // playing keeps the replay's flag for the bookkeeping

        // What the table does at the end of the match: the bookkeeping with the level it was handed.
        var played = (MapLevel)DataManager.GetSharedData(SceneParameter.MapLevel)!;
        // The flags are used as constructed, whereas Outcome() switches the "only" ones off. The
        // replay row relies on this, as it expects Only_Sets to be earned.
        MapBookkeeping.UpdateMapInfo(me, new MapOutcome { level = played, ownTotal = 20, flags = new Sulvaret.Model.User.Fantasies() }, true);
        Assert.Equal(after, me.SingleLevel);

        var back = OpenMap();
        Runtime.StepFrames(2);
        // The replay flag lasted through the match and must be cleared by now, or the next win
        // would not move the player.
        Assert.False(Globals.NoMovement);
        if (replay)
        {
            // The new achievement's dialog comes first; after its button there is still no walk,
            // because the player's level has stayed at 30.
            Assert.Equal(Tools.GetString("new_achievement"), AchievementDialog()!.title!.Value);
            AchievementDialog()!.Click();
            Runtime.StepFrames(2);
            Assert.False(back.Walking);
            Assert.True(me.HasAchievement(Achievement.Only_Sets));
            return;
        }
        Assert.True(back.Walking);
        Assert.True(Runtime.StepUntil(() => !back.Walking, 300));
        Assert.True(Vector2.Distance(AvatarAt(back, after), back.avatar!.AnchoredPosition) < 0.01f);
    }

    /// <summary>
    /// Position 0 is the bottom of the path, where level 1 is. Dragging from Level_3 down to the
    /// bottom bar pulls the content down, so the position has to rise; the check asks only for a
    /// move of more than 0.01, not for an exact distance.
    /// </summary>
    [Fact]
    public void A_drag_down_the_path_scrolls_it_up_towards_the_later_levels()
    {
        Me().SingleLevel = 1;
        var map = OpenMap();
        Runtime.StepFrames(2);
        Assert.Equal(0f, map.scrollRect!.VerticalNormalizedPosition, 3);
        Run("drag Map/Scroll/Content/Levels/Level_3 Map/BottomBar\nwait 0.3");
        Assert.True(map.scrollRect.VerticalNormalizedPosition > 0.01f, "position " + map.scrollRect.VerticalNormalizedPosition);
    }
}
