using System.Numerics;
using BenchmarkDotNet.Attributes;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Bench;

/// <summary>
/// One frame of a UI scene of 200 list rows, each a button with a text, in a masked scroll view
/// with a vertical layout and a moving marker (headless): input and hover hit testing, tweens,
/// updates, layout and the draw list.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    [Params(200)]
    public int Rows;

    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Runtime.Reset();
        Sulvaret.DevScenes.BenchScene.Build(Rows);
        for (var i = 0; i < 120; i++) Frame();
    }

    /// <summary>A whole frame with the pointer moving over the list.</summary>
    [Benchmark]
    public void Frame()
    {
        frame++;
        Input.PointerMove(200 + frame % 600, 400 + frame % 1200);
        Runtime.Step();
    }

    /// <summary>Layout and draw list alone.</summary>
    [Benchmark]
    public int LayoutAndDrawList()
    {
        UiSystem.ForceUpdate();
        return UiSystem.DrawList.Count;
    }

    /// <summary>One hit test at the bottom of the list (it walks the targets from the top).</summary>
    [Benchmark]
    public GameObject? HitTest() => UiSystem.Raycast(new Vector2(500, 1800), null);
}
