/*
 * Drives UIFooter through its entry points: ClickChangeSection for a tap, which may be stopped by
 * the gate in front of Online, ChangeSection for a plain switch, and StaticTurnOn for drawing
 * alone. Sections are backed by empty capsules recorded as the footer is built, and Shown puts the
 * visible capsules and the lit buttons into one string. Most checks compare that string with the
 * section stored in the preferences, because the three can differ. The constructor leaves the
 * footer on Home, so "Home/Home" means that a tap changed nothing.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>The section footers: switching, storage, the drawn states and the gate in front of Online.</summary>
public sealed class FooterTests : UiTest
{
    sealed class Manager : BaseManager;

    readonly Manager manager;
    readonly Dictionary<UIFooterSection, GameObject> capsules = [];
    readonly UIFooter footer;

    /// <summary>
    /// Scenes are registered first and the manager exists before the footer is built. Home is then
    /// chosen with ChangeSection, not with a tap, so the marking that a tap on Home does has not
    /// happened yet when a test begins.
    /// </summary>
    public FooterTests()
    {
        GameScenes.Register();
        manager = new GameObject("Manager").AddComponent<Manager>();
        footer = Footers.Main(Root, Capsule);
        footer.ChangeSection(UIFooterSection.Home);
        Runtime.Step();
    }

    /// <summary>
    /// Handed to Footers.Main as the factory for section contents. The capsule starts hidden, so
    /// one that is visible later was switched on by the footer, and it is recorded for Shown.
    /// </summary>
    GameObject Capsule(UIFooterSection s)
    {
        var c = UiBuild.Node("Capsule" + s, Root).GameObject;
        c.SetActive(false);
        return capsules[s] = c;
    }

    UIFooterButton Button(UIFooterSection s) => footer.mapButtons[s];

    /// <summary>Which capsule shows and which button is drawn on, as "Home/Home".</summary>
    string Shown() =>
        string.Join(",", capsules.Where(c => c.Value.ActiveSelf).Select(c => c.Key)) + "/" +
        string.Join(",", footer.mapButtons.Values.Where(b => b.IsOn).Select(b => b.section));

    static string Stored(string key) => Tools.GetPrefString(key, "");

    /// <summary>
    /// Skips notices that have already been closed, so null means that no notice is up.
    /// </summary>
    static GenericModal? Notice() => Runtime.FindAll<GenericModal>().FirstOrDefault(m => m.IsAlive);

    /// <summary>
    /// The second row lacks both connection and sign-in and still gives the update notice, so the
    /// forced update is checked first. No row lacks connection and sign-in without the forced
    /// update, so the order of those two is not pinned here.
    /// </summary>
    public static TheoryData<bool, bool, string, string> Gate() => new()
    {
        // forced update, connected, signed in as, what a tap on Online gives
        { true, true, PrefsKeys.AnonymousLogin, "update notice" },
        { true, false, "", "update notice" },
        { false, true, PrefsKeys.AnonymousLogin, "Online" },
        { false, true, PrefsKeys.EmailLogin, "Online" },
        { false, true, PrefsKeys.Telegram, "Online" },
        { false, true, "", "sign-in dialog" },
        { false, false, PrefsKeys.AnonymousLogin, "connection wait" },
    };

    [Theory]
    [MemberData(nameof(Gate))]
    public void A_tap_on_Online_passes_the_gate(bool forceUpdate, bool connected, string signedIn, string outcome)
    {
        if (forceUpdate) Tools.SetPrefBool(PrefsKeys.ForceOnlineUpdate, true);
        if (signedIn != "") Tools.SetPrefBool(signedIn, true);
        // The offline variant counts as connected; the plain instance has no connection in this
        // test.
        manager.vrelInit = connected ? OfflineVrelInit.Factory() : VrelInit.Instance;

        footer.ClickChangeSection((int)UIFooterSection.Online);

        // Whatever stops the tap must leave capsule, button and stored section on Home together; a
        // section stored too early would show up in the next line.
        Assert.Equal(outcome == "Online" ? "Online/Online" : "Home/Home", Shown());
        Assert.Equal(outcome == "Online" ? "Online" : "Home", Stored(PrefsKeys.MainFooter));
        // Outside the update rows the expected title is null, which also proves that no generic
        // notice was opened beside the sign-in dialog or the wait.
        Assert.Equal(outcome == "update notice" ? Tools.GetString("force_update_title") : null, Notice()?.title!.Value);
        Assert.Equal(outcome == "sign-in dialog", Dialogs.Exists(LoginModal.ObjectName));
        Assert.Equal(outcome == "connection wait", Dialogs.Exists(LoaderModal.ObjectName));
    }

    [Fact]
    public void The_update_notice_opens_the_product_page_or_just_closes()
    {
        Tools.SetPrefBool(PrefsKeys.ForceOnlineUpdate, true);
        var opened = new List<string>();
        // Collects the addresses instead of opening a browser, so the test can tell that closing
        // the notice opened nothing.
        Application.UrlOpener = opened.Add;
        footer.ClickChangeSection((int)UIFooterSection.Online);
        var notice = Notice()!;
        Assert.Equal(Tools.GetString("force_update_body"), notice.content!.Value);
        Assert.Equal(Tools.GetString("exit"), notice.button2!.GameObject.GetComponentInChildren<Text>()!.Value);
        notice.NegativeClick();
        Assert.Empty(opened);
        Assert.False(notice.IsAlive);

        // Dismissing the notice does not lift the forced update: the second tap is stopped again
        // and brings a new notice, this time answered with the other button.
        footer.ClickChangeSection((int)UIFooterSection.Online);
        notice = Notice()!;
        Assert.Equal(Tools.GetString("update"), notice.button1!.GameObject.GetComponentInChildren<Text>()!.Value);
        notice.PositiveClick();
        Assert.Equal([Settings.Current.ProductPageUrl], opened);
        Assert.False(notice.IsAlive);
        Assert.Equal("Home/Home", Shown());
    }

    [Fact]
    public void Continuing_as_a_guest_signs_in_as_one_and_opens_Online_Escape_on_the_dialog_changes_nothing()
    {
        manager.vrelInit = OfflineVrelInit.Factory();
        footer.ClickChangeSection((int)UIFooterSection.Online);
        Escape();
        Assert.False(Dialogs.Exists(LoginModal.ObjectName));
        Assert.Equal("Home/Home", Shown());
        Assert.False(Tools.GetPrefBool(PrefsKeys.AnonymousLogin, false));

        footer.ClickChangeSection((int)UIFooterSection.Online);
        Runtime.Step();
        // The guest button has to do three things in one go: close the dialog, store the anonymous
        // sign-in and finish the switch to Online that the gate had stopped.
        Click(Dialogs.Find(LoginModal.ObjectName)!.GetComponent<LoginModal>()!.guestButton!);
        Runtime.Step();
        Assert.False(Dialogs.Exists(LoginModal.ObjectName));
        Assert.True(Tools.GetPrefBool(PrefsKeys.AnonymousLogin, false));
        Assert.Equal("Online/Online", Shown());
        Assert.True(HUD.Instance.ShowingNotibar);
        // Single fails if a second non-empty text is on the HUD, so the greeting must be the one
        // message shown.
        Assert.Equal(Tools.GetString("guest_logged_in"), HUD.Instance.GameObject.GetComponentsInChildren<Text>().Single(t => t.Value.Length > 0).Value);

        // From now on the player counts as signed in: the next tap switches at once.
        footer.ClickChangeSection((int)UIFooterSection.Tools);
        footer.ClickChangeSection((int)UIFooterSection.Online);
        Assert.False(Dialogs.Exists(LoginModal.ObjectName));
        Assert.Equal("Online/Online", Shown());
    }

    /// <summary>
    /// Presses the key for one frame, then asks the manager directly to destroy the dialog, and
    /// runs another frame before the caller looks at the result.
    /// </summary>
    void Escape()
    {
        Input.PressKey(Key.Escape);
        Runtime.Step();
        manager.DestroyModal();
        Runtime.Step();
    }

    [Fact]
    public void The_labels_take_the_exact_colours_and_pictures_of_each_state()
    {
        // Leaves one button on and one off, so both colours can be read at the same moment.
        footer.ClickChangeSection((int)UIFooterSection.Offline);
        var on = Button(UIFooterSection.Offline);
        var off = Button(UIFooterSection.Home);
        Assert.Equal(new Color32(255, 51, 154), on.text!.Color);
        Assert.Same(on.spriteOn, on.image!.Sprite);
        Assert.Equal(new Color32(0, 204, 255), off.text!.Color);
        Assert.Same(off.spriteOff, off.image!.Sprite);

        var tools = Button(UIFooterSection.Tools);
        // Disabling changes the drawing and the input: the label turns grey, the picture changes,
        // and the click below must not switch. Enable makes the same button usable again.
        tools.Disable();
        Assert.Equal(new Color32(134, 134, 134), tools.text!.Color);
        Assert.Same(tools.spriteDisabled, tools.image!.Sprite);
        Click(tools);
        Assert.Equal("Offline/Offline", Shown()); // a disabled button takes no tap
        tools.Enable();
        Click(tools);
        Assert.Equal("Tools/Tools", Shown());
        Assert.Equal("Tools", Stored(PrefsKeys.MainFooter));
    }

    [Fact]
    public void StaticTurnOn_draws_a_section_without_switching_or_storing_and_failed_keeps_Online_drawn_on()
    {
        footer.StaticTurnOn(UIFooterSection.Offline);
        // The part before the slash is the visible capsule and the part after it the lit button.
        // Drawing Offline on moves only the second, and turning the static sections off leaves no
        // button lit, hence "Home/".
        Assert.Equal("Home/Offline", Shown());
        Assert.Equal("Home", Stored(PrefsKeys.MainFooter));
        footer.StaticSectionsTurnOff();
        Assert.Equal("Home/", Shown());

        // With failed set, leaving Online does not switch it off, so after the change to Home both
        // capsules and both buttons are on.
        footer.failed = true;
        footer.ChangeSection(UIFooterSection.Online);
        footer.ChangeSection(UIFooterSection.Home);
        Assert.Equal("Home,Online/Home,Online", Shown());
    }

    [Fact]
    public void A_tap_on_Home_marks_ad_tracking_once_and_a_tap_for_a_missing_section_is_a_logged_error()
    {
        footer.ClickChangeSection((int)UIFooterSection.Home);
        Assert.True(Tools.GetPrefBool(PrefsKeys.AdTracking, false));
        Tools.SetPrefBool(PrefsKeys.AdTracking, false); // the player said no later
        footer.ClickChangeSection((int)UIFooterSection.Home);
        // Read with true as the fallback, so the check passes only if the refusal is still stored.
        // A removed entry would answer true and fail.
        Assert.False(Tools.GetPrefBool(PrefsKeys.AdTracking, true));

        // The main footer has no Friends button. The tap is logged as an error and must touch
        // neither the drawing nor the stored section.
        footer.ClickChangeSection((int)UIFooterSection.Friends);
        Assert.True(Logs.Contains("mapButtons does not contain this section: Friends", LogLevel.Error));
        Assert.Equal("Home/Home", Shown());
        Assert.Equal("Home", Stored(PrefsKeys.MainFooter));
    }

    [Fact]
    public void The_side_bar_footer_stores_its_own_section_opens_the_friends_panel_and_closes_the_details_first()
    {
        var calls = new List<string>();
        var bar = UiBuild.Node("SideBar", Root).GameObject;
        // Builds a second footer beside the main one. Each stores under its own key, so choosing
        // Friends here must leave the main footer's stored Home alone.
        var side = Footers.Build(bar, "SideBarFooter", Footers.SideBarSections, s =>
        {
            var c = UiBuild.Node("Panel" + s, bar).GameObject;
            c.SetActive(false);
            return c;
        });
        side.closeSideBarDetails = () => calls.Add("details closed");
        side.mapButtons[UIFooterSection.Friends].opening = () => calls.Add("friends opened");

        side.ClickChangeSection((int)UIFooterSection.Friends);
        // The order matters here: the details are closed before the panel's opening action runs.
        Assert.Equal(["details closed", "friends opened"], calls);
        Assert.Equal("Friends", Stored(PrefsKeys.SideBarFooter));
        Assert.Equal("Home", Stored(PrefsKeys.MainFooter));
        Assert.True(side.mapButtons[UIFooterSection.Friends].capsuleSection!.ActiveSelf);
    }

    [Fact]
    public void A_button_without_a_capsule_takes_the_player_to_the_menu_on_its_section()
    {
        // A stand-in for the menu, so the single-use parameter waits here to be read (the real menu takes it at start).
        SceneManager.Register(Scenes.Menu, () => new GameObject("Built Menu"));
        // Without a capsule there is nothing to show in this scene, so the tap asks for the Menu
        // scene instead. The load is pending first and carried out by the next frame, and the
        // section travels to the menu as the shared Capsule parameter.
        Button(UIFooterSection.Tools).capsuleSection = null;
        footer.ClickChangeSection((int)UIFooterSection.Tools);
        Assert.True(SceneManager.IsLoadPending);
        Runtime.Step();
        Assert.Equal(Scenes.Menu, SceneManager.ActiveScene);
        Assert.Equal("Tools", DataManager.GetSharedData(SceneParameter.Capsule));
        Assert.Equal("Tools", Stored(PrefsKeys.MainFooter));
    }
}
