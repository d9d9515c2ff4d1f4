namespace Sulvaret.Tool;

/// <summary>The maintainers' console tool: one verb per job.</summary>
public static class ToolMain
{
    public const string Usage = "usage: sulvaret-tool <verb> ...\n" + BackendVerbs.Usage;

    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, Console.In, output, error);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) { error.WriteLine(Usage); return 2; }
        if (BackendVerbs.TryRun(args, input, output, error, out var backendExit)) return backendExit;
        error.WriteLine("unknown verb " + args[0] + "\n" + Usage);
        return 2;
    }
}
