/*
 * Tests what BaseManager gives a scene: where Escape goes, the shared loader, buttons that need a
 * connection, and the limited wait for the server. The nested Manager calls CheckBackKey on each
 * update and counts who received the key, so a test presses Escape, runs one frame and reads the
 * counters. Connection is chosen by assigning vrelInit: the plain instance never connects here,
 * the offline one counts as connected. Dialogs are found by object name, which is why names and
 * inactive copies matter in several tests.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>The scene managers' base: the back chain, the loader, the gated buttons and the bounded connection wait.</summary>
public sealed class ScreenFrameworkTests : UiTest
{
    /// <summary>A scene manager as the scenes write theirs: a chain mode, a side bar that may be open, a back action.</summary>
    sealed class Manager : BaseManager
    {
        public BackChain chain = BackChain.Full;
        /// <summary>
        /// A function and not a flag, so the answer is worked out when Escape is checked and can
        /// depend on the dialogs open at that moment.
        /// </summary>
        public Func<bool> ignores = () => false;
        public bool sideBarOpen;
        public int Backs, SideBarBacks;
        protected override BackChain Chain => chain;
        protected override bool IgnoresBack => ignores();
        protected internal override void Update() => CheckBackKey();
        /// <summary>
        /// Returning true means that the bar used up the key, and OnBack is then not called. The
        /// bar closes as it does so, so a further Escape would find it shut and go past it.
        /// </summary>
        protected override bool CheckSideBarBack()
        {
            if (!sideBarOpen) return false;
            SideBarBacks++;
            sideBarOpen = false;
            return true;
        }
        protected override void OnBack() => Backs++;
    }

    readonly Manager manager;

    public ScreenFrameworkTests()
    {
        GameScenes.Register();
        manager = new GameObject("Manager").AddComponent<Manager>();
        Runtime.Step();
    }

    static void Escape()
    {
        Input.PressKey(Key.Escape);
        Runtime.Step();
    }

    /// <summary>Opens a dialog as the game does: by its resource, or the message-service dialog (its own back key) by hand.</summary>
    static GameObject Open(string name)
    {
        // The fixed variant is an ordinary generic dialog with cancelable switched off. The
        // service dialog is a bare node that declares its own place in the back order and that
        // Escape does not close; both use up the key yet stay open.
        switch (name)
        {
            case "GenericModal": return Dialogs.Generic()!.GameObject;
            case "GenericModal(fixed)":
                var m = Dialogs.Generic()!;
                m.cancelable = false;
                return m.GameObject;
            case "ServiceModal":
                var service = UiBuild.Node("ServiceModal", null).GameObject;
                BackKey.Declare(service, BackPriority.Service, closesOnEscape: false);
                return service;
            default:
                // Takes the folder from the login dialog's path and puts the asked name behind it:
                // a path "Folder/LoginModal" and the name "PhoneModal" give "Folder/PhoneModal".
                // The dialogs named in the rows must therefore lie in that same folder.
                return Dialogs.Open(Modals.Login[..Modals.Login.LastIndexOf('/')] + "/" + name, name)!;
        }
    }

    /// <summary>
    /// Opening order does not decide who gets Escape: GenericModal is closed before LoginModal
    /// whether it was opened first or last, and PhoneModal goes although NewLevelModal was opened
    /// after it. When one dialog takes the key, the side bar and the scene must not see it.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, string> Chains() => new()
    {
        // scene, dialogs open (in order), side bar open, what one Escape closes, what stays, who answered
        { "full", "", false, "", "", "scene" },
        { "full", "", true, "", "", "side bar" },
        { "full", "GenericModal LoginModal", false, "GenericModal", "LoginModal", "dialog" },
        { "full", "LoginModal GenericModal", true, "GenericModal", "LoginModal", "dialog" },
        { "full", "ServiceModal", true, "", "ServiceModal", "dialog" },
        { "full", "GenericModal(fixed)", false, "", "GenericModal", "dialog" },
        { "full", "AchievementModal PhoneModal NewLevelModal", false, "PhoneModal", "AchievementModal NewLevelModal", "dialog" },
        { "full", "CoinsModal EmailModal", false, "EmailModal", "CoinsModal", "dialog" },
        // dialogs that do not take Escape let it through
        { "full", "CoincidenceModal IngameModal", false, "", "CoincidenceModal IngameModal", "scene" },
        { "full", "TournyPrizes", true, "", "TournyPrizes", "side bar" },
        // points, friends importer, special tournament, tournament ranking: the back action at once
        { "direct", "GenericModal LoginModal", true, "", "GenericModal LoginModal", "scene" },
        // the lobby while a coincidence dialog is up, a pre-registration that is aborting
        { "ignoring", "CoincidenceModal GenericModal", true, "", "CoincidenceModal GenericModal", "nobody" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void One_Escape_goes_down_the_chain_and_stops_at_the_first_that_takes_it(string scene, string open, bool sideBar, string closed, string stays, string answered)
    {
        manager.chain = scene == "direct" ? BackChain.Direct : BackChain.Full;
        manager.ignores = () => scene == "ignoring" && Dialogs.Exists("CoincidenceModal");
        manager.sideBarOpen = sideBar;
        // ToList is needed because Select is lazy: without it the dialogs would be opened only in
        // the loop after Escape. The "(fixed)" mark is cut off because the object itself is called
        // GenericModal.
        var made = open.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => (Name: n.Replace("(fixed)", ""), Go: Open(n))).ToList();
        Runtime.Step();

        Escape();

        foreach (var (name, go) in made)
        {
            if (closed.Split(' ').Contains(name)) Assert.True(go.IsDestroyed, name + " should be closed");
            else Assert.False(go.IsDestroyed, name + " should stay");
        }
        Assert.All(stays.Split(' ', StringSplitOptions.RemoveEmptyEntries), n => Assert.True(Dialogs.Exists(n), n));
        Assert.Equal(answered == "scene" ? 1 : 0, manager.Backs);
        Assert.Equal(answered == "side bar" ? 1 : 0, manager.SideBarBacks);
        // The bar may close only if it was the one that answered. With the bar open and a dialog
        // answering, both sides are false; with no bar open, both are true.
        Assert.Equal(!sideBar || answered == "side bar", !manager.sideBarOpen);
    }

    [Fact]
    public void The_loader_is_one_object_its_default_text_is_loading_and_hide_then_show_in_one_frame_leaves_one()
    {
        manager.ShowLoader();
        var label = Dialogs.Find(LoaderModal.ObjectName)!.GetComponentInChildren<Text>()!;
        Assert.Equal(Tools.GetString("loading"), label.Value);
        // A loader is already up, so this call neither makes a second one nor changes its text.
        manager.ShowLoader("otra");
        Assert.Equal(Tools.GetString("loading"), label.Value);

        manager.HideLoader();
        // Comes in the same frame as the hide. The outgoing loader must not be mistaken for one
        // still shown, or the new text would be lost and nothing would be left after the frame.
        manager.ShowLoader("Conectando");
        Runtime.Step();
        var live = Runtime.Roots.Where(r => r.Name == LoaderModal.ObjectName && !r.IsDestroyed).ToList();
        Assert.Single(live);
        Assert.Equal("Conectando", live[0].GetComponentInChildren<Text>()!.Value);
        manager.HideLoader();
        Runtime.Step();
        Assert.Null(Dialogs.Find(LoaderModal.ObjectName));
    }

    [Fact]
    public void An_inactive_template_of_a_name_is_never_found_nor_given_Escape()
    {
        var template = Dialogs.Open(Modals.Login, LoginModal.ObjectName)!;
        template.SetActive(false);
        var loaderTemplate = Dialogs.Open(Modals.Loader, LoaderModal.ObjectName)!;
        loaderTemplate.SetActive(false);
        Runtime.Step();
        Assert.Null(Dialogs.Find(LoginModal.ObjectName));
        manager.ShowLoader("Cargando"); // the template does not count as a shown loader
        Assert.NotSame(loaderTemplate, Dialogs.Find(LoaderModal.ObjectName));
        manager.HideLoader();
        // The sleeping login template must not catch the key, so Escape reaches the scene and is
        // counted as one back action.
        Escape();
        Assert.False(template.IsDestroyed);
        Assert.Equal(1, manager.Backs);
    }

    /// <summary>Scenes the gated buttons go to, registered empty so a load can be seen.</summary>
    static void RegisterTargets()
    {
        // A name that is already registered keeps its scene, so this can run after
        // GameScenes.Register without replacing anything.
        foreach (var s in new[] { Scenes.Map, Scenes.Help, Scenes.Ranking, Scenes.PublicTournament, Scenes.Lobby })
            if (!SceneManager.IsRegistered(s)) SceneManager.Register(s, () => new GameObject("Built " + s));
    }

    /// <summary>
    /// The last value says whether the button needs a connection. Map and Help do not, so they must
    /// load even when the server never answers.
    /// </summary>
    public static TheoryData<string, string, bool> Buttons() => new()
    {
        { nameof(BaseManager.ClickMap), "Map", false },
        { nameof(BaseManager.ClickHelp), "Help", false },
        { nameof(BaseManager.ClickRanking), "Ranking", true },
        { nameof(BaseManager.ClickTournament), "PublicTournament", true },
        { nameof(BaseManager.ClickLobby), "Lobby", true },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_gated_button_without_a_connection_shows_the_notice_and_stays_connected_it_clicks_and_loads(string button, string scene, bool gated)
    {
        RegisterTargets();
        // Calls the button's method by name, without arguments. The rows use nameof, so renaming a
        // method breaks the build and not the lookup at run time.
        void Press() => typeof(BaseManager).GetMethod(button)!.Invoke(manager, null);

        manager.vrelInit = VrelInit.Instance; // its endpoint never answers
        Press();
        if (gated)
        {
            Assert.False(SceneManager.IsLoadPending);
            var notice = Runtime.FindFirst<GenericModal>()!;
            Assert.Equal(Tools.GetString("no_connection_title"), notice.title!.Value);
            Assert.Equal(Tools.GetString("no_connection_body"), notice.content!.Value);
            Assert.Equal(Tools.GetString("ok"), notice.button1!.GameObject.GetComponentInChildren<Text>()!.Value);
            Assert.False(notice.button2!.GameObject.ActiveSelf);
            Assert.True(notice.exitCross!.ActiveSelf);
            // A refused press makes no click sound; the sound belongs to a press that goes
            // through.
            Assert.False(SoundsManager.Instance.IsPlaying(SoundFx.GenericClick));
            Runtime.Step();
            Assert.NotEqual(scene, SceneManager.ActiveScene);
            // Removed at once, so that the check after the second press can see only a notice
            // which that press opened.
            notice.GameObject.DestroyImmediate();
        }
        else
        {
            Runtime.Step();
            Assert.Equal(scene, SceneManager.ActiveScene);
            // A button that is not gated has already loaded its scene without a connection, so the
            // connected half below has nothing to add for it.
            return;
        }

        manager.vrelInit = OfflineVrelInit.Factory(); // always connected
        Press();
        Assert.Null(Runtime.FindFirst<GenericModal>());
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.GenericClick));
        Runtime.Step();
        Assert.Equal(scene, SceneManager.ActiveScene);
    }

    [Fact]
    public void CheckServerStatus_connected_from_the_start_hides_the_loader_and_runs_the_callback_without_waiting()
    {
        manager.vrelInit = OfflineVrelInit.Factory();
        var ran = 0;
        manager.StartRoutine(manager.CheckServerStatus(() => ran++));
        // No frame has run since the routine was started, so with a connection at hand the
        // callback runs within StartRoutine itself.
        Assert.Equal(1, ran);
        Assert.Null(Dialogs.Find(LoaderModal.ObjectName));
        Assert.Null(Runtime.FindFirst<GenericModal>());
    }

    [Fact]
    public void CheckServerStatus_never_connected_shows_the_notice_after_ten_waits_of_one_second_of_scaled_time()
    {
        manager.vrelInit = VrelInit.Instance;
        var ran = 0;
        manager.StartRoutine(manager.CheckServerStatus(() => ran++));
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.GenericClick));
        var loader = Dialogs.Find(LoaderModal.ObjectName)!;
        Assert.Equal(Tools.GetString("connecting"), loader.GetComponentInChildren<Text>()!.Value);

        // A pause stops scaled time, and the wait with it.
        Application.NotifyPause(true);
        // These three seconds must not count. If they did, the wait would be at 12.9 seconds after
        // the next run, and the loader would already be gone.
        Runtime.StepSeconds(3);
        Application.NotifyPause(false);
        Runtime.StepSeconds(9.9);
        Assert.True(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Null(Runtime.FindFirst<GenericModal>());
        // Takes the scaled time from 9.9 to 10.1 seconds, just past the tenth wait. The loader
        // gives way to the notice, and the callback is never run.
        Runtime.StepSeconds(0.2);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Equal(Tools.GetString("no_connection_title"), Runtime.FindFirst<GenericModal>()!.title!.Value);
        Assert.Equal(0, ran);
    }
}
