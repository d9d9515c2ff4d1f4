using System.Collections;
using System.Globalization;
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// The bar that slides in from the right edge over a screen, above a dim layer, and hosts the social
/// panels. It is also where the social module's events become what the player sees outside a chat:
/// the notification bar for a new message, the unread counters, the start of a match a friend
/// accepted. In match mode (<see cref="gameplay"/>) it carries only the match chat.
/// </summary>
public sealed class UISideBar : UIBaseBar
{
    /// <summary>The bar's anchored x when open and when closed.</summary>
    public const float OpenX = 0, ClosedX = 1022;
    /// <summary>The dim layer's alpha while the bar is open.</summary>
    public const float FadeAlpha = 0.6f;
    /// <summary>How long the player's open and close take, in seconds.</summary>
    public const float SlideTime = 0.5f;
    /// <summary>How long a chat notification stays on the notification bar, in seconds.</summary>
    public const int NotificationSeconds = 3;
    /// <summary>How many characters of a message the notification shows.</summary>
    public const int NotificationPreview = 50;
    /// <summary>The row refresh waits at most this many steps of <see cref="RowWaitStep"/> s for the chat list.</summary>
    public const int RowWaitSteps = 21;
    public const float RowWaitStep = 0.1f;

    public DriverSocial? social;
    /// <summary>The dim layer behind the bar; active while the bar is open.</summary>
    public Image? fadeLayer;
    /// <summary>The sliding bar.</summary>
    public RectTransform? bar;
    public UIFooter? footer;
    public UIPanelChat? panelChat;
    public UIPanelChatDetail? panelChatDetail;
    public UIPanelChats? panelChats;
    public UIPanelFriends? panelFriends;
    public UIPanelFriendsBlocked? panelFriendsBlocked;
    public UIPanelProfile? panelProfile;
    public UIPanelAvatars? panelAvatars;
    public UIPanelStats? panelStats;
    public UIPanelUserProfile? panelUserProfile;
    /// <summary>Match mode: set by the match table.</summary>
    public bool gameplay;
    /// <summary>In match mode, the online opponent's hid (set by the match table).</summary>
    public string? gameplayOpponent;
    /// <summary>In match mode, the match table's own unread counter grows through this.</summary>
    public Action? incrementGameplayUnreads;
    /// <summary>The friend options row.</summary>
    public GameObject? friendOptions;
    /// <summary>The unread badge on the side bar's footer (an object with a text child).</summary>
    public GameObject? unreads;
    /// <summary>A fade of the dim layer is running.</summary>
    public bool fading;

    CanvasGroup? group;
    bool bound;

    /// <summary>The dim layer is active.</summary>
    public bool IsOpen => fadeLayer != null && fadeLayer.GameObject.ActiveSelf;

    protected internal override void Awake()
    {
        group = GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Hidden();
    }

    protected internal override void Start()
    {
        if (!Alive(this)) return;
        if (!IsOpen) Hidden();
        Bind(social ?? vrel.Use<DriverSocial>());
        if (vrel.core != null) social!.router.Inbox(static _ => { });
    }

    internal void Hidden()
    {
        SetGroup(false);
        fadeLayer?.GameObject.SetActive(false);
        if (bar != null) bar.AnchoredPosition = new(ClosedX, bar.AnchoredPosition.Y);
    }

    void SetGroup(bool on)
    {
        if (group == null) return;
        group.Alpha = on ? 1 : 0;
        group.BlocksRaycasts = on;
        group.Interactable = on;
    }

    /// <summary>
    /// Makes <paramref name="module"/> the bar's social module and the bar the single handler of its
    /// room, friend, match-request and chat events (the last side bar bound wins).
    /// </summary>
    public void Bind(DriverSocial module)
    {
        if (bound && social == module) return;
        social = module;
        bound = true;
        module.onAddChatRoom = OnAddChatRoom;
        module.onFilterFriendRequest = OnFriendRequest;
        module.onFilterFriendAccept = OnFriendAccept;
        module.onFilterMatchAccept = OnMatchAccept;
        module.onFilterMatchReject = OnMatchReject;
        module.onFilterChatMessage = OnChatMessage;
    }

