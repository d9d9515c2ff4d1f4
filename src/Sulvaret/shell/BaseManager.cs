using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// The base of the scene managers: the back key (Escape) chain and the loading overlay. A manager calls
/// <see cref="CheckBackKey"/> from its per-frame step: when Escape was released in this frame, the
/// front dialog gets it first (<see cref="DestroyModal"/>; each dialog declares its own behaviour
/// with a <see cref="BackKey"/>), then the side bar, then the scene's own <see cref="OnBack"/>.
/// </summary>
public abstract partial class BaseManager : Component
{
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
    /// Escape's first step: the dialog that declares the highest back-key priority (<see cref="BackKey"/>;
    /// of equals, the front one) takes the key. It is destroyed directly (its callbacks do not run)
    /// unless it declares that Escape leaves it open or it is not cancelable now. True when a dialog
    /// took the key.
    /// </summary>
    public bool DestroyModal() => BackKey.Front() is { } dialog && dialog.Take();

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
