namespace Sulvaret.Platform;

/// <summary>
/// A named node of the object tree. Holds components and children; belongs to the scene that
/// was active when it was made unless it is kept across scene loads.
/// </summary>
public sealed class GameObject
{
    public const string DefaultName = "New Game Object";

    readonly List<Component> components = new();
    readonly List<GameObject> children = new();
    bool activeSelf = true;

    public string Name { get; set; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>True once <see cref="Destroy"/> took effect (or is pending for this frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene loads (only root objects can be kept).</summary>
    public bool KeptAcrossScenes { get; private set; }

    /// <summary>Sibling order: later children draw on top and get pointer events first.</summary>
    public int SiblingIndex => Parent == null ? Runtime.RootIndex(this) : Parent.children.IndexOf(this);

    /// <summary>Free slot for a layer above the core (the UI rectangle lives here).</summary>
    public object? Tag { get; set; }

    public GameObject(string name = DefaultName, GameObject? parent = null)
    {
        Name = name;
        if (parent != null) { Parent = parent; parent.children.Add(this); }
        else Runtime.AddRoot(this);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool value) => activeSelf = value;

    /// <summary>Path from the root, names joined with "/".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"AddComponent on destroyed object {Name}");
        component.Attach(this);
        components.Add(component);
        Runtime.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            var found = ch.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var ch in children.ToArray())
            foreach (var c in ch.GetComponentsInChildren<T>()) yield return c;
    }

    /// <summary>Moves the object under another parent (null: to the root of the scene).</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be its own ancestor");
        if (Parent != null) Parent.children.Remove(this); else Runtime.RemoveRoot(this);
        Parent = parent;
        if (parent != null) { parent.children.Add(this); KeptAcrossScenes = false; }
        else Runtime.AddRoot(this);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.children;
        if (list == null) { Runtime.SetRootIndex(this, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a "/"-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var c in node.children) if (!c.IsDestroyed && c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Finds a live root object by name, or by a path that starts at a root.</summary>
    public static GameObject? Find(string path, bool fromRoot)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var r in Runtime.Roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Keeps this root object (and its children) across scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (Parent != null) Parent.DontDestroyOnLoad();
        else KeptAcrossScenes = true;
    }

    /// <summary>Destroys the object at the end of the frame (its components get their destroy hook).</summary>
    public void Destroy() => Runtime.Destroy(this);

    /// <summary>Destroys the object now.</summary>
    public void DestroyImmediate() => Runtime.DestroyNow(this);

    internal void DetachChild(GameObject child) => children.Remove(child);
    internal void RemoveComponent(Component c) => components.Remove(c);

    public override string ToString() => Name;
}
