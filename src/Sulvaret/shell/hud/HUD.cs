using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// The one overlay that lives across all scenes. This part holds the notification bar: a short rich
/// text that slides in from the top, stays some seconds, slides out again, and may run an action when
/// the player taps it. The photo services live in the other files of this class.
/// </summary>
public sealed partial class HUD : Component
{
    public const string PrefabPath = "Prefabs/HUD";
    public const string ObjectName = "HUD";

    /// <summary>Where the bar rests while it shows (anchored to the top centre, canvas units).</summary>
    public static readonly Vector2 NotibarShown = new(0, -140);
    /// <summary>Where a finished show sends the bar (above the top edge).</summary>
    public static readonly Vector2 NotibarGone = new(0, 140);
    /// <summary>Where an early hide sends the bar.</summary>
    public static readonly Vector2 NotibarHidden = new(0, 100);
    /// <summary>Seconds of the slide in and of the slide out of a show.</summary>
    public const float NotibarSlide = 0.35f;
    /// <summary>Seconds of the slide of a hide asked by a tap or a scene load.</summary>
    public const float NotibarQuickHide = 0.1f;

    const int SortingOrder = 300;
    const float BarWidth = 1000, BarHeight = 120;

    // The HUD, its photo cache and the downloads on their way belong to the running world.
    sealed class State
    {
        public HUD? instance;
        public readonly Dictionary<string, Texture2D> imagesCache = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<(RawImage Image, Action? Callback)>> downloading = new(StringComparer.Ordinal);
    }

    static State S => World.Current.Local<State>();
    static HUD? instance { get => S.instance; set => S.instance = value; }

    Canvas canvas = null!;
    RectTransform notibar = null!;
    Text notibarText = null!;
    Sequence? sequenceNotibar;
    Tween? hideNotibar;
    Action? action;

    static HUD()
    {
        Runtime.Resetting += () => { instance = null; ResetPhotos(); };
    }

    /// <summary>The single instance: the one registered, else one found in the scene, else a new one from its resource.</summary>
    public static HUD Instance
    {
        get
        {
            if (Alive(instance)) return instance!;
            instance = null;
            var roots = Runtime.Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                if (roots[i].IsDestroyed) continue;
                if (roots[i].GetComponentInChildren<HUD>() is { } found && Alive(found)) { instance = found; return found; }
            }
            if (!Prefabs.Exists(PrefabPath)) RegisterPrefabs();
            var go = Prefabs.Instantiate(PrefabPath) ?? Build(null);
            go.Name = ObjectName;
            if (!Alive(instance)) instance = go.GetComponent<HUD>();
            return instance!;
        }
    }

    /// <summary>Whether the HUD exists now (asking does not make it).</summary>
    public static bool HasInstance => Alive(instance);

    /// <summary>True from the start of a show until the bar has slid out.</summary>
    public bool ShowingNotibar { get; private set; }

    /// <summary>The bar's rectangle (anchored to the top centre of the HUD's canvas).</summary>
    public RectTransform Notibar => notibar;

    /// <summary>The text the bar holds now.</summary>
    public string NotibarMessage => notibarText.Value;

    public static void RegisterPrefabs() => Prefabs.Register(PrefabPath, Build);

    /// <summary>The HUD's look: a canvas over every screen with the bar above its top edge.</summary>
    static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        DialogCanvas.Place(canvas, parent);

        var bar = UiBuild.Image("Notibar", root, new Color32(18, 52, 36, 235), null, 28);
        bar.RectTransform.Place(0.5f, 1f, BarWidth, BarHeight, NotibarGone.X, NotibarGone.Y);
        bar.GameObject.AddComponent<Button>();
        var text = UiBuild.Text("Text", bar.GameObject, "", 42, new Color32(250, 240, 210));
        text.RectTransform.Stretch(32, 10, 32, 10);
        text.RichText = true;
        text.BestFit = true;
        text.MinFontSize = 26;

        root.AddComponent<HUD>();
        return root;
    }

    protected internal override void Awake()
    {
        if (Alive(instance) && instance != this)
        {
            GameObject.DestroyImmediate();
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad();
        canvas = GameObject.GetComponent<Canvas>()!;
        notibar = GameObject.Find("Notibar")!.GetComponent<RectTransform>()!;
        notibarText = GameObject.Find("Notibar/Text")!.GetComponent<Text>()!;
        notibar.GameObject.GetComponent<Button>()!.OnClick.AddListener(OnClickNotibar);
        SceneHelper.HideNotibar = HideBeforeLoad;
    }

    protected internal override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (SceneHelper.HideNotibar == HideBeforeLoad) SceneHelper.HideNotibar = null;
        sequenceNotibar?.Kill();
        hideNotibar?.Kill();
    }

    /// <summary>The HUD's canvas takes the shape of the scene under it (portrait or landscape).</summary>
    protected internal override void Update()
    {
        var reference = Screen.Orientation == ScreenOrientation.Landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        if (canvas.ReferenceResolution != reference) canvas.ReferenceResolution = reference;
    }

    void HideBeforeLoad()
    {
        if (ShowingNotibar) HideNotibar(NotibarQuickHide);
    }

    /// <summary>Shows a message for some seconds; a tap only hides it.</summary>
    public void ShowNotibar(string message, int seconds) => ShowNotibar(message, null, (float)seconds);

    /// <summary>
    /// Shows a message for some seconds; a tap runs <paramref name="action"/>. A show while another
    /// runs restarts from where the bar is with the new text, action and duration.
    /// </summary>
    public void ShowNotibar(string message, Action? action, float seconds)
    {
        ShowingNotibar = true;
        sequenceNotibar?.Kill();
        hideNotibar?.Kill();
        hideNotibar = null;
        this.action = action;
        notibarText.Value = message ?? "";
        notibar.GameObject.SetAsLastSibling();

        var seq = Tween.Sequence(this);
        seq.Append(notibar.TweenAnchorPos(NotibarShown, NotibarSlide));
        seq.AppendInterval(Math.Max(0, seconds));
        seq.Append(notibar.TweenAnchorPos(NotibarGone, NotibarSlide));
        seq.AppendCallback(() => { if (sequenceNotibar == seq) ShowingNotibar = false; });
        sequenceNotibar = seq;
    }

    /// <summary>Slides the bar out now, in <paramref name="duration"/> seconds.</summary>
    public void HideNotibar(float duration)
    {
        sequenceNotibar?.Kill();
        sequenceNotibar = null;
        hideNotibar?.Kill();
        var t = notibar.TweenAnchorPos(NotibarHidden, Math.Max(0, duration));
        t.SetTarget(this);
        t.OnComplete(() => { if (hideNotibar == t) ShowingNotibar = false; });
        hideNotibar = t;
    }

    /// <summary>
    /// A tap on the bar: runs the stored action (not while a match request is being sent, and never in
    /// the friends importer), then hides the bar. The action stays stored until the next show.
    /// </summary>
    public void OnClickNotibar()
    {
        if (action != null && !Globals.SendingMatchRequest && SceneManager.ActiveScene != Scenes.FriendsImporter)
        {
            try { action!(); }
            catch (Exception e) { Debug.LogException(e, "Notification bar action"); }
        }
        HideNotibar(NotibarQuickHide);
    }
}
