namespace Sulvaret.Engine;

/// <summary>How the human's difficulty setting (7 hardest to 20 easiest) shapes the CPU and the human's draw.</summary>
public static class DifficultyUtils
{
    static readonly int[] CutPercentage = [10, 20, 25, 30, 40, 45, 50, 60, 65, 70];

    /// <summary>The chance in percent that the CPU plays on instead of cutting (difficulty 11 to 20; else 0).</summary>
    public static int GetPercentageCPUCut(int difficulty) =>
        difficulty is >= 11 and <= 20 ? CutPercentage[difficulty - 11] : 0;

    /// <summary>How many stock cards the human's favourable draw looks at (difficulty 11 to 20 gives 2 to 11; else 0).</summary>
    public static int GetPickCardValueFromDifficulty(float difficulty)
    {
        var d = (int)difficulty;
        return d == difficulty && d is >= 11 and <= 20 ? d - 9 : 0;
    }
}
