/*
 * Drives the real main menu with clicks and Escape presses and judges it by what the player or the
 * next run would see: stored preferences, visible panels, dialogs and the active scene. The four
 * test classes build on MenuWorld. A test puts in place the preferences it needs, opens the menu,
 * acts on Manager or on a named button, and steps Runtime so that scene loads and animations can
 * happen. The two classes in the process-state collection also replace a process-wide value, the
 * time service's web client or the settings, and put it back when they end.
 */
using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Menu;

/// <summary>The main menu's Escape chain, its sound button and its rate prompt, against the project's server.</summary>
public sealed class MenuActionTests : MenuWorld
{
    /// <summary>
    /// Reads the section from the stored preference, not from the panels, so an assertion on it
    /// also shows that the change was saved. It is empty when nothing has been stored.
    /// </summary>
    static string Section() => Tools.GetPrefString(PrefsKeys.MainFooter, "");

    [Fact]
    public void Escape_goes_back_one_section_at_a_time_then_asks_to_exit_and_ok_ends_the_program()
    {
        OpenSettledMenu();
        // Starts at the far end of the chain, so that the presses go Online to Offline, Offline to
        // Home, and only then to the exit question.
        Manager.footer!.ChangeSection(UIFooterSection.Online);
        Escape();
        Assert.Equal("Offline", Section());
        Assert.True(Manager.capsuleOffline!.ActiveSelf);
        Escape();
        Assert.Equal("Home", Section());
        Assert.Null(FrontGeneric());
        Escape();
        var exit = FrontGeneric()!;
        Assert.Equal(Tools.GetString("exit"), exit.title!.Value);
        Assert.Equal(Tools.GetString("modal_exit_body"), exit.content!.Value);
        // The question goes with Escape or "cancel"; "ok" ends the program.
        Escape();
        Assert.Null(FrontGeneric());
        // The press before closed the question, so it has to be asked for again before "cancel"
        // can be clicked; the same holds for "ok" below.
        Escape();
        Click("Button2");
        Assert.Null(FrontGeneric());
        Assert.Equal(0, Quits);
        Escape();
        Click("Button1");
        // Quits still stood at 0 after "cancel", so this 1 comes from "ok" alone.
        Assert.Equal(1, Quits);
        Assert.Equal("Home", Section());
    }

    [Fact]
    public void Tools_goes_back_to_Home_and_an_open_side_bar_takes_Escape_before_the_sections()
    {
        OpenSettledMenu();
        Click("FooterTools");
        Assert.Equal("Tools", Section());
        Click("MenuButton");
        // Gives the side bar time to finish moving before its state is read; the same wait follows
        // the Escape that closes it.
        Runtime.StepSeconds(0.6);
        Assert.True(Manager.sideBar!.IsOpen);
        Escape();
        Runtime.StepSeconds(0.6);
        Assert.False(Manager.sideBar.IsOpen);
        // The section is unchanged, which shows that the side bar used up that Escape; the next
        // one moves the section.
        Assert.Equal("Tools", Section());
        Escape();
        Assert.Equal("Home", Section());
    }

    [Fact]
    public void Back_on_Home_while_waiting_for_a_quick_match_ends_the_wait_without_the_exit_question_on_Online_the_wait_goes_on()
    {
        OpenSettledMenu();
        // Quick match needs a connection, so this rules out a missing one as the cause if the wait
        // does not start.
        Assert.True(Manager.IsConnected());
        Manager.footer!.ChangeSection(UIFooterSection.Online);
        Click("QuickMatch");
        Assert.True(Shown(WaitingModal.ObjectName));
        Assert.Equal(RedisKeysQuick, Manager.waitingQueueKey);
        Manager.ClickBack(); // the menu's back button on Online: to Offline, the wait stays
        Assert.Equal("Offline", Section());
        Assert.True(Shown(WaitingModal.ObjectName));
        // The first of these two calls goes from Offline to Home. Only the second is made on Home,
        // and that is the one that ends the wait.
        Manager.ClickBack();
        Manager.ClickBack();
        Runtime.StepFrames(2);
        Assert.False(Shown(WaitingModal.ObjectName));
        Assert.Null(Manager.waitingQueueKey);
        // The press that ended the wait must not also count as a press on an idle Home, which
        // would ask whether to exit.
        Assert.Null(FrontGeneric());
    }

