using System.Globalization;
using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// The scene manager's side of the side bar: binding it to the social module, choosing its panel at
/// start-up, its step of the back chain, the unread badge, and the friend request and chat opening
/// that links and pushes ask for.
/// </summary>
public abstract partial class BaseManager
{
    /// <summary>The scene's side bar.</summary>
    public UISideBar? sideBar;

    /// <summary>The main menu says here while its first-run sequence runs (a friend request then leaves the side bar closed).</summary>
    protected virtual bool FirstRunActive => false;

    /// <summary>
    /// Binds the side bar to the host's social module (made and registered on first use), shows the
    /// unread total on both badges, closes every panel and hides the options rows.
    /// </summary>
    public void CreateSideBar()
    {
        if (!Alive(sideBar)) return;
        var host = Alive(vrelInit) ? vrelInit! : sideBar!.vrel;
        var social = host.Use<DriverSocial>();
        sideBar!.Bind(social);
        var total = social.GetAllUnreads();
        UpdateGeneralUnreads(total);
        sideBar.UpdateFooterUnreads(total);
        sideBar.CloseAll();
        sideBar.HideOptions();
    }

    /// <summary>
    /// Chooses the side bar's panel: the single-use scene parameters "SidePanelChat" and
    /// "SidePanelProfile" (both consumed) open the chats or the own profile with the bar open at once;
    /// otherwise the stored section ("SideBarFooter", default Profile) opens its panel, the footer draws
    /// it selected, and the bar stays closed.
    /// </summary>
    public void SetupSideBar()
    {
        var chat = DataManager.GetSharedData(SceneParameter.SidePanelChat);
        var profile = DataManager.GetSharedData(SceneParameter.SidePanelProfile);
        if (!Alive(sideBar)) return;
        var bar = sideBar!;
        if (chat != null)
        {
            bar.OpenChatsPanel();
            bar.Open(0);
            return;
        }
        if (profile != null)
        {
            bar.OpenProfilePanel();
            bar.Open(0);
            return;
        }
        var stored = Tools.GetPrefString(PrefsKeys.SideBarFooter, nameof(UIFooterSection.Profile));
        if (!Enum.TryParse<UIFooterSection>(stored, false, out var section) || (int)section < (int)UIFooterSection.Chats
            || !Enum.IsDefined(section))
        {
            Debug.LogWarning("Side bar: stored section \"" + stored + "\" is not one of the side bar's; the profile opens");
            section = UIFooterSection.Profile;
        }
        switch (section)
        {
            case UIFooterSection.Chats:
                bar.OpenChatsPanel();
                if (!string.IsNullOrEmpty(Globals.ChatRoom) && bar.social?.GetRoom(Globals.ChatRoom) is { } room)
                    bar.OpenChatPanel(room);
                break;
            case UIFooterSection.Friends: bar.OpenFriendsPanel(); break;
            case UIFooterSection.Stats: bar.OpenStatsPanel(); break;
            default: bar.OpenProfilePanel(); break;
        }
        bar.footer?.StaticTurnOn(section);
    }

    /// <summary>
    /// Escape's second step: nothing while the side bar is closed; otherwise, first match wins, another
    /// player's profile goes back (or closes the rankings' way), the chat details close, the chat goes
    /// back, the avatars close, the blocked players close, or the bar closes (refused during a match request).
    /// </summary>
    protected virtual bool CheckSideBarBack()
    {
        if (!Alive(sideBar) || !sideBar!.IsOpen) return false;
        var bar = sideBar;
        if (bar.IsUserProfileOpened() && bar.panelUserProfile is { } user)
        {
            if (user.fromRanking) user.CloseFromRanking();
            else user.Back();
        }
        else if (bar.IsChatPanelDetailOpened()) bar.CloseChatPanelDetail();
        else if (bar.IsChatPanelOpened()) bar.panelChat!.ClickBack();
        else if (bar.IsAvatarPanelOpened()) bar.CloseAvatarPanel();
        else if (bar.IsPanelFriendsBlockedOpen()) bar.CloseFriendsBlockedPanel();
        else bar.Close();
        return true;
    }

    /// <summary>The scene's unread badge: hidden at 0, else the count; a scene without one ignores it.</summary>
    public void UpdateGeneralUnreads(int count) => ShowBadge(unreads, count);

    internal static void ShowBadge(GameObject? badge, int count)
    {
        if (badge == null || badge.IsDestroyed) return;
        badge.SetActive(count != 0);
        if (count != 0 && badge.GetComponentInChildren<Text>() is { } text) text.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A friend request to <paramref name="id"/> once the host is signed on; then, unless the main menu's
    /// first run is on, the side bar opens at once on the chats.
    /// </summary>
    public void SendFriendRequest(string id)
    {
        var host = Alive(vrelInit) ? vrelInit! : Sulvaret.Backend.VrelInit.Instance;
        host.OnSignOnServer(() =>
        {
            if (!Alive(this) || !Alive(sideBar)) return;
            host.Use<DriverSocial>().SendFriendRequest(id);
            if (SceneHelper.IsActiveScene(Scenes.Menu) && FirstRunActive) return;
            sideBar!.Open(0);
            sideBar.footer?.ChangeSection(UIFooterSection.Chats);
            sideBar.ShowFooter(true);
            sideBar.OpenChatsPanel();
        });
    }

    /// <summary>Opens the side bar at once on the chats and, when the room is known, on its chat.</summary>
    public void OpenChatPanel(string roomKey)
    {
        if (!Alive(sideBar)) return;
        var bar = sideBar!;
        bar.Open(0);
        bar.OpenChatsPanel();
        bar.footer?.ChangeSection(UIFooterSection.Chats);
        if (bar.social?.GetRoom(roomKey) is { } room) bar.OpenChatPanel(room);
    }
}
