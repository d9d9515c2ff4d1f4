/*
 * Supplies fixed strings for analytics calls, with no state, no methods and no order of use. All
 * are plain text constants, so the compiler cannot tell an event from a parameter or a user
 * property; the caller must pick the right one. The compiler copies a constant into the code that
 * uses it, so a separately built assembly keeps the old text until it is rebuilt. Analytics groups
 * by exact text, so a changed value starts a new series apart from the data already collected.
 */
namespace Sulvaret.Services;

/// <summary>
/// The analytics vocabulary: event, parameter and user-property names. Each value is the snake case
/// of its constant's name (split before every capital after the first, lower case, joined by "_").
/// </summary>
public static class FirebaseEvents
{
    public const string Login = "login";
    /// <summary>
    /// Matches a predefined Firebase Analytics event name, as "spend_virtual_currency" below does;
    /// another spelling would count as a custom event.
    /// </summary>
    public const string EarnVirtualCurrency = "earn_virtual_currency";
    public const string SpendVirtualCurrency = "spend_virtual_currency";
    public const string Avatar = "avatar";
    public const string ContinueOnPoints = "continue_on_points";
    public const string Error = "error";
    public const string NewsFeed = "news_feed";
    public const string Help = "help";
    public const string Online = "online";
    public const string Offline = "offline";
    public const string InitOffline = "init_offline";
    /// <summary>
    /// Same text as FirebaseParameters.Scene, a push data key, but declared separately: changing
    /// one leaves the other as it is.
    /// </summary>
    public const string Scene = "scene";
    public const string ImportFriends = "import_friends";
    public const string Start = "start";
    public const string End = "end";
    public const string Canceled = "canceled";
    public const string TooShort = "too_short";
    public const string Abandoned = "abandoned";
    public const string AbandonedOffline = "abandoned_offline";
    public const string Expired = "expired";
    public const string Sent = "sent";
    public const string Success = "success";
    /// <summary>
    /// A different value from Canceled ("canceled"); swapping the two compiles, yet splits the
    /// counts.
    /// </summary>
    public const string Cancel = "cancel";
    public const string Fail = "fail";
    public const string OfflineMatch = "offline_match";
    public const string OnlineMatch = "online_match";
    public const string QuickOnline = "quick_online";
    public const string Tournament = "tournament";
    public const string Lobby = "lobby";
    public const string Friend = "friend";
    public const string Map = "map";
    public const string Denounce = "denounce";
    public const string Exhibition = "exhibition";
    public const string Profile = "profile";
    public const string Alerts = "alerts";
    public const string Chat = "chat";
    public const string Public = "public";
    public const string Panel = "panel";
    public const string Accept = "accept";
    public const string AdsCoin = "ads_coin";
    public const string Achievement = "achievement";
    public const string Share = "share";
    public const string NewLevelCoin = "new_level_coin";
    public const string Reject = "reject";
    public const string Block = "block";
    /// <summary>
    /// Separate from Block: "block" and "block_user" are counted apart.
    /// </summary>
    public const string BlockUser = "block_user";
    public const string DenounceUser = "denounce_user";
    public const string FriendMatchRequest = "friend_match_request";
    public const string FriendRequest = "friend_request";
    public const string Match = "match";
    public const string GameplayOnline = "gameplay_online";
    public const string GameplayOffline = "gameplay_offline";
    public const string Status = "status";
    public const string Rematch = "rematch";
    public const string RematchCanceled = "rematch_canceled";
    public const string Type = "type";
    public const string RewardReplay = "reward_replay";
    public const string RewardDoublePoints = "reward_double_points";
    public const string Gender = "gender";
    public const string Portrait = "portrait";
    public const string Disconnection = "disconnection";
    /// <summary>
    /// The text follows the constant's spelling exactly, Ping + Timeouted giving "ping_timeouted",
    /// so respelling the constant means changing the reported name too.
    /// </summary>
    public const string PingTimeouted = "ping_timeouted";
    public const string PingOk = "ping_ok";
}
