using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Ui;

namespace Sulvaret.Tests.DevScenes;

/// <summary>
/// A scene test: the scenes the program registers (<see cref="GameScenes.Register"/>), one loaded,
/// then driven by the same script steps a developer passes to --script.
/// </summary>
public abstract class SceneScript : UiTest
{
    protected readonly StringWriter Printed = new();

    protected SceneScript()
    {
        GameScenes.Register();
        Application.QuitHandler = () => { };
    }

    protected static void Load(string scene)
    {
        SceneManager.LoadScene(scene);
        Runtime.StepFrames(2);
    }

    /// <summary>Runs a script to its end; its error, if any, fails the test.</summary>
    protected void Run(string text)
    {
        var s = Script.Parse(text);
        s.Output = Printed;
        for (var i = 0; i < 3000 && !s.IsDone; i++)
        {
            s.Tick();
            Runtime.Step();
        }
        Assert.True(s.IsDone, "the script did not finish");
        Assert.Null(s.Error);
    }

    /// <summary>The rectangle a print step wrote for an object: x, y, width, height.</summary>
    protected Rect PrintedRect(string path)
    {
        var line = Printed.ToString().Split('\n').Last(l => l.StartsWith(path + " x ", StringComparison.Ordinal));
        var w = line[(path.Length + 1)..].Trim().Split(' ');
        float F(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
        return new Rect(F(1), F(3), F(5), F(7));
    }
}
