using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Services;

/// <summary>
/// The identity-provider helpers: which providers the player is signed in with (boolean
/// preferences the sign-in flows set, each false when absent), a provider's own sign-in, and the
/// sign-outs. The providers are platforms (<see cref="IGoogleSignIn"/>, <see cref="IIdentityService"/>);
/// the desktop's answer honestly that no account is there. Every provider answer reaches its
/// callback on the main thread, in a later frame.
/// </summary>
public partial class FirebaseManager
{
    /// <summary>How long the phone service may try to verify a number by itself before the code is typed.</summary>
    public const int PhoneAutoVerifyTimeoutMs = 10000;

    sealed class ProviderSlot
    {
        public IGoogleSignIn google = new DesktopGoogleSignIn();
        public IIdentityService? identity = new DesktopIdentityService();
        public bool googleConfigured;
    }

    static ProviderSlot Providers => World.Current.Local<ProviderSlot>();

    /// <summary>
    /// Puts the platform's providers in place for this world; <paramref name="identity"/> null
    /// when the platform has no identity service. The desktop's are in place by default.
    /// </summary>
    public static void UseIdentityProviders(IGoogleSignIn google, IIdentityService? identity)
    {
        ArgumentNullException.ThrowIfNull(google);
        var slot = Providers;
        slot.google = google;
        slot.identity = identity;
        slot.googleConfigured = false;
    }

    /// <summary>The Google sign-in plugin.</summary>
    public static IGoogleSignIn GoogleProvider => Providers.google;

    /// <summary>The identity service; null when the platform has none.</summary>
    public static IIdentityService? IdentityService => Providers.identity;

    /// <summary>The result callback of the provider sign-in under way; a new one replaces it.</summary>
    public Action<LoginData?>? loginEndCallback;

    /// <summary>Kept and never run: there is no Facebook sign-in.</summary>
    public Action<LoginData?>? FacebookCallback { get; private set; }

    // ---- queries ----

