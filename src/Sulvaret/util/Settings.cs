namespace Sulvaret;

/// <summary>
/// The one settings source: the backend endpoint, keys, seeds and salts, with built-in defaults.
/// The program overrides them from its command line and from SULVARET_* environment variables;
/// tests set their own. Never log the secret values.
/// </summary>
public sealed record Settings
{
    /// <summary>The backend endpoint (HTTP or HTTPS; a loopback address by default).</summary>
    public string BackendUrl { get; init; } = "http://127.0.0.1:3336";

    /// <summary>16 lower-case letters: the session key of every online frame; the server uses the same.</summary>
    public string AuthSeed { get; init; } = "qorvendalisthemu";

    /// <summary>16 characters (14 letters and 2 digits): the session key before the online client sets its seed, and of offline frames.</summary>
    public string DefaultSessionKey { get; init; } = "sulvaretnucleo27";

    /// <summary>16 upper-case letters: the AES password and digest salt of the encrypted preferences.</summary>
    public string PrefsStoreKey { get; init; } = "VALESTRIGONUMBRA";

    /// <summary>Process-wide test flag: keeps the built-in endpoint and test-only paths.</summary>
    public bool Test { get; init; }

    string? webServerUrl, imageServerUrl, productPageUrl, appLinkUrl;

    /// <summary>Base URL (no path) of the game's web server: server time, notification service, privacy page. Defaults to the backend endpoint, whose server answers them.</summary>
    public string WebServerUrl { get => webServerUrl ?? BackendUrl.TrimEnd('/'); init => webServerUrl = value?.TrimEnd('/'); }

    /// <summary>Base URL (no path) of the image server; photos whose address contains it are the game's own. Defaults to the web server.</summary>
    public string ImageServerUrl { get => imageServerUrl ?? WebServerUrl; init => imageServerUrl = value?.TrimEnd('/'); }

    /// <summary>The product's web page (where the forced-update notice sends the player). Defaults to the web server's root.</summary>
    public string ProductPageUrl { get => productPageUrl ?? WebServerUrl + "/"; init => productPageUrl = value; }

    /// <summary>Base URL (no path) of the app links: the add-friend, map and tournament links start with it. Defaults to the web server.</summary>
    public string AppLinkUrl { get => appLinkUrl ?? WebServerUrl; init => appLinkUrl = value?.TrimEnd('/'); }

    /// <summary>The app's identifier, as the message service knows the game.</summary>
    public string AppIdentifier { get; init; } = "app.sulvaret.game";

    /// <summary>Four decimal digits appended to a backend id before hashing (message-service request, ad-id check).</summary>
    public string HashKey { get; init; } = "7351";

    /// <summary>The seven letters the photo upload's token is made with (the game and the image server share them).</summary>
    public string ImageUploadTokenText { get; init; } = "naipero";

    public static Settings Current { get; set; } = FromEnvironment(new Settings());

    /// <summary>Applies SULVARET_BACKEND_URL, SULVARET_AUTH_SEED, SULVARET_SESSION_KEY and SULVARET_PREFS_KEY when set.</summary>
    public static Settings FromEnvironment(Settings s)
    {
        string? Env(string name) { var v = Environment.GetEnvironmentVariable(name); return string.IsNullOrEmpty(v) ? null : v; }
        return s with
        {
            BackendUrl = Env("SULVARET_BACKEND_URL") ?? s.BackendUrl,
            AuthSeed = Env("SULVARET_AUTH_SEED") ?? s.AuthSeed,
            DefaultSessionKey = Env("SULVARET_SESSION_KEY") ?? s.DefaultSessionKey,
            PrefsStoreKey = Env("SULVARET_PREFS_KEY") ?? s.PrefsStoreKey,
        };
    }

    /// <summary>Never prints the keys.</summary>
    public override string ToString() => $"Settings {{ BackendUrl = {BackendUrl}, Test = {Test} }}";
}
