using System.Text;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Progression;

namespace Sulvaret.Engine;

/// <summary>
/// The rules engine of one participant of a match. Every participant runs one and applies the same
/// ordered stream of room messages to its own copy of the match state: the deck order and both
/// hands (sent by the dealer), the stock and discard pile, the hand analyses, points and totals.
/// A move is applied only when it is legal in that state (the player on turn, the card where the
/// move says); anything else is logged as an error and dropped, which every engine does alike.
/// </summary>
public partial class DriverRules : DriverPlayers
{
    /// <summary>One seat's deal: its seven cards and the rest of the deck (first id = first discard).</summary>
    public sealed class CardDeal
    {
        public string? owner;
        public List<CardId>? cards;
        public List<CardId>? deck;
    }

    /// <summary>The stock rebuilt from the discard pile when its last card is drawn.</summary>
    public sealed class CardReset
    {
        public List<CardId>? deck;
        public List<CardId>? drop;
    }

    /// <summary>Why the local player's own match expired.</summary>
    public enum MsgMatchExpire { Timeout = 0, Gone = 1, Out = 2 }

    /// <summary>The only actions still handled once a match can only end (a player is away or left).</summary>
    public static readonly IReadOnlyList<string> ClosingActions =
        [nameof(Msg.Act.matchExpire), nameof(Msg.Act.matchEnd), nameof(Msg.Act.matchAbandon)];

    /// <summary>From now on the router handles only <see cref="ClosingActions"/>; every other action is dropped.</summary>
    public void RestrictToClosing() => router.actionRestrict = new List<string>(ClosingActions);

    /// <summary>Whether the match can only end: publishers check it before sending a move.</summary>
    public bool IsClosing => router.actionRestrict != null;

    /// <summary>Where a hand stands in this engine's stream.</summary>
    public enum HandPhase
    {
        /// <summary>Before the first deal of a hand (and before the start).</summary>
        Waiting,
        /// <summary>Deals are arriving.</summary>
        Dealing,
        /// <summary>Players draw and discard in turn.</summary>
        Turns,
        /// <summary>A cut was applied; the cutter's "coladoStart" is due.</summary>
        Cut,
        /// <summary>The other player may lay off; "coladoEnd" is due.</summary>
        Colado,
        /// <summary>Points were added; "matchHandEnd" or "matchEnd" is due.</summary>
        Scored,
        /// <summary>The hand ended; "matchHandNext" is due.</summary>
        HandOver,
        /// <summary>The match ended; "matchRematch" is due.</summary>
        MatchOver,
    }

    public List<Card> cardsDeck = new();
    public List<Card> cardsDrop = new();
    public List<Card> cardsDeal = new();
    public Dictionary<string, DriverData> datas = new();
    public Dictionary<int, int> pointsRoundTeam = new();
    public Dictionary<int, int> pointsTotalTeam = new();
    public bool firstDiscard;
    public bool minusTen;
    public int totalHands;
    public int totalRounds;
    public string? winner;
    public string? hand;
    public int dealIndex;
    public int cardsPerUser = 7;
    public Deck deck;
    public List<CardId> exceptCards = new();
    public int bestDiscard = 200;
    /// <summary>The deal with the lowest simple leftover seen while deals are redone (with <see cref="bestDiscard"/>).</summary>
    public CardDeal? bestCardDeal;
    /// <summary>The player's prize-tournament record, for the post-match bookkeeping; taken from <see cref="vipTournyItemViaParam"/>.</summary>
    public VipTourneyItem? vipTournyItem;
    /// <summary>The prize-tournament record the table hands over when it builds the engine.</summary>
    public VipTourneyItem? vipTournyItemViaParam;
    /// <summary>The post-match points list, filled by the bookkeeping.</summary>
    public List<Point> points = new();

    /// <summary>The one random source of this engine (shared with the deck's shuffle).</summary>
    public readonly Rand rand;

    /// <summary>The human player's difficulty setting (7 hardest to 20 easiest); the table fills it from the profile.</summary>
    public int difficulty = 10;

    /// <summary>Whether a player is marked as having abandoned the match; the table wires it to its users.</summary>
    public Func<string, bool>? isAbandoned;

    public HandPhase phase = HandPhase.Waiting;

    /// <summary>Where the last applied lay-off went on the cutter's melds (read by the table to show it).</summary>
    public ColadoPlacement.Result? lastColado;