    const string RedisKeysQuick = RedisKeys.LobbyQuickMatch;

    [Fact]
    public void The_sound_button_cycles_on_effects_off_and_on_again_with_one_music_source()
    {
        OpenSettledMenu();
        var sounds = SoundsManager.Instance;
        // Asserts exactly one source with the menu's clip on each call, so every state check below
        // also checks that no second music source has appeared.
        AudioSource Music() => Assert.Single(sounds.GameObject.GetComponents<AudioSource>(), s => s.Clip?.Name == nameof(MusicFx.MainMenu));
        // Counts the sources that carry the click sound, so one more played click shows as a count
        // one higher.
        int Clicks() => sounds.GameObject.GetComponents<AudioSource>().Count(s => s.Clip?.Name == nameof(SoundFx.GenericClick));
        Assert.True(Music().IsPlaying);
        Assert.True(Manager.soundOn!.ActiveSelf);

        Click("SoundOn");
        Assert.Equal(Sound.Fx, SoundsManager.Setting);
        // The music is paused, not removed: Music() must still find its source here, and the same
        // source plays again when the setting returns to On.
        Assert.True(Music().IsPaused);
        Assert.True(Manager.soundFx!.ActiveSelf && !Manager.soundOn.ActiveSelf);
        // Counted after the first click, so that only the click on SoundFx can raise the number.
        var before = Clicks();
        Click("SoundFx"); // a click although the music is off
        Assert.Equal(before + 1, Clicks());
        Assert.Equal(Sound.Off, SoundsManager.Setting);
        Assert.True(Music().IsPaused);
        Assert.True(Manager.soundOff!.ActiveSelf);
        Click("SoundOff");
        Assert.Equal(Sound.On, SoundsManager.Setting);
        Assert.True(Music().IsPlaying);
        Assert.True(Manager.soundOn.ActiveSelf && !Manager.soundOff.ActiveSelf && !Manager.soundFx.ActiveSelf);
        // The setting is stored by name, which is what a later run reads back.
        Assert.Equal("On", Prefs.Get(SoundsManager.SettingKey));

        // Coming back to the menu keeps the one source.
        Load(MenuScene.Name);
        Runtime.StepFrames(5);
        Assert.True(Music().IsPlaying);
    }

    /// <summary>
    /// The stored count is tested before it is raised: 3 shows the prompt and becomes 4, while 2
    /// shows nothing and becomes 3. At 6, four dismissals still allow the prompt, but five suppress
    /// it and set the done mark. With the mark already set, 9 shows nothing, yet the count still
    /// goes to 10.
    /// </summary>
    [Theory]
    // stored visit count, dismissals, already done → prompt shown, count stored, done stored
    [InlineData(1, 0, false, false, 2, false)]
    [InlineData(2, 0, false, false, 3, false)]
    [InlineData(3, 0, false, true, 4, false)]
    [InlineData(6, 4, false, true, 7, false)]
    [InlineData(6, 5, false, false, 7, true)]
    [InlineData(9, 0, true, false, 10, true)]
    public void The_rate_prompt_comes_at_every_third_loaded_visit_until_accepted_or_dismissed_five_times(
        int count, int closed, bool done, bool shown, int countAfter, bool doneAfter)
    {
        // Accepted terms and a finished tutorial keep the first-run dialogs away, so the front
        // dialog can only be the rate prompt or none.
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        Tools.SetPrefInt(PrefsKeys.RateMessageCant, count);
        Tools.SetPrefInt(PrefsKeys.RateMessageClose, closed);
        if (done) Tools.SetPrefBool(PrefsKeys.RateMessageDone, true);
        Assert.True(OpenMenu());
        // With no dialog open the left side is null and the comparison gives false, so one line
        // covers both the shown and the not-shown rows.
        Assert.Equal(shown, FrontGeneric()?.title?.Value == Tools.GetString("modal_rate_title"));
        Assert.Equal(countAfter, Tools.GetPrefInt(PrefsKeys.RateMessageCant, 1));
        Assert.Equal(doneAfter, Tools.GetPrefBool(PrefsKeys.RateMessageDone, false));
        // Once a run: the next visit counts nothing.
        Assert.True(OpenMenu());
        Assert.Equal(countAfter, Tools.GetPrefInt(PrefsKeys.RateMessageCant, 1));
    }

