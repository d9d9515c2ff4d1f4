namespace Sulvaret.Backend;

/// <summary>
/// The merges of one host that wait for their backend hash (one per store key). When the
/// connection closes, every waiting merge counts as lost (its reply handler is dropped); once
/// the connection is open and signed in again it asks for the hash anew, so the callers of
/// <see cref="PrefSync.Sync"/> are answered and a store never stays half-loaded. Registered on
/// the host as a module (<c>VrelInit.Use&lt;PrefSyncMerges&gt;()</c>). Main thread only.
/// </summary>
public sealed class PrefSyncMerges : IVrelModule
{
    sealed class Pending
    {
        public required PrefSync store;
        public string? route;
        public int attempt;
        public bool lost;
    }

    readonly VrelInit host;
    readonly Dictionary<string, Pending> waiting = new(StringComparer.Ordinal);

    public PrefSyncMerges(VrelInit host) => this.host = host;

    /// <summary>Store keys whose merge waits for the backend now.</summary>
    public IReadOnlyCollection<string> Waiting => waiting.Keys;

    /// <summary>Starts the merge of a store whose key was just pushed on the coalescer.</summary>
    internal void Start(PrefSync store)
    {
        var p = new Pending { store = store };
        waiting[store.key] = p;
        Ask(p);
    }

    void Ask(Pending p)
    {
        var attempt = ++p.attempt;
        p.lost = false;
        p.route = p.store.AskRemote(versions =>
        {
            // A reply of an attempt given up on (already queued when the connection closed) is ignored.
            if (p.attempt != attempt || !waiting.TryGetValue(p.store.key, out var now) || now != p) return;
            waiting.Remove(p.store.key);
            try { p.store.SyncLocal(versions); }
            finally { Invokense.Pop(p.store.key); }
        });
        if (p.route == null)
        {
            // nothing was sent (the batch was refused): end the merge so its callers are not left waiting
            waiting.Remove(p.store.key);
            Invokense.Pop(p.store.key);
        }
    }

    public void OnDisconnect()
    {
        foreach (var p in waiting.Values)
        {
            if (p.lost) continue;
            p.lost = true;
            p.attempt++;
            if (p.route != null) host.core?.Off(p.route);
            Log.Warning(LogTag.PREFS, "PrefSync merge waits for a reconnection", p.store.key);
        }
    }

    public void OnConnect()
    {
        foreach (var p in waiting.Values.ToArray())
            if (p.lost) Ask(p);
    }
}