    /// <summary>Moves of this engine's stream that were refused, in order (each also logged as an error).</summary>
    public int rejectedMoves;

    string? expectedDealer;
    readonly HashSet<string> dealtOwners = new();
    List<CardId>? dealStock;
    Card? resetCarry;
    string? coladoEndFrom;
    string? pendingEndFrom;
    string? handEndFrom;

    public DriverRules(Match match, Player player, Rand? rand = null) : base(match, player)
    {
        this.rand = rand ?? Rand.Shared;
        deck = Deck.ForRules(match.withJoker, match.withEights, this.rand);
        onStart.Add(OnStart);
    }

    public override void Setup(DriverBase db)
    {
        base.Setup(db);
        router.OnMessage<object>(Msg.Act.cardDeal, (from, payload) => ProcessCardDeal(from, ReadCardDeal(payload)!), 0);
        router.OnMessage<CardReset>(Msg.Act.cardReset, ProcessCardReset, 0);
        router.OnMessage<CardId>(Msg.Act.cardPickDiscard, ProcessCardPickDiscard, 0);
        router.OnMessage<CardId>(Msg.Act.cardPickDeck, ProcessCardPickDeck, 0);
        router.OnMessage<CardId>(Msg.Act.cardDrop, ProcessCardDrop, 0);
        router.OnMessage<CardId>(Msg.Act.cardCut, ProcessCardCut, 0);
        router.OnMessage<CardId>(Msg.Act.cardColado, ProcessCardColado, 0);
        router.OnMessage<bool>(Msg.Act.coladoStart, ProcessColadoStart, 0);
        router.OnMessage(Msg.Act.coladoEnd, ProcessColadoEnd, 0);
        router.OnMessage(Msg.Act.matchHandEnd, ProcessMatchHandEnd, 1);
        router.OnMessage(Msg.Act.matchEnd, ProcessMatchEnd, 1);
        router.OnMessage(Msg.Act.matchHandNext, ProcessMatchHandNext, 0);
        router.OnMessage(Msg.Act.matchRematch, ProcessMatchRematch, 0);
        router.OnMessage<Chat>(Msg.Act.chat, ProcessChat, 0);
    }

    /// <summary>A uniform integer min ≤ n &lt; max from the engine's random source.</summary>
    public int GetRandom(int min, int max) => rand.Range(min, max);

    // ------------------------------------------------------------------ start

    void OnStart()
    {
        hand = GetId(turnIndex);
        expectedDealer = hand;
        var saved = match.savedGame;
        foreach (var p in players)
        {
            pointsRoundTeam[p.team] = 0;
            pointsTotalTeam[p.team] = 0;
            if (saved != null)
                pointsTotalTeam[p.team] = p.isBot ? saved.totalPointsOpponent : saved.totalPointsUser;
            else if (p.isBot && match.penalizedPoints)
                pointsTotalTeam[p.team] = match.totalPoints * 33 / 100;
        }
        if (GetIndex() == turnIndex) DealCards();
    }

    // ------------------------------------------------------------------ dealing

    /// <summary>Shuffles, puts the fixed cards first and publishes one deal per seat in seat order.</summary>
    public void DealCards()
    {
        deck.Shuffle();
        var fixedCards = new List<Card>();
        var saved = match.savedGame;
        if (saved != null && SavedDealIsUsable(saved))
        {
            Log.Info(LogTag.AI, "RESTORING SAVED GAME CARDS DEAL");
            foreach (var id in saved.cardsDeal) fixedCards.Add(deck.GetCard(id));
            fixedCards.Add(deck.GetCard(saved.discardCard!.id));
        }
        else if (match.type == MatchType.OfflineTour && match.mapLevel != null)
        {
            switch (match.mapLevel.powerUp)
            {
                case PowerUp.Armed_Game:
                case PowerUp.Five_Straight:
                    Log.Info(LogTag.AI, "SPECIAL ARMED GAME DEAL");
                    fixedCards = SpecialDeal(match.mapLevel.powerUp == PowerUp.Five_Straight);
                    break;
                case PowerUp.Joker:
                    Log.Info(LogTag.AI, "JOKER DEAL");
                    fixedCards.Add(match.withJoker ? deck.GetCard(CardId.CardJoker1) : GetRandomCard(new List<Card>()));
                    break;
            }
        }
        else
        {
            Log.Info(LogTag.AI, "REGULAR DEAL");
        }
        deck.FixedCards(fixedCards);

        var ids = deck.cards.Keys.ToList();
        var n = match.players;
        var rest = ids.Skip(7 * n).ToList();
        for (var i = 0; i < n; i++)
        {
            var deal = new CardDeal
            {
                owner = GetId(i),
                cards = ids.Skip(7 * i).Take(7).ToList(),
                deck = new List<CardId>(rest),
            };
            router.PublishSync(GetId(), Msg.Act.cardDeal, deal);
        }
    }

