using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// The base of the scene managers: the back key (Escape) chain and the loading overlay. A manager calls
/// <see cref="CheckBackKey"/> from its per-frame step: when Escape was released in this frame, the
/// front dialog gets it first (<see cref="DestroyModal"/>), then the side bar, then the scene's own
/// <see cref="OnBack"/>.
/// </summary>
public abstract class BaseManager : Component
{
    /// <summary>Dialog names in the order Escape looks for them, and whether Escape closes each.</summary>
    static readonly (string Name, bool Closes)[] EscapeOrder =
    [
        ("AvatarModal", true), ("PhoneModal", true), ("ServiceModal", false), ("EmailModal", true),
        (GenericModal.ObjectName, true), ("LoginModal", true), ("CoinsModal", true), ("PartyModal", true),
        ("AchievementModal", true), ("NewLevelModal", true),
    ];

    /// <summary>Runs the back chain when Escape was released in this frame; true when it was.</summary>
    protected bool CheckBackKey()
    {
        if (!Input.GetKeyUp(Key.Escape)) return false;
        if (DestroyModal()) return true;
        if (CheckSideBarBack()) return true;
        OnBack();
        return true;
    }

    /// <summary>
    /// Escape's first step: the first dialog of the list that exists takes the key. It is destroyed
    /// directly (its callbacks do not run), except the message-service dialog and a generic dialog
    /// that is not cancelable, which stay open. True when a dialog took the key.
    /// </summary>
    public bool DestroyModal()
    {
        foreach (var (name, closes) in EscapeOrder)
        {
            var go = Dialogs.Find(name);
            if (go == null) continue;
            if (!closes) return true;
            if (name == GenericModal.ObjectName && go.GetComponent<GenericModal>() is { cancelable: false }) return true;
            go.Destroy();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Shows the loading overlay with a text (already localized). One at a time: while a loader is
    /// shown, nothing happens and it keeps its text.
    /// </summary>
    public void ShowLoader(string text, bool landscape = false)
    {
        if (Dialogs.Exists(LoaderModal.ObjectName)) return;
        var go = Dialogs.Open(landscape ? Modals.LoaderLand : Modals.Loader, LoaderModal.ObjectName);
        var label = go?.GetComponentInChildren<Text>();
        if (label != null) label.Value = text;
    }

    /// <summary>Changes the text of a shown loader; nothing without one.</summary>
    public void UpdateLoader(string text)
    {
        var label = Dialogs.Find(LoaderModal.ObjectName)?.GetComponentInChildren<Text>();
        if (label != null) label.Value = text;
    }

    /// <summary>Removes the loader; nothing without one.</summary>
    public void HideLoader() => Dialogs.Close(LoaderModal.ObjectName);

    /// <summary>Escape's second step while a side bar is open; true when it took the key.</summary>
    protected virtual bool CheckSideBarBack() => false;

    /// <summary>The scene's own back action.</summary>
    protected virtual void OnBack() { }
}
