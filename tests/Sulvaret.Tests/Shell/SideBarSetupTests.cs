/*
 * Checks what the scene manager does with the side bar when a scene is set up, when a friend
 * request is sent and when a chat is opened from outside. Tests call Scene and read the result
 * from Bar, Social, the stored preferences and the shared data, which SideBarTestBase has wired
 * together. State folds the panels, the bar and the footer into one string, so a table row can
 * give a whole outcome as a single value. SetupSideBar takes its input from shared data, the
 * stored footer section and Globals.ChatRoom, so these must be written before the call.
 */
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>The scene manager's side-bar operations: create, set-up, the friend request and the chat opening.</summary>
public sealed class SideBarSetupTests : SideBarTestBase
{
    /// <summary>Which panels show, "open"/"closed", the footer's drawn section or "hidden".</summary>
    string State()
    {
        // The array order is the order of names in the result: with both panels active the text is
        // "chats+chat", never the reverse.
        var panels = new (string Name, UISidePanel? Panel)[]
        {
            ("chats", Bar.panelChats), ("chat", Bar.panelChat), ("friends", Bar.panelFriends), ("stats", Bar.panelStats),
            ("profile", Bar.panelProfile),
        };
        var shown = string.Join("+", panels.Where(p => p.Panel!.IsActive()).Select(p => p.Name));
        // An inactive footer object wins over lit buttons. Two panels in a closed bar without a
        // footer read "chats+chat closed hidden".
        var footer = !Bar.footer!.GameObject.ActiveSelf ? "hidden"
            : string.Join("+", Bar.footer.mapButtons.Values.Where(b => b.IsOn).Select(b => b.section));
        return shown + " " + (Bar.IsOpen ? "open" : "closed") + " " + footer;
    }

