using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>What the round dialog shows: the end of a hand, or a match won or lost.</summary>
public enum EndKind { Hand, Won, Lost }

/// <summary>What a button of the end-of-match dialog does.</summary>
public enum EndAction
{
    /// <summary>No action (the button is not there).</summary>
    None,
    /// <summary>Offline: the loader, then a new match at the same table.</summary>
    Rematch,
    /// <summary>Online: asks the opponent for a new match.</summary>
    NewMatch,
    /// <summary>Leaves the table for the scene it came from.</summary>
    Exit,
    /// <summary>Leaves through the points screen.</summary>
    ControlledExit,
    /// <summary>A lost map level played again after a rewarded ad.</summary>
    ReplayRewarded,
}

/// <summary>The labels of the dialog's buttons as localization keys; null: the button is hidden.</summary>
public readonly record struct EndButtons(string? first, string? second, string? wide);

/// <summary>
/// The decisions of the end of a hand and of a match, as tables: the dialog's colours, its title,
/// the actions of its two buttons per match type and outcome, and their labels.
/// </summary>
public static class EndOfMatch
{
    public const int MAX_REWARDED_ATTEMPTS = 2;
    /// <summary>Seconds before an online round dialog closes itself (automated tables: one second).</summary>
    public const float OnlineRoundClose = 3f, AutomatedClose = 1f;
    /// <summary>Chances (out of 100) of the fireworks and of the confetti after a win.</summary>
    public const int FireworksChance = 40, ConfettiChance = 70;

    /// <summary>The main colour (background, separator, rings) and the light one (column headers).</summary>
    public static (Color32 main, Color32 light) Colours(EndKind kind) => kind switch
    {
        EndKind.Won => (new Color32(47, 152, 35, 255), new Color32(92, 219, 77, 255)),
        EndKind.Lost => (new Color32(150, 43, 111, 255), new Color32(192, 97, 158, 255)),
        _ => (new Color32(98, 48, 140, 255), new Color32(149, 110, 183, 255)),
    };

    /// <summary>The title's localization key.</summary>
    public static string TitleKey(EndKind kind, bool topHand) => kind switch
    {
        EndKind.Won => topHand ? "sulvaret" : "you_won",
        EndKind.Lost => "you_lost",
        _ => "end_of_round",
    };

    public static bool IsOffline(MatchType t) => t is MatchType.OfflineSolo or MatchType.OfflineGroup or MatchType.OfflineTour;

    /// <summary>
    /// The two actions of a finished match (the second may be <see cref="EndAction.None"/>).
    /// <paramref name="hasPoints"/>: the bookkeeping's points list is not empty.
    /// </summary>
    public static (EndAction first, EndAction second) Actions(MatchType type, bool won, bool hasPoints, int rewardedAttempts, bool opponentOffline)
    {
        switch (type)
        {
            case MatchType.OfflineSolo:
                return (EndAction.Rematch, EndAction.Exit);
            case MatchType.OfflineTour:
                if (won) return (EndAction.ControlledExit, EndAction.None);
                return rewardedAttempts != MAX_REWARDED_ATTEMPTS ? (EndAction.ReplayRewarded, EndAction.Exit) : (EndAction.Exit, EndAction.None);
            case MatchType.OnlinePrizeTourney:
                return (EndAction.Exit, EndAction.Exit);
            case MatchType.OnlineSolo when !opponentOffline:
                return won ? (EndAction.NewMatch, EndAction.ControlledExit) : (EndAction.NewMatch, hasPoints ? EndAction.ControlledExit : EndAction.Exit);
            default:
                return won ? (EndAction.ControlledExit, EndAction.None) : (EndAction.Exit, EndAction.None);
        }
    }

    /// <summary>
    /// The buttons of the end-of-match dialog. A type whose second action is none shows only the
    /// wide "continue" (which runs the first action); so does an <c>OfflineGroup</c> table.
    /// </summary>
    public static EndButtons Labels(MatchType type, bool won, int rewardedAttempts) => type switch
    {
        MatchType.OfflineSolo => new("rematch", "continue", null),
        MatchType.OfflineTour when won || rewardedAttempts > 1 => new(null, null, "continue"),
        MatchType.OfflineTour => new("ad", "continue", null),
        MatchType.OnlineSolo => new("rematch", "continue", null),
        _ => new(null, null, "continue"),
    };

    /// <summary>The buttons once the rematch is removed (the online opponent is offline): only the wide "continue".</summary>
    public static readonly EndButtons WithoutRematch = new(null, null, "continue");

    /// <summary>Is the share button shown: after a won online match, never on an iPhone.</summary>
    public static bool ShowsShare(EndKind kind, MatchType type, bool iPhone) => kind == EndKind.Won && !IsOffline(type) && !iPhone;

    /// <summary>The map variant of the dialog: a lost, finished map match with a rewarded replay still possible.</summary>
    public static bool UsesMapDialog(MatchType type, bool finished, bool won, int rewardedAttempts) =>
        type == MatchType.OfflineTour && finished && !won && rewardedAttempts <= 1;
}
