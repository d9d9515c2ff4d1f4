using PTexture = Sulvaret.Platform.Texture2D;

namespace Sulvaret.Desktop;

/// <summary>
/// The game's textures on the graphics card: a texture is uploaded on its first use, its pixels
/// are sent again when its version changed, and one not used for <see cref="EvictAfterFrames"/>
/// frames leaves the card (it comes back on its next use). Once uploaded, a texture that can
/// decode its pixels again (a resource never written) lets go of them in memory; the card's copy
/// is the one drawn. The card's calls are given: the renderer's are Raylib's.
/// </summary>
public sealed class TextureUploads<THandle>(
    Func<PTexture, THandle?> upload, Action<THandle, PTexture> update, Action<THandle> unload) where THandle : struct
{
    /// <summary>Textures not drawn for this many frames leave the graphics card.</summary>
    public const long EvictAfterFrames = 1800;
    /// <summary>How often (frames) unused textures are looked for.</summary>
    public const long EvictEvery = 600;

    sealed class Uploaded { public THandle Handle; public long Version; public long LastUsed; }

    readonly Dictionary<PTexture, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<PTexture> evict = new();
    long frames;

    /// <summary>Textures on the card now.</summary>
    public int Count => textures.Count;

    /// <summary>Called once per drawn frame, before its draws.</summary>
    public void Frame()
    {
        if (++frames % EvictEvery != 0) return;
        evict.Clear();
        foreach (var (t, u) in textures) if (frames - u.LastUsed > EvictAfterFrames) evict.Add(t);
        foreach (var t in evict) { unload(textures[t].Handle); textures.Remove(t); }
        evict.Clear();
    }

    /// <summary>The card's copy of a texture, brought up to date; null when the card refused it.</summary>
    public THandle? Get(PTexture t)
    {
        if (textures.TryGetValue(t, out var u))
        {
            u.LastUsed = frames;
            if (u.Version != t.Version)
            {
                update(u.Handle, t);
                u.Version = t.Version;
            }
            return u.Handle;
        }
        var handle = upload(t);
        if (handle == null) return null;
        textures[t] = new Uploaded { Handle = handle.Value, Version = t.Version, LastUsed = frames };
        t.ReleasePixels();
        return handle;
    }

    /// <summary>Takes every texture off the card.</summary>
    public void Clear()
    {
        foreach (var u in textures.Values) unload(u.Handle);
        textures.Clear();
    }
}
