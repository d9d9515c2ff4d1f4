/*
 * Checks the search for an opponent from both ends: what the menu shows, and which ids stand in
 * the queue's list in the server's database. A test starts a search, pumps frames until the list
 * or the screen reaches the expected state, and then pairs, leaves or lets the time run out.
 * Pairing tests first call StartOtherMenu, after which Pump steps both worlds. Statics such as
 * Manager, Runtime and SceneManager belong to the world that is entered, so the second menu is
 * reached only through OtherMenu's Do and Get.
 */
using System.Diagnostics;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Menu;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Menu;

/// <summary>
/// The menu's quick match through the real queue and server, and the rewarded coins. The test's own
/// world holds the first menu; a second menu, for the pairing, runs in a world of its own (its own
/// host, stored identity and data folder), as a second program window would. Both are stepped in turn.
/// </summary>
public sealed class MenuQuickMatchTests : MenuWorld
{
    const string Key = RedisKeys.LobbyQuickMatch;

    /// <summary>What a match-scene stand-in was handed when a menu loaded it.</summary>
    sealed record Loaded(string Scene, object? Table, object? MatchType, object? ContinueScene);

    /// <summary>A second menu in a world of its own.</summary>
    sealed class OtherMenu : IDisposable
    {
        public readonly World World = new("other menu");
        /// <summary>
        /// A new folder for each instance, so the second menu does not share stored identity or
        /// preferences with the first.
        /// </summary>
        readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        Sulvaret.Platform.Debug.LogCapture? logs;

        public OtherMenu(Uri server)
        {
            Directory.CreateDirectory(dir);
            Do(() =>
            {
                Sulvaret.Platform.Debug.ConsoleEnabled = false;
                // Set before the preferences are reloaded, so that they belong to this folder. The
                // server's address must likewise be in place before the scene loads at the end,
                // because the menu connects as it starts.
                Application.PersistentDataPath = dir;
                PlayerPrefs.Reload();
                Runtime.Reset();
                logs = Sulvaret.Platform.Debug.Capture();
                GameScenes.Register();
                VrelInit.url = server.ToString();
                // Quitting and opening pages do nothing here, so the second menu cannot end the
                // test process or open a browser.
                Application.QuitHandler = () => { };
                Application.UrlOpener = _ => { };
                // Terms, tutorial and rate prompt are marked as dealt with, so no dialog stands in
                // the way of the search.
                Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
                Tools.SetPrefBool(PrefsKeys.Tutorial, true);
                Globals.ShownRateModalInSession = true;
                SceneManager.LoadScene(MenuScene.Name);
            });
        }

        public void Do(Action action)
        {
            using (World.Enter()) action();
        }

        public T Get<T>(Func<T> read)
        {
            // The value must be complete when it is returned: a lazy sequence would be enumerated
            // after the world has been left and would read the caller's statics.
            using (World.Enter()) return read();
        }

