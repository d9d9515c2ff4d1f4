using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The end of a hand on the table, over a <see cref="HandView"/>: lays a player's melds face up in
/// the two rows (<see cref="PresentCardsOnTable"/>), reveals the opponent's leftovers
/// (<see cref="FlipOpponentCards"/>), greys the user's melds while he may lay off
/// (<see cref="ChangeColorGameCards"/>), lays a laid-off card on the cutter's melds
/// (<see cref="ProcessColado"/>), re-centres what is left in a hand (<see cref="DoCenterCards"/>)
/// and sweeps everything off (<see cref="ClearCards"/>). The places come from <see cref="MeldPlan"/>.
/// </summary>
public sealed class MeldsView : Component
{
    public HandView hand = null!;
    /// <summary>The local player's id (the user's melds are his).</summary>
    public Func<string?> ownId = () => null;
    /// <summary>The remote switch "SpecialColado": a meld with a joker that can still be laid off stays playable.</summary>
    public Func<bool> specialColado = () => !FirebaseManager.HasInstance || FirebaseManager.Instance.GetBoolRemoteConfigParameter(RemoteConfig.SpecialColado);
    /// <summary>Set while the table is swept: taps and drags are refused.</summary>
    public bool clearingCards;
    /// <summary>Where each presented card lies on the table (table points), for the lay-off placement.</summary>
    public readonly Dictionary<CardId, Vector2> laid = new();
    /// <summary>The running presentation.</summary>
    public Sequence? presentation;
    /// <summary>The cutter's analysis of the last presentation: the melds a lay-off lands on.</summary>
    public DriverData? cutter;

    /// <summary>The number of knocks played so far (the sound is also played).</summary>
    public int knocks;

    bool Landscape => hand.Landscape;

    public static MeldsView Attach(HandView hand, Func<string?> ownId)
    {
        var v = hand.GameObject.AddComponent<MeldsView>();
        v.hand = hand;
        v.ownId = ownId;
        return v;
    }

    bool IsOwn(string? pId) => pId != null && pId == ownId();

    /// <summary>A card view of a hand (in the hand or already on the table).</summary>
    CardView? ViewOf(Card c, bool mine)
    {
        foreach (var v in mine ? hand.userViews : hand.opponentViews)
            if (v.card.id == c.id && !v.GameObject.IsDestroyed) return v;
        foreach (var ch in hand.table.GameObject.Children)
            if (ch.GetComponent<CardView>() is { } t && t.card.id == c.id && !t.isDiscard) return t;
        return null;
    }

    RectTransform GroupOf(bool mine) => mine ? hand.userGroup : hand.opponentGroup;

    /// <summary>
    /// Lays the melds of <paramref name="data"/> (player <paramref name="pId"/>) on the table: all
    /// motions together in half a second, one knock per non-empty list half a second in, then a
    /// pause of two seconds and <paramref name="callbackEnd"/>.
    /// </summary>
    public void PresentCardsOnTable(string pId, DriverData data, Action? callbackEnd)
    {
        var mine = IsOwn(pId);
        if (!mine) cutter = data;
        var plan = MeldPlan.Plan(data.straights, data.sets, hand.anchors.Game1, hand.anchors.Game2, Landscape, c => ViewOf(c, mine) != null);
        foreach (var c in plan.missing)
        {
            Log.Error(LogTag.AI, "ERROR, UI CARD IS NULL");
            Log.Error(LogTag.AI, "CARD WAS: " + c);
            Log.Error(LogTag.AI, "GROUP: " + GroupOf(mine).GameObject.Name);
            LogHands();
        }
        var seq = Tween.Sequence(hand);
        var scale = MeldPlan.TableScale(Landscape);
        foreach (var p in plan.cards)
        {
            var v = ViewOf(p.card, mine)!;
            v.sequence?.Kill();
            hand.DeleteDrag(v);
            v.disabled = true;
            if (v.slot != null) v.slot.pos = -1;
            var group = GroupOf(mine);
            var rt = v.Rect;
            if (rt.GameObject.Parent == hand.table.GameObject)
            {
                // Already on the table (a second presentation): back under its group for the motion.
                var at = rt.AnchoredPosition;
                v.GameObject.SetParent(group.GameObject);
                rt.AnchoredPosition = hand.ToLocal(group, at);
            }
            laid[p.card.id] = p.target;
            var target = hand.ToLocal(group, p.target);
            var index = p.drawIndex;
            seq.Join(rt.TweenAnchorPos(target, MeldPlan.MotionSeconds).OnComplete(() => LandOnTable(v, p.target, index)));
            seq.Join(rt.TweenRotation(0, MeldPlan.MotionSeconds));
            seq.Join(rt.TweenScale(new Vector2(scale, scale), MeldPlan.MotionSeconds));
            if (!mine) seq.Insert(0.15f, Tween.DelayedCall(0, () => { if (!v.GameObject.IsDestroyed) v.ShowFace(true); }));
        }
        for (var i = 0; i < plan.knocks; i++) seq.Insert(MeldPlan.MotionSeconds, Tween.DelayedCall(0, PlayKnock));
        seq.AppendInterval(MeldPlan.PauseSeconds);
        seq.AppendCallback(() =>
        {
            presentation = null;
            callbackEnd?.Invoke();
        });
        presentation = seq;
    }

