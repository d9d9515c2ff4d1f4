using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Sulvaret.Backend;

namespace Sulvaret.Server.Messages;

/// <summary>
/// The message service the game asks once per run ("POST /service/notification/index.php" with the
/// device's form): it answers the signals of a JSON file, <c>{"signal":[…]}</c>, so the operators can
/// show dialogs, offer news or set preferences without an update. The file (--messages FILE, else
/// messages.json in the server's data folder) is read at every request (edits count at once); without a file, or when the file cannot be used at that moment, the answer
/// is <see cref="Empty"/> and the reason is logged.
/// </summary>
public sealed class MessageRoutes(string? file, string? fallback = null)
{
    public const string Path = "/service/notification/index.php";

    /// <summary>The answer without signals.</summary>
    public const string Empty = """{"signal":[]}""";

    /// <summary>The largest signals file served.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The file a server's data folder may hold when no --messages is given.</summary>
    public static string DefaultFileIn(string dataDir) => System.IO.Path.Combine(dataDir, "messages.json");

    public static MessageRoutes Map(WebApplication app, ServerOptions options)
    {
        var routes = new MessageRoutes(options.MessagesFile, DefaultFileIn(options.DataDir));
        app.MapPost(Path, (RequestDelegate)routes.AnswerAsync);
        return routes;
    }

    async Task AnswerAsync(HttpContext http)
    {
        if (http.Request.HasFormContentType)
        {
            try
            {
                var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
                Log.Debug(LogTag.NET, "message service asked", Log.Short(form["phone_id"].ToString(), 40), Log.Short(form["app_version"].ToString(), 20));
            }
            catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
            {
                Log.Warning(LogTag.NET, "message service: unreadable form", e.Message);
            }
        }
        http.Response.ContentType = "application/json; charset=utf-8";
        await http.Response.WriteAsync(Signals(), http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The answer now: the file's signals (the --messages file, else the data folder's messages.json when there is one), or <see cref="Empty"/>.</summary>
    public string Signals()
    {
        var chosen = file ?? (fallback != null && File.Exists(fallback) ? fallback : null);
        if (chosen == null) return Empty;
        try { return Read(chosen); }
        catch (FormatException e)
        {
            Log.Warning(LogTag.NET, "message service: " + chosen + " is not used now: " + e.Message);
            return Empty;
        }
    }

    /// <summary>
    /// The signals file as the answer's text: a JSON object whose "signal" is a list of objects, at most
    /// <see cref="MaxFileBytes"/>. Anything else (missing, unreadable, another shape) is a
    /// <see cref="FormatException"/> with the reason.
    /// </summary>
    public static string Read(string file)
    {
        string text;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) throw new FormatException("no such file");
            if (info.Length > MaxFileBytes) throw new FormatException("larger than " + MaxFileBytes + " bytes");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException("cannot be read: " + e.Message);
        }
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message); }
        if (node is not JsonObject o || !o.TryGetPropertyValue("signal", out var list) || list is not JsonArray signals)
            throw new FormatException("not an object with a \"signal\" list");
        if (signals.Any(s => s is not JsonObject)) throw new FormatException("a signal is not an object");
        return new JsonObject { ["signal"] = signals.DeepClone() }.ToJsonString();
    }
}
