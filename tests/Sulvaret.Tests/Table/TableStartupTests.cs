/*
 * Checks that both gameplay scenes bring the exhibition table to a finished deal. One frame after
 * loading, the loader must be up; the test then steps at most 600 frames until the rules report
 * the deal as ended, and only then reads rooms, scores, hands and the timer.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.TableScene;

/// <summary>The exhibition table against the CPU, headless on the stepped clock.</summary>
public sealed class TableStartupTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;

    static string Points(string panel) =>
        Dialogs.Find(panel)!.Find("Points")!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("GameplayLand")]
    public void The_exhibition_table_deals_on_the_offline_bus_and_shows_both_panels_at_zero(string scene)
    {
        SceneManager.LoadScene(scene);
        Runtime.StepFrames(1);
        Assert.True(Table.IsLoaderShowingAndDealing());
        Assert.True(Stepping.Frames(() => Table.rules?.IsDealEnded() == true, 600), string.Join("\n", Logs.Entries.Select(e => e.Text)));
        var t = Table;
        Assert.Equal("quick_table", t.driver!.router.room);
        Assert.Equal("quick_table", t.cpuDriver!.router.room);
        // The two seats have separate connections but share one room name and one match object.
        Assert.NotSame(t.driver.router.vrel, t.cpuDriver.router.vrel);
        Assert.Same(t.rules!.match, t.cpuRules!.match);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Equal("0 / 50", Points("BaseUser"));
        Assert.Equal("0 / 50", Points("BaseOpponent"));
        Assert.Equal(7, Dialogs.Find("UserCards")!.Children.Count);
        Assert.Equal(7, Dialogs.Find("OpponentCards")!.Children.Count);
        // A finished deal has to remove its time-out, or the timer could still cancel a table in
        // play.
        Assert.False(Qline.SetTimeOutExists(Gameplay.DealTimeoutKey));
    }
}
