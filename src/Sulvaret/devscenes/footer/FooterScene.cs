/*
 * Puts the main menu's footer over four stand-alone panels, one for each section in the Capsules
 * table. Build creates the panels hidden, gives the footer a lookup from section to panel, and
 * passes the footer to the scene's Manager. When the Manager starts it selects Home, which gives
 * the scene its first section. After that the Manager's Update only polls the back key.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiFooter": the main menu's footer alone over four plain capsules (Home, Offline, Online, Tools),
/// with a scene manager that owns the loader and hands Escape down the chain. Online passes the real
/// gate: the forced-update notice, the connection wait, then sign-in with the guest choice.
/// </summary>
public static class FooterScene
{
    public const string Name = "UiFooter";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// A section without an entry here gets no panel, and the lookup given to the footer then
    /// returns null for it.
    /// </summary>
    static readonly Dictionary<UIFooterSection, (string Title, string Text, Color32 Tint)> Capsules = new()
    {
        [UIFooterSection.Home] = ("Inicio", "Las novedades y la partida rápida.", new Color32(26, 92, 60)),
        [UIFooterSection.Offline] = ("Un jugador", "El mapa y las partidas contra la CPU.", new Color32(30, 74, 104)),
        [UIFooterSection.Online] = ("En línea", "Salón, torneos y clasificación.", new Color32(96, 40, 78)),
        [UIFooterSection.Tools] = ("Herramientas", "Ajustes, ayuda y perfil.", new Color32(90, 70, 30)),
    };

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var area = UiBuild.Node("Capsules", root);
        area.Stretch(0, Footers.Height, 0, 0);
        var capsules = new Dictionary<UIFooterSection, GameObject>();
        foreach (var (section, (title, text, tint)) in Capsules)
        {
            var c = UiBuild.Image("Capsule" + section, area.GameObject, tint);
            c.RectTransform.Fill(40);
            c.CornerRadius = 36;
            UiBuild.Text("Title", c.GameObject, title, 90, new Color32(245, 222, 150)).RectTransform.Place(0.5f, 0.6f, 900, 160);
            UiBuild.Text("Text", c.GameObject, text, 48, Color32.White).RectTransform.Place(0.5f, 0.45f, 900, 120);
            // Every panel starts inactive; switching them is left to the footer, beginning with
            // the Home selection in Manager.Start.
            c.GameObject.SetActive(false);
            capsules[section] = c.GameObject;
        }
        // The lambda reads the dictionary when the footer calls it and yields null, not an
        // exception, for an unknown section.
        var footer = Footers.Main(root, s => capsules.GetValueOrDefault(s));
        // The field is filled only after the component exists, so it must be set before Start
        // runs; with a null footer Start would skip the Home selection.
        root.AddComponent<Manager>().footer = footer;
    }

    sealed class Manager : BaseManager
    {
        public UIFooter? footer;

        protected internal override void Start()
        {
            // Assigned before the section change, so the loader is already in place for whatever
            // the selection sets off.
            vrelInit = VrelInit.Instance;
            footer?.ChangeSection(UIFooterSection.Home);
        }

        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Footer scene: back");
    }
}
