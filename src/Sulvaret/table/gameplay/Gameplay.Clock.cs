using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The table's clocks: the 30-second turn of an online match and the 5-second lay-off countdown
/// of every match that plays with lay-off, shown by the two turn animations of the players'
/// panels and a per-second number; and the automatic moves of a player whose turn ran out (a draw
/// from the stock, then the discard of his first unmatched card). The fourth automatic move in a
/// row warns, the fifth disqualifies. The clocks follow the moves after the table has shown them
/// (priority 2 of the match room) and step once per frame, on the scaled game clock.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>Animation names of the turn animations.</summary>
    public const string AnimPlay = "play", AnimStop = "stop", AnimStop2 = "stop-2";
    /// <summary>Length of "play" at speed 1: 30 s at the turn speed, 5 s at the lay-off speed.</summary>
    public const float PlaySeconds = 6.66f;
    /// <summary>Delay of the follow-ups of a move (the discard after an automatic draw, a late lay-off end).</summary>
    public const float FollowUpSeconds = 0.5f;
    public const string TimerStartColado = "StartTimer", TimerContinueAutomatic = "ContinueAutomatic",
        TimerColadoEnd = "DoColadoEnd";

    public SkeletonAnimation? userTurnAnimation, opponentTurnAnimation;
    public float regularTimeScale = 0.222f, coladoTimeScale = 1.332f;
    public int regularTimer, coladoTimer;
    /// <summary>Game time of the next one-second tick of the running counter.</summary>
    public double nextUpdate;
    /// <summary>An automatic draw is under way; its discard follows once the draw is shown.</summary>
    public bool doingAutomatic;
    /// <summary>The table is frozen: no counter moves, no back key.</summary>
    public bool pauseState;
    /// <summary>The player laid off a card during the running countdown.</summary>
    public bool laidOffInCountdown;

    /// <summary>The scene's own timers: they end with the table.</summary>
    Qline? sceneTimers;
    bool clockWired, clockRefused;
    int clockSeenRefusals;
    double avoidSince = -1;
    // Automatic moves sent and not yet seen back: the player's own moves are the others.
    int automaticInFlight;

    // ------------------------------------------------------------------ wiring

    /// <summary>Every frame after the table's own update: wires the clocks once the drivers exist, then steps them.</summary>
    protected internal override void LateUpdate()
    {
        if (!clockWired && driver != null && rules != null && match != null) WireClock();
        if (!clockWired) return;
        ConnectionKeys();
        CheckAppAway();
        ClockStep();
        ShowTurnBar(userTurnAnimation);
        ShowTurnBar(opponentTurnAnimation);
    }

    void WireClock()
    {
        clockWired = true;
        sceneTimers = GameObject.AddComponent<Qline>();
        userTurnAnimation = TurnAnimation(view.userTimer);
        opponentTurnAnimation = TurnAnimation(view.opponentTimer);
        userTurnAnimation.Complete += OnUserTurnAnimationComplete;
        var r = driver!.router;
        // A move the rules engine refused (a stray or forged one) leaves the clocks as they are.
        clockSeenRefusals = rules!.rejectedMoves;
        r.Subscribe((_, _, _) =>
        {
            var n = rules?.rejectedMoves ?? 0;
            clockRefused = n != clockSeenRefusals;
            clockSeenRefusals = n;
        });
        // The turn clock is armed by the table's turn display (UpdateTurns: at the end of the deal and
        // when a discard lands); while the card flies, the turn text stays empty and counts nothing.
        r.OnPosMessage<CardId>(Msg.Act.cardDrop, (from, _) => Clock("ClockCardDrop", () => { OwnMove(from); regularTimer = 0; CleanTimers(); }));
        r.OnPosMessage<CardId>(Msg.Act.cardPickDeck, (from, _) => Clock("ClockCardPickDeck", () => AfterOwnDraw(from)));
        r.OnPosMessage<CardId>(Msg.Act.cardPickDiscard, (from, _) => Clock("ClockCardPickDiscard", () => AfterOwnDraw(from)));
        r.OnPosMessage<CardId>(Msg.Act.cardCut, (from, _) => Clock("ClockCardCut", () => OwnMove(from)));
        r.OnPosMessage<CardId>(Msg.Act.cardColado, (from, _) => Clock("ClockCardColado", () => { if (Mine(from) && doingColadoUser) laidOffInCountdown = true; }));
        r.OnPosMessage<bool>(Msg.Act.coladoStart, (_, _) => Clock("ClockColadoStart", AfterColadoStart));
        r.OnPosMessage(Msg.Act.coladoEnd, _ => Clock("ClockColadoEnd", StopClocks));
        WireAway();
        // A deal that completed before the clocks existed: its turn is armed now.
        if (rules.IsDealEnded() && !starting && !waitingRematch) TurnClockStart();
    }

    /// <summary>A clock's follow-up of a move, unless the rules engine refused the move.</summary>
    void Clock(string name, Action handler)
    {
        if (clockRefused) return;
        Guard(name, handler);
    }

    /// <summary>
    /// The turn animation of a panel, on the panel's timer ("AnimatedTimer"): the number stands
    /// over the avatar, and a bar along the panel's foot ("TurnBar") empties as the time runs out.
    /// </summary>
    static SkeletonAnimation TurnAnimation(Text timer)
    {
        var holder = timer.GameObject.Parent ?? timer.GameObject;
        var a = holder.GetComponent<SkeletonAnimation>() ?? holder.AddComponent<SkeletonAnimation>();
        a.AddAnimation(AnimPlay, PlaySeconds).AddAnimation(AnimStop, 0).AddAnimation(AnimStop2, 0);
        a.SetAnimation(AnimStop, false);
        if (holder.Parent is { } panel && RectTransform.Find(holder) is { } rt)
        {
            rt.Place(0.5f, 1, 120, 120, 0, -70);
            timer.FontSize = 46;
            var track = UiBuild.Image("TurnBar", panel, new Color32(0, 0, 0, 90), null, 6);
            track.RectTransform.Place(0.5f, 0, 160, 12, 0, 9);
            track.RaycastTarget = false;
            var fill = UiBuild.Image("Fill", track.GameObject, TableView.Gold, null, 6);
            fill.RectTransform.Stretch();
            fill.RaycastTarget = false;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            track.GameObject.SetActive(false);
        }
        return a;
    }

    /// <summary>Each panel's bar shows the time left of its running "play".</summary>
    static void ShowTurnBar(SkeletonAnimation? a)
    {
        var bar = a?.GameObject.Parent?.Find("TurnBar");
        if (a == null || bar == null) return;
        var running = a.Current?.Name == AnimPlay;
        if (bar.ActiveSelf != running) bar.SetActive(running);
        if (running && bar.Find("Fill")?.GetComponent<Image>() is { } fill) fill.FillAmount = 1 - a.Progress;
    }

    static void Show(SkeletonAnimation? a, string name, float speed)
    {
        if (a == null) return;
        var e = a.SetAnimation(name, false);
        if (e != null) e.TimeScale = speed;
    }

    // ------------------------------------------------------------------ turn clock

    /// <summary>
    /// Arms the turn clock at a change of turn (run by <see cref="UpdateTurns"/> once the table showed it): the side on turn shows
    /// "play" online and "stop-2" offline at the turn speed, the other "stop"; online the turn text
    /// starts at "30s".
    /// </summary>
    public void TurnClockStart()
    {
        if (rules == null || match == null) return;
        if (finishingRound || rules.phase != DriverRules.HandPhase.Turns)
        {
            Show(userTurnAnimation, AnimStop, regularTimeScale);
            Show(opponentTurnAnimation, AnimStop, regularTimeScale);
            return;
        }
        var mine = rules.IsMyTurn();
        var onTurn = match.IsOnline() ? AnimPlay : AnimStop2;
        Show(userTurnAnimation, mine ? onTurn : AnimStop, regularTimeScale);
        Show(opponentTurnAnimation, mine ? AnimStop : onTurn, regularTimeScale);
        if (!match.IsOnline()) return;
        regularTimer = Generic.TURN_TIME;
        nextUpdate = Time.GameTime + 1;
        UpdateTimer(regularTimer.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The turn text on the panel of the side on turn ("30s" … "1s"; empty: no text).</summary>
    public void UpdateTimer(string text)
    {
        var t = text.Length == 0 ? "" : text + "s";
        var mine = rules?.IsMyTurn() == true;
        view.SetTimers(mine ? t : "", mine ? "" : t);
    }

    /// <summary>Whether the player's turn animation shows his turn.</summary>
    public bool IsMyUITurn()
    {
        var name = userTurnAnimation?.Current?.Name;
        if (name == AnimPlay) return true;
        if (name == AnimStop2) return rules != null && rules.IsMyTurn();
        return false;
    }

    void OnUserTurnAnimationComplete(TrackEntry e)
    {
        if (e.Name != AnimPlay || doingCut || !Alive(this)) return;
        CleanTimers();
        DoAutomaticMove();
    }

    // ------------------------------------------------------------------ automatic moves

    /// <summary>The move made for the player whose turn ran out: a draw while he holds seven, else a discard.</summary>
    public void DoAutomaticMove()
    {
        if (rules == null || match == null || gameOver || rules.IsClosing) return;
        if (!rules.IsMyTurn() || rules.phase != DriverRules.HandPhase.Turns)
        {
            Log.Info(LogTag.AI, "DoAutomaticMove canceled!");
            return;
        }
        if (avoidAutomatic) return;
        processingAutomatic = true;
        Log.Info(LogTag.AI, "DoAutomaticMove");
        match.automaticMoves++;
        if (match.automaticMoves == TableMoves.WarningAutomaticMoves) ShowNotibar(Tools.GetString("next_hand_warning"), 2);
        if (match.automaticMoves >= Generic.MAX_AUTOMATIC_MOVES)
        {
            DisqualifyPlayer();
            return;
        }
        if (!rules.HasMaxCards(rules.GetId()))
        {
            // The stock's button draws nothing more in this turn.
            cardPickDeck = cardPickDiscard = true;
            doingAutomatic = true;
            automaticInFlight++;
            if (rules.cardsDeck.Count == 0) rules.CardPickDiscard();
            else rules.CardPickDeck();
            return;
        }
        AutomaticDiscard();
    }

    /// <summary>The discard that follows an automatic draw.</summary>
    public void ContinueAutomatic()
    {
        doingAutomatic = false;
        if (rules == null || gameOver || !rules.IsMyTurn() || !rules.HasMaxCards(rules.GetId())) return;
        AutomaticDiscard();
    }

    void AutomaticDiscard()
    {
        var card = new TableMoves(rules!).AutomaticDiscard();
        if (card == null) return;
        automaticInFlight++;
        AddToStacktraceSender("AutomaticDrop: " + card.id);
        rules!.CardDrop(card);
    }

    /// <summary>A draw of the player came back: the discard of an automatic move follows.</summary>
    void AfterOwnDraw(string from)
    {
        if (!Mine(from)) return;
        var automatic = OwnMove(from);
        if (automatic && doingAutomatic) sceneTimers?.StartTimeOutOnce(TimerContinueAutomatic, ContinueAutomatic, FollowUpSeconds);
    }

    /// <summary>A move of the player came back; true when it was automatic. His own moves set the count of automatic moves back to 0.</summary>
    bool OwnMove(string from)
    {
        if (!Mine(from) || match == null) return false;
        if (automaticInFlight > 0)
        {
            automaticInFlight--;
            return true;
        }
        match.automaticMoves = 0;
        return false;
    }

    public void DisableBoolAutomatic() => avoidAutomatic = false;

    // ------------------------------------------------------------------ lay-off countdown

    void AfterColadoStart()
    {
        if (synchronizing) GamePause();
        if (minusTen)
        {
            Show(userTurnAnimation, AnimStop, regularTimeScale);
            Show(opponentTurnAnimation, AnimStop, regularTimeScale);
            return;
        }
        sceneTimers?.StartTimeOutOnce(TimerStartColado, StartTimer, FollowUpSeconds);
    }

    /// <summary>Starts the 5-second lay-off countdown of the side laying off (the hand's loser).</summary>
    public void StartTimer()
    {
        if (rules == null || gameOver || rules.phase != DriverRules.HandPhase.Colado) return;
        coladoTimer = Generic.COLADO_TIME;
        nextUpdate = Time.GameTime + 1;
        var meLayingOff = rules.GetLoser() == rules.GetId();
        doingColadoOpponent = !meLayingOff;
        Show(userTurnAnimation, meLayingOff ? AnimPlay : AnimStop, coladoTimeScale);
        Show(opponentTurnAnimation, meLayingOff ? AnimStop : AnimPlay, coladoTimeScale);
        laidOffInCountdown = false;
        UpdateColadoTimer(coladoTimer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        doingColadoUser = true;
        if (!pauseState) SoundsManager.Instance.PlaySound(SoundFx.TicTac, true);
    }

    /// <summary>The countdown text of the side laying off: the number followed by "s", or empty.</summary>
    public void UpdateColadoTimer(string text)
    {
        var t = text.Length == 0 ? "" : text + "s";
        var meLayingOff = rules != null && rules.GetLoser() == rules.GetId();
        view.SetTimers(meLayingOff ? t : "", meLayingOff ? "" : t);
    }

    /// <summary>Ends the lay-off phase of the player.</summary>
    public void DoColadoEnd()
    {
        if (rules == null || gameOver || rules.phase != DriverRules.HandPhase.Colado) return;
        rules.ColadoEnd();
    }

    /// <summary>The lay-off phase ended (by either side), or the match: the countdown and the turn animations stop.</summary>
    void StopClocks()
    {
        doingColadoUser = false;
        SoundsManager.Instance.DestroyAudioSource(SoundFx.TicTac);
        Show(userTurnAnimation, AnimStop, regularTimeScale);
        Show(opponentTurnAnimation, AnimStop, regularTimeScale);
        CleanTimers();
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>One step of the clocks: nothing while the table is frozen; the lay-off countdown, else online the turn text.</summary>
    public void ClockStep()
    {
        var now = Time.GameTime;
        // A press on the stock guards against an automatic move for half a second.
        if (!avoidAutomatic) avoidSince = -1;
        else if (avoidSince < 0) avoidSince = now;
        else if (now - avoidSince >= FollowUpSeconds) DisableBoolAutomatic();
        if (pauseState || rules == null || match == null) return;
        if (doingColadoUser)
        {
            if (now >= nextUpdate)
            {
                nextUpdate += 1;
                coladoTimer--;
                if (coladoTimer <= 0)
                {
                    SoundsManager.Instance.DestroyAudioSource(SoundFx.TicTac);
                    UpdateColadoTimer("");
                }
                else UpdateColadoTimer(coladoTimer.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            if (coladoTimer <= 0 && !synchronizing && doingColadoUser) ColadoTimeOver();
            return;
        }
        if (!match.IsOnline() || now < nextUpdate) return;
        if (Globals.DiscardingUserCard || starting || synchronizing || finishingRound || gameOver) return;
        nextUpdate = now + 1;
        if (regularTimer <= 0) return;
        regularTimer--;
        UpdateTimer(regularTimer > 0 ? regularTimer.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
    }

    /// <summary>The lay-off time ran out: the side laying off ends the phase (half a second late after a lay-off of his own).</summary>
    void ColadoTimeOver()
    {
        UpdateColadoTimer("");
        doingColadoUser = false;
        if (doingColadoOpponent || gameOver || match!.automate) return;
        if (laidOffInCountdown)
        {
            laidOffInCountdown = false;
            sceneTimers?.StartTimeOutOnce(TimerColadoEnd, DoColadoEnd, FollowUpSeconds);
        }
        else DoColadoEnd();
    }
}
