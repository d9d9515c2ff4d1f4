namespace Sulvaret.Social;

/// <summary>One chat message; a match request when <see cref="matchRequest"/> is set.</summary>
public class ChatMessage
{
    public enum Kind { Plain = 0, MatchRequest = 1, MatchAccepted = 2, MatchRejected = 3, MatchCanceled = 4, MatchExpired = 5 }

    /// <summary>Seconds a match request stays open.</summary>
    public const double RequestMatchTime = 30.0;

    public string? roomId;
    public string? body;
    public string? from;
    public MatchRequest? matchRequest;

    public bool IsGlobal() => roomId == ChatRoom.GlobalId;

    /// <summary>The kind, computed each time from the request's status and age (never stored).</summary>
    public Kind GetKind()
    {
        if (matchRequest == null) return Kind.Plain;
        return matchRequest.status switch
        {
            MatchRequest.Status.Accepted => Kind.MatchAccepted,
            MatchRequest.Status.Rejected => Kind.MatchRejected,
            MatchRequest.Status.Canceled => Kind.MatchCanceled,
            _ => matchRequest.GetLiveTimeSeconds() <= RequestMatchTime ? Kind.MatchRequest : Kind.MatchExpired,
        };
    }
}
