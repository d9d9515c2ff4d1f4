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
// One window per data folder, held until the process ends.
if (!DataFolder.TryLock(out var folderBusy)) { Console.Error.WriteLine(folderBusy); return 1; }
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

// The windows of this user share one server on the loopback endpoint: the first window that finds
// nothing answering there runs it, the others play through it and take over when that window quits.
var local = StartLocalServer(Sulvaret.Settings.Current.BackendUrl);

Sulvaret.Shell.DeveloperScenes.Register();
int code;
try { code = new DesktopHost(options).Run(); }
finally
{
    if (local != null)
    {
        try { local.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Error(LogTag.NET, "the local server did not stop cleanly", e.Message); }
    }
}
return code;

static LocalServer? StartLocalServer(string endpoint)
{
    try
    {
        return LocalServer.Start(endpoint, Application.SharedServerDataPath,
            host => Console.WriteLine("I server started in this window on " + host.Url));
    }
    catch (Exception e)
    {
        // Offline play goes on; the client keeps trying the endpoint.
        Log.Error(LogTag.NET, "the local server could not start; playing offline", e.GetType().Name + ": " + e.Message);
        Console.Error.WriteLine("W the local server could not start: " + e.Message);
        return null;
    }
}
