using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Room traffic between server processes that share one store: every room message relayed here
/// is also published on one channel of the store, and every process relays what the others
/// published to its own members. Membership, presence and the inbox decision are per process unless
/// the processes share them through the store (RouteLayer.Shared.cs).
/// </summary>
public sealed partial class RouteLayer
{
    readonly string serverId = Guid.NewGuid().ToString("N");

    sealed record Relayed(string o, string s, string r, string p, string t, string[]? to);

    RedisChannel RelayChannel => RedisChannel.Literal(K("relay"));

    /// <summary>
    /// Whether another server process listens on the channel: until one has made itself known
    /// (a greeting at its start, answered by those already running), nothing is published.
    /// </summary>
    volatile bool othersListen;

    // Greetings carry no room, so processes that do not know them drop them as not a room message.
    const string Greeting = "hello", Answer = "answer";

    void ShareRooms()
    {
        // A channel queue hands the messages over one at a time, in the order they were published.
        var queue = store.Subscriber.Subscribe(RelayChannel);
        queue.OnMessage(m =>
        {
            Relayed? r;
            try { r = JsonSerializer.Deserialize<Relayed>((string)m.Message!); }
            catch (JsonException e) { Log.Warning(LogTag.NET, "route", "relay message dropped", e.Message); return; }
            if (r == null || r.o == serverId) return;
            othersListen = true;
            if (string.IsNullOrEmpty(r.r))
            {
                if (r.p == Greeting) Greet(Answer);
                return;
            }
            if (!Policy.IsRoomName(r.r)) return;
            Deliver(null, r.s, r.r, r.p, r.t, r.to);
        });
        Greet(Greeting);
    }

    void Greet(string kind)
    {
        var text = JsonSerializer.Serialize(new Relayed(serverId, "", "", kind, "", null));
        try { store.Subscriber.Publish(RelayChannel, text, CommandFlags.FireAndForget); }
        catch (RedisException e) { Log.Warning(LogTag.NET, "route", "greeting the other servers failed", e.Message); }
    }

    /// <summary>Lets the other server processes relay a room message to their members.</summary>
    void Share(string sender, string plain, string path, string tupleJson, string[]? to)
    {
        if (!(Options.ShareRooms || Shared) || !othersListen) return;
        var text = JsonSerializer.Serialize(new Relayed(serverId, sender, plain, path, tupleJson, to));
        try { store.Subscriber.Publish(RelayChannel, text, CommandFlags.FireAndForget); }
        catch (RedisException e) { Log.Warning(LogTag.NET, "route", "relay to other servers failed", e.Message); }
    }
}
