using Sulvaret.Platform;

namespace Sulvaret.Tests.Support;

/// <summary>
/// Tests that change what the whole process shares (environment variables, <c>Settings.Current</c>,
/// the process's data folder lock), and those that measure wall-clock intervals of a frame loop
/// paced by the wall clock (a busy process stretches their frames), run one at a time, after the
/// parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process state";
}

/// <summary>
/// Base of tests that step the frame loop: a world of its own (entered for the test's flow, so
/// test classes run in parallel), a fresh data folder and a log capture per test.
/// </summary>
public abstract class RuntimeTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly Debug.LogCapture Logs;

    /// <summary>The test's world; everything the test and what it starts do lands in it.</summary>
    protected readonly World World;
    readonly World.Scope scope;

    protected RuntimeTest()
    {
        World = new World(GetType().Name);
        scope = World.Enter();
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
        scope.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// What a failed wait should say: the game clock, the backend's connection, and the last lines
    /// this test's world logged.
    /// </summary>
    protected string Diagnosis(int lines = 25)
    {
        var b = new System.Text.StringBuilder();
        b.Append("game time ").Append(Time.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s");
        if (Sulvaret.Backend.VrelInit.HasInstance)
        {
            var v = Sulvaret.Backend.VrelInit.Instance;
            b.Append("; backend ").Append(v.core == null ? "no client" : v.core.IsConnected() ? "connected" : "not connected").Append(v.signed ? ", signed in" : ", not signed in");
        }
        foreach (var e in Logs.Entries.TakeLast(lines)) b.Append('\n').Append(e.Level).Append(": ").Append(e.Text);
        return b.ToString();
    }

    /// <summary>Simulates a restart of the process as far as stored data goes.</summary>
    protected static void Restart()
    {
        PlayerPrefs.Save();
        Runtime.Reset();
        PlayerPrefs.Reload();
    }
}
