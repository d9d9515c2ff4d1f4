using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiServiceModal": the message service's dialog alone, as a reply's "modal" signal makes it, over a
/// plain stage: "Aviso" is a notice that its button or Cancelar closes; "Actualización" is the
/// forced-update notice whose Salir quits and that nothing else closes. Escape never closes either.
/// </summary>
public static class ServiceModalScene
{
    public const string Name = "UiServiceModal";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var notice = UiBuild.Button("ShowNotice", root, "Aviso", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        notice.RectTransform.Anchor(Edge.Bottom, 420, 120, -230, 160);
        notice.OnClick.AddListener(ShowNotice);
        var update = UiBuild.Button("ShowUpdate", root, "Actualización", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        update.RectTransform.Anchor(Edge.Bottom, 420, 120, 230, 160);
        update.OnClick.AddListener(ShowUpdate);
        ShowNotice();
    }

    static MessagingService.Option Option(string type, string label, string href = "") => new() { type = type, label = label, href = href };

    static void ShowNotice() => MessagingService.ShowModal(new MessagingService.Signal
    {
        type = "modal", forced = true, hash = "UiServiceModal_notice", title = "Aviso",
        body = "Esta noche hay mantenimiento de 2:00 a 3:00; las partidas en línea se pausan.",
        option = [Option("info", "Entendido"), Option("cancel", "Cerrar")],
    });

    static void ShowUpdate() => MessagingService.ShowModal(new MessagingService.Signal
    {
        type = "modal", forced = true, hash = "UiServiceModal_update", title = "Nueva versión",
        body = "Hay una versión nueva del juego. Actualiza para seguir jugando en línea.",
        option = [Option("link", "Actualizar", Settings.Current.ProductPageUrl), Option("cancelable", "Salir")],
    });

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Service dialog scene: back");
    }
}
