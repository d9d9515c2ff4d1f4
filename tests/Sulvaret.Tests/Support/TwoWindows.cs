using System.Text.RegularExpressions;

namespace Sulvaret.Tests.Support;

/// <summary>
/// The two-window tests run one after another (each runs two windows and a server of its own), beside
/// the other test classes.
/// </summary>
[CollectionDefinition(Name)]
public sealed class TwoWindowsCollection
{
    public const string Name = "Two windows";
}

/// <summary>
/// Two game windows (Sulvaret.Desktop, data folders "A" and "B" of a temporary folder, so two
/// players) against one server, each driven by a script, run side by side to their ends. The
/// first-run steps and the quick match that seats both at one online table are here; a test adds
/// what each window does at the table. The windows log at debug level, so each one's output holds
/// the table's own lines (moves, automatic moves, away reports).
/// </summary>
public sealed class TwoWindows
{
    /// <summary>The first run (terms, overlay, side bar), then En línea as a guest.</summary>
    public const string ToOnline = """
        expect GenericModal
        expect-missing LoaderModal
        click Button2
        expect-missing GenericModal
        click Tutorial
        click Tutorial
        click Tutorial
        click Corner
        wait 0.8
        key Escape
        wait 0.8
        click FooterOnline
        expect LoginModal
        click LoginModal/Panel/Guest
        expect-missing LoginModal
        expect QuickMatch
        """;

    /// <summary>Seconds of game time a step waits for the other window or the server: only a hang runs into it.</summary>
    public const int Patience = 240;

    public readonly string Dir = Directory.CreateTempSubdirectory("sulvaret-twowin").FullName;
    readonly Uri server;

    public TwoWindows(Uri server) { this.server = server; }

    /// <summary>A file among the test artefacts, removed first so that only this run's copy is there.</summary>
    public static string Artefact(string name)
    {
        var f = Path.Combine(ProgramRunner.ArtifactDir, name);
        File.Delete(f);
        return f;
    }

    /// <summary>A marker file of this run: one window's screenshot that the other waits for.</summary>
    public string Marker(string name) => Path.Combine(Dir, name + ".png");

    /// <summary>
    /// The steps that seat the two at one table: A searches first and waits in the queue (its
    /// screenshot <paramref name="waiting"/> says so); B searches once that file is there, and is
    /// paired with A. Both end with the table on screen.
    /// </summary>
    public (string a, string b) Seated(string waiting) => (
        ToOnline + $"""

            click QuickMatch
            expect WaitingModal
            screenshot {waiting}
            expect TableUI {Patience}
            expect-missing LoaderModal {Patience}
            """,
        ToOnline + $"""

            wait-file {waiting} {Patience}
            wait 1
            click QuickMatch
            expect TableUI {Patience}
            expect-missing LoaderModal {Patience}
            """);

    /// <summary>One window's run: exit code, output and errors, and each output line with the second it arrived (from the start of both).</summary>
    public sealed record Window(int ExitCode, string Output, string Error, IReadOnlyList<(double at, string line)> Timed)
    {
        /// <summary>The second the first line containing <paramref name="part"/> arrived.</summary>
        public double At(string part)
        {
            foreach (var (at, line) in Timed) if (line.Contains(part, StringComparison.Ordinal)) return at;
            throw new Xunit.Sdk.XunitException("no line with '" + part + "' in the output");
        }
    }

    public sealed record Run(Window A, Window B)
    {
        /// <summary>Both windows finished their scripts (exit 0), or the assertion shows the ends of both outputs.</summary>
        public void AssertBothEnded()
        {
            Assert.True(A.ExitCode == 0 && B.ExitCode == 0,
                "A exit " + A.ExitCode + "\n" + Tail(A) + "\n\nB exit " + B.ExitCode + "\n" + Tail(B));
        }

        static string Tail(Window r)
        {
            var lines = (r.Output + r.Error).Split('\n');
            return string.Join("\n", lines.Where(l => !l.Contains("keep-alive", StringComparison.OrdinalIgnoreCase)).TakeLast(80));
        }
    }

