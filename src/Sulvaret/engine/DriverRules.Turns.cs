/*
 * Turns the local player's moves into room messages and applies arriving messages to the cards,
 * turn, points and phase. Each Process method checks its message against the phase and the sender,
 * and hands a misfit to Reject before changing anything. A hand goes from Turns, where draws and
 * drops alternate, through Cut, Colado and Scored to HandOver or MatchOver, and StartNextHand then
 * clears it back to Waiting. A card's owner, the three piles and the player's entry in datas have
 * to change together. The methods at the end test lay-offs and pick or count cards.
 */
using Sulvaret.Backend;

namespace Sulvaret.Engine;

public partial class DriverRules
{
    // ------------------------------------------------------------------ move senders

    /// <summary>Takes the top discard.</summary>
    public void CardPickDiscard() => router.PublishSync(GetId(), Msg.Act.cardPickDiscard, cardsDrop[^1].id);

    /// <summary>Draws from the stock (queueing the rebuild first when it holds one card); returns the card drawn.</summary>
    public Card CardPickDeck()
    {
        var card = GetCardFromDeck();
        // Only the id travels; ProcessCardPickDeck sets the owner and puts the card in the hand
        // when the message is handled.
        router.PublishSync(GetId(), Msg.Act.cardPickDeck, card.id);
        return card;
    }

    public void CardDrop(Card pCard)
    {
        // The test avoids building the log text when the tag is not being logged.
        if (Log.Passes(LogTag.AI)) Log.Info(LogTag.AI, "Sending a CardDrop: " + pCard);
        router.PublishSync(GetId(), Msg.Act.cardDrop, pCard.id);
    }

    public void CardCut(Card pCard) => router.PublishSync(GetId(), Msg.Act.cardCut, pCard.id);

    public void CardColado(Card pCard) => router.PublishSync(GetId(), Msg.Act.cardColado, pCard.id);

    /// <summary>Ends the local player's lay-off phase.</summary>
    public void ColadoEnd() => ColadoEnd(GetId());

    /// <summary>
    /// Publishes "coladoEnd" from <paramref name="from"/>. When this engine handles it, after every
    /// lay-off before it has been applied and the points added, it publishes the end of the hand or
    /// of the match, so the decision always matches the totals every engine holds.
    /// </summary>
    public void ColadoEnd(string from)
    {
        Log.Info(LogTag.AI, "COLADO END: " + from);
        // Set before publishing, so ProcessColadoEnd finds it however soon the message is handled.
        // It marks this engine as the one that must publish what follows.
        pendingEndFrom = from;
        router.PublishSync(from, Msg.Act.coladoEnd, null);
    }

    public void ColadoStart() => ColadoStart(GetId());

    public void ColadoStart(string userId)
    {
        Log.Info(LogTag.AI, "COLADO START: " + userId);
        // The cutter's analysis is current (renewed when the cut was applied on every engine).
        var d = datas[userId];
        // Seven melded cards give true, as with a straight of four and a set of three; two melds
        // of three give 6 and false. Receivers store the flag in minusTen, which blocks lay-offs.
        var n = d.CountCardsInGame(d.straights) + d.CountCardsInGame(d.sets);
        router.PublishSync(userId, Msg.Act.coladoStart, n > 6);
    }

    public void MatchHandEnd() => MatchHandEnd(GetId());
    public void MatchHandEnd(string from) => router.PublishSync(from, Msg.Act.matchHandEnd, null);
    public void MatchEnd() => MatchEnd(GetId());

    public void MatchEnd(string from)
    {
        Log.Info(LogTag.AI, "Sending a MatchEnd");
        router.PublishSync(from, Msg.Act.matchEnd, null);
    }

    public void PublishMatchHandNext() => router.PublishSync(GetId(), Msg.Act.matchHandNext, null);

    public void PublishMatchRematch()
    {
        // ProcessMatchRematch sets this again when an engine applies the message, and the first
        // accepted drop clears it.
        match.tooShort = true;
        router.PublishSync(GetId(), Msg.Act.matchRematch, null);
    }

    public void SendChat(Chat msg)
    {
        Log.Info(LogTag.AI, "Sending a Chat message: " + msg.message);
        router.PublishSync(GetId(), Msg.Act.chat, msg);
    }

