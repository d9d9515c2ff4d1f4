using Sulvaret.Engine;

namespace Sulvaret.Tests.Support;

/// <summary>
/// The engine's random source with scripted integer draws: each queued value answers the next
/// integer range in order (it must lie in that range); with none queued it draws as the seed says.
/// </summary>
sealed class ScriptedRand(long seed = 7) : Rand(seed)
{
    readonly Queue<int> next = new();
    public int Drawn { get; private set; }

    public void Queue(params int[] values)
    {
        foreach (var v in values) next.Enqueue(v);
    }

    public int Left => next.Count;

    public override int Range(int min, int max)
    {
        if (next.Count == 0) return base.Range(min, max);
        var v = next.Dequeue();
        Drawn++;
        if (v < min || (max > min && v >= max)) throw new InvalidOperationException("scripted draw " + v + " outside [" + min + ", " + max + ")");
        return v;
    }
}
