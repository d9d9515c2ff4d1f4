using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Storage;

/// <summary>Player A in this process and player B in a process of his own, both holding A's live profile, through one server.</summary>
public sealed class TwoPlayerTests : StorageTestBase
{
    const string K = "a:profile";
    readonly OtherProcess b = new();

    void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step();
            b.Call("Step", 1);
        }
    }

    bool Both(Func<bool> condition, int frames = 600)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step(1);
        }
        return condition();
    }

    string[] SeenByB => b.Call<string[]>("Seen");

    void StartB()
    {
        Assert.Equal("other-process", b.Call<string>("GameContext"));
        Action<string>? deliver = null;
        var link = Server.Open("b", data => deliver!(data));
        deliver = b.Call<Action<string>>("Start", Path.Combine(DataDir, "b"), "b", (Action<string>)link.FromClient);
    }

    [Fact]
    public void A_write_on_A_reaches_Bs_observable_through_the_room_and_the_store_gets_one_write_a_second_later()
    {
        Server.Store.SeedHash(K, "coins", "[3,2]");
        var a = new PrefSyncLive(SingleHost("a"), new[] { "a", "profile" }) { remoteDelay = 1 };
        var aSynced = false;
        a.Sync(() => aSynced = true);
        StartB();
        b.Call("Hold", "a", "coins");
        Assert.True(Both(() => aSynced && SeenByB.Contains("synced")));
        Assert.Equal(new[] { "3", "synced" }, SeenByB);      // B's copy took the stored field
        Server.Batches.Clear();

        a.Set("coins", 10);
        Assert.True(Both(() => SeenByB.Length == 3));
        Assert.Equal("10", SeenByB[2]);
        Assert.Equal("[10,3]", b.Call<string>("Local", "coins"));
        Assert.Empty(Server.Batches);                         // nothing written yet
        Step(45);                                             // about 0.8 s since the write
        Assert.Empty(Server.HSets(K));
        Step(20);
        Assert.Equal(new[] { ("coins", "[10,3]") }, Server.HSets(K));
        Assert.Equal("a", Server.On(K).Single().From);        // B only listened

        // three quick writes: B follows each one, the store gets one write, the version three higher
        a.Set("coins", 11);
        Step(10);
        a.Set("coins", 12);
        Step(10);
        a.Set("coins", 13);
        Assert.True(Both(() => SeenByB.Length == 6));
        Assert.Equal(new[] { "11", "12", "13" }, SeenByB[3..]);
        Step(70);
        Assert.Equal(new[] { ("coins", "[10,3]"), ("coins", "[13,6]") }, Server.HSets(K));
        Assert.Equal("[13,6]", Server.Store.HashField(K, "coins"));
        Assert.Equal("[13,6]", b.Call<string>("Local", "coins"));

        // B's own process never saw A's tables: its copy is its own
        Assert.Equal(6, a.GetVersionLocal("coins"));
    }
}
