using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// Both hands of a table, the stock, the discard pile and the cut zone: lays the cards out in
/// their fans, plays every card motion (deal, draw, take the discard, discard, cut, sweep, shake)
/// and turns the player's taps and drags into requests. It sends nothing itself: the table wires
/// the request events to its move handlers and calls the motions when the moves come back.
/// Input is dropped silently while a motion runs. Each card's object is named after its card id
/// ("CardGolds7"), so scripts and tests find it by name; the top of the pile is "DiscardCard".
/// </summary>
public sealed class HandView : Component
{
    public const double DoubleClickSeconds = 0.5;
    public const float ShakeDistance = 30, ShakeStep = 0.1f;

    public HandAnchors anchors;
    public RectTransform table = null!, userGroup = null!, opponentGroup = null!;
    public RectTransform? deck, cutShadow, discardShadow;
    public HandModel user = null!, opponent = null!;
    public readonly List<CardView> userViews = new(9), opponentViews = new(9);
    public CardView? discardCard, cardBeingDropped;
    public readonly HandSorter sorter = new();
    public DriverRules? rules;
    TableMoves? moves;

    // The table's state, set by the table.
    public bool doingCut, doingColadoUser, finishingRound, clearingCards, processingAutomatic, synchronizing;
    public bool colatingCard, cardPickDeck, cardPickDiscard;
    /// <summary>Shows the opponent's faces (a developer's aid).</summary>
    public bool showOpponentFaces;
    bool doingShake;
    Tween? shake;

    /// <summary>Whether the player's turn shows on the table.</summary>
    public Func<bool> isMyUITurn = () => false;

    public event Action<Card>? DiscardRequested, CutRequested, ColadoRequested;
    public event Action? PickDiscardRequested;
    /// <summary>A notice for the notice line: the text and how many seconds it stays.</summary>
    public event Action<string, float>? Notice;
    /// <summary>A discard came to rest on the pile (the pile now shows it).</summary>
    public event Action<CardView>? DiscardEnded;
    /// <summary>A cut card lay its second in the cut zone; the table now ends the hand.</summary>
    public event Action<CardView>? CutEnded;
    /// <summary>A cut card landed: the top panel fades.</summary>
    public event Action? CutLanded;

    public bool Landscape => anchors.Landscape;

    /// <summary>
    /// Builds the hand view under <paramref name="parent"/>: a table node of design size, centred, two
    /// groups. On a canvas root it is scaled into the canvas' reference; under a node that already
    /// has the table's design size (the match table's board) it keeps scale 1.
    /// </summary>
    public static HandView Create(GameObject parent, HandAnchors anchors, DriverRules? rules, bool scaleToCanvas = true)
    {
        var t = UiBuild.Node("HandTable", parent);
        var reference = anchors.Landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        var scale = scaleToCanvas ? Math.Min(reference.X / anchors.Width, reference.Y / anchors.Height) : 1;
        t.AnchorMin = t.AnchorMax = new Vector2(0.5f, 0.5f);
        t.SizeDelta = new Vector2(anchors.Width, anchors.Height);
        t.LocalScale = new Vector2(scale, scale);
        var v = t.GameObject.AddComponent<HandView>();
        v.anchors = anchors;
        v.table = t;
        v.Bind(rules);
        v.opponentGroup = v.Group("OpponentCards", anchors.OpponentOrigin);
        v.userGroup = v.Group("UserCards", anchors.UserOrigin);
        v.user = new HandModel(true, anchors.Landscape);
        v.opponent = new HandModel(false, anchors.Landscape);
        Globals.DiscardingUserCard = false; // a new table starts with no discard in flight
        return v;
    }

    /// <summary>The rules engine the view reads (the table assembles it after the view is built).</summary>
    public void Bind(DriverRules? engine)
    {
        rules = engine;
        moves = engine != null ? new TableMoves(engine) : null;
    }

    RectTransform Group(string name, Vector2 origin)
    {
        var g = UiBuild.Node(name, table.GameObject);
        g.AnchorMin = g.AnchorMax = Vector2.Zero;
        g.Pivot = Vector2.Zero;
        g.SizeDelta = new Vector2(anchors.Width, 0);
        g.AnchoredPosition = origin;
        return g;
    }

    /// <summary>The hands are drawn over the table's objects (the opponent's, then the user's).</summary>
    public void KeepHandsOnTop()
    {
        opponentGroup.GameObject.SetAsLastSibling();
        userGroup.GameObject.SetAsLastSibling();
    }

