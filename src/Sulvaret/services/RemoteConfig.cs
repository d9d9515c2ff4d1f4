namespace Sulvaret.Services;

/// <summary>The remote-configuration key names; each value is the text of its own name.</summary>
public static class RemoteConfig
{
    public const string LoginMessage = "LoginMessage";
    public const string RewardDoubleCoins = "RewardDoubleCoins";
    public const string SpecialColado = "SpecialColado";
    public const string VrelUrl = "VrelUrl";
    public const string FacebookEnabled = "FacebookEnabled";
    public const string TournyDate = "TournyDate";
    public const string TournyBeginDate = "TournyBeginDate";
    public const string LiveProfiles = "LiveProfiles";
    public const string TournyPrizeShowInterstitial = "TournyPrizeShowInterstitial";
    public const string PrizeTournyTerms = "PrizeTournyTerms";
    public const string PrizeTournyOn = "PrizeTournyOn";
    public const string ShowBannerOnLobby = "ShowBannerOnLobby";
    public const string PublicTorunyInterstitial = "PublicTorunyInterstitial";
    public const string ShowInterOnEndOfRound = "ShowInterOnEndOfRound";

    /// <summary>What a key's value is read as; an override that does not fit its kind is not taken.</summary>
    public enum Kind { Text, Bool, Date }

    /// <summary>Every key the game knows, with the kind of its value.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> Keys = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        [LoginMessage] = Kind.Text,
        [RewardDoubleCoins] = Kind.Text,
        [SpecialColado] = Kind.Bool,
        [VrelUrl] = Kind.Text,
        [FacebookEnabled] = Kind.Bool,
        [TournyDate] = Kind.Date,
        [TournyBeginDate] = Kind.Date,
        [LiveProfiles] = Kind.Text,
        [TournyPrizeShowInterstitial] = Kind.Bool,
        [PrizeTournyTerms] = Kind.Text,
        [PrizeTournyOn] = Kind.Bool,
        [ShowBannerOnLobby] = Kind.Bool,
        [PublicTorunyInterstitial] = Kind.Bool,
        [ShowInterOnEndOfRound] = Kind.Bool,
    };
}
