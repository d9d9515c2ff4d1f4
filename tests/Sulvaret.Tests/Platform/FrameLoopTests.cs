/*
 * Drives the frame loop by hand and checks hooks, routines, scene loads, pausing and the object
 * tree. In these tests time passes only through Runtime.Step, StepFrames and StepSeconds, so each
 * assertion can sit between two known frames. What happened is read from the Calls of a Probe,
 * from local lists that routines and scene builders write to, or from the captured log.
 */
using System.Collections;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Platform;

public sealed class FrameLoopTests : RuntimeTest
{
    /// <summary>
    /// Writes down each hook as text, so that a test can compare a whole history. Update adds its
    /// entry before it throws, so a failing update is still counted.
    /// </summary>
    sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public bool ThrowInUpdate;
        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update()
        {
            Calls.Add("update");
            if (ThrowInUpdate) throw new InvalidOperationException("boom");
        }
        protected internal override void OnDestroy() => Calls.Add("destroy");
        protected internal override void OnApplicationPause(bool p) => Calls.Add("pause:" + p);
    }

    [Fact]
    public void Hooks_run_in_order_and_destroy_happens_at_end_of_frame()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake has already run when AddComponent returns, whereas Start waits for the first step
        // and comes just before the first update.
        Assert.Equal(new[] { "awake" }, p.Calls);
        Runtime.Step();
        Assert.Equal(new[] { "awake", "start", "update" }, p.Calls);
        go.Destroy();
        // Destroy marks the object and its components dead at once; the destroy hook and the
        // removal from Roots are looked for only after the next step. Only the last entry is
        // checked, which leaves open whether a dead component is updated once more.
        Assert.True(go.IsDestroyed);
        Assert.False(Component.Alive(p));
        Runtime.Step();
        Assert.Equal("destroy", p.Calls[^1]);
        Assert.Equal(1, p.Calls.Count(c => c == "destroy"));
        Assert.DoesNotContain(go, Runtime.Roots);
    }

    [Fact]
    public void An_exception_in_a_hook_or_routine_is_logged_and_the_loop_goes_on()
    {
        var bad = new GameObject("bad").AddComponent<Probe>();
        bad.ThrowInUpdate = true;
        var good = new GameObject("good").AddComponent<Probe>();
        var ran = 0;
        good.StartRoutine(Failing());
        Runtime.StepFrames(3);
        Assert.Equal(3, good.Calls.Count(c => c == "update"));
        Assert.Equal(3, bad.Calls.Count(c => c == "update"));
        Assert.True(Logs.Contains("boom", LogLevel.Error));
        Assert.True(Logs.Contains("routine failed", LogLevel.Error));
        // The exception's own message does not contain "Failing", so the entry must also name the
        // routine's method.
        Assert.Contains("Failing", Logs.Entries.First(e => e.Text.Contains("routine failed")).Text);
        // The body counted once when it started and threw on its first resume; a second count
        // would mean that a failed routine was started again.
        Assert.Equal(1, ran);

        IEnumerator Failing()
        {
            ran++;
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void Routines_wait_frames_scaled_and_unscaled_seconds_and_nested_routines()
    {
        var owner = new GameObject("r").AddComponent<Probe>();
        var log = new List<string>();
        owner.StartRoutine(Body());
        Assert.Equal(new[] { "begin" }, log);
        Runtime.Step();
        Assert.Equal(new[] { "begin", "frame" }, log);
        Time.TimeScale = 0.5f;
        // At half speed one scaled second takes two unscaled ones: 0.99 gives about 0.5 scaled,
        // and 0.99 + 1.02 = 2.01 passes the mark.
        Runtime.StepSeconds(0.99);
        Assert.DoesNotContain("scaled", log);
        Runtime.StepSeconds(1.02);
        Assert.Contains("scaled", log);
        Time.TimeScale = 0f;
        // With the game clock stopped only the realtime wait can end. The 0.55 seconds cover its
        // 0.5 and leave frames over for the nested routine's own yield.
        Runtime.StepSeconds(0.55);
        Assert.Contains("realtime", log);
        Assert.Contains("nested-end", log);
        Assert.Equal("after-nested", log[^1]);

        IEnumerator Body()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame");
            yield return new WaitForSeconds(1f);
            log.Add("scaled");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("realtime");
            // Yielding another enumerator holds this body until that one has finished, so
            // "nested-end" is logged before "after-nested".
            yield return Nested();
            log.Add("after-nested");
        }
        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested-end");
        }
    }

    [Fact]
    public void Scene_load_happens_next_frame_keeps_persistent_objects_and_raises_the_hook()
    {
        var built = new List<string>();
        SceneManager.Register("One", () => { built.Add("One"); new GameObject("one-thing"); });
        SceneManager.Register("Two", () => built.Add("Two"));
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        try
        {
            var kept = new GameObject("kept");
            kept.DontDestroyOnLoad();
            var keptProbe = kept.AddComponent<Probe>();
            // The child is never marked persistent itself; it survives the scene change only
            // through its parent.
            var child = new GameObject("child", kept);

            SceneManager.LoadScene("One");
            // LoadScene only notes the request, and the registered builder runs in the next step.
            Assert.Empty(built);
            Runtime.Step();
            Assert.Equal(new[] { "One" }, built);
            var scenic = GameObject.Find("one-thing", true);
            Assert.NotNull(scenic);

            SceneManager.LoadScene("Two");
            Runtime.Step();
            Assert.True(scenic!.IsDestroyed);
            Assert.False(kept.IsDestroyed);
            Assert.False(child.IsDestroyed);
            Assert.True(Component.Alive(keptProbe));
            Assert.Equal(new[] { "One", "Two" }, loaded);
            Assert.Equal("Two", SceneManager.ActiveScene);

            SceneManager.LoadScene("Nowhere");
            // An unknown scene is refused during the call itself, so no step is needed and no load
            // stays pending.
            Assert.True(Logs.Contains("Nowhere", LogLevel.Error));
            Assert.False(SceneManager.IsLoadPending);
        }
        finally { SceneManager.SceneLoaded -= loaded.Add; }
    }

    [Fact]
    public void Notices_reach_every_component_and_quit_saves_preferences()
    {
        var p = new GameObject("n").AddComponent<Probe>();
        Application.NotifyPause(true);
        Assert.True(Application.IsPaused);
        var before = Time.GameTime;
        Runtime.StepFrames(10);
        // Exact equality: frames still run during a pause, but the game clock must not move at
        // all.
        Assert.Equal(before, Time.GameTime);
        Application.NotifyPause(false);
        Assert.Equal(new[] { "pause:True", "pause:False" }, p.Calls.Where(c => c.StartsWith("pause")));

        PlayerPrefs.SetString("k", "v");
        // The test never calls Save, so the file must come from the store or the quit. Quit also
        // has to return here without ending the test process.
        Application.Quit();
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void Find_and_sibling_order()
    {
        var root = new GameObject("Canvas");
        var a = new GameObject("A", root);
        var b = new GameObject("B", root);
        new GameObject("Leaf", b);
        Assert.Same(b.Children[0], GameObject.Find("Canvas/B/Leaf", true));
        // A search from an object starts below it and so leaves out "Canvas", while Path and
        // GameObject.Find begin with the root's name.
        Assert.Equal("Canvas/B/Leaf", root.Find("B/Leaf")!.Path);
        a.SetAsLastSibling();
        Assert.Equal(new[] { "B", "A" }, root.Children.Select(c => c.Name));
        // b is a child of root, so this move would close the tree into a cycle.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(b));
    }
}
