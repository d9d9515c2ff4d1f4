using Sulvaret.Backend;

namespace Sulvaret.Engine;

/// <summary>
/// The CPU opponent: a plugin that plays its driver's seat by itself. It reacts to the match
/// actions after its rules engine has applied them, decides from the hand analyses and publishes
/// its moves through the rules engine's senders, exactly as a human's table does. It has no timer
/// and keeps no state between messages besides its counters. While <see cref="holds"/> says so (a
/// frozen table) it makes no move: the actions it heard meanwhile wait, in order, for
/// <see cref="Release"/>.
/// </summary>
public class DriverVersus : IDriverPlugin
{
    /// <summary>What the CPU did, counted over its life (the simulation reports it).</summary>
    public sealed class Stats
    {
        /// <summary>Turns after its draw in which the cut test allowed a cut.</summary>
        public int cutAllowed;
        /// <summary>Cuts it made.</summary>
        public int cuts;
        /// <summary>Cuts made before its fifth discard of the hand (should stay 0).</summary>
        public int cutsBeforeFifthDrop;
        /// <summary>Turns that began with a joker on top of the discard pile, and how often it took it.</summary>
        public int jokerOnTop, jokerTaken;
        public int drawsDeck, drawsDiscard, drops, layOffs;
        /// <summary>Discards of a joker while a useless card that is no joker was in hand (should stay 0).</summary>
        public int jokerDroppedOverUseless;
    }

    public Router router = null!;
    public DriverRules rules = null!;
    public string? id;
    public readonly Stats stats = new();

    DriverData? scratch;
    readonly List<Card> trialCards = new(16);

    /// <summary>The canned chat answer: one of the localized replies, drawn from the engine's source.</summary>
    public Func<Rand, string> chatResponse = Sulvaret.Util.Tools.GetCPUAutomaticChatResponse;

    public string? GetTargetId() => id;

    /// <summary>While this answers true the CPU makes no move (its table is frozen); null: never held.</summary>
    public Func<bool>? holds;

    // The actions heard while held, each with what it carried, in the order they came.
    readonly Queue<Action> held = new();

    /// <summary>Actions waiting for <see cref="Release"/>.</summary>
    public int Held => held.Count;

    public void Setup(DriverBase driver)
    {
        router = driver.router;
        rules = driver.Plugin<DriverRules>() ?? throw new InvalidOperationException("DriverVersus needs DriverRules added first");
        // The deal itself is the rules engine's: the CPU only needs to know one arrived (no payload conversion).
        router.OnMessage<object>(Msg.Act.cardDeal, (f, v) => { if (Holding) Hold(ProcessCardDeal, f, v); else ProcessCardDeal(f, v); }, 1);
        router.OnMessage<CardId>(Msg.Act.cardPickDeck, (f, v) => { if (Holding) Hold(ProcessCardPick, f, v); else ProcessCardPick(f, v); }, 1);
        router.OnMessage<CardId>(Msg.Act.cardPickDiscard, (f, v) => { if (Holding) Hold(ProcessCardPick, f, v); else ProcessCardPick(f, v); }, 1);
        router.OnMessage<CardId>(Msg.Act.cardDrop, (f, v) => { if (Holding) Hold(ProcessCardDrop, f, v); else ProcessCardDrop(f, v); }, 1);
        router.OnMessage<CardId>(Msg.Act.cardCut, (_, _) => { }, 1);
        router.OnMessage<CardId>(Msg.Act.cardColado, (f, v) => { if (Holding) Hold(ProcessCardColado, f, v); else ProcessCardColado(f, v); }, 1);
        router.OnMessage<bool>(Msg.Act.coladoStart, (f, v) => { if (Holding) Hold(ProcessColadoStart, f, v); else ProcessColadoStart(f, v); }, 1);
        router.OnMessage<Chat>(Msg.Act.chat, ProcessChat, 0);
    }

    // Held, or older held actions still wait: what comes now goes after them.
    bool Holding => held.Count > 0 || holds?.Invoke() == true;

    void Hold<T>(Action<string, T> handler, string from, T value) => held.Enqueue(() => handler(from, value));

