/*
 * Runs short scripts against the headless UI runtime and checks how they end. A script is parsed
 * first, and a bad step throws there with its line number. A parsed script is then driven by Run,
 * one script tick and one runtime frame at a time, while delayed tweens change the scene under it.
 * Failures at run time do not throw: they are read from the script's Error afterwards, and the
 * simulated clock shows when they came.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Ui;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// The script steps that let two windows wait on each other and on what they show: limits on
/// <c>expect</c>, <c>text</c> and <c>expect-text</c>, <c>wait-file</c>, and paths that start at a
/// front object that is no root.
/// </summary>
public sealed class ScriptStepTests : UiTest
{
    [Theory]
    [InlineData("expect a 9999", "expect takes one object path and a limit of 0 to 3600 seconds")]
    [InlineData("expect a b c", "expect takes one object path and a limit")]
    [InlineData("expect-missing a soon", "expect-missing takes one object path and a limit")]
    [InlineData("expect-text a", "expect-text takes an object path, a text and a limit")]
    [InlineData("expect-text a 30s -1", "expect-text takes an object path, a text and a limit")]
    [InlineData("wait-file f", "wait-file takes a file and a limit")]
    [InlineData("wait-file f soon", "wait-file takes a file and a limit")]
    [InlineData("text", "text takes one object path")]
    [InlineData("text a b", "text takes one object path")]
    public void A_bad_step_is_refused_with_its_line(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse("wait 0\n" + line));
        Assert.Equal(2, e.Line);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Stops at the end of the script or after maxFrames, so a stuck script cannot hang the test.
    /// Running out of frames is not reported here; the caller's checks have to notice it.
    /// </summary>
    static void Run(Script s, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !s.IsDone; i++)
        {
            s.Tick();
            Runtime.Step();
        }
    }

    /// <summary>
    /// xUnit builds a new instance for each test, so this no-op handler is in place before any
    /// script runs.
    /// </summary>
    public ScriptStepTests() => Application.QuitHandler = () => { };

    [Fact]
    public void Expect_waits_as_long_as_its_limit_and_the_default_stays_five_seconds()
    {
        var late = UiBuild.Node("Late", Root);
        late.GameObject.SetActive(false);
        Tween.DelayedCall(8f, () => late.GameObject.SetActive(true));
        Runtime.Step();

        // Late appears at about 8 s, inside the limit of 20; the second step then fails 0.5 s
        // later, at about 8.5 s.
        var waited = Script.Parse("expect Ui/Late 20\nexpect-missing Ui/Late 0.5");
        Run(waited);
        Assert.Equal("line 2: object 'Ui/Late' is still there", waited.Error);
        Assert.InRange(Time.UnscaledTime, 8, 9);

        // The delay of 8 s must stay longer than Script.FindTimeout, or the object would turn up
        // before the default limit runs out.
        late.GameObject.SetActive(false);
        Tween.DelayedCall(8f, () => late.GameObject.SetActive(true));
        var start = Time.UnscaledTime;
        var plain = Script.Parse("expect Ui/Late");
        Run(plain);
        Assert.Equal("line 1: expected object 'Ui/Late' is not there", plain.Error);
        Assert.InRange(Time.UnscaledTime - start, Script.FindTimeout, Script.FindTimeout + 0.5);
    }

    [Fact]
    public void Text_writes_what_an_object_shows_and_expect_text_waits_for_a_value()
    {
        // A panel on a dialog canvas (not a root's child by that name): its timer counts down.
        var dialog = Canvas.Create("Dialog", 5);
        var panel = UiBuild.Node("Panel", dialog.GameObject);
        var holder = UiBuild.Node("AnimatedTimer", panel.GameObject);
        var timer = UiBuild.Text("Timer", holder.GameObject, "30s", 30, Color32.White);
        UiBuild.Text("Note", panel.GameObject, "two\nlines", 30, Color32.White);
        for (var s = 1; s <= 3; s++)
        {
            // Each closure needs its own copy: the loop variable is shared and would read 4 by the
            // time the calls run.
            var left = 30 - s;
            Tween.DelayedCall(s, () => timer.Value = left + "s");
        }
        Runtime.Step();

        var output = new StringWriter();
        // The second step passes at about 2 s, so the third reads 28s through the holder's child.
        // The last gives up about 2 s later, when the timer rests at 27s.
        var script = Script.Parse("""
            text Panel/AnimatedTimer/Timer
            expect-text Panel/AnimatedTimer/Timer 28s 10
            text Panel/AnimatedTimer
            text Dialog/Panel/Note
            expect-text Panel/AnimatedTimer/Timer 20s 2
            """);
        script.Output = output;
        Run(script);
        Assert.Equal("Panel/AnimatedTimer/Timer: 30s\nPanel/AnimatedTimer: 28s\nDialog/Panel/Note: two lines\n", output.ToString().Replace("\r\n", "\n"));
        Assert.Equal("line 5: object 'Panel/AnimatedTimer/Timer' shows '27s', not '20s'", script.Error);
        Assert.True(Logs.Contains("Script line 2: 'Panel/AnimatedTimer/Timer' shows '28s'"));

        UiBuild.Node("Empty", Root);
        var bare = Script.Parse("text Ui/Empty");
        Run(bare);
        Assert.Equal("line 1: object 'Ui/Empty' shows no text", bare.Error);
    }

    [Fact]
    public void Wait_file_goes_on_once_the_file_is_there_and_fails_at_its_limit()
    {
        var file = Path.Combine(DataDir, "other-window.png");
        Tween.DelayedCall(2f, () => File.WriteAllText(file, "x"));
        Runtime.Step();
        // The file appears at about 2 s and the second wait adds 1.5 s, hence the lower bound of
        // 3.5 below.
        var s = Script.Parse("wait-file " + file + " 30\nwait-file " + file + ".missing 1.5");
        Run(s);
        Assert.True(File.Exists(file));
        Assert.Equal("line 2: no file '" + file + ".missing'", s.Error);
        Assert.InRange(Time.UnscaledTime, 3.5, 4.5);
    }
}
