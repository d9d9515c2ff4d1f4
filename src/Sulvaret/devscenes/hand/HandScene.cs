/*
 * Runs a two-player offline match and draws it as hands, stock, pile and cut zone. HandScene
 * prepares the screen and canvas, then HandTable.Build creates one match and one random generator
 * shared by two rules engines, one for the player and one for the CPU. The view's events call the
 * player's rules, and the resulting messages come back through the handlers set in Wire, which
 * move the cards of both sides. The flags that block input during a hand live on the view and are
 * reset by OnDeal. BuildView has to run before Wire, because the handlers use the view and the
 * notice.
 */
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiHand" (portrait) and "UiHandLand" (landscape): the two hands, the stock, the discard pile
/// and the cut zone of a match table, played against the CPU on the offline bus with the local
/// rules (no server). The player draws by clicking the stock or the pile, reorders by dragging,
/// discards by double click or by dropping on the pile, and cuts by dropping on the cut zone.
/// </summary>
public static class HandScene
{
    public const string Name = "UiHand";
    public const string LandscapeName = "UiHandLand";

    /// <summary>The seed of the scene's deck: the same hands at every start.</summary>
    public const long Seed = 7;

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(false));
        SceneManager.Register(LandscapeName, () => Build(true));
    }

    static void Build(bool landscape)
    {
        Screen.Orientation = landscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        // Only the effect of reading the property is wanted here, so the value is dropped.
        _ = SoundsManager.Instance;
        var root = Canvas.Create("Table", 0, landscape).GameObject;
        root.AddComponent<HandSceneManager>();
        UiBuild.Image("Felt", root, SandboxArt.Felt).RectTransform.Fill();
        HandTable.Build(root, landscape, Seed);
    }
}

/// <summary>Escape leaves the scene's dialogs first.</summary>
sealed class HandSceneManager : BaseManager
{
    protected internal override void Update() => CheckBackKey();
    protected override void OnBack() => Debug.Log("Hand scene back");
}

/// <summary>
/// An offline table against the CPU wired to a <see cref="HandView"/>: the rules engine's moves
/// come back through the room and move the cards; the view's requests go to the rules engine.
/// </summary>
public sealed class HandTable
{
    public HandView view = null!;
    public DriverRules rules = null!;
    public DriverRules cpuRules = null!;
    public TableMoves moves = null!;
    public MatchPacer pacer = null!;
    public Text notice = null!;
    /// <summary>
    /// Keeps each text passed to ShowNotice in order, including those already cleared from the
    /// screen; nothing here trims it.
    /// </summary>
    public readonly List<string> notices = new();
    /// <summary>
    /// Raised by the match end message and never lowered here; while it is set isMyUITurn is false,
    /// so the stock ignores clicks.
    /// </summary>
    public bool gameOver;

    string Me => rules.GetId();

    public static HandTable Build(GameObject root, bool landscape, long seed)
    {
        var t = new HandTable();
        var match = new Match(Engine.MatchType.OfflineSolo) { withEights = true, withColado = true, withJoker = true, totalPoints = 100 };
        // Both engines take their random numbers from this one object, so the results of a seed
        // depend on the order in which they draw. Reordering the set-up below can change the hands
        // that a seed gives.
        var rand = new Rand(seed);
        var humanHost = OfflineVrelInit.Factory();
        var cpuHost = OfflineVrelInit.Factory("cpu");
        var humanDriver = new DriverBase(humanHost, "hand-table");
        // Both engines receive this same array, player first, so they agree on who sits where. The
        // CPU's id falls back to "cpu" when its host has none.
        var members = new[] { humanDriver.GetId(), cpuHost.core!.RawId ?? "cpu" };
        t.rules = new DriverRules(match, new Player(humanDriver.GetId(), humanHost.index), rand) { difficulty = 10 };
        t.rules.SetMembers(members);
        t.pacer = new MatchPacer(humanDriver, t.rules, match).Attach();
        // Subscribed before the rules are put on the driver, so a pause raised from then on finds
        // Resume listening.
        t.pacer.Paused += t.Resume;
        humanDriver.Use(t.rules);
        t.moves = new TableMoves(t.rules);

        var cpuDriver = new DriverBase(cpuHost, "hand-table");
        // Team and index are the same number, which puts the bot on a team of its own.
        var bot = new Player { hid = cpuDriver.GetId(), index = cpuHost.index, team = cpuHost.index, isBot = true };
        t.cpuRules = new DriverRules(match, bot, rand) { difficulty = 10 };
        t.cpuRules.SetMembers(members);
        cpuDriver.Use(t.cpuRules);
        cpuDriver.Use(new DriverVersus());

        t.BuildView(root, landscape);
        t.Wire(humanDriver.router);
        return t;
    }

