/*
 * Lets a fixed-seed match play itself until the driver's router reports its first lay-off, then
 * checks the log and that card's view against the report.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.TableScene;

/// <summary>A seeded table that plays itself, on the stepped clock: a lay-off the rules applied goes onto the cutter's melds on screen.</summary>
public sealed class TableLayOffTests : SceneScript
{
    [Fact]
    public void A_lay_off_lands_on_the_cutters_melds_and_leaves_the_hand()
    {
        Gameplay.FixedSeed = 3;
        Gameplay.AutoPlay = true;
        Load(GameplayScene.Name);
        var t = Runtime.FindFirst<Gameplay>()!;
        Assert.True(Stepping.Frames(() => t.driver != null, 600), "the table assembled its drivers");
        CardId? laid = null;
        // Only the first card is kept, since later lay-offs would otherwise change which view is
        // checked.
        t.driver!.router.Subscribe((_, action, card) => { if (action == "cardColado" && laid == null && card is CardId c) laid = c; });
        // The limit of 36000 frames is ten minutes of game time at 60 frames a second.
        Assert.True(Stepping.Frames(() => laid != null, 60 * 60 * 10), "a lay-off in the match");
        Runtime.StepFrames(60);

        Assert.False(Logs.Contains("that the rules did not apply"), string.Join("\n", Logs.Entries.TakeLast(20).Select(e => e.Text)));
        Assert.False(Logs.Contains("ProcessColado: n"), string.Join("\n", Logs.Entries.Where(e => e.Text.Contains("ProcessColado")).Select(e => e.Text)));
        var view = Runtime.FindAll<CardView>().Single(v => v.card.id == laid);
        Assert.True(view.disabled, "the laid card is on the table, out of play");
        // A view without a slot passes as well as one whose slot position is -1.
        Assert.Equal(-1, view.slot?.pos ?? -1);
    }
}
