using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// One card on the table: in a hand (with its slot), the top of the discard pile, or on its way to
/// the pile or the cut zone. It shows its face or the common back and forwards the pointer to its
/// <see cref="HandView"/>, which decides what a tap or a drag means.
/// </summary>
public sealed class CardView : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Card card = null!;
    public CardSlot? slot;
    public HandView hand = null!;
    public Image image = null!;
    public bool isMine, isDiscard, moving, disabled, pickingDiscard, discarding, dragging, faceUp;
    public bool overCutCard, overDiscard, overTable;
    public int initRow = 1;
    public Vector2 offset;
    public double lastTimeClick;
    /// <summary>The running positioning motion (a new one replaces it) and the running discard.</summary>
    public Tween? sequence, sequenceDiscard;

    public RectTransform Rect => RectTransform.Of(GameObject);

    public bool ToTable => slot?.toTable ?? false;

    public void ShowFace(bool face)
    {
        faceUp = face;
        image.Sprite = face ? FaceSprite(card) : BackSprite();
    }

    public static Sprite? FaceSprite(Card c) =>
        SpriteHelper.GetSpriteInAtlas("Cards/cards-" + c.suit.ToString().ToLowerInvariant(), c.imageName);

    public static Sprite? BackSprite() => SpriteHelper.GetSpriteInAtlas("Cards/cards-joker", "card-back");

    public void OnPointerClick(PointerEventData e) => hand.Tap(this, Time.GameTime);

    public void OnBeginDrag(PointerEventData e)
    {
        hand.BeginDrag(this, hand.PointerLocal(e.Position)); // a refused drag leaves dragging clear: its moves are ignored
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragging) hand.DragTo(this, hand.PointerLocal(e.Position));
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (dragging) hand.EndDrag(this);
    }

    protected internal override void OnDestroy()
    {
        sequence?.Kill();
        sequenceDiscard?.Kill();
    }
}
