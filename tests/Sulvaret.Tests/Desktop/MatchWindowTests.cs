using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// A whole offline match to 50 against the CPU played with the mouse in a real window, from a
/// fixed seed: every hand (draws from the stock, discards by double click, cuts by drag onto the
/// cut zone, the lay-off phases), the round dialog after each hand, the end-of-match dialog and
/// its "continue" back to the menu (the exhibition's plain exit). As for the single
/// hand, the script is worked out on the headless table with the same seed, one decision at a time, and the window replays it on its
/// fixed-step clock; screenshots of the first round dialogs, the end dialog and the menu are kept as artefacts.
/// </summary>
public sealed class MatchWindowTests : SceneScript
{
    public const long Seed = 3;
    const int MaxSteps = 900;

    readonly TableScript script = new();

    static Gameplay? Table => Runtime.FindFirst<Gameplay>();

    /// <summary>
    /// Runs the lines headless and adds them to the window's script. The headless run ends each
    /// batch one frame after its last step; the window's "wait 0.01" takes that same frame, so the
    /// two clocks stay together over the whole match.
    /// </summary>
    void Step(string shot, params string[] lines) => StepIn("Gameplay", shot, lines);

    void StepIn(string marker, string shot, params string[] lines)
    {
        var all = new List<string>(lines);
        if (shot.Length > 0) all.Add("screenshot " + script.Shot("match-" + shot));
        TableScript.RunOpen(all, marker);
        script.Lines.AddRange(all);
        script.Lines.Add("wait 0.01");
    }

    static List<CardView> OnTop(Gameplay t) => TableScript.OnTop(t);

    static CardView Worst(Gameplay t, List<CardView> reachable) => TableScript.Worst(t, reachable);

    static bool MyTurn(Gameplay t) => t.rules!.phase == DriverRules.HandPhase.Turns && t.rules.IsDealEnded() && t.rules.IsMyTurn() && t.IsMyUITurn();

    static IngameModal? RoundDialog() => Runtime.FindAll<IngameModal>().FirstOrDefault(m => m.GameObject.ActiveInHierarchy);

    /// <summary>The match's result as the player's engine holds it at the end dialog.</summary>
    public sealed record Result(int hands, int own, int cpu, bool won);

    /// <summary>Plays the match headless, building the script, and returns its result.</summary>
    Result PlayHeadless()
    {
        Gameplay.FixedSeed = Seed;
        Load(GameplayScene.Name);
        Step("", "wait 4");
        var hands = 0;
        Result? result = null;
        for (var i = 0; i < MaxSteps; i++)
        {
            var t = Table;
            Assert.NotNull(t);
            var dialog = RoundDialog();
            if (dialog != null && t!.gameOver)
            {
                Assert.True(t.rules!.FinishedMatch());
                var own = t.rules.GetTotalPoints(t.rules.GetId());
                var cpu = t.rules.GetTotalPoints(t.rules.GetNextId());
                result = new Result(hands, own, cpu, t.rules.GetWinnerMatch() == t.rules.GetId());
                Step("end", "wait 1.5");
                break;
            }
            if (dialog != null)
            {
                hands++;
                Step(hands <= 2 ? "round-" + hands : "", "wait 1");
                Step("", "click ButtonBig", "wait 1");
                continue;
            }
            if (!MyTurn(t!))
            {
                Step("", "wait 0.5");
                continue;
            }
            var moves = new TableMoves(t!.rules!);
            Step("", "click Deck", "wait 1");
            Assert.False(moves.CanDraw(), "the click on the stock drew a card");
            var reachable = OnTop(t);
            var cut = reachable.FirstOrDefault(v => moves.CheckCut(v.card) == TableMoves.CutCheck.Allowed);
            if (cut != null) Step("", "drag " + cut.GameObject.Name + " CutCardShadow", "wait 1");
            else
            {
                var c = Worst(t, reachable);
                Step("", "click " + c.GameObject.Name, "click " + c.GameObject.Name, "wait 1");
                Assert.Equal(c.card.id, t.view.hands.discardCard!.card.id);
            }
        }
        Assert.True(result != null, "the match did not end within " + MaxSteps + " decisions");
        Assert.True(Math.Max(result!.own, result.cpu) >= 50, "a match to 50 ended at " + result.own + " / " + result.cpu);
        Assert.True(result.hands >= 1);

        // The exhibition's "continue" is the plain exit: straight back to the menu (only the
        // controlled exit of the other match types passes the points screen).
        StepIn("Menu", "menu", "click Button2", "expect Menu", "wait 2");
        Assert.Equal(Scenes.Menu, SceneManager.ActiveScene);
        return result;
    }

    [SkippableFact]
    public void A_whole_match_to_50_is_played_in_the_window_and_leaves_to_the_menu()
    {
        var result = PlayHeadless();
        Console.WriteLine("match headless: " + result + " in " + Time.GameTime + " s of game time, " + script.Lines.Count + " script lines");
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        // About 11,000 frames: some 40 s on a quiet machine, two minutes on a loaded one.
        script.PlayInWindow(Path.Combine(ProgramRunner.ArtifactDir, "match-script.txt"), Seed, "270x480", ["--unthrottled"],
            timeoutSeconds: 900, failureNote: "headless result " + result);
    }
}
