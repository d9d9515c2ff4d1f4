/*
 * Runs one connection wait through its two callers, BaseManager.CheckServerStatus and the footer's
 * change to Online, first with nothing answering and then with the server back. The constructor
 * starts a RouteServer, stops it and points VrelInit.url at its address, so a test begins with a
 * known address that is down. Each test lets the wait run out, removes the notice, then calls
 * StartServer and waits for the success path with RealTime.StepUntil.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Online;
using Sulvaret.Tests.Support;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Ui;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>The bounded connection wait of the managers and of the footer, against the project's server stopped, then started.</summary>
// Paced by the wall clock against a real socket: run with nothing else beside it.
[Collection(ProcessStateCollection.Name)]
public sealed class ServerStatusTests : UiTest
{
    sealed class Manager : BaseManager;

    /// <summary>
    /// Field initialisers run before the base constructor, so the server already has its address
    /// when the test scene is built.
    /// </summary>
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    readonly Manager manager;

    public ServerStatusTests()
    {
        GameScenes.Register();
        // Only the address is wanted at this point: Url is read after the stop and stays valid for
        // StartAgainAsync.
        server.StopAsync().GetAwaiter().GetResult();
        VrelInit.url = server.Url.ToString();
        manager = new GameObject("Manager").AddComponent<Manager>();
        manager.vrelInit = VrelInit.Instance;
        Runtime.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The server comes back on its port (the frame loop stays on this thread).</summary>
    void StartServer() => server.StartAgainAsync().GetAwaiter().GetResult();

    static GenericModal? Notice() => Runtime.FindAll<GenericModal>().FirstOrDefault(m => m.IsAlive);

    [Fact]
    public void With_the_server_stopped_the_notice_comes_after_ten_seconds_started_during_the_wait_the_callback_runs()
    {
        var ran = 0;
        manager.StartRoutine(manager.CheckServerStatus(() => ran++));
        // 9.9 and then 0.2 more bracket the limit: at 9.9 s the loader still shows, at 10.1 s the
        // notice has replaced it.
        Runtime.StepSeconds(9.9);
        Assert.True(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Null(Notice());
        Runtime.StepSeconds(0.2);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Equal(Tools.GetString("no_connection_title"), Notice()!.title!.Value);
        Assert.Equal(0, ran);
        // Removed by hand so that the last Assert.Null can only be about the second wait.
        Notice()!.GameObject.DestroyImmediate();

        // The wait starts again with the server down; the server comes back while it polls.
        manager.StartRoutine(manager.CheckServerStatus(() => ran++));
        Runtime.StepSeconds(2);
        StartServer();
        Assert.True(RealTime.StepUntil(() => ran == 1, 8));
        Assert.True(manager.IsConnected());
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.Null(Notice());
    }

    [Fact]
    public void The_footers_twin_waits_the_same_way_then_opens_Online_for_a_guest()
    {
        Tools.SetPrefBool(PrefsKeys.AnonymousLogin, true);
        var capsule = UiBuild.Node("OnlineCapsule", Root).GameObject;
        // Starts inactive, so a later ActiveSelf can only come from the section change.
        capsule.SetActive(false);
        var footer = Footers.Main(Root, s => s == UIFooterSection.Online ? capsule : UiBuild.Node("Capsule" + s, Root).GameObject);
        footer.ChangeSection(UIFooterSection.Home);

        footer.ClickChangeSection((int)UIFooterSection.Online);
        Assert.Equal(Tools.GetString("connecting"), Dialogs.Find(LoaderModal.ObjectName)!.GetComponentInChildren<Text>()!.Value);
        Runtime.StepSeconds(10.1);
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.NotNull(Notice());
        Assert.False(capsule.ActiveSelf);
        // The wait that failed leaves the stored section alone; Online is stored only once it
        // opens.
        Assert.Equal("Home", Tools.GetPrefString(PrefsKeys.MainFooter, ""));
        Notice()!.GameObject.DestroyImmediate();

        StartServer();
        footer.ClickChangeSection((int)UIFooterSection.Online);
        Assert.True(RealTime.StepUntil(() => capsule.ActiveSelf, 8));
        Assert.Equal("Online", Tools.GetPrefString(PrefsKeys.MainFooter, ""));
        Assert.Null(Notice());
        Assert.False(Dialogs.Exists(LoaderModal.ObjectName));
    }
}