    public void SendMatchAbandon()
    {
        Log.Info(LogTag.AI, "SendMatchAbandon");
        router.PublishSync(GetId(), Msg.Act.matchAbandon, null);
    }

    public void SendMatchCanceled() => router.PublishSync(GetId(), Msg.Act.matchCanceled, null);
    public void SendRematchCanceled() => router.PublishSync(GetId(), Msg.Act.matchRematchCanceled, null);
    public void SendRematchRequest() => router.PublishSync(GetId(), Msg.Act.matchRematchRequest, null);
    public void SendReaction(int num) => router.PublishSync(GetId(), Msg.Act.reaction, num);

    public void SendMatchPause()
    {
        Log.Info(LogTag.AI, "SendMatchPause");
        router.PublishSync(GetId(), Msg.Act.matchPause, null);
    }

    public void SendMatchResume()
    {
        Log.Info(LogTag.AI, "SendMatchResume");
        router.PublishSync(GetId(), Msg.Act.matchResume, null);
    }

    public void SendMatchLost()
    {
        Log.Info(LogTag.AI, "SendMatchLost");
        router.PublishSync(GetId(), Msg.Act.matchLose, null);
    }

    // ------------------------------------------------------------------ move handlers

    /// <summary>The card of that id when the player holds it; null otherwise.</summary>
    Card? OwnCard(string from, CardId id)
    {
        if (!deck.HasCard(id)) return null;
        var c = deck.GetCard(id);
        // Both tests are needed: ProcessCardCut takes the cut card out of cardsDeal but leaves its
        // owner set, so the owner alone would still report it as held.
        return c.owner == from && cardsDeal.Contains(c) ? c : null;
    }

    /// <summary>
    /// Gives the reason a draw is refused, or null when it is allowed. A player draws while holding
    /// exactly cardsPerUser cards and throws while holding more, so the count alone tells which
    /// half of the turn is running.
    /// </summary>
    string? CheckDraw(string from)
    {
        if (phase != HandPhase.Turns) return "no turn is running";
        if (!IsTurnOf(from)) return "not the player on turn";
        if (HoldsCount(from) != cardsPerUser) return "the player has drawn already";
        return null;
    }

    /// <summary>
    /// The counterpart of CheckDraw, shared by drop and cut: null means the player may throw a
    /// card.
    /// </summary>
    string? CheckThrow(string from)
    {
        if (phase != HandPhase.Turns) return "no turn is running";
        if (!IsTurnOf(from)) return "not the player on turn";
        if (!HasMaxCards(from)) return "the player has not drawn";
        return null;
    }

    public void ProcessCardPickDiscard(string from, CardId cardId)
    {
        var problem = CheckDraw(from);
        // The last card of cardsDrop is its top, so a message naming a deeper card, or one sent
        // for an empty pile, is refused.
        if (problem == null && (cardsDrop.Count == 0 || cardsDrop[^1].id != cardId)) problem = "not the top discard";
        if (problem != null) { Reject(Msg.Act.cardPickDiscard, from, problem); return; }

        var card = deck.GetCard(cardId);
        if (Log.Passes(LogTag.AI)) Log.Info(LogTag.AI, "ProcessCardPickDiscard", card.ToString());
        // Update collects the hand from cardsDeal by owner, so the owner and the list must both be
        // set before it runs.
        card.owner = from;
        RemoveId(cardsDrop, cardId);
        cardsDeal.Add(card);
        datas[from].Update(cardsDeal);
    }

    public void ProcessCardPickDeck(string from, CardId cardId)
    {
        var problem = CheckDraw(from);
        // Online a draw takes the top of the stock; offline the player's favourable draw may pick
        // among the first stock cards, and both engines of the device apply its choice.
        var fromStock = problem == null && deck.HasCard(cardId) && (match.IsOffline()
            ? cardsDeck.Contains(deck.GetCard(cardId))
            : cardsDeck.Count > 0 && cardsDeck[0].id == cardId);
        // The card held in resetCarry may be drawn although it is not in the stock. An accepted
        // draw clears the field below, so the exception does not outlive that draw.
        var carried = problem == null && resetCarry != null && resetCarry.id == cardId;
        if (problem == null && !fromStock && !carried) problem = match.IsOffline() ? "not a stock card" : "not the top stock card";
        if (problem != null) { Reject(Msg.Act.cardPickDeck, from, problem); return; }

        Card? card = null;
        try
        {
            card = deck.GetCard(cardId);
            card.owner = from;
            cardsDeal.Add(card);
            RemoveId(cardsDeck, cardId);
            resetCarry = null;
            datas[from].Update(cardsDeal);
        }
        catch (Exception e)
        {
            // The new message adds the match and the three piles to the failure, which stays
            // available as the inner exception.
            throw new InvalidOperationException("ProcessCardPickDeck failed in  Card picked is: " + cardId + ", card object is: " + card
                + " \n----- Exception: " + e.Message + " \n----- match: " + match + " \n----- Card drop: " + LogCards(cardsDrop)
                + " \n----- Card deal: " + LogCards(cardsDeal) + " \n----- Card deck: " + LogCards(cardsDeck), e);
        }
    }

