using System.Diagnostics;

namespace Sulvaret.Tests.Support;

/// <summary>
/// A display for tests that open a real window: the one in DISPLAY when set, otherwise an Xvfb
/// started once for the test run. <see cref="Name"/> is null when neither is available.
/// </summary>
public static class VirtualDisplay
{
    static readonly Lazy<string?> display = new(Start);
    static Process? xvfb;

    public static string? Name => display.Value;

    public static string WhyMissing => "no display: set DISPLAY or install Xvfb (apt-get install xvfb)";

    static string? Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) return null;
        // Xvfb picks a free display number itself and writes it to standard output (-displayfd):
        // two test runs starting at once can never take the same number, as a guess could.
        var p = Process.Start(new ProcessStartInfo(exe, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        });
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var n) || p.HasExited)
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb?.Kill(); } catch (InvalidOperationException) { } };
        return ":" + n;
    }
}
