/*
 * Each extension wraps one property of a UI component in a getter and a setter and hands both to
 * Tween.To, which registers the running tween. The end value is fixed at the call, but the start
 * value is read only when the tween starts, after any delay. The component itself is the target,
 * so Tween.Kill must be given that same component, and a kill ends its tweens of other properties
 * too.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>Tweens of the UI objects' usual properties.</summary>
public static class TweenExtensions
{
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, to, duration, rt);

    /// <summary>Moves the pivot to a screen point (the place of another object, say).</summary>
    public static Tween TweenScreenPos(this RectTransform rt, Vector2 screen, float duration) =>
        Tween.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, rt.AnchoredPositionFor(screen), duration, rt);

    public static Tween TweenScale(this RectTransform rt, float to, float duration) =>
        Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, new Vector2(to, to), duration, rt);

    public static Tween TweenScale(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.LocalScale, v => rt.LocalScale = v, to, duration, rt);

    /// <summary>
    /// Interpolates the plain number, not the shortest turn: from 350 to 10 it goes back through
    /// 180.
    /// </summary>
    public static Tween TweenRotation(this RectTransform rt, float degrees, float duration) =>
        Tween.To(() => rt.Rotation, v => rt.Rotation = v, degrees, duration, rt);

    public static Tween TweenSize(this RectTransform rt, Vector2 to, float duration) =>
        Tween.To(() => rt.SizeDelta, v => rt.SizeDelta = v, to, duration, rt);

    public static Tween TweenAlpha(this CanvasGroup g, float to, float duration) =>
        Tween.To(() => g.Alpha, v => g.Alpha = v, to, duration, g);

    public static Tween TweenAlpha(this Graphic g, float to, float duration) =>
        Tween.To(() => g.Alpha, v => g.Alpha = v, to, duration, g);

    public static Tween TweenColor(this Graphic g, Color32 to, float duration) =>
        Tween.To(() => g.Color, v => g.Color = v, to, duration, g);

    /// <summary>
    /// A negative flexible size is read as 0, so going from -1 to 1 starts at 0 and is 0.5 at half
    /// the eased way.
    /// </summary>
    public static Tween TweenFlexibleSize(this LayoutElement le, Vector2 to, float duration) =>
        Tween.To(() => new Vector2(Math.Max(0, le.FlexibleWidth), Math.Max(0, le.FlexibleHeight)), v => le.FlexibleSize = v, to, duration, le);
}
