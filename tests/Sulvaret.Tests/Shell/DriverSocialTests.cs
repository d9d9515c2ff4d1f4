/*
 * Exercises friend requests, private messages and stored rooms of DriverSocial. A second player
 * comes from Peer and has a module of its own, and what it sends arrives through the server some
 * frames later, so the tests wait with Until or Frames before looking. Room contents and unread
 * counts are then read from this player's module, and the notification bar shows what the player
 * would see.
 */
using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Tests.Shell;

/// <summary>The social module between two players through the loopback server, and its stored rooms.</summary>
public sealed class DriverSocialTests : SideBarTestBase
{
    [Fact]
    public void A_friend_request_and_its_acceptance_travel_between_two_players()
    {
        var peer = Peer(Friend);
        var theirs = peer.Use<DriverSocial>();
        Frames(3);
        var room = ChatRoom.RoomId(Own, Friend);
        Social.DeleteAll(); // no room of the two yet
        // Puts back the fixture's own room after the wipe, leaving the room for the two players'
        // ids as the one that is missing.
        Social.SetRoom(FriendRoom);
        Assert.Null(Social.GetRoom(room));

        Assert.Equal(DriverSocial.FriendRequestResult.Sent, theirs.SendFriendRequest(Own));
        Assert.True(Until(() => Social.GetRoom(room)?.unread == 1));
        var got = Social.GetRoom(room)!;
        Assert.Equal(Friend, got.name); // named after the other member as seen from here
        Assert.Equal(Tools.GetString("friend_request"), got.lastMessage!.body);
        Assert.False(Social.IsFriend(Friend));
        Assert.Equal("1", SceneBadge.GetComponentInChildren<Text>()!.Value);

        // The same call answers Accepted instead of Sent because the other player's request is
        // already waiting here. This side is a friend at once, while the other side learns of it
        // when the message arrives.
        Assert.Equal(DriverSocial.FriendRequestResult.Accepted, Social.SendFriendRequest(Friend));
        Assert.True(Social.IsFriend(Friend));
        Assert.True(Until(() => theirs.IsFriend(Own)));
        Assert.Equal(DriverSocial.FriendRequestResult.AlreadyFriends, Social.SendFriendRequest(Friend));
        Assert.Equal(DriverSocial.FriendRequestResult.AlreadyFriends, theirs.SendFriendRequest(Own));
    }

    [Theory]
    [InlineData("", DriverSocial.FriendRequestResult.EmptyId)]
    [InlineData(null, DriverSocial.FriendRequestResult.EmptyId)]
    [InlineData(Own, DriverSocial.FriendRequestResult.OwnId)]
    [InlineData("someone", DriverSocial.FriendRequestResult.Sent)]
    public void SendFriendRequest_answers_what_it_did(string? target, int result)
    {
        // Counted from here because setting up the test may already have sent messages on this
        // channel. Refused targets must add nothing to it.
        var before = Server.SentOn("core/room/social").Count;
        Assert.Equal(result, Social.SendFriendRequest(target));
        var sent = Server.SentOn("core/room/social").Count - before;
        Assert.Equal(result == DriverSocial.FriendRequestResult.Sent ? 2 : 0, sent); // the room, then the request
    }

    [Fact]
    public void A_private_message_from_the_other_player_reaches_the_notification_bar_and_the_history()
    {
        var peer = Peer(Friend);
        var theirs = peer.Use<DriverSocial>();
        Frames(3);
        theirs.router.Send(Own, DriverSocial.SocialAction.chatMessage, new ChatMessage { roomId = FriendRoom.id, from = Friend, body = "¿Jugamos?" });
        Assert.True(Until(() => Notified));
        Assert.Equal("Lucía: \"¿Jugamos?\"", NotibarText);
        Assert.Equal(1, Unread(FriendRoom));
        Assert.Equal("¿Jugamos?", Assert.Single(Social.GetHistory(FriendRoom.id!)).body);
    }

    [Fact]
    public void Rooms_and_unread_counts_are_stored_and_read_back_by_a_new_module()
    {
        Assert.Equal(0, Social.GetAllUnreads());
        Social.IncrUnread(FriendRoom);
        Social.IncrUnread(FriendRoom);
        Social.IncrUnread(OtherRoom);
        // Neither a null room nor a room that was never stored may throw, count or create an
        // entry, so the total stays at 2 + 1 = 3.
        Social.IncrUnread(null);
        Social.IncrUnread(new ChatRoom { id = "not-stored" });
        Assert.Equal(3, Social.GetAllUnreads());
        Assert.Null(Social.GetRoom("not-stored"));

        // A second module on the same host shares no room objects with the first, as the NotSame
        // check shows, so its counts must come from storage.
        var again = new DriverSocial(Host);
        Assert.Equal(3, again.GetAllUnreads());
        Assert.Equal(2, again.GetRoom(FriendRoom.id)!.unread);
        Assert.NotSame(Social.GetRoom(FriendRoom.id), again.GetRoom(FriendRoom.id));

        var bot = again.GetRoom(ChatRoom.BotId)!;
        Assert.True(bot.IsBot());
        again.IncrUnread(bot); // the bot room is never stored
        Assert.Equal(3, again.GetAllUnreads());
    }

    [Fact]
    public void A_message_that_is_not_a_chat_message_is_logged_and_dropped()
    {
        // An array is valid JSON but has no room in it. The payload goes straight into the router,
        // and the frames after it give a wrong notification time to appear.
        Social.router.Process(Friend, DriverSocial.SocialAction.chatMessage, System.Text.Json.Nodes.JsonNode.Parse("[1,2]"));
        Frames(30);
        Assert.False(Notified);
        Assert.Equal(0, Unread(FriendRoom));
        Assert.True(Logs.Contains("chat message without a room dropped"));
    }
}
