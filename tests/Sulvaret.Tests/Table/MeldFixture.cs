using Sulvaret.Backend;
using Sulvaret.Engine;

namespace Sulvaret.Tests.Melds;

/// <summary>A rules engine holding two given hands, each analysed as the engine does after a deal.</summary>
static class MeldFixture
{
    public const string Cpu = "cpu";

    /// <summary>The rules engine on an offline host's room (the player's id is the host's); the hands are the given cards.</summary>
    public static DriverRules Rules(CardId[] mine, CardId[] theirs, Sulvaret.Engine.MatchType type = Sulvaret.Engine.MatchType.OfflineSolo)
    {
        var m = new Match(type);
        var driver = new DriverBase(OfflineVrelInit.Factory(), "meld_table");
        var me = driver.GetId();
        var r = new DriverRules(m, new Player(me, 0));
        driver.Use(r);
        if (!r.players.Any(p => p.hid == me)) r.players.Add(new Player(me, 0));
        r.players.Add(new Player(Cpu, 1) { isBot = true });
        foreach (var (owner, ids) in new[] { (me, mine), (Cpu, theirs) })
            foreach (var id in ids)
            {
                var c = r.deck.GetCard(id);
                c.owner = owner;
                c.colado = false;
                r.cardsDeal.Add(c);
            }
        foreach (var hid in new[] { me, Cpu })
        {
            var d = new DriverData(hid, m, r.deck);
            d.Update(r.cardsDeal);
            r.datas[hid] = d;
        }
        return r;
    }

    public static List<Card> Cards(DriverRules r, string id) => r.GetCards(id);

    /// <summary>Cards of a fresh deck (with their values), in the given order.</summary>
    public static List<Card> Of(params CardId[] ids)
    {
        var deck = Deck.ForRules(true, true, new Rand(1));
        return ids.Select(deck.GetCard).ToList();
    }
}
