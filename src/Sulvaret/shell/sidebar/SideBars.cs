/*
 * Assembles the side bar's whole object tree in one pass and hands it back closed. Create is the
 * way in for callers: it goes through the registered prefab path, or straight to Build while
 * nothing is registered there. Build works in a fixed order: frame and empty panel area, then the
 * UISideBar component on the root, then the pages stored in its fields, then the footer that looks
 * those pages up, and last the hiding. Page and Column make the repeated pieces. Only constants
 * and colours are kept here; later behaviour belongs to UISideBar and the panel components wired
 * up along the way.
 */
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Builds the side bar ("Prefabs/SideBar"): a dim layer over the whole screen and, along the right
/// edge, the 1022-wide bar with the nine panels (each a titled page) above its footer (Chats, Friends,
/// Stats, Profile). The bar draws over the scene and under the dialogs and the notification bar.
/// </summary>
public static class SideBars
{
    public const string PrefabPath = "Prefabs/SideBar";
    public const string ObjectName = "SideBar";
    public const int SortingOrder = 50;
    /// <summary>
    /// Shared by the header's own height, the offset of the friend options row and the top inset of
    /// the panels, so the three stay aligned when it changes.
    /// </summary>
    const float HeaderHeight = 170;

    static readonly Color32 Panel = new(16, 44, 32);
    static readonly Color32 Gold = new(245, 222, 150);
    static readonly Color32 Soft = new(170, 196, 184);

    public static void RegisterPrefabs() => Prefabs.Register(PrefabPath, Build);

    /// <summary>A side bar under <paramref name="parent"/> (a scene canvas), closed.</summary>
    public static UISideBar Create(GameObject? parent) =>
        (Prefabs.Exists(PrefabPath) ? Prefabs.Instantiate(PrefabPath, parent) : Build(parent))!.GetComponent<UISideBar>()!;

    static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        // Under a scene canvas this canvas is nested, so its sorting order counts only with the
        // override on, and it has to be stretched to fill the parent.
        if (parent != null) { canvas.OverrideSorting = true; canvas.RectTransform.Stretch(); }
        root.AddComponent<CanvasGroup>();

        var fade = UiBuild.Image("FadeLayer", root, new Color32(0, 0, 0, 255));
        fade.RectTransform.Stretch();
        fade.Alpha = 0;

        var bar = UiBuild.Image("Bar", root, Panel);
        bar.RectTransform.Band(Edge.Right, UISideBar.ClosedX);
        var edge = UiBuild.Image("Edge", bar.GameObject, new Color32(184, 134, 52));
        edge.RectTransform.Band(Edge.Left, 6);
        edge.RaycastTarget = false;

        var header = UiBuild.Image("Header", bar.GameObject, new Color32(10, 30, 22));
        header.RectTransform.Band(Edge.Top, HeaderHeight);
        var close = UiBuild.Button("CloseSideBar", header.GameObject, "Cerrar", new Color32(184, 134, 52), new Color32(40, 22, 8), 40, 20);
        close.RectTransform.Anchor(Edge.Right, 220, 100, 30);

        var friendOptions = UiBuild.Node("FriendOptions", bar.GameObject);
        friendOptions.Band(Edge.Top, 120);
        friendOptions.AnchoredPosition = new(0, -HeaderHeight);

        var panels = UiBuild.Node("Panels", bar.GameObject);
        // Insets run left, bottom, right, top: 6 clears the gold edge strip, and the footer and
        // header heights keep pages from lying under either.
        panels.Stretch(6, Footers.Height, 0, HeaderHeight);

        // Must sit on the root: each panel finds its side bar by walking up its parents, and
        // Create reads the component from the root object.
        var side = root.AddComponent<UISideBar>();
        side.fadeLayer = fade;
        side.bar = bar.RectTransform;
        side.friendOptions = friendOptions.GameObject;
        close.OnClick.AddListener(side.Close);

