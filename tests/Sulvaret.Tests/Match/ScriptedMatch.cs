using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.Tests.MatchFlow;

/// <summary>
/// Two participants on the offline bus, each a driver with its own rules engine on one room; the
/// test makes the moves of both (or adds the CPU on the second). The first hand can be fixed with a
/// saved game: the given cards are dealt seat by seat, then the discard card.
/// </summary>
sealed class ScriptedMatch
{
    public readonly Sulvaret.Engine.Match match;
    public readonly DriverBase a, b;
    public readonly DriverRules ra, rb;
    public readonly DriverVersus? cpu;
    public readonly List<string> framesA = new(), framesB = new();

    /// <summary>Hand points and totals of (seat-0 player, seat-1 player) as each engine held them after each "coladoEnd".</summary>
    public readonly List<(int roundA, int roundB, int totalA, int totalB)> scoredA = new(), scoredB = new();

    public ScriptedMatch(Sulvaret.Engine.Match match, CardId[]? seat0 = null, CardId[]? seat1 = null, CardId? discard = null,
        bool cpuOnB = false, long seed = 7, IEnumerable<string>? members = null, Action<Sulvaret.Engine.Match>? configure = null, int seatA = 0,
        Rand? rand = null)
    {
        this.match = match;
        configure?.Invoke(match);
        if (seat0 != null && seat1 != null)
        {
            match.savedGame = new GameState
            {
                cardsDeal = seat0.Concat(seat1).ToList(),
                discardCard = new Card(discard ?? CardId.CardClubs12),
            };
        }
        rand ??= new Rand(seed);
        var hostA = OfflineVrelInit.Factory();
        var hostB = OfflineVrelInit.Factory("cpu");
        a = new DriverBase(hostA, "table");
        ra = new DriverRules(match, new Player(a.GetId(), seatA), rand);
        if (members != null) ra.SetMembers(members);
        a.Use(ra);
        b = new DriverBase(hostB, "table");
        rb = new DriverRules(match, new Player { hid = b.GetId(), index = 1 - seatA, team = 1 - seatA, isBot = true }, rand);
        if (members != null) rb.SetMembers(members);
        b.Use(rb);
        if (cpuOnB) b.Use(cpu = new DriverVersus());
        foreach (var (d, r, list) in new[] { (a, ra, scoredA), (b, rb, scoredB) })
            d.router.OnMessage(Msg.Act.coladoEnd, _ => list.Add((r.GetRoundPoints(IdA), r.GetRoundPoints(IdB), r.GetTotalPoints(IdA), r.GetTotalPoints(IdB))), 2);
        a.router.Subscribe((f, act, p) => framesA.Add(Frame(f, act, p)));
        b.router.Subscribe((f, act, p) => framesB.Add(Frame(f, act, p)));
        a.router.OnMessage<DriverRules.CardDeal>(Msg.Act.cardDeal, (_, _) => { if (ra.IsDealEnded()) match.savedGame = null; }, 1);
    }

    static string Frame(string from, string action, object? payload) =>
        from + " " + action + (payload == null ? "" : " " + SimpleCast.Write(payload));

    /// <summary>Steps frames until nothing has moved for a few frames (timers are jumped over).</summary>
    public void Pump(int maxFrames = 20000)
    {
        var idle = 0;
        var last = framesA.Count + framesB.Count;
        for (var i = 0; i < maxFrames && idle < 4; i++)
        {
            Runtime.Step();
            var now = framesA.Count + framesB.Count;
            if (now != last || VrelInit.QueuedActions > 0) { idle = 0; last = now; }
            else idle++;
        }
    }

    public string IdA => a.GetId();
    public string IdB => b.GetId();

    public DriverRules Rules(string id) => id == IdA ? ra : rb;

    /// <summary>A card object of an engine's deck.</summary>
    public static Card CardOf(DriverRules r, CardId id) => r.deck.GetCard(id);
}