    /// <summary>A table point in a group's coordinates.</summary>
    public Vector2 ToLocal(RectTransform group, Vector2 tablePoint) => tablePoint - group.AnchoredPosition;

    /// <summary>A screen point in the user group's coordinates.</summary>
    public Vector2 PointerLocal(Vector2 screen) => userGroup.ScreenToLocal(screen, out var p) ? p : Vector2.Zero;

    public CardView? FindUserCard(CardId id)
    {
        foreach (var v in userViews) if (v.card.id == id && v.slot is { InHand: true }) return v;
        return null;
    }

    public CardView? FindCard(CardId id, bool mine)
    {
        foreach (var v in mine ? userViews : opponentViews) if (v.card.id == id && v.slot is { InHand: true }) return v;
        return null;
    }

    // ---- views ----

    CardView NewCard(RectTransform parent, Card card, bool mine, string name)
    {
        var img = UiBuild.Image(name, parent.GameObject, Color32.White);
        img.PreserveAspect = true;
        var rt = img.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(HandGeometry.CardWidth, HandGeometry.CardHeight) * anchors.CardSize;
        var v = img.GameObject.AddComponent<CardView>();
        v.card = card;
        v.hand = this;
        v.image = img;
        v.isMine = mine;
        v.ShowFace(false);
        return v;
    }

    HandModel ModelOf(bool mine) => mine ? user : opponent;
    List<CardView> ViewsOf(bool mine) => mine ? userViews : opponentViews;
    RectTransform GroupOf(bool mine) => mine ? userGroup : opponentGroup;

    // ---- layout ----

    /// <summary>Moves a view to its slot: the last request wins; the face turns at 30 % of the move when asked.</summary>
    public void GoToSlot(CardView v, float speed, bool updateSprite = false, bool back = false)
    {
        if (v.slot == null) return;
        v.sequence?.Kill();
        v.moving = true;
        var model = ModelOf(v.isMine);
        var place = model.PlaceOf(v.slot, doingCut);
        var rt = v.Rect;
        var seq = Tween.Sequence(rt);
        seq.Join(rt.TweenAnchorPos(new Vector2(place.X, place.Y), speed));
        seq.Join(rt.TweenScale(SlotScale(v.isMine), speed));
        seq.Join(rt.TweenRotation(DrawnRotation(v.isMine, place.Tilt), speed));
        if (updateSprite)
        {
            if (!v.faceUp && !back) v.ShowFace(true);
            seq.Insert(speed * 3 / 10, Tween.DelayedCall(0, () => v.ShowFace(!back || showOpponentFaces)));
        }
        seq.OnComplete(() => EndPositioning(v));
        v.sequence = seq;
    }

    /// <summary>The scale of a card at rest in a hand: the player's at full size, the opponent's smaller.</summary>
    public Vector2 SlotScale(bool mine) => mine ? Vector2.One : new Vector2(anchors.OpponentCardScale, anchors.OpponentCardScale);

    /// <summary>
    /// The rotation a card is drawn with: the opponent's are upside down (a half turn, the same as a
    /// vertical mirror for the symmetric back), the tilt on top.
    /// </summary>
    public static float DrawnRotation(bool mine, float tilt) => mine ? tilt : tilt + 180;

    void EndPositioning(CardView v)
    {
        v.pickingDiscard = false;
        v.overTable = false;
        v.sequence = null;
        v.moving = false;
        if (!v.GameObject.IsDestroyed) ApplyDrawingOrder(v.isMine);
    }

    /// <summary>Draws the group's cards in slot order, a dragged card on top.</summary>
    public void ApplyDrawingOrder(bool mine)
    {
        var views = ViewsOf(mine);
        var model = ModelOf(mine);
        for (var i = 0; i < model.cards.Count; i++)
        {
            var s = model.cards[i];
            foreach (var v in views) if (v.slot == s && !v.GameObject.IsDestroyed) { v.GameObject.SetSiblingIndex(i); break; }
        }
        foreach (var v in views) if (v.dragging) v.GameObject.SetAsLastSibling();
    }

    /// <summary>Renumbers the group and moves every card but <paramref name="except"/> to its slot.</summary>
    public void Rearrange(bool mine, float speed = HandGeometry.Speed, CardView? except = null)
    {
        ModelOf(mine).Renumber();
        ApplyDrawingOrder(mine);
        foreach (var v in ViewsOf(mine))
            if (v != except && v.slot is { InHand: true } && !v.GameObject.IsDestroyed) GoToSlot(v, speed);
    }

