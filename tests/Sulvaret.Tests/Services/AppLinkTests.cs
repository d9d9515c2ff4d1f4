/*
 * Checks which app links the game takes and what each one does once delivered. The plain checks
 * call DeepLinks.Read, CreateAddFriendLink and Script.Parse directly and compare their answers.
 * The menu checks hand a link to AppInbox.Link, step frames, and then look at the active scene,
 * the side bar and the log. Whether the link goes in before the menu opens or after it has settled
 * decides which case is tested. The friend-request test also keeps a second player connected, so
 * the request is seen from the receiving side.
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

/// <summary>The forms of app link the game takes, and what each does in the main menu against the real server.</summary>
public sealed class AppLinkTests : MenuWorld
{
    static string Host => Settings.Current.AppLinkUrl;

    /// <summary>
    /// The rows hold the text {host}, which the test replaces when it runs. A hid passes only in
    /// the exact form: AB3DE is taken, while ab3de in lower case and the six-letter AB3DEF are
    /// refused.
    /// </summary>
    public static TheoryData<string?, DeepLinks.Kind, string?> Links() => new()
    {
        // link (with {host} for the app-link host), what it is, the hid it carries
        { "{host}/tournament", DeepLinks.Kind.Tournament, null },
        { "{host}/map", DeepLinks.Kind.Map, null },
        { "{host}/addfriend/AB3DE", DeepLinks.Kind.AddFriend, "AB3DE" },
        { "{host}/tournament/", DeepLinks.Kind.None, null },
        { "{host}/tournament?from=share", DeepLinks.Kind.None, null },
        { "{host}/map#top", DeepLinks.Kind.None, null },
        { "{host}/addfriend/AB3DE/", DeepLinks.Kind.None, null },
        { "{host}/addfriend/AB3DE?x=1", DeepLinks.Kind.None, null },
        { "{host}/addfriend/ab3de", DeepLinks.Kind.None, null },
        { "{host}/addfriend/AB3DEF", DeepLinks.Kind.None, null },
        { "{host}/addfriend/", DeepLinks.Kind.None, null },
        { "{host}/addfriend/AB3DE{host}/addfriend/", DeepLinks.Kind.None, null },
        { "{host}/addfriend/AB%3DE", DeepLinks.Kind.None, null },
        { "https://elsewhere.example/addfriend/AB3DE", DeepLinks.Kind.None, null },
        { "https://elsewhere.example/?next={host}/addfriend/AB3DE", DeepLinks.Kind.None, null },
        { "addfriend", DeepLinks.Kind.None, null },
        { "", DeepLinks.Kind.None, null },
        { null, DeepLinks.Kind.None, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_the_three_link_forms_are_taken_and_an_add_friend_link_only_with_a_hid_after_it(string? link, DeepLinks.Kind kind, string? hid)
    {
        // The null row stays null through the ?. operator, so Read is tested with null too.
        // Replace changes each {host} in a row, which gives the doubled link its two full
        // prefixes.
        var text = link?.Replace("{host}", Host, StringComparison.Ordinal);
        Assert.Equal(kind, DeepLinks.Read(text, out var carried));
        Assert.Equal(hid, carried);
    }

    [Fact]
    public void The_share_link_is_the_add_friend_link_and_anything_else_answers_null_at_once()
    {
        // No frame is stepped before the list is compared, so each callback has to run inside its
        // own call, and the answers stand in call order.
        var answers = new List<string?>();
        var services = FirebaseManager.Instance;
        services.CreateAddFriendLink(DeepLinks.AddFriend + "QW3RT", answers.Add);
        services.CreateAddFriendLink(DeepLinks.AddFriend, answers.Add);
        services.CreateAddFriendLink("javascript:alert(1)", answers.Add);
        services.CreateAddFriendLink(null, answers.Add);
        Assert.Equal([DeepLinks.AddFriend + "QW3RT", null, null, null], answers);
    }

    /// <summary>Another player the server issued, signed in and listening in the social room.</summary>
    WireClient OtherPlayer()
    {
        // The room is joined last, after sign-in, because NextFriendRequest reads the frames of
        // that room. The caller owns the returned client and has to dispose it.
        var wire = WireClient.ConnectAsync(Server.Url).GetAwaiter().GetResult();
        wire.SignInAsync().GetAwaiter().GetResult();
        wire.SendAsync("core/join", "social").GetAwaiter().GetResult();
        return wire;
    }

    /// <summary>The next social-room frame the player gets that carries a friend request; null when none comes in the time.</summary>
    static string? NextFriendRequest(WireClient wire, int ms)
    {
        // The time given covers the whole search and not each frame. With 800 ms asked and 300 ms
        // used up by other frames, the next receive waits at most 500 ms.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms)
        {
            System.Text.Json.Nodes.JsonArray frame;
            // Time can run out between the loop's test and this subtraction, so Math.Max keeps the
            // wait at 1 ms or more.
            try { frame = wire.ReceiveAsync("core/room/social", (int)Math.Max(1, ms - sw.ElapsedMilliseconds)).GetAwaiter().GetResult(); }
            catch (TimeoutException) { return null; }
            var text = frame.ToJsonString();
            if (text.Contains("friendRequest", StringComparison.Ordinal)) return text;
        }
        return null;
    }

    [Fact]
    public void A_link_given_at_start_sends_one_friend_request_to_exactly_its_hid_after_sign_on_and_opens_the_chats()
    {
        using var _wire = new WireOwner(OtherPlayer());
        var wire = _wire.Client;
        var friend = wire.Hid!;
        Tools.SetPrefBool(PrefsKeys.AcceptedTerms, true);
        Tools.SetPrefBool(PrefsKeys.Tutorial, true);
        Globals.ShownRateModalInSession = true;
        // As the program's --link does: handed in before the first scene, waiting for it.
        AppInbox.Link(DeepLinks.AddFriend + friend, 20);
        // Only the effect of reading Instance is wanted here: the manager has to exist before the
        // menu opens.
        _ = FirebaseManager.Instance;
        Assert.True(OpenMenu(), "the own user did not load");
        var bar = Manager.sideBar!;
        Assert.True(Stepping.FixedFrames(() => bar.IsOpen, 10), "the side bar opened");
        // The condition is never true, so the full 0.5 is stepped and later work can finish before
        // the state is checked.
        Stepping.FixedFrames(() => false, 0.5);
        var social = VrelInit.Instance.Use<DriverSocial>();
        var own = VrelInit.Instance.core!.RawId!;
        Assert.NotNull(social.GetRoom(ChatRoom.RoomId(own, friend)));
        Assert.True(bar.panelChats!.IsActive());
        Assert.Equal(0, AppInbox.Count);
        // The friend got exactly one request, from this player.
        string? first = null, second = "none yet";
        // The blocking read runs on a task so that this thread can go on stepping the game's
        // frames meanwhile.
        var request = Task.Run(() => first = NextFriendRequest(wire, 10_000));
        Assert.True(Stepping.FixedFrames(() => request.IsCompleted, 12));
        Assert.NotNull(first);
        Assert.Contains(own, first);
        var more = Task.Run(() => second = NextFriendRequest(wire, 800));
        Assert.True(Stepping.FixedFrames(() => more.IsCompleted, 3));
        Assert.Null(second);
    }

    /// <summary>
    /// WireClient is disposed asynchronously. This wrapper waits for that to end, so a plain using
    /// statement in a synchronous test closes the connection even when an assert fails.
    /// </summary>
    sealed class WireOwner(WireClient client) : IDisposable
    {
        public WireClient Client => client;
        public void Dispose() => client.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData("map", "Map", null)]
    [InlineData("tournament", "Menu", "PublicTournament")] // not in this build yet
    public void A_screen_link_opens_its_screen_when_this_build_has_it_and_is_logged_and_ignored_when_not(string which, string expected, string? missing)
    {
        OpenSettledMenu();
        AppInbox.Link(which == "map" ? DeepLinks.Map : DeepLinks.Tournament);
        // The menu is already active, so for the tournament row a plain comparison would stop at
        // once, before the link was handled. The second half of the condition makes that row step
        // the full time.
        Stepping.FixedFrames(() => SceneManager.ActiveScene == expected && expected != Scenes.Menu, 1);
        Assert.Equal(expected, SceneManager.ActiveScene);
        // The warning must be there exactly when a missing scene is named. For the map row the
        // null adds nothing to the text, and no such warning may exist for any scene.
        Assert.Equal(missing != null, Logs.Contains("the scene is not in this build / " + missing, LogLevel.Warning));
    }

    [Theory]
    [InlineData("{host}/addfriend/AB3DE/")]
    [InlineData("{host}/tournament?x")]
    [InlineData("https://elsewhere.example/addfriend/AB3DE")]
    public void A_link_in_another_form_changes_nothing_and_is_logged(string link)
    {
        OpenSettledMenu();
        var bar = Manager.sideBar!;
        AppInbox.Link(link.Replace("{host}", Host, StringComparison.Ordinal));
        // Stepping the full time gives a wrongly accepted link the chance to act before the test
        // says nothing changed.
        Stepping.FixedFrames(() => false, 0.3);
        Assert.False(bar.IsOpen);
        Assert.Equal(Scenes.Menu, SceneManager.ActiveScene);
        Assert.True(Logs.Contains("app link ignored: not one the game takes", LogLevel.Warning));
    }

    [Fact]
    public void A_link_that_arrives_with_no_scene_manager_is_dropped_not_kept()
    {
        _ = FirebaseManager.Instance;
        AppInbox.Link(DeepLinks.Map);
        Runtime.StepFrames(2);
        Assert.Equal(0, AppInbox.Count);
        Assert.True(Logs.Contains("app link dropped: no screen takes it now", LogLevel.Warning));
        OpenSettledMenu();
        // Had the map link been kept, opening the menu now would carry it out and leave the menu
        // scene.
        Assert.Equal(Scenes.Menu, SceneManager.ActiveScene);
    }

    [Fact]
    public void Script_link_and_push_steps_read_their_arguments_and_bad_ones_name_their_line()
    {
        // The quotes around the URL belong to the script syntax and must be gone from the parsed
        // argument.
        var s = Script.Parse("link \"" + DeepLinks.Map + "\"\npush {\"action_type\":\"x\"}\n");
        Assert.Equal(["link", "push"], s.Steps.Select(x => x.Verb));
        Assert.Equal(DeepLinks.Map, s.Steps[0].Args[0]);
        // The bad push stands on the second line, which shows that the number in the message
        // counts script lines. An array is valid JSON but is refused, because push needs an
        // object.
        Assert.Equal("line 2: push takes a JSON object of the message's data", Assert.Throws<ScriptException>(() => Script.Parse("wait 0\npush [1]")).Message);
        Assert.Equal("line 1: link takes one URL", Assert.Throws<ScriptException>(() => Script.Parse("link a b")).Message);
        Assert.Equal("line 1: push takes a JSON object of the message's data", Assert.Throws<ScriptException>(() => Script.Parse("push {nope")).Message);
    }
}
