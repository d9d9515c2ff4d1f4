using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Sockets;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Sign-in and identity. A hid is issued once and never again (its key is set only when absent);
/// with it comes a secret, of which only a SHA-256 digest is stored: the secret is 32 random bytes,
/// so a plain digest is as strong as the secret. A hid with a wrong or missing secret is a new player.
/// The time a hid is issued is kept beside it ("issued:&lt;HID&gt;", UTC ticks). New hids (players' and
/// bots') are limited per remote address (<see cref="RouteOptions.NewHidsPerMinute"/>,
/// <see cref="RouteOptions.NewHidsPerDay"/>); past the limit "sign/handid" answers without a hid.
/// </summary>
public sealed partial class RouteLayer
{
    const string HidChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    readonly NewHidLimit newHids = new();

    async Task HandIdAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        var hid = Frames.Text(Arg(args, 0));
        var secret = Frames.Text(Arg(args, 1));
        if (Policy.IsHid(hid) && await VerifyAsync(hid!, secret).ConfigureAwait(false))
        {
            await AttachAsync(c, st, hid!).ConfigureAwait(false);
            Reply(c, route, hid);
            return;
        }
        if (!string.IsNullOrEmpty(hid)) Log.Info(LogTag.AUTH, "route", c.Id, "sign/handid", hid, "not proven; a new player");
        if (!await TakeNewHidAsync(c).ConfigureAwait(false))
        {
            // The client keeps its current identity on a reply without a hid and does not ask again.
            Drop(c, "sign/handid refused for " + (st.Hid ?? "(not signed in)") + ": too many new hids from this address");
            Reply(c, route);
            return;
        }
        var (issued, newSecret) = await IssueAsync(true).ConfigureAwait(false);
        if (issued == null) { Reply(c, route); return; }
        await AttachAsync(c, st, issued).ConfigureAwait(false);
        Reply(c, route, issued, newSecret);
    }

    async Task RestoreAsync(ISocketConnection c, Conn st, JsonArray args)
    {
        var hid = Frames.Text(Arg(args, 0));
        var secret = Frames.Text(Arg(args, 1));
        if (Policy.IsHid(hid) && await VerifyAsync(hid!, secret).ConfigureAwait(false))
        {
            await AttachAsync(c, st, hid!).ConfigureAwait(false);
            return;
        }
        Log.Warning(LogTag.AUTH, "route", c.Id, "sign/restore refused", hid);
        if (st.Hid != null)
        {
            var old = st.Hid;
            st.Hid = null;
            await DetachAsync(c, old).ConfigureAwait(false);
        }
    }

    static string Digest(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    async Task<bool> VerifyAsync(string hid, string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length > Client.MaxSecretLength) return false;
        var stored = (string?)await Db.StringGetAsync(K("hid:" + hid)).ConfigureAwait(false);
        if (string.IsNullOrEmpty(stored)) return false; // unknown, or a bot (no secret can match)
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Digest(secret)));
    }

    /// <summary>How many drawn hids a sign-in tries before it says the hid space is running low.</summary>
    internal const int HidAttempts = 64;

    /// <summary>Draws a hid text (random; tests may draw their own).</summary>
    internal Func<string> DrawHid { get; set; } = () =>
    {
        Span<char> chars = stackalloc char[5];
        for (var i = 0; i < chars.Length; i++) chars[i] = HidChars[RandomNumberGenerator.GetInt32(HidChars.Length)];
        return new string(chars);
    };

    /// <summary>
    /// A new hid, never issued before, with its secret (none for a bot's hid); null when
    /// <see cref="HidAttempts"/> draws all met issued hids (the caller refuses, it never loops).
    /// </summary>
    async Task<(string? hid, string? secret)> IssueAsync(bool withSecret)
    {
        var secret = withSecret ? Base64Url(RandomNumberGenerator.GetBytes(32)) : null;
        var digest = secret == null ? "" : Digest(secret);
        for (var attempt = 0; attempt < HidAttempts; attempt++)
        {
            var hid = DrawHid();
            if (store.IsCluster)
            {
                // The two keys sit in different slots of a cluster, so no transaction holds both: the time
                // goes first (only when absent), then the hid (only when absent); a hid found taken takes
                // its time back. Whatever step is cut short, no hid is ever left without its time (which
                // would make it count as known for long).
                var ticks = DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture);
                if (!await Db.StringSetAsync(K("issued:" + hid), ticks, when: When.NotExists).ConfigureAwait(false)) continue;
                if (!await Db.StringSetAsync(K("hid:" + hid), digest, when: When.NotExists).ConfigureAwait(false))
                {
                    await Db.KeyDeleteAsync(K("issued:" + hid)).ConfigureAwait(false);
                    continue;
                }
                Log.Info(LogTag.AUTH, "route", "hid issued", hid);
                return (hid, secret);
            }
            // The hid and the time it was issued, together; the time tells how long the hid has been known.
            var tx = Db.CreateTransaction();
            tx.AddCondition(Condition.KeyNotExists(K("hid:" + hid)));
            _ = tx.StringSetAsync(K("hid:" + hid), digest);
            _ = tx.StringSetAsync(K("issued:" + hid), DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
            if (await tx.ExecuteAsync().ConfigureAwait(false))
            {
                Log.Info(LogTag.AUTH, "route", "hid issued", hid);
                return (hid, secret);
            }
        }
        Log.Error(LogTag.AUTH, "route", "no free hid in " + HidAttempts + " draws: the hid space is running low; new players are refused");
        return (null, null);
    }

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Links the connection to the hid (leaving a former one) and records it online.</summary>
    async Task AttachAsync(ISocketConnection c, Conn st, string hid)
    {
        if (st.Hid == hid) { await RecordAsync(hid, "online").ConfigureAwait(false); return; }
        if (st.Hid != null)
        {
            var old = st.Hid;
            st.Hid = null;
            await DetachAsync(c, old).ConfigureAwait(false);
        }
        st.Hid = hid;
        var m = byHid.GetOrAdd(hid, _ => new Members());
        bool first;
        lock (m)
        {
            first = m.List.Count == 0;
            if (!m.List.Contains(c)) m.List.Add(c);
        }
        if (Shared) await Task.WhenAll(SharedAttachAsync(c, hid, first), RecordAsync(hid, "online")).ConfigureAwait(false);
        else await RecordAsync(hid, "online").ConfigureAwait(false);
    }

    /// <summary>The connection no longer speaks for the hid; when it was the hid's last one, the hid goes offline.</summary>
    async Task DetachAsync(ISocketConnection c, string hid)
    {
        if (!byHid.TryGetValue(hid, out var m)) return;
        bool last;
        lock (m)
        {
            m.List.Remove(c);
            last = m.List.Count == 0;
            if (last) byHid.TryRemove(new KeyValuePair<string, Members>(hid, m));
        }
        if (Shared)
        {
            // Offline only when this was the hid's last connection on every process.
            try
            {
                if (!await SharedDetachAsync(c, hid, last).ConfigureAwait(false)) return;
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                // The store is away: the process's sweep by the others (or at the next start) settles the hid.
                Log.Error(LogTag.NET, "route", "connection not taken out of the store", hid, e.Message);
                return;
            }
        }
        if (!last) return;
        await AnnounceOfflineAsync(hid).ConfigureAwait(false);
    }

    async Task RecordAsync(string hid, string status, string? ticks = null)
    {
        var entry = JsonSerializer.Serialize(new[] { status, ticks ?? DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) });
        var key = K("log:" + hid);
        var push = Db.ListLeftPushAsync(key, entry);
        var trim = Db.ListTrimAsync(key, 0, Options.LogLength - 1);
        await Task.WhenAll(push, trim).ConfigureAwait(false);
    }

    async Task AuthAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        var provider = Frames.Text(Arg(args, 0));
        var user = Frames.Text(Arg(args, 1));
        if (st.Hid == null || provider == null || !Policy.IsUnverifiedProviderAccepted(provider) || string.IsNullOrEmpty(user) || user.Length > 256)
        {
            Log.Warning(LogTag.AUTH, "route", c.Id, "sign/auth refused", provider);
            Reply(c, route);
            return;
        }
        var key = K("acct:" + provider + ":" + user);
        await Db.StringSetAsync(key, st.Hid, when: When.NotExists).ConfigureAwait(false);
        var owner = (string?)await Db.StringGetAsync(key).ConfigureAwait(false);
        if (owner != st.Hid)
        {
            // The account belongs to another hid: nothing verified it is the caller's.
            Log.Warning(LogTag.AUTH, "route", c.Id, "sign/auth refused: the account is another player's", provider);
            Reply(c, route);
            return;
        }
        await Db.HashSetAsync(K("accts:" + st.Hid), provider, user).ConfigureAwait(false);
        Reply(c, route, st.Hid);
    }

    async Task HidsAsync(ISocketConnection c, Conn st, string route, string provider, JsonNode? list)
    {
        if (!Policy.IsProviderName(provider) || list is not JsonArray ids || ids.Count > Options.MaxListItems)
        {
            Drop(c, "sign/hids: not a provider and a list of ids", route);
            Reply(c, route);
            return;
        }
        var users = ids.Select(n => Frames.Text(n) is { Length: > 0 and <= 256 } u ? u : null).ToArray();
        var present = users.Where(u => u != null).Select(u => (StackExchange.Redis.RedisKey)K("acct:" + provider + ":" + u)).ToArray();
        // A cluster keeps the keys in different slots: one GET each there, one MGET on a single store.
        var values = present.Length == 0 ? []
            : store.IsCluster ? await Task.WhenAll(present.Select(k => Db.StringGetAsync(k))).ConfigureAwait(false)
            : await Db.StringGetAsync(present).ConfigureAwait(false);
        var answer = new object?[users.Length];
        for (int i = 0, j = 0; i < users.Length; i++)
            if (users[i] != null) answer[i] = (string?)values[j++];
        Reply(c, route, answer);
    }

    async Task ProvidersAsync(ISocketConnection c, Conn st, string route, string hid)
    {
        if (!Policy.MayReadProviders(st.Hid, hid))
        {
            Log.Warning(LogTag.AUTH, "route", c.Id, "sign/provider of another hid refused", hid);
            Reply(c, route);
            return;
        }
        var entries = await Db.HashGetAllAsync(K("accts:" + hid)).ConfigureAwait(false);
        var flat = new List<object?>(entries.Length * 2);
        foreach (var e in entries.OrderBy(e => (string?)e.Name, StringComparer.Ordinal))
        {
            flat.Add((string?)e.Name);
            flat.Add((string?)e.Value);
        }
        Reply(c, route, flat.ToArray());
    }

    async Task StatusAsync(ISocketConnection c, Conn st, string route, JsonNode? list)
    {
        if (list is not JsonArray hids || hids.Count > Options.MaxListItems)
        {
            Drop(c, "sign/status: not a list of hids");
            Reply(c, route);
            return;
        }
        var wanted = hids.Select(Frames.Text).Where(Policy.IsHid).Distinct(StringComparer.Ordinal).ToArray();
        var logs = await Task.WhenAll(wanted.Select(h => Db.ListRangeAsync(K("log:" + h!), 0, Options.LogLength - 1))).ConfigureAwait(false);
        var items = new string[wanted.Length];
        for (var i = 0; i < wanted.Length; i++)
        {
            var entries = logs[i].Select(v => (string?)v).Where(v => v != null);
            items[i] = "[" + JsonSerializer.Serialize(wanted[i]) + ",[" + string.Join(",", entries) + "]]";
        }
        ReplyRaw(c, route, items);
    }

    async Task AuthbotAsync(ISocketConnection c, string route, string bot)
    {
        if (!Policy.IsProviderName(bot))
        {
            Drop(c, "sign/authbot: not a bot name", route);
            Reply(c, route);
            return;
        }
        var key = K("bot:" + bot);
        var hid = (string?)await Db.StringGetAsync(key).ConfigureAwait(false);
        if (hid == null)
        {
            // A bot's hid is a new hid too: it counts against the address's limit.
            if (!await TakeNewHidAsync(c).ConfigureAwait(false))
            {
                Drop(c, "sign/authbot refused: too many new hids from this address", route);
                Reply(c, route);
                return;
            }
            var (issued, _) = await IssueAsync(false).ConfigureAwait(false);
            if (issued == null) { Reply(c, route); return; }
            await Db.StringSetAsync(key, issued, when: When.NotExists).ConfigureAwait(false);
            hid = (string?)await Db.StringGetAsync(key).ConfigureAwait(false);
        }
        Reply(c, route, hid);
    }

    /// <summary>
    /// Counts one new hid for the connection's address; false (nothing counted) when the address is
    /// over a limit. Processes sharing the store count together, in its minute and day (UTC) counters,
    /// so a crowd spread over them is held as one server would hold it.
    /// </summary>
    async Task<bool> TakeNewHidAsync(ISocketConnection c)
    {
        if (!Shared) return newHids.TryTake(c.RemoteAddress, Options, DateTime.UtcNow);
        var address = c.RemoteAddress;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        if (address != null && Options.NewHidsLoopbackExempt && System.Net.IPAddress.IsLoopback(address)) return true;
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // One hash tag: both counters of an address live in one slot of a cluster.
        var stem = K("newhids:{" + NewHidLimit.KeyOf(address) + "}:");
        var minuteKey = stem + "m" + (now / 60).ToString(CultureInfo.InvariantCulture);
        var dayKey = stem + "d" + (now / 86_400).ToString(CultureInfo.InvariantCulture);
        var b = Db.CreateBatch();
        var minute = b.StringIncrementAsync(minuteKey);
        var day = b.StringIncrementAsync(dayKey);
        _ = b.KeyExpireAsync(minuteKey, TimeSpan.FromMinutes(2), CommandFlags.FireAndForget);
        _ = b.KeyExpireAsync(dayKey, TimeSpan.FromDays(2), CommandFlags.FireAndForget);
        b.Execute();
        if (await minute.ConfigureAwait(false) <= Options.NewHidsPerMinute && await day.ConfigureAwait(false) <= Options.NewHidsPerDay) return true;
        var undo = Db.CreateBatch();
        _ = undo.StringDecrementAsync(minuteKey, flags: CommandFlags.FireAndForget);
        _ = undo.StringDecrementAsync(dayKey, flags: CommandFlags.FireAndForget);
        undo.Execute();
        return false;
    }

    /// <summary>
    /// New hids issued per remote address in the last minute and day. IPv6 addresses count by their
    /// /64 network (one host's usual share). Per process; held in memory only.
    /// </summary>
    sealed class NewHidLimit
    {
        readonly Dictionary<string, Queue<long>> byAddress = new(StringComparer.Ordinal);
        long nextSweep;

        /// <summary>Counts one new hid for the address; false (nothing counted) when it is over a limit.</summary>
        public bool TryTake(System.Net.IPAddress? address, RouteOptions o, DateTime now)
        {
            if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
            if (address != null && o.NewHidsLoopbackExempt && System.Net.IPAddress.IsLoopback(address)) return true;
            var key = KeyOf(address);
            var t = now.Ticks;
            var dayAgo = t - TimeSpan.TicksPerDay;
            var minuteAgo = t - TimeSpan.TicksPerMinute;
            lock (byAddress)
            {
                if (t >= nextSweep)
                {
                    // Forget the addresses with nothing in the last day.
                    foreach (var (k, q) in byAddress.ToArray())
                        if (q.Count == 0 || q.Last() <= dayAgo) byAddress.Remove(k);
                    nextSweep = t + TimeSpan.TicksPerMinute;
                }
                if (!byAddress.TryGetValue(key, out var times)) byAddress[key] = times = new Queue<long>();
                while (times.Count > 0 && times.Peek() <= dayAgo) times.Dequeue();
                if (times.Count >= o.NewHidsPerDay) return false;
                if (times.Count(x => x > minuteAgo) >= o.NewHidsPerMinute) return false;
                times.Enqueue(t);
                return true;
            }
        }

        internal static string KeyOf(System.Net.IPAddress? address)
        {
            if (address == null) return "(unknown)";
            if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
            var bytes = address.GetAddressBytes();
            return Convert.ToHexString(bytes, 0, 8) + "::/64";
        }
    }
}
