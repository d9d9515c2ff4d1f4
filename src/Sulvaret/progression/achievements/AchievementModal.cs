using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The achievement dialog ("AchievementModal"): one achievement's big icon and explanation under a
/// title, with one button. Its button runs the callback; Escape removes it without the callback,
/// unless the opener asks that Escape count as the button (<see cref="EscapeRunsCallback"/>), as
/// the map does for a newly earned achievement, whose callback goes on with the map.
/// </summary>
public sealed class AchievementModal : Component
{
    public const string ObjectName = "AchievementModal";

    public Text? title, body, buttonText;
    public Image? icon;
    public Action? callback;
    /// <summary>Escape runs the callback before the dialog goes.</summary>
    public bool EscapeRunsCallback;

    /// <summary>Fills the dialog: texts by localization key, the achievement's big sprite and explanation.</summary>
    public void Show(string titleKey, string buttonKey, Achievement achievement, Action? onClose)
    {
        if (buttonText != null) buttonText.Value = Tools.GetString(buttonKey);
        if (title != null) title.Value = Tools.GetString(titleKey);
        callback = onClose;
        var n = achievement.ToString().ToLowerInvariant();
        if (icon != null) { icon.Sprite = MapSprites.Get("icon_big_" + n); icon.PreserveAspect = true; }
        if (body != null) body.Value = Tools.GetString("icon_" + n);
    }

    /// <summary>The button.</summary>
    public void Click()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        Close();
    }

    /// <summary>Runs the callback (once) and removes the dialog.</summary>
    public void Close()
    {
        DialogCallback.RunOnce(ref callback, ObjectName);
        Destroy();
    }

    public new void Destroy()
    {
        if (Alive(this)) GameObject.Destroy();
    }

    /// <summary>Opens the dialog in front of the others.</summary>
    public static AchievementModal? Open(string titleKey, string buttonKey, Achievement achievement, Action? onClose, bool escapeRunsCallback = false)
    {
        var m = Prefabs.Instantiate<AchievementModal>(Modals.Achievement);
        if (m == null) return null;
        m.EscapeRunsCallback = escapeRunsCallback;
        m.Show(titleKey, buttonKey, achievement, onClose);
        return m;
    }

    public static void RegisterPrefab() => Prefabs.Register(Modals.Achievement, Build);

    static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.PortraitReference;
        canvas.SortingOrder = 21;
        DialogCanvas.Place(canvas, parent);
        var m = new AchievementModal();
        Color32 cream = new(250, 243, 226), brown = new(92, 46, 18);

        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 170)).RectTransform.Stretch();
        const float pw = 880, ph = 980;
        var shadow = UiBuild.Image("Shadow", root, new Color32(0, 0, 0, 90), null, 44);
        shadow.RectTransform.Place(0.5f, 0.5f, pw + 16, ph + 16, 0, -14);
        shadow.RaycastTarget = false;
        var panel = UiBuild.Image("Panel", root, cream, null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, pw, ph);
        var title = UiBuild.Text("Title", panel.GameObject, "", 64, brown);
        title.RectTransform.AnchorMin = new(0, 1); title.RectTransform.AnchorMax = new(1, 1);
        title.RectTransform.Pivot = new(0.5f, 1);
        title.RectTransform.SizeDelta = new(-120, 130); title.RectTransform.AnchoredPosition = new(0, -36);
        title.BestFit = true; title.MinFontSize = 36; title.Wrap = false;
        var band = UiBuild.Image("Band", panel.GameObject, new Color32(184, 134, 52), null, 4);
        band.RectTransform.Place(0.5f, 1f, pw - 160, 8, 0, -178);
        band.RaycastTarget = false;
        var img = UiBuild.Image("Icon", panel.GameObject, Color32.White);
        img.RectTransform.Place(0.5f, 1f, 320, 320, 0, -380);
        img.RaycastTarget = false;
        var text = UiBuild.Text("Content", panel.GameObject, "", 48, new Color32(64, 48, 36));
        text.RectTransform.Stretch(70, 220, 70, 570);
        text.BestFit = true; text.MinFontSize = 28;
        var button = UiBuild.Button("Button", panel.GameObject, "", new Color32(46, 125, 64), Color32.White, 50, 30);
        button.RectTransform.Place(0.5f, 0f, 420, 124, 0, 100);
        button.OnClick.AddListener(m.Click);

        // Escape removes the dialog; on a newly earned achievement it counts as the button first.
        BackKey.Declare(root, BackPriority.Achievement, cancelable: () =>
        {
            if (m.EscapeRunsCallback) DialogCallback.RunOnce(ref m.callback, ObjectName);
            return true;
        });
        m.title = title; m.body = text; m.icon = img; m.buttonText = button.GameObject.GetComponentInChildren<Text>();
        root.AddComponent(m);
        root.SetAsLastSibling();
        return root;
    }
}
