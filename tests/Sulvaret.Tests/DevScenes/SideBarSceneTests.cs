/*
 * Follows the side bar from opening to closing in a single script. Positions printed halfway and
 * at the end show the slide, the expect steps show that the footer swaps the panels, and the final
 * state and log show that Escape closed the bar before it reached the scene.
 */
using Sulvaret.DevScenes;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Tests.DevScenes;

public sealed class SideBarSceneTests : SceneScript
{
    [Fact]
    public void The_bar_slides_in_over_half_a_second_switches_panels_from_its_footer_and_Escape_closes_it_then_reaches_the_scene()
    {
        Load(SideBarScene.Name);
        Assert.True(SceneManager.IsRegistered(SideBarScene.Name));
        Assert.True(Prefabs.Exists(SideBars.PrefabPath));
        // The first print comes at 0.25 s, in mid-slide, and the second at 0.6 s, after the slide
        // has ended. The wait of 0.6 after Escape likewise lets the bar close before the next key.
        Run("""
            click OpenSideBar
            wait 0.25
            print Bar
            wait 0.35
            print Bar
            expect PanelProfile
            click FooterFriends
            expect PanelFriends
            expect-missing PanelProfile
            click FooterChats
            expect PanelChats
            key Escape
            wait 0.6
            key Escape
            wait 0.1
            """);
        var lines = Printed.ToString().Split('\n').Where(l => l.StartsWith("Bar ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        var mid = PrintedRectAt(lines[0]);
        var open = PrintedRectAt(lines[1]);
        // Wide limits, since only a place between the two ends has to be proved, not the exact
        // curve.
        Assert.InRange(mid.X, Screen.Width * 0.1f, Screen.Width * 0.9f);
        // Open means flush with the right edge: the bar's x plus its width is the screen's width,
        // compared to one decimal.
        Assert.Equal(Screen.Width - open.Width, open.X, 1);
        var bar = Runtime.FindAll<UISideBar>().Single();
        Assert.False(bar.IsOpen);
        Assert.Equal(UISideBar.ClosedX, bar.bar!.AnchoredPosition.X);
        Assert.True(Logs.Contains("Side bar scene: back"));
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Select(e => e.Text)));
    }

    /// <summary>
    /// Takes the line itself, because the inherited PrintedRect would return only the last of the
    /// two prints.
    /// </summary>
    static Rect PrintedRectAt(string line)
    {
        var w = line["Bar ".Length..].Trim().Split(' ');
        float F(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        return new Rect(F(1), F(3), F(5), F(7));
    }
}
