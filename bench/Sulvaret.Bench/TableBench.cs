using BenchmarkDotNet.Attributes;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Bench;

/// <summary>
/// The exhibition table against the CPU, headless, both hands dealt and the player on turn (the
/// CPU waits for him): one steady frame (input, updates, the router, layout and draw list).
/// </summary>
[MemoryDiagnoser]
public class TableBench
{
    string data = "";

    [Params(false, true)]
    public bool Landscape;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        data = Directory.CreateTempSubdirectory("sulvaret-tablebench").FullName;
        Runtime.Reset();
        Application.PersistentDataPath = data;
        PlayerPrefs.Reload();
        Backend.VrelInit.url = ""; // no backend at all: the frame is the table's alone, not a host's reconnecting
        GameScenes.Register();
        SceneManager.LoadScene(Landscape ? GameplayScene.LandscapeName : GameplayScene.Name);
        Runtime.Step();
        Gameplay? table = null;
        for (var i = 0; i < 60 * 30; i++)
        {
            table = Runtime.FindFirst<Gameplay>();
            if (table?.rules is { } r && r.IsDealEnded() && r.phase == Engine.DriverRules.HandPhase.Turns && r.IsMyTurn() && !r.HasMaxCards(r.GetId())) break;
            Runtime.Step();
        }
        if (table?.rules?.IsDealEnded() != true) throw new InvalidOperationException("the table was not dealt");
        for (var i = 0; i < 120; i++) SteadyFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>A frame of the dealt table, laid out into its draw list.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        Runtime.Step();
        UiSystem.ForceUpdate();
        return UiSystem.DrawList.Count;
    }
}
