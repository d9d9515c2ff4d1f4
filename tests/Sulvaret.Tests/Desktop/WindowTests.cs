/*
 * Runs the desktop program as a separate process and judges it from outside, by its exit code, its
 * output and its screenshot. The tests that open a window skip when there is no virtual display,
 * and each gives the program a fresh data folder. ProgramRunner serves the runs that end by
 * themselves. The idle test starts its own process, because it has to follow the output while the
 * program runs and then stop it with a signal.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

public sealed class WindowTests
{
    [SkippableFact]
    public void The_program_opens_a_window_and_saves_a_screenshot()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var shot = Path.Combine(ProgramRunner.ArtifactDir, "startup.png");
        // Without this a screenshot left by an earlier run could satisfy the checks below.
        // Deleting a file that does not exist is no error.
        File.Delete(shot);
        var data = Directory.CreateTempSubdirectory("sulvaret-window").FullName;
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "3", "--screenshot", shot, "--data", data],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The header holds the window's size: portrait 9:16, 540 x 960 at most, and no more than 90 % of the screen's height.
        var width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        // A PNG starts with an 8-byte signature, then a 4-byte length and a 4-byte type, so the
        // width lies at byte 16 and the height at byte 20, both with the highest byte first.
        var height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.InRange(height, 100, 960);
        // Cross-multiplied to stay in integers; the slack of 16 allows the width to be off by one
        // pixel. On a screen 1024 high, 90 % is 921.6, cut to 921, and 921 * 9 / 16 gives 518: 518
        // * 16 = 8288 against 921 * 9 = 8289.
        Assert.InRange(width * 16, height * 9 - 16, height * 9 + 16);
        // The tests' own virtual screen is 1280 x 1024: 960 would not fit in 90 % of it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Equal((518, 921), (width, height));
    }

    [SkippableFact]
    public void Quiet_leaves_only_warnings_and_errors_on_the_console()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var data = Directory.CreateTempSubdirectory("sulvaret-quiet").FullName;
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "30", "--data", data, "--mute", "--quiet", "--server", "http://127.0.0.1:" + LoopbackPort.Free()],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Log lines open with a letter for their level and a space, so information and debug lines
        // are told apart by their first two characters.
        Assert.DoesNotContain(r.Output.Split('\n'), l => l.StartsWith("I ", StringComparison.Ordinal) || l.StartsWith("D ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Process.Kill ends a program on Linux without letting it finish its work; a direct call can
    /// send the gentler signal that the program answers by closing down. It returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [SkippableFact]
    public void An_idle_window_presents_only_a_few_of_its_frames()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        var dir = Directory.CreateTempSubdirectory("sulvaret-idle").FullName;
        // An ignored signal stays ignored in child processes, so env first restores the default
        // for TERM. It then replaces itself with dotnet under the same process id, which is why
        // the signal sent to p.Id reaches the program.
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "Sulvaret.Desktop.dll"),
                     "--scene", "UiSandbox", "--data", Path.Combine(dir, "data"), "--server", "http://127.0.0.1:" + LoopbackPort.Free(), "--mute", "--timing" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Name!;
        psi.Environment["XDG_DATA_HOME"] = dir;
        psi.Environment["SULVARET_LOG_LEVEL"] = "debug"; // the keep-alive lines tell when the sign-in is done
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var signedIn = new ManualResetEventSlim();
        // The output handlers run on other threads, so both lock the shared builder. The event
        // wakes the test once the sign-in shows in the log.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("sign/alive")) signedIn.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(signedIn.Wait(TimeSpan.FromSeconds(60)), "the game did not get running\n" + output);
            Thread.Sleep(3000); // the sandbox at rest
            // Signal 15 is TERM, the one reset above.
            Assert.Equal(0, Kill(p.Id, 15));
            Assert.True(p.WaitForExit(10000), "still running 10 s after the signal\n" + output);
            // The wait with a time limit can return before the last output lines are handled. This
            // one also waits for the streams to end, and the timing line is among the last.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{output}");
            var m = Regex.Match(output.ToString(), @"(\d+) of (\d+) frames presented");
            Assert.True(m.Success, "no timing line\n" + output);
            // Fewer than a quarter may be presented: of 180 frames 44 pass (176 < 180) and 45 do
            // not.
            int presented = int.Parse(m.Groups[1].Value), frames = int.Parse(m.Groups[2].Value);
            // The sign-in and three seconds of a still picture: most frames only poll the input and sleep.
            Assert.True(frames > 60 && presented * 4 < frames, m.Value);
        }
        finally
        {
            // Reached with the program still running when an assertion above failed; the whole
            // process tree is ended so nothing outlives the test.
            if (!p.HasExited) p.Kill(true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        // The value is no number, so the program must stop with code 2 and name the option on the
        // error stream.
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "zero"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Error);
    }
}
