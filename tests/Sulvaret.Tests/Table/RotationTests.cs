/*
 * Drives the Rotation scene frame by frame and reads the outcome from probes on Menu and Map,
 * which record the scene reached, its parameters and the screen orientation. One test enters by
 * leaving a landscape table; the other loads Rotation directly with chosen parameters. Both wait
 * for the probes' last record to become non-null.
 */
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.TableScene;

/// <summary>The "Rotation" stop on the stepped clock: portrait at once, then on to the continue scene with the footer section only.</summary>
public sealed class RotationTests : SceneScript
{
    readonly ProbeScenes probes;

    public RotationTests()
    {
        // xUnit builds a new instance for each case, so a case never sees an arrival recorded by
        // the probes of an earlier one.
        probes = new ProbeScenes(Scenes.Menu, Scenes.Map);
    }

    [Fact]
    public void Leaving_a_landscape_table_turns_the_window_to_portrait_as_Rotation_opens_and_goes_on_after_a_moment()
    {
        var t = OutcomeTable.Deal(Scenes.GameplayLand);
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
        t.LeaveTable();
        Assert.True(Stepping.Frames(() => SceneManager.ActiveScene == Scenes.Rotation, 10));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Runtime.FindFirst<RotationManager>() != null);

        // 0.2 s later it continues.
        Runtime.StepFrames(6);
        // At 60 frames a second the 6 steps make 0.1 s, half the delay, so no arrival may be
        // recorded yet; the next wait allows up to 0.5 s more.
        Assert.Null(probes.Last);
        Assert.True(Stepping.Frames(() => probes.Last != null, 30));
        Assert.Equal(Scenes.Menu, probes.Last!.Scene);
        Assert.Equal(UIFooterSection.Offline, probes.Last.Parameters[SceneParameter.Capsule]);
        Assert.Equal(ScreenOrientation.Portrait, probes.Last.Orientation);
    }

    [Theory]
    [InlineData("Map", true, "Map", false)]
    [InlineData("Map", false, "Map", false)]
    [InlineData("NoSuchScene", true, "Menu", true)]
    [InlineData(null, false, "Menu", true)]
    public void Rotation_hands_on_only_the_footer_section_to_its_continue_scene(string? next, bool withCapsule, string lands, bool warned)
    {
        // A null scene or a false flag leaves its key out altogether, so a missing continue scene
        // is tested apart from an unknown name; both must land on Menu with the warning.
        var p = new Dictionary<string, object?>();
        if (next != null) p[SceneParameter.ContinueScene] = next;
        if (withCapsule) p[SceneParameter.Capsule] = UIFooterSection.Online;
        SceneHelper.Load(Scenes.Rotation, p);
        Assert.True(Stepping.Frames(() => probes.Last != null, 60));
        Assert.Equal(lands, probes.Last!.Scene);
        Assert.Equal(withCapsule ? UIFooterSection.Online : null, probes.Last.Parameters.GetValueOrDefault(SceneParameter.Capsule));
        Assert.False(probes.Last.Parameters.ContainsKey(SceneParameter.ContinueScene));
        Assert.Equal(warned, Logs.Contains("Rotation: no scene"));
        Assert.False(Logs.Contains("", LogLevel.Error));
    }
}
