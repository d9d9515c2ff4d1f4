using System.Text.Json;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>
/// The protected credential store of the data folder: tokens an identity provider hands over (the
/// Apple token kept for its revocation, the Apple authorization code) live here, never among the
/// preferences. The file <see cref="FileName"/> is the player's alone (mode 0600, made so before
/// anything is written into it), written whole to a temporary file of its own, flushed and renamed
/// over, and never logged: no log line, error or <see cref="ToString"/> holds a stored value. An
/// unreadable file is kept aside as credentials.json.bad and the store starts empty.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials.json";

    /// <summary>The Sign in with Apple token, kept to revoke it at sign-out.</summary>
    public const string AppleToken = "AppleToken";

    /// <summary>The Sign in with Apple authorization code.</summary>
    public const string AppleAuthCode = "AppleAuthCode";

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    sealed class Slot { public CredentialStore? store; }

    /// <summary>The store of the current world's data folder.</summary>
    public static CredentialStore Current
    {
        get
        {
            var slot = World.Current.Local<Slot>();
            var folder = Application.PersistentDataPath;
            if (slot.store is not { } s || s.Folder != folder) slot.store = s = new CredentialStore(folder);
            return s;
        }
    }

    readonly object gate = new();
    Dictionary<string, string>? values;

    public CredentialStore(string folder) => Folder = folder;

    public string Folder { get; }

    public string Path => System.IO.Path.Combine(Folder, FileName);

    /// <summary>The stored value of <paramref name="name"/>; null when none is stored.</summary>
    public string? Get(string name)
    {
        lock (gate) return Values().GetValueOrDefault(name);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/> and writes the file. False when it cannot be written (logged; the value is kept for this run).</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            Values()[name] = value;
            return Write();
        }
    }

    /// <summary>Removes <paramref name="name"/>; true when it was stored.</summary>
    public bool Delete(string name)
    {
        lock (gate)
        {
            if (!Values().Remove(name)) return false;
            Write();
            return true;
        }
    }

    /// <summary>Names only, never values.</summary>
    public override string ToString()
    {
        lock (gate) return "CredentialStore { " + string.Join(", ", Values().Keys.Order(StringComparer.Ordinal)) + " }";
    }

    Dictionary<string, string> Values()
    {
        if (values != null) return values;
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(Path)) return values;
        try
        {
            Protect(Path);
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(Path));
            if (read != null)
            {
                foreach (var (k, v) in read)
                {
                    if (v != null) values[k] = v;
                }
            }
        }
        catch (JsonException)
        {
            Debug.LogWarning("credentials: " + Path + " is not readable; it is kept aside as " + FileName + ".bad and the store starts empty");
            try { File.Move(Path, Path + ".bad", true); Protect(Path + ".bad"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning("credentials: cannot keep the unreadable file aside: " + e.Message); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("credentials: cannot read " + Path + "; the store starts empty for this run: " + e.Message);
        }
        return values;
    }

    bool Write()
    {
        var temp = Path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var file = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(file, values);
                file.Flush(true);
            }
            File.Move(temp, Path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("credentials: cannot write " + Path + "; the change holds for this run only: " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Takes away every access of others to a file found open to them.</summary>
    static void Protect(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~OwnerOnly) == 0) return;
        Debug.LogWarning("credentials: " + path + " was open to others; it is now the player's alone");
        File.SetUnixFileMode(path, OwnerOnly);
    }
}
