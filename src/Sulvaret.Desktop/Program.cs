using Sulvaret.Backend;
using Sulvaret.Desktop;
using Sulvaret.Platform;
using Sulvaret.Server;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (Startup.Refusal(options) is { } refused) return refused;
using var quitSignals = QuitSignals.Listen();

if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
if (options.ServerUrl != null)
{
    if (!Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var given))
    {
        Console.Error.WriteLine("--server needs an absolute http or https URL: " + options.ServerUrl);
        return 2;
    }
    if (given.Scheme != Uri.UriSchemeHttp && given.Scheme != Uri.UriSchemeHttps)
    {
        Console.Error.WriteLine("Unsupported protocol: " + given.Scheme);
        return 2;
    }
    Sulvaret.Settings.Current = Sulvaret.Settings.Current with { BackendUrl = options.ServerUrl };
}
VrelInit.url = Sulvaret.Settings.Current.BackendUrl;

// Nothing answering on a loopback endpoint: this window runs the server itself, its data beside the player's.
var local = StartLocalServer(Sulvaret.Settings.Current.BackendUrl);

Sulvaret.Shell.DeveloperScenes.Register();
int code;
try { code = new DesktopHost(options).Run(); }
finally
{
    if (local != null)
    {
        try { local.StopAsync().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error(LogTag.NET, "the local server did not stop cleanly", e.Message); }
    }
}
return code;

static ServerHost? StartLocalServer(string endpoint)
{
    if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var url) || !url.IsLoopback || url.Scheme != Uri.UriSchemeHttp) return null;
    try
    {
        if (ServerHost.IsAnsweringAsync(url, TimeSpan.FromSeconds(1)).GetAwaiter().GetResult()) return null;
        var host = ServerHost.StartAsync(new ServerOptions
        {
            Port = url.Port,
            DataDir = Path.Combine(Application.PersistentDataPath, "server"),
        }).GetAwaiter().GetResult();
        Console.WriteLine("I server started in this window on " + host.Url);
        return host;
    }
    catch (Exception e)
    {
        // Offline play goes on; the client keeps trying the endpoint.
        Log.Error(LogTag.NET, "the local server could not start; playing offline", e.GetType().Name + ": " + e.Message);
        Console.Error.WriteLine("W the local server could not start: " + e.Message);
        return null;
    }
}
