using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// One player leaves his cards alone (B, no <c>--autoplay</c>): the other window sees his turn clock
/// run from "30s" and the table plays for him when it runs out; then he closes his window, the
/// other window waits with the disconnection dialog and wins 30 s later.
/// </summary>
[Collection(TwoWindowsCollection.Name)]
public sealed class OnlineIdleWindowTests : OnlineWindowTest
{
    [SkippableFact]
    public async Task An_idle_player_is_played_for_by_the_clock_and_when_he_leaves_the_other_wins_after_30_s()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var w = new TwoWindows(server.Url);
        string clock30 = TwoWindows.Artefact("idle-a-clock-30s.png"), clock20 = TwoWindows.Artefact("idle-a-clock-20s.png"),
            ownB = TwoWindows.Artefact("idle-b-own-clock.png"), after = TwoWindows.Artefact("idle-a-after-automatic.png"),
            gone = TwoWindows.Artefact("left-a-dialog.png"), goneLater = TwoWindows.Artefact("left-a-dialog-later.png"),
            won = TwoWindows.Artefact("left-a-won.png");
        var (a, b) = w.Seated(w.Marker("a-waiting"));
        var run = await w.RunAsync("idle", a + $"""

            expect-text {OtherClock} 30s {TwoWindows.Patience}
            wait 0.2
            screenshot {clock30}
            expect-text {OtherClock} 20s {TwoWindows.Patience}
            screenshot {clock20}
            expect-text {OwnClock} 30s {TwoWindows.Patience}
            expect-text {OtherClock} 30s {TwoWindows.Patience}
            expect-text {OwnClock} 30s {TwoWindows.Patience}
            screenshot {after}
            expect DisconnectedModal {TwoWindows.Patience}
            wait 1
            text DisconnectedModal/Panel/Content
            screenshot {gone}
            wait 10
            screenshot {goneLater}
            expect GenericModal {TwoWindows.Patience}
            text GenericModal/Panel/Title
            text GenericModal/Panel/Content
            wait 0.5
            screenshot {won}
            """, b + $"""

            expect-text {OwnClock} 30s {TwoWindows.Patience}
            wait 0.2
            screenshot {ownB}
            wait-file {after} {TwoWindows.Patience * 2}
            """, ["--autoplay"]);
        run.AssertBothEnded();

        // B never touched his cards: every move of his was the clock's, a draw and a discard each,
        // and A's table showed them as B's table made them.
        var automatic = TwoWindows.Lines(run.B, "[AI] DoAutomaticMove").Count;
        var movesB = TwoWindows.Moves(run.B).Select(m => m.move).ToList();
        var movesA = TwoWindows.Moves(run.A).Select(m => m.move).ToList();
        var firstAutomatic = run.B.Timed.ToList().FindIndex(l => l.line.Contains("[AI] DoAutomaticMove", StringComparison.Ordinal));
        var idle = TwoWindows.Moves(run.B).First(m => m.line > firstAutomatic).move.player;
        Assert.True(automatic >= 2, "B's table made " + automatic + " automatic moves");
        Assert.Equal(automatic, movesA.Count(m => m.player == idle && m.kind == "discard"));
        Assert.Equal(movesB, movesA.Take(movesB.Count));
        TwoWindows.AssertWholeTurns(movesA);

        // B's window closed without a word: A waited with the dialog, and 30 s after B had gone
        // (the time of B's last connection record) A won.
        var waitedFor = TwoWindows.Texts(run.A, "DisconnectedModal/Panel/Content").Single();
        Assert.EndsWith("se ha desconectado. Esperando 30 segundos...", waitedFor);
        Assert.Equal("¡Has ganado!", TwoWindows.Texts(run.A, "GenericModal/Panel/Title").Single());
        Assert.Contains("ha abandonado la partida", TwoWindows.Texts(run.A, "GenericModal/Panel/Content").Single());
        var left = run.B.At(": quit");
        var dialog = run.A.At("DisconnectedModal/Panel/Content: ");
        var wonAt = run.A.At("GenericModal/Panel/Title: ");
        Console.WriteLine($"B quit at {left:F1} s, A's dialog at {dialog:F1} s, A won at {wonAt:F1} s");
        Assert.True(wonAt - left >= 28, $"A won {wonAt - left:F1} s after B left");
    }
}
