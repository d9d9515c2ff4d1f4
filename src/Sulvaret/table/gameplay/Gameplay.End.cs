using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The end of a hand and of a match on the table: the melds laid out (through <see cref="MeldsView"/>),
/// the sweep, the round dialog (<see cref="IngameModal"/>) with the points, and at the end of the
/// match the bookkeeping, the outcome dialog and its buttons per match type.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>The timer of an online round dialog that closes by itself.</summary>
    public const string CloseEndOfRoundKey = "CloseEndOfRound";
    public const int MAX_REWARDED_ATTEMPTS = EndOfMatch.MAX_REWARDED_ATTEMPTS;

    public bool showingIngameModal, showingIngameModalEnd, doingColadoOpponent;
    /// <summary>Round dialogs shown since the last rematch.</summary>
    public int cantShownEndOfRounds;
    /// <summary>The melds on the table, over the table's hand view (see <see cref="AttachMelds"/>).</summary>
    public MeldsView? melds;
    /// <summary>The open round dialog.</summary>
    public IngameModal? ingameModal;
    /// <summary>The bookkeeping of the current match has run; cleared when the next match at this table begins.</summary>
    public bool bookkept;
    /// <summary>The points list of the finished match (from the bookkeeping).</summary>
    public List<Point> pointsWon = new();

    partial void RoundEnded() => OnRoundEnded();

    /// <summary>Puts the meld presentation over the table's hand view; called where the hand view is built.</summary>
    public MeldsView AttachMelds(HandView hand)
    {
        melds = MeldsView.Attach(hand, () => rules?.GetId());
        return melds;
    }

    // ------------------------------------------------------------------ the melds (delegated)

    /// <summary>Lays the melds of player <paramref name="pId"/> on the table; without a hand view the end runs at once.</summary>
    public void PresentCardsOnTable(string pId, DriverData data, Action? callbackEnd)
    {
        if (melds != null) melds.PresentCardsOnTable(pId, data, callbackEnd);
        else callbackEnd?.Invoke();
    }

    public void DoCenterCards(DriverData data) => melds?.DoCenterCards(data);

    public void ChangeColorGameCards(Color32 color) => melds?.ChangeColorGameCards(color);

    public void FlipOpponentCards() => melds?.FlipOpponentCards();

    /// <summary>Sweeps the table (true: the user's group, false: the opponent's); then <paramref name="endAction"/>.</summary>
    public void ClearCards(bool? group1, bool? group2, Action endAction)
    {
        if (melds != null) melds.ClearCards(group1, group2, endAction);
        else endAction();
    }

    /// <summary>A lay-off came back through the room: the card goes onto the cutter's meld on screen.</summary>
    public void ShowColado(string from, CardId card)
    {
        if (melds == null || rules == null) return;
        // The rules engine has applied the lay-off: the card left the player's hand for the cutter's melds.
        var c = rules.deck.HasCard(card) ? rules.deck.GetCard(card) : null;
        if (c is not { colado: true }) { Debug.LogWarning("Gameplay: a lay-off of " + card + " by " + from + " that the rules did not apply"); return; }
        melds.ProcessColado(c, from == rules.GetId());
    }

    /// <summary>A lay-off tap of the player (the hand view's request): sent to the rules engine.</summary>
    public void DoColado(Card card)
    {
        if (rules == null) return;
        AddToStacktraceSender("Colado: " + card.id);
        rules.CardColado(card);
    }

    /// <summary>
    /// The lay-off phase starts: the cutter's melds are laid out. When the player cut, his melds
    /// (centred); when the opponent cut, the player's melds turn grey while he may lay off (not
    /// after a minus ten), the opponent's leftovers turn up and his melds are laid out.
    /// </summary>
    public void LayOffStarted(string from, bool minus)
    {
        if (rules == null) return;
        var me = rules.GetId();
        doingColadoOpponent = false;
        if (from == me)
        {
            doingColadoOpponent = true;
            ProcessFinalCut(me, true, null);
            return;
        }
        if (!minus && !minusTen)
        {
            if (!synchronizing) ShowNotibar(Tools.GetString("colado_mge"), 2);
            ChangeColorGameCards(MeldPlan.Grey);
        }
        FlipOpponentCards();
        ProcessFinalCut(from, false, null);
    }

    /// <summary>Lays a player's melds out (centring what is left when asked); after a minus ten the player ends the lay-off phase himself.</summary>
    public void ProcessFinalCut(string id, bool center, Action? end)
    {
        if (rules == null || !rules.datas.TryGetValue(id, out var data)) { end?.Invoke(); return; }
        PresentCardsOnTable(id, data, () =>
        {
            if (minusTen)
            {
                minusTen = false;
                // The seat's own player may have ended the phase already; a second end would be refused.
                if (!doingColadoOpponent && match?.automate != true && new TableMoves(rules).IsLayingOff()) DoColadoEnd();
            }
            end?.Invoke();
        });
        if (center) DoCenterCards(data);
    }

    /// <summary>
    /// The end of the lay-off phase reached the table. The player laid off: his melds turn white,
    /// the table and the opponent's group go, his own melds are laid out centred, then swept, and
    /// the round dialog opens. The player cut: the table and his group go, the opponent's leftovers
    /// turn up and his melds are laid out, then swept, and the dialog opens.
    /// </summary>
    public void OnRoundEnded()
    {
        if (rules == null || rules.players.Count < 2) { ShowEndOfRound(); return; }
        var me = rules.GetId();
        var opponent = rules.GetNextId();
        if (rules.winner != me)
        {
            ChangeColorGameCards(Color32.White);
            if (melds != null) foreach (var v in melds.hand.userViews) melds.hand.DeleteDrag(v);
            ClearCards(false, true, () =>
            {
                if (rules.datas.TryGetValue(me, out var mine) && !mine.HasAnyGame()) Log.Info(LogTag.AI, "ShowNoGameMessage");
                ProcessFinalCut(me, true, () => ClearCards(true, null, ShowEndOfRound));
            });
        }
        else
        {
            ClearCards(true, false, () =>
            {
                FlipOpponentCards();
                ProcessFinalCut(opponent, false, () => ClearCards(false, null, ShowEndOfRound));
            });
        }
    }

    // ------------------------------------------------------------------ the round dialog

    /// <summary>The round dialog once the table is swept: the hand's points, or the end of the match.</summary>
    public void ShowEndOfRound()
    {
        if (!Alive(this) || rules == null || match == null || user == null) return;
        showingIngameModal = true;
        UpdatePoints();
        var finished = rules.FinishedMatch();
        var won = rules.GetWinnerMatch() == rules.GetId();
        var path = IngameModal.PathFor(landscape, EndOfMatch.UsesMapDialog(matchType, finished, won, rewardedAttempts));
        Dialogs.Close(AvatarModal.ObjectName);
        var modal = Prefabs.Instantiate<IngameModal>(path);
        if (modal == null)
        {
            Debug.LogError("Gameplay: the round dialog could not be made (" + path + ")");
            return;
        }
        ingameModal = modal;
        modal.notice = ShowNotibar;
        modal.rewardedAttempts = rewardedAttempts;
        if (match.IsOffline()) modal.SetAvatarCPU(profileOpponent?.Avatar ?? "avatar_m-1");
        var opponentUser = rules.players.Count > 1 ? match.GetUser(rules.GetNextId()) : null;
        if (finished)
        {
            Tools.SetPrefInt(PrefsKeys.MatchWonInt, Tools.GetPrefInt(PrefsKeys.MatchWonInt, 0) + 1);
            Dialogs.Close("DisconnectedModal");
            showingIngameModalEnd = gameOver = true;
            LogEventMatch("end");
            SoundsManager.Instance.PauseMusic(MusicFx.GameplayTheme);
            match.completed = true;
            pointsWon = RunBookkeeping(won);
            var (first, second) = GetActionButtons(won, pointsWon.Count > 0);
            modal.ShowEndOfMatch(user, opponentUser, won, rules, first, second);
            if (IsOpponentOffline()) modal.RemoveRematch();
            if (automate) Tween.DelayedCall(1f, () => { if (Alive(modal)) modal.ClickButtonOne(); }, this);
        }
        else
        {
            var after = automate ? EndOfMatch.AutomatedClose : EndOfMatch.OnlineRoundClose;
            if (match.IsOnline() || automate) Qline.SetTimeOutOnce(CloseEndOfRoundKey, CloseEndOfRound, after);
            Log.Info(LogTag.AI, "ShowEndOfRound");
            modal.ShowEndOfRound(user, opponentUser, rules, NewRound);
            cantShownEndOfRounds++;
        }
        finishingRound = false;
    }

    /// <summary>The two actions of the end-of-match dialog for this table (the second may be null).</summary>
    public (Action? first, Action? second) GetActionButtons(bool userWon, bool hasPoints)
    {
        var (a, b) = EndOfMatch.Actions(matchType, userWon, hasPoints, rewardedAttempts, IsOpponentOffline());
        return (ActionOf(a), ActionOf(b));
    }

    Action? ActionOf(EndAction a) => a switch
    {
        EndAction.Rematch => NewMatch,
        EndAction.NewMatch => NewMatch,
        EndAction.Exit => LeaveTable,
        EndAction.ControlledExit => ControlledExit,
        EndAction.ReplayRewarded => ReplayRewarded,
        _ => null,
    };

    /// <summary>Online only: the opponent's last connection record says offline.</summary>
    public bool IsOpponentOffline()
    {
        if (match == null || !match.IsOnline() || rules == null || rules.players.Count < 2 || driverAwaySolo == null) return false;
        return driverAwaySolo.Current(rules.GetNextId())?.status == Signed.Connect.Status.Offline;
    }

    /// <summary>Hides the loader, closes the round dialog, then the next hand.</summary>
    public void CloseEndOfRound()
    {
        if (!Alive(this)) return;
        HideLoader();
        while (Dialogs.Close(IngameModal.ObjectName)) { }
        while (Dialogs.Close(IngameModal.MapObjectName)) { }
        NewRound();
    }

    /// <summary>The next hand: the loader "dealing" while the router goes on to the end of the hand and the next deal.</summary>
    public void NewRound()
    {
        if (match?.IsOnline() == true) Qline.SetTimeOutStop(CloseEndOfRoundKey);
        showingIngameModal = false;
        ingameModal = null;
        ShowLoader(Tools.GetString("dealing"), landscape);
        ResumeMessages();
    }

    // ------------------------------------------------------------------ what the buttons lead to

    /// <summary>
    /// The post-match bookkeeping of the player's profile and rankings (<see cref="PostMatch.UpdateProfileInfo(DriverRules)"/>),
    /// for a match that ended with its last hand or by an outcome, once per match; returns the points list.
    /// </summary>
    public List<Point> RunBookkeeping(bool won)
    {
        if (bookkept)
        {
            Log.Warning(LogTag.REWARDS, "The bookkeeping of this match has run already; it is not repeated");
            return pointsWon;
        }
        bookkept = true;
        Log.Info(LogTag.REWARDS, "Match finished: " + (won ? "won" : "lost") + ", " + matchType);
        bookkeepingRuns++;
        pointsWon = rules == null ? new List<Point>() : ProfileAndMapBookkeeping(rules);
        return pointsWon;
    }
}
