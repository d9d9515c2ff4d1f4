using Stopwatch = System.Diagnostics.Stopwatch;
using Debug = Sulvaret.Platform.Debug;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;
using SocialTable = Sulvaret.Social.Table;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// The online rematch between two windows through the project's server (each a world of its own),
/// both tables playing themselves to a target of one point: both ask within 10 s and a new deal
/// comes; one asks and, 10 s later, only he gets the rematch-cancelled dialog; one asks and the other
/// leaves, and the first gets it at once.
/// </summary>
public sealed class RematchOnlineTests : IDisposable
{
    sealed class Window : IDisposable
    {
        public readonly World World;
        readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        public Debug.LogCapture? Logs;
        public int Stops;

        public Window(string name, Uri server)
        {
            World = new World(name);
            Directory.CreateDirectory(dir);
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
                _ = VrelInit.Instance;
                // Each table plays itself.
                SceneManager.SceneLoaded += _ =>
                {
                    if (Runtime.FindFirst<Gameplay>() is { } g) g.automate = true;
                };
            });
        }

        public void Do(Action action)
        {
            using (World.Enter()) action();
        }

        public T Get<T>(Func<T> read)
        {
            using (World.Enter()) return read();
        }

        public Gameplay Table => Get(() => Runtime.FindFirst<Gameplay>()!);

        public string Hid => Get(() => VrelInit.Instance.core?.id ?? "");

        public string? DialogTitle => Get(() => Dialogs.Find(GenericModal.ObjectName)?.GetComponent<GenericModal>()?.title?.Value);

        public bool Dealt => Get(() => Runtime.FindFirst<Gameplay>()?.rules is { } r && r.phase == DriverRules.HandPhase.Turns && r.IsDealEnded());

        public int Count(string text) => Get(() => Logs!.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal)));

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

    public RematchOnlineTests()
    {
        server = RouteServer.StartAsync().GetAwaiter().GetResult();
        a = new Window("rematch a", server.Url);
        b = new Window("rematch b", server.Url);
    }

    public void Dispose()
    {
        a.Dispose();
        b.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Frames of the default length in both worlds until the condition holds.</summary>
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

    /// <summary>Game seconds in both worlds.</summary>
    void Seconds(float s)
    {
        var frames = (int)(s * 60);
        for (var i = 0; i < frames; i++)
        {
            a.Do(() => Runtime.Step());
            b.Do(() => Runtime.Step());
            Thread.Sleep(1);
        }
    }

    /// <summary>At most that many frames in both worlds (a little wall time each, for the socket), until the condition holds.</summary>
    bool Frames(Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            a.Do(() => Runtime.Step());
            b.Do(() => Runtime.Step());
            Thread.Sleep(5);
        }
        return done();
    }

    string Dump() => string.Join("\n", a.Get(() => a.Logs!.Entries.Select(e => "a " + e.Text)).Concat(b.Get(() => b.Logs!.Entries.Select(e => "b " + e.Text))).TakeLast(60));

    /// <summary>Both tables dealt, then played to the end of the match; each stops there as its end-of-match dialog would.</summary>
    void PlayedToTheEnd()
    {
        Assert.True(Pump(() => a.Hid != "" && b.Hid != "" && a.Get(() => VrelInit.Instance.core!.IsConnected()) && b.Get(() => VrelInit.Instance.core!.IsConnected()), 20), "both signed in");
        var (ha, hb) = (a.Hid, b.Hid);
        foreach (var w in new[] { a, b })
        {
            w.Do(() =>
            {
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
        Assert.True(Pump(() => a.Dealt && b.Dealt, 30), Dump());
        foreach (var w in new[] { a, b })
            w.Do(() =>
            {
                var t = Runtime.FindFirst<Gameplay>()!;
                t.WireOutcomes();
                t.match!.totalPoints = 1;
                // The tables go on playing themselves (their drivers are in place), but their
                // end-of-match dialog no longer presses its first button: the rematch is asked by the test alone.
                t.automate = false;
                t.pacer!.Paused += () => w.Stops++;
            });

        for (var hand = 1; hand <= 6; hand++)
        {
            Assert.True(Pump(() => a.Stops == hand && b.Stops == hand
                && a.Get(() => a.Table.rules!.phase != DriverRules.HandPhase.Colado)
                && b.Get(() => b.Table.rules!.phase != DriverRules.HandPhase.Colado), 60), "hand " + hand + " ended\n" + Dump());
            if (a.Get(() => a.Table.rules!.FinishedMatch()) && b.Get(() => b.Table.rules!.FinishedMatch())) return;
            a.Do(() => a.Table.ResumeMessages());
            b.Do(() => b.Table.ResumeMessages());
        }
        Assert.Fail("no hand ended the match");
    }

    [Fact]
    public void Both_ask_within_ten_seconds_and_a_new_deal_starts_on_both_tables()
    {
        PlayedToTheEnd();
        var (ha, hb) = (a.Hid, b.Hid);
        a.Do(() => { a.Table.NewMatch(); a.Table.NewMatch(); });
        Assert.Equal(Tools_Waiting(a), a.Get(() => Dialogs.Find(LoaderModal.ObjectName)?.GetComponentInChildren<Text>()?.Value));
        Seconds(4);
        Assert.Null(a.DialogTitle);
        b.Do(() => b.Table.NewMatch());
        Assert.True(Pump(() => a.Dealt && b.Dealt && !a.Get(() => a.Table.waitingRematch) && !b.Get(() => b.Table.waitingRematch), 30), Dump());
        foreach (var w in new[] { a, b })
        {
            Assert.False(w.Get(() => w.Table.gameOver));
            Assert.False(w.Get(() => Dialogs.Exists(LoaderModal.ObjectName)));
            Assert.Equal(0, w.Get(() => w.Table.rules!.GetTotalPoints(ha)));
            Assert.Equal(0, w.Get(() => w.Table.rules!.GetTotalPoints(hb)));
        }
        // One request each, however often the button was pressed; and no time-out afterwards.
        Assert.Equal(1, b.Get(() => b.Table.stacktraceReceiver.Count(e => e.StartsWith("ProcessMatchRematchRequest:" + ha, StringComparison.Ordinal))));
        Assert.Equal(1, a.Get(() => a.Table.stacktraceReceiver.Count(e => e.StartsWith("ProcessMatchRematchRequest:" + hb, StringComparison.Ordinal))));
        Seconds(11);
        Assert.Null(a.DialogTitle);
        Assert.Null(b.DialogTitle);
    }

    static string Tools_Waiting(Window w) => w.Get(() => Sulvaret.Util.Tools.GetString("waiting"));

    [Fact]
    public void One_asks_and_ten_seconds_later_only_he_is_told_the_rematch_is_off()
    {
        PlayedToTheEnd();
        a.Do(() => a.Table.NewMatch());
        Seconds(9);
        Assert.Null(a.DialogTitle);
        Seconds(1.5f);
        Assert.True(Pump(() => a.DialogTitle != null, 5), Dump());
        Assert.Equal(a.Get(() => Sulvaret.Util.Tools.GetString("modal_rematch_title")), a.DialogTitle);
        Assert.True(a.Get(() => a.Table.canceled && a.Table.gameOver));
        Assert.False(a.Get(() => Dialogs.Exists(LoaderModal.ObjectName)));
        // The other table's queue is still held at the end of the match: he is shown nothing.
        Seconds(1);
        Assert.Null(b.DialogTitle);
        Assert.False(b.Get(() => b.Table.canceled));
    }

    [Fact]
    public void One_asks_and_the_other_leaves_which_ends_the_wait_at_once()
    {
        PlayedToTheEnd();
        a.Do(() => a.Table.NewMatch());
        Seconds(1);
        b.Do(() => b.Table.LeaveTable());
        // Well before the asking table's own 10 s.
        Assert.True(Frames(() => a.DialogTitle != null, 6 * 60), Dump());
        Assert.Equal(a.Get(() => Sulvaret.Util.Tools.GetString("modal_rematch_title")), a.DialogTitle);
        Assert.Equal(Scenes.Menu, b.Get(() => SceneManager.ActiveScene));
    }
}
