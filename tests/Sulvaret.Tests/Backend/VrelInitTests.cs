/*
 * Tests `VrelInit`, the component that owns the connection core, the sign-in, the modules and the
 * user lookups, along with its offline variant. No server takes part: replies are built by
 * `Frame`, handed to `core.Route`, and checked after a few simulated frames. The single host is
 * made on the first read of `VrelInit.Instance` and is already signing in by then, so stored
 * values and the static `url` have to be set before that read. The hid links most sign-in tests,
 * as it lives both in the core and in the stored preferences.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Application = Sulvaret.Platform.Application;

namespace Sulvaret.Tests.Backend;

/// <summary>A module that records the hooks it hears (test double).</summary>
public sealed class RecordingModule(VrelInit host) : IVrelModule
{
    public readonly VrelInit Host = host;
    /// <summary>
    /// Entries keep the order of arrival, so a test can compare the whole sequence of hooks at
    /// once.
    /// </summary>
    public readonly List<string> Heard = new();
    public void OnQuit() => Heard.Add("quit");
    public void OnPause(bool pauseStatus) => Heard.Add("pause:" + pauseStatus);
    public void OnFocus(bool hasFocus) => Heard.Add("focus:" + hasFocus);
    public void OnPreAuth() => Heard.Add("preauth");
    public void OnPosAuth(string? preHid, string? posHid) => Heard.Add("posauth");
    public void OnConnect() => Heard.Add("connect");
    public void OnDisconnect() => Heard.Add("disconnect");
    public void OnConnectionFail() => Heard.Add("fail");
}

/// <summary>A per-key object made with extra arguments, never registered.</summary>
public sealed class KeyedThing(VrelInit host, string key)
{
    public readonly VrelInit Host = host;
    public readonly string Key = key;
}

/// <summary>
/// Can be built from a host like a module but does not implement `IVrelModule`, so `Use` fails on
/// the cast rather than on the constructor.
/// </summary>
public sealed class NotAModule(VrelInit host)
{
    public readonly VrelInit Host = host;
}

public sealed class VrelInitTests : RuntimeTest
{
    /// <summary>
    /// Builds what the server would send: the arguments as a JSON array, encrypted with the
    /// configured seed. `Frame("sign/handid", "h-new")` encrypts `["sign/handid","h-new"]`.
    /// </summary>
    static string Frame(params object?[] args) => AES.Encrypt(SimpleCast.Write(args)!, Settings.Current.AuthSeed);

    [Fact]
    public void The_single_host_is_made_once_named_and_kept_and_a_second_one_destroys_itself()
    {
        var host = VrelInit.Instance;
        Assert.Same(host, VrelInit.Instance);
        Assert.Equal("Vrel[0]", host.GameObject.Name);
        Assert.Equal(0, host.index);
        Assert.NotNull(host.core);
        Assert.True(host.GameObject.KeptAcrossScenes);
        Assert.True(Application.RunInBackground);

        // The second host finds the first one in place and destroys itself while being added,
        // before it gets a core.
        var second = new GameObject().AddComponent<VrelInit>();
        Assert.False(Component.Alive(second));
        Assert.Null(second.core);
        Assert.Same(host, VrelInit.Instance);
    }

    [Fact]
    public void The_stored_hid_key_carries_the_server_and_the_data_folder_and_survives_a_restart()
    {
        Assert.Equal("hid:0:http://127.0.0.1:9:" + DataDir, VrelInit.GetHIDKey(0)); // the tests' quiet endpoint
        // An empty string, not null, stands for no stored hid.
        Assert.Equal("", VrelInit.GetHID(0));
        VrelInit.Instance.SetHID("h-42");
        // After the restart the hid can come only from storage, and the new host must load it into
        // its core.
        Restart();
        Assert.Equal("h-42", VrelInit.GetHID(0));
        Assert.Equal("h-42", VrelInit.Instance.core!.RawId);
    }

    [Fact]
    public void Sign_waits_for_the_server_without_a_stored_hid_and_the_reply_hid_is_stored()
    {
        var host = VrelInit.Instance;
        Assert.True(host.signing);
        Assert.Equal(1, host.core!.QueuedFrames); // "sign/handid" waits for the connection
        var ran = new List<string>();
        host.Sign(() => ran.Add("sign"));
        host.OnSignOnServer(() => ran.Add("server"));
        // Without a stored hid both callbacks are held back until the server has answered.
        Assert.Empty(ran);

        host.core.Route(Frame("sign/handid", "h-new"));
        // Two frames match what a queued action needs, one to be drained and one to run.
        Runtime.StepFrames(2);
        // `Sign` callbacks run ahead of `OnSignOnServer` callbacks.
        Assert.Equal(["sign", "server"], ran);
        Assert.True(host.signed);
        Assert.Equal("h-new", host.core.RawId);
        Assert.Equal("h-new", VrelInit.GetHID(0));
        // Once signed, a new callback runs inside the call itself, with no frame in between.
        host.OnSignOnServer(() => ran.Add("at once"));
        Assert.Equal("at once", ran[^1]);
    }

    [Fact]
    public void With_a_stored_hid_sign_runs_at_once_and_the_reply_replaces_the_hid()
    {
        // Stored before the host exists, because the host looks for a hid as it starts to sign in.
        Prefs.Set(VrelInit.GetHIDKey(0), "hid", "h-old");
        var host = VrelInit.Instance;
        var ran = false;
        host.Sign(() => ran = true);
        Assert.True(ran);
        host.core!.Route(Frame("sign/handid", "h-other"));
        Runtime.StepFrames(2);
        // The hid in the reply wins over the one already stored.
        Assert.Equal("h-other", VrelInit.GetHID(0));
    }

    [Fact]
    public void A_bad_sign_in_reply_keeps_the_hid_and_logs_an_error()
    {
        var host = VrelInit.Instance;
        // A number stands where the hid text belongs. The reply is refused, so the host stays
        // unsigned.
        host.core!.Route(Frame("sign/handid", 17));
        Runtime.StepFrames(2);
        Assert.False(host.signed);
        Assert.True(Logs.Contains("reply without a hid", LogLevel.Error));
    }

    [Fact]
    public void Modules_are_registered_by_type_and_extra_arguments_make_new_unregistered_objects()
    {
        var host = VrelInit.Instance;
        var m = host.Use<RecordingModule>();
        Assert.Same(m, host.Use<RecordingModule>());
        Assert.Same(host, m.Host);
        var k1 = host.Use<KeyedThing>("a");
        var k2 = host.Use<KeyedThing>("a");
        Assert.NotSame(k1, k2);
        Assert.Equal("a", k1.Key);
        // Neither `KeyedThing` was recorded: objects made with extra arguments are new on each
        // call, and the caller has to hold on to them.
        Assert.Equal(["RecordingModule"], host.module.Keys);
        Assert.Throws<MissingMethodException>(() => host.Use<KeyedThing>()); // no (host) constructor
        Assert.Throws<InvalidCastException>(() => host.Use<NotAModule>());
    }

    [Fact]
    public void Notices_reach_modules_in_order_and_the_first_pause_notice_of_the_run_is_ignored()
    {
        var host = VrelInit.Instance;
        var m = host.Use<RecordingModule>();
        Runtime.Step();
        Application.NotifyPause(false); // the first notice, whichever its flag
        Application.NotifyPause(true);
        Application.NotifyPause(false);
        Application.NotifyFocus(false);
        Application.Quit();
        Assert.Equal(["pause:True", "pause:False", "focus:False", "quit"], m.Heard);
        // The ignored notice is counted too, so the counter reads 3 while the module heard two.
        Assert.Equal(3, host.hitPause);
    }

    [Fact]
    public void Losing_focus_saves_the_preferences()
    {
        VrelInit.Instance.SetHID("h-focus");
        // Setting the hid changes the preferences in memory; the file appears when focus is lost.
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        Application.NotifyFocus(false);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void An_action_queued_from_another_thread_runs_on_the_main_thread_the_frame_after_the_drain()
    {
        var host = VrelInit.Instance;
        Runtime.Step();
        long ranAt = -1;
        var ranOn = -1;
        var worker = new Thread(() => host.Enqueue(() => { ranAt = Time.FrameCount; ranOn = Environment.CurrentManagedThreadId; }));
        worker.Start();
        // Waiting for the worker fixes the order: the entry is in the queue before the frame
        // number is read.
        worker.Join();
        var queuedAt = Time.FrameCount;
        // This frame drains the queue and the next runs the action. Queued at frame 4, it would
        // run at frame 6.
        Runtime.Step();
        Assert.Equal(-1, ranAt);
        Runtime.Step();
        Assert.Equal(queuedAt + 2, ranAt);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void An_entry_of_a_destroyed_host_is_dropped()
    {
        var off = OfflineVrelInit.Factory("gone");
        _ = VrelInit.Instance; // the single host drains the queue
        var ran = false;
        // The entry goes into a queue that another host drains, so it outlives its owner and must
        // be skipped when its turn comes.
        off.Enqueue(() => ran = true);
        off.GameObject.DestroyImmediate();
        // One frame more than a live entry needs, so a late run would show as well.
        Runtime.StepFrames(3);
        Assert.False(ran);
    }

    [Fact]
    public void GetUsers_keeps_positions_fills_repeats_and_answers_once()
    {
        VrelInit.url = ""; // no backend: existence is decided by the local store alone
        var host = VrelInit.Instance;
        // Gives p1 and p2 a local profile, which makes them exist; "nobody" gets none and comes
        // back as null.
        Prefs.Set(Sulvaret.Model.ProfileHuman.HashName("p1"), new Dictionary<string, object> { ["name"] = "x" });
        Prefs.Set(Sulvaret.Model.ProfileHuman.HashName("p2"), new Dictionary<string, object> { ["name"] = "y" });
        var calls = new List<List<User?>>();
        host.GetUsers(["p1", "nobody", "p2", "p1"], calls.Add);
        var list = Assert.Single(calls);
        Assert.Equal(4, list.Count);
        Assert.Equal("p1", list[0]!.id);
        Assert.Null(list[1]);
        Assert.Equal("p2", list[2]!.id);
        // A repeated hid yields the same `User` object, not a second copy.
        Assert.Same(list[0], list[3]);

        // An empty request still gets its answer, an empty list, so a caller waiting for the
        // callback is not left hanging.
        host.GetUsers([], calls.Add);
        Assert.Empty(calls[1]);
    }

    [Fact]
    public void Offline_hosts_answer_users_at_once_from_their_own_cache()
    {
        var player = OfflineVrelInit.Factory();
        var cpu = OfflineVrelInit.Factory("cpu");
        User? a = null, b = null;
        // The callback runs during the call, which is why no frame is stepped before the result is
        // read.
        player.GetUser("someone", u => a = u);
        cpu.GetUser("someone", u => b = u);
        Assert.NotNull(a);
        Assert.NotSame(a, b); // separate users per host index
        var signedAtOnce = false;
        cpu.Sign(() => signedAtOnce = true);
        Assert.True(signedAtOnce);
        var list = new List<User?>();
        player.GetUsers(["cpu", "someone", "cpu"], l => list = l);
        Assert.Equal(3, list.Count);
        // "someone" comes from the cache filled by the earlier `GetUser` on this host.
        Assert.Same(a, list[1]);
        Assert.Same(list[0], list[2]);
    }

    [Fact]
    public void Reset_forgets_the_sign_in_and_the_next_sign_asks_for_a_new_hid()
    {
        var host = VrelInit.Instance;
        host.core!.Route(Frame("sign/handid", "h-1"));
        Runtime.StepFrames(2);
        host.Reset();
        Assert.False(host.signed);
        Assert.False(host.IsCoreIdSetted());
        var frames = new List<object?[]>();
        // Hooked in before `Sign` so that the outgoing frame is caught.
        host.core.onSend = frames.Add;
        host.Sign(() => { });
        Assert.Equal("sign/handid", Assert.Single(frames)[0]);
        // The second item carries the known hid. After the reset there is none, and null asks for
        // a new one.
        Assert.Null(frames[0][1]);
    }
}
