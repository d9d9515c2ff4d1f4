using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Tool;

/// <summary>
/// <c>prefs dump --data DIR [--key K]</c>: every entry of the preferences file in DIR with its
/// check: "ok" and the decrypted JSON value, or what failed. Stored keys are digests; the
/// registry entry is named. Reads only; the exit code is 1 when any entry fails its check.
/// </summary>
public static class PrefsVerb
{
    public const string Usage = "usage: prefs dump --data DIR [--key K]   (K: the store key; default from the settings)";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "dump")
        {
            error.WriteLine(Usage);
            return 2;
        }
        var dir = BackendVerbs.Option(args, "--data", out var problem);
        var key = problem == null ? BackendVerbs.Option(args, "--key", out problem) : null;
        if (problem != null || dir == null)
        {
            error.WriteLine((problem ?? "--data is required") + "\n" + Usage);
            return 2;
        }
        var path = Path.Combine(Path.GetFullPath(dir), PlayerPrefs.FileName);
        if (!File.Exists(path))
        {
            error.WriteLine("no preferences file at " + path);
            return 2;
        }
        JsonObject root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject ?? throw new JsonException("not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("unreadable preferences file " + path + ": " + e.Message);
            return 1;
        }

        var saved = Settings.Current;
        try
        {
            if (key != null) Settings.Current = saved with { PrefsStoreKey = key };
            return Dump(root, output);
        }
        finally { Settings.Current = saved; }
    }

    static int Dump(JsonObject root, TextWriter output)
    {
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
            else output.WriteLine(stored + "  ok  " + json + name);
        }
        foreach (var section in new[] { "i", "f" })
        {
            if (root[section] is not JsonObject plain) continue;
            foreach (var (k, v) in plain)
            {
                count++;
                output.WriteLine(k + "  plain  " + v?.ToJsonString() + "  (not written through the encrypted store)");
            }
        }
        output.WriteLine(count + " entries, " + failures + " failed");
        return failures > 0 ? 1 : 0;
    }
}