    /// <summary>
    /// The table goes on: the actions heard while held run now, in order, each deciding from the
    /// state as it is (a move the rules engine has meanwhile made pointless does nothing). Stops
    /// again when the hold comes back.
    /// </summary>
    public void Release()
    {
        while (held.Count > 0 && holds?.Invoke() != true)
        {
            var next = held.Dequeue();
            try { next(); }
            catch (Exception e) { Log.Error(LogTag.AI, "DriverVersus: a held action failed", e.GetType().Name + ": " + e.Message); }
        }
    }

    string Me => rules.GetId();
    DriverData Own => rules.datas[rules.GetId()];
    DriverData Other => rules.datas[rules.GetNextId()];

    bool OnTurn => rules.phase == DriverRules.HandPhase.Turns && rules.IsMyTurn();

    void ProcessCardDeal(string from, object deal)
    {
        if (rules.IsDealEnded()) ProcessCardDrop(from, default);
    }

    /// <summary>Starts the CPU's turn when it is on turn and has not drawn yet.</summary>
    void ProcessCardDrop(string from, CardId card)
    {
        if (!OnTurn || rules.HasMaxCards(Me) || !rules.datas.ContainsKey(Me)) return;
        // The own analysis is current: the rules engine renews it after every move of this seat and
        // at the deal. Analysing again here would give this engine an analysis history the other
        // engines do not have (a hand with two jokers depends on it).
        var top = rules.cardsDrop.Count > 0 ? rules.cardsDrop[^1] : null;
        if (top != null && top.IsJoker()) stats.jokerOnTop++;
        var pick = rules.cardsDeck.Count == 0 && top != null ? Msg.Act.cardPickDiscard : PickCard();
        if (pick == Msg.Act.cardPickDeck)
        {
            stats.drawsDeck++;
            rules.CardPickDeck();
        }
        else
        {
            stats.drawsDiscard++;
            if (top != null && top.IsJoker()) stats.jokerTaken++;
            rules.CardPickDiscard();
        }
    }

    /// <summary>Draw from the stock or take the top discard.</summary>
    public Msg.Act PickCard()
    {
        if (Log.Passes(LogTag.AI)) Log.Info(LogTag.AI, "************ pickCard() ************");
        if (rules.cardsDrop.Count == 0) return Msg.Act.cardPickDeck;
        var t = rules.cardsDrop[^1];
        if (t.IsJoker()) return Msg.Act.cardPickDiscard;
        var own = Own;
        if (rules.GetHighestCard(own.uselessCards) == null)
        {
            Log.Info(LogTag.AI, "Non useless cards. Pick from deck.");
            return Msg.Act.cardPickDeck;
        }
        var u = own.uselessCards.Count;
        var dv = own.GetDiscardValue(own.uselessCards);
        var answer = Msg.Act.cardPickDeck;
        using (JokerState.Save(rules.deck))
        {
            // The look-ahead runs on a scratch analysis, so the engine's own analysis stays as the stream made it.
            var straights = own.straights.Count;
            var sets = own.sets.Count;
            var (st1, st2) = rules.GetListsSizes(own.straights);
            var (se1, se2) = rules.GetListsSizes(own.sets);
            var trial = scratch ??= new DriverData(Me, rules.match, rules.deck);

            var cards = trialCards;
            cards.Clear();
            cards.AddRange(rules.cardsDeal);
            cards.Add(t);
            var owner = t.owner;
            t.owner = Me;
            try
            {
                trial.Update(cards);
                var (nst1, nst2) = rules.GetListsSizes(trial.straights);
                var (nse1, nse2) = rules.GetListsSizes(trial.sets);
                if (nst1 > st1 || nst2 > st2)
                {
                    Log.Info(LogTag.AI, "pickCard(): i created a new straight with the discarded card.");
                    answer = Msg.Act.cardPickDiscard;
                }
                if (nse1 > se1 || nse2 > se2)
                {
                    Log.Info(LogTag.AI, "pickCard(): i created a new set with the discarded card.");
                    answer = Msg.Act.cardPickDiscard;
                }
                if (trial.straights.Count < straights)
                {
                    Log.Info(LogTag.AI, "pickCard(): i used the card to lengthen my straight");
                    answer = Msg.Act.cardPickDiscard;
                }
                if (trial.sets.Count < sets)
                {
                    Log.Info(LogTag.AI, "pickCard(): i used the card to lengthen my set");
                    answer = Msg.Act.cardPickDiscard;
                }
                if (u == 1)
                {
                    var h = rules.GetHighestCard(trial.uselessCards);
                    var d = h == null ? 0 : Points(trial) - h.GetValue();
                    if (d < dv && !IsAfterMinusTen(trial))
                    {
                        Log.Info(LogTag.AI, "Discarded card's points are lower than current. Pick it up.");
                        answer = Msg.Act.cardPickDiscard;
                    }
                }
            }
            finally
            {
                t.owner = owner;
            }
        }
        return answer;
    }

