using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>The base of the side bar and of its panels: it gives the backend host.</summary>
public abstract class UIBaseBar : Component
{
    /// <summary>The backend host (the one host of the process).</summary>
    public VrelInit vrel => VrelInit.Instance;
}

/// <summary>
/// One panel of the side bar: an object under the bar's content area that is shown (active) while the
/// panel is open. Its title is the first text child.
/// </summary>
public abstract class UISidePanel : UIBaseBar
{
    /// <summary>The side bar that hosts this panel, or null outside one.</summary>
    public UISideBar? SideBar
    {
        get
        {
            for (var go = GameObject.Parent; go != null; go = go.Parent)
                if (go.GetComponent<UISideBar>() is { } bar) return bar;
            return null;
        }
    }

    /// <summary>The panel's object is shown.</summary>
    public bool IsActive() => GameObject.ActiveSelf;

    protected void Show() => GameObject.SetActive(true);

    protected void Hide() => GameObject.SetActive(false);
}
