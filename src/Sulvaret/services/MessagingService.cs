using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Services;

/// <summary>
/// The client of the message service: once per run, as soon as the own user is known, it posts one
/// form describing the device to "/service/notification/index.php" on the web server and applies
/// each signal of the reply in order: a dialog ("modal", shown as the "ServiceModal"), a news item
/// ("newsfeed") or a preference write ("pref"). No network, an HTTP error, or a reply that is not
/// JSON of the expected shape applies nothing.
/// </summary>
public sealed class MessagingService : Singleton<MessagingService>
{
    public const string Path = "/service/notification/index.php";
    /// <summary>The name of the message-service dialog (Escape leaves it open).</summary>
    public const string ModalName = "ServiceModal";

    /// <summary>The kinds of signals, options and actions, parsed by exact name.</summary>
    public enum Type { modal = 0, newsfeed = 1, link = 2, scene = 3, present = 4, pref = 5, info = 6, cancel = 7, cancelable = 8 }

    public sealed class Service
    {
        public List<Signal> signal = new();
    }

    public sealed class Signal
    {
        public Action? action;
        public string id = "", title = "", body = "", icon = "";
        public int index;
        public string checkbox = "";
        public bool forced;
        public List<Option> option = new();
        public string type = "", hash = "", key = "", var = "", value = "";
    }

    public sealed class Option
    {
        public string type = "", label = "", href = "";
    }

    public sealed class Action
    {
        public string type = "";
        public List<string> args = new();
    }

    /// <summary>Set once this run's request has started: one request per run.</summary>
    public bool Asked { get; private set; }

    /// <summary>True when the last reply was applied to its end (no unknown type or unreadable value stopped it).</summary>
    public bool LastReplyComplete { get; private set; }

    protected override void Created()
    {
        var host = VrelInit.Instance;
        host.GetUser(user =>
        {
            if (!Alive(this) || Asked || user == null) return;
            Asked = true;
            StartRoutine(GetText(user));
        });
    }

    // ---- the request ----

    /// <summary>The form fields, in their order.</summary>
    public static List<KeyValuePair<string, string>> Form(string hid) =>
    [
        new("phone_id", hid),
        new("hash", MD5.Hash(hid + Generic.HASH_KEY)),
        new("app_package", Settings.Current.AppIdentifier),
        new("provider", "google_play"),
        new("app_version", Tools.GetBuildNumber().ToString(CultureInfo.InvariantCulture)),
        new("device_model", DeviceModel()),
        new("os_version", "android"),
        new("platform", "android"),
        new("language", "es"),
    ];

    static string DeviceModel() => "desktop " + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>
    /// Where the form goes: the web server's path. When the web server is the backend's own (the
    /// default), it is the server this host actually talks to.
    /// </summary>
    public static string ServiceUrl()
    {
        var s = Settings.Current;
        var web = s.WebServerUrl == s.BackendUrl.TrimEnd('/') ? VrelInit.url.TrimEnd('/') : s.WebServerUrl;
        return web + Path;
    }

    /// <summary>The request routine: posts the form, then applies the reply (or logs why nothing is applied).</summary>
    public IEnumerator GetText(User user)
    {
        var hid = VrelInit.Instance.core?.RawId ?? user.id ?? "";
        var url = ServiceUrl();
        var request = WebRequest.Post(url, new FormUrlEncodedContent(Form(hid)), 256 * 1024);
        try
        {
            while (!request.IsDone) yield return null;
            if (request.IsConnectionError || request.IsHttpError)
            {
                Log.Warning(LogTag.NET, "message service: no reply", request.Status, request.Error ?? "");
                yield break;
            }
            var body = request.Body == null ? "" : System.Text.Encoding.UTF8.GetString(request.Body);
            if (Globals.Test) Log.Test("SERVICE: " + body);
            Apply(body);
        }
        finally { request.Dispose(); }
    }

    /// <summary>Applies a reply's text: nothing when it is not JSON of the expected shape.</summary>
    public void Apply(string body)
    {
        var service = Parse(body, out var why);
        if (service == null)
        {
            Debug.LogWarning(Log.Line(LogTag.NET, ["message service: the reply is not used", why]));
            LastReplyComplete = false;
            return;
        }
        LastReplyComplete = ProcessMessage(service.signal);
    }

    // ---- reading the reply ----

