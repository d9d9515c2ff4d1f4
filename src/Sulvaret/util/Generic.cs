using Sulvaret.Platform;
using Sulvaret.Progression;

namespace Sulvaret.Util;

/// <summary>Compiled-in limits, times and endpoints. Times are seconds unless said otherwise.</summary>
public static class Generic
{
    /// <summary>Lobby card time-out.</summary>
    public const int LOBBY_CARD_TIMEOUT = 8000;
    /// <summary>Time a player of an online match may stay disconnected before counting as away.</summary>
    public const float AWAY_TIMEOUT = 30.0f;
    /// <summary>Away time-out while paused.</summary>
    public const float AWAY_TIMEOUT_PAUSE = 20.0f;
    /// <summary>Short disconnections after which a player counts as away.</summary>
    public const int AWAY_GONE_MAX = 5;
    /// <summary>Build constant; the build number the app reports is <see cref="Tools.GetBuildNumber"/>.</summary>
    public const int BUILD_NUMBER = 9000;
    /// <summary>Seconds before another e-mail confirmation code may be requested.</summary>
    public const int EMAIL_CODE_TIMEOUT = 10;
    /// <summary>Spacing between the cards of a meld laid on the table, portrait.</summary>
    public const int CARD_TABLE_SPACE = 70;
    /// <summary>The same, landscape.</summary>
    public const int CARD_TABLE_SPACE_LAND = 90;
    /// <summary>Points limit of the top player level.</summary>
    public const int MAX_POINTS = 10000000;
    /// <summary>Duration of the standard fades and of the notification bar's slide.</summary>
    public const float FADE_SPEED = 0.35f;
    /// <summary>Duration of a slide off the screen.</summary>
    public const float OUT_OF_SCREEN_SPEED = 0.5f;
    /// <summary>Lifetime of a friend match request.</summary>
    public const float REQUEST_MATCH_TIME = 30.0f;
    public const int MAX_PLAYERS = 30;
    /// <summary>Report count one below the censoring threshold.</summary>
    public const int MAX_DENOUNCES_REACHED = 999;
    /// <summary>Report count at and above which a profile is censored.</summary>
    public const int MAX_DENOUNCES = 1000;
    /// <summary>Automatic moves after which a player is disqualified.</summary>
    public const int MAX_AUTOMATIC_MOVES = 5;
    public const int MAX_PAUSES = 5;
    /// <summary>Turn time shown on an online match's timer.</summary>
    public const int TURN_TIME = 30;
    /// <summary>Length of the lay-off phase timer.</summary>
    public const int COLADO_TIME = 5;
    /// <summary>Chat message limit.</summary>
    public const int MAX_MESSAGES = 100;
    /// <summary>Key of the previous app version's profile record.</summary>
    public const string OLD_ANDROID_PREFS_PROFILE = "prefs_profile";

    // The hosts are settings of the build; the paths are fixed.

    /// <summary>Base URL (no path) of the product's web server.</summary>
    public static string SULVARET_URL => Settings.Current.WebServerUrl;
    /// <summary>The notification service.</summary>
    public static string MESSAGE_SERVICE_URL => Settings.Current.WebServerUrl + "/service/notification/index.php";
    /// <summary>The privacy page.</summary>
    public static string PRIVACY_URL => Settings.Current.WebServerUrl + "/page/privacy.es";
    /// <summary>Salt of four digits appended to the backend id before hashing.</summary>
    public static string HASH_KEY => Settings.Current.HashKey;
    /// <summary>The image server's upload endpoint.</summary>
    public static string POST_IMAGE_URL => Settings.Current.ImageServerUrl + "/image/upload";
    /// <summary>Base URL (no path) of the image server; photo URLs containing it are the game's own.</summary>
    public static string SERVER_IMAGE_URL => Settings.Current.ImageServerUrl;
}

