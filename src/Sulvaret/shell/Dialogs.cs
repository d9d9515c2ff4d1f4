using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Dialogs are found by the name of their object anywhere in the scene. When several share a name,
/// the one drawn in front counts: the highest canvas sorting order, then the latest in tree order.
/// Only active objects count (an inactive template is never found); a destroyed one leaves the
/// lookup at once, before the end of its frame.
/// </summary>
public static class Dialogs
{
    /// <summary>The front live object of that name, or null.</summary>
    public static GameObject? Find(string name) => FrontObjects.Find(name, activeOnly: true);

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
