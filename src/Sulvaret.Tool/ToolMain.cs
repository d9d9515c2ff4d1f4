namespace Sulvaret.Tool;

/// <summary>
/// The maintainers' console tool: one verb per job. <c>--help</c>, <c>-h</c> or <c>help</c> prints
/// the usage of every verb; <c>VERB --help</c> (or <c>help VERB</c>) prints that verb's. A refused
/// argument or an output that cannot be written is one line on standard error naming the verb, and
/// the exit code 2; a fault of the tool itself is one line too, and the exit code 1.
/// </summary>
public static class ToolMain
{
    /// <summary>One verb: its usage line (starting with its name), what it does, and how it runs.</summary>
    public sealed record Verb(string Name, string Usage, string Help, Func<string[], TextReader, TextWriter, TextWriter, int> Run);

    public static readonly IReadOnlyList<Verb> Verbs =
    [
        new("frame", FrameVerb.Usage, FrameVerb.Help, FrameVerb.Run),
        new("prefs", PrefsVerb.Usage, PrefsVerb.Help, (a, _, o, e) => PrefsVerb.Run(a, o, e)),
        new("analyse", AnalyseVerb.Usage, AnalyseVerb.Help, (a, _, o, e) => AnalyseVerb.Run(a, o, e)),
        new("deck", DeckVerb.Usage, DeckVerb.Help, (a, _, o, e) => DeckVerb.Run(a, o, e)),
        new("simulate", SimulateVerb.Usage, SimulateVerb.Help, (a, _, o, e) => SimulateVerb.Run(a, o, e)),
        new("art", ArtVerb.Usage, ArtVerb.Help, (a, _, o, e) => ArtVerb.Run(a, o, e)),
        new("sound", SoundVerb.Usage, SoundVerb.Help, (a, _, o, e) => SoundVerb.Run(a, o, e)),
    ];

    public static string Usage =>
        "usage: sulvaret-tool <verb> ...   (sulvaret-tool <verb> --help: that verb in detail)\n" +
        string.Join("\n", Verbs.Select(v => "  " + v.Usage));

    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, Console.In, output, error);

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        var name = args.Length > 0 && Verbs.Any(v => v.Name == args[0]) ? args[0] : "sulvaret-tool";
        try
        {
            return Dispatch(args, input, output, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An output that cannot be written: a full disk, a closed pipe, a folder without rights.
            try { error.WriteLine(name + ": " + e.Message.ReplaceLineEndings(" ").Trim()); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return 2;
        }
        catch (Exception e)
        {
            // A fault of the tool itself still ends in one line, never a stack trace.
            try { error.WriteLine(name + ": failed: " + e.GetType().Name + ": " + e.Message.ReplaceLineEndings(" ").Trim()); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return 1;
        }
    }

    static int Dispatch(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("sulvaret-tool: no verb given  (sulvaret-tool --help lists the verbs)");
            return 2;
        }
        if (ToolArgs.IsHelp(args[0]) || args[0] == "help")
        {
            if (args.Length == 1 || args[0] != "help") { output.WriteLine(Usage); return 0; }
            var asked = Verbs.FirstOrDefault(v => v.Name == args[1]);
            if (asked == null) return UnknownVerb(args[1], error);
            output.WriteLine(HelpOf(asked));
            return 0;
        }
        var verb = Verbs.FirstOrDefault(v => v.Name == args[0]);
        if (verb == null) return UnknownVerb(args[0], error);
        var rest = args[1..];
        if (rest.Any(ToolArgs.IsHelp))
        {
            output.WriteLine(HelpOf(verb));
            return 0;
        }
        return verb.Run(rest, input, output, error);
    }

    /// <summary>The usage and description of one verb.</summary>
    public static string HelpOf(Verb verb) => "usage: " + verb.Usage + "\n" + verb.Help;

    static int UnknownVerb(string name, TextWriter error)
    {
        error.WriteLine("sulvaret-tool: unknown verb " + name + "  (sulvaret-tool --help lists the verbs)");
        return 2;
    }
}