    DriverSocial Social => social ??= vrel.Use<DriverSocial>();

    static void Play(SoundFx fx) => SoundsManager.Instance.PlaySound(fx);

    // ------------------------------------------------------------ open and close

    /// <summary>Shows the bar: the dim layer fades to <see cref="FadeAlpha"/> and the bar slides to x = 0 over <paramref name="duration"/> s.</summary>
    public void Open(float duration)
    {
        SetGroup(true);
        if (!Alive(this) || fadeLayer == null || bar == null) return;
        fadeLayer.GameObject.SetActive(true);
        if (fading) return;
        fading = true;
        Tween.Kill(fadeLayer);
        Tween.Kill(bar);
        if (duration <= 0)
        {
            fadeLayer.Alpha = FadeAlpha;
            bar.AnchoredPosition = new(OpenX, bar.AnchoredPosition.Y);
            fading = false;
            return;
        }
        fadeLayer.TweenAlpha(FadeAlpha, duration).OnComplete(() => fading = false);
        bar.TweenAnchorPos(new(OpenX, bar.AnchoredPosition.Y), duration);
    }

    /// <summary>The player opens the bar: sound, the shown chat marked read, the global chat rejoined, a 0.5 s slide.</summary>
    public void Open()
    {
        Play(SoundFx.Whoosh);
        if (panelChat != null && panelChat.IsActive() && panelChat.room is { } room)
        {
            room.unread = 0;
            Social.SetRoom(room);
            UpdateGeneralUnreads();
            RefreshRow(room);
        }
        if (panelChat != null && panelChat.IsOpenAndGlobal())
        {
            if (panelChatDetail != null && panelChatDetail.IsActive()) panelChatDetail.active = true;
            Social.GlobalJoin();
        }
        Open(SlideTime);
    }

    public void OpenCompleteChatsPanel() => Open();

    public void Close() => Close(null);

    /// <summary>
    /// The player closes the bar (refused with "ongoing_match_request" while a match request is
    /// pending): the global chat is left, the keyboard closed, then a 0.5 s fade and slide out;
    /// <paramref name="onComplete"/> runs at the end.
    /// </summary>
    public void Close(Action? onComplete)
    {
        if (!Alive(this)) return;
        if (Globals.SendingMatchRequest)
        {
            HUD.Instance.ShowNotibar(Tools.GetString("ongoing_match_request"), NotificationSeconds);
            return;
        }
        if (panelChat != null)
        {
            if (panelChat.IsOpenAndGlobal()) Social.GlobalLeave();
            if (panelChat.showingKeyboard) panelChat.OnClickInput();
        }
        if (panelChatDetail != null) panelChatDetail.active = false;
        Play(SoundFx.Whoosh);
        if (fading || fadeLayer == null || bar == null) return;
        fading = true;
        Tween.Kill(fadeLayer);
        Tween.Kill(bar);
        var layer = fadeLayer;
        layer.TweenAlpha(0, SlideTime).OnComplete(() =>
        {
            layer.GameObject.SetActive(false);
            fading = false;
        });
        bar.TweenAnchorPos(new(ClosedX, bar.AnchoredPosition.Y), SlideTime).OnComplete(() =>
        {
            SetGroup(false);
            if (onComplete == null) return;
            try { onComplete(); } catch (Exception e) { Debug.LogException(e, "UISideBar.Close completion"); }
        });
    }

    // ------------------------------------------------------------ panels

    /// <summary>Shows or hides the bar's footer.</summary>
    public void ShowFooter(bool show) => footer?.GameObject.SetActive(show);

    /// <summary>Closes every panel: chat, chat detail, statistics, own profile, friends, blocked users, chat list, avatars, other user's profile.</summary>
    public void CloseAll()
    {
        panelChat?.Close();
        panelChatDetail?.Close();
        panelStats?.Close();
        panelProfile?.Close();
        panelFriends?.Close();
        panelFriendsBlocked?.Close();
        panelChats?.Close();
        panelAvatars?.Close();
        panelUserProfile?.Close();
    }