/// <summary>
/// Mutable flags that carry state from one scene to the next, one set per world (see
/// <see cref="Sulvaret.Platform.World"/>): a new world starts them over. Only the world's main
/// thread touches them.
/// </summary>
public static class Globals
{
    /// <summary>Test-mode switch; nothing sets it.</summary>
    public static bool Test { get => World.Current.Local<TestSlot>().value; set => World.Current.Local<TestSlot>().value = value; }
    sealed class TestSlot { public bool value = false; } // one per world
    /// <summary>Set by every new match to that match's rule of playing with the 8s and 9s.</summary>
    public static bool WithEights { get => World.Current.Local<WithEightsSlot>().value; set => World.Current.Local<WithEightsSlot>().value = value; }
    sealed class WithEightsSlot { public bool value = true; } // one per world
    /// <summary>Start of the current match (set by the match table).</summary>
    public static DateTime? StartMatchDate { get => World.Current.Local<StartMatchDateSlot>().value; set => World.Current.Local<StartMatchDateSlot>().value = value; }
    sealed class StartMatchDateSlot { public DateTime? value; } // one per world
    /// <summary>Incoming chat messages may show in the notification bar.</summary>
    public static bool NotibarEnabled { get => World.Current.Local<NotibarEnabledSlot>().value; set => World.Current.Local<NotibarEnabledSlot>().value = value; }
    sealed class NotibarEnabledSlot { public bool value = false; } // one per world
    /// <summary>Map level on which the map scene places the avatar when it opens (-1: none yet).</summary>
    public static int PreviousLevel { get => World.Current.Local<PreviousLevelSlot>().value; set => World.Current.Local<PreviousLevelSlot>().value = value; }
    sealed class PreviousLevelSlot { public int value = -1; } // one per world
    /// <summary>Height of the bottom banner area.</summary>
    public static float BannerHeight { get => World.Current.Local<BannerHeightSlot>().value; set => World.Current.Local<BannerHeightSlot>().value = value; }
    sealed class BannerHeightSlot { public float value = 0; } // one per world
    /// <summary>The player replays an earlier map level: the result does not move him on the map.</summary>
    public static bool NoMovement { get => World.Current.Local<NoMovementSlot>().value; set => World.Current.Local<NoMovementSlot>().value = value; }
    sealed class NoMovementSlot { public bool value = false; } // one per world
    /// <summary>Achievement completed by the last map match.</summary>
    public static Achievement AchievementDone { get => World.Current.Local<AchievementDoneSlot>().value; set => World.Current.Local<AchievementDoneSlot>().value = value; }
    sealed class AchievementDoneSlot { public Achievement value = Achievement.Null; } // one per world
    /// <summary>The player's discard is being animated; card input waits.</summary>
    public static bool DiscardingUserCard { get => World.Current.Local<DiscardingUserCardSlot>().value; set => World.Current.Local<DiscardingUserCardSlot>().value = value; }
    sealed class DiscardingUserCardSlot { public bool value = false; } // one per world
    /// <summary>A friend match request of the player is pending.</summary>
    public static bool SendingMatchRequest { get => World.Current.Local<SendingMatchRequestSlot>().value; set => World.Current.Local<SendingMatchRequestSlot>().value = value; }
    sealed class SendingMatchRequestSlot { public bool value = false; } // one per world
    /// <summary>The player won a public-tournament match; the tournament scene shows the new round.</summary>
    public static bool WonTournamentMatch { get => World.Current.Local<WonTournamentMatchSlot>().value; set => World.Current.Local<WonTournamentMatchSlot>().value = value; }
    sealed class WonTournamentMatchSlot { public bool value = false; } // one per world
    /// <summary>The chat room open in the side bar; reopened by the next scene.</summary>
    public static string? ChatRoom { get => World.Current.Local<ChatRoomSlot>().value; set => World.Current.Local<ChatRoomSlot>().value = value; }
    sealed class ChatRoomSlot { public string? value; } // one per world
    /// <summary>The rate-the-app prompt was shown in this run.</summary>
    public static bool ShownRateModalInSession { get => World.Current.Local<ShownRateModalInSessionSlot>().value; set => World.Current.Local<ShownRateModalInSessionSlot>().value = value; }
    sealed class ShownRateModalInSessionSlot { public bool value = false; } // one per world
    /// <summary>Group-chat name colour per user id: six upper-case hexadecimal digits RRGGBB.</summary>
    public static Dictionary<string, string> userColors { get => World.Current.Local<UserColorsSlot>().value; set => World.Current.Local<UserColorsSlot>().value = value; }
    sealed class UserColorsSlot { public Dictionary<string, string> value = new Dictionary<string, string>(); } // one per world
    /// <summary>Gender colour of male players.</summary>
    public static Color32 blue = new(0, 204, 255, 255);
    /// <summary>Gender colour of female players.</summary>
    public static Color32 pink = new(255, 0, 102, 255);
    /// <summary>The levels lost in a map match would have brought the level to 0 or below.</summary>
    public static bool levelZero { get => World.Current.Local<LevelZeroSlot>().value; set => World.Current.Local<LevelZeroSlot>().value = value; }
    sealed class LevelZeroSlot { public bool value = false; } // one per world
}

