using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>How a scene answers the back key.</summary>
public enum BackChain
{
    /// <summary>The front dialog first, then the open side bar, then the scene's own back action.</summary>
    Full,
    /// <summary>The scene's back action at once, whatever is open (points, friends importer, special tournament, tournament ranking).</summary>
    Direct,
}

/// <summary>
/// The base of the scene managers: the back key (Escape) chain, the loading overlay, the
/// connection-gated navigation buttons, the no-connection dialog and the bounded wait for the
/// connection. The base has no start-up or per-frame behaviour of its own: a manager sets
/// <see cref="vrelInit"/> in its start-up and calls <see cref="CheckBackKey"/> from its per-frame step.
/// Dialogs, panels and prize-tournament scenes reach the loader and the connection wait through the
/// scene's one manager (<see cref="Current"/>).
/// </summary>
public abstract partial class BaseManager : Component
{
    /// <summary>How many one-second polls <see cref="CheckServerStatus"/> waits for the connection.</summary>
    public const int ConnectionPolls = 10;

    /// <summary>The backend host; the scene manager sets it to <see cref="VrelInit.Instance"/> in its start-up.</summary>
    public VrelInit? vrelInit;

    /// <summary>The scene's unread-messages badge (an object with a text child), when it has one.</summary>
    public GameObject? unreads;

    /// <summary>The scene's manager (each scene has exactly one), or null.</summary>
    public static BaseManager? Current => Runtime.FindFirst<BaseManager>();

    /// <summary>How this scene answers Escape.</summary>
    protected virtual BackChain Chain => BackChain.Full;

    /// <summary>When true, Escape is swallowed and nothing happens (a scene that is busy, or has a dialog it keeps open).</summary>
    protected virtual bool IgnoresBack => false;

    /// <summary>Runs the back chain when Escape was released in this frame; true when it was.</summary>
    protected bool CheckBackKey()
    {
        if (!Input.GetKeyUp(Key.Escape)) return false;
        if (IgnoresBack) return true;
        if (Chain == BackChain.Direct)
        {
            OnBack();
            return true;
        }
        if (DestroyModal()) return true;
        if (CheckSideBarBack()) return true;
        OnBack();
        return true;
    }

    /// <summary>
    /// Escape's first step: the dialog that declares the highest back-key priority (<see cref="BackKey"/>;
    /// of equals, the front one) takes the key. It is destroyed directly (its callbacks do not run)
    /// unless it declares that Escape leaves it open or it is not cancelable now. True when a dialog
    /// took the key.
    /// </summary>
    public bool DestroyModal() => BackKey.Front() is { } dialog && dialog.Take();

    /// <summary>
    /// Shows the loading overlay with a text (already localized; without one, the text of "loading").
    /// One at a time: while a loader is shown, nothing happens and it keeps its text.
    /// </summary>
    public void ShowLoader(string? text = null, bool landscape = false)
    {
        if (Dialogs.Exists(LoaderModal.ObjectName)) return;
        var go = Dialogs.Open(landscape ? Modals.LoaderLand : Modals.Loader, LoaderModal.ObjectName);
        var label = go?.GetComponentInChildren<Text>();
        if (label != null) label.Value = text ?? Tools.GetString("loading");
    }

    /// <summary>Changes the text of a shown loader; nothing without one.</summary>
    public void UpdateLoader(string text)
    {
        var label = Dialogs.Find(LoaderModal.ObjectName)?.GetComponentInChildren<Text>();
        if (label != null) label.Value = text;
    }

    /// <summary>Removes the loader; nothing without one. It leaves the name lookup at once.</summary>
    public void HideLoader() => Dialogs.Close(LoaderModal.ObjectName);

    /// <summary>Whether the host's client is connected to the backend now.</summary>
    public bool IsConnected() => Alive(vrelInit) && vrelInit!.core?.IsConnected() == true;

    static void Click() => SoundsManager.Instance.PlaySound(SoundFx.GenericClick);

    public void ClickMap() { Click(); SceneHelper.Load(Scenes.Map); }

    public void ClickHelp() { Click(); SceneHelper.Load(Scenes.Help); }

    public void ClickRanking() => ConnectedLoad(Scenes.Ranking);

    public void ClickTournament() => ConnectedLoad(Scenes.PublicTournament);

    public void ClickLobby() => ConnectedLoad(Scenes.Lobby);

    void ConnectedLoad(string scene)
    {
        if (!IsConnected())
        {
            ShowNoConnectionModal();
            return;
        }
        Click();
        SceneHelper.Load(scene);
    }

    /// <summary>The no-connection notice: one "ok" button without a callback; the cross stays.</summary>
    public void ShowNoConnectionModal() => ShowNoConnection();

    /// <summary>The no-connection notice, for the footer as for the managers.</summary>
    internal static void ShowNoConnection()
    {
        var modal = Dialogs.Generic();
        modal?.Show(Tools.GetString("no_connection_title"), Tools.GetString("no_connection_body"), Tools.GetString("ok"), null, false);
    }

    /// <summary>
    /// A routine for the manager to start (<c>StartRoutine(CheckServerStatus(cb))</c>): a click, the
    /// loader reading "connecting", then up to <see cref="ConnectionPolls"/> waits of one second
    /// (scaled time) for the connection; the loader goes, and the callback runs when connected, else
    /// the no-connection notice shows.
    /// </summary>
    public IEnumerator CheckServerStatus(Action? callback)
    {
        Click();
        return WaitForConnection(this, IsConnected, () => Run(callback));
    }

    /// <summary>The bounded wait shared by the managers and the footer: the loader of <paramref name="loaderOwner"/> while it polls.</summary>
    internal static IEnumerator WaitForConnection(BaseManager? loaderOwner, Func<bool> connected, Action whenConnected)
    {
        loaderOwner?.ShowLoader(Tools.GetString("connecting"));
        var polls = 0;
        while (!connected() && polls < ConnectionPolls)
        {
            yield return new WaitForSeconds(1f);
            polls++;
        }
        if (Alive(loaderOwner)) loaderOwner!.HideLoader();
        if (connected()) whenConnected();
        else ShowNoConnection();
    }

    static void Run(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e, "CheckServerStatus callback"); }
    }

    /// <summary>The scene's own back action.</summary>
    protected virtual void OnBack() { }
}
