using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The program as a new user meets it: its options, no display, quitting by signal.</summary>
public sealed class StartupTests
{
    const string NoDisplay = "no display: set DISPLAY or start a virtual screen";

    /// <summary>Each row: arguments ({tmp} is a fresh folder), the DISPLAY to run with, the exit code, a piece of the one line on standard error (or of the output for exit 0).</summary>
    [Theory]
    [InlineData("--help", "", 0, "--size WxH")]
    [InlineData("-h", "", 0, "--screenshot FILE")]
    [InlineData("--help", "", 0, "scenes: Achievements, Gameplay, GameplayLand, Help, Map, Menu, Points, Rotation, UiAvatarModal, UiBench, UiFooter, UiGenericModal, UiHand, UiHandLand, UiHud, UiIngameModal, UiIngameModalLand, UiMelds, UiMeldsLand, UiPartyModal, UiPlainModals, UiSandbox, UiSandboxLand, UiServiceModal, UiSideBar, UiWaitingModal, UiWidgets (default Menu)")]
    [InlineData("--frames 1", "", 1, NoDisplay)]
    [InlineData("--frames 1", ":987", 1, NoDisplay)]
    [InlineData("--scene Nowhere --frames 1", ":987", 2, "unknown scene Nowhere; known: Achievements, Gameplay, GameplayLand, Help, Map, Menu, Points, Rotation, UiAvatarModal, UiBench, UiFooter, UiGenericModal, UiHand, UiHandLand, UiHud, UiIngameModal, UiIngameModalLand, UiMelds, UiMeldsLand, UiPartyModal, UiPlainModals, UiSandbox, UiSandboxLand, UiServiceModal, UiSideBar, UiWaitingModal, UiWidgets")]
    [InlineData("--screenshot {tmp}/shot.png", "", 2, "--screenshot needs --frames")]
    [InlineData("--frames 1 --screenshot {tmp}/missing/shot.png", "", 2, "missing does not exist")]
    [InlineData("--frames 1 --screenshot /proc/shot.png", "", 2, "the folder /proc is not writable")]
    [InlineData("--frames 1 --screenshot {tmp}", "", 2, "it is a folder")]
    [InlineData("--frames 1 --server ftp://127.0.0.1:21", "", 2, "Unsupported protocol: ftp")]
    [InlineData("--frames 1 --bogus", "", 2, "unknown option --bogus (--help lists the options)")]
    [InlineData("--frames 1 --data {empty}", "", 2, "--data needs a folder")]
    [InlineData("--frames 1 --config", "", 2, "--config needs a value")]
    [InlineData("--help", "", 0, "--config FILE      remote-configuration values")]
    public void The_program_refuses_or_answers_before_anything_starts(string args, string display, int code, string says)
    {
        var tmp = Directory.CreateTempSubdirectory("sulvaret-start").FullName;
        var data = Path.Combine(tmp, "data");
        // The row's own options come last: they win over these.
        string[] argv = ["--data", data, "--server", "http://127.0.0.1:" + LoopbackPort.Free(), "--mute", .. args.Replace("{tmp}", tmp).Split(' ').Select(a => a == "{empty}" ? "" : a)];
        var clock = Stopwatch.StartNew();
        var r = ProgramRunner.Run("Sulvaret.Desktop", argv, new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" }, timeoutSeconds: 120);
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        if (code == 0)
        {
            Assert.Contains(says, r.Output);
            Assert.Equal("", r.Error);
        }
        else
        {
            var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(says, line);
        }
        // Nothing started: no server, no sign-in, no data folder.
        Assert.DoesNotContain("server started", r.Output);
        Assert.DoesNotContain("[NET]", r.Output);
        Assert.False(Directory.Exists(data), "the data folder was made");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "took " + clock.Elapsed);
    }