    // ---- motions ----

    /// <summary>A fresh hand: seven views in template slots (portrait: four in row 1, three in row 2), all flying in at once.</summary>
    public void Deal(IReadOnlyList<Card> cards, bool mine)
    {
        var views = ViewsOf(mine);
        foreach (var v in views) v.GameObject.Destroy();
        views.Clear();
        var model = ModelOf(mine);
        model.cards.Clear();
        var group = GroupOf(mine);
        for (var i = 0; i < cards.Count; i++)
        {
            var c = cards[i];
            c.colado = false;
            var row = mine && !Landscape && i >= 4 ? 2 : 1;
            var s = new CardSlot(c, mine, i + 1, row);
            model.cards.Add(s);
            var v = NewCard(group, c, mine, c.id.ToString());
            v.slot = s;
            v.Rect.AnchoredPosition = mine ? new Vector2(600, -600) : new Vector2(600, 600);
            v.Rect.LocalScale = SlotScale(mine);
            v.ShowFace(mine || showOpponentFaces);
            views.Add(v);
        }
        foreach (var v in views) GoToSlot(v, HandGeometry.Speed);
    }

    /// <summary>A card drawn from the stock flies from the stock into slot 8 (the user's turns face up as it starts).</summary>
    public CardView DrawFromStock(Card card, bool mine)
    {
        var v = NewCard(GroupOf(mine), card, mine, card.id.ToString());
        v.ShowFace(showOpponentFaces && !mine);
        v.Rect.AnchoredPosition = ToLocal(GroupOf(mine), anchors.Deck);
        v.Rect.LocalScale = new Vector2(TableLayout.DeckScale, TableLayout.DeckScale); // it leaves the stock at the stock's size
        AddDrawn(v, mine);
        GoToSlot(v, HandGeometry.Speed, updateSprite: mine, back: false);
        Rearrange(mine, HandGeometry.Speed, v);
        return v;
    }

    void AddDrawn(CardView v, bool mine)
    {
        var s = new CardSlot(v.card, mine, 8, mine && !Landscape ? 2 : 1);
        v.slot = s;
        ModelOf(mine).cards.Add(s);
        ViewsOf(mine).Add(v);
    }

    /// <summary>The pile's top card goes into the drawer's hand, slot 8 (face down for the opponent).</summary>
    public CardView? TakeDiscard(bool mine)
    {
        var v = discardCard;
        if (v == null) return null;
        discardCard = null;
        var screen = v.Rect.ScreenCenter;
        v.GameObject.Name = v.card.id.ToString();
        v.isDiscard = false;
        v.isMine = mine;
        v.GameObject.SetParent(GroupOf(mine).GameObject);
        v.Rect.AnchoredPosition = v.Rect.AnchoredPositionFor(screen);
        v.pickingDiscard = true;
        AddDrawn(v, mine);
        GoToSlot(v, HandGeometry.Speed, updateSprite: !mine, back: !mine);
        Rearrange(mine, HandGeometry.Speed, v);
        return v;
    }

    /// <summary>Makes the top card of the pile; the first of a hand turns over (0.5 s), later ones lie face up at once.</summary>
    public CardView CreateDiscard(Card card, bool rotate)
    {
        discardCard?.GameObject.Destroy();
        var v = NewCard(table, card, false, "DiscardCard");
        v.isDiscard = true;
        KeepHandsOnTop();
        v.Rect.AnchoredPosition = anchors.Discard;
        v.Rect.LocalScale = new Vector2(0.001f, 0.6f);
        discardCard = v;
        if (rotate)
        {
            var rt = v.Rect;
            var seq = Tween.Sequence(rt);
            // The horizontal scale runs from its negation to itself; drawn by its size, so the face never shows mirrored.
            seq.Join(Tween.Value(-0.6f, 0.6f, HandGeometry.Speed, x => rt.LocalScale = new Vector2(Math.Max(Math.Abs(x), 0.001f), 0.6f), rt));
            seq.Insert(0.15f, Tween.DelayedCall(0, () => v.ShowFace(true)));
            seq.OnComplete(() => SoundsManager.Instance.PlaySound(Tools.GetCardSound(card.suit)));
        }
        else
        {
            v.Rect.LocalScale = new Vector2(0.6f, 0.6f);
            v.ShowFace(true);
        }
        return v;
    }

