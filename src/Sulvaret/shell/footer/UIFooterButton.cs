using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// One section button of a footer: its label and picture per state (on, off, disabled) and the
/// content it shows while on (its capsule). A button without a capsule sits in a footer outside the
/// main menu: turning it on takes the player to the menu on that section.
/// </summary>
public sealed class UIFooterButton : Component
{
    /// <summary>Label colour while the section is on: 255, 51, 154.</summary>
    public static readonly Color32 OnColor = new(255, 51, 154);
    /// <summary>Label colour while the section is off: 0, 204, 255.</summary>
    public static readonly Color32 OffColor = new(0, 204, 255);
    /// <summary>Label colour while the button is disabled: 134, 134, 134.</summary>
    public static readonly Color32 DisabledColor = new(134, 134, 134);

    public UIFooterSection section;
    public Sprite? spriteOn, spriteOff, spriteDisabled;
    public GameObject? capsuleSection;
    public Image? image;
    public Text? text;

    /// <summary>
    /// Run when the section turns on, before its capsule shows: the side bar's friends button opens its
    /// panel here, which loads the list.
    /// </summary>
    public Action? opening;

    /// <summary>Whether the button is drawn on now (colour and picture).</summary>
    public bool IsOn { get; private set; }

    protected internal override void Awake() => image ??= GameObject.GetComponent<Image>();

    /// <summary>On, with its content: the capsule shows, or without one the menu opens on this section.</summary>
    public void TurnOn()
    {
        StaticTurnOn();
        if (capsuleSection != null)
        {
            if (opening != null)
            {
                try { opening(); } catch (Exception e) { Debug.LogException(e, "UIFooterButton " + section + " opening"); }
            }
            capsuleSection.SetActive(true);
        }
        else SceneHelper.Load(Scenes.Menu, SceneParameter.Capsule, section.ToString());
    }

    /// <summary>Off: its capsule hides.</summary>
    public void TurnOff()
    {
        StaticTurnOff();
        capsuleSection?.SetActive(false);
    }

    /// <summary>Draws the button on (colour and picture only).</summary>
    public void StaticTurnOn()
    {
        IsOn = true;
        Paint(OnColor, spriteOn);
    }

    /// <summary>Draws the button off (colour and picture only).</summary>
    public void StaticTurnOff()
    {
        IsOn = false;
        Paint(OffColor, spriteOff);
    }

    /// <summary>Greys the button and makes it not take taps (only a button with a label).</summary>
    public void Disable()
    {
        if (text == null) return;
        Paint(DisabledColor, spriteDisabled);
        SetInteractable(false);
    }

    /// <summary>Makes the button take taps again.</summary>
    public void Enable() => SetInteractable(true);

    void SetInteractable(bool on)
    {
        var b = GameObject.GetComponent<Button>();
        if (b != null) b.Interactable = on;
    }

    void Paint(Color32 label, Sprite? sprite)
    {
        if (text != null) text.Color = label;
        if (image != null) image.Sprite = sprite;
    }
}
