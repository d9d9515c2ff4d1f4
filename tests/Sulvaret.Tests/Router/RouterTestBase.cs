using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Router;

/// <summary>A card-like payload enumeration without a member 0: it travels by number.</summary>
public enum TestCard { Ace = 1, Two = 2, Seven = 7, Twelve = 12 }

/// <summary>An action enumeration with a member 0: its values travel by name.</summary>
public enum TestAct { cardPickDeck = 0, cardDrop = 1, cardCut = 2, coladoEnd = 3 }

/// <summary>Payload record with public fields.</summary>
public sealed class TestMove
{
    public string owner = "";
    public List<int> cards = new();
}

public abstract class RouterTestBase : RuntimeTest
{
    protected RouterTestBase()
    {
        Log.enabled = null;
    }

    protected static void Frames(int n = 1) => Runtime.StepFrames(n);

    protected static bool Until(Func<bool> condition, int maxFrames = 600) => Stepping.Frames(condition, maxFrames);

    /// <summary>An offline host whose client talks to the loopback server instead of the offline bus.</summary>
    protected static OfflineVrelInit LoopHost(LoopbackServer server, string hid)
    {
        var host = OfflineVrelInit.Factory(hid);
        host.core = server.Connect(hid);
        return host;
    }
}
