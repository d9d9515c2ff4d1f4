using System.Text.Json;

namespace Sulvaret.Platform;

/// <summary>
/// The sprites of one atlas: one picture and an index of named rectangles, in index order.
/// Names may repeat a rectangle under another name (aliases).
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> byName = new(StringComparer.Ordinal);

    public string Name { get; }
    public Texture2D Texture { get; }
    /// <summary>Every sprite in index order.</summary>
    public IReadOnlyList<Sprite> Sprites { get; }

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name; Texture = texture;
        var list = new List<Sprite>();
        foreach (var s in sprites)
        {
            if (byName.ContainsKey(s.Name)) continue; // the first entry of a name wins
            byName[s.Name] = s;
            list.Add(s);
        }
        Sprites = list;
    }

    public IEnumerable<string> Names => Sprites.Select(s => s.Name);
    public int Count => Sprites.Count;
    public Sprite? Get(string name) => byName.GetValueOrDefault(name);
    public bool TryGet(string name, out Sprite sprite) => byName.TryGetValue(name, out sprite!);
}

/// <summary>
/// The game's read-only resources, loaded by path below the assets root: pictures ("Images/…",
/// a .png or .jpg file), sprite atlases ("Images/&lt;atlas&gt;": a .json index beside its picture) and
/// sounds ("Sfx/&lt;name&gt;", a .wav file). Paths have no extension and use "/"; a path that climbs out
/// of the root is refused. A missing or broken file gives null and one warning; every result,
/// found or not, is cached per root until <see cref="Root"/> is set or <see cref="ClearCache"/> is called.
/// When no file has the exact spelling, one differing only in letter case is taken.
/// Safe to call from any thread.
/// </summary>
public static class Resources
{
    /// <summary>Files above this size are not read (no resource of the game comes near it).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    static readonly object Gate = new();
    // Results per assets root, shared by the worlds that read the same root.
    static readonly Dictionary<string, Dictionary<string, object?>> Caches = new(StringComparer.Ordinal);

    sealed class RootSlot { public string? value; }

    // The root a world set (null: the default); one per world.
    static string? root { get => World.Current.Local<RootSlot>().value; set => World.Current.Local<RootSlot>().value = value; }

    // The cache of the current world's root; callers hold Gate.
    static Dictionary<string, object?> Cache
    {
        get
        {
            var r = root ?? Application.StreamingAssetsPath;
            if (!Caches.TryGetValue(r, out var c)) Caches[r] = c = new(StringComparer.Ordinal);
            return c;
        }
    }

    static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    static readonly string[] AudioExtensions = [".wav"];
    static readonly string[] AtlasExtensions = [".json"];

    /// <summary>
    /// The current world's assets folder; <see cref="Application.StreamingAssetsPath"/> unless set
    /// (tests set their own). Setting it reads that folder's files afresh.
    /// </summary>
    public static string Root
    {
        get { lock (Gate) return root ?? Application.StreamingAssetsPath; }
        set { lock (Gate) { root = value == null ? null : Path.GetFullPath(value); Cache.Clear(); } }
    }

    /// <summary>The current world back to the default root (its results stay cached).</summary>
    public static void ResetRoot() { lock (Gate) root = null; }

    /// <summary>Forgets what was read from the current world's root.</summary>
    public static void ClearCache() { lock (Gate) Cache.Clear(); }

    /// <summary>A picture: "Images/Avatars/avatar_m-1" reads Images/Avatars/avatar_m-1.png (or .jpg).</summary>
    public static Texture2D? LoadTexture(string path) => Cached("tex:", path, LoadTextureUncached);

    /// <summary>
    /// A sprite: the whole picture at the path, or, when there is none, the sprite named by the last
    /// part of the path in the atlas named by the rest ("Images/Cards/CardGolds7").
    /// </summary>
    public static Sprite? LoadSprite(string path) => Cached("spr:", path, p =>
    {
        if (FindFile(p, ImageExtensions, quiet: true) != null)
        {
            var t = LoadTexture(p);
            return t == null ? null : Sprite.Whole(t, LastPart(p));
        }
        int slash = p.LastIndexOf('/');
        if (slash > 0 && FindFile(p[..slash], AtlasExtensions, quiet: true) != null)
        {
            var atlas = LoadAtlas(p[..slash]);
            if (atlas == null) return null;
            var s = atlas.Get(p[(slash + 1)..]);
            if (s == null) Debug.LogWarning("Resources: no sprite " + p[(slash + 1)..] + " in atlas " + p[..slash]);
            return s;
        }
        Debug.LogWarning("Resources: no picture " + p);
        return null;
    });

