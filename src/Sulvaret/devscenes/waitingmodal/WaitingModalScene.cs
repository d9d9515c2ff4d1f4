using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiWaitingModal": the waiting dialog alone, opened with a cancel action that logs leaving the
/// queue; "ShowWaiting" opens it again, "ShowNamed" opens it with the text naming the other player,
/// "ShowBare" opens it without a cancel action.
/// </summary>
public static class WaitingModalScene
{
    public const string Name = "UiWaitingModal";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var ink = new Color32(40, 22, 8);
        var column = Layout.Column(new Padding(0, 0, 0, 260), 40);
        foreach (var (name, label, action) in new (string, string, Action)[]
        {
            ("ShowWaiting", "Esperar rival", () => Show(null, true)),
            ("ShowNamed", "Esperar a Lucía", () => Show("Lucía", true)),
            ("ShowBare", "Esperar sin cancelar", () => Show(null, false)),
        })
        {
            var b = UiBuild.Button(name, root, label, SandboxArt.Gold, ink, 46, 34);
            column.Add(b, 620, 120);
            b.OnClick.AddListener(action);
        }
        Show(null, true);
    }

    static void Show(string? opponent, bool withCancel)
    {
        var modal = Prefabs.Instantiate<WaitingModal>(Modals.Waiting);
        if (modal == null) return;
        if (withCancel) modal.Show(() => Debug.Log("Waiting dialog: left the queue"));
        if (opponent != null) modal.UpdateText(Tools.GetString("modal_waiting_body", opponent));
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Waiting dialog scene: back");
    }
}
