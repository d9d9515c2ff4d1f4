using System.Collections;
using BenchmarkDotNet.Attributes;
using Sulvaret.Platform;

namespace Sulvaret.Bench;

/// <summary>One frame of the platform loop with many components and waiting routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    sealed class Spinner : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    // One wait object for all: it holds only its length, so the figure is the frame loop's, not this allocation's.
    static readonly WaitForSeconds HalfSecond = new(0.5f);

    static IEnumerator Waiter()
    {
        while (true) yield return HalfSecond;
    }

    [Params(200)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        Debug.ConsoleEnabled = false;
        Runtime.Reset();
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            var s = go.AddComponent<Spinner>();
            s.StartRoutine(Waiter());
        }
        Runtime.StepFrames(2);
    }

    [Benchmark]
    public void Frame() => Runtime.Step();
}