    /// <summary>
    /// The card flies to the pile (0.5 s, scale 0.6). On arrival: the flags clear, the suit sounds,
    /// the pile shows the card, <see cref="DiscardEnded"/> runs and the flying view goes.
    /// Killing the motion clears the user's discard flag too.
    /// </summary>
    public CardView? ProcessDiscard(CardId id, bool mine)
    {
        var v = FindCard(id, mine);
        if (v == null) { Debug.LogWarning("[UI] ProcessDiscard: no view for " + id); return null; }
        cardBeingDropped = v;
        v.sequence?.Kill();
        v.slot!.pos = -1;
        v.slot.toTable = true;
        v.GameObject.SetAsLastSibling();
        v.moving = true;
        if (mine) Globals.DiscardingUserCard = true;
        var rt = v.Rect;
        var seq = Tween.Sequence(rt);
        seq.Join(rt.TweenAnchorPos(ToLocal(GroupOf(mine), anchors.Discard), HandGeometry.Speed));
        seq.Join(rt.TweenRotation(0, HandGeometry.Speed));
        seq.Join(rt.TweenScale(new Vector2(0.6f, 0.6f), HandGeometry.Speed));
        if (!mine) seq.Insert(0.15f, Tween.DelayedCall(0, () => v.ShowFace(true)));
        seq.OnKill(() => { if (mine) Globals.DiscardingUserCard = false; });
        seq.OnComplete(() =>
        {
            v.slot.toTable = false;
            if (mine) Globals.DiscardingUserCard = false;
            SoundsManager.Instance.PlaySound(Tools.GetCardSound(v.card.suit));
            v.moving = false;
            Leave(v, mine);
            CreateDiscard(v.card, false);
            if (cardBeingDropped == v) cardBeingDropped = null;
            DiscardEnded?.Invoke(v);
            v.GameObject.Destroy();
        });
        v.sequenceDiscard = seq;
        Rearrange(mine, HandGeometry.Speed);
        return v;
    }

    void Leave(CardView v, bool mine)
    {
        ViewsOf(mine).Remove(v);
        if (v.slot != null) ModelOf(mine).cards.Remove(v.slot);
    }

