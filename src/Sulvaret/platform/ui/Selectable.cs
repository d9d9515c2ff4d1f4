using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>A control: reacts only while interactable (itself and every canvas group above it);
/// tints its target graphic while pressed or disabled.</summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Color32 PressedTint = new(200, 200, 200);
    public static readonly Color32 DisabledTint = new(200, 200, 200, 128);

    bool interactable = true;
    bool pressed;

    public bool Interactable { get => interactable; set { interactable = value; RefreshTint(); } }

    /// <summary>The graphic that shows the state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    protected internal override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected internal override void Start() => RefreshTint();

    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var g = RectTransform.Find(o)?.group;
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    void RefreshTint()
    {
        if (TargetGraphic == null) return;
        TargetGraphic.StateTint = !IsAlive || IsInteractable() ? (pressed ? PressedTint : Color32.White) : DisabledTint;
    }

    public virtual void OnPointerDown(PointerEventData e) { pressed = IsInteractable(); RefreshTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pressed = false; RefreshTint(); }

    protected internal override void LateUpdate()
    {
        if (TargetGraphic == null) return;
        var want = IsInteractable() ? (pressed ? PressedTint : Color32.White) : DisabledTint;
        if (TargetGraphic.StateTint != want) TargetGraphic.StateTint = want;
    }
}

/// <summary>A button: a click while interactable runs <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <summary>What a click does, without the pointer (scripts and tests).</summary>
    public void Press() { if (IsInteractable()) OnClick.Invoke(); }
}

/// <summary>A switch: a click flips <see cref="IsOn"/>; the check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    public Graphic? Graphic { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set { if (value == isOn) return; isOn = value; Show(); OnValueChanged.Invoke(value); }
    }

    public void SetIsOnWithoutNotify(bool value) { isOn = value; Show(); }

    void Show() { if (Graphic != null) Graphic.Enabled = isOn; }

    protected internal override void Start() { base.Start(); Show(); }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