    [Fact]
    public void The_rate_prompts_buttons_open_the_store_page_or_count_a_dismissal()
    {
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        Tools.SetPrefInt(PrefsKeys.RateMessageCant, 3);
        Tools.SetPrefInt(PrefsKeys.RateMessageClose, 2);
        Assert.True(OpenMenu());
        Assert.Equal(Tools.GetString("modal_rate_body", Tools.GetString("store_google")), FrontGeneric()!.content!.Value);
        Click("Button2");
        // Started at 2, so one dismissal gives 3, still below the five that end the prompt for
        // good.
        Assert.Equal(3, Tools.GetPrefInt(PrefsKeys.RateMessageClose, 0));
        Assert.Empty(Opened);

        // The prompt comes once a run. Clearing this flag stands for a new run, and the count must
        // again be a multiple of three, since the first visit left it at 4.
        Globals.ShownRateModalInSession = false;
        Tools.SetPrefInt(PrefsKeys.RateMessageCant, 6);
        Assert.True(OpenMenu());
        Click("Button1");
        Assert.True(Tools.GetPrefBool(PrefsKeys.RateMessageDone, false));
        // The list was empty after the dismissal, so this also shows that accepting opens one page
        // and no other.
        Assert.Equal([Settings.Current.ProductPageUrl], Opened);
    }

    [Fact]
    public void The_exhibition_takes_the_profiles_rules_and_without_the_match_table_says_so_plainly()
    {
        OpenSettledMenu();
        var p = Manager.userProfile!;
        // Order() sorts the rules, so the order in which the table adds them does not matter, but
        // the expected list has to stand in sorted order. The profile starts with all four rules
        // on.
        Assert.Equal([Table.Rules.eights, Table.Rules.colado, Table.Rules.joker, Table.Rules.toFifty], MenuManager.ExhibitionTable(p).rules.Order());
        // The table is built from the profile at the time of the call, so a second call is needed
        // to see the switched-off rules.
        p.Colado = p.Eights = p.Joker = p.ToFifty = false;
        var none = MenuManager.ExhibitionTable(p);
        Assert.Empty(none.rules);
        Assert.Equal("quick_table", none.id);
        Assert.Empty(none.members);

        Click("FooterOffline");
        Click("Exhibition");
        // The outcome depends on whether a scene is registered under the profile's gameplay name:
        // if so it must load and the test ends here, otherwise the menu must stay and show its
        // notice.
        if (SceneManager.IsRegistered(p.GetGameplayScene()))
        {
            Runtime.StepFrames(3);
            Assert.Equal(p.GetGameplayScene(), SceneManager.ActiveScene);
            return;
        }
        Assert.Equal(Tools.GetString("menu_coming_soon_title"), FrontGeneric()!.title!.Value);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        Assert.False(Logs.Contains("", LogLevel.Error));
    }

    [Fact]
    public void The_menus_events_are_kept_in_the_data_folders_analytics_file_on_the_desktop()
    {
        _ = VrelInit.Instance; // the desktop program makes the host before the first frame
        OpenSettledMenu();
        Click("FooterOffline");
        Click("Exhibition");
        var path = Path.Combine(DataDir, AnalyticsRecorder.FileName);
        // Each line of the file is one JSON object. Lines without an "event" property are passed
        // over, and the rest become a pair of the name and its parameters as "name=value" joined
        // by commas, for example ("scene", "Menu=Open").
        var events = File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone())
            .Where(e => e.TryGetProperty("event", out _))
            .Select(e => (e.GetProperty("event").GetString(), string.Join(",", e.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()))))
            .ToList();
        Assert.Contains(("scene", "Menu=Open"), events);
        Assert.Contains(("offline_match", "exhibition=Default"), events);
        // IndexOf gives -1 for a missing entry, which would pass as "earlier", so the two Contains
        // checks have to come before this one.
        Assert.True(events.IndexOf(("scene", "Menu=Open")) < events.IndexOf(("offline_match", "exhibition=Default")));
    }

    /// <summary>
    /// Position 1 takes the "won" text and the other positions here the "pos" text. An unknown or
    /// null ranking does not fail but falls through to the monthly tournament texts.
    /// </summary>
    [Theory]
    [InlineData("WeeklyRanking", 1, "weekly_ranking_won")]
    [InlineData("WeeklyRanking", 4, "weekly_ranking_pos")]
    [InlineData("MonthlyRanking", 1, "monthly_ranking_won")]
    [InlineData("TournyWeeklyRanking", 2, "tourny_weekly_ranking_pos")]
    [InlineData("Unknown", 1, "tourny_monthly_ranking_won")]
    [InlineData(null, 7, "tourny_monthly_ranking_pos")]
    public void A_ranking_prizes_title_follows_its_ranking_and_position(string? key, int pos, string textKey)
    {
        Assert.Equal(Tools.GetString(textKey, pos), MenuManager.RankPrizeTitle(key, pos));
    }
}