    /// <summary>A saved game can be dealt when it names seven distinct cards per seat of this deck and a further discard.</summary>
    bool SavedDealIsUsable(GameState saved)
    {
        var ids = saved.cardsDeal;
        var ok = ids != null && saved.discardCard != null && ids.Count == 7 * match.players
            && ids.Distinct().Count() == ids.Count && ids.All(deck.HasCard)
            && deck.HasCard(saved.discardCard.id) && !ids.Contains(saved.discardCard.id);
        if (!ok) Log.Warning(LogTag.AI, "Saved game cards are not usable; dealing a regular hand");
        return ok;
    }

    /// <summary>Seven cards for seat 0: a prepared straight of five, or a straight or set of three, then random cards.</summary>
    public List<Card> SpecialDeal(bool isAremdStraight)
    {
        var suit = (CardSuit)GetRandom(0, 4);
        var start = GetRandom(1, 4);
        var coin = GetRandom(0, 100);
        var chosen = new List<Card>();

        void AddFace(CardSuit s, int face)
        {
            var f = !match.withEights && face >= 8 ? face + 2 : face;
            var c = deck.GetCard(s, f);
            if (c != null && !chosen.Contains(c)) chosen.Add(c);
        }

        if (isAremdStraight)
        {
            for (var f = start; f <= start + 4; f++) AddFace(suit, f);
        }
        else
        {
            Log.Info(LogTag.AI, "ARMED GAME");
            if (coin > 50)
            {
                Log.Info(LogTag.AI, "DOING A STRAIGHT");
                for (var f = start; f <= start + 2; f++) AddFace(suit, f);
            }
            else
            {
                Log.Info(LogTag.AI, "DOING A SET");
                var face = GetRandom(1, 7);
                AddFace(CardSuit.Clubs, face);
                AddFace(CardSuit.Swords, face);
                AddFace(GetRandom(0, 100) > 50 ? CardSuit.Golds : CardSuit.Cups, face);
            }
        }
        while (chosen.Count < 7) chosen.Add(GetRandomCard(chosen));
        return chosen;
    }

    /// <summary>A random card of the deck that is not one of the given cards.</summary>
    public Card GetRandomCard(List<Card> avoidCards)
    {
        var candidates = new List<Card>();
        foreach (var c in deck.cards.Values) if (!avoidCards.Contains(c)) candidates.Add(c);
        return candidates[GetRandom(0, candidates.Count)];
    }

    public void ProcessCardDeal(string from, CardDeal? cardDeal)
    {
        var problem = CheckDeal(from, cardDeal);
        if (problem != null || cardDeal == null) { Reject(Msg.Act.cardDeal, from, problem ?? "no deal"); return; }

        deck.InitCards();
        if (phase == HandPhase.Waiting) { phase = HandPhase.Dealing; dealStock = cardDeal.deck; }
        dealtOwners.Add(cardDeal.owner!);
        foreach (var id in cardDeal.cards!)
        {
            var c = deck.GetCard(id);
            c.owner = cardDeal.owner;
            c.colado = false;
            cardsDeal.Add(c);
        }
        if (!IsDealEnded()) return;

        firstDiscard = false;
        var stock = cardDeal.deck!;
        cardsDrop.Add(deck.GetCard(stock[0]));
        for (var i = 1; i < stock.Count; i++) cardsDeck.Add(deck.GetCard(stock[i]));
        foreach (var hid in GetPlayersIds())
        {
            var d = new DriverData(hid, match, deck);
            d.Update(cardsDeal);
            datas[hid] = d;
        }
        phase = HandPhase.Turns;
    }

