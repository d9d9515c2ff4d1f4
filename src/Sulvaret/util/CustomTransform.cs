using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>Clearing operations on a scene node's children.</summary>
public static partial class CustomTransform
{
    /// <summary>Destroys every child at the end of the frame (until then they still count as children).</summary>
    public static GameObject Clear(this GameObject node)
    {
        foreach (var child in node.Children) child.Destroy();
        return node;
    }

    /// <summary>Destroys at once the children that are active themselves; inactive ones (templates) stay.</summary>
    public static GameObject ClearVisible(this GameObject node)
    {
        foreach (var child in node.Children.ToArray())
            if (child.ActiveSelf) child.DestroyImmediate();
        return node;
    }
}