    static bool Flag(string key)
    {
        try { return Tools.GetPrefBool(key, false); }
        catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException)
        {
            Debug.LogWarning("sign-in: the stored flag " + key + " is unreadable; it counts as not set");
            return false;
        }
    }

    public bool IsGoogleLoggedIn() => Flag(PrefsKeys.GoogleLogin);
    public bool IsEmailLoggedIn() => Flag(PrefsKeys.EmailLogin);
    public bool IsAppleLoggedIn() => Flag(PrefsKeys.AppleLogin);
    public bool IsTelegramLoggedIn() => Flag(PrefsKeys.Telegram);
    public bool IsAnonymousLoggedIn() => Flag(PrefsKeys.AnonymousLogin);

    /// <summary>Signed in through the phone bot, or else with a current user of the identity service.</summary>
    public bool IsPhoneLoggedIn() => IsTelegramLoggedIn() || IdentityService?.HasCurrentUser == true;

    public bool IsFacebookLoggedIn() => false;
    public bool IsLoggedInNonAnonymous() => IsPhoneLoggedIn() || IsEmailLoggedIn() || IsGoogleLoggedIn() || IsAppleLoggedIn();
    public bool IsLoggedIn() => IsLoggedInNonAnonymous() || IsAnonymousLoggedIn();

    /// <summary>The phone number of the identity service's current user; "" without one.</summary>
    public string GetUserPhoneNumber() => IdentityService?.CurrentUserPhoneNumber ?? "";

    // ---- sign-ins ----

    /// <summary>A provider's answer, handed to the main thread (any thread may call the result); dropped once the app quits.</summary>
    static Action<T> OnMain<T>(Action<T> handle)
    {
        var queue = Qline.Instance;
        return value =>
        {
            if (queue == null) return;
            queue.Enqueue(() => handle(value));
        };
    }

    void ConfigureGoogle()
    {
        var slot = Providers;
        if (slot.googleConfigured || slot.google.HasConfiguration) { slot.googleConfigured = true; return; }
        var clientId = ServiceSettings.Current.GoogleWebClientId;
        if (clientId.Length == 0) Debug.LogWarning("sign-in: no Google web client id is set (SULVARET_GOOGLE_WEB_CLIENT_ID)");
        slot.google.Configure(new GoogleSignInConfig(clientId, RequestEmail: true, RequestIdToken: true, UseGameSignIn: false));
        slot.googleConfigured = true;
    }

    /// <summary>Interactive Google sign-in; <paramref name="callback"/> gets the account's data, or none when it failed or was cancelled.</summary>
    public void SignInGoogle(Action<LoginData?> callback)
    {
        loginEndCallback = callback;
        var mine = ++googleSignIns;
        ConfigureGoogle();
        // Only the latest sign-in answers: an earlier one finishing late would answer its successor's caller.
        GoogleProvider.SignIn(OnMain<GoogleAccount?>(account => { if (mine == googleSignIns) GoogleFinished(account); }));
    }

    int googleSignIns;

    void GoogleFinished(GoogleAccount? account)
    {
        var pending = loginEndCallback;
        if (account == null)
        {
            pending?.Invoke(null);
            return;
        }
        Debug.Log("Welcome: " + account.DisplayName + "!");
        Debug.Log("Image URL: " + account.PhotoUrl + "!");
        pending?.Invoke(new LoginData
        {
            name = account.GivenName + " " + account.FamilyName,
            id = account.Email ?? "",
            photoUrl = account.PhotoUrl ?? "",
            authProvider = VrelInit.AuthProvider.google,
        });
    }

    /// <summary>Google sign-in without the player; its result is not awaited (start-up renews the session with it).</summary>
    public void SignInGoogleSilently(Action<LoginData?>? callback)
    {
        loginEndCallback = callback;
        googleSignIns++;
        try
        {
            ConfigureGoogle();
            GoogleProvider.SignInSilently(_ => { });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError("Singin silently width google Exception:" + e.Message);
        }
    }

    /// <summary>Sends an SMS code to <paramref name="phone"/>; <paramref name="callback"/> true once it was sent.</summary>
    public void SignInPhoneCode(string phone, Action<bool> callback)
    {
        var done = OnMain<bool>(callback);
        if (IdentityService is not { } identity) { done(false); return; }
        var onMain = OnMain<(PhoneVerificationResult result, string? id)>(r =>
        {
            switch (r.result)
            {
                case PhoneVerificationResult.Failed:
                    callback(false);
                    break;
                case PhoneVerificationResult.CodeSent when !string.IsNullOrEmpty(r.id):
                    callback(true);
                    Tools.SetPrefString(PrefsKeys.PhoneId, r.id);
                    break;
                case PhoneVerificationResult.CodeSent:
                    Debug.LogWarning("sign-in: the phone service sent a code without a verification id");
                    callback(false);
                    break;
            }
        });
        identity.VerifyPhoneNumber(phone, PhoneAutoVerifyTimeoutMs, (result, id) => onMain((result, id)));
    }

    /// <summary>Signs in with the SMS code and the verification id of the last code sent; none when it fails.</summary>
    public void VerifyPhone(string code, Action<LoginData?> callback)
    {
        string id;
        try { id = Tools.GetPrefString(PrefsKeys.PhoneId, ""); }
        catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException) { id = ""; }
        var credential = id.Length == 0 ? null : IdentityService?.GetCredential(id, code);
        if (credential == null) { OnMain(callback)(null); return; }
        SignInPhoneWithCredential(credential, callback);
    }

    /// <summary>Signs in with a phone credential: a <see cref="LoginData"/> with only the provider set, or none.</summary>
    public void SignInPhoneWithCredential(PhoneCredential credential, Action<LoginData?> callback)
    {
        var done = OnMain(callback);
        if (IdentityService is not { } identity) { done(null); return; }
        identity.SignInWithCredential(credential, ok => done(ok ? new LoginData { authProvider = VrelInit.AuthProvider.phone } : null));
    }

    /// <summary>There is no Facebook sign-in: the callback is kept and never runs.</summary>
    public void FacebookLogin(Action<LoginData?> callback) => FacebookCallback = callback;
    public void CheckFBStatus(Action<LoginData?> callback) => FacebookCallback = callback;
    public void CheckFBStatusMenu(Action<LoginData?> callback) => FacebookCallback = callback;

    // ---- sign-outs ----

    // A sign-out clears its provider's flags first; the player leaves the name index only when no
    // sign-in other than the guest one is left.
    void LeaveNameIndexWhenNoSignInLeft()
    {
        if (!IsLoggedInNonAnonymous()) RedisUtils.RemoveIndexName();
    }

    public void GoogleSignOut()
    {
        Tools.DeletePref(PrefsKeys.GoogleLogin);
        Tools.DeletePref(PrefsKeys.GoogleName);
        LeaveNameIndexWhenNoSignInLeft();
        try { GoogleProvider.SignOut(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e, "Google sign-out"); }
    }

    public void EmailSignOut()
    {
        Tools.DeletePref(PrefsKeys.EmailLogin);
        Tools.DeletePref(PrefsKeys.EmailConfirmed);
        Tools.DeletePref(PrefsKeys.EmailSent);
        LeaveNameIndexWhenNoSignInLeft();
    }

    public void FacebookSignOut()
    {
        Tools.DeletePref(PrefsKeys.FacebookName);
        LeaveNameIndexWhenNoSignInLeft();
    }

    public void PhoneSignOut()
    {
        if (IdentityService is { } identity)
        {
            Tools.DeletePref(PrefsKeys.PhoneLogin);
            Tools.DeletePref(PrefsKeys.PhoneConfirmed);
            Tools.DeletePref(PrefsKeys.PhoneCodeSent);
            try { identity.SignOut(); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e, "phone sign-out"); }
        }
        TelegramLogOut();
    }

    public void TelegramLogOut() => Tools.SetPrefBool(PrefsKeys.Telegram, false);

    public void FirebaseSignOut()
    {
        try { IdentityService?.SignOut(); }
        catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e, "identity sign-out"); }
    }

    /// <summary>Signs out of the phone, Google and e-mail sign-ins the player has.</summary>
    public void Logout()
    {
        if (IsPhoneLoggedIn()) PhoneSignOut();
        if (IsGoogleLoggedIn()) GoogleSignOut();
        if (IsEmailLoggedIn()) EmailSignOut();
    }

    /// <summary>
    /// Signs out of Apple: the local flags and the stored token go at once; the token is revoked at
    /// Apple with a fresh client secret while the routine runs. Nothing secret is logged.
    /// </summary>
    public Routine AppleSignOut() => StartRoutine(RevokeApple());

    IEnumerator RevokeApple()
    {
        var settings = ServiceSettings.Current;
        string? secret = null;
        if (!settings.HasAppleKey) Debug.LogWarning("Apple sign-out: no Apple key is set (SULVARET_APPLE_*); the token is not revoked");
        else
        {
            try { secret = AppleClientSecret.Build(settings, DateTimeOffset.UtcNow); }
            catch (FormatException e) { Debug.LogError("Apple sign-out: " + e.Message + "; the token is not revoked"); }
        }
        var store = CredentialStore.Current;
        var token = store.Get(CredentialStore.AppleToken) ?? "";
        var form = new List<KeyValuePair<string, string>>
        {
            new("client_id", settings.AppleServicesId),
            new("client_secret", secret ?? ""),
            new("token", token),
            new("token_type_hint", "access_token"),
        };
        Tools.DeletePref(PrefsKeys.AppleLogin);
        Tools.DeletePref(PrefsKeys.AppleId);
        Tools.DeletePref(PrefsKeys.AppleToken);          // a token an older version kept among the preferences
        store.Delete(CredentialStore.AppleToken);
        if (secret == null) yield break;
        if (token.Length == 0)
        {
            Debug.Log("Apple sign-out: no Apple token is stored; there is nothing to revoke");
            yield break;
        }
        using var request = WebRequest.Post(settings.AppleRevokeUrl, new FormUrlEncodedContent(form));
        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null || request.IsHttpError)
        {
            Debug.LogWarning("RESPONSE ERROR: " + (request.Error ?? "HTTP " + request.Status));
            yield break;
        }
        Debug.Log("RESPONSE: " + System.Text.Encoding.UTF8.GetString(request.Body ?? []));
        Debug.Log("responseCode: " + request.Status);
    }

    // ---- small utilities ----

    /// <summary>The map's text for the key; "" when it has none.</summary>
    public static string GetDataValueForKey(IDictionary<string, string>? map, string key) =>
        map != null && map.TryGetValue(key, out var v) && v != null ? v : "";

    /// <summary>The code of the first identity-service error inside the task's failure; <see cref="AuthError.Cancelled"/> when there is none.</summary>
    public static AuthError GetAuthError(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.Exception is not { } failure) return AuthError.Cancelled;
        foreach (var e in failure.Flatten().InnerExceptions)
        {
            for (var inner = e; inner != null; inner = inner.InnerException)
            {
                if (inner is IdentityException identity) return identity.Code;
            }
        }
        return AuthError.Cancelled;
    }

    public void DeleteUser() { }
    public void SendPasswordReset(string email) { }
    public void SendEmailVerification() { }
}
