using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;

namespace Sulvaret.Shell;

/// <summary>
/// The dialog of every screen: a title, a body, one or two buttons and a close cross, each button
/// with an optional callback. <see cref="violent"/>: its buttons, cross and backdrop never close it
/// (the caller does); <see cref="cancelable"/>: Escape and a tap outside may close it (its
/// <see cref="BackKey"/> asks it at <see cref="BackPriority.Generic"/>). It names
/// itself "GenericModal" and moves itself over its siblings when it is made. Texts come in
/// already localized.
/// </summary>
public sealed class GenericModal : Component
{
    public const string ObjectName = "GenericModal";
    public const int FrontSortingOrder = 50;

    public Text? title;
    public Text? content;
    public Button? button1;
    public Button? button2;
    public GameObject? exitCross;
    public Action? possitiveCallback;
    public Action? negativeCallback;
    public Action? destroyCallback;
    public bool cancelable = true;
    public bool violent;

    protected internal override void Awake()
    {
        GameObject.Name = ObjectName;
        GameObject.SetAsLastSibling();
    }

    static void Play(SoundFx fx) => SoundsManager.Instance.PlaySound(fx);

    /// <summary>The two-button form; without a negative callback only the positive button shows, centred.</summary>
    public void Show(string title, string body, string positive, string? negative, Action? positiveCallback, Action? negativeCallback)
    {
        Play(SoundFx.Dialog);
        if (this.title != null) this.title.Value = title;
        if (content != null) content.Value = body;
        possitiveCallback = positiveCallback;
        this.negativeCallback = negativeCallback;
        SetPositiveButtonText(positive);
        if (negative != null) SetNegativeButtonText(negative);
        if (negativeCallback == null) HideNegative();
    }

    /// <summary>The one-button form (the cross hidden when asked).</summary>
    public void Show(string title, string body, string positive, Action? positiveCallback, bool hideClose)
    {
        if (hideClose) HideClose();
        Show(title, body, positive, null, positiveCallback, null);
    }

    /// <summary>Texts only: the title in upper case; buttons, labels and callbacks stay as they are.</summary>
    public void Show(string title, string body)
    {
        Play(SoundFx.Dialog);
        if (this.title != null) this.title.Value = title.ToUpperInvariant();
        if (content != null) content.Value = body;
    }

    public void HideClose() => exitCross?.SetActive(false);

    public void HideNegative()
    {
        button2?.GameObject.SetActive(false);
        if (button1 != null)
        {
            var rt = button1.RectTransform;
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
    }

    public void SetPositiveButtonText(string label) => SetLabel(button1, label);
    public void SetNegativeButtonText(string label) => SetLabel(button2, label);

    static void SetLabel(Button? b, string label)
    {
        var t = b?.GameObject.GetComponentInChildren<Text>();
        if (t != null) t.Value = label;
    }

    /// <summary>Draws the dialog over the other canvases.</summary>
    public void ToFront()
    {
        var c = GameObject.GetComponent<Canvas>();
        if (c != null) c.SortingOrder = FrontSortingOrder;
    }

    public void ForceDestroyCallback(Action? callback) => destroyCallback = callback;

    public void PositiveClick()
    {
        Play(SoundFx.ClickSoft);
        Run(possitiveCallback);
        if (!violent) Destroy();
    }

    public void NegativeClick()
    {
        Play(SoundFx.ClickSoft);
        Run(negativeCallback);
        if (!violent) Destroy();
    }

    public void Close()
    {
        if (!violent) Destroy();
    }

    public void OutsideClose()
    {
        if (cancelable && !violent) Destroy();
    }

    /// <summary>Runs the destroy callback, then removes the dialog.</summary>
    public new void Destroy()
    {
        if (!IsAlive) return;
        var cb = destroyCallback;
        destroyCallback = null;
        Run(cb);
        GameObject.Destroy();
    }

    static void Run(Action? a)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Debug.LogException(e, "GenericModal callback"); }
    }

    /// <summary>The dialog's look, portrait or landscape; registered under both resource paths.</summary>
    internal static GameObject Build(GameObject? parent, bool landscape)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        DialogCanvas.Place(canvas, parent);
        var modal = new GenericModal();

        var backdrop = UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 170));
        backdrop.RectTransform.Stretch();
        var outside = backdrop.GameObject.AddComponent<Button>();
        outside.TargetGraphic = null;

        float pw = landscape ? 1100 : 920, ph = landscape ? 640 : 780;
        var shadow = UiBuild.Image("Shadow", root, new Color32(0, 0, 0, 90), null, 44);
        shadow.RectTransform.Place(0.5f, 0.5f, pw + 16, ph + 16, 0, -14);
        shadow.RaycastTarget = false;
        var panel = UiBuild.Image("Panel", root, new Color32(250, 243, 226), null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, pw, ph);
        var band = UiBuild.Image("Band", panel.GameObject, new Color32(184, 134, 52), null, 4);
        band.RectTransform.Place(0.5f, 1f, pw - 160, 8, 0, -178);
        band.RaycastTarget = false;

        var title = UiBuild.Text("Title", panel.GameObject, "", 62, new Color32(92, 46, 18));
        title.RectTransform.AnchorMin = new(0, 1); title.RectTransform.AnchorMax = new(1, 1);
        title.RectTransform.Pivot = new(0.5f, 1);
        title.RectTransform.SizeDelta = new(-200, 130); title.RectTransform.AnchoredPosition = new(0, -36);
        title.BestFit = true; title.MinFontSize = 36; title.Wrap = false;

        var body = UiBuild.Text("Content", panel.GameObject, "", 46, new Color32(64, 48, 36));
        body.RectTransform.Stretch(70, 200, 70, 200);
        body.LineSpacing = 1.08f;
        body.BestFit = true; body.MinFontSize = 28;

        var b1 = UiBuild.Button("Button1", panel.GameObject, "", new Color32(46, 125, 64), Color32.White, 48, 30);
        b1.RectTransform.Place(0.5f, 0f, 360, 124, -210, 110);
        var b2 = UiBuild.Button("Button2", panel.GameObject, "", new Color32(158, 62, 44), Color32.White, 48, 30);
        b2.RectTransform.Place(0.5f, 0f, 360, 124, 210, 110);

        var cross = UiBuild.Image("ExitCross", panel.GameObject, new Color32(92, 46, 18), null, 42);
        cross.RectTransform.Pivot = new(1, 1);
        cross.RectTransform.Place(1f, 1f, 84, 84, -26, -26);
        var crossButton = cross.GameObject.AddComponent<Button>();
        var x = UiBuild.Text("Text", cross.GameObject, "\u00D7", 64, new Color32(250, 243, 226));
        x.RectTransform.Stretch(0, 4, 0, 0);

        BackKey.Declare(root, BackPriority.Generic, cancelable: () => modal.cancelable);

        modal.title = title; modal.content = body;
        modal.button1 = b1; modal.button2 = b2; modal.exitCross = cross.GameObject;
        b1.OnClick.AddListener(modal.PositiveClick);
        b2.OnClick.AddListener(modal.NegativeClick);
        crossButton.OnClick.AddListener(modal.Close);
        outside.OnClick.AddListener(modal.OutsideClose);
        root.AddComponent(modal);
        return root;
    }

    /// <summary>Registers the two resource paths of the dialog.</summary>
    public static void RegisterPrefabs()
    {
        Prefabs.Register(Modals.Generic, p => Build(p, false));
        Prefabs.Register(Modals.GenericLand, p => Build(p, true));
    }
}