    void LandOnTable(CardView v, Vector2 at, int index)
    {
        if (v.GameObject.IsDestroyed) return;
        v.GameObject.SetParent(hand.table.GameObject);
        v.Rect.AnchoredPosition = at;
        v.GameObject.SetAsLastSibling();
        hand.KeepHandsOnTop();
    }

    public void PlayKnock()
    {
        knocks++;
        SoundsManager.Instance.PlaySound(SoundFx.Knock);
    }

    void LogHands()
    {
        var r = hand.rules;
        if (r == null || r.players.Count < 2) return;
        Log.Error(LogTag.AI, "CARDS USER: " + string.Join(",", r.GetCards(r.GetId())));
        Log.Error(LogTag.AI, "CARDS BOT: " + string.Join(",", r.GetCards(r.GetNextId())));
    }

    /// <summary>Renumbers and re-centres the cards left in that player's hand (half a second).</summary>
    public void DoCenterCards(DriverData data) => hand.Rearrange(IsOwn(data.id), MeldPlan.MotionSeconds);

    /// <summary>
    /// Tints the user's melds (sets, then straights) and takes them out of play, except, with
    /// "SpecialColado" on, a meld one of whose cards may still be laid off. A running drag of a
    /// tinted card ends.
    /// </summary>
    public void ChangeColorGameCards(Color32 color)
    {
        var r = hand.rules;
        var me = ownId();
        if (r == null || me == null || !r.datas.TryGetValue(me, out var data)) return;
        var special = specialColado();
        foreach (var list in new[] { data.sets, data.straights })
            foreach (var meld in list)
            {
                if (special && meld.Any(c => r.CheckColado(me, c))) continue;
                foreach (var c in meld)
                {
                    var v = ViewOf(c, true);
                    if (v == null)
                    {
                        Debug.LogError("ChangeColorGameCards: Card here should not be null.");
                        Debug.LogError("Card: " + c);
                        continue;
                    }
                    v.disabled = true;
                    Tween.Kill(v.image);
                    v.image.TweenColor(color, MeldPlan.MotionSeconds);
                    hand.DeleteDrag(v);
                }
            }
    }

    /// <summary>Reveals the opponent's leftovers in a centred row of his group.</summary>
    public void FlipOpponentCards()
    {
        var r = hand.rules;
        if (r == null || r.players.Count < 2 || !r.datas.TryGetValue(r.GetNextId(), out var data)) return;
        var xs = MeldPlan.LeftoverXs(data.uselessCards.Count, Landscape);
        for (var k = 0; k < xs.Length; k++)
        {
            var c = data.uselessCards[k];
            var v = ViewOf(c, false);
            if (v == null)
            {
                Debug.LogError("************** ERROR ON FLIP CARDS, CARD IS NULL *********");
                Debug.LogError("************** c: " + c.id);
                LogHands();
                continue;
            }
            v.GameObject.SetSiblingIndex(k);
            Flip(v, xs[k]);
        }
    }

    void Flip(CardView v, float x)
    {
        var group = hand.opponentGroup;
        v.sequence?.Kill();
        if (v.GameObject.Parent != group.GameObject) v.GameObject.SetParent(group.GameObject);
        var (y, s) = MeldPlan.LeftoverPlace(Landscape);
        var rt = v.Rect;
        var seq = Tween.Sequence(rt);
        seq.Join(rt.TweenAnchorPos(new Vector2(x, y), MeldPlan.MotionSeconds));
        seq.Join(rt.TweenRotation(0, MeldPlan.MotionSeconds));
        seq.Join(rt.TweenScale(new Vector2(s, s), MeldPlan.MotionSeconds));
        seq.Insert(0.15f, Tween.DelayedCall(0, () => v.ShowFace(true)));
        v.sequence = seq;
    }

