using System.Collections.Concurrent;
using System.Diagnostics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Server.Routes;
using Sulvaret.Social;
using Sulvaret.Tests.ServerRoutes;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.Away;

/// <summary>
/// The away tracking of two phones through the real server on loopback: each side an in-process
/// host with its own online client, match driver, rules engine and tracker on the same match room.
/// The frame loop follows the wall clock, except where a test jumps ahead: then game time and the
/// trackers' clock run ahead together by the same amount (<see cref="lead"/>), so the server's own
/// times stay in the trackers' past.
/// </summary>
[Collection(Support.ProcessStateCollection.Name)]
public sealed class AwayOverServerTests : Support.RuntimeTest
{
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    readonly ConcurrentQueue<(string hid, string route, string text)> frames = new();
    readonly ConcurrentDictionary<string, string> connectionHids = new();
    TimeSpan lead;
    AwaySide A = null!, B = null!;

    public AwayOverServerTests()
    {
        Log.enabled = [LogTag.AWAY];
        SceneManager.Register("Gameplay", () => { });
        SceneManager.LoadScene("Gameplay");
        Runtime.Step();
        server.Host.Hub.Message += (c, text) =>
        {
            try
            {
                var all = (object?[])SimpleCast.ReadPlain(AES.DecryptBytes(text, Settings.Current.AuthSeed), false)!;
                // A frame is seen as it arrives, before the ones ahead of it (the restore) are handled:
                // a connection's hid is the one it restored, or the one the server gave it.
                var hid = RouteLayer.HidOf(c) ?? ((string)all[0]! == "sign/restore" && all.Length > 1 ? all[1] as string : null) ?? connectionHids.GetValueOrDefault(c.Id) ?? "";
                if (hid.Length > 0) connectionHids[c.Id] = hid;
                frames.Enqueue((hid, (string)all[0]!, SimpleCast.Write(all[1..])!));
            }
            catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or InvalidCastException) { }
        };
    }

    public override void Dispose()
    {
        Log.enabled = null;
        base.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    DateTime Now() => DateTime.UtcNow + lead;

    /// <summary>
    /// Steps the frame loop with the wall clock until the condition holds; with <paramref name="jump"/>
    /// each frame also jumps that many seconds ahead. False after <paramref name="seconds"/> of wall time.
    /// </summary>
    bool Pump(Func<bool> done, double seconds, float jump = 0)
    {
        var sw = Stopwatch.StartNew();
        var last = 0.0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            var now = sw.Elapsed.TotalSeconds;
            lead += TimeSpan.FromSeconds(jump);
            Runtime.Step((float)(now - last) + jump);
            last = now;
            Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Jumps <paramref name="seconds"/> of game time ahead in small frames, the network running meanwhile.</summary>
    void JumpSeconds(double seconds)
    {
        var end = Time.UnscaledTime + seconds;
        Pump(() => Time.UnscaledTime >= end, 60, 0.02f);
    }

    OfflineVrelInit Player(string name)
    {
        var host = OfflineVrelInit.Factory(name);
        var client = new Client(server.Url.ToString(), Settings.Current.AuthSeed);
        host.core = client;
        var signed = false;
        client.SignHandId(() => signed = true, "");
        Assert.True(Pump(() => signed, 10), name + " not signed in");
        // the player's own profile, as every signed-in player has one
        User? me = null;
        host.GetUser(u => me = u);
        Assert.True(Pump(() => me != null, 10), name + " has no profile");
        return host;
    }

    void StartMatch()
    {
        // the program's own host, signed in as a third player: it brings the socket events to the main thread
        VrelInit.url = server.Url.ToString();
        var single = VrelInit.Instance;
        Assert.True(Pump(() => single.signed, 10), "the single host did not sign in: " + Diagnosis());
        OfflineVrelInit.Factory("spare"); // host index 0 is the single host's
        var hostA = Player("first");
        var hostB = Player("second");
        var hids = new[] { hostA.core!.RawId!, hostB.core!.RawId! };
        var room = Table.Id(hids.Order(StringComparer.Ordinal).ToArray()) + "#7";
        var match = new Sulvaret.Engine.Match(MatchType.OnlineSolo);
        A = Side(hostA, 0, hids, room, match);
        B = Side(hostB, 1, hids, room, match);
        A.away.InitTable(hids);
        B.away.InitTable(hids);
        // both trackers hear the other's presence room before anything happens
        Assert.True(Pump(() => Joined(A.hid, B.hid + ":profile") && Joined(B.hid, A.hid + ":profile") && A.driver.router.IsJoined() && B.driver.router.IsJoined(), 10));
        Pump(() => false, 0.5);
    }

    AwaySide Side(OfflineVrelInit host, int seat, string[] hids, string room, Sulvaret.Engine.Match match)
    {
        return AwaySide.Seat(host, host.core!.RawId!, seat, hids, room, match, Now);
    }

    bool Joined(string hid, string room) =>
        frames.Any(f => f.hid == hid && f.route == "core/join" && f.text.Contains("\"" + room + "\"", StringComparison.Ordinal));

    /// <summary>Frames the hid sent after the first <paramref name="skip"/> seen.</summary>
    List<(string hid, string route, string text)> SentBy(string hid, int skip) => frames.Skip(skip).Where(f => f.hid == hid).ToList();

    /// <summary>Closes the hid's connection on the server (the client sees an unplanned drop and tries again).</summary>
    void CutOnServer(string hid) => server.Host.Hub.Connections.Single(c => RouteLayer.HidOf(c) == hid).Close();

    [Fact]
    public void A_connection_cut_on_the_server_pauses_the_player_on_the_other_phone_until_he_is_back_and_busy_again()
    {
        StartMatch();
        var before = frames.Count;
        var cut = Stopwatch.StartNew();
        CutOnServer(B.hid);
        Assert.True(Pump(() => A.Profile(B.hid).liveStatus.GetValue()?.mode == ProfileHuman.UserStatus.Offline, 5), "no Offline notice on A");
        var notice = cut.Elapsed.TotalSeconds;
        Assert.True(Pump(() => A.LastPause?.SequenceEqual([B.hid]) == true, 5), "B not paused on A");
        // the pause is shown one summary period after the notice; the rest is the network on a busy machine
        Assert.True(cut.Elapsed.TotalSeconds - notice < DriverAwaySolo.SummarySeconds + 1, "paused " + (cut.Elapsed.TotalSeconds - notice) + " s after the notice");
        Assert.Equal(DriverAwaySolo.Mode.paused, A.away.mode[B.hid]);

        // B's client reconnects on its own, within a few seconds
        Assert.True(Pump(() => A.LastPause is [] && B.LastPause is [], 15), "B not back on A: " + string.Join(",", A.LastPause ?? []));
        Assert.Equal(DriverAwaySolo.Mode.active, A.away.mode[B.hid]);
        Assert.Equal(DriverAwaySolo.Mode.active, B.away.mode[B.hid]);
        var room = B.driver.router.GetRoom();
        Assert.True(Pump(() => SentBy(B.hid, before).Any(f => f.route.StartsWith("core/history/" + room, StringComparison.Ordinal))
            && SentBy(B.hid, before).Any(f => f.route == "core/room/" + B.hid + ":profile" && f.text.Contains("\"_status\"") && f.text.Contains("Busy")), 5),
            string.Join("\n", SentBy(B.hid, before).Select(f => f.route + " " + f.text)));

        // nobody is declared away, well after the 30 s
        JumpSeconds(40);
        Assert.False(A.Processed(B.hid, Msg.Act.matchAbandon));
        Assert.Empty(B.expiries);
        Assert.False(A.rules.IsClosing);
        Assert.DoesNotContain(frames, f => f.text.Contains("matchAway", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_who_stays_away_is_abandoned_on_the_other_phone_and_expires_on_his_own_when_back()
    {
        StartMatch();
        var clientB = (Client)B.host.core!;
        var cutAt = Time.UnscaledTime;
        CutOnServer(B.hid);
        clientB.Close(); // and he does not come back
        Assert.True(Pump(() => A.LastPause?.SequenceEqual([B.hid]) == true, 5), "B not paused on A");
        JumpSeconds(27 - (Time.UnscaledTime - cutAt));
        Assert.False(A.Processed(B.hid, Msg.Act.matchAbandon));
        Assert.True(Pump(() => A.Processed(B.hid, Msg.Act.matchAbandon), 20, 0.02f), "B not abandoned on A");
        Assert.True(Pump(() => frames.Any(f => f.hid == A.hid && f.route.StartsWith("core/room/" + A.driver.router.GetRoom(), StringComparison.Ordinal)
            && f.text.Contains("\"" + B.hid + "\",\"matchAway\"", StringComparison.Ordinal)), 5), "A published no matchAway");
        Assert.True(A.rules.IsClosing);
        Assert.Equal(DriverAwaySolo.Mode.away, A.away.mode[B.hid]);

        // B, back 40 s after his drop, has lost by timeout
        JumpSeconds(12);
        clientB.Connect();
        Assert.True(Pump(() => B.expiries.Count > 0, 15), "no matchExpire on B");
        Assert.Equal([DriverRules.MsgMatchExpire.Timeout], B.expiries);
        Assert.True(B.away.ImAway());
    }

    [Fact]
    public void The_player_who_stays_away_is_still_waited_for_and_abandoned_after_the_other_phone_reconnects()
    {
        StartMatch();
        var clientB = (Client)B.host.core!;
        var cutAt = Time.UnscaledTime;
        CutOnServer(B.hid);
        clientB.Close();
        Assert.True(Pump(() => A.LastPause?.SequenceEqual([B.hid]) == true, 5), "B not paused on A");
        JumpSeconds(10);
        // A's own drop and return: the tracker reads the server's connection log of both anew
        CutOnServer(A.hid);
        Assert.True(Pump(() => A.away.mode[A.hid] == DriverAwaySolo.Mode.paused, 5), "A's drop not seen");
        Assert.True(Pump(() => A.away.mode[A.hid] == DriverAwaySolo.Mode.active && A.LastPause?.SequenceEqual([B.hid]) == true, 15),
            "A not back or B no longer paused: " + string.Join(",", A.LastPause ?? []));
        Assert.Equal(DriverAwaySolo.Mode.paused, A.away.mode[B.hid]);
        Assert.True(Pump(() => A.Processed(B.hid, Msg.Act.matchAbandon), 30, 0.02f), "B not abandoned on A");
        // about 30 s after B's own drop, not 30 s after A's return
        Assert.InRange(Time.UnscaledTime - cutAt, DriverAwaySolo.AwaySeconds - 0.5, DriverAwaySolo.AwaySeconds + 6);
        Assert.Equal(DriverAwaySolo.Mode.away, A.away.mode[B.hid]);
    }

    [Fact]
    public void A_player_whose_presence_through_the_server_says_menu_has_abandoned_at_once()
    {
        StartMatch();
        B.Profile(B.hid).status = new ProfileHuman.UserStatusSync { mode = ProfileHuman.UserStatus.Online, scene = "Menu", UTC = Now() };
        Assert.True(Pump(() => A.Processed(B.hid, Msg.Act.matchAbandon), 5), "B not abandoned on A");
        Assert.True(A.rules.IsClosing);
        Assert.Equal(DriverAwaySolo.Mode.away, A.away.mode[B.hid]);
        Assert.Empty(B.expiries);
    }
}
