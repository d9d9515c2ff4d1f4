/*
 * Judges commands on the ranking sorted sets: reads pass at once, and a write passes only if each
 * member it names is the caller's hid.
 */
using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary>Ranking sorted sets: read by anyone; ZADD, ZINCRBY and ZREM only on the caller's own member.</summary>
internal sealed class RankingRule : IKeyRule
{
    public KeyClass Family => KeyClass.Ranking;

    public (Verdict, string) Judge(in StorageCommand c)
    {
        if (SortedSetReads.Contains(c.Command)) return Allowed;
        var args = c.Args;
        var hid = c.Hid;
        // ZADD takes score then member, so the member is the pair's value; ZINCRBY takes increment
        // then member, hence args[1].
        var mine = c.Command switch
        {
            "ZADD" => Pairs(args).All(p => IsHid(p.value, hid)) && args.Count >= 2,
            "ZINCRBY" => IsHid(args.Count > 1 ? args[1] : null, hid),
            "ZREM" => args.Count > 0 && args.All(m => IsHid(m, hid)),
            _ => (bool?)null,
        };
        return mine switch
        {
            true => Allowed,
            false => Refused("another player's member"),
            null => Refused("not a ranking command"),
        };
    }
}
