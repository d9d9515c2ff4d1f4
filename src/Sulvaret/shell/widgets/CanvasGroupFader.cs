using System.Collections;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Fades the alpha of the canvas group on its object. The speed is the duration of a full fade in
/// seconds: 0 jumps at once, a negative speed leaves the alpha as it is. Each fade is a routine of
/// this object stepped once per frame from the frame it starts in; its callback runs at its end.
/// Two fades started together run side by side.
/// </summary>
public sealed class CanvasGroupFader : UiBehaviour
{
    public const float FADE_SPEED = 0.25f;

    public CanvasGroup? canvasGroup;

    protected internal override void Awake()
    {
        base.Awake();
        canvasGroup = GameObject.GetComponent<CanvasGroup>();
    }

    public void FadeIn(Action? callback) => FadeIn(callback, FADE_SPEED);
    public void FadeOut(Action? callback) => FadeOut(callback, FADE_SPEED);
    public void FadeIn(Action? callback, float speed) => StartRoutine(Fade(callback, speed, true));
    public void FadeOut(Action? callback, float speed) => StartRoutine(Fade(callback, speed, false));

    IEnumerator Fade(Action? callback, float speed, bool fadeIn)
    {
        var g = canvasGroup;
        if (g != null)
        {
            while ((fadeIn ? g.Alpha < 1 : g.Alpha > 0) && speed > 0)
            {
                g.Alpha += (fadeIn ? 1 : -1) * Time.DeltaTime / speed;
                yield return null;
            }
            if (speed == 0) g.Alpha = fadeIn ? 1 : 0;
        }
        else Debug.LogWarning("CanvasGroupFader on " + Name + " has no canvas group");
        callback?.Invoke();
    }
}