    /// <summary>Hides the friend options row and the chat's options row (the side bar's creation).</summary>
    public void HideOptions()
    {
        friendOptions?.SetActive(false);
        panelChat?.chatOptions?.SetActive(false);
    }

    public void OpenChatsPanel() { CloseAll(); panelChats?.Open(); }

    public void OpenChatsPanel(User? user, string? roomKey) { ShowFooter(false); OpenChatsPanel(); }

    public void CloseChatsPanel() { CloseAll(); panelChats?.Close(); }

    public void OpenChatPanel(ChatRoom? room)
    {
        if (room == null) return;
        ShowFooter(false);
        panelChat?.Open(room);
    }

    public void CloseChatPanel() { ShowFooter(true); panelChat?.Close(); }

    public void OpenChatPanelDetail() => panelChatDetail?.Open();

    public void CloseChatPanelDetail() => panelChatDetail?.Close();

    public void OpenFriendsPanel() { CloseAll(); panelFriends?.Open(); }

    public void CloseFriendsPanel() => panelFriends?.Close();

    public void CloseFriendsBlockedPanel() => panelFriendsBlocked?.Close();

    public void OpenProfilePanel() { CloseAll(); panelProfile?.Open(false); }

    public void OpenAvatarPanel() => vrel.GetUser(_ => { if (Alive(this)) panelAvatars?.Open(); });

    public void CloseAvatarPanel()
    {
        Play(SoundFx.Whoosh);
        CloseAll();
        panelProfile?.Open(true);
    }

    public void OpenStatsPanel() { CloseAll(); panelStats?.Open(); }

    public void OpenUserProfilePanel(User? user) => panelUserProfile?.Open(user, false);

    public void OpenUserProfilePanel(User? user, Texture2D? texture, bool ranking) => panelUserProfile?.Open(user, texture, ranking);

    public void OpenUserProfilePanelFromGlobal(User? user) => panelUserProfile?.OpenFromGlobal(user);

    public void OpenUserProfilePanelFromGlobalDirect(User? user)
    {
        if (panelUserProfile != null) panelUserProfile.fromGlobal = false;
        OpenUserProfilePanelFromGlobal(user);
    }

    public void OpenUserProfilePanelFromGlobalInfo(User? user)
    {
        if (panelUserProfile != null) panelUserProfile.fromGlobal = true;
        OpenUserProfilePanelFromGlobal(user);
    }

    public void OpenUserProfilePanelFromFriend(User? user, bool directSearch) => panelUserProfile?.OpenFromFriend(user, directSearch);

    public void CloseUserProfilePanel() => panelUserProfile?.Close();

    public void UpdateProfileLevelBars() => panelProfile?.UpdateRank();

    public UIPanelChat? GetPanelChat() => panelChat;

    public bool IsChatPanelOpened() => panelChat?.IsActive() == true;

    public bool IsChatPanelDetailOpened() => panelChatDetail?.IsActive() == true;

    public bool IsUserProfileOpened() => panelUserProfile?.IsActive() == true;

    public bool IsChatOpen() => panelChat != null && panelChat.IsActive() && panelChat.Enabled;

    public bool IsPanelFriendsBlockedOpen() => panelFriendsBlocked != null && panelFriendsBlocked.IsActive() && panelFriendsBlocked.Enabled;

    public bool IsAvatarPanelOpened() => panelAvatars?.IsOpen() == true;

    /// <summary>What the side bar's footer does before it switches section: the details close, an open chat goes back.</summary>
    internal void CloseDetails()
    {
        panelUserProfile?.Close();
        panelFriendsBlocked?.Close();
        panelChatDetail?.Close();
        if (panelChat != null && panelChat.IsActive()) panelChat.ClickBack();
    }

    // ------------------------------------------------------------ counters

    /// <summary>The total of unread messages to the footer badge and to the scene's badge.</summary>
    public void UpdateGeneralUnreads()
    {
        var total = Social.GetAllUnreads();
        UpdateFooterUnreads(total);
        BaseManager.Current?.UpdateGeneralUnreads(total);
    }

