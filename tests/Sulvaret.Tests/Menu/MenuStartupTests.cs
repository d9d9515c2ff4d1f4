using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Menu;

/// <summary>The main menu's start-up against the project's server: first run, next run, and the server down.</summary>
public sealed class MenuStartupTests : MenuWorld
{
    readonly List<string> sent = [];

    /// <summary>The host made before the menu, as the desktop program makes it; the routes it sends are recorded from then on.</summary>
    VrelInit StartHost()
    {
        var host = VrelInit.Instance;
        host.core!.onSend = args => { lock (sent) sent.Add(args.Length > 0 ? args[0] as string ?? "" : ""); };
        return host;
    }

    string FirstFrameLogged() =>
        Logs.Entries.First(e => e.Text.StartsWith("[MSG] ---> / ", StringComparison.Ordinal)).Text["[MSG] ---> / ".Length..];

    [Fact]
    public void A_first_run_shows_the_loader_and_the_terms_then_the_first_run_overlay_and_the_next_run_shows_neither()
    {
        var host = StartHost();
        Load(MenuScene.Name);
        var m = Manager;
        Assert.Equal(Tools.GetString("loading"), Dialogs.Find(LoaderModal.ObjectName)!.GetComponentInChildren<Text>()!.Value);
        Assert.False(m.capsuleHome!.ActiveSelf);
        Assert.True(m.initSequence);

        var terms = FrontGeneric()!;
        Assert.Equal(Tools.GetString("modal_gdc_title"), terms.title!.Value);
        Assert.False(terms.exitCross!.ActiveSelf);
        Assert.Equal(MenuManager.TermsSortingOrder, terms.GameObject.GetComponent<Canvas>()!.SortingOrder);
        Escape();
        Assert.Same(terms, FrontGeneric());

        // The sign-in: "sign/handid" with an empty hid first, the keep-alive after the reply.
        Assert.True(Stepping.FixedFrames(() => m.userProfile != null, 15), "the own user did not load");
        Assert.Equal("[\"sign/handid\",\"\"]", FirstFrameLogged());
        Assert.True(Stepping.FixedFrames(() => { lock (sent) return sent.Contains("sign/alive"); }, 10));
        Assert.True(host.signed);
        lock (sent) Assert.DoesNotContain(sent.TakeWhile(r => r != "sign/alive"), r => r == "sign/handid");

        // Loaded: the home section, the player on the top bar, the loader gone, the overlay on its first step, the terms still up.
        Assert.False(Shown(LoaderModal.ObjectName));
        Assert.True(m.capsuleHome.ActiveSelf);
        Assert.Equal(m.userProfile!.Name, m.playerName!.Value);
        Assert.Equal(Tools.GetString("level") + " 1", m.playerLevel!.Value);
        Assert.Equal("10", m.playerCoins!.Value);
        Assert.True(m.tutorial!.ActiveSelf);
        Assert.True(m.mask1!.ActiveSelf && m.bubble1!.ActiveSelf);
        Assert.Same(terms, FrontGeneric());
        // Under the loader while it shows; then neither Escape, a tap outside nor its positive button
        // ("conditions", which opens the privacy page) closes it.
        Escape();
        Click("Backdrop");
        Click("Button1");
        Assert.Same(terms, FrontGeneric());
        Assert.Equal([Generic.PRIVACY_URL], Opened);
        Assert.False(Tools.GetPrefBool(PrefsKeys.AcceptedTerms, false));

        Click("Button2");
        Assert.True(Tools.GetPrefBool(PrefsKeys.AcceptedTerms, false));
        Assert.Null(FrontGeneric());

        // Three taps walk the overlay (the footer only drawn, never switched); its corner button ends it and opens the side bar.
        Click("Tutorial");
        Click("Tutorial");
        Assert.True(m.mask3!.ActiveSelf && m.bubble3!.ActiveSelf && !m.mask1.ActiveSelf);
        Assert.True(m.capsuleHome.ActiveSelf);
        Click("Tutorial");
        Click("Corner");
        Runtime.StepSeconds(0.6);
        Assert.False(m.tutorial.ActiveSelf);
        Assert.False(m.initSequence);
        Assert.True(m.sideBar!.IsOpen);
        var hid = host.core!.RawId!;

        Restart();
        Log.enabled = null; // a new process starts without the menu's log filter
        PointAtServer();
        GameScenes.Register();
        StartHost();
        Assert.True(OpenMenu(), "the own user did not load on the next run");
        Assert.Null(FrontGeneric());
        Assert.False(Manager.tutorial!.ActiveSelf);
        Assert.False(Manager.initSequence);
        var again = Logs.Entries.Last(e => e.Text.StartsWith("[MSG] ---> / [\"sign/handid\"", StringComparison.Ordinal)).Text;
        Assert.StartsWith("[MSG] ---> / [\"sign/handid\",\"" + hid + "\"", again);
    }

    [Fact]
    public void With_the_server_down_the_start_up_error_comes_at_twenty_seconds_and_its_one_button_ends_the_program()
    {
        Server.Stop();
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Load(MenuScene.Name);
        Runtime.StepSeconds(19.9);
        Assert.Null(FrontGeneric());
        Assert.True(Shown(LoaderModal.ObjectName));
        Runtime.StepSeconds(0.2);
        Assert.False(Shown(LoaderModal.ObjectName));
        var error = FrontGeneric()!;
        Assert.Equal(Tools.GetString("start_error_title"), error.title!.Value);
        Assert.Equal(Tools.GetString("start_error_body"), error.content!.Value);
        Assert.False(error.exitCross!.ActiveSelf);
        Assert.False(error.button2!.GameObject.ActiveSelf);
        Assert.True(Manager.TimedOut);

        Escape();
        Click("Backdrop");
        Assert.Same(error, FrontGeneric());
        Assert.Equal(0, Quits);
        Click("Button1");
        Assert.Equal(1, Quits);
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)));
    }

    [Fact]
    public void A_user_that_comes_before_twenty_seconds_cancels_the_time_out()
    {
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        Assert.True(OpenMenu());
        Runtime.StepSeconds(25);
        Assert.False(Manager.TimedOut);
        Assert.Null(FrontGeneric());
        Assert.False(Manager.initSequence);
    }

    [Theory]
    [InlineData("Online", "Online")]
    [InlineData("Tools", "Tools")]
    [InlineData(null, "Home")]
    [InlineData("Chats", "Home")]
    public void The_Capsule_parameter_opens_its_section_without_the_online_gate(string? capsule, string expected)
    {
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        if (capsule != null) DataManager.PutSharedData(SceneParameter.Capsule, capsule);
        Assert.True(OpenMenu());
        Assert.Equal(expected, Tools.GetPrefString(PrefsKeys.MainFooter, ""));
        var m = Manager;
        var shown = new[] { ("Home", m.capsuleHome), ("Offline", m.capsuleOffline), ("Online", m.capsuleOnline), ("Tools", m.capsuleTools) }
            .Where(c => c.Item2!.ActiveSelf).Select(c => c.Item1);
        Assert.Equal([expected], shown);
        Assert.False(Shown(LoginModal.ObjectName));
    }
}
