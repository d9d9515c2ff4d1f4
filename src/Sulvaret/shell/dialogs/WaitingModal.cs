using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// Stands in front of a screen while the player waits in a matchmaking queue: a waiting text, a
/// turning ring and a cancel button. The cancel button runs <see cref="callback"/> (the screen's
/// leave-the-queue action, when it set one) and closes the dialog. Escape does not reach it: leaving
/// the queue is the cancel button's job.
/// </summary>
public sealed class WaitingModal : Component
{
    public const string ObjectName = "WaitingModal";

    public Action? callback;
    Text? label;

    protected internal override void Awake()
    {
        GameObject.Name = ObjectName;
        GameObject.SetAsLastSibling();
        label = GameObject.GetComponentInChildren<Text>();
    }

    /// <summary>Sets the cancel action.</summary>
    public void Show(Action? callback) => this.callback = callback;

    /// <summary>Shows a waiting text (already localized).</summary>
    public void UpdateText(string text)
    {
        if (label != null) label.Value = text;
    }

    /// <summary>The cancel button.</summary>
    public void NegativeClick()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        Close();
    }

    /// <summary>Runs the cancel action when set, then removes the dialog.</summary>
    public void Close()
    {
        DialogCallback.RunOnce(ref callback, "WaitingModal");
        Destroy();
    }

    public new void Destroy()
    {
        if (IsAlive) GameObject.Destroy();
    }

    internal static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.PortraitReference;
        canvas.SortingOrder = 40;
        DialogCanvas.Place(canvas, parent);
        var modal = new WaitingModal();

        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 200)).RectTransform.Fill();
        var panel = UiBuild.Image("Panel", root, new Color32(250, 243, 226), null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, 860, 640);
        // The first text of the dialog is the waiting text.
        var text = UiBuild.Text("Text", panel.GameObject, Tools.GetString("waiting"), 52, new Color32(92, 46, 18));
        text.RectTransform.Stretch(60, 380, 60, 60);
        text.BestFit = true; text.MinFontSize = 30;

        var ring = UiBuild.Node("Ring", panel.GameObject);
        ring.Place(0.5f, 0.5f, 130, 130, 0, 10);
        for (var i = 0; i < 8; i++)
        {
            var dot = UiBuild.Image("Dot" + i, ring.GameObject, new Color32(184, 134, 52, (byte)(60 + i * 24)), null, 13);
            var a = i * MathF.PI / 4;
            dot.RectTransform.Place(0.5f, 0.5f, 26, 26, 52 * MathF.Cos(a), 52 * MathF.Sin(a));
            dot.RaycastTarget = false;
        }
        Tween.To(() => ring.Rotation, v => ring.Rotation = v, -360, 1.2f, ring).SetEase(Ease.Linear).SetLoops(-1);

        var cancel = UiBuild.Button("Cancel", panel.GameObject, Tools.GetString("cancel"), new Color32(158, 62, 44), Color32.White, 48, 30);
        cancel.RectTransform.Anchor(Edge.Bottom, 420, 124, 0, 70);
        cancel.OnClick.AddListener(modal.NegativeClick);

        root.AddComponent(modal);
        return root;
    }

    public static void RegisterPrefabs() => Prefabs.Register(Modals.Waiting, Build);
}
