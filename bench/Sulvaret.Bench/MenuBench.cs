using BenchmarkDotNet.Attributes;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Bench;

/// <summary>
/// The main menu, headless, with its settled preferences (terms accepted, first run behind it)
/// and no server answering: the scene from its load to its first drawn frame, and one steady
/// frame once it stands. For the steady frame the connection is closed once the menu stands: the
/// reconnection attempts to the missing server are network work on pool threads (the allocation
/// figure counts every thread), not the frame's; the tests check that the frames themselves
/// allocate nothing while those attempts go on.
/// </summary>
[MemoryDiagnoser]
public class MenuBench
{
    string data = "";

    [GlobalSetup(Target = nameof(LoadToFirstFrame))]
    public void Setup() => Prepare();

    [GlobalSetup(Target = nameof(SteadyFrame))]
    public void SetupSteady()
    {
        Prepare();
        Backend.VrelInit.Instance.core?.Close();
        for (var i = 0; i < 120; i++) Runtime.Step();
    }

    void Prepare()
    {
        Debug.ConsoleEnabled = false;
        data = Directory.CreateTempSubdirectory("sulvaret-menubench").FullName;
        Runtime.Reset();
        Application.PersistentDataPath = data;
        PlayerPrefs.Reload();
        Backend.VrelInit.url = "http://127.0.0.1:9"; // nothing answers there: the menu waits as a player without a server would
        GameScenes.Register();
        Util.Tools.SetPrefBool(Util.PrefsKeys.AcceptedTerms, true);
        Util.Tools.SetPrefBool(Util.PrefsKeys.Tutorial, true);
        LoadToFirstFrame();
        for (var i = 0; i < 120; i++) Runtime.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The menu loaded, built, started and laid out into its first draw list.</summary>
    [Benchmark]
    public int LoadToFirstFrame()
    {
        SceneManager.LoadScene("Menu");
        Runtime.Step();
        UiSystem.ForceUpdate();
        return UiSystem.DrawList.Count;
    }

    /// <summary>A frame of the standing menu.</summary>
    [Benchmark]
    public void SteadyFrame() => Runtime.Step();
}
