/*
 * Runs the chat bot's routes directly, with no server or socket. Each test builds a ChatBotRoutes
 * with a chosen think time and calls HandleAsync with a connection id, a route, the arguments and
 * a send delegate. Replies take two paths: chat answers come later through the delegate, while a
 * private question is answered by the returned frame. The tests cover timing and order, the topic
 * kept per connection, and what closed connections and malformed arguments lead to.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Sulvaret.Server.ChatBot;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The chat bot of the "chatbot" routes.</summary>
public sealed class ChatBotTests
{
    static JsonArray Body(string text) => new(new JsonObject { ["body"] = text });

    [Fact]
    public async Task Answers_come_after_the_think_time_in_the_order_of_the_messages()
    {
        var think = TimeSpan.FromMilliseconds(300);
        var bot = new ChatBotRoutes(think);
        var clock = Stopwatch.StartNew();
        var sent = new ConcurrentQueue<(TimeSpan at, object?[] frame)>();
        var all = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The frame is queued before the count is read, so once the task completes the queue holds
        // three answers. TrySetResult tolerates a second call, where SetResult would throw.
        bool Send(object?[] f) { sent.Enqueue((clock.Elapsed, f)); if (sent.Count == 3) all.TrySetResult(); return true; }

        var arrivals = new List<TimeSpan>();
        foreach (var text in new[] { "hola", "¿qué tal?", "gracias" })
        {
            // Taken before the call, so arrival plus think time stays a lower bound for the answer
            // however long the handling takes.
            arrivals.Add(clock.Elapsed);
            Assert.Null(await bot.HandleAsync("c1", ChatBotRoutes.MsgRoute, Body(text), Send));
            await Task.Delay(50);
        }
        // The check compares recorded send times, not the present moment, so a slow machine that
        // reaches it late does not fail it.
        Assert.DoesNotContain(sent, s => s.at < arrivals[0] + think);
        await all.Task.WaitAsync(TimeSpan.FromSeconds(10));
        var answers = sent.ToArray();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(ChatBotRoutes.MsgRoute, answers[i].frame[0]);
            Assert.True(answers[i].at >= arrivals[i] + think, $"answer {i} came early");
            Assert.False(string.IsNullOrWhiteSpace(answers[i].frame[1] as string));
        }
        Assert.True(answers[0].at <= answers[1].at && answers[1].at <= answers[2].at);
        Assert.StartsWith("¡Hola", (string)answers[0].frame[1]!);
        Assert.Contains((string)answers[2].frame[1]!, new[] { "¡De nada!", "¡A ti!", "No hay de qué." });
    }

    /// <summary>
    /// The last topic has no number after its dash and gets Paco, the same name as a connection
    /// without a topic.
    /// </summary>
    [Theory]
    [InlineData(null, "Paco")]
    [InlineData("avatar_m-1", "Manolo")]
    [InlineData("avatar_w-1", "Carmen")]
    [InlineData("avatar_w-13", "Lucía")]
    [InlineData("avatar_m-x", "Paco")]
    public async Task The_name_follows_the_topic_of_the_connection(string? topic, string name)
    {
        var bot = new ChatBotRoutes(TimeSpan.Zero);
        if (topic != null) Assert.Null(await bot.HandleAsync("c", ChatBotRoutes.SetRoute, new JsonArray(new JsonObject { ["topic"] = topic }), _ => true));
        Assert.Equal(new object?[] { ChatBotRoutes.PrivateRoute, name }, await bot.HandleAsync("c", ChatBotRoutes.PrivateRoute, Body("_name"), _ => true));
        // Another connection keeps its own topic.
        Assert.Equal(new object?[] { ChatBotRoutes.PrivateRoute, "Paco" }, await bot.HandleAsync("other", ChatBotRoutes.PrivateRoute, Body("_name"), _ => true));
    }

    [Fact]
    public async Task A_closed_connection_gets_no_late_answer_and_bad_frames_are_dropped()
    {
        var bot = new ChatBotRoutes(TimeSpan.FromMilliseconds(200));
        var sent = 0;
        await bot.HandleAsync("c", ChatBotRoutes.MsgRoute, Body("hola"), _ => { Interlocked.Increment(ref sent); return true; });
        bot.Forget("c");
        Assert.Null(await bot.HandleAsync("d", ChatBotRoutes.MsgRoute, new JsonArray("not an object"), _ => { Interlocked.Increment(ref sent); return true; }));
        Assert.Null(await bot.HandleAsync("d", ChatBotRoutes.SetRoute, new JsonArray(5), _ => true));
        Assert.Equal(ChatBotRoutes.PrivateRoute, (await bot.HandleAsync("d", ChatBotRoutes.PrivateRoute, new JsonArray(), _ => true))![0]);
        // Waiting 500 ms outlasts the 200 ms think time, so an answer that survived Forget would
        // have been counted by now.
        await Task.Delay(500);
        Assert.Equal(0, sent);
    }
}
