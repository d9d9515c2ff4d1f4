using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Server.Search;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.ChatBot;

/// <summary>
/// The "chatbot" routes: a small conversational bot that stands in for the CPU opponent in chat, one
/// conversation per connection.
/// <list type="bullet">
/// <item>["chatbot/msg", {"body": text}]: answered later through the send callback as ["chatbot/msg", answer],
/// <see cref="ThinkTime"/> after it arrived and never before an earlier answer of the same connection.</item>
/// <item>["chatbot/msg/private", {"body": text}]: answered at once as ["chatbot/msg/private", answer]; the
/// question "_name" answers the bot's name, which follows the topic (a male or female avatar name gives
/// a man's or a woman's name).</item>
/// <item>["chatbot/set", {key: value, ...}]: sets conversation values ("topic" among them); no answer.</item>
/// </list>
/// Replies are short canned Spanish lines picked by simple cues in the message. Thread-safe.
/// </summary>
public sealed class ChatBotRoutes
{
    public const string MsgRoute = "chatbot/msg";
    public const string PrivateRoute = "chatbot/msg/private";
    public const string SetRoute = "chatbot/set";
    public const string NameQuestion = "_name";

    /// <summary>Most conversation values one connection keeps.</summary>
    public const int MaxValues = 16;
    /// <summary>Longest message body read; the rest is ignored.</summary>
    public const int MaxBody = 500;

    static readonly string[] MenNames = ["Paco", "Manolo", "Antonio", "Pepe", "Javier", "Luis", "Carlos", "Miguel", "Rafa", "Juanjo"];
    static readonly string[] WomenNames = ["Lola", "Carmen", "Pilar", "Lucía", "Rocío", "Maribel", "Elena", "Marta", "Isabel", "Conchi"];

    static readonly string[] Greetings = ["¡Hola! ¿Echamos una partida?", "¡Buenas! ¿Qué tal?", "¡Hola, hola! Qué alegría verte por aquí."];
    static readonly string[] Farewells = ["¡Hasta la próxima!", "¡Adiós! Ha sido un placer.", "¡Nos vemos pronto!"];
    static readonly string[] Thanks = ["¡De nada!", "¡A ti!", "No hay de qué."];
    static readonly string[] Laughs = ["¡Jajaja!", "¡Qué gracioso!", "Jeje, me has hecho reír."];
    static readonly string[] Luck = ["¡Igualmente!", "¡Suerte para los dos!", "La suerte hay que buscarla."];
    static readonly string[] Questions = ["Buena pregunta... déjame pensarlo.", "No sabría decirte.", "¿Tú qué crees?", "Eso es un secreto."];
    static readonly string[] Cards = ["Mis cartas no te las enseño.", "Estoy esperando el comodín.", "¡Ojo, que voy a cerrar!", "Esta mano pinta bien."];
    static readonly string[] Others = ["Vaya, vaya...", "Me toca pensar bien la jugada.", "Ya veremos quién gana.", "Interesante...", "¡Qué emoción!", "Sí, sí, claro."];
    static readonly string[] Silence = ["¿Decías?", "No te he entendido."];

    readonly ConcurrentDictionary<string, Conversation> conversations = new(StringComparer.Ordinal);

    public ChatBotRoutes(TimeSpan? thinkTime = null)
    {
        ThinkTime = thinkTime ?? TimeSpan.FromSeconds(1);
        if (ThinkTime < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(thinkTime));
    }

    /// <summary>The bot's pause before it answers a message.</summary>
    public TimeSpan ThinkTime { get; }

    /// <summary>True for a route of this family.</summary>
    public static bool Handles(string route) => route is MsgRoute or PrivateRoute or SetRoute;

    /// <summary>
    /// Handles one frame of the family on connection <paramref name="connectionId"/>. Answers the reply
    /// frame to send now (the route first), or null; the answer to a "chatbot/msg" comes later through
    /// <paramref name="send"/> (false from it: the connection is gone, the answer is dropped).
    /// </summary>
    public Task<object?[]?> HandleAsync(string connectionId, string route, JsonArray args, Func<object?[], bool> send)
    {
        ArgumentNullException.ThrowIfNull(connectionId);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(send);
        var conversation = conversations.GetOrAdd(connectionId, _ => new Conversation());
        switch (route)
        {
            case MsgRoute:
            {
                if (Body(args) is not { } body)
                {
                    Log.Warning(LogTag.MSG, "chat bot message without a body", connectionId);
                    return Task.FromResult<object?[]?>(null);
                }
                var answer = conversation.Reply(body);
                conversation.Schedule(DateTime.UtcNow + ThinkTime, () => send([MsgRoute, answer]));
                return Task.FromResult<object?[]?>(null);
            }
            case PrivateRoute:
            {
                var body = Body(args);
                if (body == null) Log.Warning(LogTag.MSG, "chat bot question without a body", connectionId);
                var answer = body == NameQuestion ? conversation.BotName() : conversation.Reply(body ?? "");
                return Task.FromResult<object?[]?>([PrivateRoute, answer]);
            }
            case SetRoute:
                if (args.Count > 0 && args[0] is JsonObject values) conversation.Set(values, connectionId);
                else Log.Warning(LogTag.MSG, "chat bot values are not an object", connectionId);
                return Task.FromResult<object?[]?>(null);
            default:
                Log.Warning(LogTag.MSG, "chat bot route unknown", connectionId, route);
                return Task.FromResult<object?[]?>(null);
        }
    }

