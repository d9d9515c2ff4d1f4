/*
 * Compares the rented-buffer routes for encrypting, decrypting, reading and writing with their
 * simple counterparts, taking the simple result or its exception type as the expectation. Inputs
 * go through both routes, so a change to one side alone shows up as a mismatch. The queue tests
 * then move the host frame by frame with Runtime.Step and record what ran. A step drains the
 * queue: a routine starts during that drain, while a plain action waits one more frame.
 */
using System.Collections;
using System.Text;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Backend;

/// <summary>The pooled frame path (writing, encryption, reading) gives what the plain functions give.</summary>
public sealed class FramePathTests
{
    const string Key = "sulvaretnucleo27";

    [Theory]
    [InlineData("")]
    [InlineData("[\"a\"]")]
    [InlineData("0123456789abcde")]      // 15 bytes: one byte of padding
    [InlineData("0123456789abcdef")]     // 16 bytes: a whole block of padding
    [InlineData("0123456789abcdefg")]
    [InlineData("[\"ñandú\",\"€\",\"𝄞\",1.5,{\"k\":[1,2,3]}]")]
    public void Pooled_encryption_gives_the_same_text_and_decrypts_both_ways(string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var pooled = AES.EncryptUtf8(utf8, Key);
        Assert.Equal(AES.Encrypt(text, Key), pooled);
        // The array comes from the shared pool and may be longer than the text, so only its first
        // n bytes count. The caller owns it and must give it back, hence the finally around the
        // assertion.
        var plain = AES.DecryptRented(pooled, Key, out var n);
        try { Assert.Equal(utf8, plain.AsSpan(0, n).ToArray()); }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(plain); }
        // Closes the circle: the pooled cipher text must also be readable by the simple route.
        Assert.Equal(text, AES.Decrypt(pooled, Key));
    }

    public static TheoryData<string, string> BadFrames()
    {
        var good = AES.Encrypt("[\"route\",1]", Key);
        // Sixteen characters, so it is a valid AES key and the rows using it fail, if at all, on
        // the content and not on the key size.
        var other = "qorvendalisthemu";
        return new TheoryData<string, string>
        {
            { good, other },                                            // another key: bad padding (or noise)
            { AES.Encrypt(new string('x', 40), other), Key },
            { Convert.ToBase64String(new byte[15]), Key },             // not whole blocks
            { Convert.ToBase64String(new byte[32]), Key },             // zero padding byte
            { "", Key },
            { "not base64 at all!", Key },
            { good[..^2], Key },                                        // cut Base64
            { good.Insert(4, " \n"), Key },                             // whitespace inside Base64
            { good, "short" },                                          // not a usable key
        };
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Pooled_decryption_accepts_and_refuses_exactly_what_the_plain_one_does(string frame, string key)
    {
        // Each route is reduced to either bytes or an exception type. A refused frame leaves its
        // array null, so the comparison of contents also holds when both refuse. Messages are not
        // compared and may differ.
        Type? plainError = null, pooledError = null;
        byte[]? plain = null, pooled = null;
        try { plain = AES.DecryptBytes(frame, key); } catch (Exception e) { plainError = e.GetType(); }
        try
        {
            var rented = AES.DecryptRented(frame, key, out var n);
            // The bytes are copied before the array is returned, since the pool may hand it to
            // another renter at once.
            pooled = rented.AsSpan(0, n).ToArray();
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
        catch (Exception e) { pooledError = e.GetType(); }
        Assert.Equal(plainError, pooledError);
        Assert.Equal(plain, pooled);
    }

    [Theory]
    [InlineData("[\"core/room/x\",[\"a\",\"b\",5],{\"k\":1},2.5,null,true]")]
    [InlineData("[\"only\"]")]
    [InlineData("[[],[[1]],\"x\"]")]
    [InlineData("[]")]
    [InlineData("5")]
    [InlineData("{\"a\":[1]}")]
    [InlineData("[1,2] x")]
    [InlineData("[1,")]
    [InlineData("")]
    public void Reading_an_array_split_gives_what_reading_it_whole_gives(string json)
    {
        var utf8 = Encoding.UTF8.GetBytes(json);
        object? whole = null;
        Type? wholeError = null, splitError = null;
        try { whole = SimpleCast.ReadPlain(utf8, false); } catch (Exception e) { wholeError = e.GetType(); }
        var split = false;
        object? head = null;
        object?[] tail = [];
        try { split = SimpleCast.ReadPlainArray(utf8, false, out head, out tail); } catch (Exception e) { splitError = e.GetType(); }
        // Malformed text must fail with the same exception type in both readers; after that there
        // is nothing left to compare.
        Assert.Equal(wholeError, splitError);
        if (wholeError != null) return;
        // Only an array with at least one element can be split into head and tail. An empty array,
        // a number or an object must give false rather than an error. For ["only"] the tail is
        // empty and is written as [].
        if (whole is object?[] { Length: > 0 } items)
        {
            Assert.True(split);
            Assert.Equal(SimpleCast.Write(items[0]), SimpleCast.Write(head));
            Assert.Equal(SimpleCast.Write(items[1..]), SimpleCast.Write(tail));
        }
        else Assert.False(split);
    }

    [Fact]
    public void Writing_through_the_buffer_hands_on_the_bytes_of_the_text()
    {
        object?[] args = ["core/room/r", new object?[] { "p", "move", 5 }, "ñ", 1.25, null];
        var text = SimpleCast.Write(args)!;
        // The callback sees the UTF-8 bytes during the call and copies them out. The 0 is a state
        // argument, which lets the lambda be static and capture nothing.
        var bytes = SimpleCast.WriteWith(args, 0, static (utf8, _) => utf8.ToArray());
        Assert.Equal(Encoding.UTF8.GetBytes(text), bytes);
        // ToArray cannot return null, so a null result shows that the callback's output was not
        // used for a null value.
        Assert.Null(SimpleCast.WriteWith<int, byte[]>(null, 0, static (utf8, _) => utf8.ToArray()));
    }
}

/// <summary>The host queue keeps its order when actions and routines are mixed.</summary>
public sealed class HostQueueOrderTests : RuntimeTest
{
    /// <summary>
    /// Overrides the routine overload to count what passes through it, then hands the routine on so
    /// that it still runs.
    /// </summary>
    sealed class RoutineCountingHost : VrelInit
    {
        public int Routines;
        public override void Enqueue(IEnumerator routine)
        {
            Routines++;
            base.Enqueue(routine);
        }
    }

    /// <summary>
    /// One yield splits the body in two, so the trace shows in which frame each half ran.
    /// </summary>
    static IEnumerator Body(List<string> trace)
    {
        trace.Add("r:start");
        yield return null;
        trace.Add("r:after");
    }

    [Fact]
    public void Actions_run_a_frame_after_the_drain_in_queue_order_among_routines()
    {
        // An offline host: no socket thread queues its own actions in between.
        var host = OfflineVrelInit.Factory("a");
        // Lets the work queued by the host's own start run out, so that the counts below cover the
        // three entries queued here.
        Runtime.StepFrames(3);
        Assert.Equal(0, VrelInit.QueuedActions);
        var trace = new List<string>();
        host.Enqueue(() => trace.Add("a1"));
        host.Enqueue(Body(trace));
        host.Enqueue(() => trace.Add("a2"));
        Assert.Equal(3, VrelInit.QueuedActions);
        // The drain runs the routine up to its first yield but only schedules a1 and a2. In the
        // next frame all three resume in queue order, which puts r:after between the two actions.
        Runtime.Step();
        Assert.Equal(new[] { "r:start" }, trace);
        Assert.Equal(0, VrelInit.QueuedActions);
        Runtime.Step();
        Assert.Equal(new[] { "r:start", "a1", "r:after", "a2" }, trace);
    }

    [Fact]
    public void A_host_that_queues_routines_itself_still_gets_every_action_as_a_routine()
    {
        var host = new GameObject().AddComponent<RoutineCountingHost>();
        var ran = 0;
        host.Enqueue(() => ran++);
        // An action has to arrive through the overridden routine overload; a shortcut past it
        // would leave the counter at 0.
        Assert.Equal(1, host.Routines);
        Runtime.StepFrames(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Frames_routed_before_a_drain_reach_the_handler_with_their_own_arguments()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        var got = new List<string>();
        cpu.core!.On("match/*", (path, args) => got.Add(path + "=" + SimpleCast.Write(args)));
        // Five frames are waiting before anything is drained, so argument storage shared between
        // frames would show up as repeated or mixed values.
        for (var i = 0; i < 5; i++) player.core!.Send("match/m" + i, i, "t" + i);
        Runtime.StepFrames(2);
        // These frames carry no arguments, so values left over from the first batch would appear
        // in place of [].
        for (var i = 0; i < 3; i++) player.core!.Send("match/n" + i);
        Runtime.StepFrames(2);
        Assert.Equal(new[]
        {
            "match/m0=[0,\"t0\"]", "match/m1=[1,\"t1\"]", "match/m2=[2,\"t2\"]", "match/m3=[3,\"t3\"]", "match/m4=[4,\"t4\"]",
            "match/n0=[]", "match/n1=[]", "match/n2=[]",
        }, got);
    }
}