    /// <summary>
    /// A deal as it arrives: the sender's own object, or the received JSON object read directly
    /// (a deal carries some forty card numbers, read twice per hand on every engine). Anything else
    /// gives null, which the deal check refuses.
    /// </summary>
    public static CardDeal? ReadCardDeal(object? payload)
    {
        switch (payload)
        {
            case CardDeal deal:
                return deal;
            case JsonObject obj:
                try
                {
                    return new CardDeal
                    {
                        owner = obj["owner"] is JsonValue o && o.TryGetValue<string>(out var owner) ? owner : null,
                        cards = ReadIds(obj["cards"]),
                        deck = ReadIds(obj["deck"]),
                    };
                }
                catch (Exception e) when (e is InvalidOperationException or FormatException)
                {
                    return null;
                }
            default:
                return null;
        }
    }

    static List<CardId>? ReadIds(JsonNode? node)
    {
        if (node is not JsonArray array) return null;
        var list = new List<CardId>(array.Count);
        foreach (var item in array)
        {
            if (item is not JsonValue v || !v.TryGetValue<int>(out var n) || !Enum.IsDefined(typeof(CardId), n)) return null;
            list.Add((CardId)n);
        }
        return list;
    }

    string? CheckDeal(string from, CardDeal? d)
    {
        if (phase != HandPhase.Waiting && phase != HandPhase.Dealing) return "no deal is due";
        if (from != expectedDealer) return "not the dealer";
        if (d == null || d.owner == null || d.cards == null || d.deck == null) return "incomplete deal";
        if (GetIndex(d.owner) < 0) return "owner is not seated";
        if (dealtOwners.Contains(d.owner)) return "owner already dealt";
        if (d.cards.Count != cardsPerUser) return "wrong number of cards";
        var seen = new HashSet<CardId>();
        foreach (var c in cardsDeal) seen.Add(c.id);
        foreach (var id in d.cards)
            if (!deck.HasCard(id) || !seen.Add(id)) return "unknown or repeated card " + id;
        foreach (var id in d.deck)
            if (!deck.HasCard(id) || !seen.Add(id)) return "unknown or repeated stock card " + id;
        var remainingSeats = match.players - dealtOwners.Count - 1;
        if (seen.Count + remainingSeats * cardsPerUser != deck.cards.Count) return "deal does not cover the deck";
        if (dealStock != null && !dealStock.SequenceEqual(d.deck)) return "stock differs from the first deal";
        if (d.deck.Count == 0) return "empty stock";
        return null;
    }

    /// <summary>The hands hold every seat's seven cards.</summary>
    public bool IsDealEnded() => cardsDeal.Count >= match.players * cardsPerUser;

    // ------------------------------------------------------------------ stock

