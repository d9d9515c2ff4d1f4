/*
 * Runs the command-line tool inside the test process and checks its exit codes, output and error
 * text, mostly for the frame and prefs verbs. Run hands ToolMain in-memory streams, so nothing
 * reaches the real console. The expected codes follow one scheme: 0 when all went well, 1 when
 * some lines or entries failed, and 2 when the command was refused or its output could not be
 * written. The prefs tests first save preferences to the test's data folder, because the verb
 * reads them from the file there.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Sulvaret.Tool;
using Sulvaret.Util;

namespace Sulvaret.Tests.Tool;

public sealed class BackendVerbTests : RuntimeTest
{
    /// <summary>
    /// Sixteen characters long, like the other keys in these tests that get as far as decrypting;
    /// the bad-input cases include a shorter one that is refused. It is a constant so that the test
    /// attributes can use it.
    /// </summary>
    const string Key = "sulvaretnucleo27";

    static (int code, string output, string error) Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new StringReader(stdin), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Frames_encode_and_decode_like_the_transport()
    {
        // The input has a space after a comma and a blank line between the frames. The space is
        // gone after decoding, because the encoder writes the JSON anew in compact form, and the
        // blank line is not an error. The numbers 3 and 3.5 and the letter ñ must come through
        // unchanged.
        var (code, frames, _) = Run("[\"core/join\", \"social\"]\n\n[\"match/move\",3,3.5,{\"a\":\"ñ\"}]\n", "frame", "encode", "--key", Key);
        Assert.Equal(0, code);
        var lines = frames.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comparing with a fixed text works because the same text under the same key gives the
        // same frame.
        Assert.Equal("Ru15Krvrjf9Hi5KOhSDevyJdUzSVoYH32O7V3TEBo3I=", lines[0]); // the reference cipher text
        // Decrypted with AES directly, so the encoder is checked without relying on the decode
        // verb.
        Assert.Equal("[\"match/move\",3,3.5,{\"a\":\"ñ\"}]", AES.Decrypt(lines[1], Key));

        var (code2, json, _) = Run(frames, "frame", "decode", "--key", Key);
        Assert.Equal(0, code2);
        Assert.Equal(["[\"core/join\",\"social\"]", "[\"match/move\",3,3.5,{\"a\":\"ñ\"}]"], json.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The bad line comes first, so the good one after it proves that the verb goes on after an
    /// error. The encode cases are an object instead of an array, an array that does not begin with
    /// a string, and unfinished JSON.
    /// </summary>
    [Theory]
    [InlineData("decode", "not-base64!!")]
    [InlineData("decode", "UnUIr5whmi964z14i5Heug==")] // decrypts to "", not a frame
    [InlineData("encode", "{\"route\":1}")]
    [InlineData("encode", "[1,2]")]
    [InlineData("encode", "[")]
    public void A_bad_line_is_reported_with_its_number_and_the_others_still_turn(string verb, string bad)
    {
        var good = verb == "decode" ? AES.Encrypt("[\"ok\"]", Key) : "[\"ok\"]";
        var (code, output, error) = Run(bad + "\n" + good + "\n", "frame", verb, "--key", Key);
        Assert.Equal(1, code);
        Assert.StartsWith("line 1:", error);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Attribute arguments must be constants, so paths known only at run time stand as {missing},
    /// {file} and {data} and are filled in by the test. {missing} is never created, and
    /// {file}/under asks for a folder below an ordinary file.
    /// </summary>
    [Theory]
    [InlineData("frame", "decode")]
    [InlineData("frame", "decode", "--key")]
    [InlineData("frame", "decode", "--key", "short")]
    [InlineData("frame", "twist", "--key", Key)]
    [InlineData("frame")]
    [InlineData("frame", "encode", "--key", Key, "--pretty")]
    [InlineData("frame", "decode", "--key", "--key", Key)]
    [InlineData("prefs", "dump")]
    [InlineData("prefs", "list", "--data", "/tmp")]
    [InlineData("prefs")]
    [InlineData("prefs", "dump", "--data")]
    [InlineData("prefs", "dump", "--data", "{missing}")]
    [InlineData("prefs", "dump", "--data", "{file}")]
    [InlineData("prefs", "dump", "--data", "{data}", "--frob")]
    [InlineData("prefs", "dump", "--data", "{data}", "--key")]
    [InlineData("analyse")]
    [InlineData("analyse", "--to")]
    [InlineData("analyse", "--fast", "CardGolds1")]
    [InlineData("deck", "--seed")]
    [InlineData("deck", "--rules")]
    [InlineData("deck", "--rules", "--seed", "1")]
    [InlineData("deck", "--shuffle")]
    [InlineData("simulate", "--matches")]
    [InlineData("simulate", "--seed", "x")]
    [InlineData("simulate", "--bogus")]
    [InlineData("simulate", "--data")]
    [InlineData("simulate", "--data", "{missing}")]
    [InlineData("art")]
    [InlineData("art", "paint")]
    [InlineData("art", "build", "--out")]
    [InlineData("art", "build", "--out", "{file}")]
    [InlineData("art", "build", "--out", "{file}/under")]
    [InlineData("art", "build", "--out", "{data}/art", "--sheet", "{file}/sheet.png")]
    [InlineData("art", "build", "--sheet")]
    [InlineData("art", "build", "--bogus")]
    [InlineData("sound")]
    [InlineData("sound", "build", "--out")]
    [InlineData("sound", "build", "--out", "{file}")]
    [InlineData("sound", "build", "--loud")]
    [InlineData]
    [InlineData("conjure")]
    [InlineData("help", "conjure")]
    public void Bad_input_gets_one_line_naming_the_verb_and_exit_2(params string[] args)
    {
        var file = Path.Combine(DataDir, "a-file");
        File.WriteAllText(file, "not a folder");
        args = args.Select(a => a.Replace("{missing}", Path.Combine(DataDir, "missing")).Replace("{file}", file).Replace("{data}", DataDir)).ToArray();
        // The length is tested first because one case has no arguments at all. Without a matching
        // verb this is null, and the message must then begin with the tool's own name.
        var verb = ToolMain.Verbs.FirstOrDefault(v => args.Length > 0 && v.Name == args[0]);

        var (code, output, error) = Run("", args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        // Splitting an empty text still gives one empty line, so the length check is what catches
        // a missing message.
        Assert.True(lines.Length == 1 && lines[0].Length > 0, "one line expected:\n" + error);
        Assert.StartsWith((verb?.Name ?? "sulvaret-tool") + ": ", lines[0]);
        Assert.DoesNotContain(" at Sulvaret.", error);
        Assert.DoesNotContain("Exception", error);
        // With no matching verb, this loop goes through all of them, so an unknown command must
        // not print the usage of any.
        foreach (var other in ToolMain.Verbs.Where(v => v != verb))
            Assert.DoesNotContain(other.Usage, error);
        if (verb != null) Assert.Contains("(usage: " + verb.Usage + ")", error);
        // Matters most for the case with a usable --out and a bad --sheet: both paths have to be
        // checked before the first picture is written.
        Assert.False(Directory.Exists(Path.Combine(DataDir, "art", "Images")), "nothing is drawn after a refusal");
    }

    /// <summary>An output that cannot take a single character (a full disk, a closed pipe).</summary>
    sealed class FullOutput : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        /// <summary>
        /// TextWriter's other Write and WriteLine overloads end up here by default, so this single
        /// override is enough to make printing text fail.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// The input holds one good frame, so that decode has something to print and reaches the
    /// failing writer. The message starts with the verb, or with the tool's name for --help.
    /// </summary>
    [Theory]
    [InlineData("deck", "--seed", "1")]
    [InlineData("--help")]
    [InlineData("frame", "decode", "--key", Key)]
    public void An_unwritable_output_gets_one_line_and_exit_2(params string[] args)
    {
        var error = new StringWriter();
        var code = ToolMain.Run(args, new StringReader(AES.Encrypt("[\"ok\"]", Key) + "\n"), new FullOutput(), error);
        Assert.Equal(2, code);
        Assert.Equal((args[0] == "--help" ? "sulvaret-tool" : args[0]) + ": No space left on device", error.ToString().TrimEnd());
    }

    [Fact]
    public void A_frame_under_another_key_or_damaged_cannot_be_decrypted_and_never_prints_noise()
    {
        // Under a wrong key the padding check passes by chance about once in 256 frames and the
        // plain bytes are noise: a thousand frames with different last blocks make sure that road
        // is taken too.
        var frames = Enumerable.Range(0, 1000)
            .Select(i => AES.Encrypt("[\"chat/say\",\"" + (i * 2654435761L % 1000000007L).ToString("D10", System.Globalization.CultureInfo.InvariantCulture) + "\"]", Key))
            .ToList();
        const string Other = "otherkeyotherkey";
        // Guards the fixture: if no frame passed the padding check, the test would never reach the
        // case where decryption succeeds but yields noise.
        Assert.True(frames.Count(f => PaddingPasses(f, Other)) > 0, "the fixture holds frames whose padding passes under the other key");

        var (code, output, error) = Run(string.Join("\n", frames), "frame", "decode", "--key", Other);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // Each of the 1000 lines must give its own error, in input order and with the same
        // wording, whether the padding or the content gave it away.
        Assert.Equal(Enumerable.Range(1, 1000).Select(n => "line " + n + ": " + FrameVerb.CannotDecrypt),
            error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));

        // Damaged frames among good ones: cut short, not Base64, one character changed.
        var good = frames[0];
        // Swapping in A, or B when an A is already there, always changes the character and keeps
        // the text valid Base64. The change falls within the first 16 bytes, away from the padding
        // at the end.
        var changed = (good[3] == 'A' ? 'B' : 'A') + "";
        // The plain text is 25 characters, so the frame is 32 bytes or 44 Base64 characters.
        // Cutting four leaves 40 characters, or 30 bytes: still valid Base64, but not a whole
        // number of 16-byte blocks.
        var input = string.Join("\n", good, good[..^4], "%%%%", good[..3] + changed + good[4..], good);
        (code, output, error) = Run(input, "frame", "decode", "--key", Key);
        Assert.Equal(1, code);
        var plain = AES.Decrypt(good, Key);
        Assert.Equal([plain, plain], output.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
        Assert.Equal(new[] { 2, 3, 4 }.Select(n => "line " + n + ": " + FrameVerb.CannotDecrypt), error.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n'));
    }

    /// <summary>
    /// Tells only whether decryption throws for its padding; true says nothing about whether the
    /// bytes are readable text.
    /// </summary>
    static bool PaddingPasses(string frame, string key)
    {
        try { AES.DecryptBytes(frame, key); return true; }
        catch (System.Security.Cryptography.CryptographicException) { return false; }
    }

    [Fact]
    public void Prefs_dump_masks_the_hid_secret_and_other_credentials_unless_asked()
    {
        var hidKey = VrelInit.GetHIDKey(0);
        Prefs.Set(hidKey, "hid", "hid-4711");
        Prefs.Set(hidKey, "secret", "S3cr3t-of-the-server");
        Prefs.SetString(PrefsKeys.AppleToken, "apple-token-999");
        Prefs.SetString(PrefsKeys.AppleAuthCode, "apple-code-555");
        Prefs.Set("profile", new Dictionary<string, object?>
        {
            ["name"] = "Ana",
            ["apiKey"] = "api-key-777",
            ["login"] = new Dictionary<string, object?> { ["user"] = "ana.b", ["password"] = "hunter2" },
        });
        Prefs.Set(PrefsKeys.KeyboardHeight, 300);
        // Stored directly through PlayerPrefs, these two are listed by their own names and as
        // plain. The token is still masked, because the name decides and not the kind of storage
        // or value.
        PlayerPrefs.SetInt("sessionToken", 987654);
        PlayerPrefs.SetInt("legacy", 3);
        Prefs.Save();
        string[] secrets = ["S3cr3t-of-the-server", "apple-token-999", "apple-code-555", "api-key-777", "hunter2", "987654"];

        var (code, output, _) = Run("", "prefs", "dump", "--data", DataDir);
        Assert.Equal(0, code);
        foreach (var s in secrets) Assert.DoesNotContain(s, output);
        Assert.Contains("\"hid\":\"hid-4711\"", output);
        Assert.Contains("\"secret\":\"" + PrefsVerb.Mask + "\"", output);
        Assert.Contains(Prefs.Hash(PrefsKeys.AppleToken) + "  ok  " + PrefsVerb.Mask, output);
        Assert.Contains(Prefs.Hash(PrefsKeys.AppleAuthCode) + "  ok  " + PrefsVerb.Mask, output);
        // Masking goes into nested objects field by field: password is hidden while user and name
        // beside it stay readable.
        Assert.Contains(Prefs.Hash("profile") + "  ok  {\"name\":\"Ana\",\"apiKey\":\"" + PrefsVerb.Mask + "\",\"login\":{\"user\":\"ana.b\",\"password\":\"" + PrefsVerb.Mask + "\"}}", output);
        Assert.Contains(Prefs.Hash(PrefsKeys.KeyboardHeight) + "  ok  300", output);
        Assert.Contains("sessionToken  plain  " + PrefsVerb.Mask, output);
        Assert.Contains("legacy  plain  3", output);
        // Seven entries come from the calls above, since hid and secret share one record; the
        // eighth is the _keys entry that Prefs keeps itself.
        Assert.Contains("8 entries, 0 failed", output);

        var (shownCode, shown, _) = Run("", "prefs", "dump", "--data", DataDir, "--show-secrets");
        Assert.Equal(0, shownCode);
        foreach (var s in secrets) Assert.Contains(s, shown);
        Assert.DoesNotContain(PrefsVerb.Mask, shown);
        Assert.Contains("8 entries, 0 failed", shown);
    }

    /// <summary>
    /// Letter case, underscores and hyphens do not matter, and refreshtoken counts although nothing
    /// separates its words. A credential word merely contained in another does not count: monkey
    /// ends in key, passenger begins with pass and author begins with auth.
    /// </summary>
    [Theory]
    [InlineData("secret", true)]
    [InlineData("AppleToken", true)]
    [InlineData("AppleAuthCode", true)]
    [InlineData("apiKey", true)]
    [InlineData("api_key", true)]
    [InlineData("user-password", true)]
    [InlineData("PASS", true)]
    [InlineData("refreshtoken", true)]
    [InlineData("credentials", true)]
    [InlineData("KeyboardHeight", false)]
    [InlineData("monkey", false)]
    [InlineData("passenger", false)]
    [InlineData("hid", false)]
    [InlineData("Session", false)]
    [InlineData("author", false)]
    public void Credential_names_are_judged_by_their_words(string name, bool credential)
    {
        Assert.Equal(credential, PrefsVerb.IsCredentialName(name));
    }

    [Fact]
    public void Prefs_dump_verifies_every_stored_key()
    {
        Prefs.Set("coins", 250);
        Prefs.SetString("GuestLogin", "yes");
        PlayerPrefs.SetInt("legacy", 3);
        Prefs.Save();
        var (code, output, _) = Run("", "prefs", "dump", "--data", DataDir);
        Assert.Equal(0, code);
        Assert.Contains(Prefs.Hash("coins") + "  ok  250", output);
        Assert.Contains(Prefs.Hash("GuestLogin") + "  ok  yes", output);
        Assert.Contains(Prefs.Hash("_keys") + "  ok  ", output);
        Assert.Contains("(_keys)", output);
        Assert.Contains("legacy  plain  3", output);
        Assert.Contains("4 entries, 0 failed", output);
        // The hash is taken out first, so the check covers the remaining text: the names kept
        // under _keys must not be printed.
        Assert.DoesNotContain("GuestLogin", output.Replace(Prefs.Hash("GuestLogin"), ""));

        // Change one cipher text on disk: that entry fails, the others still pass.
        var root = JsonNode.Parse(File.ReadAllText(PlayerPrefs.FilePath))!.AsObject();
        var stored = Prefs.Hash("coins");
        var text = root["s"]![stored]!.GetValue<string>();
        // Replaces the first character with a different one, so the stored text is sure to change.
        // The file is edited directly, without going through Prefs, which would write a matching
        // digest.
        root["s"]![stored] = (text[0] == 'A' ? 'B' : 'A') + text[1..];
        File.WriteAllText(PlayerPrefs.FilePath, root.ToJsonString());
        (code, output, _) = Run("", "prefs", "dump", "--data", DataDir);
        Assert.Equal(1, code);
        Assert.Contains(stored + "  FAILED  digest mismatch", output);
        Assert.Contains("4 entries, 1 failed", output);

        (code, output, _) = Run("", "prefs", "dump", "--data", DataDir, "--key", "WRONGSTOREKEYABC");
        Assert.Equal(1, code);
        // The wrong key fails coins, GuestLogin and _keys; legacy is stored plain and needs no
        // key.
        Assert.Contains("3 failed", output);
    }

    [Fact]
    public void Prefs_dump_of_a_folder_without_preferences_says_so()
    {
        var empty = Path.Combine(DataDir, "empty");
        Directory.CreateDirectory(empty);
        var (code, _, error) = Run("", "prefs", "dump", "--data", empty);
        // The folder exists but holds no preferences file, which counts as a refusal with code 2
        // and not as an empty listing.
        Assert.Equal(2, code);
        Assert.Contains("no preferences file", error);
    }
}
