/*
 * Runs the server program as a process of its own and checks it from outside, by exit code,
 * printed lines, HTTP answers and stored data. The option tests go through ProgramRunner, which
 * gives back the exit code and both output streams. The others start a ServerProcess, which reads
 * the server's addresses out of its startup line, so Url, StoreEndpoint and the store password can
 * be used only once StartAsync has returned. The data folder outlives a ServerProcess, and the
 * kill test relies on that by starting a second server on the folder the first one left.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Sulvaret.Server.Storage;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Server;

/// <summary>The standalone server program: start, answer, stop on SIGTERM, survive a kill; bad options.</summary>
public sealed class ServerProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps cases from sharing a
    /// data folder or finding an earlier run's data.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "program-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The option and help tests need not have created the folder; the
        // DirectoryNotFoundException that then comes is an IOException and is swallowed here too.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(new[] { "--redis", "nohostport" }, "--redis must be HOST:PORT")]
    [InlineData(new[] { "--urls", "not a url" }, "--urls takes http or https URLs")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:5000", "--port", "5001" }, "--urls and --port")]
    [InlineData(new[] { "--redis", "127.0.0.1:6379", "--redis-password-file", "/nonexistent/sulvaret-password" }, "--redis-password-file cannot be read")]
    public void Bad_options_print_one_line_and_the_usage_and_exit_2(string[] args, string message)
    {
        var r = ProgramRunner.Run("Sulvaret.Server", args, timeoutSeconds: 120);
        Assert.Equal(2, r.ExitCode);
        // Empty entries are removed so that the final newline does not count. Exactly two lines
        // then means one message and one usage line, and a stack trace would fail the test.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains(message, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = ProgramRunner.Run("Sulvaret.Server", ["--help"], timeoutSeconds: 120);
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage: Sulvaret.Server", r.Output);
        Assert.Equal("", r.Error);
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")] // Ctrl-C
    public async Task Standalone_server_serves_health_and_stops_cleanly_within_5_s_on_a_quit_signal(string signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        await using var server = await ServerProcess.StartAsync(dir);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        Assert.Equal("ok", await http.GetStringAsync(server.Url + "health"));
        Assert.True(Directory.Exists(Path.Combine(dir, "store")));
        Assert.DoesNotContain(StorePassword(), server.Output()); // the startup line names the store, not its password

        // Process.Kill cannot be caught by the program, so the signal is sent with the kill
        // command. env replaces itself with dotnet, so this process id is the server's own.
        using (var kill = Process.Start("kill", ["-" + signal, server.Process.Id.ToString()])) kill.WaitForExit();
        Assert.True(server.Process.WaitForExit(5_000), "the server did not stop within 5 s of SIG" + signal + ": " + server.Output());
        // The wait with a timeout can return before the redirected output has been read to its
        // end. This one waits for that too, so the "server stopped" line cannot be missed below.
        server.Process.WaitForExit();
        Assert.Equal(0, server.Process.ExitCode);
        Assert.Contains("server stopped", server.Output());
    }

    [Fact]
    public async Task A_killed_server_loses_no_acknowledged_write()
    {
        // Each kind of write the server stores: kept room messages, profile fields, ranking members
        // and hid records, all in flight at once (as under load), every one acknowledged before the kill.
        const int n = 10_000;
        // The block ends the first server before the second one opens the same data folder.
        await using (var first = await ServerProcess.StartAsync(dir))
        {
            await using var store = await Store.ConnectAsync(first.StoreEndpoint, StorePassword());
            var db = store.Db;
            var writes = new List<Task>(4 * n);
            for (var i = 0; i < n; i++)
            {
                writes.Add(db.ListRightPushAsync("sv:room:global", "m" + i));
                // The 10,000 fields spread over 100 hashes, 100 in each: i = 205 writes field205
                // of H5:profile. No field name repeats, so the lengths summed after the restart
                // must come to n.
                writes.Add(db.HashSetAsync("H" + (i % 100) + ":profile", "field" + i, i));
                writes.Add(db.SortedSetAddAsync("WeeklyRanking", "H" + i, i));
                writes.Add(db.StringSetAsync("sv:hid:H" + i, "digest" + i));
            }
            // Throws if any write failed, so past this line all 40,000 are acknowledged and a
            // missing one counts as lost.
            await Task.WhenAll(writes);
            first.Process.Kill(true); // no shutdown, no checkpoint
            first.Process.WaitForExit();
        }
        await using var second = await ServerProcess.StartAsync(dir);
        await using var again = await Store.ConnectAsync(second.StoreEndpoint, StorePassword());
        var back = again.Db;
        Assert.Equal(n, await back.ListLengthAsync("sv:room:global"));
        long fields = 0;
        for (var k = 0; k < 100; k++) fields += await back.HashLengthAsync("H" + k + ":profile");
        Assert.Equal(n, fields);
        Assert.Equal(n, await back.SortedSetLengthAsync("WeeklyRanking"));
        // WhenAll keeps the order of the requests, so the last result belongs to i = 9999 and must
        // read digest9999.
        var hids = await Task.WhenAll(Enumerable.Range(0, n).Select(i => back.StringGetAsync("sv:hid:H" + i)));
        Assert.Equal(n, hids.Count(h => h.HasValue));
        Assert.Equal("digest" + (n - 1), (string?)hids[^1]);
    }

    // The standalone server's store signs clients in with the password kept in its data folder.
    string StorePassword() => File.ReadAllText(EmbeddedGarnet.PasswordFile(dir)).Trim();

    /// <summary>The server program run as its own process on a free port.</summary>
    sealed class ServerProcess : IAsyncDisposable
    {
        /// <summary>
        /// Both output handlers append on background threads while a test may call Output, so each
        /// access locks the builder.
        /// </summary>
        readonly System.Text.StringBuilder output = new();
        public Process Process { get; }
        public string Url { get; private set; } = "";
        public string StoreEndpoint { get; private set; } = "";

        ServerProcess(Process p) => Process = p;

        public string Output() { lock (output) return output.ToString(); }

        /// <summary>
        /// Returns only when the startup line has been read. An early exit or 60 s without that
        /// line kills what is left and throws with the output so far.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDir)
        {
            // With both quit signals at their defaults: a test run in a script's background inherits an ignored SIGINT.
            var psi = new ProcessStartInfo("env") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
            // Port 0 lets the system choose a free port; the real one is known only from the
            // startup line.
            foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", Path.Combine(AppContext.BaseDirectory, "Sulvaret.Server.dll"), "--port", "0", "--data", dataDir }) psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi };
            var s = new ServerProcess(p);
            // Without asynchronous continuations the rest of StartAsync, and the test after it,
            // could run inside the output handler and hold up further reading.
            var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                lock (s.output) s.output.AppendLine(e.Data);
                var m = Regex.Match(e.Data, @"^Sulvaret server on (http://127\.0\.0\.1:\d+/) \(store (127\.0\.0\.1:\d+)\)");
                if (!m.Success) return;
                s.Url = m.Groups[1].Value;
                s.StoreEndpoint = m.Groups[2].Value;
                started.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s.output) s.output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var first = await Task.WhenAny(started.Task, p.WaitForExitAsync(), Task.Delay(60_000));
            if (first != started.Task)
            {
                await s.DisposeAsync();
                throw new InvalidOperationException("the server program did not start: " + s.Output());
            }
            return s;
        }

        public async ValueTask DisposeAsync()
        {
            // Takes child processes down as well, then waits for the exit, so that the data folder
            // can be reused or deleted afterwards.
            if (!Process.HasExited) Process.Kill(true);
            await Process.WaitForExitAsync();
            Process.Dispose();
        }
    }
}
