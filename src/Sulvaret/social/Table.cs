using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.Social;

/// <summary>
/// The seating of one match: its id (the match room's name), its rule set and the players at
/// each seat. It carries a match from whoever arranges it to the match table.
/// </summary>
public class Table
{
    /// <summary>Rule options of a match, sent by name.</summary>
    public enum Rules { eights = 0, colado = 1, joker = 2, toFifty = 3, closed = 4 }

    public const string Prefix = "tm_";

    public string? id;
    public HashSet<Rules> rules = new();
    public Dictionary<int, Player> members = new();

    /// <summary>"tm_" and the hids sorted ascending (ordinal) joined with ":": the same whichever id comes first.</summary>
    public static string Id(params string[] ids)
    {
        var sorted = ids.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return Prefix + string.Join(":", sorted);
    }

    /// <summary>The seated players' hids in seat-map order.</summary>
    public List<string?> GetMemberHids() => members.Values.Select(p => p.hid).ToList();

    /// <summary>The seat of the first seated player with this hid; 0 when none has it.</summary>
    public int GetIndex(string uid)
    {
        foreach (var (seat, p) in members)
            if (p.hid == uid) return seat;
        return 0;
    }

    /// <summary>Puts the player at the seat of its own index, replacing that seat's player.</summary>
    public void SetPlayer(Player player) => members[player.index] = player;

    public void GenerateId() => id = Id(members.Values.Select(p => p.hid ?? "").ToArray());

    /// <summary>The team of the seated player with this hid; a hid that is not seated is an error.</summary>
    public int GetUserTeam(string hid)
    {
        foreach (var p in members.Values)
            if (p.hid == hid) return p.team;
        throw new KeyNotFoundException("No seat for " + hid);
    }

    /// <summary>The table's JSON form: fields in order, rules by name, seats keyed by their number; nulls left out.</summary>
    public string ToJson() => SimpleCast.Write(this) ?? "{}";

    /// <summary>
    /// Reads a table from its JSON form (rules by name or number). A text that is no table (not
    /// JSON, not an object, a rule or a seat that cannot be read) is logged and gives null.
    /// </summary>
    public static Table? FromJson(string json)
    {
        try
        {
            var problem = Check(System.Text.Json.Nodes.JsonNode.Parse(json));
            if (problem == null && SimpleCast.To(json, typeof(Table)) is Table t)
            {
                t.rules ??= new();
                t.members ??= new();
                return t;
            }
            Debug.LogWarning("Table: a table record that cannot be read was dropped (" + (problem ?? "no table") + "): " + Log.Short(json));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogWarning("Table: a garbled table record was dropped (" + e.GetType().Name + ": " + Log.Short(e.Message) + "): " + Log.Short(json));
        }
        return null;
    }

    /// <summary>What makes a JSON node no table: null when it is one.</summary>
    static string? Check(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node is not System.Text.Json.Nodes.JsonObject o) return "not an object";
        if (o["id"] is { } id && id.GetValueKind() != System.Text.Json.JsonValueKind.String) return "an id that is no text";
        if (o["rules"] is { } rules)
        {
            if (rules is not System.Text.Json.Nodes.JsonArray list) return "rules that are no list";
            foreach (var r in list)
            {
                var ok = r?.GetValueKind() switch
                {
                    System.Text.Json.JsonValueKind.String => Enum.TryParse<Rules>(r!.GetValue<string>(), false, out var named) && Enum.IsDefined(named) && !int.TryParse(r.GetValue<string>(), out _),
                    System.Text.Json.JsonValueKind.Number => r!.AsValue().TryGetValue<int>(out var n) && Enum.IsDefined((Rules)n),
                    _ => false,
                };
                if (!ok) return "an unknown rule " + Log.Short(r?.ToJsonString() ?? "null");
            }
        }
        if (o["members"] is { } members)
        {
            if (members is not System.Text.Json.Nodes.JsonObject seats) return "seats that are no object";
            foreach (var (key, seat) in seats)
            {
                if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)) return "a seat that is no number";
                if (seat is not System.Text.Json.Nodes.JsonObject) return "an empty seat";
            }
        }
        return null;
    }
}
