namespace Sulvaret.Social;

/// <summary>A ranking prize announced to a player: the ranking key, the place (1 = winner) and the coins.</summary>
public class RankPrize
{
    public string? key;
    public int pos;
    public int coins;
}
