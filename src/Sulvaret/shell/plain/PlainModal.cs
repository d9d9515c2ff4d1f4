using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// A plain dialog: a title, a body and a close button, under the resource path and object name of a
/// dialog whose own screen comes later. It lets every screen open, find and close that dialog by its
/// name today, and Escape meets it in its place; its real builder replaces this one under the same path.
/// </summary>
public class PlainModal : Component
{
    public const string DefaultBody = "Esta ventana todavía no está disponible.";

    public Text? title;
    public Text? content;
    public Button? closeButton;

    /// <summary>Sets the texts (already localized).</summary>
    public void Show(string title, string body)
    {
        if (this.title != null) this.title.Value = title;
        if (content != null) content.Value = body;
    }

    /// <summary>Removes the dialog.</summary>
    public void Close() => GameObject.Destroy();

    /// <summary>One plain dialog: its resource, object name, default title and back-key priority (none: Escape passes it by).</summary>
    public sealed record Entry(string Path, string ObjectName, string Title, bool Landscape = false, int? BackPriority = null);

    /// <summary>The dialogs built plain for now (the party, waiting and avatar dialogs have their own builders).</summary>
    public static readonly IReadOnlyList<Entry> Entries =
    [
        new(Modals.LobbyHelp, "LobbyHelpModal", "Ayuda del salón"),
        new(Modals.Disconnected, "DisconnectedModal", "Desconectado"),
        new(Modals.DisconnectedLand, "DisconnectedModal", "Desconectado", Landscape: true),
        new(Modals.NewLevel, "NewLevelModal", "¡Nuevo nivel!", BackPriority: Shell.BackPriority.NewLevel),
        new(Modals.Email, "EmailModal", "Correo electrónico", BackPriority: Shell.BackPriority.Email),
        new(Modals.EmailConfirmation, "EmailConfirmationModal", "Confirma tu correo"),
        new(Modals.Phone, "PhoneModal", "Teléfono", BackPriority: Shell.BackPriority.Phone),
        new(Modals.PremiumAvatar, "PremiumAvatarModal", "Avatar premium"),
        new(Modals.Coincidence, "CoincidenceModal", "Coincidencia"),
        new(Modals.TournyPrizes, "TournyPrizes", "Premios del torneo"),
    ];

    public static void RegisterPrefabs()
    {
        foreach (var e in Entries) Prefabs.Register(e.Path, p => Build<PlainModal>(p, e.ObjectName, e.Title, e.Landscape, e.BackPriority).Root);
        LoginModal.RegisterPrefab();
    }

    /// <summary>
    /// Builds the plain look with a component of type <typeparamref name="T"/>: dimmed backdrop that
    /// takes every tap, a panel with the title, the body and a close button ("Close") at its foot.
    /// </summary>
    internal static (GameObject Root, GameObject Panel, T Modal) Build<T>(GameObject? parent, string name, string titleText, bool landscape, int? backPriority)
        where T : PlainModal, new()
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        canvas.SortingOrder = 20;
        DialogCanvas.Place(canvas, parent);
        var modal = new T();

        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 170)).RectTransform.Stretch();
        float pw = landscape ? 1100 : 920, ph = landscape ? 600 : 700;
        var panel = UiBuild.Image("Panel", root, new Color32(250, 243, 226), null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, pw, ph);

        var title = UiBuild.Text("Title", panel.GameObject, titleText, 60, new Color32(92, 46, 18));
        title.RectTransform.AnchorMin = new(0, 1); title.RectTransform.AnchorMax = new(1, 1);
        title.RectTransform.Pivot = new(0.5f, 1);
        title.RectTransform.SizeDelta = new(-120, 130); title.RectTransform.AnchoredPosition = new(0, -36);
        title.BestFit = true; title.MinFontSize = 36; title.Wrap = false;
        var band = UiBuild.Image("Band", panel.GameObject, new Color32(184, 134, 52), null, 4);
        band.RectTransform.Place(0.5f, 1f, pw - 160, 8, 0, -178);
        band.RaycastTarget = false;

        var body = UiBuild.Text("Content", panel.GameObject, DefaultBody, 44, new Color32(64, 48, 36));
        body.RectTransform.Stretch(70, 200, 70, 200);
        body.BestFit = true; body.MinFontSize = 28;

        var close = UiBuild.Button("Close", panel.GameObject, "Cerrar", new Color32(46, 125, 64), Color32.White, 48, 30);
        close.RectTransform.Place(0.5f, 0f, 400, 124, 0, 100);
        close.OnClick.AddListener(modal.Close);

        if (backPriority is { } priority) BackKey.Declare(root, priority);
        modal.title = title; modal.content = body; modal.closeButton = close;
        root.AddComponent(modal);
        root.SetAsLastSibling();
        return (root, panel.GameObject, modal);
    }
}
