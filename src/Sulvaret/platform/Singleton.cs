namespace Sulvaret.Platform;

/// <summary>
/// A single component of the current world on its own carrier object, named after the class and kept
/// across scene loads. <see cref="Instance"/> makes the carrier on first use; a later copy
/// destroys itself at once, so the first instance always wins. Starts over on <see cref="Runtime.Reset"/>.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    sealed class Slot { public T? instance; }

    // One instance per world.
    static T? instance { get => World.Current.Local<Slot>().instance; set => World.Current.Local<Slot>().instance = value; }

    static Singleton()
    {
        Runtime.Resetting += () => instance = null;
    }

    /// <summary>The single instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            if (Alive(instance)) return instance!;
            instance = null;
            new GameObject(typeof(T).Name).AddComponent<T>();
            return instance!;
        }
    }

    /// <summary>Whether the single instance exists now (asking does not make it).</summary>
    public static bool HasInstance => Alive(instance);

    protected internal sealed override void Awake()
    {
        if (Alive(instance) && instance != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = (T)this;
        GameObject.DontDestroyOnLoad();
        Created();
    }

    protected internal sealed override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        Destroyed();
    }

    /// <summary>Runs once, when this object became the single instance.</summary>
    protected virtual void Created() { }

    /// <summary>Runs when the single instance is destroyed.</summary>
    protected virtual void Destroyed() { }
}
