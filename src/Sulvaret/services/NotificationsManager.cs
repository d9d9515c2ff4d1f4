using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;

namespace Sulvaret.Services;

/// <summary>
/// Outgoing push records and local notifications. A device never sends a push: it appends a record
/// to the backend list "GcmMessages" (<see cref="EnqueueMessage"/>). On this machine no cloud
/// messaging exists; the server's relay hands a record addressed to a connected player straight to
/// him, and <see cref="Listen"/> shows it as a local notification: a notice on the notification bar
/// whose tap routes the record's data as a tapped push would (<see cref="FirebaseManager.OnMessageReceived(IReadOnlyDictionary{string, string})"/>).
/// </summary>
public sealed class NotificationsManager : Singleton<NotificationsManager>
{
    /// <summary>The route the server's relay hands a record on: [data, notification].</summary>
    public const string NotifyRoute = "push/notify";

    /// <summary>Seconds a local notification stays on the notification bar.</summary>
    public const float NoticeSeconds = 5f;

    public const string Icon = "icon_sulvaret";

    /// <summary>One push record, as the backend worker expects it (fields in this order).</summary>
    public sealed class Content
    {
        /// <summary>Exactly one element: the addressee's push token.</summary>
        public string[] regId = [];
        public Message msg = new();

        public sealed class Message
        {
            /// <summary>"opp_id", "LobbyNotificationsMatchKey", then the caller's entries.</summary>
            public OrderedDictionary<string, string> data = new(StringComparer.Ordinal);
            /// <summary>"icon", "title", "body".</summary>
            public OrderedDictionary<string, string> notification = new(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// The record for a message from <paramref name="id"/> to <paramref name="oppId"/> (push token
    /// <paramref name="regId"/>): the sender and the two players' match key first, then the extra
    /// entries in their order (an extra "opp_id" or match key is left out: those two are the record's own).
    /// </summary>
    public static Content Record(string title, string body, string id, string oppId, string regId, IEnumerable<KeyValuePair<string, string>>? paramData)
    {
        var c = new Content { regId = [regId ?? ""] };
        c.msg.data[FirebaseParameters.OppId] = id ?? "";
        c.msg.data[FirebaseParameters.LobbyNotificationsMatchKey] = Table.Id(id ?? "", oppId ?? "");
        if (paramData != null)
            foreach (var (k, v) in paramData)
            {
                if (k is FirebaseParameters.OppId or FirebaseParameters.LobbyNotificationsMatchKey || k == null) continue;
                c.msg.data[k] = v ?? "";
            }
        c.msg.notification[FirebaseParameters.Icon] = Icon;
        c.msg.notification[FirebaseParameters.Title] = title ?? "";
        c.msg.notification[FirebaseParameters.Body] = body ?? "";
        return c;
    }

    /// <summary>Appends the push record to "GcmMessages"; nothing is awaited or reported.</summary>
    public void EnqueueMessage(string title, string body, string id, string oppId, string regId, IEnumerable<KeyValuePair<string, string>>? paramData) =>
        RedisUtils.RPush(RedisKeys.GcmMessages, Record(title, body, id, oppId, regId, paramData), null);

    /// <summary>
    /// Shows the records the server's relay hands this host. A client keeps one handler per route, so
    /// listening again on the same host changes nothing.
    /// </summary>
    public void Listen(VrelInit host)
    {
        var core = host.core;
        if (core == null || core.HasHandler(NotifyRoute)) return;
        // The handler outlives this component if it is ever made again: it reaches the one of its world.
        core.On(NotifyRoute, args => Instance.Received(args));
    }

    /// <summary>A relayed record: its data and notification must be objects of texts; anything else is logged and dropped.</summary>
    internal void Received(object?[] args)
    {
        var data = Texts(args.Length > 0 ? args[0] : null);
        var note = Texts(args.Length > 1 ? args[1] : null);
        if (data == null || note == null)
        {
            Debug.LogWarning(Log.Line(LogTag.EVENTS, ["a relayed push record is not data and a notification of texts; dropped"]));
            return;
        }
        ShowNotification(note.GetValueOrDefault(FirebaseParameters.Title, ""), note.GetValueOrDefault(FirebaseParameters.Body, ""), data);
    }

    static Dictionary<string, string>? Texts(object? value)
    {
        if (SimpleCast.ToNode(value) is not JsonObject o) return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in o)
        {
            if (v is not JsonValue jv || !jv.TryGetValue<string>(out var s)) return null;
            map[k] = s;
        }
        return map;
    }

    /// <summary>
    /// A local notification: it replaces the one shown; a tap routes <paramref name="data"/> as a
    /// tapped push does (the chat opens, or a match invitation waits in its queue).
    /// </summary>
    public void ShowNotification(string title, string text, IReadOnlyDictionary<string, string> data)
    {
        var line = string.IsNullOrEmpty(title) ? text : string.IsNullOrEmpty(text) ? title : title + ": " + text;
        HUD.Instance.ShowNotibar(line, () => FirebaseManager.Instance.OnMessageReceived(data), NoticeSeconds);
    }
}
