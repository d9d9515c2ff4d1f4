using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>A dialog's one-shot callback: taken before it runs (so it runs once), a failure logged.</summary>
public static class DialogCallback
{
    public static void RunOnce(ref Action? callback, string dialog)
    {
        var cb = callback;
        callback = null;
        if (cb == null) return;
        try { cb(); } catch (Exception e) { Debug.LogException(e, dialog + " callback"); }
    }
}
