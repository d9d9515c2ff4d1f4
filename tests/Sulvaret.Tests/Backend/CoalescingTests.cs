/*
 * Exercises the keyed callback chains that let several callers wait for one result, and the plain
 * callback list. Push adds a callback under a key and returns true when it opened the chain, which
 * tells that caller to do the work, or false when it joined one. Pop takes the chain off its key
 * and runs it in push order with one result. Chains are static state, which Clear and
 * Runtime.Reset empty without running them.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Backend;

public sealed class CoalescingTests : RuntimeTest
{
    [Fact]
    public void Three_pushes_share_one_pop_in_push_order_and_free_the_key()
    {
        var got = new List<string>();
        Assert.True(Invokense<int>.Push("k", r => got.Add("a" + r)));
        Assert.False(Invokense<int>.Push("k", r => got.Add("b" + r)));
        Assert.False(Invokense<int>.Push("k", r => got.Add("c" + r)));
        Invokense<int>.Pop("k", 7);
        Assert.Equal(["a7", "b7", "c7"], got);
        // True again proves that Pop removed the chain; a leftover one would make this push a
        // joiner and return false.
        Assert.True(Invokense<int>.Push("k", _ => { }));
        Invokense<int>.Pop("nothing", 1); // no chain: nothing happens
    }

    [Fact]
    public void A_push_made_while_the_chain_runs_waits_for_the_next_result()
    {
        var got = new List<string>();
        var restarted = false;
        Invokense<string>.Push("route", r =>
        {
            got.Add("first:" + r);
            // This push runs inside Pop, so true means the key was freed before the callbacks
            // started. Otherwise the late callback would join the running chain and could receive
            // reply1.
            restarted = Invokense<string>.Push("route", r2 => got.Add("late:" + r2));
        });
        Invokense<string>.Pop("route", "reply1");
        Assert.True(restarted); // the late caller must do the work again
        Assert.Equal(["first:reply1"], got);
        Invokense<string>.Pop("route", "reply2");
        Assert.Equal(["first:reply1", "late:reply2"], got);
    }

    [Fact]
    public void A_failing_waiter_is_logged_and_the_others_still_get_the_result()
    {
        var got = 0;
        // The throwing callback goes first, so got reaches 1 only if the chain carries on past it.
        Invokense.Push("x", () => throw new InvalidOperationException("boom"));
        Invokense.Push("x", () => got++);
        Invokense.Pop("x");
        Assert.Equal(1, got);
        Assert.True(Logs.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Clear_forgets_pending_keys_without_calling_them_and_reset_starts_over()
    {
        var called = false;
        Invokense.Push("a", () => called = true);
        Invokense.Push("b", () => called = true);
        Assert.Equal(2, Invokense.Clear());
        Assert.False(called);
        Invokense<object?[]>.Push("core/stamp", _ => { });
        Runtime.Reset();
        Assert.False(Invokense<object?[]>.IsPending("core/stamp"));
    }

    [Fact]
    public void Callback_list_runs_in_order_repeats_duplicates_and_stops_at_a_throw()
    {
        var list = new CallbackList();
        var got = new List<int>();
        Action one = () => got.Add(1);
        list.Add(one);
        list.Add(() => got.Add(2));
        list.Add(one);
        list.Invoke();
        Assert.Equal([1, 2, 1], got);
        // The same delegate was added twice, yet there are three distinct keys: a key names an
        // entry, not the delegate in it.
        Assert.Equal(3, list.Keys.Distinct().Count());

        got.Clear();
        list.Clear().Invoke();
        Assert.Empty(got);

        list.Add(one);
        list.Add(() => throw new InvalidOperationException("stop"));
        list.Add(() => got.Add(3));
        // Unlike a popped chain, the list lets the exception out to the caller, and the entry that
        // would add 3 is not reached.
        Assert.Throws<InvalidOperationException>(() => list.Invoke());
        Assert.Equal([1], got);
    }
}