    /// <summary>The footer badge: hidden at 0, else the count.</summary>
    public void UpdateFooterUnreads(int count) => BaseManager.ShowBadge(unreads, count);

    /// <summary>Opens the bar at once on a room's chat (a tap on a chat notification, a push).</summary>
    public void ActionOpenChat(string? roomKey)
    {
        if (!Alive(this)) return;
        Open(0);
        OpenChatsPanel();
        var room = Social.GetRoom(roomKey);
        if (room != null)
        {
            room.unread = 0;
            Social.SetRoom(room);
        }
        footer?.ChangeSection(UIFooterSection.Chats);
        panelChats?.UpdateRoom(room);
        OpenChatPanel(room);
        UpdateGeneralUnreads();
    }

    /// <summary>Starts the row refresh of the room (<see cref="WaitAndUpdateChatRoom"/>).</summary>
    void RefreshRow(ChatRoom? room) => StartRoutine(WaitAndUpdateChatRoom(room));

    /// <summary>
    /// Refreshes the room's row in the chat list once the list is not making a row any more, waiting
    /// at most <see cref="RowWaitSteps"/> steps of <see cref="RowWaitStep"/> s.
    /// </summary>
    public IEnumerator WaitAndUpdateChatRoom(ChatRoom? room)
    {
        var attempts = 0;
        while (panelChats != null && panelChats.creatingRoom && attempts < RowWaitSteps)
        {
            yield return new WaitForSeconds(RowWaitStep);
            attempts++;
        }
        panelChats?.UpdateRoom(room);
    }

    // ------------------------------------------------------------ social events

    bool IsMeOrOpponent(string from) => from == Social.GetId() || (!string.IsNullOrEmpty(gameplayOpponent) && from == gameplayOpponent);

    bool ChatShows(string? roomId) => panelChat != null && !string.IsNullOrEmpty(roomId) && panelChat.GetChatRoomId() == roomId;

    void CountGameplayUnread()
    {
        if (incrementGameplayUnreads == null) return;
        try { incrementGameplayUnreads(); } catch (Exception e) { Debug.LogException(e, "UISideBar match unreads"); }
    }

    void OnAddChatRoom(string from, ChatRoom room)
    {
        if (!Alive(this)) return;
        if (gameplay && IsMeOrOpponent(from) && !Social.IsFriend(room.name)) room.temp = true;
        Social.SetRoom(room);
        if (!gameplay) panelChats?.CreateRoom(room, true);
    }

    void OnFriendRequest(string from, string roomId)
    {
        if (!Alive(this)) return;
        var room = Social.GetRoom(roomId);
        if (room == null) return;
        room.lastMessage = new ChatMessage { roomId = roomId, from = from, body = Tools.GetString("friend_request") };
        Social.SetRoom(room);
        if (!gameplay)
        {
            if (panelChat != null && panelChat.IsOpened() && ChatShows(roomId)) panelChat.ReceiveFriendRequest(from);
            else
            {
                Social.IncrUnread(room);
                UpdateGeneralUnreads();
            }
            RefreshRow(room);
            return;
        }
        panelChat?.ReceiveFriendRequest(from);
        if (!(panelChat != null && panelChat.IsOpened() && ChatShows(roomId)) && !IsOpen && IsMeOrOpponent(from)) CountGameplayUnread();
    }

    void OnFriendAccept(string from, string roomId)
    {
        if (!Alive(this)) return;
        var room = Social.GetRoom(roomId);
        if (room != null)
        {
            room.lastMessage = new ChatMessage { roomId = roomId, from = from, body = Tools.GetString("friend_accept") };
            Social.SetRoom(room);
        }
        if (!gameplay)
        {
            if (panelChat != null && panelChat.IsOpened() && ChatShows(roomId)) panelChat.RemoveFriendSent();
            RefreshRow(room);
            panelFriends?.Refresh();
            return;
        }
        panelChat?.RemoveFriendSent();
        if (!(panelChat != null && panelChat.IsOpened() && ChatShows(roomId)) && !IsOpen) CountGameplayUnread();
    }

