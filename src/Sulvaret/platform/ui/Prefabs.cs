namespace Sulvaret.Platform;

/// <summary>
/// Prefabs by resource path ("Prefabs/Modals/GenericModal"): C# builders that make an object tree
/// under a parent (or at the root of the scene). Registering a path again replaces its builder.
/// </summary>
public static class Prefabs
{
    sealed class Registry { public readonly Dictionary<string, Func<GameObject?, GameObject>> builders = new(StringComparer.Ordinal); }

    // One registry per world (its composition root fills it).
    static Dictionary<string, Func<GameObject?, GameObject>> builders => World.Current.Local<Registry>().builders;

    public static void Register(string path, Func<GameObject?, GameObject> builder) => builders[path] = builder;

    public static bool Exists(string path) => builders.ContainsKey(path);

    public static IReadOnlyCollection<string> Paths => builders.Keys;

    /// <summary>Builds the prefab; null with a log line when the path is unknown or the builder fails.</summary>
    public static GameObject? Instantiate(string path, GameObject? parent = null)
    {
        if (!builders.TryGetValue(path, out var build))
        {
            Debug.LogError("Prefab '" + path + "' is not registered");
            return null;
        }
        try { return build(parent); }
        catch (Exception e)
        {
            Debug.LogException(e, "Building prefab " + path);
            return null;
        }
    }

    /// <summary>Builds the prefab and returns its component of type T (null when either is missing).</summary>
    public static T? Instantiate<T>(string path, GameObject? parent = null) where T : class =>
        Instantiate(path, parent)?.GetComponent<T>();
}

/// <summary>
/// Pictures and sounds for the UI by resource path ("Images/Cards/card-golds-7", "Sfx/Dialog"),
/// loaded through <see cref="Resources"/>; emoji in texts come from the "Images/Emoji" atlas.
/// Tests may replace the loaders.
/// </summary>
public static class UiAssets
{
    sealed class Loaders
    {
        public Func<string, Sprite?> sprite = Resources.LoadSprite;
        public Func<string, AudioClip?> clip = Resources.LoadAudio;
    }

    static Loaders L => World.Current.Local<Loaders>();

    /// <summary>The current world's picture loader.</summary>
    public static Func<string, Sprite?> SpriteLoader { get => L.sprite; set => L.sprite = value; }
    /// <summary>The current world's sound loader.</summary>
    public static Func<string, AudioClip?> ClipLoader { get => L.clip; set => L.clip = value; }

    /// <summary>The emoji sprite named by its text, or null.</summary>
    public static Sprite? Emoji(string text) => Resources.GetSpriteInAtlas(EmojiSprites.AtlasPath, text);

    public static Sprite? LoadSprite(string path)
    {
        try { return SpriteLoader(path); }
        catch (Exception e) { Debug.LogException(e, "Loading sprite " + path); return null; }
    }

    public static AudioClip? LoadClip(string path)
    {
        try { return ClipLoader(path); }
        catch (Exception e) { Debug.LogException(e, "Loading sound " + path); return null; }
    }
}
