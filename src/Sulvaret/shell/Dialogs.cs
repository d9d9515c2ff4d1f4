using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Dialogs are found by the name of their object anywhere in the scene. When several share a name,
/// the one drawn in front counts: the highest canvas sorting order, then the latest in tree order.
/// </summary>
public static class Dialogs
{
    /// <summary>The front live object of that name, or null.</summary>
    public static GameObject? Find(string name)
    {
        GameObject? best = null;
        int bestOrder = int.MinValue, index = 0, bestIndex = -1;
        var roots = Runtime.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], name, 0, ref best, ref bestOrder, ref bestIndex, ref index);
        return best;
    }

    static void Walk(GameObject go, string name, int order, ref GameObject? best, ref int bestOrder, ref int bestIndex, ref int index)
    {
        if (go.IsDestroyed) return;
        index++;
        if (go.GetComponent<Canvas>() is { } c && (c.OverrideSorting || c.IsRoot)) order = c.SortingOrder;
        if (go.Name == name && (order > bestOrder || (order == bestOrder && index > bestIndex)))
        {
            best = go; bestOrder = order; bestIndex = index;
        }
        var ch = go.Children;
        for (var i = 0; i < ch.Count; i++) Walk(ch[i], name, order, ref best, ref bestOrder, ref bestIndex, ref index);
    }

    public static bool Exists(string name) => Find(name) != null;

    /// <summary>Destroys the front dialog of that name (no callbacks run); false when there is none.</summary>
    public static bool Close(string name)
    {
        var go = Find(name);
        if (go == null) return false;
        go.Destroy();
        return true;
    }

    /// <summary>Makes a dialog from its resource and names its object.</summary>
    public static GameObject? Open(string path, string name, GameObject? parent = null)
    {
        var go = Prefabs.Instantiate(path, parent);
        if (go != null) go.Name = name;
        return go;
    }

    /// <summary>Closes every dialog of that name, then opens a new one.</summary>
    public static GameObject? Replace(string path, string name, GameObject? parent = null)
    {
        while (Find(name) is { } old) old.DestroyImmediate();
        return Open(path, name, parent);
    }

    /// <summary>A new generic dialog (portrait or landscape look).</summary>
    public static GenericModal? Generic(bool landscape = false, GameObject? parent = null) =>
        Prefabs.Instantiate<GenericModal>(landscape ? Modals.GenericLand : Modals.Generic, parent);
}
