/*
 * Runs offline matches in which the two seats keep separate rules engines, then compares what both
 * recorded. Run parses the options, enters the data folder, silences logging and calls Simulate;
 * its finally block undoes the logging changes even after an exception. Simulate builds the
 * session, attaches its observers before the first match starts, plays, and then reads the results
 * from the session's lists, the CPU's statistics and the captured log. StreamCount and
 * HistoryCheck are filled by router callbacks during the run, so their numbers mean something only
 * after session.Run has returned.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.MatchTable;

namespace Sulvaret.Tool;

/// <summary>
/// <c>simulate --matches N --seed S [--difficulty D] [--rules eights,colado,joker,toFifty|none] [--cpu-vs-cpu] [--no-pacing]</c>:
/// plays whole offline matches against the CPU on the stepped clock as fast as they go (the
/// player's seat by the table's unattended player, or by a second CPU), prints each match's totals
/// and winner as both rules engines hold them, and the CPU's statistics. The run has a data folder
/// of its own (<see cref="DataWorld"/>), so the player's preferences never change its results.
/// </summary>
public static class SimulateVerb
{
    public const string Usage =
        "simulate --matches N --seed S [--difficulty D] [--rules eights,colado,joker,toFifty|none] [--cpu-vs-cpu] [--no-pacing] [--quiet] [--hands] [--data DIR]";

    public const string Help =
        "  Plays N whole offline matches against the CPU without a screen, as fast as they go, and reports\n" +
        "  each match's totals and winner, whether both rules engines agree, and the CPU's statistics.\n" +
        "  The same seed replays the same run. D is the CPU's difficulty, 7 to 20 (default 10).\n" +
        "  --cpu-vs-cpu: a second CPU takes the player's seat; --hands: every hand as both engines scored it;\n" +
        "  --quiet: only matches where the engines differ; --no-pacing: without the table's pacing.\n" +
        "  The run has a data folder of its own: a fresh temporary folder with empty preferences, deleted at\n" +
        "  the end (the player's data folder is never read or written); --data DIR runs on DIR instead.\n" +
        "  Exit code: 0 when every match ended and the engines agree, 1 otherwise, 2 for refused arguments.";

    /// <summary>
    /// Parsing finishes before any process-wide state is touched, so a refused argument returns
    /// with nothing to restore. When an option is repeated, the later one wins.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var options = new OfflineMatchSession.Options();
        var matches = 1;
        var quiet = false;
        var hands = false;
        string? dataDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index through the captured variable, so the value is not
            // read again as an option. A null result needs no separate check in the numeric
            // options, because TryParse returns false for null and the same refusal is given.
            string? Next() => ToolArgs.Value(args, ref i);
            switch (args[i])
            {
                case "--matches":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out matches) || matches < 1)
                        return Fail(error, "--matches takes a positive integer");
                    break;
                case "--seed":
                    if (!long.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return Fail(error, "--seed takes an integer");
                    options.seed = seed;
                    break;
                case "--difficulty":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) || d < 7 || d > 20)
                        return Fail(error, "--difficulty takes 7 to 20");
                    options.difficulty = d;
                    break;
                case "--rules":
                    var list = Next();
                    if (list == null) return Fail(error, "--rules takes a list");
                    // The list describes the whole rule set, so the flags and the points target
                    // are reset before the names are applied. For example, "eights,toFifty" plays
                    // with eights, without colado or joker, to 50 points; "none" leaves the flags
                    // off and the target at 100.
                    options.withEights = options.withColado = options.withJoker = false;
                    options.totalPoints = 100;
                    foreach (var rule in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        switch (rule)
                        {
                            case "eights": options.withEights = true; break;
                            case "colado": options.withColado = true; break;
                            case "joker": case "jokers": options.withJoker = true; break;
                            case "toFifty": options.totalPoints = 50; break;
                            case "none": break;
                            default: return Fail(error, "unknown rule " + rule + " (eights, colado, joker, toFifty or none)");
                        }
                    }
                    break;
                case "--cpu-vs-cpu": options.cpuVsCpu = true; break;
                case "--no-pacing": options.paced = false; break;
                case "--quiet": quiet = true; break;
                case "--hands": hands = true; break;
                case "--data":
                    dataDir = Next();
                    if (dataDir == null) return Fail(error, "--data needs a folder");
                    // Checked here so that a mistyped folder is refused as an argument, before
                    // DataWorld makes it the current data folder.
                    if (!Directory.Exists(dataDir)) return Fail(error, "no such folder: " + dataDir);
                    break;
                default: return Fail(error, "unknown argument " + args[i]);
            }
        }

        // Declared outside the try block, so it is disposed after the finally block below:
        // Runtime.Reset still runs with this run's data folder in place, and only then does the
        // previous folder come back.
        using var world = DataWorld.Enter(dataDir);
        var consoleWas = Debug.ConsoleEnabled;
        var tagsWere = Log.enabled;
        Debug.ConsoleEnabled = false;
        Log.enabled = new List<LogTag>(); // errors only: a long run logs nothing else
        try
        {
            return Simulate(options, matches, quiet, hands, output);
        }
        finally
        {
            Runtime.Reset();
            Log.enabled = tagsWere;
            Debug.ConsoleEnabled = consoleWas;
        }
    }

    /// <summary>What the stream itself shows of the CPU: its discards per hand before it cut.</summary>
    sealed class StreamCount
    {
        /// <summary>
        /// dropsThisHand is running state, set back to zero between hands, while the other counters
        /// grow over the whole run. The CPU keeps its own figure for early cuts, and both are
        /// printed side by side so that they can be compared.
        /// </summary>
        public int dropsThisHand, cutsBeforeFifthDrop, cutsSeen;
    }

    static int Simulate(OfflineMatchSession.Options options, int matches, bool quiet, bool printHands, TextWriter output)
    {
        var errors = 0;
        // Opened before the reset and the session's construction, so errors logged while setting
        // up are counted along with those of the matches.
        using var capture = Debug.Capture();
        Runtime.Reset();
        // The offline tables run their frames through the backend host's queue, which makes the
        // host; without a server address its client has no socket, so the run never connects to
        // (and signs in on) a server that happens to listen on the default address.
        VrelInit.url = "";
        // Started before the session is built and stopped straight after the run, so the wall time
        // covers set-up and play but not the report.
        var watch = Stopwatch.StartNew();
        var session = new OfflineMatchSession(options);
        var count = new StreamCount();
        var cpuId = session.bot.Id;
        var history = new HistoryCheck();
        // The count of scored hands is passed as a function because it must be read at each
        // message; a number taken here would stay at its value from before the run.
        history.Watch(session.human.rules, () => session.human.hands.Count);
        history.Watch(session.bot.rules, () => session.bot.hands.Count);
        // The messages that open a new hand are handled before the sender check, so the discard
        // count is reset whichever side sent them. From there on only the CPU's own messages
        // matter.
        session.bot.driver.router.Subscribe((from, action, _) =>
        {
            if (action == nameof(Msg.Act.cardDeal) || action == nameof(Msg.Act.matchHandNext) || action == nameof(Msg.Act.matchRematch))
            {
                if (action != nameof(Msg.Act.cardDeal)) count.dropsThisHand = 0;
                return;
            }
            if (from != cpuId) return;
            if (action == nameof(Msg.Act.cardDrop)) count.dropsThisHand++;
            else if (action == nameof(Msg.Act.cardCut))
            {
                count.cutsSeen++;
                // The discard count is compared at the moment of the cut: a cut after four
                // discards is counted, one after five is not.
                if (count.dropsThisHand < 5) count.cutsBeforeFifthDrop++;
            }
        });

        output.WriteLine("simulate: " + matches + " match(es), seed " + options.seed + ", difficulty " + options.difficulty
            + ", rules " + RulesText(options) + (options.cpuVsCpu ? ", CPU against CPU" : ", table player against CPU"));
        var ok = session.Run(matches);
        watch.Stop();

        var agree = 0;
        var humanWins = 0;
        var cpuWins = 0;
        // Only matches recorded by both engines can be compared, so the shorter list sets the
        // limit.
        var n = Math.Min(session.human.matches.Count, session.bot.matches.Count);
        for (var i = 0; i < n; i++)
        {
            var h = session.human.matches[i];
            var b = session.bot.matches[i];
            // Each engine stores results from its own seat, so the totals are compared crosswise:
            // if the player's engine holds 40 local and 100 next, the CPU's must hold 100 local
            // and 40 next, with the same winner and number of hands.
            var same = h.winner == b.winner && h.totalLocal == b.totalNext && h.totalNext == b.totalLocal && h.hands == b.hands;
            if (same) agree++;
            if (printHands)
            {
                var hh = session.human.hands.Where(x => x.match == i).ToList();
                var bh = session.bot.hands.Where(x => x.match == i).ToList();
                // Runs to the longer list, so a hand that only one engine scored still gets a
                // line, with "-" in place of the other engine's figures.
                for (var k = 0; k < Math.Max(hh.Count, bh.Count); k++)
                {
                    // Puts both records in the same column order, the player's seat first. The
                    // CPU's record is read with its sides swapped: 12 local and 30 next print as
                    // 30, then 12.
                    string Line(OfflineMatchSession.HandResult? r, bool local) => r == null ? "-" : local
                        ? string.Format(CultureInfo.InvariantCulture, "{0,4} {1,4} / {2,4} {3,4}", r.roundLocal, r.totalLocal, r.roundNext, r.totalNext)
                        : string.Format(CultureInfo.InvariantCulture, "{0,4} {1,4} / {2,4} {3,4}", r.roundNext, r.totalNext, r.roundLocal, r.totalLocal);
                    var x = k < hh.Count ? hh[k] : null;
                    var y = k < bh.Count ? bh[k] : null;
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  hand {0,2}: cut by {1,-7} points and totals ({2} / {3}): {4} engine {5} | {6} engine {7}",
                        k + 1, x?.cutter ?? y?.cutter, session.human.Id, cpuId, session.human.Id, Line(x, true), cpuId, Line(y, false)));
                }
            }
            // Wins are taken from the player's engine alone. A match whose winner is neither id
            // adds to neither count, so the two wins may sum to less than the matches ended.
            if (h.winner == session.human.Id) humanWins++;
            else if (h.winner == cpuId) cpuWins++;
            if (!quiet || !same)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "match {0,4}: hands {1,2}, totals {2} {3} / {4} {5}, winner {6}{7}",
                    i + 1, h.hands, session.human.Id, h.totalLocal, cpuId, h.totalNext, h.winner ?? "none", same ? "" : "  ENGINES DIFFER"));
        }
        // Uses the same crosswise comparison as the matches, and checks who cut as well. Zip stops
        // at the shorter list, so a surplus hand does not show here; for ended matches the hand
        // counts compared above reveal it.
        var handsAgree = session.human.hands.Zip(session.bot.hands).All(p =>
            p.First.cutter == p.Second.cutter && p.First.roundLocal == p.Second.roundNext && p.First.roundNext == p.Second.roundLocal
            && p.First.totalLocal == p.Second.totalNext && p.First.totalNext == p.Second.totalLocal);
        errors = capture.Entries.Count(e => e.Level == LogLevel.Error);

        var st = session.bot.cpu!.stats;
        output.WriteLine("matches ended: " + n + (ok ? "" : " (stopped early)") + "; winners: " + session.human.Id + " " + humanWins + ", " + cpuId + " " + cpuWins);
        output.WriteLine("engines agree: " + agree + " of " + n + " matches; hand points and totals " + (handsAgree ? "equal" : "DIFFER")
            + " over " + Math.Min(session.human.hands.Count, session.bot.hands.Count) + " hands");
        output.WriteLine("moves refused: " + (session.human.rules.rejectedMoves + session.bot.rules.rejectedMoves) + "; errors logged: " + errors);
        foreach (var e in capture.Entries.Where(e => e.Level == LogLevel.Error).Take(5)) output.WriteLine("  " + e.Text);
        // With no turn where a cut was allowed the share is printed as 0.0 rather than divided by
        // zero; 3 cuts in 8 such turns give 37.5 %.
        output.WriteLine("CPU: turns where a cut was allowed " + st.cutAllowed + ", cuts " + st.cuts
            + string.Format(CultureInfo.InvariantCulture, " ({0:0.0} %)", st.cutAllowed == 0 ? 0 : 100.0 * st.cuts / st.cutAllowed)
            + ", cuts before its fifth discard of a hand " + count.cutsBeforeFifthDrop + " (stream), " + st.cutsBeforeFifthDrop + " (CPU)");
        output.WriteLine("CPU: joker on top of the discard pile " + st.jokerOnTop + " times, taken " + st.jokerTaken
            + "; draws " + st.drawsDeck + " stock / " + st.drawsDiscard + " discard; discards " + st.drops + "; lay-offs " + st.layOffs);
        output.WriteLine("CPU: jokers discarded while a useless card that is no joker was left " + st.jokerDroppedOverUseless
            + (session.human.cpu is { } o2 ? " (second CPU " + o2.stats.jokerDroppedOverUseless + ")" : ""));
        output.WriteLine("analyses with two jokers " + history.twoJokers + ", of which a fresh analysis of the same cards scores differently " + history.differ
            + " (in " + history.hands + " hands as the engines played them)");
        if (session.human.cpu is { } other)
            output.WriteLine("second CPU: cut allowed " + other.stats.cutAllowed + ", cuts " + other.stats.cuts + ", joker on top " + other.stats.jokerOnTop + ", taken " + other.stats.jokerTaken);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "time: {0:0.00} s wall, {1:0} s of game time, {2} frames",
            watch.Elapsed.TotalSeconds, Time.GameTime, Time.FrameCount));
        // An early stop, or any disagreement over matches or hands, gives 1. Refused moves, logged
        // errors and differing joker analyses are reported above but do not change the exit code.
        return ok && agree == n && handsAgree ? 0 : 1;
    }

    /// <summary>
    /// After every move applied during the turns, analyses again from scratch each hand that holds both jokers (their
    /// simulated cards cleared, then put back) and counts the analyses whose leftover differs from
    /// the engine's: a hand's result must depend on its cards alone.
    /// </summary>
    sealed class HistoryCheck
    {
        /// <summary>
        /// These count analyses, not hands: a hand that keeps two jokers is counted again at each
        /// message that passes the checks, and differ is the part of twoJokers that scored
        /// otherwise.
        /// </summary>
        public int twoJokers, differ;
        /// <summary>Hands (as one engine played them) in which some analysis differed.</summary>
        public int hands;
        /// <summary>
        /// Pairs of engine id and hands scored so far, which identify the hand in progress. They
        /// keep a hand from being counted again for the same engine; if both engines differ on it,
        /// it counts twice.
        /// </summary>
        readonly HashSet<(string, int)> seen = new();

        /// <summary>
        /// The message itself is ignored and serves only as the moment to look. One HistoryCheck
        /// watches both engines, so its counters are sums over the two.
        /// </summary>
        public void Watch(DriverRules rules, Func<int> handsScored) => rules.router.Subscribe((_, _, _) => Check(rules, handsScored()));

        void Check(DriverRules rules, int hand)
        {
            // During the turns the analyses are those of the hands as they are; around a deal and
            // in the lay-off phase they lag behind or hold laid-off cards, so they are not compared.
            if (!rules.match.withJoker || rules.phase != DriverRules.HandPhase.Turns) return;
            foreach (var data in rules.datas.Values)
            {
                var jokers = data.cards.Count(c => c.suit == CardSuit.Joker);
                // Skips an analysis whose cards are not the same, in the same order, as those the
                // engine now holds, since a difference could then come from the cards and not from
                // the analysis.
                if (jokers < 2 || !data.cards.SequenceEqual(rules.GetCards(data.id))) continue;
                twoJokers++;
                // Taken before the jokers are cleared below, so that it is the result the engine
                // itself is using.
                var held = data.GetDiscardValue(data.uselessCards);
                int fresh;
                // The new analysis works on the deck the engine is still playing with, so the
                // jokers' state has to be restored before play goes on. The fresh value is
                // computed inside the block, while the jokers still stand as the new analysis left
                // them.
                using (JokerState.Save(rules.deck))
                {
                    foreach (var c in data.cards) if (c.suit == CardSuit.Joker) c.simulatedCard = null;
                    var again = new DriverData(data.id, rules.match, rules.deck);
                    again.Update(rules.cardsDeal);
                    fresh = again.GetDiscardValue(again.uselessCards);
                }
                if (fresh == held) continue;
                differ++;
                // Add returns false for a pair already present, so later differences in the same
                // hand raise differ but not hands.
                if (seen.Add((rules.GetId(), hand))) hands++;
            }
        }
    }

    static string RulesText(OfflineMatchSession.Options o)
    {
        // The points target is added in every case, so the text is not empty even without rules:
        // "to 100" for none, "eights,to 50" for eights with toFifty.
        var parts = new List<string>();
        if (o.withEights) parts.Add("eights");
        if (o.withColado) parts.Add("colado");
        if (o.withJoker) parts.Add("joker");
        parts.Add("to " + o.totalPoints);
        return string.Join(",", parts);
    }

    static int Fail(TextWriter error, string message) => ToolArgs.Fail(error, Usage, message);
}
