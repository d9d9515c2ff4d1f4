/*
 * Checks which open dialog takes the Escape key, and that the key reaches the scene only when none
 * does. A press travels from Input through Runtime.Step to the manager's Update, whose
 * CheckBackKey either gives it to a dialog or ends in OnBack, counted in Backs. Dialogs rank by
 * declared priority, and those of equal priority by which is in front. The largest test skips the
 * key and calls DestroyModal directly, comparing it with an older rule kept here as a list of
 * names. Loader and dialog helpers are covered as well.
 */
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Tests.Ui;

public sealed class BackKeyTests : UiTest
{
    sealed class Manager : BaseManager
    {
        /// <summary>
        /// Counts the presses that no dialog took; a test expecting a dialog to consume the key
        /// checks that this has not moved.
        /// </summary>
        public int Backs;
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Backs++;
    }

    readonly Manager manager;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with its own manager and a
    /// count of zero. The prefabs must be registered before a dialog is opened, because opening an
    /// unregistered path gives null.
    /// </summary>
    public BackKeyTests()
    {
        GenericModal.RegisterPrefabs();
        LoaderModal.RegisterPrefabs();
        manager = new GameObject("Manager").AddComponent<Manager>();
        Runtime.Step();
    }

    /// <summary>A dialog object of a name as its builder would make it: a root that declares its back key.</summary>
    static RectTransform Dialog(string name, int priority, bool closes = true, Func<bool>? cancelable = null)
    {
        var rt = UiBuild.Node(name, null);
        BackKey.Declare(rt.GameObject, priority, closes, cancelable);
        return rt;
    }

    /// <summary>
    /// The press is only noticed in the manager's Update, so each one needs a step; one call stands
    /// for one press handled in one frame.
    /// </summary>
    static void Escape()
    {
        Input.PressKey(Key.Escape);
        Runtime.Step();
    }

