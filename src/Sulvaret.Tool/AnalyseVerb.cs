using Sulvaret.Engine;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tool;

/// <summary>
/// <c>analyse [--no-eights] [--no-joker] [--to 50|100] CARD...</c>: analyses one hand as the rules
/// engine does and prints its straights, sets, unmatched cards, leftover and each joker's card.
/// </summary>
public static class AnalyseVerb
{
    public const string Usage = "analyse [--no-eights] [--no-joker] [--to 50|100] CARD...";

    public const string Help =
        "  Analyses one hand (at most 8 cards, given by CardId names such as CardGolds5, any letter case)\n" +
        "  as the rules engine does: straights, sets, unmatched cards, the leftover and what each joker stands for.\n" +
        "  --no-eights / --no-joker: a deck without 8s and 9s / without jokers; --to: a match to 50 or 100 points.\n" +
        "  Exit code: 0, or 2 for refused arguments.";

    public const int MaxCards = 8;
    const string Player = "player";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var withEights = true;
        var withJoker = true;
        var target = 50;
        var names = new List<string>();
        // Options and card names may come in any order: cards are only collected here and checked
        // after the loop, so a --no-eights after a card name still applies to it.
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--no-eights": withEights = false; break;
                case "--no-joker": withJoker = false; break;
                case "--to":
                    // The length test comes first, so a trailing --to is refused instead of
                    // reading past the end of the array.
                    if (i + 1 >= args.Length || (args[i + 1] != "50" && args[i + 1] != "100"))
                        return Fail(error, "--to takes 50 or 100");
                    // The increment consumes the value too, so the 50 in "--to 50" is not taken
                    // for a card name. Parsing cannot fail, as only 50 and 100 get here.
                    target = int.Parse(args[++i]);
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) return Fail(error, "unknown option " + a);
                    names.Add(a);
                    break;
            }
        }
        if (names.Count == 0) return Fail(error, "no cards given");
        if (names.Count > MaxCards) return Fail(error, "a hand holds at most " + MaxCards + " cards, " + names.Count + " given");

        var match = new Match(MatchType.OfflineSolo) { withEights = withEights, withJoker = withJoker, totalPoints = target };
        var deck = Deck.ForRules(withJoker, withEights);
        var hand = new List<Card>();
        foreach (var name in names)
        {
            if (!TryParseCard(name, out var id)) return Fail(error, "not a card name: " + name);
            if (!deck.HasCard(id)) return Fail(error, name + " is not in a deck " + RulesText(withEights, withJoker));
            var card = deck.GetCard(id);
            // Compares cards, not typed words, because the same card can be spelled in different
            // letter cases.
            if (hand.Contains(card)) return Fail(error, name + " is given twice");
            // The owner must be the same Player that DriverData is given below.
            hand.Add(card.SetOwner(Player));
        }

        var data = new DriverData(Player, match, deck);
        data.Update(hand);

        output.WriteLine("rules: " + RulesText(withEights, withJoker) + ", to " + target);
        output.WriteLine("hand: " + Join(hand));
        if (data.straights.Count == 0) output.WriteLine("straights: none");
        foreach (var s in data.straights) output.WriteLine("straight: " + Join(s));
        if (data.sets.Count == 0) output.WriteLine("sets: none");
        foreach (var s in data.sets) output.WriteLine("set: " + Join(s));
        output.WriteLine("unmatched: " + (data.uselessCards.Count == 0 ? "none" : Join(data.uselessCards)));
        output.WriteLine("leftover: " + data.GetDiscardValue(data.uselessCards));
        foreach (var c in hand)
            if (c.IsJoker())
                output.WriteLine("joker " + c + ": " + (c.simulatedCard == null ? "stands for nothing" : "stands for " + c.simulatedCard));
        if (data.HasRoyalStraight()) output.WriteLine("seven-card straight without a joker");
        else if (data.HasRoyalJokerStraight()) output.WriteLine("seven-card straight with a joker");
        return 0;
    }

    /// <summary>A <see cref="CardId"/> by its name (any letter case); numbers are not names.</summary>
    public static bool TryParseCard(string name, out CardId id)
    {
        id = default;
        if (name.Length == 0 || !char.IsLetter(name[0])) return false;
        // IsDefined is needed because TryParse also accepts comma-joined names, whose combined
        // value may be no member.
        return Enum.TryParse(name, true, out id) && Enum.IsDefined(id);
    }

    internal static string RulesText(bool withEights, bool withJoker) =>
        (withEights ? "with 8s and 9s" : "without 8s and 9s") + ", " + (withJoker ? "with jokers" : "without jokers");

    static string Join(List<Card> cards) =>
        string.Join(" ", cards.Select(c => c.IsJoker() && c.simulatedCard != null ? c + "=" + c.simulatedCard : c.ToString()));

    static int Fail(TextWriter error, string message) => ToolArgs.Fail(error, Usage, message);
}
