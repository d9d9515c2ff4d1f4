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
        for (var n = 90 + Environment.ProcessId % 50; n < 250; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(exe, $":{n} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            });
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (var i = 0; i < 50 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) break;
                Thread.Sleep(100);
            }
            if (p.HasExited) continue;
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return ":" + n;
        }
        return null;
    }
}
