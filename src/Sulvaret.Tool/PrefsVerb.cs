using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tool;

/// <summary>
/// <c>prefs dump --data DIR [--key K] [--show-secrets]</c>: every entry of the preferences file in
/// DIR with its check: "ok" and the decrypted JSON value, or what failed. Stored keys are digests;
/// the registry entry is named. Credentials (the hid's secret, tokens, passwords, keys) print as a
/// mask unless --show-secrets is given. Reads only; the exit code is 1 when any entry fails its check.
/// </summary>
public static class PrefsVerb
{
    public const string Usage = "prefs dump --data DIR [--key K] [--show-secrets]";

    public const string Help =
        "  Lists every entry of the preferences file in the data folder DIR with its digest check:\n" +
        "  \"ok\" and the decrypted value, or FAILED and why. K is the store key (default from the settings).\n" +
        "  Credentials (the hid's secret, tokens, passwords, keys) print as " + Mask + " unless --show-secrets is given.\n" +
        "  Reads only. Exit code: 0 when every entry passes, 1 when any fails, 2 for refused arguments.";

    /// <summary>What a credential's value prints as.</summary>
    public const string Mask = "********";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return ToolArgs.Fail(error, Usage, "dump what? (dump)");
        if (args[0] != "dump") return ToolArgs.Fail(error, Usage, "unknown action " + args[0] + " (dump)");
        string? dir = null, key = null;
        var showSecrets = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data":
                    dir = ToolArgs.Value(args, ref i);
                    if (dir == null) return ToolArgs.Fail(error, Usage, "--data needs a value");
                    break;
                case "--key":
                    key = ToolArgs.Value(args, ref i);
                    if (key == null) return ToolArgs.Fail(error, Usage, "--key needs a value");
                    break;
                case "--show-secrets": showSecrets = true; break;
                default: return ToolArgs.Fail(error, Usage, "unknown option " + args[i]);
            }
        }
        if (dir == null) return ToolArgs.Fail(error, Usage, "--data is required");
        string path;
        try { path = Path.Combine(Path.GetFullPath(dir), PlayerPrefs.FileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return ToolArgs.Fail(error, Usage, "not a usable path: " + dir);
        }
        if (!File.Exists(path)) return ToolArgs.Fail(error, Usage, "no preferences file at " + path);
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("prefs: unreadable preferences file " + path + ": " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }

        var saved = Settings.Current;
        try
        {
            if (key != null) Settings.Current = saved with { PrefsStoreKey = key };
            return Dump(root, showSecrets, output);
        }
        finally { Settings.Current = saved; }
    }

    static int Dump(JsonObject root, bool showSecrets, TextWriter output)
    {
        var credentialEntries = showSecrets ? [] : CredentialEntries();
        var registryKey = Prefs.Hash(Prefs.RegistryKey);
        var texts = root["s"] as JsonObject ?? new JsonObject();
        HashSet<string>? registry = null;
        if (texts[registryKey] is JsonValue rv && rv.TryGetValue(out string? rtext)
            && Prefs.VerifyRaw(registryKey, rtext, out _) is { } rjson)
        {
            try { registry = SimpleCast.To<HashSet<string>>(rjson); } catch (Exception e) when (e is JsonException or FormatException) { }
        }

        var failures = 0;
        var count = 0;
        foreach (var (stored, node) in texts.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            count++;
            var name = stored == registryKey ? "  (" + Prefs.RegistryKey + ")" : registry != null && !registry.Contains(stored) ? "  (not registered)" : "";
            if (node is not JsonValue v || !v.TryGetValue(out string? text))
            {
                failures++;
                output.WriteLine(stored + "  FAILED  not a text entry" + name);
                continue;
            }
            var json = Prefs.VerifyRaw(stored, text, out var why);
            if (json == null)
            {
                failures++;
                output.WriteLine(stored + "  FAILED  " + why + name);
            }
            else
            {
                if (!showSecrets) json = credentialEntries.Contains(stored) ? Mask : MaskCredentials(json);
                output.WriteLine(stored + "  ok  " + json + name);
            }
        }
        foreach (var section in new[] { "i", "f" })
        {
            if (root[section] is not JsonObject plain) continue;
            foreach (var (k, v) in plain)
            {
                count++;
                var shown = !showSecrets && IsCredentialName(k) ? Mask : v?.ToJsonString();
                output.WriteLine(k + "  plain  " + shown + "  (not written through the encrypted store)");
            }
        }
        output.WriteLine(count + " entries, " + failures + " failed");
        return failures > 0 ? 1 : 0;
    }

    // ------------------------------------------------------------ credentials

    /// <summary>Words of a name that make its value a credential.</summary>
    static readonly HashSet<string> CredentialWords = new(StringComparer.Ordinal)
    {
        "secret", "secrets", "token", "tokens", "password", "passwords", "passwd", "pass", "pwd", "passphrase",
        "key", "apikey", "credential", "credentials", "auth",
    };

    /// <summary>Parts that mark a credential even inside a longer word ("accesstoken", "hidsecret").</summary>
    static readonly string[] CredentialParts = ["secret", "token", "password", "passwd", "credential"];

    /// <summary>
    /// A field or entry name that holds a credential: one of its words (split at case changes,
    /// digits and punctuation) is a credential word such as secret, token, password, pass or key,
    /// or it contains secret, token, password or credential.
    /// </summary>
    public static bool IsCredentialName(string name)
    {
        var lower = name.ToLowerInvariant();
        if (CredentialParts.Any(p => lower.Contains(p, StringComparison.Ordinal))) return true;
        var word = new System.Text.StringBuilder();
        for (var i = 0; i <= name.Length; i++)
        {
            var c = i < name.Length ? name[i] : ' ';
            var boundary = !char.IsLetter(c) || (char.IsUpper(c) && i > 0 && char.IsLower(name[i - 1]));
            if (boundary && word.Length > 0)
            {
                if (CredentialWords.Contains(word.ToString())) return true;
                word.Clear();
            }
            if (char.IsLetter(c)) word.Append(char.ToLowerInvariant(c));
        }
        return false;
    }

    /// <summary>
    /// Stored keys of the game's named preferences whose own name is a credential (a token, an
    /// authorisation code); the stored hid's secret is a field and is masked as one.
    /// </summary>
    static HashSet<string> CredentialEntries()
    {
        var names = typeof(PrefsKeys).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(IsCredentialName);
        return names.Select(n => Prefs.Hash(n)).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The JSON text with the value of every credential-named field (at any depth) masked; the text itself when none is.</summary>
    public static string MaskCredentials(string json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException) { return json; }
        return MaskIn(node) ? node!.ToJsonString(SimpleCast.WriteOptions) : json;
    }

    static bool MaskIn(JsonNode? node)
    {
        var masked = false;
        switch (node)
        {
            case JsonObject obj:
                foreach (var name in obj.Select(p => p.Key).ToList())
                {
                    if (IsCredentialName(name) && obj[name] != null) { obj[name] = Mask; masked = true; }
                    else masked |= MaskIn(obj[name]);
                }
                break;
            case JsonArray arr:
                foreach (var item in arr) masked |= MaskIn(item);
                break;
        }
        return masked;
    }
}