/// <summary>Names of the local preferences. Each stored name equals its constant's name but three.</summary>
public static class PrefsKeys
{
    public const string SideBarFooter = "SideBarFooter";
    public const string MainFooter = "MainFooter";
    public const string ChatRoom = "ChatRoom";
    public const string Sound = "Sound";
    public const string SelectedRankingTab = "SelectedRankingTab";
    public const string SelectedRankingTypeTab = "SelectedRankingTypeTab";
    public const string EmailLogin = "EmailLogin";
    public const string Email = "Email";
    public const string EmailConfirmed = "EmailConfirmed";
    public const string EmailSent = "EmailSent";
    public const string EmailCode = "EmailCode";
    public const string Session = "Session";
    public const string Startup = "Startup";
    public const string LobbyHelp = "LobbyHelp";
    public const string RateMessageCant = "RateMessageCant";
    public const string RateMessageClose = "RateMessageClose";
    public const string RateMessageDone = "RateMessageDone";
    public const string MatchWon = "MatchWon";
    public const string MatchWonInt = "MatchWonInt";
    public const string DNI = "DNI";
    public const string Telegram = "Telegram";
    public const string TourntPrizeCompleted = "TourntPrizeCompleted";
    public const string ForceOnlineUpdate = "ForceOnlineUpdate";
    public const string PrizeTournyUsersPlayed = "PrizeTournyUsersPlayed";
    public const string GuestButton = "GuestButton";
    public const string WarnPickPhoto = "WarnPickPhoto";
    public const string AcceptedTerms = "AcceptedTerms";
    public const string FacebookModalShown = "FacebookModalShown";
    public const string UUID = "UUID";
    public const string KeyboardHeightLandscape = "KeyboardHeightLandscape";
    public const string KeyboardHeight = "KeyboardHeight";
    public const string AdTracking = "AdTracking";
    public const string NoArmedGamesCount = "NoArmedGamesCount";
    public const string AppleAuthCode = "AppleAuthCode";
    public const string FacebookName = "FacebookName";
    public const string FacebookPhotoUrl = "FacebookPhotoUrl";
    public const string GooglePhotoUrl = "GooglePhotoUrl";
    public const string GoogleName = "GoogleName";
    public const string GoogleLogin = "GoogleLogin";
    public const string PhoneLogin = "PhoneLogin";
    public const string PhoneConfirmed = "PhoneConfirmed";
    public const string PhoneCodeSent = "PhoneCodeSent";
    public const string PhoneNumber = "PhoneNumber";
    public const string PhoneId = "PhoneId";
    /// <summary>The guest sign-in flag, stored as "GuestLogin".</summary>
    public const string AnonymousLogin = "GuestLogin";
    public const string DefaultName = "DefaultName";
    public const string ChatGlobalHidden = "ChatGlobalHidden";
    public const string DenouncedUsers = "DenouncedUsers";
    public const string OldProfileParsed = "OldProfileParsed";
    public const string FirebaseRegistrationId = "FirebaseRegistrationId";
    public const string Maximized = "Maximized";
    public const string Tutorial = "Tutorial";
    public const string ShowFriendsSuggest = "ShowFriendsSuggest";
    /// <summary>Stored as "b_pub_id".</summary>
    public const string BannerId = "b_pub_id";
    /// <summary>Stored as "i_pub_id".</summary>
    public const string InterstitialId = "i_pub_id";
    public const string AppleLogin = "AppleLogin";
    public const string AppleId = "AppleId";
    public const string AppleToken = "AppleToken";
    public const string ServerPhotoUrl = "ServerPhotoUrl";
    public const string ServerPhotoUrlLarge = "ServerPhotoUrlLarge";
}

