using StackExchange.Redis;
using Sulvaret.Backend;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;
using StoreKey = StackExchange.Redis.RedisKey;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Account deletion. A player asks for it by pushing his own hid onto "UsersDelete" (the policy
/// refuses any other value); the push stays on the list as the record of the request. The server then
/// deletes the account's profile and social hashes with the server's records of who denounced them,
/// the name-index entry, and the provider accounts linked to the hid (so they may be linked to the
/// player's next hid). The hid itself is retired, never deleted: its key stays, so the draw of new hids
/// never hands it out again, but it holds <see cref="RetiredDigest"/>, which no secret proves, so a
/// later sign-in with the old hid and its secret is a new player with a new hid.
/// </summary>
public sealed partial class RouteLayer
{
    /// <summary>What the key of a retired hid holds in place of its secret's digest (no digest is ever this text).</summary>
    internal const string RetiredDigest = "retired";

    /// <summary>Deletes the account of <paramref name="hid"/> and retires the hid; a store failure is logged, the request stays on the list.</summary>
    async Task DeleteAccountAsync(ISocketConnection c, string hid)
    {
        var db = Db;
        try
        {
            var profile = hid + ":profile";
            var social = hid + ":social";
            // Provider accounts of the hid: each link is set once, only when absent, so one that names the hid now stays so.
            var links = await db.HashGetAllAsync(K("accts:" + hid)).ConfigureAwait(false);
            var linkKeys = links.Select(e => (StoreKey)K("acct:" + e.Name + ":" + e.Value)).ToArray();
            var owners = linkKeys.Length == 0 ? [] : await db.StringGetAsync(linkKeys).ConfigureAwait(false);

            var gone = new List<StoreKey> { profile, social, Policy.ReportersKey(profile), Policy.ReportersKey(social), K("accts:" + hid) };
            for (var i = 0; i < linkKeys.Length; i++)
                if ((string?)owners[i] == hid) gone.Add(linkKeys[i]);

            var tran = db.CreateTransaction();
            var deleted = tran.KeyDeleteAsync(gone.ToArray());
            var retired = tran.StringSetAsync(K("hid:" + hid), RetiredDigest);
            if (!await tran.ExecuteAsync().ConfigureAwait(false))
            {
                Log.Error(LogTag.AUTH, "route", c.Id, "account deletion not committed", hid);
                return;
            }
            await Task.WhenAll(deleted, retired).ConfigureAwait(false);

            var index = search.Index(RedisKeys.QueryNames);
            var unlisted = index == null || await index.RemoveAsync(hid).ConfigureAwait(false);
            Log.Info(LogTag.AUTH, "route", c.Id, "account deleted, hid retired", hid, unlisted ? "" : "(name index entry kept: the store failed)");
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Log.Error(LogTag.AUTH, "route", c.Id, "account deletion failed", hid, e.Message);
        }
    }
}