    /// <summary>
    /// Creates the view first, since everything else is placed on its table, and connects the
    /// view's events last, when all the objects they touch exist.
    /// </summary>
    void BuildView(GameObject root, bool landscape)
    {
        var anchors = HandAnchors.For(landscape);
        view = HandView.Create(root, anchors, rules);
        var table = view.table.GameObject;

        var cut = UiBuild.Image("CutCardShadow", table, new Color32(0, 0, 0, 60), null, 20);
        // With both anchors at the table's origin, AnchoredPosition is read in the table's own
        // coordinates, the ones HandAnchors uses; the other objects below do the same.
        cut.RectTransform.AnchorMin = cut.RectTransform.AnchorMax = Vector2.Zero;
        // The cut zone is 85% of the size of the discard zone, which uses the same product without
        // the factor.
        cut.RectTransform.SizeDelta = HandAnchors.ZoneSize * 0.85f * anchors.CardSize;
        cut.RectTransform.AnchoredPosition = anchors.CutZone;
        var cutLabel = UiBuild.Text("Label", cut.GameObject, "Cortar", 44, new Color32(220, 236, 226));
        cutLabel.RectTransform.Fill();
        cutLabel.RaycastTarget = false;
        view.cutShadow = cut.RectTransform;

        var shadow = UiBuild.Image("DiscardShadow", table, new Color32(255, 230, 140, 110), null, 24);
        shadow.RectTransform.AnchorMin = shadow.RectTransform.AnchorMax = Vector2.Zero;
        shadow.RectTransform.SizeDelta = HandAnchors.ZoneSize * anchors.CardSize;
        shadow.RectTransform.AnchoredPosition = anchors.Discard;
        shadow.RaycastTarget = false;
        // Hidden at the start; the view holds the reference and can show it when needed.
        shadow.GameObject.SetActive(false);
        view.discardShadow = shadow.RectTransform;

        MakeDeck();

        notice = UiBuild.Text("Notice", table, "", 52, SandboxArt.Gold);
        notice.RectTransform.AnchorMin = notice.RectTransform.AnchorMax = Vector2.Zero;
        notice.RectTransform.SizeDelta = new Vector2(anchors.Width - 80, 110);
        notice.RectTransform.AnchoredPosition = new Vector2(anchors.Width / 2, anchors.TableZone.YMax + (landscape ? 10 : 45));
        notice.RaycastTarget = false;

        var order = UiBuild.Button("Order", table, "Ordenar", new Color32(184, 134, 52), new Color32(40, 22, 8), 40, 26);
        order.RectTransform.AnchorMin = order.RectTransform.AnchorMax = Vector2.Zero;
        order.RectTransform.SizeDelta = new Vector2(220, 96);
        order.RectTransform.AnchoredPosition = landscape ? new Vector2(1860, 760) : new Vector2(1070, 1390);
        order.OnClick.AddListener(view.ClickOrderCards);
        // Comes after the zones, stock, notice and button have been added to the table, because a
        // later child would otherwise be drawn over the hands.
        view.KeepHandsOnTop();

        // All three conditions must hold: the match is running, the hand has reached the turns
        // phase, and the turn is the player's. During the deal it is therefore false even for the
        // player who will begin.
        view.isMyUITurn = () => !gameOver && rules.phase == DriverRules.HandPhase.Turns && rules.IsMyTurn();
        view.Notice += (text, seconds) => ShowNotice(text, seconds);
        view.DiscardRequested += c => rules.CardDrop(c);
        view.CutRequested += c => rules.CardCut(c);
        view.PickDiscardRequested += () => rules.CardPickDiscard();
        view.ColadoRequested += c => rules.CardColado(c);
        view.CutEnded += v => view.MoveCards(v);
    }

    /// <summary>
    /// Does nothing while a live stock exists, so it can be called at every deal; it builds a new
    /// one only when the old object is missing or destroyed.
    /// </summary>
    void MakeDeck()
    {
        if (view.deck != null && !view.deck.GameObject.IsDestroyed) return;
        var deck = UiBuild.Image("Deck", view.table.GameObject, Color32.White, CardView.BackSprite());
        deck.PreserveAspect = true;
        var rt = deck.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(HandGeometry.CardWidth, HandGeometry.CardHeight) * view.anchors.CardSize;
        // The scale comes on top of the size above, so the stock appears at 60% of a table card in
        // each direction.
        rt.LocalScale = new Vector2(0.6f, 0.6f);
        rt.AnchoredPosition = view.anchors.Deck;
        deck.GameObject.AddComponent<Button>().OnClick.AddListener(ClickDeck);
        view.deck = rt;
        // A new child goes to the end and would be drawn over its siblings; index 2 makes it
        // third, so a stock rebuilt in a later hand stays behind the children that follow.
        rt.GameObject.SetSiblingIndex(2);
    }

