namespace Sulvaret.Services;

/// <summary>
/// The keys and ids of the outside services (the ad network, Google sign-in, Sign in with Apple).
/// Each deployment supplies its own through SULVARET_* environment variables; none is built in,
/// so on this machine every one is empty and the services that need them say so and do nothing.
/// A world may set its own (<see cref="Current"/>); <see cref="ToString"/> never prints a key.
/// </summary>
public sealed record ServiceSettings
{
    /// <summary>The ad app key that identifies the app at the mediation service.</summary>
    public string AdAppKey { get; init; } = "";

    /// <summary>The rewarded placements, one format each, in the order eCPM ties are broken.</summary>
    public IReadOnlyList<string> AdRewardedIds { get; init; } = [];

    /// <summary>The interstitial placements, one format each.</summary>
    public IReadOnlyList<string> AdInterstitialIds { get; init; } = [];

    /// <summary>The banner placement.</summary>
    public string AdBannerId { get; init; } = "";

    /// <summary>The Google web client identifier the Google sign-in asks an id token for.</summary>
    public string GoogleWebClientId { get; init; } = "";

    /// <summary>The app's Apple services identifier (reverse-domain), the client of every Apple request.</summary>
    public string AppleServicesId { get; init; } = "";

    /// <summary>The Apple key identifier (10 upper-case letters and digits).</summary>
    public string AppleKeyId { get; init; } = "";

    /// <summary>The Apple team identifier (10 upper-case letters and digits).</summary>
    public string AppleTeamId { get; init; } = "";

    /// <summary>The Apple private key: PKCS#8 EC P-256, Base64 on one line.</summary>
    public string ApplePrivateKey { get; init; } = "";

    /// <summary>The Apple ID issuer, the audience of the client secret.</summary>
    public string AppleAudience { get; init; } = "https://appleid.apple.com";

    /// <summary>Where a Sign in with Apple token is revoked.</summary>
    public string AppleRevokeUrl { get; init; } = "https://appleid.apple.com/auth/revoke";

    /// <summary>Whether everything a client secret is made from is given.</summary>
    public bool HasAppleKey =>
        AppleServicesId.Length > 0 && AppleKeyId.Length > 0 && AppleTeamId.Length > 0 && ApplePrivateKey.Length > 0;

    static ServiceSettings process = FromEnvironment(new ServiceSettings());

    sealed class Slot { public ServiceSettings? value; }

    /// <summary>
    /// The settings in force: the current world's own when it set them, else the process's (from
    /// the environment at start).
    /// </summary>
    public static ServiceSettings Current
    {
        get => Platform.World.Current.Local<Slot>().value ?? Volatile.Read(ref process);
        set => Platform.World.Current.Local<Slot>().value = value;
    }

    /// <summary>
    /// Applies SULVARET_AD_APP_KEY, SULVARET_AD_REWARDED_IDS and SULVARET_AD_INTERSTITIAL_IDS
    /// (comma-separated), SULVARET_AD_BANNER_ID, SULVARET_GOOGLE_WEB_CLIENT_ID,
    /// SULVARET_APPLE_SERVICES_ID, SULVARET_APPLE_KEY_ID, SULVARET_APPLE_TEAM_ID and
    /// SULVARET_APPLE_PRIVATE_KEY when set.
    /// </summary>
    public static ServiceSettings FromEnvironment(ServiceSettings s)
    {
        string? Env(string name) { var v = Environment.GetEnvironmentVariable(name)?.Trim(); return string.IsNullOrEmpty(v) ? null : v; }
        static string[] List(string text) => text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return s with
        {
            AdAppKey = Env("SULVARET_AD_APP_KEY") ?? s.AdAppKey,
            AdRewardedIds = Env("SULVARET_AD_REWARDED_IDS") is { } r ? List(r) : s.AdRewardedIds,
            AdInterstitialIds = Env("SULVARET_AD_INTERSTITIAL_IDS") is { } i ? List(i) : s.AdInterstitialIds,
            AdBannerId = Env("SULVARET_AD_BANNER_ID") ?? s.AdBannerId,
            GoogleWebClientId = Env("SULVARET_GOOGLE_WEB_CLIENT_ID") ?? s.GoogleWebClientId,
            AppleServicesId = Env("SULVARET_APPLE_SERVICES_ID") ?? s.AppleServicesId,
            AppleKeyId = Env("SULVARET_APPLE_KEY_ID") ?? s.AppleKeyId,
            AppleTeamId = Env("SULVARET_APPLE_TEAM_ID") ?? s.AppleTeamId,
            ApplePrivateKey = Env("SULVARET_APPLE_PRIVATE_KEY") ?? s.ApplePrivateKey,
        };
    }

    /// <summary>Never prints a key or an id.</summary>
    public override string ToString() =>
        $"ServiceSettings {{ ads = {(AdAppKey.Length > 0 ? "set" : "none")}, google = {(GoogleWebClientId.Length > 0 ? "set" : "none")}, apple = {(HasAppleKey ? "set" : "none")} }}";
}
