/*
 * Checks how the status of another player is received, answered and timed out. Setup loads "b" as
 * seen by "a" and then lets a second client, signed in as "b", join the room "b:profile", where
 * his status messages are published. A status counts only when it comes from the room's owner, and
 * unless it is an offline one, "a" answers it to "b" alone. When "a" comes online himself, players
 * shown as online have two seconds to answer before they are shown as offline.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using static Sulvaret.Model.ProfileHuman;

namespace Sulvaret.Tests.Profile;

/// <summary>Presence of the other player "b" as the local player "a" sees it, in the room "b:profile".</summary>
public sealed class PresenceTests : ProfileTestBase
{
    const string B = "b:profile";

    (VrelInit a, ProfileHuman bSeenByA, global::Sulvaret.Backend.Router bRoom) Setup()
    {
        // A hid with nothing stored loads as null, so one field has to be seeded before "b" can be
        // loaded.
        Seed(B, "name", "\"Bea\"", 1);
        var a = SingleHost("a");
        Me(a);
        var b = Load(a, "b")!.GetProfileHuman();
        var peer = Peer("b");
        var room = new global::Sulvaret.Backend.Router(peer, B);
        room.RoomJoin();
        // Joining takes a few frames; a status published earlier could miss the room.
        Frames(3);
        return (a, b, room);
    }

    [Fact]
    public void A_status_from_the_player_is_taken_and_answered_one_from_anybody_else_is_dropped()
    {
        var (_, b, room) = Setup();
        Assert.Equal(UserStatus.Unknown, b.status.mode);

        // "c" joins the same room and tries both a status and an answer, so being in the room is
        // shown not to be enough.
        var spoof = new global::Sulvaret.Backend.Router(Peer("c"), B);
        spoof.RoomJoin();
        Frames(2);
        spoof.Publish(MsgAction._status, new UserStatusSync(UserStatus.Busy, "Menu"));
        spoof.Publish("c", MsgAction._statusACK, new UserStatusSync(UserStatus.Offline, "Menu"));
        // The checks below expect that nothing happened, so the messages first get ten frames to
        // arrive.
        Frames(10);
        Assert.Equal(UserStatus.Unknown, b.status.mode);
        Assert.True(Logs.Contains("Presence dropped"));
        Assert.DoesNotContain(Server.SentOn("core/room/_a:profile"), f => f.Frame.ToJsonString().Contains("_statusACK"));

        room.Publish(MsgAction._status, new UserStatusSync(UserStatus.Busy, "Gameplay"));
        Assert.True(Until(() => b.status.mode == UserStatus.Busy));
        Assert.True(b.status.InGamplay());
        // a answers b alone, in a's own profile room
        Assert.True(Until(() => Server.SentOn("core/room/_a:profile/b").Any(f => f.Frame.ToJsonString().Contains("_statusACK"))));
    }

    [Fact]
    public void An_offline_status_is_taken_but_not_answered()
    {
        var (_, b, room) = Setup();
        // The mode changes to Offline, which proves that the message was taken, so the missing
        // answer is not due to a lost message.
        room.Publish(MsgAction._status, new UserStatusSync(UserStatus.Offline, "Menu"));
        Assert.True(Until(() => b.status.mode == UserStatus.Offline));
        Frames(10);
        Assert.DoesNotContain(Server.SentOn("core/room/_a:profile"), f => f.Frame.ToJsonString().Contains("_statusACK"));
    }

    [Fact]
    public void Coming_online_gives_online_users_two_seconds_to_answer()
    {
        var (_, b, room) = Setup();
        room.Publish(MsgAction._status, new UserStatusSync(UserStatus.Online, "Menu"));
        Assert.True(Until(() => b.status.mode == UserStatus.Online));

        SetStatus(UserStatus.Online, true);
        Frames(3);
        Assert.Contains(Server.SentOn("core/room/a:profile"), f => f.Frame.ToJsonString().Contains("\"_status\""));
        // b answers within the time: his answer stays
        Runtime.StepSeconds(1);
        // The answer comes after about 1 second, inside the limit. The 2 seconds that follow pass
        // the limit, and Busy still stands.
        room.Send("a", MsgAction._statusACK, new UserStatusSync(UserStatus.Busy, "Gameplay"));
        Runtime.StepSeconds(2);
        Assert.Equal(UserStatus.Busy, b.status.mode);

        // later b is online again but does not answer: shown offline after 2 s
        room.Publish(MsgAction._status, new UserStatusSync(UserStatus.Online, "Menu"));
        Assert.True(Until(() => b.status.mode == UserStatus.Online));
        // Going offline first makes the next call a new coming online, which starts the two
        // seconds again.
        SetStatus(UserStatus.Offline, false);
        SetStatus(UserStatus.Online, true);
        // After 1.5 seconds the limit has not been reached and "b" is still online; one more
        // second makes 2.5, past the limit, and the scene is set to the timeout marker.
        Runtime.StepSeconds(1.5);
        Assert.Equal(UserStatus.Online, b.status.mode);
        Runtime.StepSeconds(1);
        Assert.Equal(UserStatus.Offline, b.status.mode);
        Assert.Equal(StatusTimeoutScene, b.status.scene);
    }
}