    /// <summary>The stock: a draw on the player's turn; holding eight shakes the pile.</summary>
    public void ClickDeck()
    {
        if (!view.isMyUITurn() || view.cardPickDeck || view.cardPickDiscard || view.doingCut) return;
        // Both flags go up before the hand is counted, so a second click is ignored while the
        // first is being handled. They stay up after a refused draw too, until a discard message
        // or a new deal lowers them.
        view.cardPickDeck = view.cardPickDiscard = true;
        if (rules.HasMaxCards(Me))
        {
            ShowNotice(Util.Tools.GetString("discard_first"), 2);
            view.Shake(view.discardCard?.Rect);
            return;
        }
        moves.ManualMove();
        rules.CardPickDeck();
    }

    /// <summary>
    /// Each notice starts its own timer, which clears the line only if it still shows that notice's
    /// text. If A is shown for 2 seconds and B replaces it after 1, A's timer finds B and leaves it
    /// alone.
    /// </summary>
    void ShowNotice(string text, float seconds)
    {
        notices.Add(text);
        notice.Value = text;
        var shown = text;
        Tween.DelayedCall(seconds, () => { if (notice.Value == shown) notice.Value = ""; }, notice);
    }

    /// <summary>
    /// Moves of both sides arrive here, and comparing the sender with Me picks the hand to animate.
    /// The view is changed by these messages, not at the moment a request is sent to the rules.
    /// </summary>
    void Wire(Router r)
    {
        r.OnMessage<object>(Msg.Act.cardDeal, (_, _) => OnDeal(), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDeck, (from, id) => view.DrawFromStock(rules.deck.GetCard(id), from == Me), 1);
        r.OnMessage<CardId>(Msg.Act.cardPickDiscard, (from, _) => view.TakeDiscard(from == Me), 1);
        r.OnMessage<CardId>(Msg.Act.cardDrop, (from, id) =>
        {
            view.ProcessDiscard(id, from == Me);
            // A discard by either side reopens drawing for the next turn.
            view.cardPickDeck = view.cardPickDiscard = false;
        }, 1);
        r.OnMessage<CardId>(Msg.Act.cardCut, (from, id) =>
        {
            // Raised before the animation begins so that ClickDeck refuses draws during the cut;
            // the next completed deal lowers it.
            view.doingCut = true;
            view.ProcessCut(id, from == Me);
        }, 1);
        r.OnMessage<bool>(Msg.Act.coladoStart, (_, _) => OnColadoStart(), 1);
        r.OnMessage(Msg.Act.coladoEnd, _ => OnColadoEnd(), 1);
        r.OnMessage(Msg.Act.matchEnd, _ => { gameOver = true; ShowNotice("Fin de la partida", 60); }, 1);
    }

    /// <summary>
    /// Deal messages are ignored until the rules report the deal as ended, so the hands are laid
    /// out from complete lists. Flags left from the last hand are cleared before any card is
    /// created.
    /// </summary>
    void OnDeal()
    {
        if (!rules.IsDealEnded()) return;
        view.doingCut = view.finishingRound = view.doingColadoUser = view.colatingCard = false;
        view.cardPickDeck = view.cardPickDiscard = false;
        Util.Globals.DiscardingUserCard = false;
        MakeDeck();
        view.Deal(rules.GetCards(Me), true);
        view.Deal(rules.GetCards(rules.GetNextId()), false);
        // The last element is the top of the pile; with an empty pile no card is created.
        if (rules.cardsDrop.Count > 0) view.CreateDiscard(rules.cardsDrop[^1], true);
        view.SortCards(HandGeometry.Speed);
    }

    /// <summary>
    /// Acts only when the player is the one laying off. If the hand ended with minus ten, or the
    /// match has the option off, the phase ends at once; otherwise the player has until the
    /// countdown runs out.
    /// </summary>
    void OnColadoStart()
    {
        if (!moves.IsLayingOff()) return;
        if (rules.minusTen || !rules.match.withColado) { rules.ColadoEnd(); return; }
        view.doingColadoUser = true;
        ShowNotice("Toca una carta para colarla", 3);
        // Declared before the call so that the callback can capture it and stop its own timer.
        var id = 0;
        id = Qline.SetTimeOut(() =>
        {
            Qline.SetTimeOutStop(id);
            view.doingColadoUser = false;
            // Checked again because the phase may have ended during the countdown, and ending it
            // twice would send a second end.
            if (moves.IsLayingOff()) rules.ColadoEnd();
        }, TablePlayer.ColadoCountdown);
    }

    /// <summary>
    /// Shows the running total against the goal: with 35 points in this 100-point match the line
    /// ends in "35 / 100".
    /// </summary>
    void OnColadoEnd()
    {
        view.doingColadoUser = false;
        ShowNotice("Fin de la mano: " + rules.GetTotalPoints(Me) + " / " + rules.match.totalPoints, 2);
    }

    /// <summary>
    /// Answers the pacer's pause: messages stay held for two seconds, then flow again. Without this
    /// call nothing in the table would resume them.
    /// </summary>
    void Resume()
    {
        var id = 0;
        id = Qline.SetTimeOut(() =>
        {
            Qline.SetTimeOutStop(id);
            pacer.ResumeMessages();
        }, 2f);
    }
}
