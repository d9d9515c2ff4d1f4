using System.Globalization;

namespace Sulvaret.Util;

/// <summary>Writes large numbers in short form: 1500 → "1K", 2500000 → "2M", 2500000000 → "2B".</summary>
public static class AbbrevationUtility
{
    /// <summary>Divisors and suffixes, tested in this order.</summary>
    static readonly (float divisor, string suffix)[] abbrevations =
    [
        (1000000000f, "B"),
        (1000000f, "M"),
        (1000f, "K"),
    ];

    /// <summary>
    /// The floor of n over the first divisor its size reaches, and the suffix; smaller numbers in
    /// their plain form (invariant culture, no decimals for a whole number).
    /// </summary>
    public static string AbbreviateNumber(float n)
    {
        if (!float.IsFinite(n)) return n.ToString(CultureInfo.InvariantCulture);
        foreach (var (divisor, suffix) in abbrevations)
        {
            if (Math.Abs(n) >= divisor)
                return ((long)MathF.Floor(n / divisor)).ToString(CultureInfo.InvariantCulture) + suffix;
        }
        return n.ToString(CultureInfo.InvariantCulture);
    }
}