    /// <summary>Drops a closed connection's conversation; its pending answers are not sent.</summary>
    public void Forget(string connectionId)
    {
        if (conversations.TryRemove(connectionId, out var c)) c.Close();
    }

    /// <summary>The conversation value <paramref name="key"/> of a connection, or null.</summary>
    public string? Value(string connectionId, string key) =>
        conversations.TryGetValue(connectionId, out var c) ? c.Value(key) : null;

    static string? Body(JsonArray args)
    {
        var body = args.Count > 0 && args[0] is JsonObject o ? StoredJson.String(o["body"]) : null;
        return body != null && body.Length > MaxBody ? body[..MaxBody] : body;
    }

    /// <summary>The name the bot takes for a topic: "avatar_w-&lt;n&gt;" a woman's, anything else a man's, picked by n.</summary>
    public static string NameFor(string? topic)
    {
        var names = topic != null && topic.StartsWith("avatar_w", StringComparison.Ordinal) ? WomenNames : MenNames;
        var dash = topic?.LastIndexOf('-') ?? -1;
        var n = dash >= 0 && int.TryParse(topic.AsSpan(dash + 1), out var x) && x >= 0 ? x : 0;
        return names[n % names.Length];
    }

    sealed class Conversation
    {
        readonly object gate = new();
        readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
        Task tail = Task.CompletedTask;
        int turn;
        bool closed;

        public string BotName() { lock (gate) return NameFor(values.GetValueOrDefault("topic")); }

        public string? Value(string key) { lock (gate) return values.GetValueOrDefault(key); }

        public void Set(JsonObject data, string connectionId)
        {
            lock (gate)
                foreach (var (k, v) in data)
                {
                    var text = v is JsonValue jv && StoredJson.String(jv) is { } s ? s : v?.ToJsonString() ?? "";
                    if (text.Length > 200 || k.Length > 64 || (!values.ContainsKey(k) && values.Count >= MaxValues))
                    {
                        Log.Warning(LogTag.MSG, "chat bot value dropped", connectionId, k.Length > 64 ? k[..64] : k);
                        continue;
                    }
                    values[k] = text;
                }
        }

        public string Reply(string body)
        {
            var words = NameIndex.Words(body);
            int n;
            lock (gate) n = turn++;
            string[] Pick() =>
                words.Count == 0 && !body.Contains('?') ? Silence
                : words.Any(w => w is "hola" or "buenas" or "buenos" or "hey" or "saludos") ? Greetings
                : words.Any(w => w is "adios" or "chao" or "hasta" or "bye") ? Farewells
                : words.Any(w => w.StartsWith("gracias", StringComparison.Ordinal)) ? Thanks
                : words.Any(w => w.StartsWith("jaja", StringComparison.Ordinal) || w.StartsWith("jeje", StringComparison.Ordinal)) ? Laughs
                : words.Any(w => w is "suerte") ? Luck
                : body.Contains('?') ? Questions
                : words.Any(w => w is "carta" or "cartas" or "comodin" or "partida" or "mano" or "cierro" or "cerrar") ? Cards
                : Others;
            var lines = Pick();
            return lines[n % lines.Length];
        }

        /// <summary>Runs <paramref name="deliver"/> at <paramref name="due"/>, after every delivery scheduled before it.</summary>
        public void Schedule(DateTime due, Func<bool> deliver)
        {
            lock (gate)
            {
                if (closed) return;
                tail = tail.ContinueWith(async _ =>
                {
                    // A timer may end a fraction of a millisecond early: never answer before the due time.
                    TimeSpan wait;
                    while ((wait = due - DateTime.UtcNow) > TimeSpan.Zero)
                        await Task.Delay(TimeSpan.FromMilliseconds(Math.Ceiling(wait.TotalMilliseconds))).ConfigureAwait(false);
                    lock (gate) if (closed) return;
                    try { deliver(); }
                    catch (Exception e) { Log.Error(LogTag.MSG, "chat bot answer not sent", e.Message); }
                }, TaskScheduler.Default).Unwrap();
            }
        }

        public void Close() { lock (gate) closed = true; }
    }
}
