/*
 * Checks the chat bot client against the bot double of ProfileServer. A test gets its host from
 * SingleHost, which returns only once the sign-in is done, or builds the host itself to act before
 * that. It then sends through ChatBot or Tools.MakeCpuOpponent, steps frames or seconds so that
 * replies travel back, and reads both the callbacks' results and the frames recorded in
 * Server.Sent. Nothing arrives until time is stepped, so an assertion on an answer has to follow
 * Until, Frames or StepSeconds.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tests.Profile;

public sealed class ChatBotTests : ProfileTestBase
{
    [Fact]
    public void Asking_the_name_twice_sends_one_request_and_both_get_the_answer()
    {
        var bot = SingleHost("a").Use<ChatBot>();
        // Holding the answer keeps the first question open while the second caller asks, and the
        // five frames below give a second request time to show up before AnswerHeld replies.
        Server.HoldBotQuestions = true;
        var names = new List<string>();
        bot.GetChatBotName(names.Add);
        bot.GetChatBotName(names.Add);
        Frames(5);
        Server.AnswerHeld();
        Assert.True(Until(() => names.Count == 2));
        Assert.Equal(new[] { "Rocío", "Rocío" }, names);
        var asked = Server.SentOn("chatbot/msg/private");
        Assert.Single(asked);
        Assert.Equal("{\"body\":\"_name\"}", asked[0].Frame[1]!.ToJsonString());
        Assert.Same(bot, VrelInit.Instance.Use<ChatBot>());
    }

    [Fact]
    public void The_cpu_opponent_takes_the_bots_name_and_the_bots_topic_is_its_avatar()
    {
        var host = SingleHost("a");
        // The first draw equals the player's avatar (avatar_m-1), so the opponent's is drawn again.
        Tools.Random = new Drawn(1, 0, 3, 70);
        Sulvaret.Model.User? named = null;
        var cpu = Tools.MakeCpuOpponent(host, "cpu", "avatar_m-1", u => named = u);
        Assert.True(cpu.IsBot());
        Assert.True(Until(() => named != null));
        Assert.Same(cpu, named);
        Assert.Equal("Rocío", cpu.GetProfile()!.Name);
        Assert.Equal("avatar_w-3", cpu.GetProfile()!.Avatar);
        Assert.Equal("Female", cpu.GetProfile()!.gender);
        // The avatar that was drawn goes out as the topic, so the expected frame is built from the
        // profile and not from a fixed text.
        var set = Server.SentOn("chatbot/set").Single();
        Assert.Equal("{\"topic\":\"" + cpu.GetProfile()!.Avatar + "\"}", set.Frame[1]!.ToJsonString());
        Assert.Throws<InvalidCastException>(() => cpu.GetProfileHuman());
    }

    [Fact]
    public void Answers_come_after_the_think_time_in_the_order_they_arrived()
    {
        var bot = SingleHost("a").Use<ChatBot>();
        var pauses = new Queue<float>(new[] { 2f, 3f, 2f });
        // The queue holds one pause per expected answer; a fourth draw would throw from Dequeue
        // and fail the test.
        bot.thinkRange = () => pauses.Dequeue();
        var got = new List<(string text, double at)>();
        bot.OnAnswer(t => got.Add((t, Time.GameTime)));
        var start = Time.GameTime;
        bot.Send("uno");
        bot.Send("dos");
        Frames(3);
        Runtime.StepSeconds(2.5);                            // first delivered; the second still waits
        Assert.Single(got);
        bot.Send("tres");                                    // arrives while "re: dos" waits
        Runtime.StepSeconds(5);
        Assert.Equal(new[] { "re: uno", "re: dos", "re: tres" }, got.Select(g => g.text));
        // A pause starts when the answer before it has been delivered, so the pauses add up: 2,
        // then 2 + 3 = 5, then 5 + 2 = 7 seconds. The 0.2 s allowance covers the frames of the
        // round trip.
        Assert.InRange(got[0].at - start, 2.0, 2.2);
        Assert.InRange(got[1].at - start, 5.0, 5.2);
        Assert.InRange(got[2].at - start, 7.0, 7.2);
        Assert.Equal(0f, bot.thinkTime);
    }

    [Fact]
    public void Values_set_before_the_sign_in_wait_for_it()
    {
        // The host is built by hand because SingleHost would wait for the sign-in. Server and Hid
        // are set first, since CreateClient reads them when it makes the client.
        ProfileHost.Server = Server;
        ProfileHost.Hid = "a";
        var host = new GameObject().AddComponent<ProfileHost>();
        var bot = host.Use<ChatBot>();
        bot.SetTopic("avatar_m-1");
        Assert.Empty(Server.SentOn("chatbot/set"));
        Assert.True(Until(() => host.signed));
        Assert.Equal("[\"chatbot/set\",{\"topic\":\"avatar_m-1\"}]", Server.SentOn("chatbot/set").Single().Frame.ToJsonString());
    }

    /// <summary>Hands out the given numbers in turn, then ordinary random ones.</summary>
    sealed class Drawn(params int[] values) : Random
    {
        /// <summary>
        /// Only the two-argument Next takes from this queue; once it is empty, calls fall through
        /// to the base generator.
        /// </summary>
        readonly Queue<int> queue = new(values);
        public override int Next(int minValue, int maxValue) => queue.Count > 0 ? queue.Dequeue() : base.Next(minValue, maxValue);
    }
}
