namespace Sulvaret.Tool;

/// <summary>The match-engine verbs of the tool: <c>analyse</c> and <c>deck</c>.</summary>
public static class EngineVerbs
{
    public const string Usage =
        "  analyse [--no-eights] [--no-joker] [--to 50|100] CARD...   (CardId names, at most 8)\n" +
        "  deck [--rules eights,joker|none] [--seed S]";

    /// <summary>Runs the verb when it is one of these; false leaves the arguments to other verbs.</summary>
    public static bool TryRun(string[] args, TextWriter output, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        var rest = args[1..];
        switch (args[0])
        {
            case "analyse":
                exitCode = AnalyseVerb.Run(rest, output, error);
                return true;
            case "deck":
                exitCode = DeckVerb.Run(rest, output, error);
                return true;
            default:
                return false;
        }
    }
}
