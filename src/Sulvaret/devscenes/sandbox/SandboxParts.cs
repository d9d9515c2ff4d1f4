/*
 * Holds the sandbox's moving parts: a manager that polls the back key, cards that can be dragged,
 * and a pile that accepts them. A drag is settled through the card's Dropped flag: OnBeginDrag
 * clears it, the pile's OnDrop sets it, and OnEndDrag reads it to decide whether the card flies
 * home. This needs the drop to be delivered before the end of the drag. The scene must fill in
 * Home and HomeRotation after placing a card.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>The sandbox's scene manager: Escape reaches the front dialog first, then the scene.</summary>
sealed class SandboxManager : BaseManager
{
    protected internal override void Update() => CheckBackKey();
    protected override void OnBack() => Debug.Log("Sandbox back");
}

/// <summary>A draggable card of the sandbox: it follows the pointer and goes home unless a pile took it.</summary>
sealed class SandboxCard : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
{
    public Vector2 Home;
    public float HomeRotation;
    public bool Dropped;
    CanvasGroup? group;

    public void OnBeginDrag(PointerEventData e)
    {
        Dropped = false;
        // Stops a flight still under way, which would otherwise pull against the pointer.
        Tween.Kill(RectTransform.Of(GameObject));
        group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        // The dragged card lies under the pointer, so it must let raycasts through for the pile
        // beneath to receive the drop.
        group.BlocksRaycasts = false;
        GameObject.SetAsLastSibling();
        RectTransform.Of(GameObject).Rotation = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        var rt = RectTransform.Of(GameObject);
        rt.AnchoredPosition = rt.AnchoredPositionFor(e.Position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Restored before the Dropped test, so a card on the pile can be picked up again. Its Home
        // is unchanged, so letting go elsewhere sends it back to the hand.
        if (group != null) group.BlocksRaycasts = true;
        if (Dropped) return;
        var rt = RectTransform.Of(GameObject);
        rt.TweenAnchorPos(Home, 0.25f).SetEase(Ease.OutBack);
        rt.TweenRotation(HomeRotation, 0.25f);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.ClickCount == 2) Debug.Log("Sandbox double click on " + GameObject.Name);
    }
}

/// <summary>The discard pile of the sandbox: a dropped card lands on it.</summary>
sealed class SandboxPile : Component, IDropHandler
{
    public void OnDrop(PointerEventData e)
    {
        // Anything dragged that is not a sandbox card is ignored.
        var card = e.PointerDrag?.GetComponent<SandboxCard>();
        if (card == null) return;
        card.Dropped = true;
        var rt = RectTransform.Of(card.GameObject);
        var pile = RectTransform.Of(GameObject);
        // Hand cards have their pivot at the bottom middle, so the target lies half the pile's
        // height from its centre rather than on the centre.
        rt.TweenScreenPos(pile.ScreenRect.Center + new Vector2(0, pile.ScreenRect.Height * 0.5f), 0.2f);
        rt.TweenRotation(8, 0.2f);
        SoundsManager.Instance.PlaySound(SoundFx.CardRegular);
        Debug.Log("Sandbox drop: " + card.GameObject.Name + " on " + GameObject.Name);
    }
}
