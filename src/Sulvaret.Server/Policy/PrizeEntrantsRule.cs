/*
 * Judges commands on the one hash that holds the entrants: reads pass at once, and a write passes
 * only if each field it names equals the caller's hid.
 */
using Sulvaret.Server.Storage;
using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary>The prize tournament's entrants ("VipTourney"): read by anyone; each entrant writes only his own field.</summary>
internal sealed class PrizeEntrantsRule : IKeyRule
{
    public KeyClass Family => KeyClass.PrizeEntrants;

    public (Verdict, string) Judge(in StorageCommand c)
    {
        if (HashReads.Contains(c.Command)) return Allowed;
        var args = c.Args;
        var hid = c.Hid;
        // All is true for an empty list, so the count checks refuse an empty write. Null marks a
        // command without a case, DEL among them.
        var own = c.Command switch
        {
            "HSET" or "HMSET" => args.Count >= 2 && Pairs(args).All(p => StoredJson.FieldName(p.field) == hid),
            "HDEL" => args.Count > 0 && args.All(f => StoredJson.FieldName(f) == hid),
            "HINCRBY" => StoredJson.FieldName(args.Count > 0 ? args[0] : null) == hid,
            _ => (bool?)null,
        };
        return own switch
        {
            true => Allowed,
            false => Refused("another entrant's field"),
            null => Refused("not a field command"),
        };
    }
}