    /// <summary>
    /// Both dialogs have the same priority, so the later one, lying in front, goes first. Only the
    /// third press finds no dialog and reaches the manager.
    /// </summary>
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
        // Reverses the order of creation, so the test fails if the key simply goes to the newest
        // dialog.
        early.ToFront();
        Escape();
        Assert.False(early.IsAlive);
        Assert.True(late.IsAlive);
    }

    /// <summary>
    /// Two ways to stay open are covered: a generic dialog with cancelable off, and a dialog
    /// declared with closes: false. Either way the key must not fall through to the scene.
    /// </summary>
    [Fact]
    public void Escape_is_consumed_by_a_dialog_that_stays_open()
    {
        var m = Dialogs.Generic()!;
        m.cancelable = false;
        Escape();
        Assert.True(m.IsAlive);
        Assert.Equal(0, manager.Backs);

        // Removed at once, so the service dialog is the only one left to take the next press.
        m.GameObject.DestroyImmediate();
        var service = Dialog("ServiceModal", BackPriority.Service, closes: false);
        Escape();
        Assert.True(service.IsAlive);
        Assert.Equal(0, manager.Backs);
    }

    [Fact]
    public void With_a_generic_dialog_and_a_login_dialog_one_Escape_closes_only_the_generic_one()
    {
        var login = Dialog("LoginModal", BackPriority.Login);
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
        // A button in the middle of the screen, beneath the loader; n counts the taps that get
        // through to it, 0 while the loader is up and 1 once it is gone.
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
        // With no loader open this must do nothing, and in particular must not bring one back to
        // block the tap below.
        manager.UpdateLoader("nadie");
        ClickAt(540, 960);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Replace_leaves_one_dialog_of_the_name()
    {
        Dialogs.Open(Modals.Generic, "Notice");
        Dialogs.Open(Modals.Generic, "Notice");
        // Open allows two dialogs of one name, so Replace has to clear both, not just the first it
        // finds.
        var fresh = Dialogs.Replace(Modals.Generic, "Notice");
        Assert.Same(fresh, Dialogs.Find("Notice"));
        // Roots already marked destroyed are left out, since no step has run since Replace.
        Assert.Equal(1, Runtime.Roots.Count(r => r.Name == "Notice" && !r.IsDestroyed));
        Assert.True(Dialogs.Close("Notice"));
        Assert.False(Dialogs.Close("Nothing"));
        Assert.Null(Dialogs.Open("Prefabs/Modals/Missing", "x"));
        Assert.True(Logs.Contains("Prefab 'Prefabs/Modals/Missing' is not registered"));
    }

    /// <summary>The Escape order as the manager kept it, by object name, before the dialogs declared it.</summary>
    static readonly (string Name, bool Closes)[] FormerOrder =
    [
        ("AvatarModal", true), ("PhoneModal", true), ("ServiceModal", false), ("EmailModal", true),
        ("GenericModal", true), ("LoginModal", true), ("CoinsModal", true), ("PartyModal", true),
        ("AchievementModal", true), ("NewLevelModal", true),
    ];

    /// <summary>What each of those dialogs declares now.</summary>
    static readonly Dictionary<string, int> Declared = new()
    {
        ["AvatarModal"] = BackPriority.Avatar, ["PhoneModal"] = BackPriority.Phone, ["ServiceModal"] = BackPriority.Service,
        ["EmailModal"] = BackPriority.Email, ["GenericModal"] = BackPriority.Generic, ["LoginModal"] = BackPriority.Login,
        ["CoinsModal"] = BackPriority.Coins, ["PartyModal"] = BackPriority.Party, ["AchievementModal"] = BackPriority.Achievement,
        ["NewLevelModal"] = BackPriority.NewLevel,
    };

    /// <summary>The former rule: the first name of the list that exists takes the key; (object, closed) or none.</summary>
    static (GameObject Taker, bool Closed)? Former()
    {
        // The list order is the priority, so the loop returns at the first name found. With two
        // generic dialogs open, the comparison relies on Dialogs.Find giving the one in front.
        foreach (var (name, closes) in FormerOrder)
        {
            var go = Dialogs.Find(name);
            if (go == null) continue;
            // The pattern is also true when there is no GenericModal component, so such a dialog
            // closes as its list entry says. A generic one with cancelable false takes the key but
            // stays.
            var closed = closes && go.GetComponent<GenericModal>() is not { cancelable: false };
            return (go, closed);
        }
        return null;
    }

    [Fact]
    public void Every_set_of_the_known_dialogs_meets_Escape_in_the_same_order_as_the_former_list_of_names()
    {
        // The fixed seed makes the shuffles and cancelable choices repeat, so a failing set fails
        // again on the next run.
        var rng = new Random(7);
        var names = FormerOrder.Select(o => o.Name).ToArray();
        // Each bit of set stands for one name, so ten names give the sets 1 to 1023. For example,
        // 5 is binary 101 and opens AvatarModal and ServiceModal.
        for (var set = 1; set < 1 << names.Length; set++)
        {
            // Opened in a shuffled order, the generic dialog twice in some sets (one of them not cancelable).
            var open = names.Where((_, i) => (set & (1 << i)) != 0).OrderBy(_ => rng.Next()).ToList();
            if (set % 3 == 0 && open.Contains("GenericModal")) open.Add("GenericModal");
            var made = new List<GameObject>();
            foreach (var name in open)
            {
                if (name == "GenericModal")
                {
                    var m = Dialogs.Generic()!;
                    // Gives 0, 1 or 2, so about two in three generic dialogs can be cancelled.
                    m.cancelable = rng.Next(3) > 0;
                    made.Add(m.GameObject);
                }
                else made.Add(Dialog(name, Declared[name], closes: name != "ServiceModal").GameObject);
            }
            // Each round removes one dialog and at most eleven are open, so 16 is enough to reach
            // the break and still ends the loop if a dialog refuses to go.
            for (var presses = 0; presses < 16; presses++)
            {
                var expected = Former();
                // Both answers are taken before DestroyModal, which may destroy the taker.
                var taker = BackKey.Front()?.GameObject;
                Assert.Equal(expected?.Taker, taker);
                // True means that the key was taken, even by a dialog that stays open.
                Assert.Equal(expected != null, manager.DestroyModal());
                if (expected == null) break;
                Assert.Equal(expected.Value.Closed, taker!.IsDestroyed);
                if (!taker.IsDestroyed) taker.Destroy(); // a dialog that stays is closed by its own buttons
            }
            Assert.Null(BackKey.Front());
            // Clears everything at once, so no dialog of this set can take a key in the next.
            foreach (var go in made) go.DestroyImmediate();
        }
    }

    [Fact]
    public void A_new_dialog_takes_its_place_in_the_order_from_its_own_declaration()
    {
        var login = Dialog("LoginModal", BackPriority.Login);
        // The midpoint is an integer division, so the two priorities must lie at least 2 apart for
        // the new dialog to fall strictly between them.
        var fresh = Dialog("WelcomeModal", (BackPriority.Generic + BackPriority.Login) / 2);
        var generic = Dialogs.Generic()!;
        Escape();
        Assert.False(generic.IsAlive);
        Escape();
        Assert.True(fresh.IsDestroyed);
        Assert.False(login.IsDestroyed);

        // A dialog whose question fails stays open (logged) and still takes the key; a disabled declaration takes nothing.
        var broken = Dialog("BrokenModal", BackPriority.Avatar, cancelable: () => throw new InvalidOperationException("no answer"));
        Escape();
        Assert.False(broken.IsDestroyed);
        Assert.True(Logs.Contains("no answer"));
        // The dialog is still open and ranks ahead of the login one, so the next press reaches the
        // login dialog only because the declaration is off.
        broken.GameObject.GetComponent<BackKey>()!.Enabled = false;
        Escape();
        Assert.True(login.IsDestroyed);
        // All four presses found a dialog to take them, including the one whose question threw.
        Assert.Equal(0, manager.Backs);
    }
}