    /// <summary>Each row: the --config file's text (null: no such file, "{dir}": a folder), and a piece of the one line on standard error.</summary>
    [Theory]
    [InlineData("{\"PrizeTournyOn\": tru", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object of key: value")]
    [InlineData("{\"TournyDate\": null}", "the value of TournyDate is not a text, a number or true/false")]
    [InlineData(null, "no such file")]
    [InlineData("{dir}", "it is a folder")]
    public void A_configuration_file_that_cannot_be_used_is_refused_before_anything_starts(string? content, string says)
    {
        var tmp = Directory.CreateTempSubdirectory("sulvaret-config").FullName;
        var data = Path.Combine(tmp, "data");
        var config = Path.Combine(tmp, "config.json");
        if (content == "{dir}") Directory.CreateDirectory(config);
        else if (content != null) File.WriteAllText(config, content);
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--data", data, "--mute", "--frames", "1", "--config", config],
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--config " + config + ": ", line);
        Assert.Contains(says, line);
        Assert.False(Directory.Exists(data), "the data folder was made");
    }

    [Fact]
    public void A_usable_configuration_file_passes_the_checks()
    {
        var tmp = Directory.CreateTempSubdirectory("sulvaret-config").FullName;
        var config = Path.Combine(tmp, "config.json");
        File.WriteAllText(config, "{\"PrizeTournyOn\": true, \"TournyDate\": \"2099-01-01 00:00:00\"}");
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--data", Path.Combine(tmp, "data"), "--mute", "--frames", "1", "--config", config],
            new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, timeoutSeconds: 120);
        // Only the missing display stops it.
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(NoDisplay, r.Error.Trim());
    }

    [SkippableFact]
    public void The_window_takes_its_configuration_file_and_reports_a_value_it_cannot_use()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var tmp = Directory.CreateTempSubdirectory("sulvaret-config").FullName;
        var config = Path.Combine(tmp, "config.json");
        File.WriteAllText(config, "{\"PrizeTournyOn\": true, \"TournyDate\": \"31/12/2099\"}");
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--data", Path.Combine(tmp, "data"), "--mute", "--frames", "5", "--config", config,
            "--server", "http://127.0.0.1:" + LoopbackPort.Free()], new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! }, timeoutSeconds: 60);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Error}");
        Assert.Contains("remote configuration: 1 of 2 value(s) taken from " + config, r.Output);
        Assert.Contains("TournyDate = 31/12/2099 is not a date", r.Error);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT (Ctrl-C)
    public void A_quit_signal_closes_the_game_cleanly(int signal)
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        Skip.IfNot(OperatingSystem.IsLinux(), "POSIX signals");
        var dir = Directory.CreateTempSubdirectory("sulvaret-signal").FullName;
        var data = Path.Combine(dir, "data");
        // A process started in the background of a script inherits an ignored SIGINT (and so would the
        // game, as a terminal's users expect): start the game with both signals at their defaults.
        var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "Sulvaret.Desktop.dll"), "--data", data,
                     // The sandbox keeps every log tag on (the main menu lets only test lines through), so the keep-alive shows.
                     "--scene", "UiSandbox",
                     "--server", "http://127.0.0.1:" + LoopbackPort.Free(), "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Name!;
        psi.Environment["XDG_DATA_HOME"] = dir; // the window's server keeps its store here, not in the user's folder
        psi.Environment["SULVARET_LOG_LEVEL"] = "debug"; // the keep-alive lines tell when the sign-in is done
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var signedIn = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            // The player signed in with the window's own server: his identity waits to be saved.
            if (e.Data.Contains("sign/alive")) signedIn.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The handlers append on their own threads while a message is built: read under the same lock.
        string Output() { lock (output) return output.ToString(); }
        try
        {
            Assert.True(signedIn.Wait(TimeSpan.FromSeconds(60)), "the game did not get running\n" + Output());
            Assert.Equal(0, Kill(p.Id, signal));
            Assert.True(p.WaitForExit(5000), "still running 5 s after the signal\n" + Output());
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{Output()}");
            Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the preferences were not saved\n" + Output());
            var log = Output();
            Assert.Contains("OnApplicationQuit", log);
            Assert.Contains("server stopped", log);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }
}
