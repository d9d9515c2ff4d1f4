using System.ComponentModel;
using System.Diagnostics;
using Sulvaret.Platform;
using Debug = Sulvaret.Platform.Debug;

namespace Sulvaret.Desktop;

/// <summary>
/// Opens http and https links in the user's browser through <c>xdg-open</c>. The link is handed
/// over as one argument, never through a shell; any other scheme is logged and ignored. The frame
/// loop does not wait for the browser.
/// </summary>
public static class LinkOpener
{
    /// <summary>The program that opens a link (the desktop's own choice of browser).</summary>
    public static string Command { get; set; } = "xdg-open";

    /// <summary>The host's open-URL hook: true when the opener was started.</summary>
    public static bool Open(string url) => Launch(url) != null;

    /// <summary>Starts the opener for an http or https link; null (with one log line) otherwise or when it cannot start.</summary>
    public static Process? Launch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("link not opened (only http and https): " + Shorten(url));
            return null;
        }
        var info = new ProcessStartInfo(Command)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            var p = Process.Start(info);
            if (p == null) { Debug.LogWarning("cannot open link: " + Command + " did not start"); return null; }
            p.StandardInput.Close();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                if (p.ExitCode != 0) Debug.LogWarning("opening a link: " + Command + " exited with " + p.ExitCode);
            };
            return p;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning("cannot open link: " + Command + ": " + e.Message);
            return null;
        }
    }

    static string Shorten(string? s) => s == null ? "(none)" : s.Length > 120 ? s[..120] + "…" : s;
}
