namespace Sulvaret.Backend;

/// <summary>The names of the backend storage keys the game uses; composed keys are made by their owners.</summary>
public static class RedisKeys
{
    /// <summary>Sorted set: weekly points ranking (member hid, score points).</summary>
    public const string WeeklyRanking = "WeeklyRanking";
    /// <summary>Sorted set: monthly points ranking.</summary>
    public const string MonthlyRanking = "MonthlyRanking";
    /// <summary>Sorted set: weekly ranking of public-tournament wins.</summary>
    public const string TournyWeeklyRanking = "TournyWeeklyRanking";
    /// <summary>Sorted set: monthly ranking of public-tournament wins.</summary>
    public const string TournyMonthlyRanking = "TournyMonthlyRanking";
    /// <summary>Not used.</summary>
    public const string TournySpecialRanking = "TournySpecialRanking";
    /// <summary>Queue name of the public tournament's matchmaking.</summary>
    public const string LobbyTournament = "LobbyTournament";
    /// <summary>Not used.</summary>
    public const string LobbySpecialTournament = "LobbySpecialTournament";
    /// <summary>Queue name of the quick match.</summary>
    public const string LobbyQuickMatch = "LobbyQuickMatch";
    /// <summary>The player-name search index.</summary>
    public const string QueryNames = "names";
    /// <summary>Sorted set: players with a confirmed e-mail address.</summary>
    public const string UsersEmailConfirmed = "UsersEmailConfirmed";
    /// <summary>List: pending e-mail confirmations.</summary>
    public const string UsersEmailPending = "UsersEmailPending";
    /// <summary>List: ids of denounced players, one push per report.</summary>
    public const string UsersDenounced = "UsersDenounced";
    /// <summary>List: ids of players who asked for a review of their profile.</summary>
    public const string UsersRevision = "UsersRevision";
    /// <summary>List: outgoing push records.</summary>
    public const string GcmMessages = "GcmMessages";
    /// <summary>Not used.</summary>
    public const string RankingWon = "RankingWon";
    /// <summary>List: ids of deleted accounts.</summary>
    public const string UsersDelete = "UsersDelete";
    /// <summary>Sorted set: ranking of the prize tournament.</summary>
    public const string VipTourney_Ranking = "VipTourney_Ranking";
    /// <summary>Queue name of the prize tournament.</summary>
    public const string PrizeTournament = "PrizeTournament";
    /// <summary>List: entrants who asked to be told when the prize tournament starts.</summary>
    public const string UsersNotifyTournament = "UsersNotifyTournament";

    /// <summary>The quick-match queue: the same for every profile.</summary>
    public static string GetQuickMatchKey(Sulvaret.Model.ProfileHuman? userProfile) => LobbyQuickMatch;
}
