using Sulvaret.Model;
using Sulvaret.Platform;

namespace Sulvaret.Backend;

/// <summary>
/// The host of one participant of an offline match (the player, the CPU opponent). Never the
/// single host, always signed, its client an <see cref="OfflineClient"/>. Its carrier object is
/// not kept across scene loads; when any offline host is destroyed the offline world starts over.
/// </summary>
public class OfflineVrelInit : VrelInit
{
    public new const string CarrierBaseName = "OfflineVrel";
    public const string DefaultId = "offline";

    /// <summary>Offline hosts made since the last reset (gives each its index, from 0).</summary>
    public static new int instcount { get => World.Current.Local<InstcountSlot>().value; set => World.Current.Local<InstcountSlot>().value = value; }
    sealed class InstcountSlot { public int value; } // one per world

    /// <summary>The offline host of each participant id.</summary>
    public static Dictionary<string, OfflineVrelInit> instRef => World.Current.Local<InstRefSlot>().value;
    sealed class InstRefSlot { public Dictionary<string, OfflineVrelInit> value = new Dictionary<string, OfflineVrelInit>(StringComparer.Ordinal); } // one per world

    static OfflineVrelInit() => Runtime.Resetting += ResetWorld;

    public OfflineVrelInit()
    {
        singleton = false;
        index = instcount++;
    }

    /// <summary>The player's offline host: the stored hid of host 0, or "offline" when none is stored.</summary>
    public static OfflineVrelInit Factory()
    {
        var hid = GetHID(0);
        return Factory(string.IsNullOrEmpty(hid) ? DefaultId : hid);
    }

    /// <summary>The offline host of <paramref name="id"/>, made on first request.</summary>
    public static OfflineVrelInit Factory(string id)
    {
        if (instRef.TryGetValue(id, out var existing) && Alive(existing)) return existing;
        var go = new GameObject();
        var host = go.AddComponent<OfflineVrelInit>();
        instRef[id] = host;
        var baseName = go.Name == GameObject.DefaultName ? CarrierBaseName : go.Name;
        go.Name = baseName + "[" + id + "]";
        host.core = new OfflineClient(id);
        return host;
    }

    public override void Sign(Action ready) => ready();

    public override void OnSignOnServer(Action ready) => ready();

    /// <summary>The cached user of the id on this host, made without synchronisation when absent.</summary>
    public override void GetUser(string userId, Action<User?> ready) => ready(User.Instance(userId, this));

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        ResetWorld();
    }

    static void ResetWorld()
    {
        instRef.Clear();
        instcount = 0;
        OfflineClient.ResetAll();
    }
}
