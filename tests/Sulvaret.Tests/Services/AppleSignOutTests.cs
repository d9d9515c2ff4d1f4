/*
 * Checks the Apple sign-out from its parts to the whole: the signed client secret, the request
 * that revokes the token, and the store that keeps the token. The secret tests build a JWT with a
 * fresh P-256 key and take it apart by hand. The revocation tests point ServiceSettings.Current at
 * a loopback HttpListener, whose Serve loop records each request in a shared list and answers with
 * the chosen status. They then start AppleSignOut and step frames until its routine is done. The
 * store tests open a second CredentialStore on the same folder to see what really reached the
 * disk.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>The Apple client secret: a JWT signed ES256 with the app's key.</summary>
public sealed class AppleClientSecretTests
{
    /// <summary>
    /// Base64url leaves out the padding that Convert needs, so it is put back from the length. The
    /// 86 characters of a 64-byte signature leave 2 over, so two signs are added; a length
    /// divisible by 4 gets none.
    /// </summary>
    static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }

    /// <summary>
    /// Each call makes a new key, so tests share none. The key is returned still open, for checking
    /// signatures, and the caller has to dispose it.
    /// </summary>
    static (ServiceSettings settings, ECDsa key) Settings()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (new ServiceSettings
        {
            AppleServicesId = "org.example.sulvaret.signin",
            AppleKeyId = "ABC123DEFG",
            AppleTeamId = "TEAM456XYZ",
            ApplePrivateKey = Convert.ToBase64String(key.ExportPkcs8PrivateKey()),
        }, key);
    }

    /// <summary>Each row: the issuing moment, as ticks of a UTC time, and its whole seconds since 1970.</summary>
    [Theory]
    [InlineData(638720000000000000L, 1736403200L)]
    [InlineData(638720000009999999L, 1736403200L)]       // a fraction of a second is dropped
    [InlineData(621355968000000000L, 0L)]
    public void The_secret_carries_the_claims_in_order_valid_180_days_and_verifies_with_the_public_key(long ticks, long iat)
    {
        // A second has 10,000,000 ticks, so the second row lies one tick short of the next second
        // and keeps the same iat. The third row is the tick count of 1970-01-01 itself and gives
        // 0.
        var (settings, key) = Settings();
        using (key)
        {
            var jwt = AppleClientSecret.Build(settings, new DateTimeOffset(ticks, TimeSpan.Zero));
            var parts = jwt.Split('.');
            Assert.Equal(3, parts.Length);
            Assert.All(parts, p => Assert.DoesNotContain('=', p));
            // Header and claims are compared as exact text, so a changed member order or an added
            // space fails the test, even though the JSON would mean the same.
            Assert.Equal("{\"alg\":\"ES256\",\"kid\":\"ABC123DEFG\"}", Encoding.UTF8.GetString(FromBase64Url(parts[0])));
            // 15552000 is 180 days of 86400 seconds.
            Assert.Equal("{\"iss\":\"TEAM456XYZ\",\"aud\":\"https://appleid.apple.com\",\"iat\":" + iat + ",\"exp\":" + (iat + 15552000)
                         + ",\"sub\":\"org.example.sulvaret.signin\"}", Encoding.UTF8.GetString(FromBase64Url(parts[1])));
            var claims = JsonNode.Parse(FromBase64Url(parts[1]))!;
            Assert.Equal(15552000L, (long)claims["exp"]! - (long)claims["iat"]!);

            var signature = FromBase64Url(parts[2]);
            // ES256 in a JWT uses the two 32-byte numbers of the signature placed one after the
            // other, 64 bytes in all. A DER signature would vary in length and would not fit the
            // format named in VerifyData below.
            Assert.Equal(64, signature.Length);
            var input = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
            // Only the public half is exported, so the check uses no more than a receiver of the
            // token would have.
            using var pub = ECDsa.Create(key.ExportParameters(false));
            Assert.True(pub.VerifyData(input, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            // One changed bit in the signed text must make the same signature fail, which shows
            // that the check above really depends on the content.
            input[^1] ^= 1;
            Assert.False(pub.VerifyData(input, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }
    }

    /// <summary>
    /// The RSA key is well-formed PKCS#8 of another algorithm, and the P-384 key is an elliptic key
    /// on another curve, so the latter gets the message that names P-256. The rows keep only the
    /// exported text, so both keys can be disposed on return.
    /// </summary>
    public static TheoryData<string, string> BadKeys()
    {
        using var rsa = RSA.Create(2048);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return new TheoryData<string, string>
        {
            { "not base64 at all!", "not a Base64 PKCS#8" },
            { Convert.ToBase64String(rsa.ExportPkcs8PrivateKey()), "not a Base64 PKCS#8" },
            { Convert.ToBase64String(p384.ExportPkcs8PrivateKey()), "P-256" },
            { Convert.ToBase64String(new byte[40]), "not a Base64 PKCS#8" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_is_not_a_P256_PKCS8_key_is_refused_without_showing_it(string key, string said)
    {
        // Only the other settings are wanted here. The key made with them is closed at once, and
        // its text is replaced by the bad one below.
        var (settings, k) = Settings();
        k.Dispose();
        var e = Assert.Throws<FormatException>(() => AppleClientSecret.Build(settings with { ApplePrivateKey = key }, DateTimeOffset.UnixEpoch));
        Assert.Contains(said, e.Message, StringComparison.Ordinal);
        // The first 12 characters are enough to catch a message that quotes the key; Math.Min
        // keeps the slice inside a shorter text.
        Assert.DoesNotContain(key[..Math.Min(12, key.Length)], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_settings_are_refused_and_settings_never_print_a_key()
    {
        var (settings, key) = Settings();
        key.Dispose();
        Assert.Throws<FormatException>(() => AppleClientSecret.Build(settings with { AppleTeamId = "" }, DateTimeOffset.UnixEpoch));
        var text = (settings with { AdAppKey = "ad-app-key-9", GoogleWebClientId = "gid-7" }).ToString();
        // Beginnings are searched as well as whole values, so a shortened print of the private key
        // or of the services ID would be found too.
        foreach (var secret in new[] { settings.ApplePrivateKey[..20], "ABC123DEFG", "TEAM456XYZ", "ad-app-key-9", "gid-7", "org.example" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        }
    }
}

/// <summary>Signing out of Apple: the token comes from the credential store and is revoked with a fresh secret.</summary>
public sealed class AppleRevocationTests : RuntimeTest
{
    readonly HttpListener listener;
    readonly string url;
    readonly ECDsa key;
    readonly List<(string body, string contentType)> received = new();
    /// <summary>
    /// Serve reads this when it answers, so a test has to set it before starting the sign-out. Any
    /// value but 200 also brings an error body.
    /// </summary>
    int status = 200;

    public AppleRevocationTests()
    {
        var port = LoopbackPort.Free();
        url = "http://127.0.0.1:" + port + "/auth/revoke";
        listener = new HttpListener();
        // HttpListener wants a prefix that ends in a slash. This one covers the revoke path below
        // it.
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        // The listener has to be started before Serve asks it for a request. Serve then returns at
        // its first wait and goes on in the background.
        listener.Start();
        _ = Serve();
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ServiceSettings.Current = new ServiceSettings
        {
            AppleServicesId = "org.example.sulvaret.signin",
            AppleKeyId = "ABC123DEFG",
            AppleTeamId = "TEAM456XYZ",
            ApplePrivateKey = Convert.ToBase64String(key.ExportPkcs8PrivateKey()),
            AppleRevokeUrl = url,
        };
        privateKey = ServiceSettings.Current.ApplePrivateKey;
    }

    /// <summary>
    /// Kept apart from ServiceSettings.Current because some tests replace those settings, while the
    /// log is still searched for this key afterwards.
    /// </summary>
    readonly string privateKey;

    async Task Serve()
    {
        // Closing the listener in Dispose ends the pending wait with one of the exceptions caught
        // below, and that is how this endless loop normally stops.
        try
        {
            while (true)
            {
                var ctx = await listener.GetContextAsync();
                // The request is recorded before the answer goes out, so once the sign-out has its
                // answer the entry is already in the list. The lock is there because this loop and
                // the test may run on different threads.
                using (var reader = new StreamReader(ctx.Request.InputStream))
                {
                    var body = await reader.ReadToEndAsync();
                    lock (received) received.Add((body, ctx.Request.ContentType ?? ""));
                }
                ctx.Response.StatusCode = status;
                var reply = Encoding.UTF8.GetBytes(status == 200 ? "" : "{\"error\":\"invalid_client\"}");
                await ctx.Response.OutputStream.WriteAsync(reply);
                ctx.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { }
    }

    public override void Dispose()
    {
        // The listener goes first, which ends Serve before the base class clears up the rest.
        listener.Close();
        key.Dispose();
        base.Dispose();
    }

    const string Token = "apple-token-0123456789";

    /// <summary>
    /// Leaves the three traces of an Apple sign-in that SignedOut later looks for: the flag, the ID
    /// and the stored token.
    /// </summary>
    void SignedInWithApple()
    {
        Tools.SetPrefBool(PrefsKeys.AppleLogin, true);
        Tools.SetPrefString(PrefsKeys.AppleId, "001234.abcdef");
        CredentialStore.Current.Set(CredentialStore.AppleToken, Token);
    }

    void SignedOut()
    {
        Assert.False(Tools.GetPrefBool(PrefsKeys.AppleLogin, false));
        Assert.Equal("", Tools.GetPrefString(PrefsKeys.AppleId, ""));
        Assert.Null(CredentialStore.Current.Get(CredentialStore.AppleToken));
        Assert.Null(new CredentialStore(DataDir).Get(CredentialStore.AppleToken));     // gone from the file too
        // Saving writes the preferences out first, so the text search below sees their present
        // state and not an older file.
        PlayerPrefs.Save();
        var stored = File.ReadAllText(Path.Combine(DataDir, "prefs.json")) + File.ReadAllText(Path.Combine(DataDir, CredentialStore.FileName));
        Assert.DoesNotContain(Token, stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// Searches each log entry for the token, the start of the private key and, when a secret was
    /// sent, its signature part. Pass null when the test has no secret to look for.
    /// </summary>
    void NothingSecretLogged(string? secret)
    {
        foreach (var entry in Logs.Entries)
        {
            Assert.DoesNotContain(Token, entry.Text, StringComparison.Ordinal);
            Assert.DoesNotContain(privateKey[..24], entry.Text, StringComparison.Ordinal);
            if (secret != null) Assert.DoesNotContain(secret.Split('.')[2], entry.Text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_stored_token_is_revoked_with_the_form_in_order_and_the_local_sign_in_is_gone()
    {
        SignedInWithApple();
        // Taken before the sign-out, so the secret's iat cannot be lower. An iat within 30 seconds
        // after it shows that the secret was made for this request.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var routine = FirebaseManager.Instance.AppleSignOut();
        SignedOut();                                               // at once, before the answer
        Assert.True(Stepping.FixedFrames(() => routine.IsDone, 15));

        var (body, type) = Assert.Single(received);
        Assert.StartsWith("application/x-www-form-urlencoded", type, StringComparison.Ordinal);
        // The body is split before it is decoded, so an encoded & or = inside a value cannot break
        // the pairs. An array keeps the order, which is checked next.
        var fields = body.Split('&').Select(f => f.Split('=')).Select(kv => (WebUtility.UrlDecode(kv[0]), WebUtility.UrlDecode(kv[1]))).ToArray();
        Assert.Equal(["client_id", "client_secret", "token", "token_type_hint"], fields.Select(f => f.Item1));
        Assert.Equal("org.example.sulvaret.signin", fields[0].Item2);
        Assert.Equal(Token, fields[2].Item2);
        Assert.Equal("access_token", fields[3].Item2);

        var secret = fields[1].Item2;
        var parts = secret.Split('.');
        var claims = JsonNode.Parse(Convert.FromBase64String(Pad(parts[1])))!;
        Assert.InRange((long)claims["iat"]!, before, before + 30);
        using var pub = ECDsa.Create(key.ExportParameters(false));
        Assert.True(pub.VerifyData(Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), Convert.FromBase64String(Pad(parts[2])),
            HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

        Assert.True(Logs.Contains("responseCode: 200"));
        Assert.True(Logs.Contains("RESPONSE: "));
        NothingSecretLogged(secret);
    }

    /// <summary>
    /// Does the same as FromBase64Url in the secret tests but returns text: 43 characters leave 3
    /// over and get one = sign.
    /// </summary>
    static string Pad(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return s + new string('=', (4 - s.Length % 4) % 4);
    }

    [Fact]
    public void A_refused_revocation_is_logged_and_the_player_is_signed_out_all_the_same()
    {
        // With a refusal the routine must still finish, and the local sign-in must be gone just as
        // after a success.
        status = 400;
        SignedInWithApple();
        var routine = FirebaseManager.Instance.AppleSignOut();
        Assert.True(Stepping.FixedFrames(() => routine.IsDone, 15));
        Assert.Single(received);
        Assert.True(Logs.Contains("RESPONSE ERROR: HTTP 400", LogLevel.Warning));
        SignedOut();
        NothingSecretLogged(null);
    }

    /// <summary>Each row: what is missing → nothing is sent, the line said, and the player is signed out.</summary>
    [Theory]
    [InlineData("settings", "no Apple key is set")]
    [InlineData("key", "not a Base64 PKCS#8")]
    [InlineData("token", "no Apple token is stored")]
    public void Without_a_key_or_a_token_nothing_is_sent_and_the_player_is_signed_out(string missing, string said)
    {
        SignedInWithApple();
        // The revoke address is kept, so a request sent in spite of the missing settings would
        // still reach the listener and be seen.
        if (missing == "settings") ServiceSettings.Current = new ServiceSettings { AppleRevokeUrl = url };
        // Only the key changes here, so the sign-out gets as far as building the secret and fails
        // there with the message known from BadKeys.
        if (missing == "key") ServiceSettings.Current = ServiceSettings.Current with { ApplePrivateKey = "bm90IGEga2V5" };
        if (missing == "token") CredentialStore.Current.Delete(CredentialStore.AppleToken);
        var routine = FirebaseManager.Instance.AppleSignOut();
        Assert.True(Stepping.FixedFrames(() => routine.IsDone, 5));
        Assert.True(Logs.Contains(said));
        SignedOut();
        // These extra frames give a late request time to arrive before the list is checked for
        // being empty.
        Runtime.StepFrames(5);
        lock (received) Assert.Empty(received);
        NothingSecretLogged(null);
    }

    [Fact]
    public void A_token_an_older_version_kept_among_the_preferences_is_deleted_and_never_sent()
    {
        // This token lies only in the preferences and not in the credential store, so the sign-out
        // must find nothing to revoke, yet still clear the old entry.
        Tools.SetPrefString(PrefsKeys.AppleToken, "old-pref-token");
        Tools.SetPrefBool(PrefsKeys.AppleLogin, true);
        var routine = FirebaseManager.Instance.AppleSignOut();
        Assert.True(Stepping.FixedFrames(() => routine.IsDone, 5));
        Assert.Equal("", Tools.GetPrefString(PrefsKeys.AppleToken, ""));
        lock (received) Assert.Empty(received);
    }
}

/// <summary>The protected credential store of the data folder.</summary>
public sealed class CredentialStoreTests : RuntimeTest
{
    string FilePath => Path.Combine(DataDir, CredentialStore.FileName);

    [Fact]
    public void Values_are_kept_in_a_file_of_the_player_alone_and_survive_a_restart()
    {
        var store = CredentialStore.Current;
        Assert.Null(store.Get("AppleToken"));
        Assert.True(store.Set("AppleToken", "tok-1"));
        store.Set("AppleAuthCode", "code-2");
        // Unix file modes do not exist on Windows. Elsewhere the file must be readable and
        // writable by its owner and closed to others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // A new store on the same folder stands for a restart, since it can know only what the
        // file holds.
        Assert.Equal("tok-1", new CredentialStore(DataDir).Get("AppleToken"));
        Assert.True(store.Delete("AppleToken"));
        // Delete answers true only when there was an entry to remove, so the second call answers
        // false. The other entry has to outlive both calls.
        Assert.False(store.Delete("AppleToken"));
        var again = new CredentialStore(DataDir);
        Assert.Null(again.Get("AppleToken"));
        Assert.Equal("code-2", again.Get("AppleAuthCode"));
        Assert.DoesNotContain("code-2", again.ToString(), StringComparison.Ordinal);
        // A leftover temporary file could hold a copy of the values, so none may remain after the
        // writes.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        PlayerPrefs.Save();
        Assert.True(!File.Exists(Path.Combine(DataDir, "prefs.json")) || !File.ReadAllText(Path.Combine(DataDir, "prefs.json")).Contains("code-2", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_without_logging_its_content_and_the_store_starts_empty()
    {
        // The string is never closed, so this is not valid JSON. It has to be on disk before the
        // store is made.
        File.WriteAllText(FilePath, "{\"AppleToken\": \"half-written-secret");
        var store = new CredentialStore(DataDir);
        Assert.Null(store.Get("AppleToken"));
        Assert.True(File.Exists(FilePath + ".bad"));
        Assert.True(Logs.Contains("kept aside", LogLevel.Warning));
        Assert.DoesNotContain(Logs.Entries, e => e.Text.Contains("half-written-secret", StringComparison.Ordinal));
        // After putting the bad file aside, the store must still be able to write a new one that a
        // later start can read.
        store.Set("AppleToken", "new");
        Assert.Equal("new", new CredentialStore(DataDir).Get("AppleToken"));
    }

    [Fact]
    public void A_file_found_open_to_others_is_made_the_players_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllText(FilePath, "{\"AppleToken\":\"t\"}");
        // The file starts out readable by group and others. Opening it must still give its value,
        // but also narrow the mode to the owner and log a warning.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal("t", new CredentialStore(DataDir).Get("AppleToken"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        Assert.True(Logs.Contains("open to others", LogLevel.Warning));
    }
}
