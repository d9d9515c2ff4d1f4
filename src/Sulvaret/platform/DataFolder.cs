namespace Sulvaret.Platform;

/// <summary>
/// The player's data folder as one place on disk: every spelling of a folder (relative, with a
/// trailing separator, through a symbolic link) comes out as one path, and one process at a time
/// may play from it. The lock is an exclusive lock file inside the folder, held open for the life
/// of the process; the operating system lets go of it when the process ends, a crash included,
/// so a lock is never left behind.
/// </summary>
public static class DataFolder
{
    /// <summary>The lock file inside the data folder.</summary>
    public const string LockFileName = "window.lock";

    static readonly object Gate = new();
    static FileStream? held;
    static string? heldDir;

    /// <summary>The folder this process holds (null before <see cref="TryLock"/> succeeded).</summary>
    public static string? LockedPath { get { lock (Gate) return heldDir; } }

    /// <summary>
    /// Takes <see cref="Application.PersistentDataPath"/> for this process (made when missing).
    /// False, with a one-line reason for the player, when another process plays from it or it
    /// cannot be made. Taking the folder already held succeeds at once; another folder replaces it.
    /// </summary>
    public static bool TryLock(out string reason)
    {
        var dir = Application.PersistentDataPath;
        lock (Gate)
        {
            reason = "";
            if (held != null && heldDir == dir) return true;
            FileStream taken;
            try { taken = Open(dir); }
            catch (DataFolderInUseException e) { reason = e.Message; return false; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = "the data folder " + dir + " cannot be used: " + e.Message;
                return false;
            }
            held?.Dispose();
            held = taken;
            heldDir = dir;
            return true;
        }
    }

    /// <summary>Lets go of the held folder (the end of the process does it too).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            held?.Dispose();
            held = null;
            heldDir = null;
        }
    }

    /// <summary>
    /// Opens the lock file of <paramref name="dir"/> exclusively; the caller owns the handle.
    /// Throws <see cref="DataFolderInUseException"/> when another handle (of any process) holds it.
    /// </summary>
    internal static FileStream Open(string dir)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new DataFolderInUseException(dir);
        }
    }

    // Windows: ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION. Unix: the lock .NET takes for
    // FileShare.None is refused with EWOULDBLOCK (11 on Linux, 35 on the BSDs and macOS).
    static bool IsSharingViolation(IOException e) =>
        e.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35);

    /// <summary>
    /// The one spelling of a folder: the full path without a trailing separator, with symbolic
    /// links among its existing parts resolved (a part that cannot be read is kept as written).
    /// </summary>
    public static string Normalise(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a data folder needs a path");
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        // Each round resolves the first link on the way and starts over on the result; a loop of links stops after 40.
        for (var hops = 0; hops < 40; hops++)
        {
            var next = ResolveFirstLink(full);
            if (next == null) return full;
            full = next;
        }
        return full;
    }

    static string? ResolveFirstLink(string full)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        var current = root;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var here = Path.Join(current, parts[i]);
            string? target;
            try { target = new DirectoryInfo(here).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target != null)
            {
                var resolved = Path.GetFullPath(target, current.Length == 0 ? root : current);
                var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                var joined = rest.Length == 0 ? resolved : Path.Join(resolved, rest);
                return Path.TrimEndingDirectorySeparator(Path.GetFullPath(joined));
            }
            if (!Directory.Exists(here)) return null; // nothing below a missing folder can be a link
            current = here;
        }
        return null;
    }
}

/// <summary>Another process plays from the data folder.</summary>
public sealed class DataFolderInUseException(string dir)
    : IOException("the data folder " + dir + " is in use by another window")
{
    public string Folder { get; } = dir;
}
