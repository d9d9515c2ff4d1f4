/*
 * Checks that state reached through static members, such as objects, clock, preferences and
 * singletons, belongs to the current World. Each test has two worlds with a data folder each;
 * Enter makes one current until the returned scope is disposed, and static calls inside that scope
 * act on it. The current world travels with the execution context into tasks, while a thread
 * started without that flow sees World.Default. Actions queued on a VrelInit host wait until the
 * host's own world is stepped.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tests.Platform;

/// <summary>Worlds keep their runtimes apart, and the current one follows the flow that entered it.</summary>
public sealed class WorldTests : IDisposable
{
    readonly World a = new("a"), b = new("b");
    readonly string dirA = NewDir(), dirB = NewDir();

    static string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "sulvaret-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    public WorldTests()
    {
        Sulvaret.Platform.Debug.ConsoleEnabled = false;
        // The folder is set before the reset, so anything the reset does with the data path
        // already concerns this world's folder.
        using (a.Enter()) { Application.PersistentDataPath = dirA; Runtime.Reset(); }
        using (b.Enter()) { Application.PersistentDataPath = dirB; Runtime.Reset(); }
    }

    public void Dispose()
    {
        // Each world is reset inside its own scope, and before its folder is deleted.
        foreach (var w in new[] { a, b }) using (w.Enter()) Runtime.Reset();
        foreach (var d in new[] { dirA, dirB }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Private to this class, so no other code can have created an instance and HasInstance tells
    /// only what this test did.
    /// </summary>
    sealed class Only : Singleton<Only>;

    [Fact]
    public void Objects_clock_scenes_preferences_singletons_and_globals_belong_to_their_world()
    {
        Counter ca, cb;
        using (a.Enter())
        {
            ca = new GameObject("in a").AddComponent<Counter>();
            SceneManager.Register("OnlyInA", () => { });
            PlayerPrefs.SetString("who", "a");
            Globals.PreviousLevel = 7;
            Globals.userColors["x"] = "red";
            // Reading Instance creates the singleton; HasInstance below only asks and creates
            // nothing.
            _ = Only.Instance;
            Runtime.StepFrames(3);
        }
        using (b.Enter())
        {
            cb = new GameObject("in b").AddComponent<Counter>();
            Runtime.Step();
            // One frame of b's own; a clock shared with a would show 4.
            Assert.Equal(1, Time.FrameCount);
            Assert.Equal(["in b"], Runtime.Roots.Select(r => r.Name));
            Assert.False(SceneManager.IsRegistered("OnlyInA"));
            Assert.Equal("", PlayerPrefs.GetString("who"));
            Assert.Equal(-1, Globals.PreviousLevel);
            Assert.Empty(Globals.userColors);
            Assert.False(Only.HasInstance);
        }
        using (a.Enter())
        {
            Assert.Equal(3, Time.FrameCount);
            Assert.Equal(3, ca.Updates);
            Assert.True(Only.HasInstance);
            Assert.Equal("a", PlayerPrefs.GetString("who"));
            Assert.Equal(7, Globals.PreviousLevel);
            // A reset starts this world's runtime over and leaves the other alone.
            Runtime.Reset();
            Assert.Empty(Runtime.Roots);
            Assert.Equal(0, Time.FrameCount);
        }
        using (b.Enter())
        {
            // The object made in b and its single update outlive the reset of a.
            Assert.Single(Runtime.Roots);
            Assert.Equal(1, cb.Updates);
        }
    }

    [Fact]
    public void Scopes_nest_and_code_outside_every_scope_sees_the_process_world()
    {
        Assert.Null(World.Entered);
        Assert.Same(World.Default, World.Current);
        using (a.Enter())
        {
            Assert.Same(a, World.Current);
            using (b.Enter()) Assert.Same(b, World.Current);
            // Leaving the inner scope brings back the enclosing world, not the default one.
            Assert.Same(a, World.Current);
        }
        Assert.Same(World.Default, World.Current);
    }

    [Fact]
    public async Task Work_started_inside_a_world_queues_on_that_worlds_host_and_other_threads_see_the_process_world()
    {
        // A plain list is enough, because the queued actions run inside StepFrames on the test's
        // own flow and not on the threads that queue them.
        var ran = new List<string>();
        Task fromA, fromB;
        using (a.Enter())
        {
            // Creates the host inside a, so that VrelInit.Current is set when the task asks for
            // it.
            _ = VrelInit.Instance;
            // As the socket client's reader does: an event on another thread marshalled onto the host queue.
            fromA = Task.Run(() => VrelInit.Current!.Enqueue(() => ran.Add("a:" + World.Current.Name)));
        }
        using (b.Enter())
        {
            _ = VrelInit.Instance;
            // LongRunning asks for a thread outside the pool, so the flow of the world is tested
            // there as well as on a pool thread.
            fromB = new TaskFactory().StartNew(() => VrelInit.Current!.Enqueue(() => ran.Add("b:" + World.Current.Name)), TaskCreationOptions.LongRunning);
        }
        await Task.WhenAll(fromA, fromB);
        World? seen = null;
        var outside = new Thread(() => seen = World.Current);
        // A new thread normally inherits the context of the one that starts it; with the flow
        // suppressed it begins outside every world.
        using (ExecutionContext.SuppressFlow()) outside.Start();
        outside.Join();
        Assert.Same(World.Default, seen);

        // Each host may also queue its own socket's events (its first connection attempt): count
        // only what the test queued, by what ran.
        Assert.Empty(ran);
        using (a.Enter()) Runtime.StepFrames(2);
        Assert.Equal(["a:a"], ran);
        using (b.Enter()) Runtime.StepFrames(2);
        // The first entry still stands alone: stepping b ran b's action and did not repeat a's.
        Assert.Equal(["a:a", "b:b"], ran);
    }

    [Fact]
    public void A_host_queues_into_its_own_world_even_from_a_thread_that_entered_none()
    {
        VrelInit host;
        // The host is kept by reference, so the thread below can queue on it without having a
        // current world.
        using (a.Enter()) host = VrelInit.Instance;
        var ran = new List<string>();
        var t = new Thread(() => host.Enqueue(() => ran.Add(World.Current.Name)));
        using (ExecutionContext.SuppressFlow()) t.Start();
        t.Join();
        Assert.Empty(ran); // queued, not run on the thread that queued it
        Runtime.StepFrames(2); // this test's own world: not the host's
        Assert.Empty(ran);
        using (a.Enter()) Runtime.StepFrames(2);
        // The action sees a although the thread that queued it had entered no world: the world
        // comes from where the action runs.
        Assert.Equal(["a"], ran);
    }

    [Fact]
    public void A_log_capture_in_a_world_hears_that_world_only_and_one_outside_every_world_hears_all()
    {
        Sulvaret.Platform.Debug.LogCapture inA;
        // A capture is tied to the world that is current when it is made; it is read further down,
        // outside that world, and still holds only a's lines.
        using (a.Enter()) inA = Sulvaret.Platform.Debug.Capture();
        var everywhere = Sulvaret.Platform.Debug.Capture();
        using (inA)
        using (everywhere)
        {
            // All three lines end with dirA, even the one from b, because its unique name marks
            // them as this test's lines for Mine.
            using (a.Enter()) Sulvaret.Platform.Debug.Log("from a " + dirA);
            using (b.Enter()) Sulvaret.Platform.Debug.Log("from b " + dirA);
            Sulvaret.Platform.Debug.Log("from no world " + dirA);
            Assert.Equal(["from a " + dirA], Mine(inA));
            Assert.Equal(["from a " + dirA, "from b " + dirA, "from no world " + dirA], Mine(everywhere));
        }

        // Other tests log at the same time: keep to the lines of this one.
        IEnumerable<string> Mine(Sulvaret.Platform.Debug.LogCapture c) => c.Entries.Select(e => e.Text).Where(t => t.EndsWith(dirA, StringComparison.Ordinal));
    }

    [Fact]
    public void Runtime_tests_run_in_a_world_of_their_own()
    {
        using var t = new OwnWorld();
        // The base constructor enters the new world and leaves it entered, so a derived test's
        // body runs inside it without a scope of its own.
        Assert.Same(t.TheWorld, World.Entered);
        Assert.NotSame(World.Default, t.TheWorld);
    }

    sealed class OwnWorld : Support.RuntimeTest
    {
        public World TheWorld => World;
    }
}
