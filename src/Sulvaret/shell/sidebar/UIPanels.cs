using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// A chat: the shown room's messages as lines under the title, and the marks of the friend protocol
/// (a request received, a request sent) and of a match request.
/// </summary>
public sealed class UIPanelChat : UISidePanel
{
    /// <summary>The room shown (none when the chat shows nothing).</summary>
    public ChatRoom? room;
    /// <summary>The chat's options row.</summary>
    public GameObject? chatOptions;
    /// <summary>The keyboard space is open.</summary>
    public bool showingKeyboard;
    /// <summary>Where the message lines go (a column), when the panel has one.</summary>
    public GameObject? messagesColumn;

    /// <summary>The sender of a friend request the chat shows, or null.</summary>
    public string? friendRequestFrom { get; private set; }
    /// <summary>The chat shows that the player's friend request was sent.</summary>
    public bool friendRequestSent = true;
    /// <summary>The text that replaced the match-request bubble's content, or null.</summary>
    public string? matchRequestContent { get; private set; }

    readonly List<(ChatMessage Message, bool Align)> shown = new();

    /// <summary>The messages added while the chat showed its room, oldest first.</summary>
    public IReadOnlyList<(ChatMessage Message, bool Align)> Shown => shown;

    /// <summary>Shown and the side bar open.</summary>
    public bool IsOpened() => IsActive() && SideBar?.IsOpen == true;

    /// <summary>Shown and showing the global room.</summary>
    public bool IsOpenAndGlobal() => IsActive() && room?.IsGlobal() == true;

    /// <summary>The shown room's id ("" when none).</summary>
    public string GetChatRoomId() => room?.id ?? "";

    /// <summary>Shows the room's history; nothing for no room.</summary>
    public void Open(ChatRoom? r)
    {
        if (r == null) return;
        if (room?.id != r.id)
        {
            ClearLines();
            friendRequestFrom = null;
            matchRequestContent = null;
        }
        room = r;
        Globals.ChatRoom = r.id;
        Show();
        if (SideBar?.social is { } social && !r.IsGlobal() && r.id != null && shown.Count == 0)
            foreach (var m in social.GetHistory(r.id)) AddMsgChat(m, m.from == social.GetId());
    }

    public void Close() => Hide();

    /// <summary>
    /// The chat's back action: refused with "ongoing_match_request" during a match request; otherwise
    /// the chat is no longer the one to reopen, it closes and the side bar's footer shows again.
    /// </summary>
    public void ClickBack()
    {
        if (Globals.SendingMatchRequest)
        {
            HUD.Instance.ShowNotibar(Tools.GetString("ongoing_match_request"), 3);
            return;
        }
        Globals.ChatRoom = null;
        Close();
        SideBar?.ShowFooter(true);
    }

    /// <summary>Adds one message line (<paramref name="align"/>: the player's own, on the right).</summary>
    public void AddMsgChat(ChatMessage message, bool align)
    {
        if (message == null) return;
        shown.Add((message, align));
        if (messagesColumn == null) return;
        var line = UiBuild.Text("Msg" + shown.Count.ToString(CultureInfo.InvariantCulture), messagesColumn,
            Tools.GetChatRoomLastMessageString(message, align) ?? "", 40, align ? new Color32(255, 230, 160) : new Color32(230, 240, 235),
            align ? TextAlignment.Right : TextAlignment.Left);
        line.RectTransform.Band(Edge.Top, 64);
        line.RectTransform.AnchoredPosition = new(0, -72 * (shown.Count - 1));
        line.RectTransform.SizeDelta = new(-60, 64);
    }

    /// <summary>Shows the received-request strip.</summary>
    public void ReceiveFriendRequest(string from) => friendRequestFrom = from;

    /// <summary>Hides the request-sent strip.</summary>
    public void RemoveFriendSent() => friendRequestSent = false;

    /// <summary>Replaces the match-request bubble's content with a text.</summary>
    public void ChangeRequestMatchContent(string text) => matchRequestContent = text;

