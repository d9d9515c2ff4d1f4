/*
 * Parses the options first, then builds, shuffles and prints one deck, so a refused argument ends
 * the run before anything reaches the output. The rule flags and the seed start from defaults, and
 * a repeated option replaces the earlier one. A single Rand goes into Deck.ForRules and its Seed
 * is printed in the header, which is how a run without --seed can be repeated.
 */
using System.Globalization;
using Sulvaret.Engine;

namespace Sulvaret.Tool;

/// <summary>
/// <c>deck [--rules eights,joker|none] [--seed S]</c>: prints the deck of a match with those rules
/// after one shuffle. The same seed prints the same deck; without one a fresh seed is printed.
/// </summary>
public static class DeckVerb
{
    public const string Usage = "deck [--rules eights,joker|none] [--seed S]";

    public const string Help =
        "  Prints the deck of a match with those rules (default eights,joker) after one shuffle, one card a line.\n" +
        "  The same seed prints the same deck; without --seed a fresh seed is used and printed.\n" +
        "  Exit code: 0, or 2 for refused arguments.";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var withEights = true;
        var withJoker = true;
        long? seed = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rules":
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Fail(error, "--rules takes a list");
                    // A given list replaces the defaults instead of adding to them: "joker" alone
                    // leaves eights off, and "none" switches nothing on.
                    withEights = withJoker = false;
                    foreach (var rule in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        switch (rule)
                        {
                            case "eights": withEights = true; break;
                            case "joker": case "jokers": withJoker = true; break;
                            case "none": break;
                            default: return Fail(error, "unknown rule " + rule + " (eights, joker or none)");
                        }
                    }
                    break;
                case "--seed":
                    // A sign is allowed, so "--seed -5" is accepted; the index moves past the
                    // value only once it has parsed.
                    if (i + 1 >= args.Length || !long.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s))
                        return Fail(error, "--seed takes an integer");
                    seed = s;
                    i++;
                    break;
                default:
                    return Fail(error, "unknown argument " + args[i]);
            }
        }
        var rand = seed.HasValue ? new Rand(seed.Value) : new Rand();
        var deck = Deck.ForRules(withJoker, withEights, rand).Shuffle();
        output.WriteLine("rules: " + AnalyseVerb.RulesText(withEights, withJoker) + "; seed " + rand.Seed + "; " + deck.cards.Count + " cards");
        var position = 1;
        // Cards come in the order Keys yields them, numbered from 1 and padded so that one- and
        // two-digit positions line up.
        foreach (var id in deck.cards.Keys) output.WriteLine(position++.ToString(CultureInfo.InvariantCulture).PadLeft(2) + " " + id);
        return 0;
    }

    static int Fail(TextWriter error, string message) => ToolArgs.Fail(error, Usage, message);
}
