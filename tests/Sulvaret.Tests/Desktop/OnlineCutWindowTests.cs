using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// One window's connection is cut at the table (Q) while both tables play by themselves: the other
/// window shows the disconnection dialog with its 30-second bar and waits; when the first comes back
/// (W) the dialog closes and the hand goes on to its end, both windows having shown the very same
/// moves.
/// </summary>
[Collection(TwoWindowsCollection.Name)]
public sealed class OnlineCutWindowTests : OnlineWindowTest
{
    [SkippableFact]
    public async Task A_cut_connection_freezes_the_other_window_until_it_comes_back_and_no_move_is_lost_or_doubled()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var w = new TwoWindows(server.Url);
        string aAway = TwoWindows.Artefact("cut-a-away.png"), bDialog = TwoWindows.Artefact("cut-b-dialog.png"),
            bLater = TwoWindows.Artefact("cut-b-dialog-later.png"), bBack = TwoWindows.Artefact("cut-b-back.png"),
            roundA = TwoWindows.Artefact("cut-a-round.png"), roundB = TwoWindows.Artefact("cut-b-round.png");
        var (a, b) = w.Seated(w.Marker("a-waiting"));
        var run = await w.RunAsync("cut", a + $"""

            wait 3
            key Q
            wait-file {bDialog} {TwoWindows.Patience}
            wait 1
            screenshot {aAway}
            wait-file {bLater} {TwoWindows.Patience}
            key W
            """ + RoundDialog(roundA, roundB), b + $"""

            expect DisconnectedModal {TwoWindows.Patience}
            wait 1
            text DisconnectedModal/Panel/Content
            screenshot {bDialog}
            wait 3
            screenshot {bLater}
            expect-missing DisconnectedModal {TwoWindows.Patience}
            wait 0.5
            screenshot {bBack}
            """ + RoundDialog(roundB, roundA), ["--autoplay"], ["--autoplay"]);
        run.AssertBothEnded();
        var (ra, rb) = (Dialog.Of(run.A, round: true), Dialog.Of(run.B, round: true));
        Console.WriteLine("A's round dialog " + ra + "\nB's round dialog " + rb);

        // B waited for A by name, and A's own window said that he was the one cut off.
        var waitedFor = TwoWindows.Texts(run.B, "DisconnectedModal/Panel/Content").Single();
        Assert.StartsWith(ra.name + " se ha desconectado", waitedFor);
        Assert.Single(TwoWindows.Lines(run.A, "Gameplay: Q closes the connection"));
        Assert.Single(TwoWindows.Lines(run.A, "Gameplay: W opens the connection"));

        // The hand went on after the return and both windows showed the very same moves in the
        // same order, in whole turns, to the same cut and the same points.
        var movesA = TwoWindows.Moves(run.A);
        var movesB = TwoWindows.Moves(run.B);
        Assert.Equal(movesA.Select(m => m.move), movesB.Select(m => m.move));
        TwoWindows.AssertWholeTurns(movesA.Select(m => m.move).ToList());
        Assert.Equal("cut", movesA[^1].move.kind);
        var back = run.A.Timed.ToList().FindIndex(l => l.line.Contains("W opens the connection", StringComparison.Ordinal));
        Assert.Contains(movesA, m => m.line > back && m.move.player == movesA[0].move.player);
        Assert.Contains(movesA, m => m.line > back && m.move.player != movesA[0].move.player);
        Assert.Equal(ra.name, rb.otherName);
        Assert.Equal(ra.round, rb.otherRound);
        Assert.Equal(rb.round, ra.otherRound);
        Assert.Equal(ra.total, rb.otherTotal);
        Assert.Equal(rb.total, ra.otherTotal);
    }
}
