/*
 * Pins the data records used for tables, chat, map levels, tournaments and prizes: their ids,
 * derived answers and exact JSON. Each test builds its records directly, without a simulated
 * runtime, and sends them through `SimpleCast.Write` and, in several cases, back through
 * `SimpleCast.To`. The JSON is compared as whole strings, so renaming or reordering a field, or
 * changing which empty values are left out, fails here.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Progression;
using Sulvaret.Social;

namespace Sulvaret.Tests.Backend;

public sealed class RecordTests
{
    [Fact]
    public void Table_ids_sort_the_hids_and_match_the_conversation_id()
    {
        Assert.Equal("tm_a1:b2", Table.Id("b2", "a1"));
        Assert.Equal(Table.Id("a1", "b2"), Table.Id("b2", "a1"));
        // The table id is the chat room id behind "tm_", so both must sort the same way. In
        // ordinal order 'Z' (90) comes before 'z' (122), which a culture-aware sort need not
        // follow.
        Assert.Equal("tm_" + ChatRoom.RoomId("zed", "Zed"), Table.Id("zed", "Zed"));
        Assert.Equal("tm_Zed:zed", Table.Id("zed", "Zed")); // ordinal order
    }

    [Fact]
    public void A_table_travels_as_JSON_with_rule_names_and_seats_keyed_by_number()
    {
        var t = new Table();
        Assert.Empty(t.rules);
        Assert.Empty(t.members);
        t.rules.Add(Table.Rules.colado);
        t.rules.Add(Table.Rules.toFifty);
        // Seat 1 is added before seat 0 on purpose: the JSON keeps that order for the members,
        // while the id sorts the hids.
        t.SetPlayer(new Player("hb", 1));
        t.SetPlayer(new Player("ha", 0));
        // The id is built from the players' hids, so the seats must be filled first.
        t.GenerateId();
        var json = SimpleCast.Write(t)!;
        Assert.Equal("{\"id\":\"tm_ha:hb\",\"rules\":[\"colado\",\"toFifty\"],\"members\":{\"1\":{\"index\":1,\"team\":1,\"hid\":\"hb\",\"isBot\":false},\"0\":{\"index\":0,\"team\":0,\"hid\":\"ha\",\"isBot\":false}}}", json);

        // Rules may arrive by name or by number, and 2 reads as `joker`. The seats here also lack
        // `isBot`, which reading accepts.
        var back = SimpleCast.To<Table>("{\"id\":\"x\",\"rules\":[\"eights\",2],\"members\":{\"0\":{\"index\":0,\"team\":0,\"hid\":\"ha\"},\"1\":{\"index\":1,\"team\":1,\"hid\":\"hb\"}}}");
        Assert.Equal([Table.Rules.eights, Table.Rules.joker], back.rules.Order());
        Assert.Equal(1, back.GetIndex("hb"));
        // An unknown hid gives 0, the same answer as the player in seat 0, so the result alone
        // does not prove membership.
        Assert.Equal(0, back.GetIndex("nobody"));
        Assert.Equal(["ha", "hb"], back.GetMemberHids());
        Assert.Equal(1, back.GetUserTeam("hb"));
    }

    /// <summary>
    /// An accepted request keeps its kind even at 100 seconds, while an open one turns from
    /// `MatchRequest` at 5 seconds into `MatchExpired` at 31. A stored `Expired` status at 5
    /// seconds still reads as `MatchRequest`. Without a request the message is plain.
    /// </summary>
    [Theory]
    [InlineData(null, 0, ChatMessage.Kind.Plain)]
    [InlineData(MatchRequest.Status.Accepted, 100, ChatMessage.Kind.MatchAccepted)]
    [InlineData(MatchRequest.Status.Rejected, 0, ChatMessage.Kind.MatchRejected)]
    [InlineData(MatchRequest.Status.Canceled, 0, ChatMessage.Kind.MatchCanceled)]
    [InlineData(MatchRequest.Status.Request, 5, ChatMessage.Kind.MatchRequest)]
    [InlineData(MatchRequest.Status.Expired, 5, ChatMessage.Kind.MatchRequest)]
    [InlineData(MatchRequest.Status.Request, 31, ChatMessage.Kind.MatchExpired)]
    public void Chat_message_kinds_follow_the_request_status_and_age(MatchRequest.Status? status, int ageSeconds, ChatMessage.Kind kind)
    {
        var m = new ChatMessage { roomId = "a:b", body = "hola" };
        if (status != null) m.matchRequest = new MatchRequest { status = status.Value, created = DateTime.UtcNow.AddSeconds(-ageSeconds) };
        Assert.Equal(kind, m.GetKind());
    }

    [Fact]
    public void A_chat_message_with_a_request_round_trips()
    {
        var m = new ChatMessage
        {
            roomId = "a:b", from = "a",
            matchRequest = new MatchRequest { roomId = "a:b", table = new Table { id = "a:b" } },
        };
        var json = SimpleCast.Write(m)!;
        // The body was not set, and a null field is left out of the JSON altogether.
        Assert.DoesNotContain("body", json);
        var back = SimpleCast.To<ChatMessage>(json);
        Assert.Equal(m.matchRequest.created, back.matchRequest!.created);
        Assert.Equal("a:b", back.matchRequest.table!.id);
        Assert.Equal(ChatMessage.Kind.MatchRequest, back.GetKind());
        // An unset creation date gives -1 instead of an age counted from year one.
        Assert.Equal(-1, new MatchRequest { created = default }.GetLiveTimeSeconds());
    }

    [Fact]
    public void Chat_rooms_sort_members_and_know_their_kind()
    {
        var r = new ChatRoom { id = "global" };
        r.AddMember("z", "b");
        Assert.Equal(["b", "z"], r.members);
        Assert.True(r.IsGlobal());
        // The kinds overlap: the global room counts as a group as well.
        Assert.True(r.IsGroup());
        // The listener is the member other than the hid passed in.
        Assert.Equal("z", r.GetListenerHid("b"));
        Assert.True(new ChatRoom { id = "chatbot" }.IsBot());
    }

    [Fact]
    public void Map_level_constructors_set_icons_as_described()
    {
        // `MapIcon.Null` is 21, not zero, so an icon field left at the zero value would not read
        // as `Null`. This constructor has to yield `Null` for both.
        var plain = new MapLevel(3, 1, 2);
        Assert.Equal((3, 1f, 2f, MapIcon.Null, MapIcon.Null), (plain.number, plain.x, plain.y, plain.mapIcon, plain.mapIconRandom));
        var icon = new MapLevel(4, 1.5f, 2, MapIcon.Bomb);
        Assert.Equal((4, MapIcon.Bomb, MapIcon.Bomb), (icon.number, icon.mapIcon, icon.mapIconRandom)); // zero value kept
        Assert.Equal(0, new MapLevel(1f, 2f).number);
    }

    [Fact]
    public void The_entrant_record_writes_its_hash_name_last()
    {
        var item = new VipTourneyItem { wins = 2, played = 3, diff = -5, name = "Ana", hash = "h1" };
        // The last entry has "VipTourney" as both key and value, separate from the `hash` field,
        // and reading the text back accepts it.
        Assert.Equal("{\"wins\":2,\"played\":3,\"diff\":-5,\"name\":\"Ana\",\"hash\":\"h1\",\"VipTourney\":\"VipTourney\"}", SimpleCast.Write(item));
        var back = SimpleCast.To<VipTourneyItem>(SimpleCast.Write(item)!);
        Assert.Equal((2, 3, -5, "Ana"), (back.wins, back.played, back.diff, back.name));
        Assert.Equal("wins 2 played 3 diff -5", back.ToString());
    }

    [Fact]
    public void Enumeration_values_match_their_tables()
    {
        // Fixed numbers catch a member inserted or moved in the enumeration, which would shift the
        // values after it.
        Assert.Equal(21, (int)MapIcon.Null);
        Assert.Equal(20, (int)MapIcon.Win_Zero_Points);
        // Compared as text because the two enumerations are separate types that must share this
        // name.
        Assert.Equal(MapIcon.Cups_Trophy.ToString(), Achievement.Cups_Trophy.ToString());
        Assert.Equal(15, (int)Achievement.Null);
        Assert.Equal(5, (int)Round.Champion);
        Assert.Equal(150, (int)PointType.Sulvaret);
        Assert.Equal(new[] { "Won", "Completed", "Negative", "Multiplayer", "NoJoker", "Sulvaret" }.Order(), Enum.GetNames<PointType>().Order());
        Assert.Equal("{\"type\":\"Won\",\"value\":25}", SimpleCast.Write(new Point(PointType.Won, 25)));
        // Unset numbers are written as 0 rather than left out, unlike null fields.
        Assert.Equal("{\"name\":\"Torneo\",\"queue\":\"q\",\"startDate\":0,\"duration\":120,\"prize\":0,\"maxPlayers\":-1,\"totalMatches\":5}",
            SimpleCast.Write(new SpecialTournament { name = "Torneo", queue = "q", duration = 120, maxPlayers = -1, totalMatches = 5 }));
        Assert.Equal("{\"key\":\"weekly\",\"pos\":1,\"coins\":50}", SimpleCast.Write(new RankPrize { key = "weekly", pos = 1, coins = 50 }));
    }
}