    /// <summary>The hand points the rules engine would give this analysis (the cutter bonus does not apply before a cut).</summary>
    int Points(DriverData d) => d.GetDiscardValue(d.uselessCards);

    /// <summary>Would a cut now make the CPU lose, so that it plays on for a minus ten?</summary>
    bool IsAfterMinusTen(DriverData d)
    {
        var h = rules.GetHighestCard(d.uselessCards);
        if (h == null) return true;
        var a = Points(d) - h.GetValue();
        if (a > rules.match.GetMinCutCPU()) return false;
        Log.Info(LogTag.AI, "CPU can close the game.");
        var b = rules.pointsTotalTeam.GetValueOrDefault(rules.GetUserTeam());
        if (a <= 0 || a + b < rules.match.totalPoints) return false;
        Log.Info(LogTag.AI, "No conviene cerrar el juego porque CPU perdería. Hay que forzar el -10. RESPECT IT!");
        return true;
    }

    /// <summary>After its own draw: cut when allowed and the difficulty draw lets it, else discard.</summary>
    void ProcessCardPick(string from, CardId card)
    {
        if (from != Me || !OnTurn || !rules.HasMaxCards(Me)) return;
        var ok = CheckCut();
        if (ok) stats.cutAllowed++;
        var p = DifficultyUtils.GetPercentageCPUCut(rules.difficulty);
        var r = rules.GetRandom(0, 100);
        if (r >= p && ok)
        {
            var cut = Own.GetHighestUselessCard();
            if (cut != null)
            {
                stats.cuts++;
                if (rules.totalHands < 5) stats.cutsBeforeFifthDrop++;
                rules.CardCut(cut);
                return;
            }
        }
        var throwCard = ThrowCard(null);
        if (throwCard == null) return;
        stats.drops++;
        if (throwCard.IsJoker() && Own.uselessCards.Any(c => !c.IsJoker())) stats.jokerDroppedOverUseless++;
        rules.CardDrop(throwCard);
    }

    /// <summary>May the CPU cut now?</summary>
    public bool CheckCut()
    {
        var own = Own;
        if (rules.totalHands <= 4)
        {
            Log.Info(LogTag.AI, "FIRST 5 HANDS. DO NOT CUT FOR STUPID PEOPLE");
            return false;
        }
        if (own.CountArmedGames() <= 1)
        {
            var only = own.sets.Count > 0 ? own.sets[0] : own.straights.Count > 0 ? own.straights[0] : null;
            if (only != null && only.Count == 4)
            {
                Log.Info(LogTag.AI, "CPU DOES NOT HAVE 2 GAMES ARMED. CANNOT CUT.");
                return false;
            }
        }
        var h = rules.GetHighestCard(own.uselessCards);
        if (h == null) return true;
        if (rules.CountCards(Me) == 7) return false;
        if (own.straights.Count == 1)
        {
            var r = rules.GetRandom(0, 100);
            var n = own.straights[0].Count;
            if (r >= 31 && n >= 5 && own.sets.Count == 0)
            {
                Log.Info(LogTag.AI, "CPU HAS 5 CARDS STRAIGHT. FORCING SULVARET...");
                return false;
            }
            if (r >= 51 && n >= 4 && own.sets.Count == 0)
            {
                Log.Info(LogTag.AI, "CPU HAS 4 CARDS STRAIGHT. FORCING SULVARET...");
                return false;
            }
        }
        if (own.HasRoyalStraight() || own.HasRoyalJokerStraight()) return true;
        var c = rules.CalculatePoints(Me) - h.GetValue();
        var e = rules.pointsTotalTeam.GetValueOrDefault(rules.GetUserTeam());
        var o = rules.pointsTotalTeam.GetValueOrDefault(rules.GetNextTeam());
        var t = rules.match.totalPoints;
        if (c > rules.match.GetMinCutCPU()) return false;
        Log.Info(LogTag.AI, "CPU can close the game.");
        if ((double)e / t * 100 >= 85 && c >= 1 && (double)Math.Abs(e - o) / t * 100 > 80)
        {
            Log.Info(LogTag.AI, "No conviene cerrar el juego porque CPU esta cerca de perder y hay mucha diferencia con el rival.");
            return false;
        }
        if (c <= 0 || e + c < t) return true;
        Log.Info(LogTag.AI, "No conviene cerrar el juego porque CPU perdería. Hay que forzar el -10.");
        return false;
    }

