namespace Sulvaret.Social;

/// <summary>A friend match request carried inside a chat message.</summary>
public class MatchRequest
{
    public enum Status { Request = 0, Accepted = 1, Rejected = 2, Canceled = 3, Expired = 4 }

    public string? roomId;
    /// <summary>The sender's UTC clock when the request was made.</summary>
    public DateTime created = DateTime.UtcNow;
    public Table? table;
    public Status status = Status.Request;

    /// <summary>Seconds since <see cref="created"/> on this device's UTC clock; -1 when unset.</summary>
    public double GetLiveTimeSeconds() => created.Ticks == 0 ? -1 : (DateTime.UtcNow - created).TotalSeconds;
}