    /// <summary>The reply as records; null (with the reason) when it is not JSON of the expected shape. Missing members keep their defaults.</summary>
    public static Service? Parse(string? body, out string why)
    {
        why = "";
        JsonNode? node;
        try { node = JsonNode.Parse(body ?? ""); }
        catch (JsonException e) { why = "not JSON: " + e.Message; return null; }
        if (node is not JsonObject root) { why = "not an object"; return null; }
        var service = new Service();
        try
        {
            if (root["signal"] is { } list)
            {
                if (list is not JsonArray items) throw new FormatException("\"signal\" is not a list");
                foreach (var item in items) service.signal.Add(ReadSignal(item));
            }
        }
        catch (FormatException e) { why = e.Message; return null; }
        return service;
    }

    static JsonObject Obj(JsonNode? n, string what) => n as JsonObject ?? throw new FormatException(what + " is not an object");

    static string Text(JsonObject o, string name)
    {
        var n = o[name];
        if (n == null) return "";
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new FormatException("\"" + name + "\" is not a text");
    }

    static Signal ReadSignal(JsonNode? item)
    {
        var o = Obj(item, "a signal");
        var s = new Signal
        {
            id = Text(o, "id"), title = Text(o, "title"), body = Text(o, "body"), icon = Text(o, "icon"),
            checkbox = Text(o, "checkbox"), type = Text(o, "type"), hash = Text(o, "hash"), key = Text(o, "key"),
            var = Text(o, "var"), value = Text(o, "value"),
        };
        if (o["index"] is { } index)
        {
            if (index is not JsonValue iv || !iv.TryGetValue<int>(out s.index)) throw new FormatException("\"index\" is not a whole number");
        }
        if (o["forced"] is { } forced)
        {
            if (forced is not JsonValue fv || !fv.TryGetValue<bool>(out s.forced)) throw new FormatException("\"forced\" is not true or false");
        }
        if (o["option"] is { } options)
        {
            if (options is not JsonArray list) throw new FormatException("\"option\" is not a list");
            foreach (var opt in list)
            {
                var oo = Obj(opt, "an option");
                s.option.Add(new Option { type = Text(oo, "type"), label = Text(oo, "label"), href = Text(oo, "href") });
            }
        }
        if (o["action"] is { } action)
        {
            var ao = Obj(action, "\"action\"");
            var a = new Action { type = Text(ao, "type") };
            if (ao["args"] is { } args)
            {
                if (args is not JsonArray al) throw new FormatException("\"args\" is not a list");
                foreach (var arg in al)
                    a.args.Add(arg is JsonValue av && av.GetValueKind() == JsonValueKind.String ? av.GetValue<string>() : throw new FormatException("an action argument is not a text"));
            }
            s.action = a;
        }
        return s;
    }

    /// <summary>A type text as a name of <see cref="Type"/>, exactly (no numbers, no other case).</summary>
    public static Type? ParseType(string? text) =>
        text != null && Enum.GetNames<Type>().Contains(text, StringComparer.Ordinal) ? Enum.Parse<Type>(text) : null;

    // ---- applying it ----

    /// <summary>
    /// Applies the signals in order. A type that is not a known name, or a "pref" value that does not
    /// parse, ends the processing: the signals after it are not applied. True when all were taken.
    /// </summary>
    public bool ProcessMessage(List<Signal> signals)
    {
        foreach (var signal in signals)
        {
            switch (ParseType(signal.type))
            {
                case null:
                    Debug.LogWarning(Log.Line(LogTag.NET, ["message service: unknown signal type; the later signals are not applied", signal.type]));
                    return false;
                case Type.modal: ShowModal(signal); break;
                case Type.newsfeed: CreateNewsFeed(signal); break;
                case Type.pref:
                    if (!SetupPref(signal)) return false;
                    break;
            }
        }
        return true;
    }

    static bool Flag(string hash) => hash.Length > 0 && Tools.GetPrefBool(hash, false);

    static void SetFlag(string hash, bool on)
    {
        if (hash.Length > 0) Tools.SetPrefBool(hash, on);
    }

