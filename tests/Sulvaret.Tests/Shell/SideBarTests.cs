/*
 * Builds a signed-in side bar with two stored rooms and checks how it answers social events,
 * opening and closing, the back key and notification taps. The SideBarTestBase constructor wires
 * host, stage, manager, badge, bar and rooms, and its helpers push events into the social router
 * and read what came of them. A test in SideBarTests puts the bar in a state, sends an event or a
 * key, steps frames and then asserts. Slides and waits move only while frames are stepped. The
 * flags in Globals are static, so they are reset both before and after a test.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Tests.Profile;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>
/// The side bar on the stepped clock, signed in as "me" against the loopback server, with a friend
/// "friend" (named "Lucía Pérez") whose 1:1 room is stored. Social events are taken in by the social
/// room exactly as delivered ones are (<see cref="Router.Process(string, object, object?)"/>).
/// </summary>
public class SideBarTestBase : ProfileTestBase
{
    protected const string Own = "me", Friend = "friend", Other = "other";

    /// <summary>
    /// Its backs field counts the back steps that get past the side bar: 0 after a key press means
    /// the bar took it, 1 means it reached the scene.
    /// </summary>
    protected sealed class Manager : BaseManager
    {
        public int backs;
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => backs++;
    }

    protected readonly VrelInit Host;
    protected readonly Manager Scene;
    protected readonly UISideBar Bar;
    protected readonly DriverSocial Social;
    protected readonly ChatRoom FriendRoom, OtherRoom;
    protected readonly GameObject SceneBadge;
    /// <summary>
    /// Raised only by the incrementGameplayUnreads callback set in the constructor; it stands for
    /// the match table's own counter, apart from the rooms' unread counts.
    /// </summary>
    protected int GameplayUnreads;

    /// <summary>
    /// The order matters: the friend's name is seeded before the host signs in, and the badge, the
    /// bar and both rooms are in place before CreateSideBar works on them.
    /// </summary>
    public SideBarTestBase()
    {
        GameScenes.Register();
        ResetGlobals();
        Seed(Friend + ":profile", "name", "\"Lucía Pérez\"", 1);
        Host = SingleHost(Own);
        var stage = Canvas.Create("Stage").GameObject;
        Scene = stage.AddComponent<Manager>();
        Scene.vrelInit = Host;
        SceneBadge = UiBuild.Node("Badge", stage).GameObject;
        UiBuild.Text("Count", SceneBadge, "", 30, Color32.White);
        Scene.unreads = SceneBadge;
        Bar = SideBars.Create(stage);
        Scene.sideBar = Bar;
        Bar.incrementGameplayUnreads = () => GameplayUnreads++;
        Social = Host.Use<DriverSocial>();
        FriendRoom = Room(Friend);
        OtherRoom = Room(Other);
        Scene.CreateSideBar();
        Frames(2);
    }

    /// <summary>
    /// Returns the room as the store hands it out, not the object that was added, so tests hold
    /// what Social itself looks up by id.
    /// </summary>
    protected ChatRoom Room(string other)
    {
        var room = new ChatRoom { id = ChatRoom.RoomId(Own, other), name = other };
        room.AddMember(Own, other);
        Social.AddRoom(room);
        return Social.GetRoom(room.id)!;
    }

    /// <summary>
    /// Clears what one test could leave for the next: a pending match request would block closing,
    /// and a set ChatRoom would change what SetupSideBar opens.
    /// </summary>
    static void ResetGlobals()
    {
        Globals.SendingMatchRequest = false;
        Globals.NotibarEnabled = true;
        Globals.ChatRoom = null;
    }

    public override void Dispose()
    {
        ResetGlobals();
        // Must come after ResetGlobals, which turns the notification bar on.
        Globals.NotibarEnabled = false;
        base.Dispose();
    }

    /// <summary>
    /// The payload depends on the action: a room id for friend requests and accepts, a ChatMessage
    /// for chat and match events, a ChatRoom for roomAdd. It is turned into a node first, so
    /// handlers don't get the test's own object.
    /// </summary>
    protected void Receive(string from, DriverSocial.SocialAction action, object payload) =>
        Social.router.Process(from, action, SimpleCast.ToNode(payload));

    /// <summary>
    /// The sender is given twice, to the router and inside the message, and the two must agree to
    /// stand for a normal delivery.
    /// </summary>
    protected ChatMessage Say(string from, string? roomId, string body)
    {
        var m = new ChatMessage { roomId = roomId, from = from, body = body };
        Receive(from, DriverSocial.SocialAction.chatMessage, m);
        return m;
    }

    /// <summary>
    /// HasInstance is asked first, so the check is simply false while there is no HUD.
    /// </summary>
    protected static bool Notified => HUD.HasInstance && HUD.Instance.ShowingNotibar;

    protected static string NotibarText => HUD.Instance.NotibarMessage;

    /// <summary>
    /// Looks the room up afresh by id, so the count is the store's current one even if the caller
    /// holds an older object.
    /// </summary>
    protected int Unread(ChatRoom room) => Social.GetRoom(room.id)!.unread;

    /// <summary>
    /// Converts at 60 frames a second, rounded to whole frames: 0.25 gives 15, 0.27 gives 16 (from
    /// 16.2), 0.35 gives 21.
    /// </summary>
    protected static void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>
    /// Asks the chat panel alone, whether or not the bar is open; a message can therefore be "in
    /// the chat" while the bar hides it.
    /// </summary>
    protected bool Shows(string body) => Bar.panelChat!.Shown.Any(m => m.Message.body == body);
}

public sealed class SideBarTests : SideBarTestBase
{
    // ------------------------------------------------------------ chat routing

    public enum ChatState { Nothing, OpenOnRoom, ActiveOnRoomBarClosed, OpenOnOtherRoom, OpenOnBot, OpenOnGlobal }

    /// <summary>
    /// A message counts as seen only if its room is shown and the bar is open. With the bar closed
    /// it still enters the shown chat, but is notified and counted. Match mode never notifies, and
    /// moves the count of a shown but hidden chat to the match table: room +0, match +1. Global
    /// messages are counted nowhere, a shown bot room silences the notification only, and the
    /// player's own message is counted without one.
    /// </summary>
    public static TheoryData<string, ChatState, string, bool, bool, bool, bool, int, int> Routing() => new()
    {
        // case, what the chat shows, who sends, a global message, match mode → in the chat, notified, unread +, match unread +
        { "shown room, bar open", ChatState.OpenOnRoom, Friend, false, false, true, false, 0, 0 },
        { "shown room, bar closed", ChatState.ActiveOnRoomBarClosed, Friend, false, false, true, true, 1, 0 },
        { "another room shown", ChatState.OpenOnOtherRoom, Friend, false, false, false, true, 1, 0 },
        { "nothing shown", ChatState.Nothing, Friend, false, false, false, true, 1, 0 },
        { "own message from another device", ChatState.Nothing, Own, false, false, false, false, 1, 0 },
        { "global message, another room shown", ChatState.OpenOnOtherRoom, Friend, true, false, false, false, 0, 0 },
        { "global message, the global chat shown", ChatState.OpenOnGlobal, Friend, true, false, true, false, 0, 0 },
        { "bot room shown", ChatState.OpenOnBot, Friend, false, false, false, false, 1, 0 },
        { "match mode, shown room, bar closed", ChatState.ActiveOnRoomBarClosed, Friend, false, true, true, false, 0, 1 },
        { "match mode, shown room, bar open", ChatState.OpenOnRoom, Friend, false, true, true, false, 0, 0 },
        { "match mode, nothing shown", ChatState.Nothing, Friend, false, true, false, false, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Routing))]
    public void A_chat_message_goes_where_the_chat_and_the_bar_say(string @case, ChatState state, string from, bool global,
        bool gameplay, bool inChat, bool notified, int unread, int matchUnread)
    {
        Bar.gameplay = gameplay;
        switch (state)
        {
            case ChatState.OpenOnRoom: Bar.Open(0); Bar.OpenChatPanel(FriendRoom); break;
            // The chat panel is active here without Bar.Open, which is what sets this case apart
            // from OpenOnRoom.
            case ChatState.ActiveOnRoomBarClosed: Bar.OpenChatPanel(FriendRoom); break;
            case ChatState.OpenOnOtherRoom: Bar.Open(0); Bar.OpenChatPanel(OtherRoom); break;
            case ChatState.OpenOnBot: Bar.Open(0); Bar.OpenChatPanel(Social.GetRoom(ChatRoom.BotId)); break;
            case ChatState.OpenOnGlobal: Bar.Open(0); Bar.OpenChatPanel(new ChatRoom { id = ChatRoom.GlobalId }); break;
        }
        Frames(2);
        // Read after the panels are opened, so that anything opening does to the count stays out
        // of the difference.
        var before = Unread(FriendRoom);
        Say(from, global ? ChatRoom.GlobalId : FriendRoom.id, "hola");
        // One second of frames gives a notification time to appear, and gives a wrong one the same
        // chance to show up.
        Frames(60);
        Assert.True(inChat == Shows("hola"), @case + ": in the chat");
        Assert.True(notified == Notified, @case + ": notified");
        Assert.True(unread == Unread(FriendRoom) - before, @case + ": unread");
        Assert.True(Unread(OtherRoom) == 0, @case + ": the other room's unread");
        Assert.True(matchUnread == GameplayUnreads, @case + ": the match table's unread");
    }

    [Fact]
    public void The_notification_names_the_sender_and_quotes_a_shortened_preview_and_a_tap_opens_that_chat()
    {
        const string body = "Mañana por la tarde no puedo jugar porque tengo que ir al médico con mi abuela";
        Say(Friend, FriendRoom.id, body);
        Assert.True(Until(() => Notified));
        // The seeded name "Lucía Pérez" is cut to its first word, and the body to 51 characters,
        // ending on a whole word before the dots.
        Assert.Equal("Lucía: \"Mañana por la tarde no puedo jugar porque tengo que...\"", NotibarText);
        Assert.Equal(1, Unread(FriendRoom));
        Assert.True(SceneBadge.ActiveSelf);
        Assert.Equal("1", SceneBadge.GetComponentInChildren<Text>()!.Value);
        Assert.True(Bar.unreads!.ActiveSelf);

        HUD.Instance.OnClickNotibar();
        Frames(2);
        Assert.True(Bar.IsOpen);
        Assert.Equal(UISideBar.OpenX, Bar.bar!.AnchoredPosition.X); // at once, no slide
        Assert.Equal(FriendRoom.id, Bar.panelChat!.GetChatRoomId());
        Assert.True(Bar.panelChats!.IsActive());
        // An open chat takes the footer's place, yet the section stored below is still Chats.
        Assert.False(Bar.footer!.GameObject.ActiveSelf);
        Assert.Equal(0, Unread(FriendRoom));
        Assert.False(SceneBadge.ActiveSelf);
        Assert.Equal(nameof(UIFooterSection.Chats), Tools.GetPrefString(PrefsKeys.SideBarFooter, ""));
    }

    [Fact]
    public void A_tap_on_a_notification_of_a_room_that_is_gone_only_hides_the_bar()
    {
        Say(Friend, FriendRoom.id, "hola");
        Assert.True(Until(() => Notified));
        // The notification is already on screen when its room disappears, so the tap has to cope
        // with an id that no longer leads anywhere.
        Social.DeleteAll();
        HUD.Instance.OnClickNotibar();
        Seconds(0.5);
        Assert.False(Bar.IsOpen);
        Assert.False(Notified);
    }

    // ------------------------------------------------------------ open and close

    [Fact]
    public void Open_fades_the_dim_layer_and_slides_the_bar_in_half_a_second_and_close_undoes_it()
    {
        var group = Bar.GameObject.GetComponent<CanvasGroup>()!;
        Assert.False(Bar.IsOpen);
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        Assert.Equal(UISideBar.ClosedX, Bar.bar!.AnchoredPosition.X);

        Bar.Open();
        Assert.True(Bar.IsOpen);
        Assert.True(Bar.fading);
        // Visibility and input blocking switch at once; only the bar's position and the dim layer
        // are animated. On closing they switch back at the end of the slide, not at its start.
        Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
        Seconds(0.25);
        // Both ranges leave out their end values, so a bar that jumps straight to either end fails
        // here.
        Assert.InRange(Bar.bar.AnchoredPosition.X, 1f, UISideBar.ClosedX - 1);
        Assert.InRange(Bar.fadeLayer!.Alpha, 0.05f, 0.55f);
        Bar.Open(); // while fading: only the sound
        // 15 + 16 frames make about 0.52 s, just past the half second. Had the second Open
        // restarted the slide, it would still be fading now.
        Seconds(0.27);
        Assert.False(Bar.fading);
        Assert.Equal(UISideBar.OpenX, Bar.bar.AnchoredPosition.X);
        Assert.Equal(UISideBar.FadeAlpha, Bar.fadeLayer.Alpha, 3);

        var completed = 0;
        Bar.Close(() => completed++);
        Assert.True(Bar.fading);
        Seconds(0.25);
        // IsOpen stays true and the callback waits until the closing slide has finished.
        Assert.True(Bar.IsOpen);
        Assert.Equal(0, completed);
        Seconds(0.27);
        Assert.False(Bar.IsOpen);
        Assert.False(Bar.fading);
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        Assert.Equal(UISideBar.ClosedX, Bar.bar.AnchoredPosition.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_close_while_the_bar_is_still_opening_is_ignored()
    {
        Bar.Open();
        Seconds(0.2);
        var completed = false;
        Bar.Close(() => completed = true);
        // A full second goes well past the end of the opening, which shows that the early Close
        // and its callback are dropped and not put off.
        Seconds(1);
        Assert.True(Bar.IsOpen);
        Assert.Equal(UISideBar.OpenX, Bar.bar!.AnchoredPosition.X);
        Assert.False(completed);
    }

    [Fact]
    public void The_players_open_marks_the_shown_chat_read()
    {
        Bar.OpenChatPanel(FriendRoom);
        Say(Friend, FriendRoom.id, "uno");
        Say(Friend, FriendRoom.id, "dos");
        Frames(5);
        Assert.Equal(2, Unread(FriendRoom));
        Bar.Open();
        // No frame is stepped after Open, so the marking as read happens inside the call and
        // doesn't wait for the slide.
        Assert.Equal(0, Unread(FriendRoom));
        Assert.False(SceneBadge.ActiveSelf);
    }

    [Fact]
    public void The_global_chat_is_joined_while_the_bar_shows_it_and_left_when_the_bar_closes()
    {
        // The social room is joined from sign-on, while the global one is joined only for as long
        // as the bar shows it.
        Assert.False(Host.core!.IsJoined(ChatRoom.GlobalId));
        Assert.True(Host.core.IsJoined("social"));
        Bar.OpenChatPanel(new ChatRoom { id = ChatRoom.GlobalId });
        Bar.OpenChatPanelDetail();
        Bar.Open();
        Assert.True(Host.core.IsJoined(ChatRoom.GlobalId));
        Assert.True(Bar.panelChatDetail!.active);
        // Lets the opening slide end; a Close during it would be ignored.
        Seconds(0.6);
        Bar.panelChat!.OnClickInput(); // the keyboard space is open
        Bar.Close();
        // Leaving the room, dropping the keyboard and closing the detail all happen inside Close,
        // before the slide has moved a frame.
        Assert.False(Host.core.IsJoined(ChatRoom.GlobalId));
        Assert.False(Bar.panelChat.showingKeyboard);
        Assert.False(Bar.panelChatDetail.active);
        Bar.Open();
        Assert.True(Host.core.IsJoined(ChatRoom.GlobalId)); // the closing slide still runs: only the sound and the rejoin
    }

    [Fact]
    public void Close_is_refused_while_a_match_request_is_pending_and_so_is_escape()
    {
        Bar.Open(0);
        Globals.SendingMatchRequest = true;
        Bar.Close();
        Seconds(0.6);
        Assert.True(Bar.IsOpen);
        Assert.True(Notified);
        Assert.Equal(Tools.GetString("ongoing_match_request"), NotibarText);

        // The first notice is taken away so that the next one can only come from the Escape key.
        HUD.Instance.HideNotibar(0);
        Frames(2);
        Input.PressKey(Key.Escape);
        Seconds(0.6);
        Assert.True(Bar.IsOpen);
        Assert.Equal(0, Scene.backs);
        Assert.True(Notified);

        Globals.SendingMatchRequest = false;
        Input.PressKey(Key.Escape);
        // The slide has to be over before the next key press, which then finds the bar closed and
        // goes on to the scene, so backs becomes 1.
        Seconds(0.6);
        Assert.False(Bar.IsOpen);
        Assert.Equal(0, Scene.backs);
        Input.PressKey(Key.Escape);
        Frames(3);
        Assert.Equal(1, Scene.backs);
    }

    // ------------------------------------------------------------ the back step

    public static TheoryData<string, string> BackSteps() => new()
    {
        // what is open → what one Escape leaves
        { "user profile", "user profile closed, bar open" },
        { "user profile from ranking", "bar closing, user profile closed after 0.5 s" },
        { "chat detail", "chat detail closed, bar open" },
        { "chat", "chat closed, footer shown, bar open" },
        { "avatars", "own profile refreshed, bar open" },
        { "blocked", "blocked closed, bar open" },
        { "nothing", "bar closed" },
    };

    [Theory]
    [MemberData(nameof(BackSteps))]
    public void Escape_with_the_bar_open_takes_one_step_back(string open, string outcome)
    {
        Bar.Open(0);
        switch (open)
        {
            case "user profile": Bar.OpenChatsPanel(); Bar.OpenUserProfilePanel(null); break;
            case "user profile from ranking": Bar.OpenUserProfilePanel(null, null, true); break;
            case "chat detail": Bar.OpenChatPanel(FriendRoom); Bar.OpenChatPanelDetail(); break;
            case "chat": Bar.OpenChatsPanel(); Bar.OpenChatPanel(FriendRoom); break;
            case "avatars": Bar.OpenProfilePanel(); Bar.OpenAvatarPanel(); Seconds(0.5); break;
            case "blocked": Bar.panelFriendsBlocked!.Open(); break;
        }
        Frames(2);
        Input.PressKey(Key.Escape);
        // 21 frames are fewer than the half second of a slide, so a bar that has begun to close is
        // still fading. That is why the "bar closed" branch below also accepts fading.
        Seconds(0.35);
        string got;
        if (open == "user profile from ranking")
        {
            // From the ranking, the profile must still be there at 0.35 s and gone at 0.65 s,
            // either side of the 0.5 s delay. The last check overrides the result when it went too
            // early or stayed.
            var wasOpen = Bar.IsUserProfileOpened();
            Seconds(0.3);
            got = Bar.fading || !Bar.IsOpen ? "bar closing, user profile closed after 0.5 s" : "?";
            if (!wasOpen || Bar.IsUserProfileOpened()) got = "user profile closed too early or never";
        }
        else if (!Bar.IsOpen || Bar.fading) got = "bar closed";
        else got = open switch
        {
            "user profile" when !Bar.IsUserProfileOpened() => "user profile closed, bar open",
            "chat detail" when !Bar.IsChatPanelDetailOpened() && Bar.IsChatPanelOpened() => "chat detail closed, bar open",
            "chat" when !Bar.IsChatPanelOpened() && Bar.footer!.GameObject.ActiveSelf => "chat closed, footer shown, bar open",
            "avatars" when !Bar.panelAvatars!.IsActive() && Bar.panelProfile!.IsActive() && Bar.panelProfile.updated => "own profile refreshed, bar open",
            "blocked" when !Bar.IsPanelFriendsBlockedOpen() => "blocked closed, bar open",
            _ => "unexpected",
        };
        Assert.Equal(outcome, got);
        // Whatever the step was, the bar used up the key and the scene saw none of it.
        Assert.Equal(0, Scene.backs);
    }

    // ------------------------------------------------------------ the row refresh

    [Fact]
    public void The_row_refresh_waits_for_the_chat_list_at_most_twenty_one_steps_of_a_tenth()
    {
        Bar.panelChats!.Open();
        Assert.True(Until(() => !Bar.panelChats.creatingRoom));
        Frames(30);
        var preview = Bar.GameObject.Find("Bar/Panels/PanelChats/Rows/Chat_" + FriendRoom.id + "/Preview")!.GetComponent<Text>()!;

        // Set by hand and left on, so the refresh can end its wait only by running out of steps.
        Bar.panelChats.creatingRoom = true; // a row that never finishes loading
        var start = Time.GameTime;
        Say(Friend, FriendRoom.id, "primero");
        Assert.True(Until(() => preview.Value == "primero", 400));
        // 21 steps of 0.1 s make 2.1 s; the range leaves a little room for whole frames on either
        // side.
        Assert.InRange(Time.GameTime - start, 2.05, 2.2);

        Bar.panelChats.creatingRoom = false;
        Say(Friend, FriendRoom.id, "segundo");
        // With the list ready the refresh doesn't wait, so three frames are enough.
        Frames(3);
        Assert.Equal("segundo", preview.Value);
    }

    [Fact]
    public void A_row_shows_twenty_five_characters_of_the_last_message_and_moves_first()
    {
        Bar.panelChats!.Open();
        Assert.True(Until(() => !Bar.panelChats.creatingRoom));
        Say(Other, OtherRoom.id, "Una partida rápida antes de cenar, ¿vale?");
        Frames(3);
        var rows = Bar.panelChats.rowsColumn!.Children;
        Assert.Equal("Chat_" + OtherRoom.id, rows[0].Name);
        // The kept text has 27 characters, not 25: the cut moves on to the end of the word "de"
        // before the dots are added.
        Assert.Equal("Una partida rápida antes de...", rows[0].Find("Preview")!.GetComponent<Text>()!.Value);
        Assert.Equal("1", rows[0].Find("Unread")!.GetComponent<Text>()!.Value);
    }

    // ------------------------------------------------------------ friend and match events

    [Fact]
    public void A_friend_request_shows_in_the_open_chat_or_counts_as_unread()
    {
        Receive(Friend, DriverSocial.SocialAction.friendRequest, FriendRoom.id!);
        Frames(3);
        Assert.Equal(1, Unread(FriendRoom));
        Assert.Equal(Tools.GetString("friend_request"), Social.GetRoom(FriendRoom.id)!.lastMessage!.body);
        // The count reads 1 in both halves of the test, so friendRequestFrom is what tells them
        // apart: null while the chat is not shown, the sender once it is.
        Assert.Null(Bar.panelChat!.friendRequestFrom);

        Bar.Open(0);
        Bar.OpenChatPanel(FriendRoom);
        Receive(Friend, DriverSocial.SocialAction.friendRequest, FriendRoom.id!);
        Frames(3);
        Assert.Equal(Friend, Bar.panelChat.friendRequestFrom);
        Assert.Equal(1, Unread(FriendRoom));
    }

    [Fact]
    public void An_accepted_friend_request_clears_the_sent_mark_and_reloads_the_friends()
    {
        Bar.Open(0);
        Bar.OpenChatPanel(FriendRoom);
        // Taken just before the event, so exactly one reload is put down to the accept.
        var loads = Bar.panelFriends!.loads;
        Receive(Friend, DriverSocial.SocialAction.friendAccept, FriendRoom.id!);
        Frames(3);
        Assert.False(Bar.panelChat!.friendRequestSent);
        Assert.Equal(loads + 1, Bar.panelFriends.loads);
        Assert.True(Social.IsFriend(Friend));
        Assert.Equal(Tools.GetString("friend_accept"), Social.GetRoom(FriendRoom.id)!.lastMessage!.body);
    }

    [Theory]
    [InlineData(MatchRequest.Status.Rejected, "match_request_rejected")]
    [InlineData(MatchRequest.Status.Canceled, "match_request_canceled")]
    public void A_rejected_match_request_ends_the_wait_and_says_why_in_the_open_chat(MatchRequest.Status status, string key)
    {
        Bar.Open(0);
        Bar.OpenChatPanel(FriendRoom);
        Globals.SendingMatchRequest = true;
        var m = new ChatMessage { roomId = FriendRoom.id, from = Friend, matchRequest = new MatchRequest { roomId = FriendRoom.id, status = status } };
        // Both statuses arrive as the same matchReject action; the status inside the request alone
        // picks the text.
        Receive(Friend, DriverSocial.SocialAction.matchReject, m);
        Frames(2);
        Assert.False(Globals.SendingMatchRequest);
        Assert.Equal(Tools.GetString(key), Bar.panelChat!.matchRequestContent);
    }

    [Fact]
    public void An_accepted_match_request_loads_the_match_with_its_table()
    {
        var loaded = "";
        // The registered loaders only note the scene's name, so no match is really built. Both
        // layouts are registered because either may be chosen.
        SceneManager.Register(Scenes.Gameplay, () => loaded = Scenes.Gameplay);
        SceneManager.Register(Scenes.GameplayLand, () => loaded = Scenes.GameplayLand);
        Globals.SendingMatchRequest = true;
        var table = new Table { id = Table.Id(Own, Friend) };
        var m = new ChatMessage { roomId = FriendRoom.id, from = Friend, matchRequest = new MatchRequest { table = table, status = MatchRequest.Status.Accepted } };
        Receive(Friend, DriverSocial.SocialAction.matchAccept, m);
        Assert.True(Until(() => loaded.Length > 0));
        Assert.False(Globals.SendingMatchRequest);
        // The match scene finds its table, match type and return scene in the shared data, so all
        // three have to be stored when the load starts.
        Assert.Equal(table.id, Assert.IsType<Table>(DataManager.GetSharedData(SceneParameter.Table)).id);
        Assert.Equal(Sulvaret.Engine.MatchType.OnlineSolo, DataManager.GetSharedData(SceneParameter.MatchType));
        Assert.Equal(Scenes.Menu, DataManager.GetSharedData(SceneParameter.ContinueScene));
    }

    [Fact]
    public void In_match_mode_a_room_added_by_the_opponent_is_temporary_unless_he_is_a_friend()
    {
        Bar.gameplay = true;
        Bar.gameplayOpponent = Other;
        // The sender is the current opponent and the bar is in match mode, which makes the room
        // temporary and keeps it out of the chat list.
        var room = new ChatRoom { id = ChatRoom.RoomId(Own, "third"), members = [Own, "third"] };
        Receive(Other, DriverSocial.SocialAction.roomAdd, room);
        Frames(2);
        Assert.True(Social.GetRoom(room.id)!.temp);
        Assert.Null(Bar.GameObject.Find("Bar/Panels/PanelChats/Rows/Chat_" + room.id));

        Bar.gameplay = false;
        // Sent without a name and outside match mode: the room is kept, takes the other member's
        // id as its name and gets a row.
        var later = new ChatRoom { id = ChatRoom.RoomId(Own, "fourth"), members = [Own, "fourth"] };
        Receive("fourth", DriverSocial.SocialAction.roomAdd, later);
        Frames(2);
        Assert.False(Social.GetRoom(later.id)!.temp);
        Assert.Equal("fourth", Social.GetRoom(later.id)!.name);
        Assert.NotNull(Bar.GameObject.Find("Bar/Panels/PanelChats/Rows/Chat_" + later.id));
    }

    [Fact]
    public void Events_after_the_side_bar_is_gone_are_ignored()
    {
        // Social outlives the bar and its router still takes events in, so handlers tied to the
        // bar must notice that it is gone.
        Bar.GameObject.DestroyImmediate();
        Say(Friend, FriendRoom.id, "hola");
        Receive(Friend, DriverSocial.SocialAction.friendRequest, FriendRoom.id!);
        Frames(30);
        Assert.False(Notified);
        // The unread count is raised on the bar's side, so without a bar it stays at 0.
        Assert.Equal(0, Unread(FriendRoom));
        // Catches a handler that failed and was only logged, which the checks above would miss.
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
