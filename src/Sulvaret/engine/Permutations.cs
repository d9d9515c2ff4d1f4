namespace Sulvaret.Engine;

/// <summary>All sequences of a length over a pool of items.</summary>
public static class Permutations
{
    /// <summary>
    /// The p^size sequences of length size over itemsPool (p its length): sequence i holds at position j
    /// the base-p digit j of i, least significant first. Empty when size is below 1. The flag is unused.
    /// </summary>
    public static List<int[]> Get(int size, bool v, int[] itemsPool)
    {
        var result = new List<int[]>();
        var p = itemsPool.Length;
        if (size < 1 || p == 0) return result;
        var total = 1L;
        for (var j = 0; j < size; j++)
        {
            total *= p;
            if (total > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(size), "too many sequences");
        }
        for (var i = 0L; i < total; i++)
        {
            var seq = new int[size];
            var rest = i;
            for (var j = 0; j < size; j++)
            {
                seq[j] = itemsPool[rest % p];
                rest /= p;
            }
            result.Add(seq);
        }
        return result;
    }
}
