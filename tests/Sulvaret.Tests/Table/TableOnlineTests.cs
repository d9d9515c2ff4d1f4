/*
 * Plays one match between two players' tables over a server started for the test, and checks that
 * both deal the same cards and see each other's moves. Each Window owns a World, and code that
 * touches a window's static engine state runs inside that window's Do or Get. The constructor
 * starts the server before the windows, because they need its address, and Dispose closes the
 * windows before the server. Pump steps a and then b by single frames until a condition holds or
 * real time runs out, so a table's frames advance only while Pump is running.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using Debug = Sulvaret.Platform.Debug;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using SocialTable = Sulvaret.Social.Table;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// One online table between two windows through the project's server: each window is a world of
/// its own (host, stored identity, data folder); both are stepped in turn by short frames.
/// </summary>
public sealed class TableOnlineTests : IDisposable
{
    sealed class Window : IDisposable
    {
        public readonly World World;
        readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        public Debug.LogCapture? Logs;

        public Window(string name, Uri server)
        {
            World = new World(name);
            Directory.CreateDirectory(dir);
            // The order matters here: the data folder is set before PlayerPrefs.Reload, so that
            // the preferences come from this window's own folder, and log capture starts before
            // the scenes and the client do.
            Do(() =>
            {
                Debug.ConsoleEnabled = false;
                Application.PersistentDataPath = dir;
                PlayerPrefs.Reload();
                Runtime.Reset();
                Logs = Debug.Capture();
                GameScenes.Register();
                VrelInit.url = server.ToString();
                Application.QuitHandler = () => { };
                // Read only for its effect, which is why the server address is set before it.
                _ = VrelInit.Instance;
            });
        }

        public void Do(Action action)
        {
            using (World.Enter()) action();
        }

        /// <summary>
        /// A lazy sequence returned from here is enumerated after the world has been left; call
        /// ToList inside the delegate when the items need the world.
        /// </summary>
        public T Get<T>(Func<T> read)
        {
            using (World.Enter()) return read();
        }

        public Gameplay? Table => Get(() => Runtime.FindFirst<Gameplay>());

        public string Hid => Get(() => VrelInit.Instance.core?.id ?? "");

        /// <summary>
        /// A missing panel, label or text component gives an empty string, so a comparison fails
        /// with a readable value instead of a null reference.
        /// </summary>
        public string Points(string panel) => Get(() => Dialogs.Find(panel)?.Find("Points")?.GetComponent<Text>()?.Value ?? "");

        public int Cards(string group) => Get(() => Dialogs.Find(group)?.Children.Count ?? 0);

        /// <summary>
        /// The runtime is reset inside the window's world before the folder goes. An IOException on
        /// deletion is ignored, so a file still in use does not fail the test.
        /// </summary>
        public void Dispose()
        {
            Do(() =>
            {
                Runtime.Reset();
                Logs?.Dispose();
                PlayerPrefs.Reload();
            });
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    readonly RouteServer server;
    readonly Window a, b;

    public TableOnlineTests()
    {
        server = RouteServer.StartAsync().GetAwaiter().GetResult();
        a = new Window("table a", server.Url);
        b = new Window("table b", server.Url);
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The condition is tested before each pair of frames and once more after the deadline, so a
    /// result of the last frames still counts. A condition that stays false simply runs both tables
    /// for the given time.
    /// </summary>
    bool Pump(Func<bool> done, double wallSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < wallSeconds)
        {
            if (done()) return true;
            a.Do(() => Runtime.Step());
            b.Do(() => Runtime.Step());
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>
    /// Joins a's entries and then b's and keeps the last 60 of the whole, so 60 or more lines from
    /// b leave none from a. As an assert argument it is built after Pump returns, so it shows the
    /// logs at the end of the wait.
    /// </summary>
    string Dump() => string.Join("\n", a.Get(() => a.Logs!.Entries.Select(e => "a " + e.Text)).Concat(b.Get(() => b.Logs!.Entries.Select(e => "b " + e.Text))).TakeLast(60));

    [Fact]
    public void Two_windows_deal_on_room_tm_with_history_7_and_a_move_reaches_the_other_table_at_once()
    {
        Assert.True(Pump(() => a.Hid != "" && b.Hid != "" && a.Get(() => VrelInit.Instance.core!.IsConnected()) && b.Get(() => VrelInit.Instance.core!.IsConnected()), 20), "both signed in");
        var (ha, hb) = (a.Hid, b.Hid);
        foreach (var w in new[] { a, b })
        {
            w.Do(() =>
            {
                // Each world gets a table object of its own, but with the same id, rules and
                // seats, so that both sides agree on who sits at 0 and 1.
                var table = new SocialTable { id = SocialTable.Id(ha, hb) };
                table.rules.Add(SocialTable.Rules.toFifty);
                table.rules.Add(SocialTable.Rules.colado);
                table.SetPlayer(new Player(ha, 0));
                table.SetPlayer(new Player(hb, 1));
                SceneHelper.Load(Scenes.Gameplay, new Dictionary<string, object?>
                {
                    [SceneParameter.Table] = table,
                    [SceneParameter.MatchType] = MatchType.OnlineSolo,
                    [SceneParameter.ContinueScene] = Scenes.Menu,
                });
            });
        }
        // Comparing with true makes a table or rules object that does not exist yet count as not
        // dealt, so the wait goes on.
        Assert.True(Pump(() => a.Table?.rules?.IsDealEnded() == true && b.Table?.rules?.IsDealEnded() == true, 30), Dump());
        Pump(() => false, 0.2);

        var room = SocialTable.Id(ha, hb) + "#7";
        Assert.StartsWith("tm_", room);
        foreach (var w in new[] { a, b })
        {
            Assert.Equal(room, w.Get(() => w.Table!.driver!.router.room));
            Assert.False(w.Get(() => Dialogs.Exists(LoaderModal.ObjectName)));
            Assert.Equal("0 / 50", w.Points("BaseUser"));
            Assert.Equal("0 / 50", w.Points("BaseOpponent"));
            Assert.Equal(7, w.Cards("UserCards"));
            Assert.Equal(7, w.Cards("OpponentCards"));
        }
        // Both engines hold the same deal.
        Assert.Equal(a.Get(() => a.Table!.rules!.GetCards(ha).Select(c => c.id).ToList()), b.Get(() => b.Table!.rules!.GetCards(ha).Select(c => c.id).ToList()));

        // The player on turn draws; the other table shows it, and online the opponent's moves are not held.
        var onTurn = a.Get(() => a.Table!.rules!.IsMyTurn()) ? a : b;
        var other = onTurn == a ? b : a;
        var drawer = onTurn.Hid;
        onTurn.Do(() => onTurn.Table!.CardPickDeck());
        Assert.True(Pump(() => other.Cards("OpponentCards") == 8 && onTurn.Cards("UserCards") == 8, 10), Dump());
        Assert.True(other.Get(() => other.Table!.pacer!.PreProcessMessage(drawer, "cardPickDeck", CardId.CardGolds1)));
        // The trace entry names the drawer as sender, which ties the eighth card to the processed
        // message and not just to a changed count.
        Assert.Contains(other.Get(() => other.Table!.stacktraceReceiver.ToList()), e => e.StartsWith("ProcessCardPickDeck:" + drawer + ":", StringComparison.Ordinal));
        foreach (var w in new[] { a, b })
            Assert.False(w.Get(() => w.Logs!.Contains("failed in GAMEPLAY")), Dump());
    }
}
