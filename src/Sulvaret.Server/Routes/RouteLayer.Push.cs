using System.Text.Json.Nodes;
using Sulvaret.Server.Storage;
using static Sulvaret.Server.StoredFields;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;

namespace Sulvaret.Server.Routes;

/// <summary>
/// The local relay of push records. A player's device never sends a push: it appends a record to
/// "GcmMessages" (kept only when the record's <c>msg.data.opp_id</c> is the sender, see the policy).
/// No cloud messaging is reached from here; instead each kept record addressed to a player connected
/// to this process is handed to his connections at once on <see cref="NotifyRoute"/>, with the
/// record's data and notification, and his game shows it as a local notification. The addressee is
/// the other player of the record's match key ("tm_" and the two ids in order); a record without a
/// valid key reaches nobody.
/// </summary>
public sealed partial class RouteLayer
{
    /// <summary>The route a relayed push record reaches its addressee on: [data, notification].</summary>
    public const string NotifyRoute = "push/notify";

    void RelayPushes(string sender, JsonArray commands, JsonArray results)
    {
        for (var i = 0; i < commands.Count && i < results.Count; i++)
        {
            if (results[i] == null) continue; // refused or failed: not kept, not relayed
            if (commands[i] is not JsonObject { Count: 1 } o || o.First().Key is not ("RPUSH" or "LPUSH")) continue;
            if (o.First().Value is not JsonArray pushed) continue;
            foreach (var record in pushed) RelayPush(sender, record);
        }
    }

    void RelayPush(string sender, JsonNode? record)
    {
        var msg = Field(record, "msg");
        var data = Field(msg, "data") as JsonObject;
        var notification = Field(msg, "notification") as JsonObject;
        if (data == null || notification == null) return;
        if (Addressee(sender, StoredJson.String(Field(data, "LobbyNotificationsMatchKey"))) is not { } to) return;
        if (!byHid.TryGetValue(to, out var m)) return;
        ISocketConnection[] list;
        lock (m) list = m.List.ToArray();
        if (list.Length == 0) return;
        var frame = frames.EncodeRaw(NotifyRoute, data.ToJsonString(), notification.ToJsonString());
        foreach (var c in list) c.Send(frame);
        Sulvaret.Backend.Log.Info(Sulvaret.Backend.LogTag.NET, "push record relayed", sender, to, list.Length + " connection(s)");
    }

    /// <summary>The other player of a match key "tm_A:B" that names the sender; null for any other text.</summary>
    public static string? Addressee(string sender, string? matchKey)
    {
        if (matchKey == null || !matchKey.StartsWith("tm_", StringComparison.Ordinal)) return null;
        var ids = matchKey[3..].Split(':');
        if (ids.Length != 2 || !Policy.IsHid(ids[0]) || !Policy.IsHid(ids[1])) return null;
        if (string.CompareOrdinal(ids[0], ids[1]) >= 0) return null; // not in order, or the same player twice
        return ids[0] == sender ? ids[1] : ids[1] == sender ? ids[0] : null;
    }
}
