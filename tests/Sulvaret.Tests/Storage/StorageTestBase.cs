using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Storage;

/// <summary>The single host of these tests: its client is a connection to the storage stand-in.</summary>
public sealed class StorageHost : VrelInit
{
    // Per world: test classes run side by side, each in a world of its own with its own server.
    sealed class Slot { public StorageServer? Server; public string Hid = "a"; }
    static Slot Here => World.Current.Local<Slot>();
    public static StorageServer? Server { get => Here.Server; set => Here.Server = value; }
    public static string Hid { get => Here.Hid; set => Here.Hid = value; }

    protected override Client CreateClient(string endpoint, string authSeed) => new StorageClient(Server!, Hid);

    public StorageClient Client => (StorageClient)core!;
}

public abstract class StorageTestBase : RuntimeTest
{
    protected readonly StorageServer Server = new();

    protected StorageTestBase() => Log.enabled = null;

    protected static void Frames(int n = 1) => Runtime.StepFrames(n);

    protected static bool Until(Func<bool> condition, int maxFrames = 600) => Stepping.Frames(condition, maxFrames);

    /// <summary>An offline participant host whose client talks to the storage stand-in.</summary>
    protected OfflineVrelInit Host(string hid)
    {
        var host = OfflineVrelInit.Factory(hid);
        host.core = new StorageClient(Server, hid);
        return host;
    }

    /// <summary>The single online host, signed in with <paramref name="hid"/> by the stand-in.</summary>
    protected StorageHost SingleHost(string hid)
    {
        StorageHost.Server = Server;
        StorageHost.Hid = hid;
        var host = new GameObject().AddComponent<StorageHost>();
        Assert.True(Until(() => host.signed));
        return host;
    }

    public override void Dispose()
    {
        StorageHost.Server = null;
        base.Dispose();
    }
}