/// <summary>Coin amounts of the rewards.</summary>
public static class CoinValues
{
    public static readonly int RewardedAd = 2;
    public static readonly int Init = 10;
    public static readonly int OnlineMatch = 5;
    public static readonly int OfflineMatch = 5;
    public static readonly int Tournament = 10;
    public static readonly int Achievement = 10;
    public static readonly int WeeklyTournament = 300;
    public static readonly int MonthlyTournament = 700;
    public static readonly int WeeklyRanking = 200;
    public static readonly int MonthlyRanking = 500;
    public static readonly int PremiumAvatar = 2;
    /// <summary>Registration price of the prize tournament (half when pre-registered).</summary>
    public static readonly int CoinPrizeTourny = 100;
}

/// <summary>Scene names; each value equals its field name.</summary>
public static class Scenes
{
    public static readonly string Achievements = "Achievements";
    public static readonly string Rotation = "Rotation";
    public static readonly string Map = "Map";
    public static readonly string Gameplay = "Gameplay";
    public static readonly string GameplayLand = "GameplayLand";
    public static readonly string TestGP1v1 = "TestGP1v1";
    public static readonly string Menu = "Menu";
    public static readonly string Help = "Help";
    public static readonly string Ranking = "Ranking";
    public static readonly string Draw = "Draw";
    public static readonly string Points = "Points";
    public static readonly string Lobby = "Lobby";
    public static readonly string PublicTournament = "PublicTournament";
    public static readonly string FriendsImporter = "FriendsImporter";
    public static readonly string SpecialTournament = "SpecialTournament";
    public static readonly string RankingTournament = "RankingTournament";
    public static readonly string PrizeTournamentTable = "PrizeTournamentTable";
    public static readonly string PrizeTournamentRegister = "PrizeTournamentRegister";
    public static readonly string PrizeTournamentPreRegister = "PrizeTournamentPreRegister";
    public static readonly string PrizeTournamentConditions = "PrizeTournamentConditions";

    /// <summary>Every scene name, in the order above.</summary>
    public static IReadOnlyList<string> All => [
        Achievements, Rotation, Map, Gameplay, GameplayLand, TestGP1v1, Menu, Help, Ranking, Draw, Points, Lobby,
        PublicTournament, FriendsImporter, SpecialTournament, RankingTournament, PrizeTournamentTable,
        PrizeTournamentRegister, PrizeTournamentPreRegister, PrizeTournamentConditions,
    ];
}

/// <summary>Keys of the values handed to the next scene through <see cref="SceneHelper"/>.</summary>
public static class SceneParameter
{
    public static readonly string MapLevel = "MapLevel";
    public static readonly string Player = "Player";
    public static readonly string MatchType = "MatchType";
    public static readonly string Table = "Table";
    public static readonly string Room = "Room";
    public static readonly string WithEights = "WithEights";
    public static readonly string WithJoker = "WithJoker";
    /// <summary>Nine letters: "WithColad".</summary>
    public static readonly string WithColado = "WithColad";
    public static readonly string ToFifty = "ToFifty";
    public static readonly string Tournament = "Tournament";
    public static readonly string Capsule = "Capsule";
    public static readonly string SidePanelChat = "SidePanelChat";
    public static readonly string SidePanelProfile = "SidePanelProfile";
    public static readonly string PointsWon = "PointsWon";
    public static readonly string ContinueScene = "ContinueScene";
    public static readonly string TournyItem = "TournyItem";
    public static readonly string PreRegister = "PreRegister";
    public static readonly string PointTypes = "PointTypes";
}

/// <summary>Ids of the main menu's news items.</summary>
public static class NewsFeedId
{
    public static readonly int Empty = 0;
    public static readonly int Login = 1;
    public static readonly int Profile = 2;
    public static readonly int QuickMatch = 3;
    public static readonly int MapDefault = 4;
    public static readonly int MapLvel = 5;
    public static readonly int Share = 6;
    public static readonly int Reward = 7;
    public static readonly int LevelUp = 8;
    public static readonly int OnlineMatch = 9;
}
