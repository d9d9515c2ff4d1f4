namespace Sulvaret.Services;

/// <summary>What the Google sign-in is configured with, once per run.</summary>
public sealed record GoogleSignInConfig(string WebClientId, bool RequestEmail, bool RequestIdToken, bool UseGameSignIn)
{
    /// <summary>Never prints the client id.</summary>
    public override string ToString() => $"GoogleSignInConfig {{ RequestEmail = {RequestEmail}, RequestIdToken = {RequestIdToken}, UseGameSignIn = {UseGameSignIn} }}";
}

/// <summary>A Google account the sign-in answered with.</summary>
public sealed record GoogleAccount(string? DisplayName, string? GivenName, string? FamilyName, string? Email, string? PhotoUrl);

/// <summary>
/// The Google sign-in plugin. Its answers may come on any thread; the identity helpers hand them
/// to the main thread.
/// </summary>
public interface IGoogleSignIn
{
    bool HasConfiguration { get; }
    void Configure(GoogleSignInConfig config);

    /// <summary>Interactive sign-in: the account, or null when it failed or was cancelled.</summary>
    void SignIn(Action<GoogleAccount?> done);

    /// <summary>Sign-in without user interaction.</summary>
    void SignInSilently(Action<GoogleAccount?> done);

    void SignOut();
}

/// <summary>How a phone-number verification ended.</summary>
public enum PhoneVerificationResult { Completed, Failed, CodeSent }

/// <summary>A credential made from a verification id and the code the player typed.</summary>
public sealed record PhoneCredential(string VerificationId, string Code)
{
    /// <summary>Never prints the code.</summary>
    public override string ToString() => "PhoneCredential";
}

/// <summary>The identity service's error codes, as a failed task carries them.</summary>
public enum AuthError
{
    Cancelled,
    Failure,
    InvalidPhoneNumber,
    InvalidVerificationCode,
    InvalidVerificationId,
    SessionExpired,
    QuotaExceeded,
    NetworkRequestFailed,
    UserDisabled,
}

/// <summary>An error of the identity service.</summary>
public sealed class IdentityException : Exception
{
    public IdentityException(AuthError code, string message) : base(message) => Code = code;
    public IdentityException() : this(AuthError.Failure, "identity service error") { }
    public IdentityException(string message) : this(AuthError.Failure, message) { }
    public IdentityException(string message, Exception inner) : base(message, inner) => Code = AuthError.Failure;

    public AuthError Code { get; }
}

/// <summary>
/// The platform suite's identity service (phone-number sign-in). Its answers may come on any
/// thread; the identity helpers hand them to the main thread.
/// </summary>
public interface IIdentityService
{
    /// <summary>Whether a user is signed in to the service.</summary>
    bool HasCurrentUser { get; }

    /// <summary>The current user's phone number; null without a user.</summary>
    string? CurrentUserPhoneNumber { get; }

    /// <summary>Asks for an SMS code for <paramref name="phone"/>; <paramref name="result"/> gets the verification id when a code was sent.</summary>
    void VerifyPhoneNumber(string phone, int autoVerifyTimeoutMs, Action<PhoneVerificationResult, string?> result);

    /// <summary>A credential from a verification id and a code; null when none can be made from them.</summary>
    PhoneCredential? GetCredential(string verificationId, string code);

    /// <summary>Signs in with a credential: true on success, false when it failed or was cancelled.</summary>
    void SignInWithCredential(PhoneCredential credential, Action<bool> done);

    void SignOut();
}

/// <summary>
/// The desktop has no Google account on the machine to sign in with: every sign-in answers none,
/// nothing is configured, a sign-out has nothing to do.
/// </summary>
public sealed class DesktopGoogleSignIn : IGoogleSignIn
{
    public bool HasConfiguration { get; private set; }
    public void Configure(GoogleSignInConfig config) => HasConfiguration = true;
    public void SignIn(Action<GoogleAccount?> done) => done(null);
    public void SignInSilently(Action<GoogleAccount?> done) => done(null);
    public void SignOut() { }
}

/// <summary>
/// The desktop has no phone-number service: no user is ever signed in, no code is sent (the
/// verification fails), no credential can be made and a sign-in with one fails.
/// </summary>
public sealed class DesktopIdentityService : IIdentityService
{
    public bool HasCurrentUser => false;
    public string? CurrentUserPhoneNumber => null;
    public void VerifyPhoneNumber(string phone, int autoVerifyTimeoutMs, Action<PhoneVerificationResult, string?> result) => result(PhoneVerificationResult.Failed, null);
    public PhoneCredential? GetCredential(string verificationId, string code) => null;
    public void SignInWithCredential(PhoneCredential credential, Action<bool> done) => done(false);
    public void SignOut() { }
}
