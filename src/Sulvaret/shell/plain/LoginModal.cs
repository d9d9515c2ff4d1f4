using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// The sign-in dialog as it stands until the providers' screens exist: a title, a short text, a
/// "continue as a guest" button ("Guest") that runs the close callback, and the close button, which
/// (like Escape) removes the dialog and runs nothing. The success callback is kept for the providers.
/// </summary>
public sealed class LoginModal : PlainModal
{
    public const string ObjectName = "LoginModal";

    public Action? loginCallback;
    public Action? closeCallback;
    public Button? guestButton;

    /// <summary>Shows the dialog with what to do after a sign-in and after "continue as a guest".</summary>
    public void Show(Action? onLogin, Action? onClose)
    {
        loginCallback = onLogin;
        closeCallback = onClose;
    }

    /// <summary>The player goes on as a guest: the close callback runs, then the dialog goes.</summary>
    public void ContinueAsGuest()
    {
        var cb = closeCallback;
        closeCallback = null;
        if (cb != null)
        {
            try { cb(); } catch (Exception e) { Debug.LogException(e, "LoginModal close callback"); }
        }
        Close();
    }

    /// <summary>Opens the sign-in dialog over the scene.</summary>
    public static LoginModal? Open(Action? onLogin, Action? onClose)
    {
        var modal = Dialogs.Open(Modals.Login, ObjectName)?.GetComponent<LoginModal>();
        modal?.Show(onLogin, onClose);
        return modal;
    }

    internal static void RegisterPrefab() => Prefabs.Register(Modals.Login, p =>
    {
        var (root, panel, modal) = Build<LoginModal>(p, ObjectName, "Iniciar sesión", false, BackPriority.Login);
        modal.content!.Value = "El inicio de sesión con una cuenta llegará pronto. Puedes jugar en línea como invitado.";
        modal.closeButton!.RectTransform.Place(0.5f, 0f, 360, 124, 210, 100);
        var guest = UiBuild.Button("Guest", panel, "Seguir como invitado", new Color32(184, 134, 52), Color32.White, 44, 30);
        guest.RectTransform.Place(0.5f, 0f, 400, 124, -190, 100);
        guest.OnClick.AddListener(modal.ContinueAsGuest);
        modal.guestButton = guest;
        return root;
    });
}