    /// <summary>
    /// Runs both windows with their scripts (and extra options) to their ends; each one's output is
    /// kept among the artefacts as <c>NAME-a.log</c> and <c>NAME-b.log</c>. The limit only catches a hang.
    /// </summary>
    public async Task<Run> RunAsync(string name, string scriptA, string scriptB, string[]? optionsA = null, string[]? optionsB = null, int timeoutSeconds = 1500)
    {
        var fileA = Path.Combine(Dir, "a.txt");
        var fileB = Path.Combine(Dir, "b.txt");
        File.WriteAllText(fileA, scriptA + "\nquit\n");
        File.WriteAllText(fileB, scriptB + "\nquit\n");
        var env = new Dictionary<string, string>
        {
            ["DISPLAY"] = VirtualDisplay.Name!, ["XDG_DATA_HOME"] = Path.Combine(Dir, "xdg"), ["SULVARET_LOG_LEVEL"] = "debug",
        };
        string[] Args(string script, string data, string[]? extra) =>
            ["--script", script, "--data", Path.Combine(Dir, data), "--mute", "--size", "360x640", "--server", server.ToString(), .. extra ?? []];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // B starts once A has said its first word, so the two never knock at a busy display at once.
        var aSpoke = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = Task.Run(() => Start(Args(fileA, "A", optionsA), env, clock, timeoutSeconds, aSpoke));
        await Task.WhenAny(aSpoke.Task, a, Task.Delay(TimeSpan.FromSeconds(timeoutSeconds)));
        var b = Task.Run(() => Start(Args(fileB, "B", optionsB), env, clock, timeoutSeconds, null));
        var run = new Run(await a, await b);
        File.WriteAllText(Artefact(name + "-a.log"), run.A.Output + run.A.Error);
        File.WriteAllText(Artefact(name + "-b.log"), run.B.Output + run.B.Error);
        return run;
    }

    static Window Start(string[] args, Dictionary<string, string> env, System.Diagnostics.Stopwatch clock, int timeoutSeconds, TaskCompletionSource? spoke)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sulvaret.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var x in args) psi.ArgumentList.Add(x);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var timed = new List<(double, string)>();
        var output = new System.Text.StringBuilder();
        var error = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (timed) { timed.Add((clock.Elapsed.TotalSeconds, e.Data)); output.AppendLine(e.Data); }
            spoke?.TrySetResult();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            p.WaitForExit();
            lock (timed) return new Window(-1, output + "\n(killed: no end in " + timeoutSeconds + " s)", error.ToString(), timed.ToList());
        }
        p.WaitForExit();
        lock (timed) return new Window(p.ExitCode, output.ToString(), error.ToString(), timed.ToList());
    }

    /// <summary>The values a window's <c>text</c> steps wrote for a path, in order.</summary>
    public static List<string> Texts(Window r, string path) =>
        Regex.Matches(r.Output, "^" + Regex.Escape(path) + ": (.*)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value.TrimEnd('\r')).ToList();

    /// <summary>The lines of a window's output that contain <paramref name="part"/>.</summary>
    public static List<string> Lines(Window r, string part) =>
        r.Output.Split('\n').Where(l => l.Contains(part, StringComparison.Ordinal)).Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>A move as a table logged it when it showed it: "draw" (stock or pile), "discard" or "cut", the card and the player's hid.</summary>
    public sealed record Move(string kind, string card, string player)
    {
        public override string ToString() => player + " " + kind + " " + card;
    }

    static readonly Regex MoveLine = new(
        @"ProcessCardPickDeck: (?<card>\S+), player: (?<who>\S+)$|ProcessCardDrop GAMEPLAY / (?<card>\S+) / (?<who>\S+)$|ProcessCardCut, from (?<who>[^,]+),cardId: (?<card>\S+)$");

    /// <summary>The moves a window's table showed, in order, each with the index of its line in the output.</summary>
    public static List<(int line, Move move)> Moves(Window w)
    {
        var list = new List<(int, Move)>();
        for (var i = 0; i < w.Timed.Count; i++)
        {
            var line = w.Timed[i].line.TrimEnd('\r');
            var m = MoveLine.Match(line);
            if (!m.Success) continue;
            var kind = line.Contains("PickDeck", StringComparison.Ordinal) ? "draw" : line.Contains("Drop", StringComparison.Ordinal) ? "discard" : "cut";
            list.Add((i, new Move(kind, m.Groups["card"].Value, m.Groups["who"].Value)));
        }
        return list;
    }

    /// <summary>
    /// Fails unless the moves make whole turns: each draw is followed by a discard or the cut of
    /// the same player, each discard by the other player's draw, and nothing follows the cut. A
    /// move lost or doubled on the way breaks that order.
    /// </summary>
    public static void AssertWholeTurns(IReadOnlyList<Move> moves)
    {
        for (var i = 1; i < moves.Count; i++)
        {
            var (before, now) = (moves[i - 1], moves[i]);
            var fits = before.kind switch
            {
                "draw" => now.kind is "discard" or "cut" && now.player == before.player,
                "discard" => now.kind == "draw" && now.player != before.player,
                _ => false,
            };
            Assert.True(fits, "move " + i + " (" + now + ") cannot follow " + before + ":\n" + string.Join("\n", moves));
        }
    }
}