    public void ProcessCardDrop(string from, CardId cardId)
    {
        var problem = CheckThrow(from);
        // Ownership is looked up only when the turn checks pass, so the first problem found is the
        // one reported.
        var card = problem == null ? OwnCard(from, cardId) : null;
        if (problem == null && card == null) problem = "not a card of the player's hand";
        if (problem != null) { Reject(Msg.Act.cardDrop, from, problem); return; }

        try
        {
            if (Log.Passes(LogTag.AI)) Log.Info(LogTag.AI, "ProcessCardDrop RULES", cardId.ToString(), from);
            cardsDrop.Add(card!);
            match.tooShort = false;
            // These two track the local player's own drops; the other player's leave them
            // unchanged.
            if (from == GetId())
            {
                firstDiscard = true;
                totalHands++;
            }
            // The card loses its owner and leaves cardsDeal before Update, so the analysis covers
            // the cards that remain.
            card!.owner = null;
            RemoveId(cardsDeal, cardId);
            datas[from].Update(cardsDeal);
            // A drop passes the turn at once. A cut does not: there the turn moves when
            // ProcessColadoStart is applied.
            NextTurn();
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("ProcessCardDrop failed in  Card id: " + cardId + ", Card: " + card + ", Exception: " + e.Message
                + ", Card drop: " + LogCards(cardsDrop) + ", Card deal: " + LogCards(cardsDeal) + ", Card deck: " + LogCards(cardsDeck), e);
        }
    }

    public void ProcessCardCut(string from, CardId cardId)
    {
        var problem = CheckThrow(from);
        var card = problem == null ? OwnCard(from, cardId) : null;
        if (problem == null && card == null) problem = "not a card of the player's hand";
        if (problem != null) { Reject(Msg.Act.cardCut, from, problem); return; }

        totalRounds++;
        Log.Info(LogTag.AI, "PROCESS CARD CUT", GetId(), card!.ToString());
        winner = from;
        RemoveId(cardsDeal, cardId);
        // The analysis must be renewed without the cut card here, because ColadoStart counts the
        // melded cards from it.
        datas[from].Update(cardsDeal);
        // Set before coladoStart is published, since its handler accepts the message only in this
        // phase.
        phase = HandPhase.Cut;
        // Every engine that applies the cut comes through here, but just the cutter's own engine
        // announces the lay-off phase, so it is announced once.
        if (from == GetId()) ColadoStart(from);
    }

    public void ProcessColadoStart(string from, bool pMinusTen)
    {
        if (phase != HandPhase.Cut || from != winner) { Reject(Msg.Act.coladoStart, from, "not the cutter of this hand"); return; }
        Log.Info(LogTag.AI, "ProcessColadoStart", GetId());
        minusTen = pMinusTen;
        // The local player cut offline holding a joker: the no-joker achievement is out of reach.
        if (from == GetId() && match.IsOffline() && from != "cpu" && datas.TryGetValue(from, out var own) && own.HasJoker())
            GetUser().fantasies.noJoker = false;
        // The turn goes to the player after the cutter, and ProcessCardColado and ProcessColadoEnd
        // accept messages from that player alone.
        NextTurn();
        phase = HandPhase.Colado;
    }

