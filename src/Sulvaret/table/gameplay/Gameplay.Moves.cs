using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The table's handlers of the moves. Each runs after the rules engine applied the move (priority
/// 0) and shows it with the hands' motions (<see cref="HandView"/>): the deal, the draws, the
/// discard, the cut; and the panels. The player's requests from the hands go to the rules engine.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>The pre-filter's answer for the head of the queue (pacing of the opponent, the lay-off phase).</summary>
    public bool PreProcessMessage(string from, string action, object? data) => pacer == null || pacer.PreProcessMessage(from, action, data);

    public void PauseMessages() => pacer?.PauseMessages();

    public void ResumeMessages() => pacer?.ResumeMessages();

    readonly List<Card> dealt = new(7);

    bool Mine(string from) => rules != null && from == rules.GetId();

    /// <summary>Whether the player's turn shows on the table: his turn of the hand, nothing over or pending.</summary>
    public bool IsMyUITurn() =>
        rules != null && !gameOver && !canceled && !starting && !synchronizing
        && rules.phase == DriverRules.HandPhase.Turns && rules.IsMyTurn();

    /// <summary>The hands' requests go to the rules engine; their refusals to the notice line.</summary>
    void WireHands()
    {
        var r = rules!;
        Hands.Bind(r);
        Hands.isMyUITurn = IsMyUITurn;
        Hands.Notice += ShowNotibar;
        Hands.DiscardRequested += c => { AddToStacktraceSender("CardDrop: " + c.id); r.CardDrop(c); };
        Hands.CutRequested += c => { AddToStacktraceSender("CardCut: " + c.id); r.CardCut(c); };
        Hands.PickDiscardRequested += () => { AddToStacktraceSender("PickCardDiscard"); r.CardPickDiscard(); };
        Hands.ColadoRequested += c => { AddToStacktraceSender("CardColado: " + c.id); r.CardColado(c); };
        Hands.DiscardEnded += OnDiscardEnd;
        Hands.CutEnded += OnCutEnd;
        AttachMelds(Hands);
    }

    public void ProcessCardDeal(string from, DriverRules.CardDeal? deal)
    {
        newMatchCalled = false;
        if (canceled || rules == null || deal == null) return;
        if (Refused("cardDeal", from, deal.owner ?? "")) return;
        if (deal.owner != null && deal.cards != null)
        {
            dealt.Clear();
            foreach (var id in deal.cards) dealt.Add(rules.deck.GetCard(id));
            Hands.Deal(dealt, Mine(deal.owner));
        }
        if (!rules.IsDealEnded()) return;
        starting = false;
        Qline.SetTimeOutStop(DealTimeoutKey);
        doingCut = finishingRound = doingColadoUser = clearingCards = false;
        Hands.colatingCard = false;
        Globals.DiscardingUserCard = false;
        if (!waitingRematch) HideLoader();
        if (!waitingRematch) UpdateTurns();
        UpdatePoints();
        Hands.cutShadow?.GameObject.SetActive(true);
        if (rules.cardsDrop.Count > 0) Hands.CreateDiscard(rules.cardsDrop[^1], true);
        view.MakeDeck(CardPickDeck);
        Hands.SortCards(HandGeometry.Speed);
    }

    public void ProcessCardPickDeck(string from, CardId card)
    {
        if (Refused("cardPickDeck", from, card)) return;
        AddToStacktraceReceiver("ProcessCardPickDeck:" + from + ":" + card);
        Log.Info(LogTag.AI, "ProcessCardPickDeck: " + card + ", player: " + from);
        Hands.DrawFromStock(rules!.deck.GetCard(card), Mine(from));
        Tween.DelayedCall(0.5f, () => avoidAutomatic = false, this);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
    }

    public void ProcessCardPickDiscard(string from, CardId card)
    {
        if (Refused("cardPickDiscard", from, card)) return;
        AddToStacktraceReceiver("ProcessCardPickDiscard:" + from + ":" + card + ": " + (Mine(from) ? "True" : "False"));
        Log.Info(LogTag.AI, "ProcessCardPickDeck: " + card + ", player: " + from);
        if (Hands.TakeDiscard(Mine(from)) == null) Debug.LogWarning("Gameplay: no pile card on the table for " + card);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
    }

    public void ProcessCardDrop(string from, CardId card)
    {
        if (Refused("cardDrop", from, card)) return;
        Log.Info(LogTag.AI, "ProcessCardDrop GAMEPLAY", card.ToString(), from);
        AddToStacktraceReceiver("ProcessCardDrop:" + from + ":" + card);
        Hands.ProcessDiscard(card, Mine(from));
        // The turn passed: the next draw may be asked (the turn marker follows when the card lands).
        cardPickDeck = cardPickDiscard = false;
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
    }

    /// <summary>A discard came to rest on the pile.</summary>
    void OnDiscardEnd(CardView v)
    {
        Log.Info(LogTag.AI, "OnDiscardEnd: " + v.card.id);
        UpdateTurns();
    }

    public void ProcessCardCut(string from, CardId card)
    {
        if (Refused("cardCut", from, card)) return;
        doingCut = true;
        Log.Info(LogTag.AI, "ProcessCardCut, from " + from + ",cardId: " + card);
        view.ShowTurn(null);
        CleanTimers();
        AddToStacktraceReceiver("ProcessCardCut:" + from + ":" + card);
        Hands.ProcessCut(card, Mine(from));
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
    }

    /// <summary>The cut card lay its second on the cut zone: the stock, the pile and the cut card leave the table.</summary>
    void OnCutEnd(CardView v)
    {
        Log.Info(LogTag.AI, "OnCutEnd");
        Hands.cutShadow?.GameObject.SetActive(false);
        finishingRound = false;
        Hands.MoveCards(v);
    }

    public void ProcessColadoStart(string from, bool minus)
    {
        if (Refused("coladoStart", from, minus)) return;
        AddToStacktraceReceiver("ProcessColadoStart:" + from);
        finishingRound = true;
        doingCut = true;
        UpdateTurns();
        minusTen = minus || match?.withColado == false;
        CleanTimers();
        // The cutter's melds go on the table (after a minus ten the phase ends once they lie there).
        LayOffStarted(from, minus);
        if (rules == null || new TableMoves(rules).IsLayingOff() == false || minusTen || automate) return; // automated: the seat's own player ends it
        // The opponent cut: the player lays off until the countdown ends, then ends the phase.
        doingColadoUser = true;
        Tween.DelayedCall(TablePlayer.ColadoCountdown, EndLayOff, this);
    }

    void EndLayOff()
    {
        if (!doingColadoUser || gameOver || rules == null) return;
        doingColadoUser = false;
        if (new TableMoves(rules).IsLayingOff()) rules.ColadoEnd();
    }

    public void ProcessCardColado(string from, CardId card)
    {
        if (Refused("cardColado", from, card)) return;
        AddToStacktraceReceiver("ProcessCardColado:" + from + ":" + card);
        Hands.colatingCard = false;
        ShowColado(from, card);
    }

    public void ProcessColadoEnd(string from)
    {
        if (Refused("coladoEnd", from, "")) return;
        AddToStacktraceReceiver("ProcessColadoEnd:" + from);
        doingColadoUser = false;
        foreach (var v in Hands.userViews) Hands.DeleteDrag(v);
        UpdatePoints();
        RoundEnded();
    }

    /// <summary>The turn marker on the panel of the side on turn.</summary>
    public void UpdateTurns()
    {
        processingAutomatic = false;
        var mine = rules != null && rules.IsMyTurn();
        if (mine) HideLoader();
        view.ShowTurn(rules == null || finishingRound ? null : mine);
        CleanTimers();
        cardPickDeck = cardPickDiscard = false;
    }

    public void CleanTimers() => view.SetTimers("", "");

    /// <summary>Each panel's total against the target, e.g. "12 / 50".</summary>
    public void UpdatePoints()
    {
        if (rules == null || match == null) return;
        int Total(string? id)
        {
            if (id == null) return 0;
            try { return rules.GetTotalPoints(id); }
            catch (Exception) { return 0; }
        }
        var next = rules.players.Count > 1 ? rules.GetNextId() : null;
        view.SetPoints(false, Total(rules.GetId()) + " / " + match.totalPoints);
        view.SetPoints(true, Total(next) + " / " + match.totalPoints);
    }

    /// <summary>The stock's button: the player draws its top card.</summary>
    public void CardPickDeck() => DoCardPickDeck();

    public void DoCardPickDeck()
    {
        if (rules == null || match == null || !rules.IsDealEnded()) return;
        if (rules.HasMaxCards(rules.GetId()))
        {
            ShowNotibar(Tools.GetString("discard_first"), 2);
            Hands.Shake(Hands.discardCard?.Rect);
            return;
        }
        if (cardPickDeck || cardPickDiscard || doingCut || !IsMyUITurn()) return;
        avoidAutomatic = true;
        cardPickDeck = cardPickDiscard = true;
        match.automaticMoves = 0;
        var card = rules.CardPickDeck();
        AddToStacktraceSender("PickCardDeck: " + card.id);
    }

    /// <summary>A short notice in the top panel's line for some seconds.</summary>
    public void ShowNotibar(string text, float seconds) => view.ShowNotice(text, seconds);
}
