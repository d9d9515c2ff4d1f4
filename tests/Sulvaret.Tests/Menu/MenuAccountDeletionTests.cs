using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Menu;

/// <summary>
/// The menu's account deletion against the project's server: the confirmation, the loader's two
/// texts for two seconds each, the frames the server receives, the menu started again on empty
/// preferences with a new hid, and the old account's report count carried over to the new one.
/// </summary>
public sealed class MenuAccountDeletionTests : MenuWorld
{
    readonly List<object?[]> sent = [];

    IDatabase Db => Server.Host.Store.Db;

    static string OwnHid => VrelInit.Instance.core!.RawId!;

    /// <summary>The report count stored in a profile hash (kept as [value, version]); null when absent.</summary>
    int? StoredDenounces(string hid)
    {
        var v = Db.HashGet(hid + ":profile", "denounces");
        if (!v.HasValue) return null;
        return System.Text.Json.Nodes.JsonNode.Parse((string)v!)![0]!.GetValue<int>();
    }

    static string? LoaderText() =>
        Dialogs.Find(LoaderModal.ObjectName)?.GetComponentInChildren<Text>()?.Value;

    static bool IsDeletionRequest(object?[] frame) => frame[0] is string route &&
        (route == "redis/key/" + RedisKeys.UsersDelete || route.StartsWith("redis/key/" + RedisKeys.UsersDelete + "/", StringComparison.Ordinal));

    // The frames as sent, without the profile's field-by-field updates, to say what happened when a check fails.
    static string Frames(List<object?[]> frames) => string.Join(" ", frames
        .Where(a => !(a[0] is string r && r.StartsWith("core/room/", StringComparison.Ordinal) && r.EndsWith(":profile", StringComparison.Ordinal)))
        .Select(a => System.Text.Json.JsonSerializer.Serialize(a)));

    List<object?[]> Sent()
    {
        lock (sent) return [.. sent];
    }

    [Fact]
    public void Deleting_the_account_shows_both_loader_steps_pushes_the_old_hid_and_starts_again_with_a_new_hid_and_the_old_report_count()
    {
        var host = VrelInit.Instance;
        host.core!.onSend = args => { lock (sent) sent.Add(args); };
        OpenSettledMenu();
        var old = OwnHid;
        var oldMenu = Manager;
        var oldProfile = (ProfileHuman)oldMenu.userProfile!;
        oldProfile.denounces = 3; // an owner may raise his own count
        Assert.True(Stepping.FixedFrames(() => StoredDenounces(old) == 3, 10), "the count reached the server");
        lock (sent) sent.Clear();

        Click("FooterTools");
        Click("DeleteAccount");
        var confirm = FrontGeneric()!;
        Assert.Equal(Tools.GetString("delete_account_title"), confirm.title!.Value);
        Assert.Equal(Tools.GetString("delete_account_modal_body"), confirm.content!.Value);
        // "no" closes the question and deletes nothing.
        Click("Button2");
        Assert.Null(FrontGeneric());
        Assert.Null(LoaderText());
        Assert.DoesNotContain(Sent(), IsDeletionRequest);

        Click("DeleteAccount");
        Click("Button1");
        Assert.Equal(Tools.GetString("removing_account"), LoaderText());
        Runtime.StepSeconds(1.8);
        Assert.Equal(Tools.GetString("removing_account"), LoaderText());
        Runtime.StepSeconds(0.3);
        Assert.Equal(Tools.GetString("creating_new_user"), LoaderText());
        Runtime.StepSeconds(1.7);
        Assert.Equal(Tools.GetString("creating_new_user"), LoaderText());
        Assert.Same(oldMenu, Manager);
        Runtime.StepSeconds(0.3);

        // The menu starts over on empty preferences (the terms again); the deletion's loader is gone.
        Assert.NotSame(oldMenu, Manager);
        Assert.Equal(MenuScene.Name, SceneManager.ActiveScene);
        Assert.NotEqual(Tools.GetString("creating_new_user"), LoaderText());
        Assert.Equal(Tools.GetString("modal_gdc_title"), FrontGeneric()!.title!.Value);
        Assert.False(Tools.GetPrefBool(PrefsKeys.AcceptedTerms, false));

        Assert.True(Stepping.FixedFrames(() => Manager.userProfile != null && OwnHid != old, 15), "the new user did not load");
        var fresh = OwnHid;
        Assert.True(Stepping.FixedFrames(() => StoredDenounces(fresh) == 3, 10),
            $"the new profile's count reached the server (stored: {StoredDenounces(fresh)?.ToString() ?? "none"}); frames since the deletion: " + Frames(Sent()));

        // The frames: the old hid pushed onto the deletion list, then a sign-in without an id.
        var frames = Sent();
        var push = frames.FindIndex(a => IsDeletionRequest(a));
        Assert.True(push >= 0, "the deletion request was sent: " + string.Join(" ", frames.Select(a => a[0])));
        Assert.Contains(old, System.Text.Json.JsonSerializer.Serialize(frames[push]), StringComparison.Ordinal);
        var signIn = frames.FindIndex(push, a => a[0] as string == "sign/handid");
        Assert.True(signIn > push, "a new sign-in follows the request");
        Assert.True(string.IsNullOrEmpty(frames[signIn][1] as string), "the sign-in names no hid");

        // The server: the request kept, the old account gone, the new one with the old report count.
        Assert.Single(Db.ListRange(RedisKeys.UsersDelete), v => ((string?)v)?.Contains(old, StringComparison.Ordinal) == true);
        Assert.True(Stepping.FixedFrames(() => !Db.KeyExists(old + ":profile"), 10), "the old profile is deleted");
        Assert.Equal(3, ((ProfileHuman)Manager.userProfile!).denounces);
        Assert.False(Logs.Contains("", LogLevel.Error));
    }
}
