/*
 * Sends pushes into the open menu and checks what becomes of them. AppInbox.Push takes the raw
 * JSON text, while FirebaseManager.OnMessageReceived takes the pairs already read. A match push
 * ends in the waiting dialog and Manager.waitingQueueKey, a direct message in the side bar's
 * chats; both first look up the sender on the server, so results come some frames later. Where
 * nothing should happen, a test steps frames for a while before it checks.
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

/// <summary>Incoming pushes in the main menu against the real server: which are taken, and what each does.</summary>
public sealed class PushTests : MenuWorld
{
    const string Unknown = "QQ9QQ"; // shaped as a hid, never issued

    /// <summary>A player the server issued, with a stored profile named "Ana".</summary>
    string KnownPlayer()
    {
        // The calls block because the tests that use this helper are not async.
        var wire = WireClient.ConnectAsync(Server.Url).GetAwaiter().GetResult();
        wire.SignInAsync().GetAwaiter().GetResult();
        var hid = wire.Hid!;
        // The connection is closed before the push is sent, so the player counts as known through
        // what the server stored and not through being online.
        wire.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Server.Host.Store.Db.HashSet(hid + ":profile", "name", "[\"Ana\",1]");
        return hid;
    }

    static string Own => VrelInit.Instance.core!.RawId!;

    static string Json(params (string Key, string Value)[] pairs) =>
        new System.Text.Json.Nodes.JsonObject(pairs.Select(p => KeyValuePair.Create(p.Key, (System.Text.Json.Nodes.JsonNode?)p.Value))).ToJsonString();

    /// <summary>
    /// The warnings show where a push stops. A value that is not a text, or data that is not an
    /// object, is refused while reading. A match push then needs a sender and a key, the key must
    /// be the pair's own, and the sender must exist. A missing or different action type is passed
    /// over without a "push dropped" warning.
    /// </summary>
    public static TheoryData<string, string, string> MatchPushes() => new()
    {
        // case name, the push's data ({own}, {opp}, {unknown}, {key}: the match key of own and opp), the warning it leaves ("" none)
        { "taken", """{"action_type":"type_online_match_solo","opp_id":"{opp}","LobbyNotificationsMatchKey":"{key}"}""", "" },
        { "key of another pair", """{"action_type":"type_online_match_solo","opp_id":"{opp}","LobbyNotificationsMatchKey":"tm_{opp}:ZZZZZ"}""", "the queue key is not this player's match with the sender" },
        { "plain queue key", """{"action_type":"type_online_match_solo","opp_id":"{opp}","LobbyNotificationsMatchKey":"_queue:lobby"}""", "the queue key is not this player's match with the sender" },
        { "key in the other order", """{"action_type":"type_online_match_solo","opp_id":"{opp}","LobbyNotificationsMatchKey":"{rkey}"}""", "the queue key is not this player's match with the sender" },
        { "no key", """{"action_type":"type_online_match_solo","opp_id":"{opp}"}""", "match push dropped: no sender or no queue key" },
        { "no sender", """{"action_type":"type_online_match_solo","LobbyNotificationsMatchKey":"{key}"}""", "match push dropped: no sender or no queue key" },
        { "unknown user", """{"action_type":"type_online_match_solo","opp_id":"{unknown}","LobbyNotificationsMatchKey":"{ukey}"}""", "match push dropped: unknown user" },
        { "no action type", """{"opp_id":"{opp}","LobbyNotificationsMatchKey":"{key}"}""", "" },
        { "other action type", """{"action_type":"type_weekly_prize","opp_id":"{opp}","LobbyNotificationsMatchKey":"{key}"}""", "" },
        { "a value that is not a text", """{"action_type":"type_online_match_solo","opp_id":["{opp}"],"LobbyNotificationsMatchKey":"{key}"}""", "push dropped: the value of opp_id is not a text" },
        { "not an object", """["type_online_match_solo"]""", "push dropped: its data is not an object of texts" },
    };

    [Theory]
    [MemberData(nameof(MatchPushes))]
    public void A_match_push_waits_in_the_queue_only_with_the_own_match_key_of_a_known_sender(string name, string push, string warning)
    {
        OpenSettledMenu();
        var opp = KnownPlayer();
        var key = Table.Id(Own, opp);
        // The markers can be replaced in this order because each includes its braces: "{key}" does
        // not occur inside "{ukey}" or "{rkey}".
        var text = push.Replace("{opp}", opp).Replace("{unknown}", Unknown).Replace("{key}", key)
            .Replace("{ukey}", Table.Id(Own, Unknown))
            .Replace("{rkey}", "tm_" + string.Join(":", new[] { Own, opp }.OrderDescending(StringComparer.Ordinal)));
        AppInbox.Push(text);
        var taken = name == "taken";
        // A push that should be taken gets up to 10 and normally ends sooner. A refused one uses
        // up the full 1.5, and a dialog that shows in that time fails the next check.
        Stepping.FixedFrames(() => Shown(WaitingModal.ObjectName), taken ? 10 : 1.5);
        Assert.Equal(taken, Shown(WaitingModal.ObjectName));
        // A refused push must also leave no queue key behind, since the dialog is only half of the
        // waiting state.
        Assert.Equal(taken ? key : null, Manager.waitingQueueKey);
        if (taken) Assert.Contains("Ana", Dialogs.Find(WaitingModal.ObjectName)!.GetComponentInChildren<Text>()!.Value);
        if (warning.Length > 0) Assert.True(Logs.Contains(warning, LogLevel.Warning), name + ": " + warning);
        else Assert.False(Logs.Contains("push dropped", LogLevel.Warning), name);
        Assert.False(Logs.Contains("", LogLevel.Error));
    }

    [Fact]
    public void A_match_push_outside_the_main_menu_starts_nothing()
    {
        OpenSettledMenu();
        var opp = KnownPlayer();
        SceneManager.LoadScene(Scenes.Help);
        // Waits for the new scene's manager as well as its name, so that the push arrives when the
        // scene is ready to handle it.
        Assert.True(Stepping.FixedFrames(() => SceneManager.ActiveScene == Scenes.Help && BaseManager.Current != null, 3));
        // The sender is known and the key is the pair's own, so the scene is the one thing that
        // can hold this push back.
        FirebaseManager.Instance.OnMessageReceived(new Dictionary<string, string>
        {
            [FirebaseParameters.ActionType] = FirebaseParameters.TypeOnlineMatchSolo,
            [FirebaseParameters.OppId] = opp,
            [FirebaseParameters.LobbyNotificationsMatchKey] = Table.Id(Own, opp),
        });
        // The condition cannot come true, so the frames run for the whole time and a late start
        // would still be seen.
        Stepping.FixedFrames(() => false, 1.5);
        Assert.False(Shown(WaitingModal.ObjectName));
        Assert.Equal(Scenes.Help, SceneManager.ActiveScene);
    }

    [Theory]
    [InlineData("known sender", true)]
    [InlineData("unknown sender", false)]
    public void A_direct_message_push_opens_the_chats_for_a_known_sender_and_is_dropped_for_an_unknown_one(string name, bool known)
    {
        OpenSettledMenu();
        var opp = known ? KnownPlayer() : Unknown;
        // The room key fits the pair in both cases, so the difference in outcome comes from the
        // sender alone.
        AppInbox.Push(Json((FirebaseParameters.ActionType, FirebaseParameters.TypeDirectMessage), (FirebaseParameters.OppId, opp),
            (FirebaseParameters.RoomKey, ChatRoom.RoomId(Own, opp))));
        var bar = Manager.sideBar!;
        Stepping.FixedFrames(() => bar.IsOpen, known ? 10 : 1.5);
        Assert.Equal(known, bar.IsOpen);
        if (known) Assert.True(bar.panelChats!.IsActive(), name);
        else Assert.True(Logs.Contains("chat push dropped: unknown user", LogLevel.Warning), name);
    }

    [Fact]
    public void A_new_push_token_replaces_the_stored_one_and_the_profiles_address()
    {
        OpenSettledMenu();
        // The first token shows that one is stored, the second that it replaces the one before.
        // The profile is waited for because its address changes some frames after the call.
        foreach (var token in new[] { "token-1", "token-2" })
        {
            FirebaseManager.Instance.OnTokenReceived(token);
            Assert.True(Stepping.FixedFrames(() => Manager.userProfile!.CMSId == token, 5), token);
            Assert.Equal(token, Tools.GetPrefString(PrefsKeys.FirebaseRegistrationId, ""));
        }
    }
}