    /// <summary>Which card to discard.</summary>
    public Card? ThrowCard(List<Card>? avoided)
    {
        var own = Own;
        var u = own.uselessCards;
        var hand = own.cards;
        while (true)
        {
            Log.Info(LogTag.AI, "CPU: ThrowCard()");
            var r = rules.GetRandom(0, 100);
            var k = rules.GetHighestNonAvoidedCard(u, avoided);
            if (k == null)
            {
                Log.Info(LogTag.AI, "WARNING, WARNING! Returning first card.");
                if (hand.Count == 0) return null;
                return hand[0].IsJoker() ? hand[^1] : hand[0];
            }
            var s = rules.CountPossibleStraights(u, k);
            var m = rules.CountAppearances(u, k);
            var v = k.GetValue();
            var l = rules.match.withEights ? 9 : 7;
            Card? result = null;
            var goRandom = false;
            if (m >= 2)
            {
                Card? choice = null;
                if (r <= 9 && v == l)
                {
                    Log.Info(LogTag.AI, "The highest discarded card is paired. Only dispose 10% times if its a 7");
                }
                else if (r >= 30 || v <= l)
                {
                    choice = rules.GetNonRepetitiveHighestCard(u);
                    if (choice != null) Log.Info(LogTag.AI, "Highest card is paired. Discarting previous highest.");
                    else
                    {
                        choice = k;
                        Log.Info(LogTag.AI, "All discarded cards are paired, just return highest.");
                    }
                }
                else
                {
                    Log.Info(LogTag.AI, "The highest discarded card is paired. Only dispose 30% times if its > 7");
                    choice = k;
                }
                if (r > 64 || s <= 0)
                {
                    if (choice != null) return NotJoker(choice, u, hand);
                }
                else
                {
                    Log.Info(LogTag.AI, "The card " + k + " is forming a possible straight and set. Avoided and redo process with another.");
                    avoided = new List<Card> { k };
                    continue;
                }
            }
            if (s > 0)
            {
                if (r <= 9 && v == l)
                {
                    Log.Info(LogTag.AI, "The highest discarded card is a possible straight. Only dispose 10% times if its a 7");
                    goRandom = true;
                }
                else if (r <= 29 && v > l)
                {
                    Log.Info(LogTag.AI, "The highest discarded card is a possible straight. Only dispose 30% times if its > 7");
                    return NotJoker(k, u, hand);
                }
                else
                {
                    var g = rules.GetNonPossibleStraightHighestCard(u);
                    if (g != null)
                    {
                        Log.Info(LogTag.AI, "Highest card is a possbile straight. Discarting previous highest.");
                        return NotJoker(g, u, hand);
                    }
                    Log.Info(LogTag.AI, "All discarded cards are possbile straights, just return highest.");
                    return NotJoker(k, u, hand);
                }
            }
            if (!goRandom && s <= 0 && r > 24)
            {
                Log.Info(LogTag.AI, "Discarting highest discarded card...");
                result = k;
            }
            else
            {
                Log.Info(LogTag.AI, "Returning a random discarded card...");
                result = u[rules.GetRandom(0, u.Count)];
            }
            return NotJoker(result, u, hand);
        }
    }

    /// <summary>Every choice passes here: a joker gives way to the first useless card that is no joker, else to the first such card of the hand.</summary>
    static Card NotJoker(Card result, List<Card> u, List<Card> hand)
    {
        if (!result.IsJoker()) return result;
        foreach (var c in u) if (!c.IsJoker()) return c;
        foreach (var c in hand) if (!c.IsJoker()) return c;
        return result;
    }

