using Sulvaret.Platform;

namespace Sulvaret.Tests.Support;

/// <summary>Tests that use the process-wide frame loop run one at a time.</summary>
[CollectionDefinition("Runtime", DisableParallelization = true)]
public sealed class RuntimeCollection;

/// <summary>
/// Base of tests that step the frame loop: a fresh runtime, a fresh data folder and a log
/// capture per test.
/// </summary>
[Collection("Runtime")]
public abstract class RuntimeTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly Debug.LogCapture Logs;

    protected RuntimeTest()
    {
        Debug.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        PlayerPrefs.Reload();
        Runtime.Reset();
        Logs = Debug.Capture();
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Logs.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Simulates a restart of the process as far as stored data goes.</summary>
    protected static void Restart()
    {
        PlayerPrefs.Save();
        Runtime.Reset();
        PlayerPrefs.Reload();
    }
}