    /// <summary>An atlas: "Images/Cards" reads the index Images/Cards.json and its picture.</summary>
    public static SpriteAtlas? LoadAtlas(string path) => Cached("atl:", path, LoadAtlasUncached);

    /// <summary>One sprite of an atlas; null when the atlas or the name is missing.</summary>
    public static Sprite? GetSpriteInAtlas(string atlasPath, string spriteName) => LoadAtlas(atlasPath)?.Get(spriteName);

    /// <summary>A sound: "Sfx/TicTac" reads Sfx/TicTac.wav; the clip takes the last part of the path as its name.</summary>
    public static AudioClip? LoadAudio(string path) => Cached("aud:", path, p => ByFile(p, AudioExtensions, bytes =>
    {
        var clip = Wav.Read(bytes, LastPart(p), out var error);
        if (clip == null) Debug.LogWarning("Resources: cannot read sound " + p + ": " + error);
        return clip;
    }));

    /// <summary>Any of the kinds above by type: Texture2D, Sprite, SpriteAtlas or AudioClip; null for other types.</summary>
    public static T? Load<T>(string path) where T : class
    {
        object? o = typeof(T) == typeof(Texture2D) ? LoadTexture(path)
            : typeof(T) == typeof(Sprite) ? LoadSprite(path)
            : typeof(T) == typeof(SpriteAtlas) ? LoadAtlas(path)
            : typeof(T) == typeof(AudioClip) ? LoadAudio(path)
            : null;
        return o as T;
    }

    /// <summary>True when a file for the path exists (any of the kinds above).</summary>
    public static bool Exists(string path) =>
        IsSafe(path) && (FindFile(path, ImageExtensions, true) ?? FindFile(path, AtlasExtensions, true) ?? FindFile(path, AudioExtensions, true)) != null;

    /// <summary>
    /// A resource path is relative, uses "/" between non-empty parts, and has no "." or ".." part,
    /// no backslash, colon or control character.
    /// </summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        foreach (char c in path)
            if (c < ' ' || c == '\\' || c == ':' || c == 0x7f) return false;
        if (path[0] == '/' || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/'))
            if (part.Length == 0 || part == "." || part == ".." || part.Trim().Length == 0) return false;
        return true;
    }

