/*
 * Opens the picture dialog on one of two made-up players, so both of its states can be tried
 * without a real account. Register hands Build to the scene manager; Build lays out the stage with
 * two buttons and then calls Show itself, so a dialog is requested as soon as the scene is built.
 * Show makes a new profile and asks for a new dialog at each call, and the scene keeps neither of
 * them between presses.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiAvatarModal": the picture dialog over a plain stage, opened on a player with a built-in
/// avatar; "ShowCensored" opens it on a censored player (whose photo is never asked for).
/// </summary>
public static class AvatarModalScene
{
    public const string Name = "UiAvatarModal";
    public const string PlayerId = "dev_avatar_player";
    public const string CensoredId = "dev_avatar_censored";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var ink = new Color32(40, 22, 8);
        var column = Layout.Column(new Padding(0, 0, 0, 260), 40);
        var player = UiBuild.Button("ShowPlayer", root, "Ver a Lucía", SandboxArt.Gold, ink, 46, 34);
        column.Add(player, 620, 120);
        player.OnClick.AddListener(() => Show(false));
        var censored = UiBuild.Button("ShowCensored", root, "Ver a un jugador censurado", SandboxArt.Gold, ink, 46, 34);
        column.Add(censored, 620, 120);
        censored.OnClick.AddListener(() => Show(true));
        Show(false);
    }

    static void Show(bool censored)
    {
        var profile = new ProfileHuman(VrelInit.Instance, censored ? CensoredId : PlayerId);
        if (censored)
        {
            profile.Avatar = "avatar_m-7";
            // The address is on the local machine, so a request made by mistake would not reach an
            // outside server.
            profile.PhotoUrl = "http://127.0.0.1:9/photo.png";
            // Set to the limit itself, not above it: the scene relies on that value already
            // counting as censored.
            profile.denounces = Generic.MAX_DENOUNCES;
        }
        else profile.Avatar = "avatar_w-4";
        Prefabs.Instantiate<AvatarModal>(Modals.Avatar)?.Show(profile);
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Avatar dialog scene: back");
    }
}
