/*
 * Judges commands on one player's match hash by comparing the owner taken from the key with the
 * caller.
 */
using static Sulvaret.Server.Policy;
using static Sulvaret.Server.StoredFields;

namespace Sulvaret.Server;

/// <summary>A player's prize-tournament match records (<c>VipTourney:Matches:&lt;hid&gt;</c>): the owner's alone, as a hash.</summary>
internal sealed class PrizeMatchesRule : IKeyRule
{
    public KeyClass Family => KeyClass.PrizeMatches;

    public (Verdict, string) Judge(in StorageCommand c)
    {
        // This comes before the read check, so reads by others are refused too, unlike in the
        // entrants' hash.
        if (c.Owner != c.Hid) return Refused("another player's match records");
        return HashReads.Contains(c.Command) || c.Command is "HSET" or "HMSET" or "HDEL" or "HINCRBY" or "DEL"
            ? Allowed
            : Refused("not a hash command");
    }
}
