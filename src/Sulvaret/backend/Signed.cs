using System.Globalization;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The client's sign-in companion, made anew by every "sign/handid" reply: it keeps the
/// connection alive with "sign/alive" at the period the server gives, and carries the identity
/// requests (login with a provider, hids of provider accounts, the accounts of a hid, online
/// status, the hid of a sign-in bot). Main thread only, but for <see cref="UpdateStatus"/>.
/// </summary>
public class Signed
{
    /// <summary>The keep-alive route; its lines are logged at the debug level, so an idle log stays quiet.</summary>
    public const string AliveRoute = "sign/alive";

    public const int DefaultFrequency = 5;
    public const float ReplySeconds = 2.0f;

    /// <summary>The longest keep-alive period a server may ask for, in seconds.</summary>
    public const int MaxFrequency = 3600;

    /// <summary>One online-status entry of a hid.</summary>
    public sealed class Connect
    {
        public enum Status { Offline = 0, Online = 1 }

        public Status status;
        public DateTime UTC;

        /// <summary>An entry of now (the device's UTC clock).</summary>
        public Connect(Status status)
        {
            this.status = status;
            UTC = DateTime.UtcNow;
        }

        /// <summary>An entry from the server's texts: "online" is <see cref="Status.Online"/>, any other text offline; the time in ticks.</summary>
        public Connect(string statusText, string ticks)
        {
            status = statusText == "online" ? Status.Online : Status.Offline;
            if (!long.TryParse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) || t < 0 || t > DateTime.MaxValue.Ticks)
                throw new FormatException("not a time in ticks");
            UTC = new DateTime(t, DateTimeKind.Utc);
        }

