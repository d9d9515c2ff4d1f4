using Sulvaret.Model;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Menu;

/// <summary>The main menu's side of a push that invites the player to a match.</summary>
public sealed partial class MenuManager
{
    /// <summary>
    /// A push invited the player to a match in the queue <paramref name="key"/> (the inviter is
    /// <paramref name="user"/>): the waiting dialog names the inviter, its cancel leaves the queue, and
    /// the queue is joined. Without a connection the no-connection notice shows instead.
    /// </summary>
    public void NotificationsOnlineMatch(string key, User user)
    {
        if (!IsConnected())
        {
            ShowNoConnectionModal();
            return;
        }
        var waiting = Dialogs.Open(Modals.Waiting, WaitingModal.ObjectName)?.GetComponent<WaitingModal>();
        waiting?.UpdateText(Tools.GetString("modal_waiting_body", user.GetProfile()?.Name ?? ""));
        waiting?.Show(Leave);
        Join(key);
    }
}