    public void ProcessCardColado(string from, CardId cardId)
    {
        string? problem = null;
        Card? card = null;
        // The first failing test in this chain names the problem. The chain also assigns card, so
        // when no problem is found, card is set and may be used below.
        if (phase != HandPhase.Colado) problem = "no lay-off phase is running";
        else if (!match.withColado) problem = "the match has no lay-offs";
        else if (minusTen) problem = "the cutter has every card in melds";
        else if (!IsTurnOf(from) || from == winner) problem = "not the player laying off";
        else if ((card = OwnCard(from, cardId)) == null) problem = "not a card of the player's hand";
        else if (!CheckColado(from, card)) problem = "the card fits no meld of the cutter";
        if (problem != null) { Reject(Msg.Act.cardColado, from, problem); return; }

        Log.Info(LogTag.AI, "------ ProcessCardColado", GetId(), card!.ToString());
        // From here the card belongs to nobody and lies in cardsDrop, so the player's next
        // analysis no longer counts it as leftover.
        card.owner = null;
        cardsDrop.Add(card);
        RemoveId(cardsDeal, cardId);
        // Every engine places the card on the cutter's melds and re-analyses the hand it left, so
        // points and totals stay equal everywhere.
        card.colado = true;
        lastColado = ColadoPlacement.Place(datas[winner!], card);
        // Only the player laying off is analysed again. An Update of the cutter would rebuild his
        // melds from the cards he owns and lose the one just placed.
        datas[from].Update(cardsDeal);
    }

    public void ProcessColadoEnd(string from)
    {
        if (phase != HandPhase.Colado || !IsTurnOf(from) || from == winner)
        {
            Reject(Msg.Act.coladoEnd, from, "not the player laying off");
            return;
        }
        // Remembered because the end of the hand or match is accepted from this same player and
        // nobody else.
        coladoEndFrom = from;
        // Points must be added before FinishedMatch is asked below, as it judges the totals. The
        // phase change that follows makes a second coladoEnd fail, so a hand is not added twice.
        UpdateRoundPoints();
        phase = HandPhase.Scored;
        // Every engine scores the hand, but just the one that sent coladoEnd publishes the
        // outcome.
        if (pendingEndFrom == from)
        {
            pendingEndFrom = null;
            if (FinishedMatch()) MatchEnd(from);
            else MatchHandEnd(from);
        }
    }

    public void ProcessMatchHandEnd(string from)
    {
        // FinishedMatch divides the two endings: while it is true this message is refused and
        // matchEnd is due, and while it is false the reverse holds.
        if (phase != HandPhase.Scored || from != coladoEndFrom || FinishedMatch())
        {
            Reject(Msg.Act.matchHandEnd, from, "no hand end is due");
            return;
        }
        Log.Info(LogTag.AI, "ProcessMatchHandEnd: " + GetId());
        // No position in the roster is -1, so nobody is on turn until StartNextHand picks the next
        // player to lead.
        turnIndex = -1;
        phase = HandPhase.HandOver;
        handEndFrom = from;
        // True on the engine of the player seated just before the sender. With two players, if
        // seat 1 ended the hand, seat 0 publishes the next hand and deals.
        if (from == GetNextId())
        {
            // Published ahead of the deal because handling it clears the piles and records who is
            // expected to deal.
            PublishMatchHandNext();
            DealCards();
        }
    }

    /// <summary>
    /// Mirrors ProcessMatchHandEnd, with the match finished and a rematch message in place of the
    /// next hand.
    /// </summary>
    public void ProcessMatchEnd(string from)
    {
        if (phase != HandPhase.Scored || from != coladoEndFrom || !FinishedMatch())
        {
            Reject(Msg.Act.matchEnd, from, "no match end is due");
            return;
        }
        Log.Info(LogTag.AI, "ProcessMatchEnd: " + GetId());
        turnIndex = -1;
        phase = HandPhase.MatchOver;
        handEndFrom = from;
        if (from == GetNextId())
        {
            PublishMatchRematch();
            DealCards();
        }
    }

    public void ProcessMatchHandNext(string from)
    {
        // The same seat rule as in ProcessMatchHandEnd, seen from the receiver. StartNextHand
        // clears handEndFrom and leaves HandOver, so a repeated message is refused and the new
        // hand is not wiped.
        if (phase != HandPhase.HandOver || handEndFrom == null || from != GetPrevId(handEndFrom))
        {
            Reject(Msg.Act.matchHandNext, from, "no next hand is due from this player");
            return;
        }
        Log.Info(LogTag.AI, "ProcessMatchHandNext: " + GetId());
        StartNextHand(from);
    }