        public override string ToString() => status + "@" + UTC.Ticks.ToString(CultureInfo.InvariantCulture);
    }

    public readonly Client vrel;
    public int timerIndexOut = -1;
    public int timerIndexIn = -1;
    public int frequency = DefaultFrequency;

    public Signed(Client client) => vrel = client;

    static string Text(object provider) =>
        provider as string ?? Convert.ToString(provider, CultureInfo.InvariantCulture) ?? "";

    // ------------------------------------------------------------ keep-alive

    /// <summary>Listens for the keep-alive reply and sends the first keep-alive at once.</summary>
    public void AliveStart()
    {
        vrel.On(AliveRoute, OnAlive);
        AliveSend(0);
    }

    /// <summary>One keep-alive, only while connected; off phones a reply timer logs a missing reply.</summary>
    public void AliveSend(int index)
    {
        if (!vrel.IsConnected()) return;
        if (!Application.IsMobilePlatform)
        {
            AliveStoInStop();
            timerIndexIn = TimerId(Qline.SetTimeOut(AliveTimeout, ReplySeconds));
        }
        vrel.Send(AliveRoute);
    }

    void AliveTimeout()
    {
        timerIndexIn = -1;
        if (vrel.IsConnected()) Log.Info(LogTag.NET, "AliveSend Timeout Disconnected");
        else Log.Error(LogTag.TEST, "timerIndexIn NOT CONNECTED");
    }

    void OnAlive(object?[] reply)
    {
        AliveStoInStop();
        if (reply.Length > 0)
        {
            int? seconds = reply[0] switch
            {
                int n => n,
                float f when !float.IsNaN(f) && f >= 1 && f <= MaxFrequency => (int)f,
                _ => null,
            };
            if (seconds is >= 1 and <= MaxFrequency) frequency = seconds.Value;
            else Log.Warning(LogTag.NET, "sign/alive", "not a period in seconds; keeping " + frequency, reply[0]);
        }
        SetInterval(AliveSend, frequency);
    }

    /// <summary>Replaces the keep-alive interval by one of <paramref name="seconds"/>.</summary>
    public void SetInterval(Action<int> cbk, float seconds)
    {
        AliveStoOutStop();
        timerIndexOut = TimerId(Qline.SetInterval(cbk, seconds));
    }

    public void AliveStoInStop()
    {
        if (timerIndexIn < 0) return;
        Qline.SetTimeOutStop(timerIndexIn);
        timerIndexIn = -1;
    }

    public void AliveStoOutStop()
    {
        if (timerIndexOut < 0) return;
        Qline.SetTimeOutStop(timerIndexOut);
        timerIndexOut = -1;
    }

    /// <summary>Stops both keep-alive timers (when a newer companion replaces this one).</summary>
    public void Stop()
    {
        AliveStoInStop();
        AliveStoOutStop();
    }

    static int TimerId(int qlineId) => qlineId == 0 ? -1 : qlineId;

    /// <summary>Called on every status change of the client; on close the reply timer stops.</summary>
    public void UpdateStatus()
    {
        if (vrel.status == Base.Status.close) AliveStoInStop();
    }

    // ------------------------------------------------------------ identity requests

    /// <summary>
    /// Signs in with a provider account: the reply's hid (and the secret that goes with it)
    /// becomes the client's, then <paramref name="ready"/> runs. A reply without a hid (the server
    /// refused the login) changes nothing and runs <paramref name="refused"/> instead.
    /// </summary>
    public void Auth(object provider, string user, Action ready, Action? refused = null)
    {
        var p = Text(provider);
        vrel.Once("sign/auth", reply =>
        {
            if (reply.Length == 0 || reply[0] is not string hid || hid.Length == 0)
            {
                Log.Warning(LogTag.AUTH, "sign/auth", "login refused", p);
                refused?.Invoke();
                return;
            }
            vrel.TakeIdentity(hid, reply.Length > 1 ? reply[1] : null);
            ready();
        });
        vrel.Send("sign/auth", p, user);
    }

    /// <summary>The hids of provider accounts, one per reply item, null where an item is not a hid.</summary>
    public void Hids(object provider, string[] users, Action<string?[]> ready)
    {
        if (users.Length == 0) { ready([]); return; }
        vrel.OnceSend(["sign/hids/" + Text(provider), users], reply =>
        {
            var hids = new string?[reply.Length];
            for (var i = 0; i < reply.Length; i++) hids[i] = reply[i] as string;
            ready(hids);
        });
    }

    /// <summary>The provider accounts of a hid: provider name to provider user id.</summary>
    public void Providers(object hid, Action<Dictionary<string, string?>> ready)
    {
        var h = Text(hid);
        vrel.OnceSend(["sign/provider/" + h, h], reply =>
        {
            var map = new Dictionary<string, string?>(StringComparer.Ordinal);
            for (var i = 0; i + 1 < reply.Length; i += 2)
            {
                if (reply[i] is string name) map[name] = reply[i + 1] as string;
                else Log.Warning(LogTag.AUTH, "sign/provider", "pair without a provider name dropped");
            }
            ready(map);
        });
    }

    /// <summary>The connection log of each hid, in reply order.</summary>
    public void Status(string[] hids, Action<Dictionary<string, List<Connect>>> ready)
    {
        if (hids.Length == 0) { ready(new Dictionary<string, List<Connect>>(StringComparer.Ordinal)); return; }
        vrel.OnceSend(["sign/status", hids], reply =>
        {
            var map = new Dictionary<string, List<Connect>>(StringComparer.Ordinal);
            foreach (var item in reply)
            {
                if (item is not object?[] { Length: >= 2 } pair || pair[0] is not string hid || pair[1] is not object?[] entries)
                {
                    Log.Error(LogTag.AUTH, "sign/status", "malformed item dropped");
                    continue;
                }
                var list = map.TryGetValue(hid, out var l) ? l : map[hid] = new List<Connect>();
                foreach (var e in entries)
                {
                    if (e is object?[] { Length: >= 2 } st && st[0] is string s && st[1] is string ticks)
                    {
                        try { list.Add(new Connect(s, ticks)); continue; }
                        catch (FormatException) { }
                    }
                    Log.Error(LogTag.AUTH, "sign/status", hid, "malformed entry dropped");
                }
            }
            ready(map);
        });
    }

    /// <summary>The hid of a sign-in bot (for instance "telegram").</summary>
    public void Authbot(object provider, Action<string?> ready) =>
        vrel.OnceSend("sign/authbot/" + Text(provider), reply =>
        {
            var hid = reply.Length > 0 ? reply[0] as string : null;
            if (hid == null) Log.Warning(LogTag.AUTH, "sign/authbot", "reply without a hid");
            ready(hid);
        });
}
