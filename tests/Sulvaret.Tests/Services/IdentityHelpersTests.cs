/*
 * Checks which sign-ins FirebaseManager counts as present, how provider answers reach the caller,
 * and what each sign-out clears. The two fakes take the place of the platform's providers through
 * UseIdentityProviders, which is called before Instance is used. They can answer from another
 * thread, while callers are answered in later frames, so the tests step frames until a callback
 * has run. The sign-in state lives mostly in preference flags, which the tests set beforehand and
 * read back afterwards. The sign-out tests also look at the server's name index.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Profile;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>Stands for a phone's identity service; answers on the thread the test picks.</summary>
sealed class FakeIdentityService : IIdentityService
{
    public bool HasCurrentUser { get; set; }
    public string? CurrentUserPhoneNumber { get; set; }
    /// <summary>
    /// The defaults describe a code that was sent and a sign-in that works; a test changes only the
    /// part that should go differently.
    /// </summary>
    public PhoneVerificationResult Verification = PhoneVerificationResult.CodeSent;
    public string? VerificationId = "verif-1";
    public bool SignInSucceeds = true;
    /// <summary>
    /// When false, callbacks run inside the call itself, which suits tests where the thread does
    /// not matter.
    /// </summary>
    public bool OnOtherThread = true;
    /// <summary>
    /// Records each call with its arguments in order, so tests can see both what was asked and that
    /// nothing was asked.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Join waits until the callback has ended, so the answer comes from a foreign thread and yet
    /// has arrived before the provider call returns. That keeps the order the same on each run.
    /// </summary>
    void Answer(Action a)
    {
        if (!OnOtherThread) { a(); return; }
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    public void VerifyPhoneNumber(string phone, int autoVerifyTimeoutMs, Action<PhoneVerificationResult, string?> result)
    {
        Calls.Add("verify " + phone + " " + autoVerifyTimeoutMs);
        Answer(() => result(Verification, VerificationId));
    }

    public PhoneCredential? GetCredential(string verificationId, string code)
    {
        Calls.Add("credential " + verificationId + " " + code);
        // A credential is made for any code; whether it is accepted is decided later by
        // SignInSucceeds.
        return new PhoneCredential(verificationId, code);
    }

    public void SignInWithCredential(PhoneCredential credential, Action<bool> done)
    {
        Calls.Add("sign-in " + credential.VerificationId);
        Answer(() => done(SignInSucceeds));
    }

    public void SignOut() => Calls.Add("sign-out");
}

/// <summary>Stands for the Google sign-in plugin; answers from another thread.</summary>
sealed class FakeGoogleSignIn : IGoogleSignIn
{
    /// <summary>
    /// Null stands for a sign-in that was cancelled.
    /// </summary>
    public GoogleAccount? Account;
    public readonly List<GoogleSignInConfig> Configured = new();
    public int SignOuts;
    /// <summary>
    /// Turns true with the first Configure, so the manager can tell that the plugin is set up and
    /// need not do it again.
    /// </summary>
    public bool HasConfiguration => Configured.Count > 0;
    public void Configure(GoogleSignInConfig config) => Configured.Add(config);
    /// <summary>
    /// The callback runs on a new thread, and Join holds the call until it is done, as in the
    /// identity fake.
    /// </summary>
    public void SignIn(Action<GoogleAccount?> done) { var t = new Thread(() => done(Account)); t.Start(); t.Join(); }
    public void SignInSilently(Action<GoogleAccount?> done) => SignIn(done);
    public void SignOut() => SignOuts++;
}

/// <summary>Which providers the player counts as signed in with, and the provider sign-ins.</summary>
public sealed class IdentityQueryTests : RuntimeTest
{
    /// <summary>
    /// The position in this list is the flag's bit number in Combinations, so the order must match
    /// the bits read in the test. Bit 5 stands for a user of the identity service.
    /// </summary>
    static readonly string[] Flags = [PrefsKeys.GoogleLogin, PrefsKeys.EmailLogin, PrefsKeys.AppleLogin, PrefsKeys.Telegram, PrefsKeys.AnonymousLogin];

    /// <summary>Every combination of the five flags and an identity-service user (present, absent service).</summary>
    public static TheoryData<int, bool> Combinations()
    {
        var data = new TheoryData<int, bool>();
        for (var bits = 0; bits < 64; bits++)
        {
            data.Add(bits, true);
            // Without the service there can be no user, so numbers with bit 5 are left out there.
            // That makes 64 rows with the service and 32 without it, 96 in all.
            if ((bits & 32) == 0) data.Add(bits, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Combinations))]
    public void The_queries_follow_the_flags_and_the_identity_service(int bits, bool servicePresent)
    {
        // With bits = 5, for example, bits 0 and 2 are set, so the player counts as signed in with
        // Google and Apple.
        bool On(int i) => (bits & (1 << i)) != 0;
        for (var i = 0; i < Flags.Length; i++)
        {
            if (On(i)) Tools.SetPrefBool(Flags[i], true);
            else if (i % 2 == 0) Tools.SetPrefBool(Flags[i], false);   // stored false and absent both count as not set
        }
        var user = On(5);
        FirebaseManager.UseIdentityProviders(new DesktopGoogleSignIn(),
            servicePresent ? new FakeIdentityService { HasCurrentUser = user, CurrentUserPhoneNumber = user ? "+34600111222" : null } : null);
        var fm = FirebaseManager.Instance;
        bool google = On(0), email = On(1), apple = On(2), telegram = On(3), guest = On(4);

        Assert.Equal(google, fm.IsGoogleLoggedIn());
        Assert.Equal(email, fm.IsEmailLoggedIn());
        Assert.Equal(apple, fm.IsAppleLoggedIn());
        Assert.Equal(telegram, fm.IsTelegramLoggedIn());
        Assert.Equal(guest, fm.IsAnonymousLoggedIn());
        // Telegram also counts as a phone sign-in: bits = 8 makes the phone query true even with
        // no identity service. A guest counts only in the widest query, so bits = 16 gives
        // IsLoggedIn true and IsLoggedInNonAnonymous false.
        var phone = telegram || (user && servicePresent);
        Assert.Equal(phone, fm.IsPhoneLoggedIn());
        Assert.Equal(phone || email || google || apple, fm.IsLoggedInNonAnonymous());
        Assert.Equal(phone || email || google || apple || guest, fm.IsLoggedIn());
        Assert.False(fm.IsFacebookLoggedIn());
        Assert.Equal(user && servicePresent ? "+34600111222" : "", fm.GetUserPhoneNumber());
    }

    [Fact]
    public void An_unreadable_flag_counts_as_not_set()
    {
        // The text cannot be read as a true or false value. The query has to answer false and name
        // the key in the log, without throwing.
        Tools.SetPrefString(PrefsKeys.GoogleLogin, "yes");
        Assert.False(FirebaseManager.Instance.IsGoogleLoggedIn());
        Assert.True(Logs.Contains("GoogleLogin"));
    }

    [Fact]
    public void The_desktop_providers_answer_none_or_false_on_the_main_thread_in_a_later_frame()
    {
        var fm = FirebaseManager.Instance;                      // the desktop's providers are in place
        var main = Environment.CurrentManagedThreadId;
        var answers = new List<string>();
        var threads = new List<int>();
        // Stores the answer and the thread it came on together, so each answer's thread can be
        // checked.
        void Note(string what) { answers.Add(what); threads.Add(Environment.CurrentManagedThreadId); }
        // The expected list below has no "silent" entry, so this callback must not have run,
        // although it was asked first.
        fm.SignInGoogleSilently(d => Note("silent"));             // its result is not awaited
        fm.SignInGoogle(d => Note("google " + (d?.ToString() ?? "none")));
        fm.SignInPhoneCode("+34600111222", ok => Note("code " + ok));
        fm.VerifyPhone("123456", d => Note("verify " + (d?.ToString() ?? "none")));
        fm.SignInPhoneWithCredential(new PhoneCredential("v", "1"), d => Note("credential " + (d?.ToString() ?? "none")));
        // None of the callbacks may run inside the call that asked for it.
        Assert.Empty(answers);
        Assert.True(Stepping.Frames(() => answers.Count == 4, 10));
        // Five more frames would bring out an answer given twice or one that was not expected.
        Runtime.StepFrames(5);
        Assert.Equal(["google none", "code False", "verify none", "credential none"], answers);
        Assert.All(threads, t => Assert.Equal(main, t));
        Assert.False(fm.IsPhoneLoggedIn());
        Assert.Equal("", fm.GetUserPhoneNumber());
        Assert.Equal("", Tools.GetPrefString(PrefsKeys.PhoneId, ""));
    }

    /// <summary>Each row: given name, family name, e-mail, photo URL (null: none) → the data answered.</summary>
    [Theory]
    [InlineData("Lucía", "Pérez", "lucia@example.org", "https://example.org/p.jpg", "photoUrl: https://example.org/p.jpg, name: Lucía Pérez, id: lucia@example.org, authProvider: google")]
    [InlineData("Lucía", "Pérez", "lucia@example.org", null, "photoUrl: , name: Lucía Pérez, id: lucia@example.org, authProvider: google")]
    public void A_Google_account_answers_its_data_on_the_main_thread(string given, string family, string email, string? photo, string expected)
    {
        // The fake answers from its own thread, so the thread check below proves that the manager
        // carried the answer over to the main one.
        var google = new FakeGoogleSignIn { Account = new GoogleAccount(given + " " + family, given, family, email, photo) };
        FirebaseManager.UseIdentityProviders(google, null);
        ServiceSettings.Current = new ServiceSettings { GoogleWebClientId = "123456789012-abcdefghijklmnopqrstuvwxyz012345.apps.example" };
        var fm = FirebaseManager.Instance;
        var main = Environment.CurrentManagedThreadId;
        LoginData? got = null;
        var thread = 0;
        fm.SignInGoogle(d => { got = d; thread = Environment.CurrentManagedThreadId; });
        Assert.True(Stepping.Frames(() => got != null, 10));
        Assert.Equal(main, thread);
        // In the second row the photo URL is null and prints as nothing between the colon and the
        // comma.
        Assert.Equal(expected, got!.ToString());
        Assert.Equal(email, got.id);
        Assert.True(Logs.Contains("Welcome: " + given + " " + family + "!"));

        fm.SignInGoogle(_ => { });                                 // configured once per run
        // The second sign-in must find the plugin configured already, so the fake has still
        // recorded just one configuration.
        Runtime.StepFrames(3);
        var config = Assert.Single(google.Configured);
        Assert.True(config.RequestEmail && config.RequestIdToken && !config.UseGameSignIn);
        Assert.Equal("123456789012-abcdefghijklmnopqrstuvwxyz012345.apps.example", config.WebClientId);
        // The printed configuration must not show the client ID, since such text can end up in a
        // log.
        Assert.DoesNotContain("123456789012", config.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_cancelled_Google_sign_in_answers_none_once_to_the_latest_caller_only()
    {
        // A fake without an account answers null, as for a cancelled sign-in.
        FirebaseManager.UseIdentityProviders(new FakeGoogleSignIn(), null);
        var fm = FirebaseManager.Instance;
        var answers = new List<string>();
        fm.SignInGoogle(d => answers.Add("first " + (d == null)));
        // By now the fake has already answered the first request, but callers hear only in a later
        // frame. By then this callback has taken the first one's place, so one answer is given and
        // not two.
        fm.SignInGoogle(d => answers.Add("second " + (d == null)));  // replaces the pending callback
        Runtime.StepFrames(5);
        Assert.Equal(["second True"], answers);
    }

    [Fact]
    public void A_sent_code_stores_its_verification_id_and_the_code_signs_in_with_it()
    {
        var identity = new FakeIdentityService();
        FirebaseManager.UseIdentityProviders(new DesktopGoogleSignIn(), identity);
        var fm = FirebaseManager.Instance;

        // It starts non-null, so a null afterwards proves that the callback ran and answered none.
        LoginData? early = new LoginData();
        fm.VerifyPhone("111111", d => early = d);                  // before any code was sent
        Assert.True(Stepping.Frames(() => early == null, 10));
        // With no verification ID stored there is nothing to check a code against, so the provider
        // must not be asked at all.
        Assert.Empty(identity.Calls);

        bool? sent = null;
        fm.SignInPhoneCode("+34600111222", ok => sent = ok);
        Assert.True(Stepping.Frames(() => sent != null, 10));
        Assert.True(sent);
        // The ID is kept in the preferences, and VerifyPhone has to pass this same ID on when it
        // asks for the credential.
        Assert.Equal("verif-1", Tools.GetPrefString(PrefsKeys.PhoneId, ""));
        // The 10000 is the auto-verify timeout in milliseconds that the manager hands to the
        // provider.
        Assert.Equal("verify +34600111222 10000", identity.Calls[0]);

        LoginData? data = null;
        fm.VerifyPhone("654321", d => data = d);
        Assert.True(Stepping.Frames(() => data != null, 10));
        Assert.Equal(VrelInit.AuthProvider.phone, data!.authProvider);
        Assert.Equal("", data.id);
        Assert.Equal(["verify +34600111222 10000", "credential verif-1 654321", "sign-in verif-1"], identity.Calls);

        // The code is wrong this time. The data is set to a new object first, so that only a real
        // null answer ends the wait.
        identity.SignInSucceeds = false;
        data = new LoginData();
        fm.VerifyPhone("000000", d => data = d);
        Assert.True(Stepping.Frames(() => data == null, 10));
    }

    /// <summary>Each row: how the verification ended, its id → the answer, and whether an id was stored.</summary>
    [Theory]
    [InlineData(PhoneVerificationResult.Failed, null, false, false)]
    [InlineData(PhoneVerificationResult.CodeSent, null, false, false)]
    [InlineData(PhoneVerificationResult.CodeSent, "v-9", true, true)]
    public void The_code_request_answers_by_how_the_verification_ended(PhoneVerificationResult result, string? id, bool answer, bool stored)
    {
        // A result of CodeSent without an ID counts as a failure: the caller hears false and
        // nothing is stored, because a later VerifyPhone would have no ID to use.
        FirebaseManager.UseIdentityProviders(new DesktopGoogleSignIn(), new FakeIdentityService { Verification = result, VerificationId = id });
        bool? got = null;
        FirebaseManager.Instance.SignInPhoneCode("+1", ok => got = ok);
        Assert.True(Stepping.Frames(() => got != null, 10));
        Assert.Equal(answer, got);
        Assert.Equal(stored ? id : "", Tools.GetPrefString(PrefsKeys.PhoneId, ""));
    }

    [Fact]
    public void An_automatic_verification_answers_nothing()
    {
        // When the verification completes by itself the callback is not run, neither with true nor
        // with false, so a caller must not wait for it.
        FirebaseManager.UseIdentityProviders(new DesktopGoogleSignIn(), new FakeIdentityService { Verification = PhoneVerificationResult.Completed });
        var answers = 0;
        FirebaseManager.Instance.SignInPhoneCode("+1", _ => answers++);
        Runtime.StepFrames(10);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void Facebook_callbacks_are_kept_and_never_run()
    {
        var fm = FirebaseManager.Instance;
        var ran = 0;
        fm.FacebookLogin(_ => ran++);
        fm.CheckFBStatus(_ => ran++);
        fm.CheckFBStatusMenu(_ => ran++);
        Runtime.StepFrames(5);
        Assert.Equal(0, ran);
        // The callback is held but not called, so both halves are checked: the count stays 0 and
        // the property is set.
        Assert.NotNull(fm.FacebookCallback);
    }

    [Fact]
    public void The_error_code_is_the_first_identity_error_inside_the_failure()
    {
        // The search goes into inner exceptions and takes them in order. The first failure has no
        // identity error, the second hides InvalidVerificationCode inside a wrapper, and
        // SessionExpired comes only after it.
        var failed = Task.FromException(new AggregateException(new InvalidOperationException("x"),
            new InvalidOperationException("wrap", new IdentityException(AuthError.InvalidVerificationCode, "bad code")),
            new IdentityException(AuthError.SessionExpired, "late")));
        Assert.Equal(AuthError.InvalidVerificationCode, FirebaseManager.GetAuthError(failed));
        // Cancelled is the answer whenever no identity error is found, which includes a task that
        // succeeded and one that was cancelled.
        Assert.Equal(AuthError.Cancelled, FirebaseManager.GetAuthError(Task.FromException(new IOException("disk"))));
        Assert.Equal(AuthError.Cancelled, FirebaseManager.GetAuthError(Task.CompletedTask));
        Assert.Equal(AuthError.Cancelled, FirebaseManager.GetAuthError(Task.FromCanceled(new CancellationToken(true))));

        var map = new Dictionary<string, string> { ["opp_id"] = "h1" };
        Assert.Equal("h1", FirebaseManager.GetDataValueForKey(map, "opp_id"));
        // A missing key and a missing map both give an empty text, so callers need no null check.
        Assert.Equal("", FirebaseManager.GetDataValueForKey(map, "room_key"));
        Assert.Equal("", FirebaseManager.GetDataValueForKey(null, "room_key"));
    }
}

/// <summary>The sign-outs: which flags go, and when the player leaves the name index.</summary>
public sealed class SignOutTests : ProfileTestBase
{
    /// <summary>
    /// The keys looked at after each sign-out. Those ending in "Name" hold text and the others a
    /// flag, and the test picks its way of reading by that ending.
    /// </summary>
    static readonly string[] Keys =
    [
        PrefsKeys.GoogleLogin, PrefsKeys.GoogleName, PrefsKeys.EmailLogin, PrefsKeys.EmailConfirmed, PrefsKeys.EmailSent,
        PrefsKeys.FacebookName, PrefsKeys.PhoneLogin, PrefsKeys.PhoneConfirmed, PrefsKeys.PhoneCodeSent, PrefsKeys.Telegram,
        PrefsKeys.AppleLogin, PrefsKeys.AnonymousLogin,
    ];

    /// <summary>
    /// Each row: the operation, whether an identity service is present, the keys set before
    /// (space-separated), the keys left set after, and whether the player left the name index.
    /// </summary>
    [Theory]
    [InlineData("Google", true, "GoogleLogin GoogleName", "", true)]
    [InlineData("Google", true, "GoogleLogin GoogleName GuestLogin", "GuestLogin", true)]
    [InlineData("Google", true, "GoogleLogin EmailLogin", "EmailLogin", false)]
    [InlineData("Google", true, "AppleLogin", "AppleLogin", false)]
    [InlineData("Google", true, "", "", true)]
    [InlineData("Email", true, "EmailLogin EmailConfirmed EmailSent", "", true)]
    [InlineData("Email", true, "EmailLogin EmailConfirmed Telegram", "Telegram", false)]
    [InlineData("Facebook", true, "FacebookName", "", true)]
    [InlineData("Facebook", true, "FacebookName GoogleLogin", "GoogleLogin", false)]
    [InlineData("Phone", true, "PhoneLogin PhoneConfirmed PhoneCodeSent Telegram", "", false)]
    [InlineData("Phone", false, "PhoneLogin PhoneConfirmed PhoneCodeSent Telegram", "PhoneLogin PhoneConfirmed PhoneCodeSent", false)]
    [InlineData("Telegram", true, "Telegram PhoneLogin", "PhoneLogin", false)]
    [InlineData("Logout", true, "Telegram GoogleLogin GoogleName EmailLogin EmailSent GuestLogin", "GuestLogin", true)]
    [InlineData("Logout", true, "GoogleLogin AppleLogin", "AppleLogin", false)]
    [InlineData("Logout", true, "GuestLogin", "GuestLogin", false)]
    public void A_sign_out_clears_its_flags_then_leaves_the_name_index_only_with_no_sign_in_left(
        string operation, bool service, string before, string after, bool leftIndex)
    {
        // The rows show the rule for leaving the index. After Google's sign-out, a remaining
        // EmailLogin keeps the name there, while a remaining GuestLogin does not. Phone and
        // Telegram sign-outs leave the index alone even when nothing else is set, and so does
        // Logout for a player who was only a guest.
        SingleHost("a");
        var identity = service ? new FakeIdentityService { OnOtherThread = false } : null;
        var google = new FakeGoogleSignIn();
        FirebaseManager.UseIdentityProviders(google, identity);
        foreach (var key in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (key.EndsWith("Name", StringComparison.Ordinal)) Tools.SetPrefString(key, "Lucía");
            else Tools.SetPrefBool(key, true);
        }
        // The name has to be in the index beforehand, or its removal could not be seen.
        Server.Names["a"] = "Lucía";
        var fm = FirebaseManager.Instance;
        // Without an identity service, the phone case clears only the Telegram flag and leaves the
        // three phone flags as they were.
        switch (operation)
        {
            case "Google": fm.GoogleSignOut(); break;
            case "Email": fm.EmailSignOut(); break;
            case "Facebook": fm.FacebookSignOut(); break;
            case "Phone": fm.PhoneSignOut(); break;
            case "Telegram": fm.TelegramLogOut(); break;
            case "Logout": fm.Logout(); break;
        }
        // The removal goes to the server as a message, so some frames are stepped before the
        // server is looked at.
        Frames(5);

        // A name counts as set when its text is not empty, a flag when it is true.
        var left = Keys.Where(k => k.EndsWith("Name", StringComparison.Ordinal)
            ? Tools.GetPrefString(k, "") != "" : Tools.GetPrefBool(k, false)).ToArray();
        // Both sides are sorted, because the row lists its keys in another order than Keys does.
        Assert.Equal(after.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), left.Order(StringComparer.Ordinal));
        // The count shows that the removal was sent once or not at all, and the next check shows
        // that the index agrees.
        Assert.Equal(leftIndex ? 1 : 0, Server.SentOn("reds/remove/names").Count);
        Assert.Equal(!leftIndex, Server.Names.ContainsKey("a"));
        // Google's own sign-out must reach the plugin once even when no Google flag was set. For
        // Logout this is checked only where the player had GoogleLogin.
        if (operation == "Google" || (operation == "Logout" && before.Contains("GoogleLogin", StringComparison.Ordinal))) Assert.Equal(1, google.SignOuts);
        if (operation == "Phone" && identity != null) Assert.Equal(["sign-out"], identity.Calls);
    }
}
