using Sulvaret.Model;
using Sulvaret.Progression;
using Sulvaret.Util;

namespace Sulvaret.Engine;

/// <summary>The kind of a match; stored and compared by number.</summary>
public enum MatchType
{
    OfflineSolo = 0,
    OfflineGroup = 1,
    OfflineTour = 2,
    OnlineSolo = 3,
    OnlineGroup = 4,
    OnlinePublicTourney = 5,
    OnlineSpecialTourney = 6,
    OnlineFriendTourney = 7,
    OnlinePrizeTourney = 8,
}

/// <summary>The power-up of an offline map level.</summary>
public enum PowerUp
{
    Armed_Game = 0,
    Penalized_Points = 1,
    Twenty_Cut = 2,
    Limit_Cut = 3,
    Five_Straight = 4,
    Always_Ten = 5,
    Joker = 6,
    Null = 7,
}

/// <summary>The rules and progress of one match, shared by every rules engine of the match scene.</summary>
public class Match
{
    /// <summary>Number of seats.</summary>
    public int players = 2;
    /// <summary>The target: a team whose total reaches it loses.</summary>
    public int totalPoints = 50;
    /// <summary>The local seat is played by the CPU.</summary>
    public bool automate;
    public MatchType type;
    /// <summary>The highest leftover with which a hand may be cut.</summary>
    public int minCut = 5;
    public bool withJoker = true;
    public bool withEights = true;
    public bool withColado = true;
    /// <summary>The CPU starts with a third of the target.</summary>
    public bool penalizedPoints;
    public int userMapLevel;
    /// <summary>No card has been discarded yet in this match.</summary>
    public bool tooShort = true;
    public bool completed;
    public MapLevel? mapLevel;
    public GameState? savedGame;
    /// <summary>Consecutive automatic moves made for the local player; a manual move resets it.</summary>
    public int automaticMoves;
    /// <summary>The special tournament of an <see cref="MatchType.OnlineSpecialTourney"/> match, else null.</summary>
    public SpecialTournament? specialTournament;
    /// <summary>The <see cref="User"/> records of the human seats, by hid.</summary>
    public readonly Dictionary<string, User> users = new();

    public Match(MatchType type)
    {
        this.type = type;
        if (type == MatchType.OfflineGroup) players = 4;
        Globals.WithEights = withEights;
    }

    public bool IsOffline() => type is MatchType.OfflineSolo or MatchType.OfflineGroup or MatchType.OfflineTour;
    public bool IsOnline() => type > MatchType.OfflineTour;
    public bool IsOfflineSolo() => type == MatchType.OfflineSolo;
    public bool IsOfflineTour() => type == MatchType.OfflineTour;
    public bool IsOnlineSolo() => type == MatchType.OnlineSolo;
    public bool IsPublicTournament() => type == MatchType.OnlinePublicTourney;
    public bool IsSpecialTournament() => type == MatchType.OnlineSpecialTourney;
    public bool IsOnlinePrizeTourny() => type == MatchType.OnlinePrizeTourney;
    public bool IsSolo() => players < 3;

    /// <summary>The user of that hid among the human seats, or null when it is not loaded.</summary>
    public User? GetUser(string? hid) => hid != null && users.TryGetValue(hid, out var u) ? u : null;

    /// <summary>Keeps the user under its id (the table passes this as the completion of each user load; a null user is ignored).</summary>
    public void SetUser(User? user)
    {
        if (user?.id == null) return;
        users[user.id] = user;
    }

    /// <summary>The map level holds this power-up (never true for <see cref="PowerUp.Null"/>).</summary>
    public bool IsPowerUp(PowerUp p) => mapLevel != null && mapLevel.powerUp != PowerUp.Null && mapLevel.powerUp == p;

    /// <summary>The human's cut limit: 5 higher with the cut-limit power-up.</summary>
    public int GetMinCut() => mapLevel != null && mapLevel.powerUp == PowerUp.Limit_Cut ? minCut + 5 : minCut;

    /// <summary>The CPU's cut limit: 2 lower with the cut-limit power-up.</summary>
    public int GetMinCutCPU() => mapLevel != null && mapLevel.powerUp == PowerUp.Limit_Cut ? minCut - 2 : minCut;
}