    public void ProcessMatchRematch(string from)
    {
        if (phase != HandPhase.MatchOver || handEndFrom == null || from != GetPrevId(handEndFrom))
        {
            Reject(Msg.Act.matchRematch, from, "no rematch is due from this player");
            return;
        }
        Log.Info(LogTag.AI, "ProcessMatchRematch: " + GetId());
        StartNextHand(from);
        match.tooShort = true;
        // StartNextHand resets the round points but not the totals. They return to zero here for a
        // rematch, except in an OfflineTour match, where they carry on.
        if (match.type != MatchType.OfflineTour)
        {
            Log.Info(LogTag.AI, "MATCH POINTS INITILIZED FOR " + GetId());
            pointsTotalTeam[GetUserTeam()] = 0;
            pointsTotalTeam[GetNextTeam()] = 0;
        }
    }

    /// <summary>
    /// Puts the hand's state back to its start for both ways of going on. It leaves the totals
    /// alone and deals nothing; the phase stays Waiting when it returns.
    /// </summary>
    void StartNextHand(string dealer)
    {
        // With no winner, FinishedMatch and IsEndOfMatch return false until the next cut, whatever
        // the totals are.
        winner = null;
        firstDiscard = false;
        cardsDeal.Clear();
        cardsDrop.Clear();
        cardsDeck.Clear();
        totalHands = 0;
        Log.Info(LogTag.AI, "ROUND POINTS INITILIZED FOR " + GetId());
        pointsRoundTeam[GetUserTeam()] = 0;
        pointsRoundTeam[GetNextTeam()] = 0;
        // The lead moves on one seat per hand, and turnIndex is derived from it, so this line must
        // come first: with two players, a lead at position 0 passes to position 1.
        hand = GetNextId(hand);
        turnIndex = GetIndex(hand);
        phase = HandPhase.Waiting;
        expectedDealer = dealer;
        dealtOwners.Clear();
        dealStock = null;
        resetCarry = null;
        coladoEndFrom = null;
        handEndFrom = null;
        pendingEndFrom = null;
        lastColado = null;
        minusTen = false;
    }

    // ------------------------------------------------------------------ lay-off test

    /// <summary>May player <paramref name="pId"/> lay this card off on the other player's melds?</summary>
    public bool CheckColado(string pId, Card coladoCard)
    {
        // Picks the opponent as a match of two has it: the next player for the local one, the
        // local player for anybody else.
        var other = pId == GetId() ? GetNextId() : GetId();
        if (!datas.TryGetValue(other, out var a) || !datas.TryGetValue(pId, out var b)) return false;
        if (coladoCard.IsJoker()) return false;
        // A card already used in the player's own meld may leave it only if that meld holds a
        // joker. A card in neither place yields an empty meld, which has no joker, and so fails
        // too.
        if (!b.IsUselessCard(coladoCard) && !GameHasJoker(b.GetContainingGame(coladoCard))) return false;
        var value = coladoCard.GetValue();
        var suit = coladoCard.GetSuit();
        // A set of three takes the fourth card of its value, while a set that already has four
        // takes none.
        foreach (var set in a.sets)
            if (set.Count == 3 && set[0].GetValue() == value) return true;
        foreach (var st in a.straights)
        {
            if (st.Count == 0) continue;
            // Straights are in ascending value, so the two ends are enough: 4-5-6 takes a 3 (4 - 3
            // = 1) or a 7 (7 - 6 = 1) of the same suit.
            var f = st[0];
            var l = st[^1];
            if (f.GetValue() - value == 1 && f.GetSuit() == suit) return true;
            if (st.Count > 1)
            {
                // The same two places measured from the cards next to the ends: in 4-5-6, 5 - 3 =
                // 2 and 7 - 5 = 2. The suit is then compared with that inner card instead of the
                // end card.
                var s = st[1];
                if (s.GetValue() - value == 2 && s.GetSuit() == suit) return true;
                var p = st[^2];
                if (value - p.GetValue() == 2 && p.GetSuit() == suit) return true;
            }
            if (value - l.GetValue() == 1 && l.GetSuit() == suit) return true;
        }
        return false;
    }

