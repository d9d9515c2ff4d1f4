namespace Sulvaret.Platform;

/// <summary>
/// A dialog's back-key (Escape) behaviour, declared on the dialog's own object. When Escape is
/// released, the scene manager hands it to the dialog with the highest <see cref="Priority"/> (of
/// several with the same priority, the one drawn in front). That dialog always takes the key; it is
/// destroyed (none of its callbacks run) when it <see cref="ClosesOnEscape"/> and is
/// <see cref="Cancelable"/> at that moment, otherwise it stays open.
/// </summary>
public sealed class BackKey : Component
{
    public int Priority;
    public bool ClosesOnEscape = true;
    /// <summary>Asked when Escape reaches the dialog (a dialog may become uncancelable while it is open).</summary>
    public Func<bool> Cancelable = static () => true;

    /// <summary>Declares the back-key behaviour of a dialog's object.</summary>
    public static BackKey Declare(GameObject dialog, int priority, bool closesOnEscape = true, Func<bool>? cancelable = null)
    {
        var key = dialog.GetComponent<BackKey>() ?? dialog.AddComponent<BackKey>();
        key.Priority = priority;
        key.ClosesOnEscape = closesOnEscape;
        key.Cancelable = cancelable ?? (static () => true);
        return key;
    }

    /// <summary>The dialog Escape reaches now, or null when no dialog declares one.</summary>
    public static BackKey? Front()
    {
        var v = new FrontKey();
        FrontObjects.Walk(ref v);
        return v.Best;
    }

    /// <summary>Gives Escape to this dialog: it closes when it may. True: the key was taken.</summary>
    public bool Take()
    {
        if (ClosesOnEscape && AskCancelable()) GameObject.Destroy();
        return true;
    }

    bool AskCancelable()
    {
        try { return Cancelable(); }
        catch (Exception e)
        {
            // A broken question keeps the dialog open rather than losing what it holds.
            Debug.LogException(e, "BackKey.Cancelable of " + Name);
            return false;
        }
    }

    struct FrontKey : FrontObjects.IVisitor
    {
        public BackKey? Best;
        int bestOrder;

        public void Visit(GameObject go, int sortingOrder)
        {
            var key = go.GetComponent<BackKey>();
            if (key == null || key.IsDestroyed || !key.Enabled || !go.ActiveInHierarchy) return;
            if (Best != null && (key.Priority < Best.Priority || (key.Priority == Best.Priority && sortingOrder < bestOrder))) return;
            Best = key;
            bestOrder = sortingOrder;
        }
    }
}
