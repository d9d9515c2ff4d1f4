using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Room traffic between server processes that share one store: every room message relayed here
/// is also published on one channel of the store, and every process relays what the others
/// published to its own members. Membership, presence and the inbox decision stay per process.
/// </summary>
public sealed partial class RouteLayer
{
    readonly string serverId = Guid.NewGuid().ToString("N");

    sealed record Relayed(string o, string s, string r, string p, string t, string[]? to);

    RedisChannel RelayChannel => RedisChannel.Literal(K("relay"));

    void ShareRooms()
    {
        // A channel queue hands the messages over one at a time, in the order they were published.
        var queue = store.Subscriber.Subscribe(RelayChannel);
        queue.OnMessage(m =>
        {
            Relayed? r;
            try { r = JsonSerializer.Deserialize<Relayed>((string)m.Message!); }
            catch (JsonException e) { Log.Warning(LogTag.NET, "route", "relay message dropped", e.Message); return; }
            if (r == null || r.o == serverId || !Policy.IsRoomName(r.r)) return;
            Deliver(null, r.s, r.r, r.p, r.t, r.to);
        });
    }

    /// <summary>Lets the other server processes relay a room message to their members.</summary>
    void Share(string sender, string plain, string path, string tupleJson, string[]? to)
    {
        if (!Options.ShareRooms) return;
        var text = JsonSerializer.Serialize(new Relayed(serverId, sender, plain, path, tupleJson, to));
        try { store.Subscriber.Publish(RelayChannel, text, CommandFlags.FireAndForget); }
        catch (RedisException e) { Log.Warning(LogTag.NET, "route", "relay to other servers failed", e.Message); }
    }
}