    /// <summary>Some unmatched card of the player can be laid off.</summary>
    public bool CheckAnyColado(string pId)
    {
        if (!datas.TryGetValue(pId, out var d)) return false;
        foreach (var c in d.uselessCards) if (CheckColado(pId, c)) return true;
        return false;
    }

    // ------------------------------------------------------------------ card queries

    /// <summary>Removes every card of that id from the list.</summary>
    static void RemoveId(List<Card> list, CardId id)
    {
        // Runs backwards so that a removal does not shift cards still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
            if (list[i].id == id) list.RemoveAt(i);
    }

    /// <summary>How many cards the player holds.</summary>
    public int CountCards(string id) => HoldsCount(id);

    /// <summary>
    /// Returns a new list in cardsDeal order, so changing the list does not alter the hand, though
    /// the cards in it are the same objects.
    /// </summary>
    public List<Card> GetCards(string id)
    {
        var list = new List<Card>(8);
        foreach (var c in cardsDeal) if (c.owner == id) list.Add(c);
        return list;
    }

    public List<Card> GetCards() => GetCards(GetId());
    public List<Card> GetUserCards() => GetCards(GetId());

    /// <summary>The player holds more than seven cards: he must discard (or cut) before anything else.</summary>
    public bool HasMaxCards(string id) => HoldsCount(id) > cardsPerUser;

    /// <summary>
    /// Looks at the local player's cards alone, whoever else has cards in the list. The first among
    /// equal values wins, and null means he has none there.
    /// </summary>
    public Card? GetHighestCard(List<Card> pCards)
    {
        var me = GetId();
        Card? best = null;
        foreach (var c in pCards)
            if (c.owner == me && (best == null || c.GetValue() > best.GetValue())) best = c;
        return best;
    }

    public Card? GetHighestNonAvoidedCard(List<Card> pCards, List<Card>? avoidedCards)
    {
        var me = GetId();
        Card? best = null;
        foreach (var c in pCards)
        {
            // A null avoidedCards excludes nothing. If every card of the local player is avoided
            // the result is null.
            if (c.owner != me || (avoidedCards != null && avoidedCards.Contains(c))) continue;
            if (best == null || c.GetValue() > best.GetValue()) best = c;
        }
        return best;
    }

    /// <summary>
    /// The card itself is counted when it is in the list and the local player owns it, so a result
    /// of 1 then means no other card shares its value.
    /// </summary>
    public int CountAppearances(List<Card> cards, Card pCard)
    {
        var me = GetId();
        var v = pCard.GetValue();
        var n = 0;
        foreach (var c in cards) if (c.owner == me && c.GetValue() == v) n++;
        return n;
    }

    public Card? GetNonRepetitiveHighestCard(List<Card> pCards)
    {
        Card? best = null;
        foreach (var c in pCards)
        {
            if (best == null) { best = c; continue; }
            if (c.GetValue() > best.GetValue() && CountAppearances(pCards, best) == 1) best = c;
        }
        return best;
    }

    /// <summary>
    /// Counts direct neighbours in the same suit: for a 5 with the 4 and 6 of its suit in the list
    /// the result is 2. The card itself does not count.
    /// </summary>
    public int CountPossibleStraights(List<Card> pCards, Card pCard)
    {
        var suit = pCard.GetSuit();
        var v = pCard.GetValue();
        var n = 0;
        foreach (var c in pCards)
            if (c.GetSuit() == suit && (c.GetValue() == v + 1 || c.GetValue() == v - 1)) n++;
        return n;
    }

    public Card? GetNonPossibleStraightHighestCard(List<Card> pCards)
    {
        Card? best = null;
        foreach (var c in pCards)
        {
            if (best == null) { best = c; continue; }
            if (c.GetValue() > best.GetValue() && CountPossibleStraights(pCards, best) == 0) best = c;
        }
        return best;
    }

    /// <summary>
    /// A missing list counts as size 0, so a single list of four cards gives (4, 0).
    /// </summary>
    public (int first, int second) GetListsSizes(List<List<Card>> lists) =>
        (lists.Count > 0 ? lists[0].Count : 0, lists.Count > 1 ? lists[1].Count : 0);

    /// <summary>
    /// False for an empty list, which CheckColado relies on when a card is in no meld.
    /// </summary>
    public bool GameHasJoker(List<Card> game)
    {
        foreach (var c in game) if (c.IsJoker()) return true;
        return false;
    }
}
