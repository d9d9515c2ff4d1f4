namespace Sulvaret.Tool;

/// <summary>The maintainers' console tool: one verb per job.</summary>
public static class ToolMain
{
    public const string Usage = "usage: sulvaret-tool <verb> ...\n" +
        "  frame decode|encode --key K   (reads standard input)\n" +
        "  prefs dump --data DIR";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) { error.WriteLine(Usage); return 2; }
        if (EngineVerbs.TryRun(args, output, error, out var engineExit)) return engineExit;
        if (args[0] == "simulate") return SimulateVerb.Run(args[1..], output, error);
        error.WriteLine("unknown verb " + args[0] + "\n" + Usage);
        return 2;
    }
}
