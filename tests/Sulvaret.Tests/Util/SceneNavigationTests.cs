/*
 * Checks how SceneHelper, SceneManager and DataManager share the work of a scene change. A load
 * hides the notification bar, stores the parameters in DataManager and requests the scene, which
 * becomes active at the next Runtime.Step. Objects of the new scene then fetch their parameters
 * with GetSharedData, which removes what it returns. The tests register small scenes, let Reader
 * record what it finds on creation and use the hooks list to record the order of callbacks.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

public sealed class SceneNavigationTests : RuntimeTest
{
    /// <summary>A scene object that reads its parameter when created, the way scene managers do.</summary>
    sealed class Reader : Component
    {
        /// <summary>
        /// Static because the scene factory creates the Reader, out of the test's reach; the
        /// constructor therefore clears it for each test.
        /// </summary>
        public static readonly List<(string scene, object? value)> Seen = new();
        public static string Key = "";
        /// <summary>
        /// Recording the active scene too shows that the new scene is already active when its
        /// objects are created.
        /// </summary>
        protected internal override void Awake() => Seen.Add((SceneManager.ActiveScene, DataManager.GetSharedData(Key)));
    }

    readonly List<string> hooks = new();

    public SceneNavigationTests()
    {
        Reader.Seen.Clear();
        Reader.Key = SceneParameter.PointsWon;
        SceneManager.Register("From", () => new GameObject("from"));
        SceneManager.Register("To", () => new GameObject("to").AddComponent<Reader>());
        SceneManager.Register("Other", () => new GameObject("other"));
        SceneHelper.HideNotibar = () => hooks.Add("notibar");
        SceneManager.Loading += OnLoading;
    }

    /// <summary>
    /// Runs inside the load call, not at the following step: the order test sees the entry of its
    /// last reload without stepping again.
    /// </summary>
    void OnLoading(string scene) => hooks.Add("live");

    public override void Dispose()
    {
        // Both hooks are static and would otherwise keep calling into a finished test.
        SceneHelper.HideNotibar = null;
        SceneManager.Loading -= OnLoading;
        base.Dispose();
    }

    [Fact]
    public void A_parameter_handed_to_the_next_scene_is_read_exactly_once()
    {
        SceneHelper.Load("From");
        Runtime.Step();
        SceneHelper.Load("To", new Dictionary<string, object?> { [SceneParameter.PointsWon] = 75, [SceneParameter.ContinueScene] = Scenes.Menu });
        // The load is only requested so far, so the old scene stays active until the step.
        Assert.Equal("From", SceneHelper.GetActiveScene());
        Runtime.Step();
        Assert.True(SceneHelper.IsActiveScene("To"));
        Assert.Equal([("To", (object?)75)], Reader.Seen);
        Assert.Null(DataManager.GetSharedData(SceneParameter.PointsWon));

        // The other parameter was not read by this scene and waits for the next reader.
        Reader.Key = SceneParameter.ContinueScene;
        SceneHelper.Load("Other");
        Runtime.Step();
        SceneHelper.Load("To");
        Runtime.Step();
        Assert.Equal(("To", (object?)Scenes.Menu), Reader.Seen[^1]);
        Assert.Null(DataManager.GetSharedData(SceneParameter.ContinueScene));
    }

    [Fact]
    public void The_holder_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        var first = DataManager.Instance;
        Assert.Equal("DataManager", first.GameObject.Name);
        SceneHelper.Load("From", SceneParameter.Room, "tm_a:b");
        Runtime.Step();
        Assert.Same(first, DataManager.Instance);
        var copy = new GameObject("copy").AddComponent<DataManager>();
        // The copy is gone as soon as AddComponent returns, without a step, and the stored room
        // stays with the first holder.
        Assert.False(Component.Alive(copy));
        Assert.Same(first, DataManager.Instance);
        Assert.Equal("tm_a:b", DataManager.GetSharedData(SceneParameter.Room));
    }

    [Fact]
    public void Putting_a_key_twice_keeps_the_second_value_and_null_values_are_kept()
    {
        DataManager.PutSharedData("k", 1);
        SceneHelper.LoadParameters(new Dictionary<string, object?> { ["k"] = 2, ["n"] = null });
        // GetSharedData gives null both for a stored null and for a missing key, so HasSharedData
        // is needed to tell them apart. Reading removes the entry even when its value is null.
        Assert.True(DataManager.HasSharedData("n"));
        Assert.Equal(2, DataManager.GetSharedData("k"));
        Assert.Null(DataManager.GetSharedData("n"));
        Assert.False(DataManager.HasSharedData("n"));
        SceneHelper.LoadParameters(null);
    }

    [Fact]
    public void Every_load_hides_the_notification_bar_then_drops_the_live_values()
    {
        SceneHelper.Load("From", null);
        Runtime.Step(); // a reload needs a loaded scene
        SceneHelper.Load("To", "k", 1);
        SceneHelper.ReloadScene();
        // One pair each for From, To and the reload, with the bar hidden before the live values
        // go.
        Assert.Equal(["notibar", "live", "notibar", "live", "notibar", "live"], hooks);
    }

    [Fact]
    public void A_null_key_fails_after_hiding_the_bar_and_loads_nothing()
    {
        SceneHelper.Load("From");
        Runtime.Step();
        hooks.Clear();
        Assert.Throws<ArgumentNullException>(() => SceneHelper.Load("To", null!, 1));
        // No scene was asked for, so the live values of this one stay.
        Assert.Equal(["notibar"], hooks);
        Runtime.Step();
        Assert.Equal("From", SceneHelper.GetActiveScene());
    }

    [Fact]
    public void Reload_loads_the_active_scene_again_without_parameters()
    {
        Reader.Key = "k";
        SceneHelper.Load("To", "k", "v");
        Runtime.Step();
        var loads = SceneManager.LoadCount;
        SceneHelper.ReloadScene();
        Runtime.Step();
        Assert.Equal(loads + 1, SceneManager.LoadCount);
        // The first visit consumed "v", so the reloaded scene finds null under the same key.
        Assert.Equal([("To", (object?)"v"), ("To", (object?)null)], Reader.Seen);
    }
}
