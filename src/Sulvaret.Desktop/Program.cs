using Sulvaret.Desktop;
using Sulvaret.Platform;

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.DataDir != null) Application.PersistentDataPath = options.DataDir;
if (options.ServerUrl != null)
    Sulvaret.Settings.Current = Sulvaret.Settings.Current with { BackendUrl = options.ServerUrl };

Sulvaret.Shell.DeveloperScenes.Register();
return new DesktopHost(options).Run();
