using System.Runtime.InteropServices;

namespace Sulvaret.Desktop;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM ask the game to quit instead of killing the process: the frame loop
/// sees <see cref="Requested"/> on its next frame and quits as the window's close button does (the
/// quit notice, preferences written, window closed), so the program ends normally afterwards.
/// </summary>
public static class QuitSignals
{
    static volatile bool requested;

    /// <summary>A quit signal came since <see cref="Listen"/>.</summary>
    public static bool Requested => requested;

    /// <summary>Takes the signals over until the result is disposed.</summary>
    public static IDisposable Listen()
    {
        requested = false;
        return new Registrations(
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle),
        ]);
    }

    static void Handle(PosixSignalContext context)
    {
        // A second signal while the game is still quitting ends the process the usual way.
        if (requested) return;
        context.Cancel = true;
        requested = true;
        Console.Error.WriteLine("I " + context.Signal + ": quitting");
    }

    sealed class Registrations(PosixSignalRegistration[] all) : IDisposable
    {
        public void Dispose() { foreach (var r in all) r.Dispose(); }
    }
}
