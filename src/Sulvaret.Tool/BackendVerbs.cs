namespace Sulvaret.Tool;

/// <summary>The backend verbs of the tool: <c>frame</c> and <c>prefs</c>.</summary>
public static class BackendVerbs
{
    public const string Usage =
        "  frame decode|encode --key K   (one frame or JSON array per line of standard input)\n" +
        "  prefs dump --data DIR [--key K]";

    /// <summary>Runs the verb when it is one of these; false leaves the arguments to other verbs.</summary>
    public static bool TryRun(string[] args, TextReader input, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        var rest = args[1..];
        switch (args[0])
        {
            case "frame":
                exitCode = FrameVerb.Run(rest, input, output, error);
                return true;
            case "prefs":
                exitCode = PrefsVerb.Run(rest, output, error);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The value after <paramref name="name"/>; null when absent. A flag without a value is an error.</summary>
    internal static string? Option(string[] args, string name, out string? problem)
    {
        problem = null;
        var at = Array.IndexOf(args, name);
        if (at < 0) return null;
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            problem = name + " needs a value";
            return null;
        }
        return args[at + 1];
    }
}
