/*
 * Builds a full-screen waiting overlay in portrait or landscape and registers a builder for each
 * layout. Nothing here holds state or closes the overlay: the tree is returned with an empty text,
 * and whoever asked for it fills the text and removes the root.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>The loading overlay: a dimmed screen that takes every tap, a turning ring and one text.</summary>
public static class LoaderModal
{
    public const string ObjectName = "LoaderModal";

    /// <summary>The loader's look, portrait or landscape.</summary>
    internal static GameObject Build(GameObject? parent, bool landscape)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        // Above the party and waiting dialogs (40) and a generic dialog brought to the front (50).
        canvas.SortingOrder = 100;
        DialogCanvas.Place(canvas, parent);

        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 190)).RectTransform.Stretch();
        var label = UiBuild.Text("Text", root, "", 48, new Color32(245, 222, 150));
        label.RectTransform.Place(0.5f, 0.5f, 900, 120, 0, -140);
        var ring = UiBuild.Node("Ring", root);
        ring.Place(0.5f, 0.5f, 140, 140, 0, 40);
        for (var i = 0; i < 8; i++)
        {
            // Alpha climbs from 60 on dot 0 to 228 on dot 7, so the ring has a visible head and
            // tail.
            var dot = UiBuild.Image("Dot" + i, ring.GameObject, new Color32(245, 222, 150, (byte)(60 + i * 24)), null, 14);
            var a = i * MathF.PI / 4;
            dot.RectTransform.Place(0.5f, 0.5f, 28, 28, 56 * MathF.Cos(a), 56 * MathF.Sin(a));
            dot.RaycastTarget = false;
        }
        // A full turn ends on the pose it began with, and linear easing keeps the speed equal
        // across the seam, so the endless loop shows no jerk.
        Tween.To(() => ring.Rotation, v => ring.Rotation = v, -360, 1.2f, ring).SetEase(Ease.Linear).SetLoops(-1);
        root.SetAsLastSibling();
        return root;
    }

    public static void RegisterPrefabs()
    {
        Prefabs.Register(Modals.Loader, p => Build(p, false));
        Prefabs.Register(Modals.LoaderLand, p => Build(p, true));
    }
}