/// <summary>The prize-tournament entry: registered players go to the tournament table once connected.</summary>
public sealed class MenuPrizeTournamentTests : MenuWorld
{
    [Theory]
    [InlineData("12345678", true)]
    [InlineData("", false)]
    public void A_stored_DNI_routes_to_the_table_and_an_empty_one_counts_as_not_registered(string dni, bool registered)
    {
        OpenSettledMenu();
        // Set after the menu has opened, so the routing must read the stored value when the entry
        // is pressed and not one remembered from start-up.
        Tools.SetPrefString(PrefsKeys.DNI, dni);
        var loaded = new List<string>();
        SceneManager.Register(Scenes.PrizeTournamentTable, () => { loaded.Add(Scenes.PrizeTournamentTable); new GameObject("Table stand-in"); });
        Manager.LoadTournyPrizes();
        Runtime.StepFrames(3);
        Assert.Equal(registered ? [Scenes.PrizeTournamentTable] : [], loaded);
        if (!registered) Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
    }

    [Fact]
    public void Forgetting_the_entry_deletes_the_DNI_and_the_completed_mark()
    {
        Tools.SetPrefString(PrefsKeys.DNI, "12345678");
        Tools.SetPrefBool(PrefsKeys.TourntPrizeCompleted, true);
        OpenSettledMenu();
        Manager.DeleteDNI();
        Assert.Equal("", Tools.GetPrefString(PrefsKeys.DNI, ""));
        // The fallback is true, so a false here means the mark was stored as false and not merely
        // removed. The DNI check above cannot tell the two apart, since both read as empty.
        Assert.False(Tools.GetPrefBool(PrefsKeys.TourntPrizeCompleted, true));
    }
}

/// <summary>The prize-tournament routing when the server's time never comes.</summary>
// Replaces the process-wide web client of the time service: runs with no other test beside it.
[Collection(ProcessStateCollection.Name)]
public sealed class MenuPrizeTournamentTimeTests : MenuWorld
{
    /// <summary>A web client whose requests never end (until the test ends).</summary>
    sealed class Silent : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // An infinite delay ends only by cancellation, and then it throws by itself; the throw
            // after it is there because the method must not end without a response.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new OperationCanceledException();
        }
    }

    [Fact]
    public void With_no_answer_for_the_time_in_10_s_the_loader_goes_and_the_no_connection_notice_shows()
    {
        // The client is static and shared by the whole process, so it is kept here and restored in
        // the finally block even when an assertion fails.
        var saved = UTC.Http;
        // HttpClient would otherwise end the request by its own default limit; with no limit here,
        // the ten seconds measured can only be the menu's.
        using var silent = new HttpClient(new Silent()) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            OpenSettledMenu();
            FirebaseManager.Instance.defaultsRC[RemoteConfig.TournyBeginDate] = "2000-01-01 00:00:00";
            FirebaseManager.Instance.defaultsRC[RemoteConfig.TournyDate] = "2000-01-01 00:00:00";
            // Swapped in only once the menu has settled, so start-up still runs with the normal
            // client.
            UTC.Http = silent;
            Manager.LoadTournyPrizes();
            Runtime.StepSeconds(9.5);
            Assert.True(Dialogs.Exists(LoaderModal.ObjectName));
            Assert.Null(FrontGeneric());
            // Brings the total to 10.5 s, just past the limit; at 9.5 s the loader still had to be
            // up with no notice.
            Runtime.StepSeconds(1);
            Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
            Assert.Equal(Tools.GetString("no_connection_title"), FrontGeneric()!.title!.Value);
        }
        finally { UTC.Http = saved; }
    }
}

