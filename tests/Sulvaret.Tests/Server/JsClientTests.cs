/*
 * Runs the JavaScript client as a node process against the fixture's server and checks both sides:
 * the JSON lines the script prints, and the connects, messages and disconnects the server
 * recorded. Setup finds the script's folder and installs its packages at first use; when that
 * fails it yields null and the cases are skipped with the stored reason. Otherwise RunClientAsync
 * starts the script with the server's address and a mode, and returns one JSON element per printed
 * line, in order.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Sulvaret.Tests.Server;

/// <summary>
/// The official JavaScript Socket.IO client (v4, installed under tests/js) against our server:
/// each transport, connect, the "message" event both ways and a close.
/// </summary>
public sealed class JsClientTests(EchoServerFixture fixture) : IClassFixture<EchoServerFixture>
{
    /// <summary>
    /// Lazy runs PrepareClient once and keeps its result, null included, so a failed install is not
    /// tried again for the next case.
    /// </summary>
    static readonly Lazy<string?> Setup = new(PrepareClient);
    /// <summary>
    /// PrepareClient sets this just before it returns null, so read it after Setup.Value, not
    /// before.
    /// </summary>
    static string? skipReason;

    [SkippableTheory]
    [InlineData("polling", "polling")]
    [InlineData("websocket", "websocket")]
    [InlineData("upgrade", "websocket")]
    public async Task Official_client_connects_exchanges_a_message_and_closes(string mode, string finalTransport)
    {
        var dir = Setup.Value;
        Skip.If(dir == null, skipReason);
        var lines = await RunClientAsync(dir!, fixture.Server.Url.ToString(), mode);
        // Takes the first line with that event name; First throws when there is none, which fails
        // the test.
        string Field(string ev, string name) => lines.First(l => l.GetProperty("event").GetString() == ev).GetProperty(name).GetString()!;

        Assert.DoesNotContain(lines, l => l.GetProperty("event").GetString() == "error");
        var sid = Field("connect", "sid");
        // An upgrade opens on polling and changes later: mode "upgrade" expects "polling" here and
        // "websocket" at the reply.
        Assert.Equal(mode == "websocket" ? "websocket" : "polling", Field("open", "transport"));
        var reply = lines.First(l => l.GetProperty("event").GetString() == "message");
        Assert.True(reply.GetProperty("ok").GetBoolean(), "echo text: " + reply.GetProperty("text").GetString());
        Assert.Equal(finalTransport, reply.GetProperty("transport").GetString());
        Assert.Equal("io client disconnect", Field("disconnect", "reason"));

        var server = fixture.Server;
        Assert.Contains(sid, server.Connects);
        // This text has to match what client.mjs sends for the mode, down to the single backslash
        // at its end.
        Assert.Contains(server.Messages, m => m.id == sid && m.text == $"hello {mode} ñ€ \"q\" \\");
        Assert.Equal("client namespace disconnect", await server.WaitDisconnect(sid));
    }

    static async Task<List<JsonElement>> RunClientAsync(string dir, string url, string mode)
    {
        var psi = new ProcessStartInfo("node", ["client.mjs", url, mode])
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both pipes are read from the start: if one filled up, node would block on its write and
        // not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Cancelling ends the wait, not the process, so node and its children are killed
        // explicitly.
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException) { p.Kill(true); throw new TimeoutException("the JavaScript client did not finish"); }
        var output = await stdout;
        Assert.True(p.ExitCode == 0, "client exit " + p.ExitCode + ": " + output + await stderr);
        // Clone gives each element memory of its own, independent of the JsonDocument it was
        // parsed from. A line that is not JSON throws and fails the test.
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>Finds tests/js and runs "npm ci" there once when its packages are missing; null (with a reason) when it cannot.</summary>
    static string? PrepareClient()
    {
        var dir = FindClientDir();
        if (dir == null) { skipReason = "tests/js not found beside the test assembly"; return null; }
        if (!OnPath("node")) { skipReason = "node is not installed: the JavaScript client test is skipped"; return null; }
        // The package's folder alone decides, so npm has to be on the PATH just for a first
        // install.
        if (Directory.Exists(Path.Combine(dir, "node_modules", "socket.io-client"))) return dir;
        if (!OnPath("npm")) { skipReason = "npm is not installed: the JavaScript client test is skipped"; return null; }
        var psi = new ProcessStartInfo("npm", ["ci", "--no-audit", "--no-fund"])
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        // Read and dropped, so that npm cannot block on a full output pipe.
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); skipReason = "npm ci in tests/js timed out (offline?)"; return null; }
        if (p.ExitCode != 0) { skipReason = "npm ci in tests/js failed (offline?): " + err.Result.Trim(); return null; }
        return dir;
    }

    static string? FindClientDir()
    {
        // Climbs from the test's output folder towards the root and takes the first tests/js that
        // holds a package.json.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "tests", "js");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Empty PATH entries are passed over, since combining them with the name would look in the
    /// current directory.
    /// </summary>
    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));
}
