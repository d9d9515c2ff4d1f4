using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Tests.Ui;

public sealed class BackKeyTests : UiTest
{
    sealed class Manager : BaseManager
    {
        public int Backs;
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Backs++;
    }

    readonly Manager manager;

    public BackKeyTests()
    {
        GenericModal.RegisterPrefabs();
        LoaderModal.RegisterPrefabs();
        manager = new GameObject("Manager").AddComponent<Manager>();
        Runtime.Step();
    }

    static void Escape()
    {
        Input.PressKey(Key.Escape);
        Runtime.Step();
    }

    [Fact]
    public void Escape_closes_the_front_dialog_first_then_the_next_then_reaches_the_scene()
    {
        var first = Dialogs.Generic()!;
        var second = Dialogs.Generic()!;
        var callbacks = 0;
        first.ForceDestroyCallback(() => callbacks++);
        second.ForceDestroyCallback(() => callbacks++);
        Escape();
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
        Escape();
        Assert.False(first.IsAlive);
        Assert.Equal(0, manager.Backs);
        Escape();
        Assert.Equal(1, manager.Backs);
        Assert.Equal(0, callbacks); // Escape destroys directly: no callback runs
    }

    [Fact]
    public void The_dialog_in_front_by_canvas_order_is_the_one_Escape_closes()
    {
        var early = Dialogs.Generic()!;
        var late = Dialogs.Generic()!;
        early.ToFront();
        Escape();
        Assert.False(early.IsAlive);
        Assert.True(late.IsAlive);
    }

    [Fact]
    public void Escape_is_consumed_by_a_dialog_that_stays_open()
    {
        var m = Dialogs.Generic()!;
        m.cancelable = false;
        Escape();
        Assert.True(m.IsAlive);
        Assert.Equal(0, manager.Backs);

        m.GameObject.DestroyImmediate();
        var service = UiBuild.Node("ServiceModal", null);
        Escape();
        Assert.True(service.IsAlive);
        Assert.Equal(0, manager.Backs);
    }

    [Fact]
    public void With_a_generic_dialog_and_a_login_dialog_one_Escape_closes_only_the_generic_one()
    {
        var login = UiBuild.Node("LoginModal", null);
        var m = Dialogs.Generic()!;
        Escape();
        Assert.False(m.IsAlive);
        Assert.True(login.IsAlive);
        Escape();
        Assert.False(login.IsAlive);
    }

    [Fact]
    public void The_loader_is_one_at_a_time_keeps_its_first_text_until_updated_and_blocks_taps()
    {
        var n = 0;
        MakeButton("under", Root, 540, 960).OnClick.AddListener(() => n++);
        manager.HideLoader(); // none: nothing happens
        manager.ShowLoader("Cargando");
        manager.ShowLoader("Otra cosa");
        Assert.Equal(1, Runtime.Roots.Count(r => r.Name == "LoaderModal"));
        var label = Dialogs.Find("LoaderModal")!.GetComponentInChildren<Text>()!;
        Assert.Equal("Cargando", label.Value);
        manager.UpdateLoader("Conectando");
        Assert.Equal("Conectando", label.Value);
        Runtime.Step();
        ClickAt(540, 960);
        Assert.Equal(0, n);
        manager.HideLoader();
        Runtime.Step();
        Assert.Null(Dialogs.Find("LoaderModal"));
        manager.UpdateLoader("nadie");
        ClickAt(540, 960);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Replace_leaves_one_dialog_of_the_name()
    {
        Dialogs.Open(Modals.Generic, "Notice");
        Dialogs.Open(Modals.Generic, "Notice");
        var fresh = Dialogs.Replace(Modals.Generic, "Notice");
        Assert.Same(fresh, Dialogs.Find("Notice"));
        Assert.Equal(1, Runtime.Roots.Count(r => r.Name == "Notice" && !r.IsDestroyed));
        Assert.True(Dialogs.Close("Notice"));
        Assert.False(Dialogs.Close("Nothing"));
        Assert.Null(Dialogs.Open("Prefabs/Modals/Missing", "x"));
        Assert.True(Logs.Contains("Prefab 'Prefabs/Modals/Missing' is not registered"));
    }
}
