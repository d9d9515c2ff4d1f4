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
if (options.Quiet) Debug.ConsoleLevel = LogLevel.Warning;
if (Startup.Refusal(options) is { } refused) return refused;
using var quitSignals = QuitSignals.Listen();

if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
PhoneMode.Enabled = options.PhoneMode;
// The file was checked with the other options; the platform services read it when they start.
if (options.ConfigPath != null) Sulvaret.Services.RemoteConfigFile.Path = Path.GetFullPath(options.ConfigPath);
// One window per data folder, held until the process ends.
if (!DataFolder.TryLock(out var folderBusy)) { Console.Error.WriteLine(folderBusy); return 1; }
// The URL was checked with the other options.
if (options.ServerUrl != null) Sulvaret.Settings.Current = Sulvaret.Settings.Current with { BackendUrl = options.ServerUrl };
VrelInit.url = Sulvaret.Settings.Current.BackendUrl;

// The windows of this user share one server on the loopback endpoint: the first window that finds
// nothing answering there runs it, the others play through it and take over when that window quits.
var local = StartLocalServer(Sulvaret.Settings.Current.BackendUrl);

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
            host => Debug.Log("server started in this window on " + host.Url));
    }
    catch (Exception e)
    {
        // Offline play goes on; the client keeps trying the endpoint.
        Log.Error(LogTag.NET, "the local server could not start; playing offline", e.GetType().Name + ": " + e.Message);
        return null;
    }
}
