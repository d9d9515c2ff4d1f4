using Sulvaret.Platform;

namespace Sulvaret.Tool;

/// <summary>
/// The data folder a verb that touches preferences runs in. Without a folder of its own it is a
/// fresh temporary folder with empty preferences, deleted at the end, so the verb neither reads
/// nor writes the player's data folder (the XDG default) and its results never depend on it.
/// Given a folder (--data DIR) the verb runs on that folder. Either way the previous data folder
/// is back afterwards, with its preferences read again from disk on their next use.
/// </summary>
public sealed class DataWorld : IDisposable
{
    readonly string previous;
    readonly string? temporary;

    /// <summary>The data folder the verb sees.</summary>
    public string Folder { get; }

    DataWorld(string? dataDir)
    {
        previous = Application.PersistentDataPath;
        if (dataDir == null)
        {
            temporary = Path.Combine(Path.GetTempPath(), "sulvaret-tool-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(temporary);
        }
        Application.PersistentDataPath = dataDir ?? temporary!;
        Folder = Application.PersistentDataPath;
        PlayerPrefs.Reload();
    }

    /// <summary>Enters <paramref name="dataDir"/>, or a private temporary folder when it is null.</summary>
    public static DataWorld Enter(string? dataDir) => new(dataDir);

    public void Dispose()
    {
        PlayerPrefs.Reload();
        Application.PersistentDataPath = previous;
        if (temporary != null)
        {
            try { Directory.Delete(temporary, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