    void OnMatchAccept(string from, ChatMessage message)
    {
        if (!Alive(this) || gameplay) return;
        if (HUD.HasInstance) HUD.Instance.HideNotibar(HUD.NotibarQuickHide);
        Log.Info(LogTag.EVENTS, "online_match", "friend");
        Globals.SendingMatchRequest = false;
        var table = message.matchRequest?.table;
        if (table == null)
        {
            Log.Warning(LogTag.SOCIAL, "match accepted without a table", from);
            return;
        }
        vrel.GetUser(me =>
        {
            var scene = me?.GetProfile() is ProfileHuman own ? own.GetGameplayScene() : Scenes.Gameplay;
            SceneHelper.Load(scene, new Dictionary<string, object?>
            {
                [SceneParameter.Table] = table,
                [SceneParameter.MatchType] = MatchType.OnlineSolo,
                [SceneParameter.ContinueScene] = Scenes.Menu,
            });
        });
    }

    void OnMatchReject(string from, ChatMessage message)
    {
        if (!Alive(this) || gameplay) return;
        Globals.SendingMatchRequest = false;
        if (panelChat != null && panelChat.IsOpened() && ChatShows(message.roomId))
            panelChat.ChangeRequestMatchContent(Tools.GetString(message.GetKind() == ChatMessage.Kind.MatchCanceled ? "match_request_canceled" : "match_request_rejected"));
        RefreshRow(Social.GetRoom(message.roomId));
    }

    void OnChatMessage(string from, ChatMessage message)
    {
        if (!Alive(this) || message == null) return;
        var isMine = message.from == Social.GetId();
        var room = Social.GetRoom(message.roomId);
        var shows = ChatShows(message.roomId);
        if (panelChat != null && shows && (panelChat.IsOpened() || gameplay))
        {
            if (!isMine && !panelChat.IsOpenAndGlobal()) Play(SoundFx.ChatMessageReceived);
            panelChat.AddMsgChat(message, false);
            if (gameplay && !IsOpen) CountGameplayUnread();
        }
        else
        {
            var chatShowsBot = panelChat?.GetChatRoomId() == ChatRoom.BotId;
            if (!isMine && Globals.NotibarEnabled && !gameplay && !chatShowsBot && !message.IsGlobal()) Notify(from, message);
            if (!gameplay && panelChat != null && panelChat.IsActive() && shows && room != null)
            {
                panelChat.room = room;
                panelChat.AddMsgChat(message, false);
            }
            Social.IncrUnread(room);
            UpdateGeneralUnreads();
        }
        if (panelChat?.GetChatRoomId() == ChatRoom.BotId || gameplay) return;
        if (panelChat?.room == null || !message.IsGlobal()) RefreshRow(room);
    }

    /// <summary>The notification text of a message: the sender's short name, a colon, the preview between double quotes.</summary>
    public static string NotificationText(string shortName, ChatMessage message)
    {
        var preview = CustomString.Ellipsis(Tools.GetChatRoomLastMessageString(message, false) ?? "", NotificationPreview, "...");
        return shortName + ": \"" + preview + "\"";
    }

    void Notify(string from, ChatMessage message)
    {
        vrel.GetUser(from, user =>
        {
            if (!Alive(this)) return;
            var name = user?.GetProfile() is ProfileHuman p ? p.GetShortName() : user?.GetProfile()?.Name ?? from;
            Play(SoundFx.Notification);
            HUD.Instance.ShowNotibar(NotificationText(name, message), () => OnTapNotification(message.roomId), NotificationSeconds);
        });
    }

    void OnTapNotification(string? roomId)
    {
        if (!Alive(this)) return;
        var room = Social.GetRoom(roomId);
        if (room == null) return;
        if (panelChat != null && panelChat.IsOpenAndGlobal()) Social.GlobalLeave();
        ActionOpenChat(room.id);
    }
}
