namespace Sulvaret.Tool;

/// <summary>The maintainers' console tool: one verb per job.</summary>
public static class ToolMain
{
    public const string Usage = "usage: sulvaret-tool <verb> ...\n" + BackendVerbs.Usage + "\n" + EngineVerbs.Usage + "\n" +
        SimulateVerb.Usage + "\n" + ArtVerb.Usage + "\n" + SoundVerb.Usage;

    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, Console.In, output, error);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) { error.WriteLine(Usage); return 2; }
        if (BackendVerbs.TryRun(args, input, output, error, out var backendExit)) return backendExit;
        if (EngineVerbs.TryRun(args, output, error, out var engineExit)) return engineExit;
        switch (args[0])
        {
            case "simulate": return SimulateVerb.Run(args[1..], output, error);
            case "art": return ArtVerb.Run(args[1..], output, error);
            case "sound": return SoundVerb.Run(args[1..], output, error);
        }
        error.WriteLine("unknown verb " + args[0] + "\n" + Usage);
        return 2;
    }
}
