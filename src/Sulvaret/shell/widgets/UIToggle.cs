using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// A switch of two capsules, the direct children "Left" and "Right", each with its highlight image
/// and its label. The lit capsule shows its highlight and the dark label colour; the other hides
/// its highlight and takes the faded colour. A click flips it and runs <see cref="onClick"/>.
/// </summary>
public sealed class UIToggle : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public GameObject? leftCapsule;
    public GameObject? rightCapsule;
    /// <summary>True while the left capsule is on.</summary>
    public bool left = true;
    public Color32 textColorOn = new(17, 9, 6, 255);
    public Color32 textColorOff = new(125, 93, 49, 255);
    public Action? onClick;

    protected internal override void Awake()
    {
        base.Awake();
        leftCapsule = Child("Left");
        rightCapsule = Child("Right");
        Redraw();
    }

    GameObject? Child(string name)
    {
        foreach (var c in GameObject.Children) if (c.Name == name) return c;
        return null;
    }

    public bool GetValue() => left;

    /// <summary>Sets the side without running <see cref="onClick"/>.</summary>
    public void SetValue(bool value)
    {
        left = value;
        Redraw();
    }

    public void OnPointerDown(PointerEventData e) { }
    public void OnPointerUp(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e)
    {
        left = !left;
        Redraw();
        onClick?.Invoke();
    }

    void Redraw()
    {
        Paint(leftCapsule, left);
        Paint(rightCapsule, !left);
    }

    void Paint(GameObject? capsule, bool on)
    {
        if (capsule == null) return;
        var highlight = capsule.GetComponent<Image>();
        if (highlight != null) highlight.Enabled = on;
        var label = capsule.GetComponentInChildren<Text>();
        if (label != null) label.Color = on ? textColorOn : textColorOff;
    }
}
