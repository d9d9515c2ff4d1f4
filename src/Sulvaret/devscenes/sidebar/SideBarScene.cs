using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiSideBar": the side bar alone over a plain stage, prepared the way every scene manager prepares
/// it (create, then set-up), with a button that opens it, one that brings in a chat message from a
/// demonstration friend (the notification bar, the unread badges), and Escape handed to the back chain.
/// </summary>
public static class SideBarScene
{
    public const string Name = "UiSideBar";
    /// <summary>The hid of the demonstration friend whose messages the scene makes up.</summary>
    public const string DemoFriend = "amigo-demo";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var title = UiBuild.Text("Title", root, "Barra lateral", 72, new Color32(245, 222, 150));
        title.RectTransform.Anchor(Edge.Top, 900, 140, 0, 120);

        var open = UiBuild.Button("OpenSideBar", root, "Abrir la barra", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        open.RectTransform.Anchor(Edge.Centre, 620, 140, 0, 120);
        var badge = UiBuild.Image("Unreads", open.GameObject, new Color32(255, 51, 154), null, 40);
        badge.RectTransform.Anchor(Edge.TopRight, 80, 80, -30, -30);
        badge.RaycastTarget = false;
        UiBuild.Text("Count", badge.GameObject, "", 40, Color32.White).RectTransform.Stretch();
        badge.GameObject.SetActive(false);
        var message = UiBuild.Button("IncomingMessage", root, "Llega un mensaje", new Color32(60, 110, 84), new Color32(245, 222, 150), 48, 34);
        message.RectTransform.Anchor(Edge.Centre, 620, 140, 0, -80);

        var manager = root.AddComponent<Manager>();
        manager.unreads = badge.GameObject;
        manager.sideBar = SideBars.Create(root);
        open.OnClick.AddListener(() => manager.sideBar!.Open());
        message.OnClick.AddListener(manager.Incoming);
    }

    sealed class Manager : BaseManager
    {
        int sent;

        protected internal override void Start()
        {
            vrelInit = VrelInit.Instance;
            Globals.NotibarEnabled = true;
            CreateSideBar();
            SetupSideBar();
        }

        protected internal override void Update() => CheckBackKey();

        protected override void OnBack() => Debug.Log("Side bar scene: back");

        /// <summary>A message from the demonstration friend, taken in as the social room delivers one.</summary>
        public void Incoming()
        {
            if (!Alive(sideBar) || sideBar!.social is not { } social) return;
            var own = social.GetId();
            if (own.Length == 0) { Debug.LogWarning("Side bar scene: the player has no id yet"); return; }
            var id = ChatRoom.RoomId(own, DemoFriend);
            if (social.GetRoom(id) == null)
            {
                var room = new ChatRoom { id = id, name = DemoFriend, temp = true };
                room.AddMember(own, DemoFriend);
                social.router.Process(DemoFriend, DriverSocial.SocialAction.roomAdd, SimpleCast.ToNode(room));
            }
            sent++;
            var msg = new ChatMessage { roomId = id, from = DemoFriend, body = sent == 1 ? "¿Echamos una partida?" : "¿Echamos una partida? (" + sent + ")" };
            social.router.Process(DemoFriend, DriverSocial.SocialAction.chatMessage, SimpleCast.ToNode(msg));
        }
    }
}
