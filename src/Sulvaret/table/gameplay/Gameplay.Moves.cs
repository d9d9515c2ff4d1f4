using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The table's handlers of the moves. Each runs after the rules engine applied the move (priority
/// 0) and shows the engine's state: the two hands, the stock, the discard pile, the panels.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>The pre-filter's answer for the head of the queue (pacing of the opponent, the lay-off phase).</summary>
    public bool PreProcessMessage(string from, string action, object? data) => pacer == null || pacer.PreProcessMessage(from, action, data);

    public void PauseMessages() => pacer?.PauseMessages();

    public void ResumeMessages() => pacer?.ResumeMessages();

    bool Mine(string from) => rules != null && from == rules.GetId();

    public void ProcessCardDeal(string from, DriverRules.CardDeal? deal)
    {
        newMatchCalled = false;
        if (canceled || rules == null || deal == null) return;
        if (Refused("cardDeal", from, deal.owner ?? "")) return;
        ShowHands();
        if (!rules.IsDealEnded()) return;
        starting = false;
        Qline.SetTimeOutStop(DealTimeoutKey);
        doingCut = false;
        if (!waitingRematch) HideLoader();
        if (!waitingRematch) UpdateTurns();
        UpdatePoints();
        view.ShowTable(rules.cardsDrop.Count > 0 ? rules.cardsDrop[^1].id : null, rules.cardsDeck.Count);
    }

    public void ProcessCardPickDeck(string from, CardId card)
    {
        if (Refused("cardPickDeck", from, card)) return;
        AddToStacktraceReceiver("ProcessCardPickDeck:" + from + ":" + card);
        Log.Info(LogTag.AI, "ProcessCardPickDeck: " + card + ", player: " + from);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
        ShowHands();
        view.ShowTable(Top(), rules!.cardsDeck.Count);
    }

    public void ProcessCardPickDiscard(string from, CardId card)
    {
        if (Refused("cardPickDiscard", from, card)) return;
        AddToStacktraceReceiver("ProcessCardPickDiscard:" + from + ":" + card + ": " + (Mine(from) ? "True" : "False"));
        Log.Info(LogTag.AI, "ProcessCardPickDeck: " + card + ", player: " + from);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
        ShowHands();
        view.ShowTable(Top(), rules!.cardsDeck.Count);
    }

    public void ProcessCardDrop(string from, CardId card)
    {
        if (Refused("cardDrop", from, card)) return;
        Log.Info(LogTag.AI, "ProcessCardDrop GAMEPLAY", card.ToString(), from);
        AddToStacktraceReceiver("ProcessCardDrop:" + from + ":" + card);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
        ShowHands();
        view.ShowTable(Top(), rules!.cardsDeck.Count);
        UpdateTurns();
    }

    public void ProcessCardCut(string from, CardId card)
    {
        if (Refused("cardCut", from, card)) return;
        doingCut = true;
        Log.Info(LogTag.AI, "ProcessCardCut, from " + from + ",cardId: " + card);
        CleanTimers();
        AddToStacktraceReceiver("ProcessCardCut:" + from + ":" + card);
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh2);
        ShowHands();
        view.ShowCut(card);
    }

    public void ProcessColadoStart(string from, bool minus)
    {
        if (Refused("coladoStart", from, minus)) return;
        AddToStacktraceReceiver("ProcessColadoStart:" + from);
        finishingRound = true;
        doingCut = true;
        minusTen = minus || match?.withColado == false;
        CleanTimers();
        UpdateTurns();
    }

    public void ProcessCardColado(string from, CardId card)
    {
        if (Refused("cardColado", from, card)) return;
        AddToStacktraceReceiver("ProcessCardColado:" + from + ":" + card);
        ShowHands();
    }

    public void ProcessColadoEnd(string from)
    {
        if (Refused("coladoEnd", from, "")) return;
        AddToStacktraceReceiver("ProcessColadoEnd:" + from);
        UpdatePoints();
    }

    CardId? Top() => rules != null && rules.cardsDrop.Count > 0 ? rules.cardsDrop[^1].id : null;

    /// <summary>Both hands as the rules engine holds them now.</summary>
    void ShowHands()
    {
        if (rules == null || rules.players.Count < 2) return;
        var me = rules.GetId();
        view.ShowHand(false, rules.GetCards(me));
        view.ShowHand(true, rules.GetCards(rules.GetNextId()));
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
            return;
        }
        if (cardPickDeck || cardPickDiscard || doingCut || !rules.IsMyTurn() || rules.phase != DriverRules.HandPhase.Turns) return;
        avoidAutomatic = true;
        cardPickDeck = cardPickDiscard = true;
        match.automaticMoves = 0;
        var card = rules.CardPickDeck();
        AddToStacktraceSender("PickCardDeck: " + card.id);
    }

    /// <summary>A short notice in the top panel's line for some seconds.</summary>
    public void ShowNotibar(string text, float seconds) => view.ShowNotice(text, seconds);
}
