using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiGenericModal": the generic dialog alone, open over a plain stage, with a button that opens it
/// again and a manager that hands Escape to it. The whole scene is this folder and its line in
/// <see cref="GameScenes.Register"/>.
/// </summary>
public static class GenericModalScene
{
    public const string Name = "UiGenericModal";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var again = UiBuild.Button("ShowDialog", root, "Abrir otra vez", new Color32(184, 134, 52), new Color32(40, 22, 8), 48, 34);
        again.RectTransform.Anchor(Edge.Bottom, 520, 120, 0, 160);
        again.OnClick.AddListener(Show);
        Show();
    }

    static void Show()
    {
        var modal = Dialogs.Generic();
        if (modal == null) return;
        modal.Show("Diálogo genérico",
            "Un título, un texto, dos botones y la cruz. Escape lo cierra; fuera del panel también.",
            "Aceptar", "Cancelar",
            () => Debug.Log("Generic dialog: accepted"), () => Debug.Log("Generic dialog: declined"));
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Generic dialog scene: back");
    }
}
