using Sulvaret.Engine;
using Sulvaret.Backend;

namespace Sulvaret.MatchTable;

/// <summary>
/// The match table's pre-filter on its router: it paces the opponent's moves offline (and every
/// move of a table that plays itself), holds the start of a lay-off phase for two seconds, and
/// stops the queue after every end of a lay-off phase so that the end of the hand, the next deal
/// and anything after them wait until the table resumes. The queue is stopped when the end is let
/// go, before anything behind it can be; an end that the rules engine then refuses (a second end of
/// the same phase, sent by two hands of the seat) ends no hand and opens no dialog whose closing
/// would resume, so the queue goes on at once.
/// </summary>
public sealed class MatchPacer
{
    public const float ColadoStartDelay = 2f;
    public const float CutDelay = 1f;
    public const float DropDelay = 2f;
    public const float PickDelay = 1.5f;
    public const float ColadoDelay = 1f;
    public const float ColadoEndShortDelay = 2f;
    public const float ColadoEndDelay = 5.5f;

    readonly DriverBase driver;
    readonly DriverRules rules;
    readonly Match match;

    /// <summary>The table plays itself (the local seat's moves are automated).</summary>
    public bool automate;

    /// <summary>The delay before the end of a lay-off phase is shown: 2 s after a minus-ten cut or without lay-offs, else 5.5 s.</summary>
    public float ColadoEndDelayMessage => rules.minusTen || !match.withColado ? ColadoEndShortDelay : ColadoEndDelay;

    /// <summary>Raised when an end of a lay-off phase that stopped the queue has been applied (the table shows its end-of-round dialog).</summary>
    public event Action? Paused;

    // The queue was stopped for the end of a lay-off phase that is not yet applied.
    bool stoppedForEnd;
    int seenRefusals;

    public MatchPacer(DriverBase driver, DriverRules rules, Match match)
    {
        this.driver = driver;
        this.rules = rules;
        this.match = match;
        automate = match.automate;
    }

    /// <summary>Registers the filter; must be the router's first pre-filter, before any plugin is added.</summary>
    public MatchPacer Attach()
    {
        driver.router.PreSubscribe(PreProcessMessage);
        // Told right after the rules engine's handler of each message (its first callback).
        driver.router.Subscribe(AfterRules);
        return this;
    }

    void AfterRules(string from, string action, object? data)
    {
        var refused = rules.rejectedMoves != seenRefusals;
        seenRefusals = rules.rejectedMoves;
        if (action != nameof(Msg.Act.coladoEnd) || !stoppedForEnd) return;
        stoppedForEnd = false;
        if (!refused)
        {
            Paused?.Invoke();
            return;
        }
        Log.Info(LogTag.RULES, "Table: an end of a lay-off phase from " + from + " ended no hand; the queue goes on");
        driver.router.MessageResume();
    }

    public bool PreProcessMessage(string from, string action, object? data)
    {
        if (action == nameof(Msg.Act.coladoStart))
        {
            Hold(ColadoStartDelay, false);
            return false;
        }
        var own = from == driver.GetId();
        if ((own || match.IsOnline()) && !automate)
        {
            if (action == nameof(Msg.Act.coladoEnd))
            {
                driver.router.MessageProcessNext();
                StopForEnd();
                return false;
            }
            return true;
        }
        switch (action)
        {
            case nameof(Msg.Act.cardCut): Hold(CutDelay, false); return false;
            case nameof(Msg.Act.cardDrop): Hold(DropDelay, false); return false;
            case nameof(Msg.Act.cardPickDeck):
            case nameof(Msg.Act.cardPickDiscard): Hold(PickDelay, false); return false;
            case nameof(Msg.Act.cardColado): Hold(ColadoDelay, false); return false;
            case nameof(Msg.Act.coladoEnd): Hold(ColadoEndDelayMessage, true); return false;
            default: return true;
        }
    }

    void Hold(float seconds, bool pauseAfter)
    {
        var id = 0;
        id = Qline.SetTimeOut(() =>
        {
            Qline.SetTimeOutStop(id); // forget the fired timer: a long session starts many
            driver.router.MessageProcessNext();
            if (pauseAfter) StopForEnd();
        }, seconds);
    }

    // The end of a lay-off phase was let go: nothing behind it goes until the table resumes.
    void StopForEnd()
    {
        driver.router.MessagePause();
        stoppedForEnd = true;
    }

    /// <summary>Stops the queue now (the table's own pause); the table resumes it.</summary>
    public void PauseMessages()
    {
        driver.router.MessagePause();
        Paused?.Invoke();
    }

    /// <summary>Goes on with the next hand or an agreed rematch.</summary>
    public void ResumeMessages() => driver.router.MessageResume();
}
