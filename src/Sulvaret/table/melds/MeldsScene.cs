/*
 * Registers two scenes, portrait and landscape, that share one builder. The builder fills a rules
 * object by hand with players, owned cards, an analysis per player and a winner, and only then
 * puts a HandView and a MeldsView over it, because the melds view reads its melds and cutter from
 * those rules. A delayed call starts the presentation, and two buttons drive the later steps.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>
/// "UiMelds" and "UiMeldsLand": the end of a hand alone. The CPU has cut with a straight of four
/// swords and a set of three kings, holding one leftover; the player's melds turn grey, the CPU's
/// leftover turns up and its melds are laid out. "Colar" lays off the player's eight of swords,
/// "Recoger" sweeps the table.
/// </summary>
public static class MeldsScene
{
    public const string Name = "UiMelds", LandscapeName = "UiMeldsLand";

    /// <summary>
    /// Golds 1-2-3 and the three fives can meld; the eight of swords is left over and comes just
    /// before the nine in the other hand.
    /// </summary>
    static readonly CardId[] Mine = [CardId.CardGolds1, CardId.CardGolds2, CardId.CardGolds3, CardId.CardCups5, CardId.CardClubs5, CardId.CardSwords5, CardId.CardSwords8];
    /// <summary>
    /// The twelve of swords fits both the sword run and the twelves. Counted with the twelves, it
    /// leaves 9-10-11 as a straight and the four of golds over: 3 + 3 + 1 = 7 cards.
    /// </summary>
    static readonly CardId[] Theirs = [CardId.CardSwords9, CardId.CardSwords10, CardId.CardSwords11, CardId.CardSwords12, CardId.CardCups12, CardId.CardClubs12, CardId.CardGolds4];

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(false));
        SceneManager.Register(LandscapeName, () => Build(true));
    }

    static void Build(bool landscape)
    {
        Screen.Orientation = landscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        var canvas = Canvas.Create("Stage", 0, landscape);
        var root = canvas.GameObject;
        UiBuild.Image("Background", root, TableView.Felt).RectTransform.Fill();
        var driver = new DriverBase(OfflineVrelInit.Factory(), "melds_scene");
        var me = driver.GetId();
        var rules = new DriverRules(new Match(MatchType.OfflineSolo), new Player(me, 0));
        driver.Use(rules);
        if (!rules.players.Any(p => p.hid == me)) rules.players.Add(new Player(me, 0));
        // FlipOpponentCards returns at once with fewer than two players.
        rules.players.Add(new Player("cpu", 1) { isBot = true });
        foreach (var (owner, ids) in new[] { (me, Mine), ("cpu", Theirs) })
            foreach (var id in ids)
            {
                var c = rules.deck.GetCard(id);
                c.owner = owner;
                rules.cardsDeal.Add(c);
            }
        foreach (var hid in new[] { me, "cpu" })
        {
            var d = new DriverData(hid, rules.match, rules.deck);
            d.Update(rules.cardsDeal);
            rules.datas[hid] = d;
        }
        // ProcessColado looks up the cutter's melds by this id first.
        rules.winner = "cpu";
        var hand = HandView.Create(root, HandAnchors.For(landscape), rules);
        var melds = MeldsView.Attach(hand, () => me);
        // With the switch off, every meld of the player turns grey, even one holding a card that
        // could be laid off.
        melds.specialColado = () => false;
        hand.Deal(rules.GetCards(me), true);
        hand.Deal(rules.GetCards("cpu"), false);
        // The end callback logs about 3.1 seconds after the deal starts: 0.6 of delay, 0.5 of
        // motion, 2 of pause.
        Tween.DelayedCall(0.6f, () =>
        {
            melds.ChangeColorGameCards(MeldPlan.Grey);
            melds.FlipOpponentCards();
            melds.PresentCardsOnTable("cpu", rules.datas["cpu"], () => Debug.Log("Melds scene: the CPU's melds are laid"));
        }, hand);

        var layOff = UiBuild.Button("LayOff", root, "Colar", TableView.Gold, new Color32(40, 22, 8), 40, 26);
        layOff.RectTransform.Anchor(Edge.Top, 300, 100, -180, 30);
        layOff.OnClick.AddListener(() =>
        {
            var card = rules.GetCards(me).FirstOrDefault(c => c.id == CardId.CardSwords8);
            // ProcessColado sets colado, so a second press does nothing.
            if (card == null || card.colado) return;
            // The placement must be stored first: ProcessColado uses lastColado when its card id
            // matches.
            rules.lastColado = ColadoPlacement.Place(rules.datas["cpu"], card);
            melds.ProcessColado(card, true);
        });
        var sweep = UiBuild.Button("Sweep", root, "Recoger", TableView.Gold, new Color32(40, 22, 8), 40, 26);
        sweep.RectTransform.Anchor(Edge.Top, 300, 100, 180, 30);
        // The CPU's revealed leftover stays, since its group gives up only laid-off cards here.
        sweep.OnClick.AddListener(() => melds.ClearCards(true, false, () => Debug.Log("Melds scene: the table is clear")));
    }
}