    /// <summary>The card the drawer takes; when the stock is down to its last card, the rebuild is queued first.</summary>
    public Card GetCardFromDeck()
    {
        try
        {
            if (cardsDeck.Count == 1)
            {
                Log.Info(LogTag.AI, "******** GetCardFromDeck RESET *********GetListsSizes");
                CardDeckReset();
            }
            if (IsCurrentPlayerHuman() && match.IsOffline()) return GetCardWithDifficulty();
            return cardsDeck[0];
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetCardFromDeck Failed" + "-- cardsDeck: " + LogCards(cardsDeck)
                + "-- cardsDeal: " + LogCards(cardsDeal) + "-- cardsDrop: " + LogCards(cardsDrop), e);
        }
    }

    /// <summary>Rebuilds the stock from the discard pile below its top card, in a random order, for every engine.</summary>
    public void CardDeckReset()
    {
        var top = cardsDrop[^1];
        var ids = new List<CardId>();
        for (var i = 0; i < cardsDrop.Count - 1; i++) ids.Add(cardsDrop[i].id);
        for (var i = ids.Count - 1; i > 0; i--)
        {
            var j = GetRandom(0, i + 1);
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }
        router.PublishSync(GetId(), Msg.Act.cardReset, new CardReset { deck = ids, drop = new List<CardId> { top.id } });
    }

    public void ProcessCardReset(string from, CardReset cardReset)
    {
        string? problem = null;
        if (phase != HandPhase.Turns || !IsTurnOf(from)) problem = "not the player on turn";
        else if (HoldsCount(from) != cardsPerUser) problem = "the player has drawn already";
        else if (cardsDeck.Count != 1) problem = "the stock is not down to its last card";
        else if (cardReset?.deck == null || cardReset.drop == null) problem = "incomplete reset";
        else if (cardReset.drop.Count != 1 || cardsDrop.Count == 0 || cardReset.drop[0] != cardsDrop[^1].id) problem = "the new discard pile is not the top discard";
        else
        {
            var expected = cardsDrop.Take(cardsDrop.Count - 1).Select(c => c.id).OrderBy(x => x).ToList();
            if (!expected.SequenceEqual(cardReset.deck.OrderBy(x => x))) problem = "the new stock is not the discard pile";
        }
        if (problem != null) { Reject(Msg.Act.cardReset, from, problem); return; }

        Log.Info(LogTag.AI, "ProcessCardReset: " + from);
        resetCarry = cardsDeck[0];
        cardsDeck = cardReset!.deck!.Select(deck.GetCard).ToList();
        cardsDrop = cardReset.drop!.Select(deck.GetCard).ToList();
    }

    /// <summary>
    /// The offline human's favourable draw: among the first stock cards (more at easier difficulties)
    /// the one that lowers his leftover most after dropping his highest unmatched card.
    /// </summary>
    public Card GetCardWithDifficulty()
    {
        var me = GetId();
        var current = datas.TryGetValue(me, out var mine) ? mine.GetSimpleDiscardValue() : int.MaxValue;
        var s = cardsDeck.Count;
        var depth = DifficultyUtils.GetPickCardValueFromDifficulty(difficulty);
        Card? best = null;
        if (depth > 0 && s > 0)
        {
            using var keep = JokerState.Save(deck);
            var hand = GetCards(me);
            for (var i = 0; i < Math.Min(depth, s); i++)
            {
                var c = cardsDeck[i];
                if (c.IsJoker() && GetRandom(0, 100) > 30) continue;
                var owner = c.owner;
                c.owner = me;
                try
                {
                    var trial = new List<Card>(hand) { c };
                    var d = new DriverData(me, match, deck);
                    d.Update(trial);
                    var h = d.GetHighestCard(d.uselessCards);
                    if (h != null)
                    {
                        trial.Remove(h);
                        d.Update(trial);
                    }
                    var v = d.GetSimpleDiscardValue();
                    if (v < current) { best = c; current = v; }
                }
                finally
                {
                    c.owner = owner;
                }
            }
        }
        return best ?? cardsDeck[0];
    }

    // ------------------------------------------------------------------ lookups

    public Player? GetPlayer(string id) => players.FirstOrDefault(p => p.hid == id);
    public Player? GetHuman() => players.FirstOrDefault(p => !p.isBot);
    public bool IsPlayerHuman(string id) => GetHuman()?.hid == id;
    public bool IsCurrentPlayerHuman() => GetHuman()?.hid == GetId();

    /// <summary>The local player's <see cref="User"/> from the user cache of this engine's host.</summary>
    public User GetUser() => User.Instance(GetId(), router.vrel);

    /// <summary>The <see cref="User"/> of a hid from the user cache of this engine's host.</summary>
    public User GetUser(string hid) => User.Instance(hid, router.vrel);

    bool IsTurnOf(string from) => turnIndex >= 0 && GetIndex(from) == turnIndex;

    int HoldsCount(string id)
    {
        var n = 0;
        foreach (var c in cardsDeal) if (c.owner == id) n++;
        return n;
    }

    void Reject(Msg.Act action, string from, string problem)
    {
        rejectedMoves++;
        Log.Error(LogTag.RULES, "Move refused", action.ToString(), from, problem, GetId());
    }

    /// <summary>The id names, each followed by ", " (also logged).</summary>
    public string LogCards(List<Card>? pCards)
    {
        var sb = new StringBuilder();
        if (pCards != null) foreach (var c in pCards) sb.Append(c.id.ToString()).Append(", ");
        var text = sb.ToString();
        Log.Info(LogTag.AI, text);
        return text;
    }

    public string LogCardIds(List<CardId>? pCards)
    {
        var sb = new StringBuilder();
        if (pCards != null) foreach (var c in pCards) sb.Append(c.ToString()).Append(", ");
        var text = sb.ToString();
        Log.Info(LogTag.AI, text);
        return text;
    }

    /// <summary>
    /// The ids of every card in hands grouped by seat, seat 0 first, each seat's cards in hand order:
    /// the order a saved map game must hold so that its restore deals every player his own hand.
    /// </summary>
    public List<CardId> CardsDealBySeat()
    {
        var list = new List<CardId>();
        foreach (var p in players)
            foreach (var c in cardsDeal)
                if (c.owner == p.hid) list.Add(c.id);
        return list;
    }

    public void ProcessChat(string from, Chat chat) { }
}
