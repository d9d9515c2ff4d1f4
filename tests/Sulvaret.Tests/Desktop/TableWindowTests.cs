using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// A whole offline hand against the CPU played with the mouse in a real window, from a fixed seed:
/// draws from the stock and from the pile, a card dragged between the rows, discards by double
/// click and by drag, a refused cut ("cut_error_2"), and a cut that ends the hand. The script is
/// worked out first on the headless table with the same seed (which card lies on top where the
/// mouse goes, which cut the rules allow), asserting each step there; the window then replays it
/// and keeps a screenshot of every step.
/// </summary>
public sealed class TableWindowTests : SceneScript
{
    /// <summary>A seed whose hand lets the player cut within a few turns.</summary>
    public const long Seed = 3;
    const int MaxTurns = 14;

    readonly TableScript script = new();

    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    /// <summary>Runs the lines here and adds them to the window's script; a screenshot follows in the window only.</summary>
    void Step(string shot, params string[] lines)
    {
        TableScript.RunOpen(lines, "Board");
        script.Lines.AddRange(lines);
        if (shot.Length == 0) return;
        script.Lines.Add("screenshot " + script.Shot("table-" + shot));
    }

    static List<CardView> OnTop(Gameplay t) => TableScript.OnTop(t);

    static CardView Worst(Gameplay t, List<CardView> reachable) => TableScript.Worst(t, reachable);

    static bool MyTurn(Gameplay t) => t.rules!.phase == DriverRules.HandPhase.Turns && t.rules.IsMyTurn();

    /// <summary>Plays the hand headless, building the script; returns the turn of the cut.</summary>
    int PlayHeadless()
    {
        Gameplay.FixedSeed = Seed;
        Load(GameplayScene.Name);
        Step("dealt", "wait 4");
        var t = Table;
        var moves = new TableMoves(t.rules!);
        Assert.True(t.rules!.IsDealEnded());
        if (!MyTurn(t)) Step("", "wait 6");
        Assert.True(MyTurn(t), "the player is on turn");

        // Turn 1: draw from the stock; drag the drawn card from row 2 into row 1; discard by double click.
        var before = t.view.hands.userViews.Select(v => v.card.id).ToHashSet();
        Step("drew", "click Deck", "wait 1");
        var drawn = t.view.hands.userViews.Single(v => !before.Contains(v.card.id));
        Assert.Equal(2, drawn.slot!.row);
        var row1 = t.view.hands.user.cards.Count(c => c.row == 1 && c.InHand);
        var othersBefore = t.view.hands.userViews.Where(v => v != drawn && v.slot!.row == 1).ToDictionary(v => v, v => v.Rect.AnchoredPosition);
        Step("rows", "drag " + drawn.GameObject.Name + " BaseUser", "wait 1");
        Assert.Equal(1, drawn.slot!.row);
        Assert.Equal(row1 + 1, t.view.hands.user.cards.Count(c => c.row == 1 && c.InHand));
        Assert.Contains(othersBefore, kv => kv.Key.Rect.AnchoredPosition != kv.Value); // the others made room
        var first = Worst(t, OnTop(t));
        Step("", "click " + first.GameObject.Name, "click " + first.GameObject.Name, "wait 1");
        Assert.Equal(first.card.id, t.view.hands.discardCard!.card.id);
        Step("", "wait 6");
        Assert.True(MyTurn(t), "the CPU played its turn: " + t.rules.phase + " " + t.GetStacktraceReceiver() + " cpu refused " + t.cpuRules!.rejectedMoves + " cpu top " + (t.cpuRules.cardsDrop.Count > 0 ? t.cpuRules.cardsDrop[^1].id : default) + " cpuhand " + t.cpuRules.GetCards(t.cpuRules.GetId()).Count + " myhand " + t.cpuRules.GetCards(t.rules.GetId()).Count + " cpu turn " + t.cpuRules.IsMyTurn() + " " + t.cpuRules.phase + " " + string.Join("\n", Logs.Entries.Select(e => e.Text).Where(x => x.Contains("efus") || x.Contains("eject") || x.Contains("fail"))));

        // Turn 2: take the pile's card; try a cut with it (refused: the leftover is too high); discard by drag.
        var top = t.view.hands.discardCard!.card.id;
        Step("took", "click DiscardCard", "wait 1");
        var taken = t.view.hands.FindUserCard(top);
        Assert.NotNull(taken);
        Assert.Equal(TableMoves.CutCheck.LeftoverTooHigh, moves.CheckCut(taken!.card));
        Step("refused-cut", "drag " + taken.GameObject.Name + " CutCardShadow", "wait 0.3");
        Assert.Equal(Tools.GetString("cut_error_2", t.rules.match.GetMinCut()), t.view.notice.Value);
        Assert.Equal(8, t.rules.GetUserCards().Count);
        Step("", "wait 0.7");
        var second = Worst(t, OnTop(t).Where(v => v.card.id != top).ToList());
        Step("dragged-discard", "drag " + second.GameObject.Name + " PosDiscard", "wait 1");
        Assert.Equal(second.card.id, t.view.hands.discardCard!.card.id);
        Step("", "wait 6");

        // Then: draw from the stock; cut as soon as a reachable card allows it, else discard the worst.
        for (var turn = 3; turn <= MaxTurns; turn++)
        {
            Assert.True(MyTurn(t), "the player is on turn " + turn + " (the CPU did not cut)");
            Step("", "click Deck", "wait 1");
            var reachable = OnTop(t);
            var cut = reachable.FirstOrDefault(v => moves.CheckCut(v.card) == TableMoves.CutCheck.Allowed);
            if (cut != null)
            {
                Step("cut", "drag " + cut.GameObject.Name + " CutCardShadow", "wait 0.6");
                Assert.Equal(t.rules.GetId(), t.rules.winner);
                Step("hand-over", "wait 2.5", "expect-missing Deck", "expect-missing DiscardCard");
                Assert.True(t.rules.phase != DriverRules.HandPhase.Turns);
                return turn;
            }
            var c = Worst(t, reachable);
            Step("", "click " + c.GameObject.Name, "click " + c.GameObject.Name, "wait 7");
        }
        Assert.Fail("no cut within " + MaxTurns + " turns for seed " + Seed);
        return -1;
    }

    [SkippableFact]
    public void A_whole_hand_is_played_with_the_mouse_against_the_CPU()
    {
        PlayHeadless();
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var file = Path.Combine(Directory.CreateTempSubdirectory("sulvaret-tablewindow").FullName, "hand.txt");
        script.PlayInWindow(file, Seed, "540x960", []);
    }
}

/// <summary>The window's --seed option.</summary>
public sealed class SeedOptionTests
{
    [Theory]
    [InlineData(new[] { "--seed", "42" }, 42L)]
    [InlineData(new[] { "--seed", "-7", "--mute" }, -7L)]
    [InlineData(new[] { "--mute" }, null)]
    public void The_seed_is_read_when_given(string[] args, long? seed) =>
        Assert.Equal(seed, Sulvaret.Desktop.DesktopOptions.Parse(args).Seed);

    [Theory]
    [InlineData(new[] { "--seed", "x" }, "--seed takes a whole number")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed takes a whole number")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    public void A_bad_seed_is_a_one_line_error(string[] args, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => Sulvaret.Desktop.DesktopOptions.Parse(args)).Message);
}
