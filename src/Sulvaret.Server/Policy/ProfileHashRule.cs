/*
 * Judges commands on profile and social hashes. Reads pass at once; a write goes to OwnWrite when
 * the key's owner is the caller, else to OthersWrite. Both compare the new values with the hash
 * state in ProfileFacts. They work on local copies and store the new state in the facts only when
 * the whole command has passed, so a refused command leaves the facts unchanged for the next one
 * of the batch.
 */
using System.Text.Json.Nodes;
using Sulvaret.Server.Storage;
using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary>
/// Profile and social hashes (<c>&lt;hid&gt;:profile</c>, <c>&lt;hid&gt;:social</c>): read by anyone signed
/// in; the owner writes them except "admin" and never lowers his "denounces"; another player only adds
/// his one denounce and writes back a censored player's name.
/// </summary>
internal sealed class ProfileHashRule : IKeyRule
{
    public KeyClass Family => KeyClass.ProfileHash;

    public (Verdict, string) Judge(in StorageCommand c)
    {
        if (HashReads.Contains(c.Command)) return Allowed;
        return c.Owner == c.Hid ? OwnWrite(c.Command, c.Args, c.Facts) : OthersWrite(c.Command, c.Args, c.Facts);
    }

    static (Verdict, string) OwnWrite(string command, JsonArray args, ProfileFacts? facts)
    {
        switch (command)
        {
            case "HSET":
            case "HMSET":
            {
                // Looks at all pairs before any is judged, so one admin field refuses the whole
                // command wherever it stands.
                if (Pairs(args).Any(p => StoredJson.FieldName(p.field) == AdminField)) return Refused("admin is granted by operators");
                JsonNode? raised = null;
                foreach (var (field, value) in Pairs(args))
                {
                    // Only a write of denounces needs the facts; other fields of the owner pass
                    // even when the hash state is unknown.
                    if (StoredJson.FieldName(field) != DenouncesField) continue;
                    // Others' reports are not the owner's to take back: the count only goes up.
                    if (facts == null) return Refused("hash state unknown");
                    if (!Versioned(facts.Denounces, out var stored, out _) && facts.Denounces != null) return Refused("stored denounces unreadable");
                    if (!IsCount(value, out var n)) return Refused("denounces is not a count");
                    // A field may be repeated in one command, so each count is held against the
                    // last one accepted. With 3 stored, 5 then 4 is refused although 4 is above 3;
                    // an equal count passes.
                    var current = raised != null && IsCount(raised, out var r) ? r : stored;
                    if (n < current) return Refused("own denounces lowered");
                    raised = value;
                }
                // Raised is set only after the null check on facts in the loop. The clone keeps
                // the facts apart from the command's own arguments.
                if (raised != null) facts!.Denounces = raised.DeepClone();
                return Allowed;
            }
            case "HDEL":
                if (args.Any(f => StoredJson.FieldName(f) == AdminField)) return Refused("admin is granted by operators");
                return args.Any(f => StoredJson.FieldName(f) == DenouncesField) ? Refused("own denounces removed") : Allowed;
            case "HINCRBY":
                var incremented = StoredJson.FieldName(args.Count > 0 ? args[0] : null);
                if (incremented == AdminField) return Refused("admin is granted by operators");
                return incremented == DenouncesField ? Refused("denounces is [count, version]") : Allowed;
            case "DEL":
                if (facts == null) return Refused("hash state unknown");
                if (facts.Admin) return Refused("the hash holds an operator's admin field");
                if (!Versioned(facts.Denounces, out var count, out _) || count > 0) return Refused("the hash counts denounces");
                return Allowed;
            default:
                return Refused("not a hash write");
        }
    }

    /// <summary>Another player's write: only the one denounce and the censored name's write-back, each a newer [value, version].</summary>
    static (Verdict, string) OthersWrite(string command, JsonArray args, ProfileFacts? facts)
    {
        if (command is not ("HSET" or "HMSET")) return Refused("another player's hash");
        if (facts == null) return Refused("hash state unknown");
        if (!facts.Exists) return Refused("no such profile");
        if (!Versioned(facts.Denounces, out var count, out var countVersion) && facts.Denounces != null)
            return Refused("stored denounces unreadable");
        // The result is not checked: a name that does not read as versioned refuses nothing here,
        // and only nameVersion is used below.
        Versioned(facts.Name, out _, out var nameVersion);
        var reported = facts.Reported;
        JsonNode? newCount = null, newName = null;
        var any = false;
        foreach (var (field, value) in Pairs(args))
        {
            any = true;
            var name = StoredJson.FieldName(field);
            if (name == DenouncesField)
            {
                if (reported) return Refused("already denounced by this player");
                if (!facts.ReporterEstablished) return Refused("the reporter's hid is too new to denounce");
                if (value is not JsonArray { Count: 2 } pair || !StoredJson.Int(pair[0], out var n) || !StoredJson.Int(pair[1], out var v))
                    return Refused("denounces is not [count, version]");
                // With 4 stored, only 5 passes. A second denounces pair in the same command is
                // stopped earlier, because reported is already true by then.
                if (n != count + 1) return Refused("denounces raised by other than one");
                if (v <= countVersion) return Refused("denounces version not newer");
                count = n;
                countVersion = v;
                reported = true;
                newCount = value;
            }
            else if (name == NameField)
            {
                // Count includes a raise made earlier in this command, so the order of fields
                // matters: at one below the threshold, denounces followed by name can pass, while
                // name first is refused.
                if (count < CensorThreshold) return Refused("name of a player not censored");
                if (value is not JsonArray { Count: 2 } pair || StoredJson.String(pair[0]) == null || !StoredJson.Int(pair[1], out var v))
                    return Refused("name is not [text, version]");
                if (v <= nameVersion) return Refused("name version not newer");
                nameVersion = v;
                newName = value;
            }
            else return Refused("another player's field");
        }
        if (!any) return Refused("nothing to write");
        // Reached only when every pair has passed; a return inside the loop leaves the facts as
        // they were.
        if (newCount != null) facts.Denounces = newCount.DeepClone();
        if (newName != null) facts.Name = newName.DeepClone();
        // True only if this command itself added the denounce. A later write of the name alone
        // finds facts.Reported already true and is plainly Allowed, so the reporter is not counted
        // twice.
        var counted = reported && !facts.Reported;
        facts.Reported = reported;
        return (counted ? Verdict.CountedDenounce : Verdict.Allowed, "");
    }
}