    /// <summary>Opens or closes the keyboard space.</summary>
    public void OnClickInput() => showingKeyboard = !showingKeyboard;

    void ClearLines()
    {
        shown.Clear();
        if (messagesColumn == null) return;
        foreach (var c in messagesColumn.Children.ToArray()) c.DestroyImmediate();
    }
}

/// <summary>The details of a chat (its members).</summary>
public sealed class UIPanelChatDetail : UISidePanel
{
    /// <summary>The details are the chat's current view.</summary>
    public bool active;

    public void Open() { active = true; Show(); }

    public void Close() { active = false; Hide(); }
}

/// <summary>The list of the player's chats: one row per room, named "Chat_" and the room id.</summary>
public sealed class UIPanelChats : UISidePanel
{
    /// <summary>How many characters of the last message a row shows.</summary>
    public const int PreviewLength = 25;

    /// <summary>A row is being made (its user is loading).</summary>
    public bool creatingRoom;
    /// <summary>Where the rows go, when the panel has one.</summary>
    public GameObject? rowsColumn;

    public void Open()
    {
        Show();
        if (SideBar?.social is not { } social) return;
        foreach (var r in social.GetRooms())
            if (FindRow(r.id) == null) CreateRoom(r, false);
    }

    public void Close() => Hide();

    static string RowName(string? id) => "Chat_" + id;

    GameObject? FindRow(string? id)
    {
        if (rowsColumn == null || id == null) return null;
        var name = RowName(id);
        foreach (var c in rowsColumn.Children)
            if (!c.IsDestroyed && c.Name == name) return c;
        return null;
    }

    /// <summary>Adds a row for the room (first with <paramref name="asFirst"/>); <see cref="creatingRoom"/> while the other member loads.</summary>
    public void CreateRoom(ChatRoom? room, bool asFirst)
    {
        if (room?.id == null || room.IsGlobal() || rowsColumn == null || FindRow(room.id) != null) return;
        var row = UiBuild.Image(RowName(room.id), rowsColumn, new Color32(30, 70, 52, 230), null, 18);
        row.RectTransform.Band(Edge.Top, 150);
        row.RectTransform.SizeDelta = new(-40, 150);
        var name = UiBuild.Text("Name", row.GameObject, room.name ?? "", 42, new Color32(245, 222, 150), TextAlignment.Left);
        name.RectTransform.Stretch(30, 70, 160, 10);
        var preview = UiBuild.Text("Preview", row.GameObject, "", 36, new Color32(220, 230, 225), TextAlignment.Left);
        preview.RectTransform.Stretch(30, 10, 160, 80);
        var unread = UiBuild.Text("Unread", row.GameObject, "", 40, new Color32(255, 51, 154));
        unread.RectTransform.Anchor(Edge.Right, 120, 120, 20);
        if (asFirst) row.GameObject.SetAsFirstSibling();
        Draw(row.GameObject, room);
        Arrange();
        if (string.IsNullOrEmpty(room.name) || room.IsBot()) return;
        creatingRoom = true;
        vrel.GetUser(room.name, user =>
        {
            creatingRoom = false;
            if (!Alive(this) || row.GameObject.IsDestroyed) return;
            if (user?.GetProfile() is { } p && !string.IsNullOrEmpty(p.Name)) name.Value = p.Name;
        });
    }

    /// <summary>Redraws the room's row (preview, unread count) and puts it first; nothing for no room or the global one.</summary>
    public void UpdateRoom(ChatRoom? room)
    {
        if (room?.id == null || room.IsGlobal()) return;
        var row = FindRow(room.id);
        if (row == null) return;
        Draw(row, room);
        row.SetAsFirstSibling();
        Arrange();
    }

    /// <summary>The preview a row shows of the room's last message.</summary>
    public string Preview(ChatRoom room)
    {
        var mine = room.lastMessage?.from == SideBar?.social?.GetId();
        return CustomString.Ellipsis(Tools.GetChatRoomLastMessageString(room.lastMessage, mine) ?? "", PreviewLength, "...");
    }