    static T? Cached<T>(string kind, string path, Func<string, T?> load) where T : class
    {
        if (!IsSafe(path))
        {
            Debug.LogWarning("Resources: refused path " + Printable(path));
            return null;
        }
        var key = kind + path;
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var hit)) return hit as T;
        }
        T? value;
        try { value = load(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or ArgumentException)
        {
            Debug.LogWarning("Resources: cannot load " + path + ": " + e.Message);
            value = null;
        }
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var raced)) return raced as T;
            Cache[key] = value;
        }
        return value;
    }

    static string Printable(string? p) => p == null ? "NULL" : new string(p.Take(200).Select(c => c < ' ' ? '?' : c).ToArray());

    static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];

    static Texture2D? LoadTextureUncached(string path) => ByFile(path, ImageExtensions, bytes =>
    {
        var t = Texture2D.Decode(bytes, LastPart(path), keepSource: true);
        if (t == null) Debug.LogWarning("Resources: cannot decode picture " + path);
        return t;
    });

    /// <summary>
    /// Loads the file of a path once per file, so two spellings of one resource (letter case)
    /// share one object.
    /// </summary>
    static T? ByFile<T>(string path, string[] extensions, Func<byte[], T?> decode) where T : class
    {
        var file = FindFile(path, extensions, quiet: false);
        if (file == null) return null;
        var key = "file:" + typeof(T).Name + ":" + Path.GetFullPath(file);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var hit)) return hit as T;
        }
        var bytes = ReadChecked(file, path);
        var value = bytes == null ? null : decode(bytes);
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var raced)) return raced as T;
            Cache[key] = value;
        }
        return value;
    }

    sealed class AtlasIndex
    {
        public string? Image { get; set; }
        public List<AtlasEntry>? Sprites { get; set; }
    }

    sealed class AtlasEntry
    {
        public string? Name { get; set; }
        public int X { get; set; }
        public int Y { get; set; }
        public int W { get; set; }
        public int H { get; set; }
    }

    static readonly JsonSerializerOptions IndexOptions = new() { PropertyNameCaseInsensitive = true };

    static SpriteAtlas? LoadAtlasUncached(string path) => ByFile(path, AtlasExtensions, bytes => ParseAtlas(path, bytes));

    static SpriteAtlas? ParseAtlas(string path, byte[] bytes)
    {
        var index = JsonSerializer.Deserialize<AtlasIndex>(bytes, IndexOptions);
        if (index?.Sprites == null) { Debug.LogWarning("Resources: atlas index " + path + " lists no sprites"); return null; }
        // The picture defaults to the one beside the index; an index may name another resource.
        var imagePath = string.IsNullOrEmpty(index.Image) ? path : index.Image;
        if (!IsSafe(imagePath)) { Debug.LogWarning("Resources: atlas " + path + " names a refused picture"); return null; }
        var texture = LoadTexture(imagePath);
        if (texture == null) return null;
        var sprites = new List<Sprite>();
        foreach (var e in index.Sprites)
        {
            if (e == null || string.IsNullOrEmpty(e.Name) || e.W <= 0 || e.H <= 0 || e.X < 0 || e.Y < 0 ||
                e.X > texture.Width - e.W || e.Y > texture.Height - e.H)
            {
                Debug.LogWarning("Resources: atlas " + path + " has a bad entry " + Printable(e?.Name));
                continue;
            }
            sprites.Add(new Sprite(texture, new RectInt(e.X, e.Y, e.W, e.H), e.Name));
        }
        return new SpriteAtlas(LastPart(path), texture, sprites);
    }

    static byte[]? ReadChecked(string file, string path)
    {
        var info = new FileInfo(file);
        if (info.Length > MaxFileBytes) { Debug.LogWarning("Resources: " + path + " is too large"); return null; }
        return File.ReadAllBytes(file);
    }

    /// <summary>The file of a resource path with one of the extensions, inside the root; null when there is none.</summary>
    static string? FindFile(string path, string[] extensions, bool quiet)
    {
        var rootDir = Root;
        var rootReal = RealRoot(rootDir);
        var parts = path.Split('/');
        var dir = rootDir;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            var next = Entry(dir, parts[i], directory: true);
            if (next == null) { if (!quiet) Debug.LogWarning("Resources: missing " + path); return null; }
            if (!LinkStaysInside(rootReal, new DirectoryInfo(next))) { Debug.LogWarning("Resources: refused " + path + " (outside the assets)"); return null; }
            dir = next;
        }
        foreach (var ext in extensions)
        {
            var file = Entry(dir, parts[^1] + ext, directory: false);
            if (file == null) continue;
            if (!LinkStaysInside(rootReal, new FileInfo(file))) { Debug.LogWarning("Resources: refused " + path + " (outside the assets)"); return null; }
            return file;
        }
        if (!quiet) Debug.LogWarning("Resources: missing " + path);
        return null;
    }

    static string? Entry(string dir, string name, bool directory)
    {
        var exact = Path.Combine(dir, name);
        if (directory ? Directory.Exists(exact) : File.Exists(exact)) return exact;
        if (!Directory.Exists(dir)) return null;
        try
        {
            var found = directory ? Directory.EnumerateDirectories(dir) : Directory.EnumerateFiles(dir);
            foreach (var f in found)
                if (string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase)) return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    static string RealRoot(string rootDir)
    {
        var full = Path.GetFullPath(rootDir);
        var info = new DirectoryInfo(full);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } t) full = Path.GetFullPath(t.FullName);
        return full.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// Entries are found by name inside their folder, so only a symbolic link can lead elsewhere:
    /// a link is followed only when its target lies below the root.
    /// </summary>
    static bool LinkStaysInside(string rootReal, FileSystemInfo entry)
    {
        if (entry.LinkTarget == null) return true;
        var target = entry.ResolveLinkTarget(returnFinalTarget: true);
        return target != null && Path.GetFullPath(target.FullName).StartsWith(rootReal, StringComparison.Ordinal);
    }
}
