/*
 * Exercises the observable value type Live<T> and the trees, lists and dictionaries built from it.
 * The tests cover what observers receive, in what order they are called, how an entry is replaced
 * or dropped, and how an observer ends together with the component it is bound to. Most follow one
 * path: register callbacks that append to a list, call Set or Remove, then compare that list and
 * the observer table cbk. Messages are checked through Logs, and destruction and scene loading are
 * driven by stepping the simulated frame loop.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Storage;

public sealed class LiveTests : RuntimeTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this static setting is put back before
    /// every one of them.
    /// </summary>
    public LiveTests() => Log.enabled = null;

    sealed class Presence : Live
    {
        /// <summary>
        /// Stays null until SetKey fills it, which the tree test relies on.
        /// </summary>
        public Live<string> name = null!;
        public Live<int> coins = new(7);
        public Live plain = null!;                       // declared as the base: not made
    }

    /// <summary>
    /// One owner with three handlers. Two delegates made from the same method of the same instance
    /// are equal, so registering seen.A twice can be recognised as the same observer.
    /// </summary>
    sealed class Seen
    {
        public readonly List<string> Got = new();
        public void A(string v) => Got.Add("A:" + v);
        public void B(string v) => Got.Add("B:" + v);
        public void C(string v) => Got.Add("C:" + v);
    }

    [Fact]
    public void GetOn_hands_the_filtered_value_at_once_and_at_every_set_while_the_value_keeps_what_was_set()
    {
        var live = new Live<string>("start");
        var got = new List<string>();
        live.GetOn(v => got.Add(v));
        live.Set("b");
        // Setting an equal value still notifies: "b" is expected twice.
        live.Set("b");
        live.SetFilter(_ => "x").Set("c");
        Assert.Equal(new[] { "start", "b", "b", "x" }, got);
        Assert.Equal("c", live.value);
        // The version counts the three Set calls; the constructor's "start" does not count.
        Assert.Equal(3, live.v);
    }

    [Fact]
    public void One_handler_of_one_owner_holds_one_place_and_a_third_observer_is_reported()
    {
        var live = new Live<string>();
        var seen = new Seen();
        live.On(seen.A);
        live.On(seen.A);
        live.On(seen.B);
        Assert.Equal(2, live.cbk.Count);
        Assert.False(Logs.Contains("Large invocation list"));
        live.On(seen.C);
        Assert.True(Logs.Contains("Large invocation list / 3"));
        // A keeps its first position, so the notice below runs A, B, C and not B, C, A.
        live.On(seen.A);                                 // replaced in its place
        live.Set("v");
        Assert.Equal(new[] { "A:v", "B:v", "C:v" }, seen.Got);

        // B is called at once with the current value: without that call the last entry would still
        // be "C:v". Of the three entries one is left afterwards.
        live.GetOnce(seen.B);
        Assert.Single(live.cbk);
        Assert.Equal("B:v", seen.Got[^1]);
    }

    [Fact]
    public void Remove_tells_each_observer_once_with_none_and_takes_no_more_observers()
    {
        // The filter is here to show that Remove bypasses it: observers get null, not "filtered".
        var live = new Live<string>("v").SetFilter(_ => "filtered");
        var got = new List<string?>();
        live.On(v => got.Add(v), "one");
        live.On(v => got.Add(v), "two");
        live.Remove();
        Assert.Equal(new string?[] { null, null }, got);
        Assert.Equal(-1, live.v);
        // After Remove this registration has no effect, so the count stays at the two null
        // notices.
        live.On(v => got.Add(v), "three");
        live.Set("w");
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Observers_that_change_the_observers_while_called_and_a_failing_observer_do_not_stop_the_notice()
    {
        var live = new Live<int>();
        var got = new List<string>();
        // Adds an observer in the middle of a notice. The new one is not called in that round,
        // only from the next Set on; its fixed key "late" names the same entry when this callback
        // runs again.
        live.On(_ => { got.Add("first"); live.On(_ => got.Add("late"), "late"); }, "first");
        live.On(_ => throw new InvalidOperationException("view gone"), "broken");
        live.On(_ => got.Add("third"), "third");
        live.Set(1);
        Assert.Equal(new[] { "first", "third" }, got);
        live.Set(2);
        Assert.Contains("late", got);
        Assert.True(Logs.Contains("view gone"));
    }

    [Fact]
    public void A_class_of_observable_fields_becomes_a_tree_named_by_its_fields()
    {
        var p = new Presence();
        // Giving the root its key is what creates the missing name field and links it to p, so the
        // assertions below must come after it.
        p.SetKey("hid1");
        Assert.NotNull(p.name);
        Assert.Same(p, p.name.parent);
        Assert.Equal("name", p.name.key);
        Assert.Equal(7, p.coins.value);                  // an observable already there is kept
        Assert.Null(p.plain);
        Assert.Equal(new[] { "hid1", "name" }, p.name.GetPath());

        var list = new LiveList<Live<int>>();
        var item = new Live<int>(1).SetKey("i");
        var counts = new List<int>();
        // Registered while the list is empty, so the single count of 1 comes from the later Add.
        list.EachOn(i => counts.Add(((Live<int>)i).value));
        list.Add((Live<int>)item);
        Assert.Same(list, item.parent);
        Assert.Equal(new[] { 1 }, counts);
        var dict = new LiveDict<string, Live<int>>();
        dict.Add("x", new Live<int>(2));
        // The duplicate key is refused, and the entry already stored stays a child of the
        // dictionary.
        Assert.Throws<ArgumentException>(() => dict.Add("x", new Live<int>(3)));
        Assert.Same(dict, dict.value["x"].parent);
    }

    sealed class View : Component
    {
        public readonly List<string> Seen = new();
        public void Show(string v) => Seen.Add(v);
    }

    public enum Ending { ComponentDestroyed, ObjectDestroyed, ObjectDestroyedNow, ParentDestroyed, SceneLoaded }

    [Theory]
    [InlineData(Ending.ComponentDestroyed)]
    [InlineData(Ending.ObjectDestroyed)]
    [InlineData(Ending.ObjectDestroyedNow)]
    [InlineData(Ending.ParentDestroyed)]
    [InlineData(Ending.SceneLoaded)]
    public void An_observer_bound_to_a_component_ends_with_it_and_the_others_stay(Ending ending)
    {
        // The scene has to be registered by name before the SceneLoaded case can load it.
        SceneManager.Register("Next", () => { });
        var live = new Live<string>("a");
        var parent = new GameObject("Screen");
        var view = new GameObject("View", parent).AddComponent<View>();
        var kept = new GameObject("Kept").AddComponent<View>();
        // Keeps this object through the scene load, so its observer must survive all five endings.
        kept.GameObject.DontDestroyOnLoad();
        var plain = new List<string>();
        live.GetOn(view.Show, view);
        // On, unlike GetOn, does not hand over the current value, so kept and plain start at "b"
        // while view starts at "a".
        live.On(kept.Show, kept);
        live.On(v => plain.Add(v), "plain");
        Runtime.Step();
        live.Set("b");
        Assert.Equal(new[] { "a", "b" }, view.Seen);

        switch (ending)
        {
            case Ending.ComponentDestroyed: view.Destroy(); break;
            case Ending.ObjectDestroyed: view.GameObject.Destroy(); break;
            case Ending.ObjectDestroyedNow: view.GameObject.DestroyImmediate(); break;
            case Ending.ParentDestroyed: parent.Destroy(); break;
            case Ending.SceneLoaded: SceneManager.LoadScene("Next"); Runtime.Step(); break; // loads at the next frame
        }
        live.Set("c");                                  // before the end of the frame: not called any more
        Runtime.Step();
        Assert.Equal(new[] { "a", "b" }, view.Seen);
        Assert.Equal(2, live.cbk.Count);                // the view's observer is gone, not only silent
        live.Set("d");
        Assert.Equal(new[] { "b", "c", "d" }, kept.Seen);
        Assert.Equal(new[] { "b", "c", "d" }, plain);
    }

    [Fact]
    public void A_bound_observer_replaced_under_its_key_is_not_removed_by_the_old_owner_and_a_gone_owner_adds_nothing()
    {
        var live = new Live<int>();
        var first = new GameObject("First").AddComponent<View>();
        var second = new GameObject("Second").AddComponent<View>();
        var got = new List<string>();
        live.On(v => got.Add("first " + v), first, "slot");
        // Takes over the entry "slot" from first. Destroying first must then leave the entry
        // alone, because it now belongs to second.
        live.On(v => got.Add("second " + v), second, "slot");
        first.GameObject.DestroyImmediate();
        live.Set(1);
        Assert.Equal(new[] { "second 1" }, got);

        second.Destroy();
        // Destroy takes full effect only when the frame is stepped, unlike DestroyImmediate above.
        Runtime.Step();
        Assert.Empty(live.cbk);
        // The owner is already destroyed, so nothing is registered and a message is logged
        // instead.
        live.On(v => got.Add("late " + v), second);
        live.Set(2);
        Assert.Single(got);
        Assert.Empty(live.cbk);
        Assert.True(Logs.Contains("Observer not added: its owner is destroyed"));
    }
}
