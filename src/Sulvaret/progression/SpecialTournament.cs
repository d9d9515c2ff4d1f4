namespace Sulvaret.Progression;

/// <summary>The special tournament handed from its screen to the match table and the ranking scene.</summary>
public class SpecialTournament
{
    public string? name;
    /// <summary>The queue key of the tournament's matchmaking; its ranking is named after it.</summary>
    public string? queue;
    public long startDate;
    public long duration;
    public int prize;
    public int maxPlayers;
    public int totalMatches;
}
