using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The client of the backend's conversational bot, which stands in for the CPU opponent in chat:
/// messages to the bot whose answers are delivered after a human-like pause, direct questions
/// with a direct answer (coalesced per route), and conversation values such as the topic.
/// One per host: <c>VrelInit.Use&lt;ChatBot&gt;()</c>. Main thread only.
/// </summary>
public class ChatBot : IVrelModule
{
    /// <summary>One message to the bot; travels as {"body": text}.</summary>
    public sealed class Msg
    {
        public string? body;
    }

    public const string NameQuestion = "_name";

    public readonly string room = "chatbot";
    public readonly VrelInit vrel;

    /// <summary>The pause before the next answer is delivered, in seconds.</summary>
    public float thinkTime;

    /// <summary>Draws one pause: 2 or 3 whole seconds with equal chance, from the game's random source.</summary>
    public Func<float> thinkRange = static () => Sulvaret.Engine.Rand.Shared.Range(2, 4);

    public ChatBot(VrelInit host)
    {
        ArgumentNullException.ThrowIfNull(host);
        vrel = host;
    }

    Client? Core
    {
        get
        {
            if (vrel.core == null) Log.Error(LogTag.NET, "ChatBot :: the host has no client");
            return vrel.core;
        }
    }

    public void Send(string body) => Send(new Msg { body = body });

    /// <summary>A message whose answer comes to the handler of <see cref="OnAnswer"/>.</summary>
    public void Send(Msg message) => Core?.Send(room + "/msg", message);

    /// <summary>A direct question; <paramref name="answer"/> gets the first reply value. While one waits, another is not sent and shares its answer.</summary>
    public void Send(string body, Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var route = room + "/msg/private";
        Core?.OnceSend([route, new Msg { body = body }], reply =>
        {
            if (reply.Length > 0 && reply[0] is string text) answer(text);
            else Log.Warning(LogTag.NET, "ChatBot :: the answer is not a text, dropped", route);
        });
    }

    /// <summary>
    /// Sets the lasting handler of the bot's answers. Each answer waits a fresh pause (2 or 3 s)
    /// counted from its arrival or, when an earlier answer is still waiting, from that one's
    /// delivery, so answers always come in the order they arrived; answers arriving together come
    /// after p1, p1 + p2, ... seconds.
    /// </summary>
    public void OnAnswer(Action<string> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        Core?.On(room + "/msg", args =>
        {
            if (args.Length == 0 || args[0] is not string text)
            {
                Log.Warning(LogTag.NET, "ChatBot :: the answer is not a text, dropped");
                return;
            }
            var now = Time.GameTime;
            var start = waiting > 0 && busyUntil > now ? busyUntil : now;
            busyUntil = start + thinkRange();
            thinkTime = (float)(busyUntil - now);
            waiting++;
            Qline.SetTimeOut(() =>
            {
                waiting--;
                if (waiting == 0) thinkTime = 0;
                answer(text);
            }, thinkTime);
        });
    }

    // The delivery time of the last answer still waiting, on the timers' clock.
    double busyUntil;
    int waiting;

    public void SetTopic(string topic) => Set("topic", topic);

    public void Set(string key, object? value) => Set(new Dictionary<string, object?> { [key] = value });

    /// <summary>Sends conversation values once the server has answered the sign-in.</summary>
    public void Set(Dictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        vrel.OnSignOnServer(() => Core?.Send(room + "/set", data));
    }

    /// <summary>The bot's name: the direct question "_name".</summary>
    public void GetChatBotName(Action<string> ready) => Send(NameQuestion, ready);

    /// <summary>The bot's topic is the CPU opponent's avatar name.</summary>
    public void SetChatBotTopic(string avatar) => SetTopic(avatar);
}
