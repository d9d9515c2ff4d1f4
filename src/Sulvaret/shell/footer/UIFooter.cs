using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// A row of section buttons (<see cref="UIFooterButton"/>) that switches what a screen shows: the main
/// menu's footer (Home, Offline, Online, Tools) and the side bar's (Chats, Friends, Stats, Profile).
/// The section chosen last in each is stored ("MainFooter", "SideBarFooter"). A tap on Online passes a
/// gate: the forced-update notice, the connection (a bounded wait), then sign-in with a guest fallback.
/// </summary>
public sealed class UIFooter : Component
{
    /// <summary>The footer's buttons by section, collected from its children when it is made.</summary>
    public readonly Dictionary<UIFooterSection, UIFooterButton> mapButtons = [];

    /// <summary>When set (by the scene), switching sections never turns the Online button off.</summary>
    public bool failed;

    /// <summary>
    /// Set when the footer sits inside a side bar: closes the other user's profile, the blocked-users
    /// panel and the chat details, and runs an open chat's back action, before the buttons turn off.
    /// </summary>
    public Action? closeSideBarDetails;

    protected internal override void Awake() => CollectButtons();

    /// <summary>Collects the buttons of the children (again, after the scene added one).</summary>
    public void CollectButtons()
    {
        mapButtons.Clear();
        foreach (var b in GameObject.GetComponentsInChildren<UIFooterButton>()) mapButtons[b.section] = b;
    }

    /// <summary>A tap on a section button (also the main menu's bubbles), by section number.</summary>
    public void ClickChangeSection(int section)
    {
        var s = (UIFooterSection)section;
        if (s == UIFooterSection.Home && !Prefs.HasKey(PrefsKeys.AdTracking)) Tools.SetPrefBool(PrefsKeys.AdTracking, true);
        SoundsManager.Instance.PlaySound(SoundFx.Tap);
        if (mapButtons.TryGetValue(s, out var button)) ChangeSection(button);
        else Debug.LogError("mapButtons does not contain this section: " + s);
    }

    /// <summary>Switches to the button's section; Online passes the gate first.</summary>
    public void ChangeSection(UIFooterButton button)
    {
        if (button.section != UIFooterSection.Online)
        {
            ChangeSection(button.section);
            return;
        }
        if (Tools.GetPrefBool(PrefsKeys.ForceOnlineUpdate, false))
        {
            ShowForceUpdate();
            return;
        }
        if (IsConnected()) DoOnline(button);
        else StartRoutine(CheckServerStatus(button));
    }

    void ShowForceUpdate()
    {
        var modal = Dialogs.Generic();
        modal?.Show(Tools.GetString("force_update_title"), Tools.GetString("force_update_body"),
            Tools.GetString("update"), Tools.GetString("exit"), OpenUrl, modal.Close);
    }

    /// <summary>Switches without a gate and stores the section.</summary>
    public void ChangeSection(UIFooterSection section)
    {
        TurnOffSections();
        if (mapButtons.TryGetValue(section, out var button)) button.TurnOn();
        else Debug.LogError("UIFooter " + Name + " has no button for section " + section);
        var key = (int)section is >= 4 and <= 7 ? PrefsKeys.SideBarFooter : PrefsKeys.MainFooter;
        Tools.SetPrefString(key, section.ToString());
    }

    /// <summary>Signed in by any means: switch; otherwise the sign-in dialog, whose guest choice signs in as a guest.</summary>
    public void DoOnline(UIFooterButton button)
    {
        if (FirebaseManager.Instance.IsLoggedIn())
        {
            ChangeSection(button.section);
            return;
        }
        var section = button.section;
        LoginModal.Open(() => ChangeSection(section), LoginAsAnonymous);
    }

    /// <summary>
    /// The footer's twin of <see cref="BaseManager.CheckServerStatus"/> without the click: the scene
    /// manager's loader reads "connecting" while up to ten one-second polls wait for the connection;
    /// then the sign-in gate, or the no-connection notice.
    /// </summary>
    public IEnumerator CheckServerStatus(UIFooterButton button) =>
        BaseManager.WaitForConnection(BaseManager.Current, IsConnected, () => DoOnline(button));

    /// <summary>The guest fallback: the player counts as signed in as a guest from now on, and Online opens.</summary>
    public void LoginAsAnonymous()
    {
        Tools.SetPrefBool(PrefsKeys.AnonymousLogin, true);
        HUD.Instance.ShowNotibar(Tools.GetString("guest_logged_in"), 4);
        ChangeSection(UIFooterSection.Online);
    }

    /// <summary>Closes the side bar's details (inside one) and turns every button off, except Online while <see cref="failed"/>.</summary>
    public void TurnOffSections()
    {
        if (closeSideBarDetails != null)
        {
            try { closeSideBarDetails(); } catch (Exception e) { Debug.LogException(e, "UIFooter closeSideBarDetails"); }
        }
        foreach (var b in mapButtons.Values)
            if (!(failed && b.section == UIFooterSection.Online)) b.TurnOff();
    }

    /// <summary>Draws the section selected without switching content or storing anything.</summary>
    public void StaticTurnOn(UIFooterSection section)
    {
        StaticSectionsTurnOff();
        if (mapButtons.TryGetValue(section, out var b)) b.StaticTurnOn();
    }

    /// <summary>Draws every button unselected.</summary>
    public void StaticSectionsTurnOff()
    {
        foreach (var b in mapButtons.Values) b.StaticTurnOff();
    }

    /// <summary>Opens the product's web page (where the forced-update notice sends the player).</summary>
    public void OpenUrl() => Application.OpenURL(Settings.Current.ProductPageUrl);

    public void OpenHelpScreen() => SceneHelper.Load(Scenes.Help);

    /// <summary>Whether the host's client is connected: the scene manager's host, else the one host when it exists.</summary>
    public static bool IsConnected()
    {
        var host = BaseManager.Current?.vrelInit;
        if (!Alive(host) && VrelInit.HasInstance) host = VrelInit.Instance;
        return Alive(host) && host!.core?.IsConnected() == true;
    }
}
