using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Bench;

/// <summary>
/// A frame of the match table ("Gameplay", the exhibition table against the CPU, headless) while
/// the player drags a card of his eight with the mouse: the pointer's move, the card following it,
/// the zone and slot checks, the tweens of the other cards, layout and the draw list.
/// </summary>
[MemoryDiagnoser]
public class HandDragBench
{
    CardView dragged = null!;
    Vector2 grab;
    int frame;
    string data = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        data = Directory.CreateTempSubdirectory("sulvaret-dragbench").FullName;
        Runtime.Reset();
        Application.PersistentDataPath = data;
        PlayerPrefs.Reload();
        Backend.VrelInit.url = ""; // no backend: the frame is the table's alone
        GameScenes.Register();
        Gameplay.FixedSeed = 3;
        SceneManager.LoadScene(GameplayScene.Name);
        Runtime.Step();
        Gameplay? t = null;
        Runtime.StepUntil(() => (t = Runtime.FindFirst<Gameplay>())?.rules is { } r && r.IsDealEnded()
            && r.phase == Engine.DriverRules.HandPhase.Turns && r.IsMyTurn() && !r.HasMaxCards(r.GetId()));
        Runtime.StepSeconds(1);
        t!.CardPickDeck();
        Runtime.StepSeconds(1);
        var hands = t.view.hands;
        dragged = hands.userViews[^1]; // the drawn card, on top at the end of row 2
        if (dragged.slot?.row != 2) throw new InvalidOperationException("the drawn card is not at the end of row 2");
        grab = dragged.Rect.ScreenCenter;
        Input.PointerMove(grab.X, grab.Y);
        Input.PointerDown(grab.X, grab.Y);
        Runtime.Step();
        Input.PointerMove(grab.X - 20, grab.Y);
        Runtime.Step();
        if (!dragged.dragging) throw new InvalidOperationException("the drag did not start");
        for (var i = 0; i < 120; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Runtime.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>The card follows the pointer inside its slot: nothing to reorder.</summary>
    [Benchmark]
    public void DragFrame()
    {
        frame++;
        Input.PointerMove(grab.X - 20 + frame % 8, grab.Y - frame % 6);
        Runtime.Step();
    }

    /// <summary>The pointer crosses between two slots every frame: the hand is renumbered and the others move.</summary>
    [Benchmark]
    public void ReorderFrame()
    {
        frame++;
        Input.PointerMove(grab.X - (frame % 2 == 0 ? 20 : 160), grab.Y);
        Runtime.Step();
    }
}
