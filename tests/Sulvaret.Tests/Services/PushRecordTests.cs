/*
 * Follows a push record from the sender's client to the addressee's screen.
 * NotificationsManager.Record builds it and EnqueueMessage sends it; the server checks the sender,
 * appends the record to a Redis list and relays its data and notification to the other player
 * named by the match key. In the menu, Received turns such a frame into a notice. The tests put a
 * bare WireClient at one end and the menu at the other, so each direction is checked separately.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Tests.Menu;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>
/// Outgoing push records: their exact text, what the server keeps of them in "GcmMessages", and the
/// local relay that shows a record to its connected addressee as a notice in the menu.
/// </summary>
public sealed class PushRecordTests : MenuWorld
{
    /// <summary>
    /// The extra data of a chat message: the action type, then the room. The order counts, since
    /// the record's text is compared exactly and extras follow the sender's id and the match key.
    /// </summary>
    static KeyValuePair<string, string>[] ChatExtras(string room) =>
        [new("action_type", "type_direct_message"), new("room_key", room)];

    public static TheoryData<string, string, string, string> Records() => new()
    {
        // sender, recipient, body, the record's text ({body} stands for the body)
        { "AB3DE", "ZX9QW", "hola", """{"regId":["tok-1"],"msg":{"data":{"opp_id":"AB3DE","LobbyNotificationsMatchKey":"tm_AB3DE:ZX9QW","action_type":"type_direct_message","room_key":"AB3DE:ZX9QW"},"notification":{"icon":"icon_sulvaret","title":"Ana","body":"hola"}}}""" },
        // The match key is the same whichever of the two sends: the smaller id first.
        { "ZX9QW", "AB3DE", "{request}", """{"regId":["tok-1"],"msg":{"data":{"opp_id":"ZX9QW","LobbyNotificationsMatchKey":"tm_AB3DE:ZX9QW","action_type":"type_direct_message","room_key":"AB3DE:ZX9QW"},"notification":{"icon":"icon_sulvaret","title":"Ana","body":"{body}"}}}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_for_a_chat_message_or_a_match_request_is_written_data_first_with_one_token(string from, string to, string body, string expected)
    {
        // The text of a match request is looked up by key at run time, so the row holds a marker,
        // and the same text is put into the expected record below.
        var text = body == "{request}" ? Tools.GetString("match_request_received") : body;
        // An extra "opp_id" cannot replace the sender's own.
        var extras = ChatExtras("AB3DE:ZX9QW").Append(new("opp_id", "FORGE")).ToArray();
        var record = NotificationsManager.Record("Ana", text, from, to, "tok-1", extras);
        Assert.Equal(expected.Replace("{body}", text), SimpleCast.Write(record));
    }

    static string Own => VrelInit.Instance.core!.RawId!;

    /// <summary>
    /// Reads the server's store directly, so the checks do not depend on the client's view of it.
    /// </summary>
    StackExchange.Redis.IDatabase Db => Server.Host.Store.Db;

    string[] Kept() => Db.ListRange(RedisKeys.GcmMessages).Select(v => (string)v!).ToArray();

    /// <summary>
    /// Signs in a second player over its own connection; the caller owns the connection and
    /// disposes it. The name is written as a JSON array with the name first, the form in which the
    /// profile field is stored.
    /// </summary>
    async Task<WireClient> Player(string name)
    {
        var wire = await WireClient.ConnectAsync(Server.Url);
        await wire.SignInAsync();
        Db.HashSet(wire.Hid + ":profile", "name", "[\"" + name + "\",1]");
        return wire;
    }

    [Fact]
    public async Task The_server_keeps_a_record_as_its_JSON_text_relays_it_to_the_connected_addressee_and_refuses_a_forged_sender()
    {
        OpenSettledMenu();
        await using var bea = await Player("Bea");
        var notices = NotificationsManager.Instance;
        // Built apart from the sending call with the same arguments, to serve as the expected
        // value for both the stored text and the relayed frame.
        var record = NotificationsManager.Record("Yo", "hola", Own, bea.Hid!, "tok-b", ChatExtras(ChatRoom.RoomId(Own, bea.Hid!)));

        notices.EnqueueMessage("Yo", "hola", Own, bea.Hid!, "tok-b", ChatExtras(ChatRoom.RoomId(Own, bea.Hid!)));
        Assert.True(Stepping.FixedFrames(() => Kept().Length == 1, 10), "the record was kept");
        Assert.Equal(SimpleCast.Write(record), Kept()[0]);
        var relayed = await bea.ReceiveAsync(NotificationsManager.NotifyRoute, 10_000);
        // The frame holds the route, the data and the notification. The record's regId list is
        // left out, so the addressee does not receive the token.
        Assert.Equal("""["push/notify",""" + SimpleCast.Write(record.msg.data) + "," + SimpleCast.Write(record.msg.notification) + "]", relayed.ToJsonString());

        // A record that names another player as its sender is neither kept nor relayed.
        notices.EnqueueMessage("Yo", "falso", bea.Hid!, Own, "tok-b", ChatExtras("x"));
        // The honest record is sent after the forged one, so its arrival shows that the forged one
        // has had its turn. Two kept records alone would not prove the refusal, hence the search
        // for "falso". Null extras are accepted here.
        notices.EnqueueMessage("Yo", "de nuevo", Own, bea.Hid!, "tok-b", null);
        Assert.True(Stepping.FixedFrames(() => Kept().Length == 2, 10));
        Assert.DoesNotContain(Kept(), k => k.Contains("falso", StringComparison.Ordinal));
        var next = await bea.ReceiveAsync(NotificationsManager.NotifyRoute, 10_000);
        Assert.Contains("de nuevo", next.ToJsonString());
        // "de nuevo" was the next frame after "hola"; the short wait makes sure no further one
        // follows.
        Assert.False(await bea.GetsAsync(NotificationsManager.NotifyRoute, 300));
    }

    [Fact]
    public async Task A_record_relayed_to_the_menu_shows_as_a_notice_whose_tap_opens_the_chats()
    {
        OpenSettledMenu();
        await using var bea = await Player("Bea");
        var record = NotificationsManager.Record("Bea", "¿jugamos?", bea.Hid!, Own, "tok-me", ChatExtras(ChatRoom.RoomId(Own, bea.Hid!)));
        // Bea appends the record with a raw RPUSH on the list's route, so this test does not rely
        // on EnqueueMessage. That append is what makes the server relay it to the menu's player.
        await bea.SendAsync("redis/key/" + RedisKeys.GcmMessages + "/1", new Dictionary<string, object?> { ["RPUSH"] = new object[] { record } });
        // The notice joins the notification's title and body with a colon, here "Bea" and
        // "¿jugamos?".
        Assert.True(Stepping.FixedFrames(() => HUD.HasInstance && HUD.Instance.ShowingNotibar && HUD.Instance.NotibarMessage == "Bea: ¿jugamos?", 10),
            "the notice showed");
        var bar = Manager.sideBar!;
        Assert.False(bar.IsOpen);
        HUD.Instance.OnClickNotibar();
        Assert.True(Stepping.FixedFrames(() => bar.IsOpen, 10), "the tap opened the side bar");
        Assert.True(bar.panelChats!.IsActive());
    }

    /// <summary>
    /// A key must be "tm_" and two different, well-formed ids in ascending order, one of them the
    /// sender's. For "tm_AB3DE:ZX9QW" the sender AB3DE gives ZX9QW and the sender ZX9QW gives
    /// AB3DE. Anything else, such as a third id, lower-case letters or a missing prefix, gives
    /// null, which means no addressee.
    /// </summary>
    [Theory]
    [InlineData("tm_AB3DE:ZX9QW", "AB3DE", "ZX9QW")]
    [InlineData("tm_AB3DE:ZX9QW", "ZX9QW", "AB3DE")]
    [InlineData("tm_ZX9QW:AB3DE", "AB3DE", null)] // not in order
    [InlineData("tm_AB3DE:AB3DE", "AB3DE", null)]
    [InlineData("tm_AB3DE:ZX9QW", "QQ9QQ", null)] // not the sender's
    [InlineData("tm_AB3DE:ZX9QW:QQ9QQ", "AB3DE", null)]
    [InlineData("AB3DE:ZX9QW", "AB3DE", null)]
    [InlineData("tm_AB3DE:zx9qw", "AB3DE", null)]
    [InlineData(null, "AB3DE", null)]
    public void The_relay_addresses_only_the_other_player_of_a_match_key_that_names_the_sender(string? key, string sender, string? expected) =>
        Assert.Equal(expected, Sulvaret.Server.Routes.RouteLayer.Addressee(sender, key));

    [Fact]
    public void A_relayed_frame_that_is_not_texts_is_dropped_with_a_line()
    {
        OpenSettledMenu();
        // The first frame has a number where a text belongs, and the second has no parts at all.
        // Each must leave its own line, hence the count of two, and neither may throw.
        NotificationsManager.Instance.Received([new Dictionary<string, object?> { ["opp_id"] = 5 }, new Dictionary<string, object?> { ["title"] = "x" }]);
        NotificationsManager.Instance.Received([]);
        Assert.Equal(2, Logs.Count("a relayed push record is not data and a notification of texts; dropped"));
        Assert.False(HUD.HasInstance && HUD.Instance.ShowingNotibar);
    }
}
