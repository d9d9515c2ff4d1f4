using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The random numbers of the celebration effects (whether they play, how many fireworks, where,
/// how large, which colour, which sound). The dialog takes them from here, so a test puts in a
/// source of its own and knows every draw.
/// </summary>
public class EffectDice
{
    readonly Random? random;

    /// <summary>Draws from <paramref name="random"/>, or from the game's per-world source <see cref="Tools.Random"/>.</summary>
    public EffectDice(Random? random = null) => this.random = random;

    Random R => random ?? Tools.Random;

    /// <summary>A whole number in [min, max).</summary>
    public virtual int Next(int min, int max) => R.Next(min, max);

    /// <summary>A number in [min, max).</summary>
    public virtual float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
}