        side.panelChats = Page<UIPanelChats>(panels.GameObject, "PanelChats", "Chats", "Aquí verás tus conversaciones.");
        // Without this column UIPanelChats.CreateRoom returns early and no room gets a row.
        side.panelChats.rowsColumn = Column(side.panelChats.GameObject, "Rows");
        side.panelFriends = Page<UIPanelFriends>(panels.GameObject, "PanelFriends", "Amigos", "Aquí verás a tus amigos.");
        side.panelFriendsBlocked = Page<UIPanelFriendsBlocked>(panels.GameObject, "PanelFriendsBlocked", "Bloqueados", "Nadie bloqueado.");
        side.panelStats = Page<UIPanelStats>(panels.GameObject, "PanelStats", "Estadísticas", "Tus partidas, victorias y rachas.");
        side.panelProfile = Page<UIPanelProfile>(panels.GameObject, "PanelProfile", "Mi perfil", "Tu nombre, tu avatar y tu nivel.");
        side.panelAvatars = Page<UIPanelAvatars>(panels.GameObject, "PanelAvatars", "Avatares", "Elige cómo te ven los demás.");
        side.panelUserProfile = Page<UIPanelUserProfile>(panels.GameObject, "PanelUserProfile", "Perfil", "");
        side.panelChatDetail = Page<UIPanelChatDetail>(panels.GameObject, "PanelChatDetail", "Detalles del chat", "");
        side.panelChat = Page<UIPanelChat>(panels.GameObject, "PanelChat", "Chat", "");
        // Lines get a column of their own because clearing the chat destroys all the column's
        // children; the title, back button and options row are outside it and survive.
        side.panelChat.messagesColumn = Column(side.panelChat.GameObject, "Messages");
        var back = UiBuild.Button("ChatBack", side.panelChat.GameObject, "Volver", new Color32(60, 110, 84), Gold, 38, 20);
        back.RectTransform.Anchor(Edge.TopLeft, 200, 90, 30, 30);
        back.OnClick.AddListener(side.panelChat.ClickBack);
        var chatOptions = UiBuild.Node("ChatOptions", side.panelChat.GameObject);
        chatOptions.Band(Edge.Bottom, 120);
        side.panelChat.chatOptions = chatOptions.GameObject;

        // Only four of the nine pages belong to a footer section. The lookup given to the footer
        // yields null for a section with no entry here.
        var pages = new Dictionary<UIFooterSection, GameObject>
        {
            [UIFooterSection.Chats] = side.panelChats.GameObject,
            [UIFooterSection.Friends] = side.panelFriends.GameObject,
            [UIFooterSection.Stats] = side.panelStats.GameObject,
            [UIFooterSection.Profile] = side.panelProfile.GameObject,
        };
        var footer = Footers.Build(bar.GameObject, "SideFooter", Footers.SideBarSections, s => pages.GetValueOrDefault(s));
        footer.closeSideBarDetails = side.CloseDetails;
        var friends = footer.mapButtons[UIFooterSection.Friends];
        var friendsPanel = side.panelFriends;
        // Goes through the panel's Open, which also refreshes the list; activating the page object
        // alone would not.
        friends.opening = friendsPanel.Open;
        side.footer = footer;

        var chatsButton = footer.mapButtons[UIFooterSection.Chats].GameObject;
        var badge = UiBuild.Image("Unreads", chatsButton, new Color32(255, 51, 154), null, 30);
        badge.RectTransform.Anchor(Edge.TopRight, 60, 60, 14, 10);
        // The badge lies over the Chats button, so its image must not catch taps meant for the
        // button.
        badge.RaycastTarget = false;
        var count = UiBuild.Text("Count", badge.GameObject, "", 34, Color32.White);
        count.RectTransform.Stretch();
        badge.GameObject.SetActive(false);
        side.unreads = badge.GameObject;

        // Runs after the pages exist, so each panel reports IsActive as false until something
        // opens it.
        foreach (var c in panels.GameObject.Children) c.SetActive(false);
        side.Hidden();
        root.SetAsLastSibling();
        return root;
    }

    /// <summary>A panel page filling the panels' area: its title first, then a quiet line of what it will hold.</summary>
    static T Page<T>(GameObject parent, string name, string title, string hint) where T : UISidePanel, new()
    {
        var page = UiBuild.Image(name, parent, Panel);
        page.RectTransform.Stretch();
        var t = UiBuild.Text("Title", page.GameObject, title, 64, Gold);
        t.RectTransform.Band(Edge.Top, 120);
        t.RectTransform.AnchoredPosition = new(0, -20);
        // An empty hint creates no object. The name "Hint" matters on the chats page:
        // UIPanelChats.Arrange finds it by name and shows it only while there are no rows.
        if (hint.Length > 0)
        {
            var h = UiBuild.Text("Hint", page.GameObject, hint, 40, Soft);
            h.RectTransform.Place(0.5f, 0.5f, 900, 200, 0, 0);
        }
        return page.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Makes the empty container for rows or messages. The top inset of 150 clears the title, which
    /// is 120 high and starts 20 down, so ends at 140; the bottom inset of 140 leaves 20 above the
    /// chat's 120-high options row.
    /// </summary>
    static GameObject Column(GameObject page, string name)
    {
        var column = UiBuild.Node(name, page);
        column.Stretch(20, 140, 20, 150);
        return column.GameObject;
    }
}