    /// <summary>
    /// The cut card lies down face down in the cut zone (0.5 s, scale 0.6), <see cref="CutLanded"/>,
    /// <c>CardRegular</c>; a second later <see cref="CutEnded"/>.
    /// </summary>
    public CardView? ProcessCut(CardId id, bool mine)
    {
        var v = FindCard(id, mine);
        if (v == null) { Debug.LogWarning("[UI] ProcessCut: no view for " + id); return null; }
        v.sequence?.Kill();
        v.disabled = true;
        v.slot!.toTable = true;
        finishingRound = true;
        v.slot.pos = -1;
        v.GameObject.SetAsLastSibling();
        v.moving = true;
        v.ShowFace(false);
        var rt = v.Rect;
        var seq = Tween.Sequence(rt);
        seq.Join(rt.TweenAnchorPos(ToLocal(GroupOf(mine), anchors.CutZone), HandGeometry.Speed));
        seq.Join(rt.TweenRotation(0, HandGeometry.Speed));
        seq.Join(rt.TweenScale(new Vector2(0.6f, 0.6f), HandGeometry.Speed));
        seq.AppendCallback(() =>
        {
            v.slot.toTable = false;
            CutLanded?.Invoke();
            v.moving = false;
            SoundsManager.Instance.PlaySound(SoundFx.CardRegular);
        });
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            Leave(v, mine);
            var screen = rt.ScreenCenter;
            v.GameObject.SetParent(table.GameObject);
            rt.AnchoredPosition = rt.AnchoredPositionFor(screen);
            CutEnded?.Invoke(v);
        });
        v.sequence = seq;
        Rearrange(mine, HandGeometry.Speed);
        return v;
    }

    /// <summary>After a cut: the stock and the pile slide off to the left, a discard still flying stops, the cut card leaves to the right.</summary>
    public void MoveCards(CardView? cutCard)
    {
        var off = Landscape ? -2400f : -1400f;
        if (deck != null && !deck.GameObject.IsDestroyed) SlideOff(deck, off);
        if (discardCard != null) { SlideOff(discardCard.Rect, off); discardCard = null; }
        if (cardBeingDropped != null && cardBeingDropped.moving)
        {
            cardBeingDropped.sequenceDiscard?.Kill();
            cardBeingDropped.GameObject.Destroy();
        }
        cardBeingDropped = null;
        if (cutCard != null) SlideOff(cutCard.Rect, -off);
    }

    static void SlideOff(RectTransform rt, float x)
    {
        Tween.Kill(rt);
        rt.TweenAnchorPos(new Vector2(x, rt.AnchoredPosition.Y), HandGeometry.Speed).OnComplete(() => rt.GameObject.Destroy());
    }

    /// <summary>Shakes a node to refuse an action: +30, −30, back, 0.1 s each; one shake at a time.</summary>
    public void Shake(RectTransform? node)
    {
        if (doingShake || node == null || node.GameObject.IsDestroyed) return;
        shake?.Kill();
        doingShake = true;
        var x = node.AnchoredPosition.X;
        var y = node.AnchoredPosition.Y;
        var seq = Tween.Sequence(node);
        seq.Append(Tween.To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = new Vector2(v, y), x + ShakeDistance, ShakeStep).SetEase(Ease.InSine));
        seq.Append(Tween.To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = new Vector2(v, y), x - ShakeDistance, ShakeStep).SetEase(Ease.InSine));
        seq.Append(Tween.To(() => node.AnchoredPosition.X, v => node.AnchoredPosition = new Vector2(v, y), x, ShakeStep).SetEase(Ease.OutSine));
        seq.OnComplete(() => doingShake = false);
        seq.OnKill(() => doingShake = false);
        shake = seq;
    }

    /// <summary>Lays the user's hand out from the analysis; nothing during a cut.</summary>
    public void SortCards(float speed)
    {
        if (doingCut || rules == null || !rules.datas.TryGetValue(rules.GetId(), out var data)) return;
        sorter.Sort(user, data);
        Rearrange(true, speed);
    }

    /// <summary>The order button.</summary>
    public void ClickOrderCards()
    {
        if (doingCut) return;
        SoundsManager.Instance.PlaySound(SoundFx.Bulb);
        sorter.NextOrder();
        SortCards(HandGeometry.DragSpeed);
    }

    // ---- input ----

    bool MotionRuns(CardView v) =>
        v.moving || v.pickingDiscard || v.ToTable || Globals.DiscardingUserCard || clearingCards || processingAutomatic;

    /// <summary>May the player drag this card now?</summary>
    public bool CanInteract(CardView v) =>
        v.isMine && !v.isDiscard && !v.disabled && !MotionRuns(v) && (!finishingRound || doingColadoUser);

    /// <summary>A tap on a card at game time <paramref name="now"/>: a lay-off, the pile's card, or the second tap of a discard.</summary>
    public void Tap(CardView v, double now)
    {
        if (!v.isMine && !v.isDiscard) return;
        if (v.moving || v.disabled) return;
        if (clearingCards || v.ToTable || processingAutomatic || (finishingRound && !doingColadoUser) || !isMyUITurn()) return;
        if (!v.isDiscard && IsColado(v)) return;
        if (v.isDiscard) { PickUpDiscard(); return; }
        if (now - v.lastTimeClick < DoubleClickSeconds) DoDiscard(v, true);
        v.lastTimeClick = now;
    }

    bool IsColado(CardView v)
    {
        if (rules == null) return false;
        if (doingColadoUser && rules.datas.TryGetValue(rules.GetNextId(), out var other) && other.uselessCards.Count == 0) return true;
        if (!doingColadoUser) return false;
        if (!rules.CheckColado(rules.GetId(), v.card)) return false;
        colatingCard = true;
        ColadoRequested?.Invoke(v.card);
        return true;
    }

    public void PickUpDiscard()
    {
        if (cardPickDiscard || cardPickDeck || !isMyUITurn()) return;
        cardPickDiscard = cardPickDeck = true;
        moves?.ManualMove();
        if (rules != null && rules.HasMaxCards(rules.GetId()))
        {
            Notice?.Invoke(Tools.GetString("discard_first"), 2);
            Shake(discardCard?.Rect);
            return;
        }
        PickDiscardRequested?.Invoke();
    }

    public void DoDiscard(CardView v, bool doubleClick)
    {
        if (doingCut || doingColadoUser || rules == null) return;
        if (!rules.HasMaxCards(rules.GetId()))
        {
            Notice?.Invoke(Tools.GetString("discard_forbiden"), 2);
            Shake(deck);
            GoToSlot(v, HandGeometry.Speed);
            return;
        }
        if (v.discarding) return;
        v.discarding = true;
        moves?.ManualMove();
        DiscardRequested?.Invoke(v.card);
    }

    /// <summary>Starts a drag at a pointer point of the user group; false when the card may not be dragged now.</summary>
    public bool BeginDrag(CardView v, Vector2 pointer)
    {
        v.lastTimeClick = 0;
        if (doingCut && rules != null && rules.datas.TryGetValue(rules.GetId(), out var d) && d.IsCardInGame(v.card)) return false;
        if (colatingCard || v.card.colado || !CanInteract(v) || v.slot == null) return false;
        v.dragging = true;
        v.initRow = v.slot.row;
        v.offset = pointer - v.Rect.AnchoredPosition;
        v.GameObject.SetAsLastSibling();
        return true;
    }

    /// <summary>The dragged card follows the pointer with its grab offset, tilts by its x and the hand makes room.</summary>
    public void DragTo(CardView v, Vector2 pointer)
    {
        if (!v.dragging || v.slot == null) return;
        var rt = v.Rect;
        var p = pointer - v.offset;
        rt.AnchoredPosition = p;
        rt.Rotation = HandGeometry.Tilt(Landscape, true, p.X, -1, doingCut);
        UpdateZones(v);
        if (finishingRound) return;
        var (row, index) = user.TargetUnder(p.X, p.Y, v.overTable, v.initRow);
        if (user.Accommodate(v.slot, row, index))
        {
            ApplyDrawingOrder(true);
            foreach (var o in userViews)
                if (o != v && o.slot is { InHand: true }) GoToSlot(o, HandGeometry.DragSpeed);
        }
    }

    void UpdateZones(CardView v)
    {
        if (finishingRound || v.disabled) return;
        var centre = v.Rect.AnchoredPosition + userGroup.AnchoredPosition;
        var cut = anchors.CutBox.Contains(centre) && rules != null && rules.IsMyTurn();
        if (cut != v.overCutCard) { v.overCutCard = cut; v.ShowFace(!cut); }
        var over = anchors.DiscardBox.Contains(centre);
        if (over != v.overDiscard) v.overDiscard = over;
        if (discardShadow != null) discardShadow.GameObject.SetActive(over && isMyUITurn());
        v.overTable = anchors.TableZone.Contains(centre);
    }

    /// <summary>Ends a drag: a cut or a discard over their zones on the player's turn, else the card goes back.</summary>
    public void EndDrag(CardView v)
    {
        v.dragging = false;
        if (synchronizing) { GoToSlot(v, HandGeometry.DragSpeed); return; }
        discardShadow?.GameObject.SetActive(false);
        if (isMyUITurn())
        {
            v.offset = Vector2.Zero;
            if (v.overCutCard) DoCut(v);
            else if (v.overDiscard) DoDiscard(v, false);
            else { v.ShowFace(true); GoToSlot(v, HandGeometry.DragSpeed); }
        }
        else if (!v.isDiscard && !v.ToTable) { v.ShowFace(true); GoToSlot(v, HandGeometry.DragSpeed); }
        v.overCutCard = v.overDiscard = false;
    }

    /// <summary>Ends a running drag of the card (the turn ran out, the hand ends): the card goes back to its slot.</summary>
    public void DeleteDrag(CardView v)
    {
        if (!v.dragging) return;
        v.dragging = false;
        v.overCutCard = v.overDiscard = false;
        discardShadow?.GameObject.SetActive(false);
        v.ShowFace(true);
        GoToSlot(v, HandGeometry.DragSpeed);
    }

    /// <summary>A drop on the cut zone: the checks in their order (each refusal a notice), then the request.</summary>
    public void DoCut(CardView v)
    {
        var refusal = CheckCut(v);
        if (refusal != null)
        {
            Notice?.Invoke(refusal, 2);
            v.ShowFace(true);
            GoToSlot(v, HandGeometry.Speed);
            return;
        }
        doingCut = true;
        moves?.ManualMove();
        CutRequested?.Invoke(v.card);
    }

    /// <summary>The text of a refused cut (null when it is allowed); holding seven also shakes the stock.</summary>
    public string? CheckCut(CardView v)
    {
        if (moves == null || rules == null) return null;
        var check = moves.CheckCut(v.card);
        if (check == TableMoves.CutCheck.Allowed) return null;
        if (check == TableMoves.CutCheck.HoldsSeven) Shake(deck);
        if (check == TableMoves.CutCheck.LeftoverTooHigh)
        {
            // The cut's trial leaves the analysis behind it: the hand is analysed again.
            rules.datas[rules.GetId()].Update(rules.GetUserCards());
            return Tools.GetString("cut_error_2", rules.match.GetMinCut());
        }
        return Tools.GetString(TableMoves.CutErrorKey(check)!);
    }
}
