/*
 * Opens the points screen, steps the game clock by hand and compares what the screen shows with
 * what the profile holds. The constructor stores the totals as they stand after the match, so the
 * screen has to work back to the earlier ones and replay the gain line by line. Most tests go in
 * through Open, which returns once the screen has its user; the times in the tests count from
 * there. The others cover the doubled coins, the ways out, ads that are not earned and the values
 * taken when the hand-over is missing or wrong.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Points;

/// <summary>
/// The points screen headless on the stepped clock, the player's profile from the local store (no
/// server). The profile already holds the gain, as the bookkeeping leaves it: 520 points (470
/// before the match) and 40 coins (35 before).
/// </summary>
public sealed class PointsScreenTests : SceneScript
{
    readonly ProfileHuman profile;

    /// <summary>
    /// Looked up anew at each use, so it is valid only while the points scene is loaded.
    /// </summary>
    static PointsManager Screen => Runtime.FindFirst<PointsManager>()!;

    public PointsScreenTests()
    {
        VrelInit.url = "";
        Prefs.Set(VrelInit.GetHIDKey(0), "hid", "me");
        User? me = null;
        VrelInit.Instance.GetUser(u => me = u);
        Assert.True(Stepping.Frames(() => me != null, 120), "the own user did not load");
        profile = me!.GetProfileHuman();
        profile.OnlinePoints = 520;
        profile.Coins = 40;
    }

    /// <summary>
    /// 25 + 10 + 15 = 50, which takes the total from 470 through 495 and 505 to 520. The second
    /// line is thus the one that crosses the level limit of 500.
    /// </summary>
    static readonly List<Point> Gain = [new(PointType.Won, 25), new(PointType.Completed, 10), new(PointType.Multiplayer, 15)];

    /// <summary>Opens the screen through the table's exit and steps until the replay has begun.</summary>
    void Open(IReadOnlyList<Point> points, string? continueScene = null, UIFooterSection capsule = UIFooterSection.Online)
    {
        PostMatch.OpenPointsScreen(points, continueScene, capsule);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<PointsManager>()?.userProfile != null, 60), "the points screen did not load its user");
    }

    static string Text(string path) => Dialogs.Find("Points")!.Find(path)!.GetComponent<Text>()!.Value;
    static float Fill => Screen.levelFill!.FillAmount;
    static int FlyingCoins => Runtime.Roots.Sum(r => Count(r, "coinEffect"));

    /// <summary>
    /// Walks the whole tree below an object, counting the object itself too. Destroyed objects of
    /// that name are left out.
    /// </summary>
    static int Count(GameObject go, string name) => (go.Name == name && !go.IsDestroyed ? 1 : 0) + go.Children.Sum(c => Count(c, name));

    /// <summary>
    /// The clock is stepped to just before and just after each change, so the steps add up:
    /// lengthening one shifts the later checks. The first line shows at 0.1 s, the second between
    /// 3.2 and 3.4 s, the third by 6.7 s, and the coins between 8.7 and 10.2 s.
    /// </summary>
    [Fact]
    public void The_earned_lines_come_at_their_intervals_the_bar_fills_across_the_level_and_the_coins_fly_in()
    {
        Open(Gain);
        var s = Screen;
        Assert.Equal("+50", Text("PointsWon"));
        Assert.Equal("35", s.coinsText!.Value);

        Runtime.StepSeconds(0.1);
        Assert.Equal((1, "Won", "Victoria", "+25"), (s.shownEntries, s.badgeAttachment, s.iconName!.Value, s.iconPoints!.Value));
        Runtime.StepSeconds(1.1);
        Assert.Equal("495 / 500", Text("RankPoints"));
        Assert.Equal(0.99f, Fill, 3);
        Assert.Equal("1", Text("Level/CurrentLevel/Value"));

        Runtime.StepSeconds(2.0);                       // 3.2 s: still the first line
        Assert.Equal(1, s.shownEntries);
        Runtime.StepSeconds(0.2);                       // 3.4 s: the second, which passes the level's limit
        Assert.Equal((2, "Completed"), (s.shownEntries, s.badgeAttachment));
        Runtime.StepSeconds(1.1);
        Assert.Equal(Tools.GetString("new_level_completed"), HUD.Instance.NotibarMessage);
        Assert.Equal("2", Text("Level/CurrentLevel/Value"));
        Assert.Equal("3", Text("Level/NextLevel/Value"));
        Runtime.StepSeconds(1.1);
        // The bar measures progress inside the level, not from zero: at 505 points it shows (505 -
        // 500) / (1000 - 500) = 0.01, and at 520 it shows 0.04.
        Assert.Equal(0.01f, Fill, 3);

        Runtime.StepSeconds(1.1);                       // 6.7 s: the third and last line
        Assert.Equal((3, "Multiplayer"), (s.shownEntries, s.badgeAttachment));
        Runtime.StepSeconds(2.0);                       // 8.7 s: the coins wait for 2.3 s after it
        Assert.Equal(0, FlyingCoins);
        Assert.Equal("520 / 1000", Text("RankPoints"));
        Assert.Equal(0.04f, Fill, 3);
        Runtime.StepSeconds(1.5);
        Assert.Equal(5, FlyingCoins);
        Assert.Equal("40", s.coinsText!.Value);
        Runtime.StepSeconds(5);
        Assert.Equal(3, s.shownEntries);
        // Five seconds later there are still five, so the coins are not sent off a second time.
        Assert.Equal(5, FlyingCoins);
    }

    [Fact]
    public void An_empty_list_shows_no_badge_and_flies_no_coins_and_the_widgets_show_the_total_before()
    {
        profile.OnlinePoints = 470;
        Open([]);
        // Longer than the full replay of three lines and its coins, so anything that was going to
        // appear would have done so.
        Runtime.StepSeconds(12);
        Assert.Equal(0, Screen.shownEntries);
        Assert.Equal(0, FlyingCoins);
        // The text starts 5 below the profile's 40 and is raised only when coins fly in, so with
        // an empty list it stays at 35.
        Assert.Equal("35", Screen.coinsText!.Value);
        Assert.Equal("470 / 500", Text("RankPoints"));
        Assert.Equal("94 %", Text("Level/LevelBar/Percentage"));
        Assert.False(Screen.bonusBadge!.ActiveSelf);
    }

    [Fact]
    public void At_the_top_level_the_next_badge_is_infinite_in_black_and_the_points_stand_alone()
    {
        profile.OnlinePoints = Generic.MAX_POINTS;
        Open([new(PointType.Won, 50)]);
        Assert.Equal("\u221E", Text("Level/NextLevel/Value"));
        Assert.Equal(Color32.Black, Dialogs.Find("NextLevel")!.Find("Content")!.GetComponent<Image>()!.Color);
        Assert.Equal("100", Text("Level/CurrentLevel/Value"));
        // By now the single line has been counted in. The text is then the bare total, without the
        // slash and limit of the lower levels.
        Runtime.StepSeconds(1.5);
        Assert.Equal(Generic.MAX_POINTS.ToString(System.Globalization.CultureInfo.InvariantCulture), Text("RankPoints"));
    }

    [Fact]
    public void Double_coins_adds_the_coins_once_and_its_dialog_continues_to_the_menu_with_the_footer_section()
    {
        Open(Gain, null, UIFooterSection.Tools);
        Runtime.StepSeconds(0.5);
        Screen.ShowRewarded();
        Screen.ShowRewarded();                          // a second press while the first waits pays nothing more
        Runtime.StepFrames(3);

        Assert.Equal(45, profile.Coins);
        // The replay is only half a second in, where the text would still read 35; the doubling
        // moves it straight to the profile's new total, 40 + 5.
        Assert.Equal("45", Screen.coinsText!.Value);
        var modal = Dialogs.Find(GenericModal.ObjectName)!.GetComponent<GenericModal>()!;
        Assert.Equal(Tools.GetString("modal_doubled_points_title"), modal.title!.Value);
        Assert.Equal("¡Has ganado 5 monedas!", modal.content!.Value);
        Assert.False(modal.cancelable);
        Assert.False(modal.exitCross!.ActiveSelf);

        modal.PositiveClick();
        Assert.True(Stepping.Frames(() => SceneManager.ActiveScene == Scenes.Menu, 30), "Continue did not reach the menu");
        Assert.Equal(45, profile.Coins);
    }

    /// <summary>
    /// No scene given and a name that is no scene both lead to the menu; a known scene is reached
    /// as named.
    /// </summary>
    [Theory]
    [InlineData(null, "Menu")]
    [InlineData("Help", "Help")]
    [InlineData("Nowhere", "Menu")]
    public void Continue_and_Escape_go_to_the_continue_scene_at_once_even_mid_replay(string? given, string reached)
    {
        Open(Gain, given);
        Runtime.StepSeconds(1);
        Run("key Escape\nwait 0.2");
        Assert.Equal(reached, SceneManager.ActiveScene);
    }

    [Fact]
    public void The_continue_button_hands_on_the_footer_section()
    {
        // Offline differs from Open's default of Online, so the check below cannot pass on the
        // default.
        Open(Gain, "Help", UIFooterSection.Offline);
        Run("click Continue\nwait 0.2");
        Assert.Equal("Help", SceneManager.ActiveScene);
        Assert.Equal(UIFooterSection.Offline, DataManager.GetSharedData(SceneParameter.Capsule));
    }

    [Fact]
    public void An_ad_not_earned_says_so_adds_nothing_and_the_button_works_again()
    {
        AdsManager.UseSdk(new FakeAdSdk());             // an ad network with nothing ready to show
        Open(Gain);
        Screen.ShowRewarded();
        Runtime.StepFrames(5);
        Assert.Equal(40, profile.Coins);
        Assert.Equal(Tools.GetString("operation_unsuccessful"), HUD.Instance.NotibarMessage);
        Assert.False(Dialogs.Exists(GenericModal.ObjectName));
        Assert.False(Screen.showRewarded);
        Assert.True(Screen.doubleCoinsButton!.Interactable);
    }

    [Fact]
    public void An_ad_that_took_the_app_away_is_answered_on_the_return()
    {
        AdsManager.UseSdk(new FakeAdSdk());
        Open(Gain);
        Screen.ShowRewarded();
        // While the app is paused the frames run on but the request stays open: showRewarded holds
        // and no message appears. The refusal is dealt with only after the pause ends.
        Application.NotifyPause(true);                  // the ad covers the game
        Runtime.StepFrames(5);
        Assert.True(Screen.showRewarded);
        Assert.False(HUD.Instance.ShowingNotibar);
        Application.NotifyPause(false);
        Runtime.StepFrames(2);
        Assert.False(Screen.showRewarded);
        Assert.Equal(Tools.GetString("operation_unsuccessful"), HUD.Instance.NotibarMessage);
        Assert.Equal(40, profile.Coins);
    }

    /// <summary>
    /// Each of the four values is unusable in its own way: text for a number, text for a list, a
    /// number for a scene name and an unknown section. Each falls back separately and logs one
    /// line, hence the count of 4.
    /// </summary>
    [Fact]
    public void A_hand_over_of_the_wrong_kind_takes_the_defaults_with_a_log_line()
    {
        SceneHelper.Load(Scenes.Points, new Dictionary<string, object?>
        {
            [SceneParameter.PointsWon] = "many", [SceneParameter.PointTypes] = "Won", [SceneParameter.ContinueScene] = 7,
            [SceneParameter.Capsule] = "Nowhere",
        });
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<PointsManager>()?.userProfile != null, 60));
        var s = Screen;
        Assert.Equal((0, 0, Scenes.Menu, UIFooterSection.Online), (s.ptsWon, s.pointTypes.Count, s.continueScene, s.capsule));
        Assert.Equal(4, Logs.Entries.Count(e => e.Text.Contains("Points: the hand-over", StringComparison.Ordinal)));
    }

    [Fact]
    public void Opened_on_its_own_the_screen_shows_the_sample_hand_over()
    {
        SceneManager.LoadScene(Scenes.Points);
        Assert.True(Stepping.Frames(() => Runtime.FindFirst<PointsManager>()?.userProfile != null, 60));
        Assert.Equal("Won 20, Multiplayer 15", string.Join(", ", Screen.pointTypes.Select(p => p.type + " " + p.value)));
        Assert.Equal("+35", Text("PointsWon"));
        Assert.Equal(Scenes.Menu, Screen.continueScene);
    }

    /// <summary>
    /// 0.125 makes 12.5 and goes down to the even 12, while 0.375 makes 37.5 and goes up to 38.
    /// Rounding halves up would fail the first row and cutting off the fraction the second.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.625f, 62)]
    [InlineData(0.005f, 0)]
    [InlineData(0.995f, 100)]
    [InlineData(1f, 100)]
    public void Percentages_round_to_the_nearest_whole_halves_to_even(float fraction, int shown) =>
        Assert.Equal(shown, PointsManager.Percent(fraction));
}
