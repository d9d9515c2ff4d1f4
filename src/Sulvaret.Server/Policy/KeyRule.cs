using System.Text.Json.Nodes;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server;

/// <summary>One storage command as a family's rule sees it: the signed-in caller, the key and its owner (for owned families), the command and its arguments, and the facts read before the batch.</summary>
internal readonly record struct StorageCommand(
    string Hid, string Key, string? Owner, string Command, JsonArray Args, Policy.ProfileFacts? Facts, Policy.ReportFacts? Reports);

/// <summary>
/// The rule of one family of storage keys: allows or refuses one command of a signed-in caller (PING
/// and callers that have not signed in never reach it). A refusal carries the reason that is logged.
/// </summary>
internal interface IKeyRule
{
    Policy.KeyClass Family { get; }

    (Policy.Verdict, string) Judge(in StorageCommand c);
}

/// <summary>The shapes of stored values and command arguments that the rules read.</summary>
internal static class StoredFields
{
    public static (Policy.Verdict, string) Allowed => (Policy.Verdict.Allowed, "");

    public static (Policy.Verdict, string) Refused(string reason) => (Policy.Verdict.Refused, reason);

    /// <summary>A stored synced field [value, version] (or a bare value, version 0) with an integer value; missing reads as 0.</summary>
    public static bool Versioned(JsonNode? stored, out long value, out long version)
    {
        value = 0;
        version = 0;
        switch (stored)
        {
            case null: return true;
            case JsonArray arr when arr.Count >= 1:
                if (arr.Count >= 2 && !StoredJson.Int(arr[1], out version)) return false;
                if (StoredJson.Int(arr[0], out value)) return true;
                return StoredJson.String(arr[0]) != null; // a text value: version only
            case JsonValue:
                return StoredJson.Int(stored, out value);
            default:
                return false;
        }
    }

    public static bool IsHid(JsonNode? member, string hid) => StoredJson.String(member) == hid;

    /// <summary>A count as a synced field holds it: [n, version] or a bare n, n an integer.</summary>
    public static bool IsCount(JsonNode? value, out long n)
    {
        n = 0;
        return value is JsonArray { Count: >= 1 } arr ? StoredJson.Int(arr[0], out n) && (arr.Count < 2 || StoredJson.Int(arr[1], out _)) : StoredJson.Int(value, out n);
    }

    public static JsonNode? Field(JsonNode? n, string name) => n is JsonObject o && o.TryGetPropertyValue(name, out var v) ? v : null;

    /// <summary>The (field, value) or (score, member) pairs of a command's arguments; an odd last one is left out.</summary>
    public static IEnumerable<(JsonNode? field, JsonNode? value)> Pairs(JsonArray args)
    {
        for (var i = 0; i + 1 < args.Count; i += 2) yield return (args[i], args[i + 1]);
    }
}