        public void Dispose()
        {
            Do(() =>
            {
                Runtime.Reset();
                logs?.Dispose();
                PlayerPrefs.Reload();
            });
            // A file still in use leaves the folder behind in the temporary directory and does not
            // fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Null until StartOtherMenu runs; until then Pump steps the first menu alone and Dispose has
    /// nothing extra to end.
    /// </summary>
    OtherMenu? other;

    public override void Dispose()
    {
        // The second menu goes first, while the world of the test that started it is still
        // standing.
        other?.Dispose();
        base.Dispose();
    }

    IDatabase Db => Server.Host.Store.Db;

    /// <summary>
    /// Gives the waiting ids in list order. Entries are stored in serialised form, so each is
    /// converted back to plain text to compare with a hid; one that does not convert to a string is
    /// kept as it stands.
    /// </summary>
    string[] List() =>
        Db.ListRange(DriverQueue.RoomName + ":" + Key).Select(v => SimpleCast.To((string)v!, false) as string ?? (string)v!).ToArray();

    /// <summary>
    /// Answers for whichever world is entered, so the second menu's id needs other.Get around it.
    /// The host must already have its id.
    /// </summary>
    static string OwnHid => VrelInit.Instance.core!.RawId!;

    /// <summary>Steps this world (and the other menu's, when there is one) by short frames with a sleep between, until the condition holds.</summary>
    bool Pump(Func<bool> done, double wallSeconds, float dt = 1f / 60) =>
        Stepping.Ahead(done, wallSeconds, d => { Runtime.Step(d); other?.Do(() => Runtime.Step(d)); }, dt);

    /// <summary>Registers a stand-in for the profile's match scene that records the parameters the menu hands it.</summary>
    static void RegisterMatchStandIn(List<Loaded> into)
    {
        // Which of the two scenes loads depends on the profile, so both get the same recorder, and
        // the record keeps the name of the one that loaded.
        foreach (var scene in new[] { Scenes.Gameplay, Scenes.GameplayLand })
            SceneManager.Register(scene, () =>
            {
                // Read while the scene loads, since the menu hands over these parameters only when
                // it starts the match.
                into.Add(new Loaded(scene, DataManager.GetSharedData(SceneParameter.Table), DataManager.GetSharedData(SceneParameter.MatchType),
                    DataManager.GetSharedData(SceneParameter.ContinueScene)));
                new GameObject("Match stand-in");
            });
    }

    /// <summary>
    /// The second menu, its user loaded; both profiles stored on the server, since the waiting player
    /// reads both there to build the table.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(other))]
    void StartOtherMenu()
    {
        // Assigned before the first Pump, which steps the second menu through this field;
        // otherwise its user could not load.
        other = new OtherMenu(Server.Url);
        Assert.True(Pump(() => other.Get(() => Manager?.userProfile != null && Manager.IsConnected()), 15), "the other menu's user did not load");
        var hids = new[] { OwnHid, other.Get(() => OwnHid) };
        Assert.True(Pump(() => hids.All(h => Db.HashLength(h + ":profile") > 0), 10), "both profiles stored");
        // The condition is never met, so this runs for the full 0.3 s to let both menus settle,
        // and its result is not checked.
        Pump(() => false, 0.3);
    }

    /// <summary>
    /// HasInstance is asked first, so a HUD that does not exist yet counts as no notice.
    /// </summary>
    static bool NotibarShows(string key) => HUD.HasInstance && HUD.Instance.ShowingNotibar && HUD.Instance.NotibarMessage == Tools.GetString(key);

    [Fact]
    public void Two_menus_searching_with_one_key_load_the_match_on_one_table_with_the_one_who_waited_in_seat_0()
    {
        OpenSettledMenu();
        StartOtherMenu();
        var mine = new List<Loaded>();
        var theirs = new List<Loaded>();
        RegisterMatchStandIn(mine);
        // Scene registrations belong to a world, so the second menu needs its own.
        other.Do(() => RegisterMatchStandIn(theirs));
        var waiter = OwnHid;
        var asker = other.Get(() => OwnHid);

        Manager.footer!.ChangeSection(UIFooterSection.Online);
        Click("QuickMatch");
        Assert.True(Shown(WaitingModal.ObjectName));
        // The second menu may ask only after the first is in the list; this order decides who
        // counts as the one who waited.
        Assert.True(Pump(() => List().SequenceEqual([waiter]), 10), "the first menu waits in the list");
        other.Do(() =>
        {
            Manager.footer!.ChangeSection(UIFooterSection.Online);
            Manager.QuickOnlineMatch();
        });
        Assert.True(Pump(() => mine.Count > 0 && theirs.Count > 0, 15), "both menus loaded the match");

        // The id is made of both hids in ordinal order, whoever came first. If "b" waits and "a"
        // asks, the table is "tm_a:b" while seat 0 still belongs to "b".
        var id = "tm_" + string.Join(":", new[] { waiter, asker }.Order(StringComparer.Ordinal));
        foreach (var loaded in new[] { Assert.Single(mine), Assert.Single(theirs) })
        {
            var table = Assert.IsType<Table>(loaded.Table);
            Assert.Equal(id, table.id);
            Assert.Equal(waiter, table.members[0].hid);
            Assert.Equal(asker, table.members[1].hid);
            Assert.Equal(Sulvaret.Engine.MatchType.OnlineSolo, loaded.MatchType);
            Assert.Equal(Scenes.Menu, loaded.ContinueScene);
        }
        Assert.Empty(List());
        Assert.False(Logs.Contains("", LogLevel.Error));
    }

    [Fact]
    public void A_pairing_opens_the_match_table_in_both_menus_on_the_one_table_and_both_leave_the_queue()
    {
        OpenSettledMenu();
        StartOtherMenu();
        Manager.QuickOnlineMatch();
        Assert.True(Pump(() => List().Length == 1, 10), "the first menu waits in the list");
        var id = "tm_" + string.Join(":", new[] { OwnHid, other.Get(() => OwnHid) }.Order(StringComparer.Ordinal));
        other.Do(() => Manager.QuickOnlineMatch());
        static bool AtTable(string id) =>
            SceneManager.ActiveScene == Scenes.Gameplay && Runtime.FindFirst<Sulvaret.MatchTable.Gameplay>()?.table?.id == id;
        Assert.True(Pump(() => AtTable(id) && other.Get(() => AtTable(id)), 15), "both menus opened the table " + id);
        Assert.Empty(List());
    }

    [Fact]
    public void A_lone_menu_gives_up_after_the_whole_wait_with_no_user_found_and_is_gone_from_the_list()
    {
        OpenSettledMenu();
        Manager.QuickOnlineMatch();
        var start = Time.GameTime;
        Assert.True(Pump(() => List().SequenceEqual([OwnHid]), 10), "the menu waits in the list");
        // Goes by game time up to one second before the limit, in steps of 0.05 s to get there
        // sooner; the 60 is only a cap in real seconds.
        Assert.True(Pump(() => Time.GameTime - start >= DriverQueue.WholeWaitSeconds - 1, 60, 0.05f));
        Assert.True(Shown(WaitingModal.ObjectName));
        Assert.False(NotibarShows("no_user_found"));

        Assert.True(Pump(() => NotibarShows("no_user_found"), 10, 0.05f), "no notice after the whole wait");
        // The notice may come neither before the full wait nor more than a second after it,
        // measured from the moment the search began.
        Assert.InRange(Time.GameTime - start, DriverQueue.WholeWaitSeconds, DriverQueue.WholeWaitSeconds + 1);
        Assert.False(Shown(WaitingModal.ObjectName));
        Assert.Null(Manager.waitingQueueKey);
        Assert.False(Manager.driver!.router.IsJoined());
        // The removal has to reach the server, so it is pumped for, while the menu's own state
        // above must already be clear.
        Assert.True(Pump(() => List().Length == 0, 10), "the own id stayed in the list");
        // The notice goes after its 3 s.
        Assert.True(Pump(() => !HUD.Instance.ShowingNotibar, 10, 0.05f));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("back")]
    [InlineData("pause")]
    public void Leaving_the_wait_takes_the_player_out_of_the_queue(string how)
    {
        OpenSettledMenu();
        Manager.QuickOnlineMatch();
        Assert.True(Pump(() => List().SequenceEqual([OwnHid]), 10), "the menu waits in the list");
        switch (how)
        {
            case "cancel": Click("Cancel"); break;
            case "back": Escape(); break;
            // The pause is held for two frames before the program resumes, and coming back must
            // not bring the wait back.
            default: Application.NotifyPause(true); Runtime.StepFrames(2); Application.NotifyPause(false); break;
        }
        Assert.False(Shown(WaitingModal.ObjectName));
        Assert.Null(Manager.waitingQueueKey);
        Assert.False(Manager.driver!.router.IsJoined());
        Assert.True(Pump(() => List().Length == 0, 10), "the own id stayed in the list");
        // Nothing more comes of the wait: no time-out notice later, and no exit question from the back key.
        Runtime.StepSeconds(DriverQueue.WholeWaitSeconds + 1);
        // The time stepped above goes past the whole wait, so a timer left running would have
        // shown its notice by now.
        Assert.False(NotibarShows("no_user_found"));
        Assert.Null(FrontGeneric());
    }

    [Fact]
    public void A_rewarded_ad_adds_two_coins_to_the_profile_and_the_top_bar_with_the_success_notice()
    {
        OpenSettledMenu();
        var p = Manager.userProfile!;
        var before = p.Coins;
        Click("Coins"); // the purse on the top bar is the rewarded-coins button
        Runtime.StepFrames(3);
        // This ties the reward to its constant, while the next line fixes the amount at 2, so a
        // change to the constant alone makes the test fail.
        Assert.Equal(before + CoinValues.RewardedAd, p.Coins);
        Assert.Equal(before + 2, p.Coins);
        Assert.Equal(MenuManager.CoinsText(before + 2), Manager.playerCoins!.Value);
        Assert.True(NotibarShows("generic_success"));
    }
}
