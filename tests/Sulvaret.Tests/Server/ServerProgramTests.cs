using System.Diagnostics;
using System.Text.RegularExpressions;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Server;

/// <summary>The standalone server program: start, answer, stop on SIGTERM; bad options.</summary>
public sealed class ServerProgramTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Bad_options_print_the_usage_and_exit_2()
    {
        var r = ProgramRunner.Run("Sulvaret.Server", ["--redis", "nohostport"], timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--redis must be HOST:PORT", r.Error);
        Assert.Contains("usage:", r.Error);
    }

    [SkippableFact]
    public async Task Standalone_server_serves_health_and_stops_cleanly_on_SIGTERM()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Sulvaret.Server.dll"), "--port", "0", "--data", dir }) psi.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        var url = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            var m = Regex.Match(e.Data, @"^Sulvaret server on (http://127\.0\.0\.1:\d+/)");
            if (m.Success) url.TrySetResult(m.Groups[1].Value);
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        string Output() { lock (output) return output.ToString(); }
        try
        {
            var started = await Task.WhenAny(url.Task, p.WaitForExitAsync(), Task.Delay(60_000));
            Assert.True(started == url.Task, "no start line: " + Output());
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("ok", await http.GetStringAsync(url.Task.Result + "health"));
            Assert.True(Directory.Exists(Path.Combine(dir, "store")));

            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(20_000), "the server did not stop on SIGTERM: " + Output());
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains("server stopped", Output());
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }
}
