using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Menu;

/// <summary>
/// The main menu against the project's server on a port of its own, on the stepped clock: frames of
/// 1/60 s with a short sleep between them so the socket's replies come in. Quitting and opened links
/// are counted instead of performed.
/// </summary>
public abstract class MenuWorld : SceneScript
{
    protected readonly RouteServer Server = RouteServer.StartAsync().GetAwaiter().GetResult();
    protected int Quits;
    protected readonly List<string> Opened = [];

    protected MenuWorld()
    {
        PointAtServer();
    }

    /// <summary>The world's settings after a start: the server, the quit and the link counters.</summary>
    protected void PointAtServer()
    {
        VrelInit.url = Server.Url.ToString();
        Application.QuitHandler = () => Quits++;
        Application.UrlOpener = Opened.Add;
    }

    public override void Dispose()
    {
        base.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    protected static MenuManager Manager => Runtime.FindFirst<MenuManager>()!;

    /// <summary>Loads the menu and steps until the own user is there (false when it never came).</summary>
    protected bool OpenMenu(double wallSeconds = 15)
    {
        Load(MenuScene.Name);
        var loaded = Stepping.FixedFrames(() => Manager?.userProfile != null, wallSeconds);
        Assert.True(loaded, "the own user did not load: " + Diagnosis());
        return loaded;
    }

    /// <summary>The menu with the terms accepted and the first run behind it, the user loaded.</summary>
    protected void OpenSettledMenu()
    {
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        Globals.ShownRateModalInSession = true;
        Assert.True(OpenMenu(), "the own user did not load");
    }

    protected static GenericModal? FrontGeneric() =>
        Dialogs.Find(GenericModal.ObjectName)?.GetComponent<GenericModal>();

    protected static void Escape()
    {
        Input.PressKey(Key.Escape);
        Runtime.StepFrames(3);
    }

    protected static bool Shown(string name) => Dialogs.Exists(name);

    /// <summary>
    /// Clicks the middle of the front active object of that name, as a script's "click NAME" does,
    /// without a script's end (which quits the program and would close the connection).
    /// </summary>
    protected static void Click(string name)
    {
        UiSystem.ForceUpdate();
        var go = Dialogs.Find(name) ?? throw new Xunit.Sdk.XunitException("no active object " + name);
        var c = RectTransform.Find(go)!.ScreenCenter;
        Input.Click(c.X, c.Y);
        Runtime.StepFrames(3);
    }
}
