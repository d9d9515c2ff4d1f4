using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiPlainModals": one button per plain dialog (the sign-in dialog first) that opens it over a plain
/// stage, and a manager that hands Escape down the chain, so each dialog's name, look and back key can
/// be tried alone.
/// </summary>
public static class PlainModalsScene
{
    public const string Name = "UiPlainModals";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>The object name of the button that opens a dialog: "Open" and its resource name.</summary>
    public static string OpenerName(string path) => "Open" + path[(path.LastIndexOf('/') + 1)..];

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var portrait = new List<(string Path, string Name, string Label)> { (Modals.Login, LoginModal.ObjectName, "Iniciar sesión") };
        portrait.AddRange(PlainModal.Entries.Where(e => !e.Landscape).Select(e => (e.Path, e.ObjectName, e.Title)));
        const int columns = 2;
        for (var i = 0; i < portrait.Count; i++)
        {
            var (path, name, label) = portrait[i];
            var b = UiBuild.Button(OpenerName(path), root, label, new Color32(184, 134, 52), new Color32(40, 22, 8), 38, 24);
            b.RectTransform.Place(0.5f, 1f, 470, 130, (i % columns - 0.5f) * 500, -140 - i / columns * 160);
            b.OnClick.AddListener(() =>
            {
                if (path == Modals.Login) LoginModal.Open(null, () => Debug.Log("Plain dialogs: guest"));
                else Dialogs.Open(path, name);
            });
        }
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Plain dialogs scene: back");
    }
}
