/*
 * Opens the celebration dialog in either of its two styles and reports on the applause sound.
 * Build places two buttons and a status line, hands that line to the Manager and opens the
 * confetti version at once. Show asks for a new dialog at each call. Apart from this, the Manager
 * asks the sound manager in every Update whether the claps are playing, so the line follows the
 * sound itself and not the dialog.
 */
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiPartyModal": the celebration dialog alone over a plain stage, opened with confetti; two
/// buttons open it again with confetti or with fireworks. A line under them tells whether the
/// applause is playing, and the log says when it starts and stops.
/// </summary>
public static class PartyModalScene
{
    public const string Name = "UiPartyModal";

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        // Kept in a variable because the status text is created further down; until it is
        // assigned, Update skips the line through its null check.
        var manager = root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var confetti = UiBuild.Button("ShowConfetti", root, "Confeti", SandboxArt.Gold, new Color32(40, 22, 8), 46, 34);
        confetti.RectTransform.Anchor(Edge.Bottom, 440, 120, -240, 200);
        confetti.OnClick.AddListener(() => Show(true));
        var fireworks = UiBuild.Button("ShowFireworks", root, "Fuegos artificiales", SandboxArt.Gold, new Color32(40, 22, 8), 46, 34);
        fireworks.RectTransform.Anchor(Edge.Bottom, 440, 120, 240, 200);
        fireworks.OnClick.AddListener(() => Show(false));
        manager.status = UiBuild.Text("Applause", root, "", 40, SandboxArt.Gold);
        manager.status.RectTransform.Anchor(Edge.Bottom, 1000, 80, 0, 90);
        Show(true);
    }

    static void Show(bool confetti)
    {
        var modal = Prefabs.Instantiate<PartyModal>(Modals.Party);
        if (modal == null) return;
        // The one flag picks the title, the text and the effect together, so the wording always
        // matches the animation.
        modal.Show(confetti ? "¡Enhorabuena!" : "¡Campeón del torneo!",
            confetti ? "Has ganado el premio de la semana: 500 monedas." : "Cinco victorias seguidas: eres el campeón.",
            confetti, () => Debug.Log("Party dialog: closed with its button"));
    }

    sealed class Manager : BaseManager
    {
        public Text? status;
        /// <summary>
        /// The state seen in the previous Update; it starts as false, so applause already playing
        /// at the first Update is logged as a start.
        /// </summary>
        bool playing;

        protected internal override void Update()
        {
            CheckBackKey();
            var now = SoundsManager.Instance.IsPlaying(SoundFx.Claps);
            // Logs only when the state flips, giving one line per start or stop, while the status
            // text is written at every Update.
            if (now != playing)
            {
                playing = now;
                Debug.Log(now ? "Party dialog scene: applause playing" : "Party dialog scene: applause stopped");
            }
            if (status != null) status.Value = now ? "Aplausos: sonando" : "Aplausos: en silencio";
        }

        protected override void OnBack() => Debug.Log("Party dialog scene: back");
    }
}