    /// <summary>On the start of a lay-off phase in which the CPU lays off: lay off what fits, then end the phase.</summary>
    void ProcessColadoStart(string from, bool allInGames)
    {
        if (rules.phase != DriverRules.HandPhase.Colado || !rules.IsMyTurn()) return;
        coladoQueue.Clear();
        coladoDone.Clear();
        coladoNext = 0;
        if (!allInGames && rules.match.withColado) coladoQueue.AddRange(GetColadoCards());
        NextColado();
    }

    readonly List<Card> coladoQueue = new();
    readonly HashSet<Card> coladoDone = new();
    int coladoNext;

    /// <summary>
    /// Lays off the next chosen card once the one before it has been applied, so each is checked
    /// against the cutter's melds as they are then (a card the rules engine would refuse is skipped);
    /// after the last one, ends the lay-off phase.
    /// </summary>
    void NextColado()
    {
        while (coladoNext < coladoQueue.Count)
        {
            var card = coladoQueue[coladoNext++];
            Log.Info(LogTag.AI, "CARD FOR COLADO: " + card);
            if (!coladoDone.Add(card) || card.owner != Me || !rules.CheckColado(Me, card))
            {
                Log.Info(LogTag.AI, "IGNORING CARD FOR COLADO: " + card);
                continue;
            }
            stats.layOffs++;
            rules.CardColado(card);
            return;
        }
        coladoQueue.Clear();
        rules.ColadoEnd();
    }

    void ProcessCardColado(string from, CardId card)
    {
        if (from == Me && rules.phase == DriverRules.HandPhase.Colado && rules.IsMyTurn() && coladoQueue.Count > 0) NextColado();
    }

    /// <summary>Which own unmatched cards fit the cutter's melds, in the order to lay them off.</summary>
    public List<Card> GetColadoCards()
    {
        var o = Other;
        var own = Own;
        var u = own.uselessCards;
        rules.LogCards(u);
        var result = new List<Card>();
        var lastSetValue = -1;
        // Work on copies: the cutter's analysis stays as the stream made it.
        var straights = o.straights.Select(s => new List<Card>(s)).ToList();
        foreach (var x in u)
        {
            if (x.IsJoker()) continue;
            var xv = x.GetValue();
            var xs = x.GetSuit();
            foreach (var set in o.sets)
            {
                if (set.Count != 3 || set[0].GetValue() != xv) continue;
                Log.Info(LogTag.AI, "SET IS AVAILABLE FOR ACCOMODATION FOR CPU, for card: " + x);
                if (lastSetValue == -1 || lastSetValue != xv)
                {
                    result.Add(x);
                    lastSetValue = xv;
                }
                else lastSetValue = -1;
            }
            foreach (var r in straights)
            {
                if (r.Count == 0) continue;
                var first = r[0];
                var second = r.Count > 1 ? r[1] : null;
                var last = r[^1];
                var beforeLast = r.Count > 1 ? r[^2] : null;
                if ((first.GetValue() == xv + 1 && first.GetSuit() == xs)
                    || (second != null && second.GetValue() == xv + 2 && second.GetSuit() == xs))
                {
                    result.Add(x);
                    r.Insert(0, x);
                    var prev = own.FindPrevCard(x);
                    if (prev != null)
                    {
                        Log.Info(LogTag.AI, "ADDED EXTRA CARD FOR INIT STRAIGHT: " + prev);
                        result.Add(prev);
                    }
                }
                if ((xv == last.GetValue() + 1 && xs == last.GetSuit())
                    || (beforeLast != null && xv == beforeLast.GetValue() + 2 && xs == beforeLast.GetSuit()))
                {
                    result.Add(x);
                    r.Add(x);
                }
            }
        }
        return result;
    }

    /// <summary>Answers a human's chat with a canned reply (never another CPU's, so two CPUs never talk forever).</summary>
    void ProcessChat(string from, Chat chat)
    {
        if (from == Me) return;
        var sender = rules.GetPlayer(from);
        if (sender == null || sender.isBot) return;
        var self = rules.GetPlayer(Me);
        if (self == null || !self.isBot) return;
        rules.SendChat(new Chat { message = chatResponse(rules.rand) });
    }
}
