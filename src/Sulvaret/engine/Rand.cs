using System.Security.Cryptography;

namespace Sulvaret.Engine;

/// <summary>
/// The game's uniform random source (xoshiro256** seeded through SplitMix64). A seed replays the
/// same sequence on every platform and runtime, so a seeded deck shuffles the same way every time.
/// Integer ranges exclude their upper end, real ranges include both ends. Main thread only.
/// Every pick of the game goes through <see cref="Range(int, int)"/> or <see cref="Range(float, float)"/>,
/// so a derived source can script the draws a decision sees.
/// </summary>
public class Rand
{
    ulong s0, s1, s2, s3;

    /// <summary>The seed this source started from (printed by tools so a run can be replayed).</summary>
    public long Seed { get; }

    /// <summary>
    /// The game's one source, used where none is given: the rules engines' default, the chat bot's
    /// pauses and the sound service's picks. Replace it to make a whole run repeatable.
    /// </summary>
    public static Rand Shared { get; set; } = new();

    /// <summary>A source with a seed drawn from the operating system.</summary>
    public Rand() : this(NewSeed()) { }

    public Rand(long seed)
    {
        Seed = seed;
        var x = (ulong)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    public static long NewSeed()
    {
        Span<byte> b = stackalloc byte[8];
        RandomNumberGenerator.Fill(b);
        return BitConverter.ToInt64(b) & long.MaxValue;
    }

    static ulong SplitMix(ref ulong x)
    {
        var z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 64 random bits.</summary>
    public virtual ulong NextBits()
    {
        var result = ulong.RotateLeft(s1 * 5, 7) * 9;
        var t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = ulong.RotateLeft(s3, 45);
        return result;
    }

    /// <summary>A non-negative integer, 0 to int.MaxValue - 1.</summary>
    public int Next() => Range(0, int.MaxValue);

    /// <summary>A uniform integer with min ≤ n &lt; max; min when the range is empty.</summary>
    public virtual int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        // Rejection keeps the draw exactly uniform.
        var limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do r = NextBits(); while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A uniform real with min ≤ x ≤ max.</summary>
    public virtual float Range(float min, float max)
    {
        const float steps = (1 << 24) - 1;
        var unit = (NextBits() >> 40) / steps;
        return min + (max - min) * unit;
    }
}
