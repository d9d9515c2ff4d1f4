namespace Sulvaret.Platform;

/// <summary>
/// Prefabs by resource path ("Prefabs/Modals/GenericModal"): C# builders that make an object tree
/// under a parent (or at the root of the scene). Registering a path again replaces its builder.
/// </summary>
public static class Prefabs
{
    static readonly Dictionary<string, Func<GameObject?, GameObject>> builders = new(StringComparer.Ordinal);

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
/// Where the UI layer gets pictures and sounds by resource path ("Images/Cards/…", "Sfx/…"). The
/// default reads PNG files under the streaming assets ("Images/Cards/Golds1" from
/// assets/Images/Cards/Golds1.png) and has no sounds; the resource layer of the program replaces
/// both loaders.
/// </summary>
public static class UiAssets
{
    static readonly Dictionary<string, Sprite?> spriteCache = new(StringComparer.Ordinal);

    public static Func<string, Sprite?> SpriteLoader { get; set; } = LoadSpriteFile;
    public static Func<string, AudioClip?> ClipLoader { get; set; } = _ => null;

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

    static Sprite? LoadSpriteFile(string path)
    {
        if (spriteCache.TryGetValue(path, out var cached)) return cached;
        Sprite? s = null;
        if (!path.Contains("..") && !Path.IsPathRooted(path))
        {
            var file = Path.Combine(Application.StreamingAssetsPath, path + ".png");
            if (File.Exists(file))
            {
                var t = Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file));
                if (t != null) s = Sprite.Whole(t);
            }
        }
        spriteCache[path] = s;
        return s;
    }
}