    void Draw(GameObject row, ChatRoom room)
    {
        if (row.Find("Preview")?.GetComponent<Text>() is { } preview) preview.Value = Preview(room);
        if (row.Find("Unread")?.GetComponent<Text>() is { } unread)
            unread.Value = room.unread > 0 ? room.unread.ToString(CultureInfo.InvariantCulture) : "";
    }

    void Arrange()
    {
        if (rowsColumn == null) return;
        var i = 0;
        foreach (var c in rowsColumn.Children)
        {
            if (c.IsDestroyed || RectTransform.Find(c) is not { } rt) continue;
            rt.AnchoredPosition = new(0, -20 - 165 * i++);
        }
        GameObject.Find("Hint")?.SetActive(i == 0);
    }
}

/// <summary>The player's friends.</summary>
public sealed class UIPanelFriends : UISidePanel
{
    /// <summary>How many times the list was (re)loaded.</summary>
    public int loads { get; private set; }

    public void Open() { Show(); Refresh(); }

    public void Refresh() => loads++;

    public void Close() => Hide();
}

/// <summary>The players the player blocked.</summary>
public sealed class UIPanelFriendsBlocked : UISidePanel
{
    public void Open() => Show();

    public void Close() => Hide();
}

/// <summary>The player's own profile.</summary>
public sealed class UIPanelProfile : UISidePanel
{
    /// <summary>The last open asked to redraw the avatar.</summary>
    public bool updated { get; private set; }

    public void Open(bool update) { updated = update; Show(); }

    public void Close() => Hide();

    /// <summary>Redraws the level bars and badges.</summary>
    public void UpdateRank() { }
}

/// <summary>The avatar choice: it slides in over the profile; open while it stands at x = 0.</summary>
public sealed class UIPanelAvatars : UISidePanel
{
    const float Slide = 0.3f;

    RectTransform Rect => RectTransform.Find(GameObject)!;

    public void Open()
    {
        Show();
        Tween.Kill(Rect);
        Rect.TweenAnchorPos(new(0, Rect.AnchoredPosition.Y), Slide);
    }

    public void Close()
    {
        Tween.Kill(Rect);
        Rect.TweenAnchorPos(new(UISideBar.ClosedX, Rect.AnchoredPosition.Y), Slide).OnComplete(Hide);
    }

    /// <summary>The panel stands at x = 0.</summary>
    public bool IsOpen() => IsActive() && Math.Abs(Rect.AnchoredPosition.X) < 0.5f;
}

/// <summary>The player's statistics.</summary>
public sealed class UIPanelStats : UISidePanel
{
    public void Open() => Show();

    public void Close() => Hide();
}

/// <summary>Another player's profile.</summary>
public sealed class UIPanelUserProfile : UISidePanel
{
    /// <summary>Opened from the rankings: closing closes the side bar first.</summary>
    public bool fromRanking;
    /// <summary>Opened from the global chat.</summary>
    public bool fromGlobal;
    /// <summary>The player shown.</summary>
    public User? user;

    public void Open(User? u, bool ranking) => Open(u, null, ranking);

    public void Open(User? u, Texture2D? texture, bool ranking)
    {
        user = u;
        fromRanking = ranking;
        SideBar?.ShowFooter(true);
        Show();
    }

    public void OpenFromGlobal(User? u) { user = u; SideBar?.ShowFooter(true); Show(); }

    public void OpenFromFriend(User? u, bool directSearch) { user = u; fromRanking = false; SideBar?.ShowFooter(true); Show(); }

    public void Close() => Hide();

    /// <summary>One step back: to where the panel was opened from.</summary>
    public void Back()
    {
        Close();
        if (fromGlobal && SideBar is { } bar && bar.panelChat?.room?.IsGlobal() == true) bar.ShowFooter(false);
    }

    /// <summary>Closes the side bar, then the panel half a second later.</summary>
    public void CloseFromRanking()
    {
        SideBar?.Close();
        Tween.DelayedCall(UISideBar.SlideTime, () => { if (Alive(this)) Close(); }, this);
    }
}
