using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sulvaret.DevScenes;
using Sulvaret.MatchTable;
using Sulvaret.Platform;

namespace Sulvaret.Bench;

/// <summary>
/// A frame of the hand scene against the CPU (headless) while the player drags a card of his
/// eight with the mouse: the pointer's move, the card following it, the zone and slot checks,
/// the tweens of the other cards, layout and the draw list.
/// </summary>
[MemoryDiagnoser]
public class HandDragBench
{
    HandView view = null!;
    CardView dragged = null!;
    Vector2 grab;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Runtime.Reset();
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Table").GameObject;
        var table = HandTable.Build(root, false, HandScene.Seed);
        view = table.view;
        Runtime.StepUntil(() => view.userViews.Count == 7 && view.discardCard != null);
        Runtime.StepSeconds(1);
        table.ClickDeck();
        Runtime.StepSeconds(1);
        dragged = view.userViews[^1]; // the drawn card, on top at the end of row 2
        grab = dragged.Rect.ScreenCenter;
        Input.PointerMove(grab.X, grab.Y);
        Input.PointerDown(grab.X, grab.Y);
        Runtime.Step();
        Input.PointerMove(grab.X - 20, grab.Y);
        Runtime.Step();
        if (!dragged.dragging) throw new InvalidOperationException("the drag did not start");
        for (var i = 0; i < 120; i++) DragFrame();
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
