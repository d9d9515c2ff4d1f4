using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>Where an overlay's own canvas stands: over its parent's whole area, or as a root canvas.</summary>
public static class DialogCanvas
{
    /// <summary>Inside a parent it sorts on its own and fills the parent; as a root it is placed at the origin.</summary>
    public static void Place(Canvas canvas, GameObject? parent)
    {
        if (parent != null) { canvas.OverrideSorting = true; canvas.RectTransform.Stretch(); }
        else { var rt = canvas.RectTransform; rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero; }
    }
}