    /// <summary>
    /// A laid-off card (either player's) joins the cutter's melds: the first straight it extends,
    /// else the first set of its face, 60 units below the first row. False (and logged) when no meld
    /// takes it or it has no view; the laying player's hand then closes up.
    /// </summary>
    public bool ProcessColado(Card card, bool isMine)
    {
        var r = hand.rules;
        var me = ownId();
        // The rules' cutter of this hand first: the last presentation may be of another hand, or of
        // the player laying off (the leftovers shown at the end of a hand the player cut).
        DriverData? cutterData = null;
        if (r?.winner is { } w) r.datas.TryGetValue(w, out cutterData);
        cutterData ??= cutter;
        if (cutterData == null && r != null && me != null)
            r.datas.TryGetValue(isMine ? r.GetNextId() : me, out cutterData);
        var v = ViewOf(card, isMine);
        if (cutterData == null || v == null)
        {
            Debug.LogWarning("[UI] ProcessColado: nothing to lay " + card.id + " on");
            return false;
        }
        // The rules engine has placed the card on the cutter's melds before this handler runs.
        var placement = r?.lastColado is { } last && last.card.id == card.id ? last : ColadoPlacement.Find(cutterData, card);
        var place = MeldPlan.LayOffPlace(placement, cutterData.straights, cutterData.sets, hand.anchors.Game1, Landscape,
            c => laid.TryGetValue(c.id, out var p) ? p : null);
        if (place is not { } lo)
        {
            Debug.LogWarning("[UI] ProcessColado: no meld takes " + card.id);
            return false;
        }
        v.card.colado = true;
        if (v.slot != null) v.slot.pos = -1;
        v.disabled = true;
        laid[card.id] = lo.target;
        MoveToTable(v, isMine, lo.target, !isMine, lo.atFront);
        if (r != null && r.datas.TryGetValue(isMine ? me ?? "" : r.GetNextId(), out var own))
        {
            own.Update(own.cardsDeal);
            hand.Rearrange(isMine, MeldPlan.MotionSeconds);
        }
        return true;
    }

    void MoveToTable(CardView v, bool mine, Vector2 at, bool updateImage, bool firstSibling)
    {
        var group = GroupOf(mine);
        v.sequence?.Kill();
        hand.DeleteDrag(v);
        var rt = v.Rect;
        var scale = MeldPlan.TableScale(Landscape);
        var seq = Tween.Sequence(rt);
        seq.Join(rt.TweenAnchorPos(hand.ToLocal(group, at), MeldPlan.MotionSeconds));
        seq.Join(rt.TweenRotation(0, MeldPlan.MotionSeconds));
        seq.Join(rt.TweenScale(new Vector2(scale, scale), MeldPlan.MotionSeconds));
        if (updateImage) seq.Insert(0.15f, Tween.DelayedCall(0, () => v.ShowFace(true)));
        seq.OnComplete(() =>
        {
            if (v.GameObject.IsDestroyed) return;
            v.GameObject.SetParent(hand.table.GameObject);
            rt.AnchoredPosition = at;
            if (firstSibling) v.GameObject.SetSiblingIndex(2);
            else v.GameObject.SetAsLastSibling();
            hand.KeepHandsOnTop();
            hand.colatingCard = false;
            SoundsManager.Instance.PlaySound(SoundFx.CardSpecial);
        });
        v.sequence = seq;
    }

    /// <summary>
    /// Sweeps the table: every card on it, every card of <paramref name="mineFirst"/>'s group, and
    /// the laid-off cards of the other group slide off to the left and go; half a second later
    /// <paramref name="endAction"/> runs.
    /// </summary>
    public void ClearCards(bool? mineFirst, bool? other, Action? endAction)
    {
        foreach (var ch in hand.table.GameObject.Children.ToList())
            if (ch.GetComponent<CardView>() is { } v && !v.isDiscard) MoveOutOfScreen(v, hand.table);
        clearingCards = hand.clearingCards = true;
        if (mineFirst is { } g1) ClearCardsGroup(g1);
        if (other is { } g2 && mineFirst is { } into)
            foreach (var v in (g2 ? hand.userViews : hand.opponentViews).ToList())
                if (v.card.colado && !v.GameObject.IsDestroyed) MoveOutOfScreen(v, GroupOf(into));
        SoundsManager.Instance.PlaySound(SoundFx.Whoosh3);
        Tween.DelayedCall(MeldPlan.MotionSeconds, () =>
        {
            clearingCards = hand.clearingCards = false;
            laid.Clear();
            endAction?.Invoke();
        }, hand);
    }

    /// <summary>Every card view of one group slides off.</summary>
    public void ClearCardsGroup(bool mine)
    {
        foreach (var v in (mine ? hand.userViews : hand.opponentViews).ToList())
            if (!v.GameObject.IsDestroyed) MoveOutOfScreen(v, GroupOf(mine));
    }

    void MoveOutOfScreen(CardView v, RectTransform into)
    {
        v.sequence?.Kill();
        hand.DeleteDrag(v);
        var rt = v.Rect;
        if (v.GameObject.Parent != into.GameObject)
        {
            var table = rt.GameObject.Parent == hand.table.GameObject ? rt.AnchoredPosition : rt.AnchoredPosition + RectTransform.Of(rt.GameObject.Parent!).AnchoredPosition;
            v.GameObject.SetParent(into.GameObject);
            rt.AnchoredPosition = into == hand.table ? table : hand.ToLocal(into, table);
        }
        var off = Landscape ? -2400f : -1400f;
        v.sequence = rt.TweenAnchorPos(new Vector2(off, rt.AnchoredPosition.Y), MeldPlan.MotionSeconds).OnComplete(() =>
        {
            hand.userViews.Remove(v);
            hand.opponentViews.Remove(v);
            if (v.slot != null) (v.isMine ? hand.user : hand.opponent).cards.Remove(v.slot);
            v.GameObject.Destroy();
        });
    }
}