    /// <summary>
    /// The rows fix the precedence: the chat parameter beats the profile one, either beats the
    /// stored section, and a section the side bar can't show falls back to the profile. A room
    /// matters only together with a stored "Chats". The first two states end in a blank because the
    /// test cuts off the footer word.
    /// </summary>
    public static TheoryData<string, bool, bool, string?, bool, string> Setups() => new()
    {
        // case, SidePanelChat, SidePanelProfile, stored section, Globals.ChatRoom set → state
        { "both parameters", true, true, "Stats", false, "chats open " },
        { "profile parameter", false, true, "Stats", true, "profile open " },
        { "nothing stored", false, false, null, false, "profile closed Profile" },
        { "stored chats, no room", false, false, "Chats", false, "chats closed Chats" },
        { "stored chats and a room", false, false, "Chats", true, "chats+chat closed hidden" },
        { "stored friends", false, false, "Friends", false, "friends closed Friends" },
        { "stored stats", false, false, "Stats", false, "stats closed Stats" },
        { "a main-footer section stored", false, false, "Home", false, "profile closed Profile" },
        { "garbage stored", false, false, "§§", false, "profile closed Profile" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void SetupSideBar_chooses_the_panel(string @case, bool chat, bool profile, string? stored, bool room, string expected)
    {
        // Each input is written only when its row asks for it, so "not set" means an absent key
        // and not a stored false.
        if (chat) DataManager.PutSharedData(SceneParameter.SidePanelChat, true);
        if (profile) DataManager.PutSharedData(SceneParameter.SidePanelProfile, true);
        if (stored != null) Tools.SetPrefString(PrefsKeys.SideBarFooter, stored);
        if (room) Globals.ChatRoom = FriendRoom.id;
        // Compared as a difference, because the base constructor has already run CreateSideBar and
        // the counter need not be at zero.
        var friendsLoads = Bar.panelFriends!.loads;

        Scene.SetupSideBar();
        Frames(2);

        var state = State();
        // with the bar opened by a parameter the footer keeps what it drew before; only the panels and the bar count
        if (chat || profile) state = state[..(state.LastIndexOf(' ') + 1)];
        // Assert.True is used for its message, which names the failing row and the state it got.
        Assert.True(expected == state, @case + ": " + state);
        // Set-up uses up both parameters, even the profile one that lost to the chat one, so they
        // can't act again on the next scene.
        Assert.False(DataManager.HasSharedData(SceneParameter.SidePanelChat));
        Assert.False(DataManager.HasSharedData(SceneParameter.SidePanelProfile));
        if (stored == "Friends") Assert.Equal(friendsLoads + 1, Bar.panelFriends.loads);
        if (room && !chat && !profile && stored == "Chats") Assert.Equal(FriendRoom.id, Bar.panelChat!.GetChatRoomId());
        // drawing the section stores nothing
        Assert.Equal(stored ?? "", Tools.GetPrefString(PrefsKeys.SideBarFooter, ""));
    }

    [Fact]
    public void CreateSideBar_shows_the_unread_total_closes_every_panel_and_hides_the_options_rows()
    {
        // The badge shows the sum over the rooms: 2 + 3 gives the "5" expected below.
        FriendRoom.unread = 2;
        Social.SetRoom(FriendRoom);
        OtherRoom.unread = 3;
        Social.SetRoom(OtherRoom);
        // Panels and option rows are switched on first, otherwise finding them closed afterwards
        // would prove nothing.
        Bar.OpenChatsPanel();
        Bar.OpenChatPanel(FriendRoom);
        Bar.friendOptions!.SetActive(true);
        Bar.panelChat!.chatOptions!.SetActive(true);

        Scene.CreateSideBar();

        Assert.Equal("5", SceneBadge.GetComponentInChildren<Text>()!.Value);
        Assert.True(SceneBadge.ActiveSelf);
        Assert.Equal("5", Bar.unreads!.GetComponentInChildren<Text>()!.Value);
        Assert.False(Bar.panelChats!.IsActive() || Bar.panelChat.IsActive());
        Assert.False(Bar.friendOptions.ActiveSelf || Bar.panelChat.chatOptions.ActiveSelf);
        Assert.Same(Social, Bar.social);
        Assert.Same(Social, Host.Use<DriverSocial>());

        Scene.UpdateGeneralUnreads(0);
        Assert.False(SceneBadge.ActiveSelf);
        // Without a badge object the call must simply return; the test passes if nothing is
        // thrown.
        Scene.unreads = null;
        Scene.UpdateGeneralUnreads(4); // a scene without a badge
    }

    [Fact]
    public void SendFriendRequest_sends_once_signed_on_and_opens_the_bar_on_the_chats()
    {
        Scene.SendFriendRequest("newcomer");
        Frames(2);
        Assert.True(Bar.IsOpen);
        Assert.True(Bar.panelChats!.IsActive());
        Assert.True(Bar.footer!.GameObject.ActiveSelf);
        Assert.True(Bar.footer.mapButtons[UIFooterSection.Chats].IsOn);
        Assert.Equal(nameof(UIFooterSection.Chats), Tools.GetPrefString(PrefsKeys.SideBarFooter, ""));
        Assert.NotNull(Social.GetRoom(ChatRoom.RoomId(Own, "newcomer")));
        Assert.Contains(Server.SentOn("core/room/social"), f => f.Frame.ToString()!.Contains("friendRequest"));
    }

    [Fact]
    public void SendFriendRequest_work_that_runs_after_the_scene_was_left_does_nothing()
    {
        // The order is the test: the request is queued while signed off, the scene is destroyed,
        // and only then does the sign-on release the queued work. A missing room shows that this
        // work noticed the dead scene.
        Host.Reset(Own); // sign-on still to come
        Scene.SendFriendRequest("newcomer");
        Scene.GameObject.DestroyImmediate();
        var signed = false;
        Host.Sign(() => signed = true);
        Assert.True(Until(() => signed));
        Frames(2);
        Assert.Null(Social.GetRoom(ChatRoom.RoomId(Own, "newcomer")));
    }

    [Theory]
    [InlineData(true, "chats+chat open hidden")]
    [InlineData(false, "chats open Chats")]
    public void OpenChatPanel_opens_the_bar_at_once_on_the_chats_and_a_known_rooms_chat(bool known, string expected)
    {
        // "me:nobody" matches no stored room, so only the chat list opens and the footer stays
        // visible.
        Scene.OpenChatPanel(known ? FriendRoom.id! : "me:nobody");
        // A single frame is far too short for a slide, so a bar found at OpenX was placed there
        // directly.
        Frames(1);
        Assert.Equal(expected, State());
        Assert.Equal(UISideBar.OpenX, Bar.bar!.AnchoredPosition.X);
    }
}