/// <summary>
/// The prize-tournament routing by the configured dates against the project's server time: dates
/// given as a configuration file like the one <c>--config</c> names.
/// </summary>
// Points the process-wide settings' web server (the time service) at this test's server.
[Collection(ProcessStateCollection.Name)]
public sealed class MenuPrizeTournamentDateTests : MenuWorld
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings as they were
    /// before the constructor replaces them.
    /// </summary>
    readonly Settings saved = Settings.Current;

    public MenuPrizeTournamentDateTests()
    {
        // Copies the saved settings and changes only the web server's address; the saved object
        // stays as it was for Dispose to put back.
        Settings.Current = saved with { WebServerUrl = Server.Url.ToString() };
    }

    public override void Dispose()
    {
        Settings.Current = saved;
        base.Dispose();
    }

    /// <summary>
    /// Both are written in the form the configuration accepts and lie far from the present, so the
    /// rows do not depend on the day the tests run.
    /// </summary>
    const string Past = "2001-02-03 04:05:06", Future = "2099-12-31 15:00:00";

    /// <summary>
    /// The begin date decides first: while it lies ahead, the tournament date makes no difference,
    /// as the first two rows show. Once it has passed, the tournament date separates registration
    /// from the ended notice.
    /// </summary>
    [Theory]
    // begin date, tournament date → where the player goes ("ended": the ended dialog)
    [InlineData(Future, Future, "PrizeTournamentPreRegister")]
    [InlineData(Future, Past, "PrizeTournamentPreRegister")]
    [InlineData(Past, Future, "PrizeTournamentRegister")]
    [InlineData(Past, Past, "ended")]
    [InlineData(Past, "31/12/2099 15:00", "ended")]
    public void The_configured_dates_route_to_pre_registration_registration_or_the_ended_notice(string begins, string date, string expected)
    {
        OpenSettledMenu();
        var config = Path.Combine(DataDir, "config.json");
        File.WriteAllText(config, "{\"PrizeTournyOn\": true, \"TournyBeginDate\": \"" + begins + "\", \"TournyDate\": \"" + date + "\"}");
        // True is expected for the row with the malformed date as well: one unusable value does
        // not make the whole file be refused.
        Assert.True(FirebaseManager.Instance.UseConfigFile(config));
        var loaded = new List<string>();
        // All three destinations are registered, including the table that no row expects, so a
        // wrong route shows up in the list by name.
        foreach (var scene in new[] { Scenes.PrizeTournamentPreRegister, Scenes.PrizeTournamentRegister, Scenes.PrizeTournamentTable })
            SceneManager.Register(scene, () => { loaded.Add(scene); new GameObject("Stand-in"); });

        Manager.LoadTournyPrizes();
        // The routing waits for the server's time, so it is stepped until one of its two possible
        // ends appears: a scene loaded or a dialog in front.
        Assert.True(Stepping.FixedFrames(() => loaded.Count > 0 || FrontGeneric() != null, 10), "the routing ended");
        Runtime.StepFrames(3);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        if (expected == "ended")
        {
            Assert.Empty(loaded);
            Assert.Equal(Tools.GetString("modal_tourny_ended_title"), FrontGeneric()!.title!.Value);
            Assert.Equal(Tools.GetString("modal_tourny_ended_body"), FrontGeneric()!.content!.Value);
            Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        }
        else Assert.Equal([expected], loaded);
        // A date not in the configuration's form is a warning and the key keeps its default (long past).
        Assert.Equal(date.Contains('/', StringComparison.Ordinal), Logs.Contains("TournyDate", LogLevel.Warning));
        // Holds for the malformed date too, which may be logged as a warning but not as an error.
        Assert.False(Logs.Contains("", LogLevel.Error));
    }
}
