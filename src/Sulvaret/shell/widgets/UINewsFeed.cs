using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>Where a drag went, mostly.</summary>
public enum DraggedDirection { Up = 0, Down = 1, Right = 2, Left = 3 }

/// <summary>
/// One item of the main menu's news list. Drags on the item are handed to the list's scroll view,
/// so the list scrolls under the finger. Its delete button dismisses it for good: the item's
/// preference key (<see cref="hash"/>) and its object's name are stored as true, so the item is not
/// shown again.
/// </summary>
public sealed class UINewsFeed : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public string? id;
    public string? hash;
    public GameObject? delete;
    public ScrollRect? ScrollRectParent;
    public Action? onDelete;

    // Kept by the item's look; no operation reads them.
    public System.Numerics.Vector3 fp, lp;
    public float dragDistance;
    public bool swipedRight, deletable;
    public Action? OnHover;

    public void OnBeginDrag(PointerEventData e) => ScrollRectParent?.OnBeginDrag(e);
    public void OnDrag(PointerEventData e) => ScrollRectParent?.OnDrag(e);
    public void OnEndDrag(PointerEventData e) => ScrollRectParent?.OnEndDrag(e);

    /// <summary>The delete button.</summary>
    public void Delete()
    {
        SoundsManager.Instance.PlaySound(SoundFx.GenericClick2);
        if (!string.IsNullOrEmpty(hash)) Tools.SetPrefBool(hash, true);
        Tools.SetPrefBool(GameObject.Name, true);
        GameObject.DestroyImmediate();
        onDelete?.Invoke();
    }

    public void HideDelete() => delete?.SetActive(false);

    /// <summary>Right or Left when the move is mostly across, else Up or Down (a diagonal counts as vertical).</summary>
    public static DraggedDirection GetDragDirection(System.Numerics.Vector3 v)
    {
        if (Math.Abs(v.X) > Math.Abs(v.Y)) return v.X > 0 ? DraggedDirection.Right : DraggedDirection.Left;
        return v.Y > 0 ? DraggedDirection.Up : DraggedDirection.Down;
    }
}
