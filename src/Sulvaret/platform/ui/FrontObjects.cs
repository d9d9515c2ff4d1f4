namespace Sulvaret.Platform;

/// <summary>
/// Looks objects up by what a player sees: of several candidates the one drawn in front counts,
/// that is the highest canvas sorting order, then the latest in tree order (later siblings on top).
/// The walk allocates nothing, so it may run every frame.
/// </summary>
public static class FrontObjects
{
    /// <summary>What a walk asks of each object that is not destroyed, in tree order, with its canvas sorting order.</summary>
    public interface IVisitor
    {
        void Visit(GameObject go, int sortingOrder);
    }

    /// <summary>Visits every object that is not destroyed, roots in order, each before its children.</summary>
    public static void Walk<TVisitor>(ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        var roots = Runtime.Roots;
        for (var i = 0; i < roots.Count; i++) Walk(roots[i], 0, ref visitor);
    }

    static void Walk<TVisitor>(GameObject go, int order, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        if (go.IsDestroyed) return;
        if (go.GetComponent<Canvas>() is { } c && (c.OverrideSorting || c.IsRoot)) order = c.SortingOrder;
        visitor.Visit(go, order);
        var ch = go.Children;
        for (var i = 0; i < ch.Count; i++) Walk(ch[i], order, ref visitor);
    }

    /// <summary>The front object of that name (only active ones when asked), or null.</summary>
    public static GameObject? Find(string name, bool activeOnly)
    {
        var v = new ByName(name, activeOnly);
        Walk(ref v);
        return v.Best;
    }

    struct ByName(string name, bool activeOnly) : IVisitor
    {
        public GameObject? Best;
        int bestOrder = int.MinValue;

        public void Visit(GameObject go, int sortingOrder)
        {
            // Ties go to the later object: it is drawn over the earlier one.
            if (go.Name != name || sortingOrder < bestOrder) return;
            if (activeOnly && !go.ActiveInHierarchy) return;
            Best = go;
            bestOrder = sortingOrder;
        }
    }
}
