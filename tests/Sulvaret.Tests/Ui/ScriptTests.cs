/*
 * Tests the text scripts that drive the interface: Script.Parse turns lines into steps or throws a
 * ScriptException, and Tick then carries the steps out over frames. A caller alternates Tick with
 * Runtime.Step until IsDone. Failures while running do not throw but end the script with a message
 * in Error that names the line. Steps find objects by path or by bare name.
 */
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Tests.Ui;

public sealed class ScriptTests : UiTest
{
    [Theory]
    [InlineData("click", 1, "click takes an object path or X Y")]
    [InlineData("# fine\nwait 1\njump 3", 3, "unknown step 'jump'")]
    [InlineData("\n\nkey Hyper", 3, "unknown key 'Hyper'")]
    [InlineData("wait soon", 1, "wait takes seconds")]
    [InlineData("wait -1", 1, "wait takes seconds")]
    [InlineData("drag a", 1, "drag takes two object paths")]
    [InlineData("click \"open", 1, "a quote is not closed")]
    [InlineData("type", 1, "type needs a text")]
    [InlineData("quit now", 1, "quit takes nothing")]
    [InlineData("print", 1, "print takes one object path")]
    [InlineData("print a b", 1, "print takes one object path")]
    public void A_bad_line_is_refused_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Tick goes first, so the input it queues is handled by the frame that follows. The limit ends
    /// the loop for a script that never finishes, so callers check IsDone or Error themselves.
    /// </summary>
    static void Run(Script s, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && !s.IsDone; i++)
        {
            s.Tick();
            Runtime.Step();
        }
    }

    /// <summary>
    /// One script goes through most kinds of step. Ok is clicked twice: by its path, and by screen
    /// point (300, 1620), which is canvas (300, 300) counted from the top.
    /// </summary>
    [Fact]
    public void A_script_clicks_by_path_and_by_point_types_presses_keys_waits_and_quits()
    {
        var clicks = new List<string>();
        var panel = UiBuild.Node("Panel Area", Root);
        panel.Stretch();
        var ok = MakeButton("Ok", panel.GameObject, 300, 300);
        ok.OnClick.AddListener(() => clicks.Add("ok " + Time.UnscaledTime.ToString("F2")));
        var late = MakeButton("Late", Root, 800, 800);
        late.OnClick.AddListener(() => clicks.Add("late"));
        late.GameObject.SetActive(false);
        var field = UiBuild.Image("Field", Root, Color32.White);
        field.RectTransform.Place(0, 0, 400, 100, 600, 1500);
        var input = field.GameObject.AddComponent<InputField>();
        var quits = 0;
        // The quit step calls this handler, so the test can count it.
        Application.QuitHandler = () => quits++;
        // Late becomes active only after 1 s, while the script reaches its step after about half a
        // second and has to wait for it.
        Tween.DelayedCall(1f, () => late.GameObject.SetActive(true));
        Runtime.Step();

        var s = Script.Parse("""
            # a comment
            click "Ui/Panel Area/Ok"
            wait 0.5
            click 300 1620
            click Ui/Late
            click Ui/Field
            type Señora Ñúñez 😀
            key Backspace
            key enter
            screenshot shot.png
            quit
            """);
        var shots = new List<string>();
        for (var i = 0; i < 2000 && !s.IsDone; i++)
        {
            s.Tick();
            Runtime.Step();
            // The script only names the screenshot and the loop's owner has to take it. Setting it
            // back to null keeps the same name from being collected again.
            if (s.PendingScreenshot is { } p) { shots.Add(p); s.PendingScreenshot = null; }
        }
        Assert.Null(s.Error);
        Assert.Equal(3, clicks.Count);
        Assert.StartsWith("ok", clicks[0]);
        Assert.StartsWith("ok", clicks[1]);
        // Skips "ok " to compare the two times, which shows that the wait step really held the
        // script back.
        Assert.True(double.Parse(clicks[1][3..]) - double.Parse(clicks[0][3..]) >= 0.5);
        Assert.Equal("late", clicks[2]); // waited for the object to appear
        // One Backspace removes the whole emoji, which is two chars in a .NET string, and leaves
        // the space before it.
        Assert.Equal("Señora Ñúñez ", input.Text);
        Assert.False(input.IsFocused);
        Assert.Equal(["shot.png"], shots);
        Assert.Equal(1, quits);
        Assert.True(Logs.Contains("Script line 2: click Ui/Panel Area/Ok"));
    }

    /// <summary>
    /// The expect step after the drag shows that the card keeps its place in the tree under Hand,
    /// although on screen it now lies on the discard pile.
    /// </summary>
    [Fact]
    public void A_drag_step_moves_the_pointer_over_frames_and_drops_on_the_target()
    {
        GameScenes.Register();
        SceneManager.LoadScene(Sulvaret.DevScenes.SandboxScene.Name);
        Runtime.StepFrames(2);
        Application.QuitHandler = () => { };
        var s = Script.Parse("drag Table/Hand/Card3 Table/Discard\nexpect Table/Hand/Card3\nwait 0.5");
        Run(s);
        Assert.Null(s.Error);
        Assert.True(Logs.Contains("Sandbox drop: Card3 on Discard"));
        var card = RectTransform.Find(GameObject.Find("Table/Hand/Card3", true))!;
        var pile = RectTransform.Find(GameObject.Find("Table/Discard", true))!;
        Assert.True(pile.ScreenRect.Contains(card.ScreenCenter));
    }

    /// <summary>
    /// A missing object is waited for and then reported, well within Run's frame limit. The second
    /// script fails the opposite way, because Root is named "Ui" and does not go away.
    /// </summary>
    [Fact]
    public void A_step_whose_object_never_appears_fails_with_its_line()
    {
        Application.QuitHandler = () => { };
        var s = Script.Parse("wait 0\nclick Ui/Nowhere");
        Run(s);
        Assert.True(s.IsDone);
        Assert.Equal("line 2: no active object 'Ui/Nowhere'", s.Error);
        var t = Script.Parse("expect-missing Ui");
        Run(t);
        Assert.Equal("line 1: object 'Ui' is still there", t.Error);
    }

    /// <summary>
    /// A bare name picks the frontmost active object, so "Go" skips the hidden button of order 9
    /// and finds the one of order 5. A path such as "Ui/Go" still reaches the one at the back.
    /// </summary>
    [Fact]
    public void A_bare_name_means_the_front_active_object_of_that_name_and_print_writes_its_screen_rectangle()
    {
        var clicks = new List<string>();
        // Three buttons named "Go": one at the back, one in front, one further in front but hidden.
        var back = MakeButton("Go", Root, 200, 1800);
        back.OnClick.AddListener(() => clicks.Add("back"));
        var front = Canvas.Create("Over", 5);
        var panel = UiBuild.Node("Panel", front.GameObject);
        panel.Stretch();
        var shown = MakeButton("Go", panel.GameObject, 300, 1620, 200, 100);
        shown.OnClick.AddListener(() => clicks.Add("front"));
        var top = Canvas.Create("Top", 9);
        var hidden = MakeButton("Go", top.GameObject, 800, 800);
        hidden.OnClick.AddListener(() => clicks.Add("hidden"));
        hidden.GameObject.SetActive(false);
        Application.QuitHandler = () => { };
        Runtime.Step();

        var output = new StringWriter();
        var s = Script.Parse("""
            click Go
            expect Panel
            click Ui/Go
            print Go
            print "Over/Panel/Go"
            """);
        // Print writes to this writer as well as to the log, where the script line is added.
        s.Output = output;
        Run(s);
        Assert.Null(s.Error);
        Assert.Equal(new[] { "front", "back" }, clicks);  // the path still names the object under its root
        // 200 × 100 centred on canvas (300, 1620): screen pixels from the top left, y downwards.
        Assert.Equal("Go x 200 y 250 w 200 h 100\nOver/Panel/Go x 200 y 250 w 200 h 100\n", output.ToString().Replace("\r\n", "\n"));
        Assert.True(Logs.Contains("Script line 4: Go x 200 y 250 w 200 h 100"));

        var missing = Script.Parse("print Gone");
        Run(missing);
        Assert.Equal("line 1: no active object 'Gone'", missing.Error);
    }
}
