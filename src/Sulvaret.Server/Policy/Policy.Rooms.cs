using System.Text.Json.Nodes;

namespace Sulvaret.Server;

/// <summary>Who may do what on the server: the room and identity rules.</summary>
public static partial class Policy
{
    /// <summary>The longest room name (plain or with its "#" parts) taken.</summary>
    public const int MaxRoomLength = 128;

    /// <summary>The most messages a room keeps, whatever its name asks for.</summary>
    public const int MaxRoomHistory = 100;

    /// <summary>The most addressees of one room message.</summary>
    public const int MaxAddressees = 16;

    /// <summary>Hids the server issues: 5 upper-case letters or digits.</summary>
    public static bool IsHid(string? hid) => hid != null && IsHid(hid.AsSpan());

    /// <summary>As <see cref="IsHid(string?)"/>, for a part of a text.</summary>
    public static bool IsHid(ReadOnlySpan<char> hid)
    {
        if (hid.Length != 5) return false;
        foreach (var c in hid)
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return false;
        return true;
    }

    /// <summary>A plain room name: non-empty, bounded, no "/" or "#", no control characters.</summary>
    public static bool IsRoomName(string? room)
    {
        if (string.IsNullOrEmpty(room) || room.Length > MaxRoomLength) return false;
        foreach (var c in room)
            if (c is '/' or '#' || char.IsControl(c)) return false;
        return true;
    }

    /// <summary>A message stamp: a bounded run of letters, digits and "-".</summary>
    public static bool IsStamp(string? stamp)
    {
        if (string.IsNullOrEmpty(stamp) || stamp.Length > 64) return false;
        foreach (var c in stamp)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-')) return false;
        return true;
    }

    /// <summary>A provider or bot name as it may appear in a route: a bounded run of letters, digits, "_" and "-".</summary>
    public static bool IsProviderName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 32) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return false;
        return true;
    }

    /// <summary>
    /// Providers whose identity the server takes on the caller's word. The others need a code the
    /// server has checked on the connection (e-mail, phone), which is not built yet: refused.
    /// </summary>
    public static bool IsUnverifiedProviderAccepted(string provider) => provider is "guest" or "random";

    /// <summary>Joining, leaving and the room services need a signed-in connection.</summary>
    public static bool MayUseRooms(string? hid) => hid != null;

    /// <summary>
    /// Whether a room message from a connection signed in as <paramref name="hid"/> may go out: its
    /// tuple must be [from, action, ...] with <c>from</c> the sender's own hid, except "matchAway"
    /// in a match room, whose <c>from</c> may be any member the table id names when the sender is
    /// one of them too (a player reports the other one away). A match room is written only by its
    /// members. An "update" in "&lt;hid&gt;:profile" comes only from that hid.
    /// Gives the reason of a refusal, null when allowed.
    /// </summary>
    public static string? RefuseRoomMessage(string? hid, string plainRoom, JsonNode? tuple)
    {
        if (hid == null) return "not signed in";
        if (tuple is not JsonArray { Count: >= 2 } t) return "not a [from, action, ...] tuple";
        if (!TryText(t[0], out var from)) return "from is not a text";
        if (!TryText(t[1], out var action)) return "action is not a text";
        return RefuseRoomMessage(hid, plainRoom, from!, action!);
    }

    /// <summary>As <see cref="RefuseRoomMessage(string?, string, JsonNode?)"/> for a tuple already read as [from, action, ...].</summary>
    public static string? RefuseRoomMessage(string? hid, string plainRoom, string from, string action)
    {
        if (hid == null) return "not signed in";
        // Read on every room message: the table's hids are looked at in place, nothing is made of them.
        if (!TableHas(plainRoom, hid, out var table) && table) return "not a player of the match";
        if (from != hid)
        {
            if (action != "matchAway" || !TableHas(plainRoom, from, out _)) return "from is not the sender";
        }
        if (action == "update" && plainRoom.EndsWith(":profile", StringComparison.Ordinal) && plainRoom != hid + ":profile")
            return "another player's profile";
        return null;
    }

    /// <summary>
    /// The hids a match room's table id names; none for other rooms. A table id is the players' hids
    /// joined with ":" ("A:B"), usually with the "tm_" prefix the game gives it ("tm_A:B"); without
    /// the prefix every part must be a hid and there must be two or more, so "&lt;hid&gt;:profile" is
    /// no table. Takes a plain room name (no "_" prefix, no "#" parts).
    /// </summary>
    /// <summary>
    /// Whether <paramref name="who"/> is one of the hids the match room's table id names (as
    /// <see cref="TableMembers"/> gives them); <paramref name="table"/> says whether the room is a
    /// match room at all. Makes nothing.
    /// </summary>
    public static bool TableHas(string plainRoom, string who, out bool table)
    {
        const string prefix = "tm_";
        var body = plainRoom.AsSpan();
        var prefixed = body.StartsWith(prefix, StringComparison.Ordinal);
        if (prefixed) body = body[prefix.Length..];
        table = false;
        if (body.Length == 0 || (!prefixed && body.IndexOf(':') < 0)) return false;
        var found = false;
        foreach (var range in body.Split(':'))
        {
            var part = body[range];
            if (!prefixed && !IsHid(part)) return false;
            found |= part.SequenceEqual(who);
        }
        table = true;
        return found;
    }

    public static string[] TableMembers(string plainRoom)
    {
        const string prefix = "tm_";
        if (plainRoom.StartsWith(prefix, StringComparison.Ordinal))
            return plainRoom.Length > prefix.Length ? plainRoom[prefix.Length..].Split(':') : [];
        if (plainRoom.IndexOf(':') < 0) return [];
        var parts = plainRoom.Split(':');
        foreach (var p in parts)
            if (!IsHid(p)) return [];
        return parts;
    }

    /// <summary>
    /// Whether <paramref name="hid"/> may join, read the history or inbox of, and write in the room:
    /// a match room admits the players its table id names and nobody else; every other room admits
    /// anyone signed in. Gives the reason of a refusal, null when allowed.
    /// </summary>
    public static string? RefuseRoom(string? hid, string plainRoom)
    {
        if (hid == null) return "not signed in";
        var members = TableMembers(plainRoom);
        return members.Length > 0 && Array.IndexOf(members, hid) < 0 ? "not a player of the match" : null;
    }

    /// <summary>History and inbox of a hid are read only by that hid.</summary>
    public static bool MayReadFor(string? caller, string target) => caller != null && caller == target;

    /// <summary>The provider accounts of a hid are answered only to that hid.</summary>
    public static bool MayReadProviders(string? caller, string hid) => caller != null && caller == hid;

    static bool TryText(JsonNode? n, out string? s)
    {
        s = null;
        return n is JsonValue v && v.TryGetValue(out s);
    }
}
