using System.Diagnostics;
using System.Text;

namespace Sulvaret.Tests.Support;

/// <summary>Runs one of the project's programs (built beside the tests) as a separate process.</summary>
public static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Output, string Error);

    /// <summary>
    /// Runs the program to its end. Unless <paramref name="env"/> names one, the program gets a data
    /// root of its own (XDG_DATA_HOME, removed afterwards), so no test touches the user's folders.
    /// The time limit only catches a program that hangs: a window drawn in software on a machine
    /// busy on every core takes minutes for what takes seconds on a quiet one.
    /// </summary>
    public static Result Run(string assemblyName, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 360)
    {
        if (env != null && env.ContainsKey("XDG_DATA_HOME")) return RunIn(assemblyName, args, env, timeoutSeconds);
        var root = Directory.CreateTempSubdirectory("sulvaret-xdg").FullName;
        try
        {
            var withRoot = new Dictionary<string, string>(env ?? new Dictionary<string, string>()) { ["XDG_DATA_HOME"] = root };
            return RunIn(assemblyName, args, withRoot, timeoutSeconds);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static Result RunIn(string assemblyName, IEnumerable<string> args, IDictionary<string, string> env, int timeoutSeconds)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("program not built beside the tests", dll);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        var error = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"{assemblyName} did not finish in {timeoutSeconds} s\n{output}\n{error}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), error.ToString());
    }

    /// <summary>A folder for files tests keep for people to look at (screenshots).</summary>
    public static string ArtifactDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("SULVARET_TEST_ARTIFACTS")
                      ?? Path.Combine(AppContext.BaseDirectory, "test-artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