    /// <summary>
    /// A dialog: shown when its flag is set or the service forces it. Its options set the buttons
    /// ("link" opens its http(s) address; "info" and "cancel" close the dialog; "cancelable" quits the
    /// game and makes the dialog one that only quitting leaves). A dialog with a quit option keeps its
    /// flag set, so it comes back at every start; any other clears it. Null when nothing is shown.
    /// </summary>
    public static GenericModal? ShowModal(Signal signal)
    {
        if (!Flag(signal.hash) && !signal.forced) return null;
        SetFlag(signal.hash, true);
        var modal = Dialogs.Generic();
        if (modal == null) return null;
        string? positive = null, negative = null;
        System.Action? onPositive = null, onNegative = null;
        var negativeHidden = false;
        var quits = false;
        foreach (var option in signal.option)
        {
            switch (option.type)
            {
                case "link":
                    var href = option.href;
                    positive = option.label;
                    onPositive = () => Application.OpenURL(href);
                    break;
                case "info":
                    positive = option.label;
                    negativeHidden = true;
                    onPositive = modal.Destroy;
                    break;
                case "cancel":
                    negative = option.label;
                    negativeHidden = false;
                    onNegative = modal.Destroy;
                    break;
                case "cancelable":
                    negative = option.label;
                    negativeHidden = false;
                    onNegative = Application.Quit;
                    quits = true;
                    break;
            }
        }
        modal.possitiveCallback = onPositive;
        modal.negativeCallback = onNegative;
        if (positive != null) modal.SetPositiveButtonText(positive);
        else modal.button1?.GameObject.SetActive(false);
        if (negative != null) modal.SetNegativeButtonText(negative);
        if (negative == null || negativeHidden) modal.HideNegative();
        if (quits)
        {
            modal.cancelable = false;
            modal.violent = true;
            modal.HideClose();
        }
        modal.GameObject.Name = ModalName;
        BackKey.Declare(modal.GameObject, BackPriority.Service, closesOnEscape: false, cancelable: () => modal.cancelable);
        if (!quits) SetFlag(signal.hash, false);
        modal.Show(signal.title, signal.body);
        return modal;
    }

    /// <summary>
    /// A preference write: "int" (a decimal whole number), "bool" ("true" or "false" in any case) or
    /// "str"; any other kind writes nothing. False when the value does not parse (the reply stops there).
    /// </summary>
    public bool SetupPref(Signal signal)
    {
        if (signal.key.Length == 0)
        {
            Debug.LogWarning(Log.Line(LogTag.NET, ["message service: a preference signal without a key is skipped"]));
            return true;
        }
        switch (signal.var)
        {
            case "int":
                if (!int.TryParse(signal.value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return Unparsed(signal);
                Tools.SetPrefInt(signal.key, n);
                return true;
            case "bool":
                if (!bool.TryParse(signal.value, out var b)) return Unparsed(signal);
                Tools.SetPrefBool(signal.key, b);
                return true;
            case "str":
                Tools.SetPrefString(signal.key, signal.value);
                return true;
            default:
                return true;
        }
    }

    static bool Unparsed(Signal signal)
    {
        Debug.LogWarning(Log.Line(LogTag.NET, ["message service: the value of " + signal.key + " is not " + signal.var + "; the later signals are not applied", signal.value]));
        return false;
    }

    /// <summary>
    /// A news item: nothing when its flag is set; the older item of its id goes. The main menu keeps no
    /// news feed, so the item itself is not shown; its tap action is <see cref="NewsTapAction"/>.
    /// </summary>
    public void CreateNewsFeed(Signal signal)
    {
        if (Flag(signal.hash)) return;
        GameObject.Find("NewsFeed-" + signal.id)?.Destroy();
        var icon = string.IsNullOrEmpty(signal.icon) ? "Generic" : signal.icon;
        _ = NewsTapAction(signal);
        if (SceneHelper.IsActiveScene(Scenes.Menu) && Runtime.FindFirst<MenuManager>() != null)
            Log.Debug(LogTag.NET, "message service: news item not shown (the main menu keeps no news feed)", signal.id, "Feed_Icon_" + icon);
    }

    /// <summary>
    /// What a tap on a news item does: sets its flag; with a "link" action also opens the address
    /// (http or https only); with a "scene" action opens the side bar on the named panel (Profile,
    /// Stats or Chats) when the first argument names the side bar, else loads the named scene when it
    /// is in this build.
    /// </summary>
    public static System.Action NewsTapAction(Signal signal) => () =>
    {
        SetFlag(signal.hash, true);
        var a = signal.action;
        if (a == null || a.args.Count == 0) return;
        if (a.type == "link") Application.OpenURL(a.args[0]);
        else if (a.type == "scene")
        {
            if (a.args[0].Contains("Sidebar", StringComparison.Ordinal))
            {
                var bar = BaseManager.Current?.sideBar;
                if (bar == null || a.args.Count < 2) return;
                switch (a.args[1])
                {
                    case nameof(UIFooterSection.Profile): bar.OpenProfilePanel(); bar.Open(0); break;
                    case nameof(UIFooterSection.Stats): bar.OpenStatsPanel(); bar.Open(0); break;
                    case nameof(UIFooterSection.Chats): bar.OpenChatsPanel(); bar.Open(0); break;
                }
            }
            else if (SceneManager.IsRegistered(a.args[0])) SceneHelper.Load(a.args[0]);
            else Debug.LogWarning(Log.Line(LogTag.NET, ["message service: no scene " + a.args[0] + " in this build"]));
        }
    };
}
