using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// The help scene ("Help"): the rules of the game in a scrolling column of sections under a bar
/// with the back button. Its manager is <see cref="HelpManager"/>.
/// </summary>
public static class HelpScene
{
    public static readonly string Name = Scenes.Help;

    /// <summary>The sections in reading order: each is a title key and a body key ("help_X_title", "help_X_body").</summary>
    public static readonly IReadOnlyList<string> Sections = ["goal", "turn", "melds", "cut", "colado", "points", "sulvaret", "rules"];

    static readonly Color32 Felt = new(22, 86, 56), Bar = new(14, 52, 34), Gold = new(245, 222, 150);
    static readonly Color32 Cream = new(250, 243, 226), Brown = new(92, 46, 18), Ink = new(56, 42, 32);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Help").GameObject;
        var manager = root.AddComponent<HelpManager>();
        UiBuild.Image("Background", root, Felt).RectTransform.Fill();

        var bar = UiBuild.Image("TopBar", root, Bar);
        bar.RectTransform.Band(Edge.Top, 190);
        var title = UiBuild.Text("Title", bar.GameObject, Tools.GetString("help").ToUpperInvariant(), 70, Gold);
        title.RectTransform.Fill(new Padding(200, 20, 200, 20));
        var back = UiBuild.Button("Back", bar.GameObject, "\u2039", Gold, Bar, 110, 60);
        back.RectTransform.Anchor(Edge.Left, 120, 120, 40, 0);
        back.OnClick.AddListener(manager.Back);

        var view = UiBuild.Node("Scroll", root);
        view.Fill(new Padding(0, 0, 0, 190));
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("Content", view.GameObject);
        content.Band(Edge.Top, 0); // the layout group makes it as tall as its sections
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.PaddingLeft = column.PaddingRight = 56;
        column.PaddingTop = 50; column.PaddingBottom = 90;
        column.Spacing = 36;
        column.FitContent = true;
        scroll.Content = content;

        foreach (var s in Sections)
        {
            var card = UiBuild.Image("Section_" + s, content.GameObject, Cream, null, 30);
            var inner = card.GameObject.AddComponent<VerticalLayoutGroup>();
            inner.PaddingLeft = inner.PaddingRight = 48;
            inner.PaddingTop = 40; inner.PaddingBottom = 46;
            inner.Spacing = 18;
            var heading = UiBuild.Text("Heading", card.GameObject, Tools.GetString("help_" + s + "_title"), 56, Brown, TextAlignment.Left);
            heading.RaycastTarget = false;
            var body = UiBuild.Text("Body", card.GameObject, Tools.GetString("help_" + s + "_body"), 42, Ink, TextAlignment.Left);
            body.LineSpacing = 1.12f;
            body.RaycastTarget = false;
        }

        // A thin bar at the right edge tells how far down the text the player is.
        var track = UiBuild.Image("ScrollTrack", root, new Color32(0, 0, 0, 60), null, 5);
        track.RectTransform.AnchorMin = new(1, 0); track.RectTransform.AnchorMax = new(1, 1);
        track.RectTransform.Pivot = new(1, 0.5f);
        track.RectTransform.SizeDelta = new(10, -190 - 60);
        track.RectTransform.AnchoredPosition = new(-14, -95);
        track.RaycastTarget = false;
        var thumb = UiBuild.Image("ScrollThumb", track.GameObject, Gold, null, 5);
        thumb.RectTransform.AnchorMin = new(0, 1); thumb.RectTransform.AnchorMax = new(1, 1);
        thumb.RectTransform.Pivot = new(0.5f, 1);
        thumb.RaycastTarget = false;

        manager.scrollRect = scroll;
        manager.scrollThumb = thumb.RectTransform;
        // The side bar comes last, over everything else of the scene.
        manager.sideBar = SideBars.Create(root);
    }
}

/// <summary>
/// The manager of the help scene: at start it takes the backend host, puts the text at its top and
/// plays the menu music; every frame it runs the back-key chain, whose last step is <see cref="Back"/>.
/// </summary>
public sealed class HelpManager : BaseManager
{
    public ScrollRect? scrollRect;
    public RectTransform? scrollThumb;

    protected internal override void Start()
    {
        vrelInit = Backend.VrelInit.Instance;
        CreateSideBar();
        SetupSideBar();
        UiSystem.ForceUpdate();
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1;
        UiSystem.ForceUpdate();
        Services.SoundsManager.Instance.PlayOrResumeMusic(Services.MusicFx.MainMenu);
    }

    protected internal override void Update()
    {
        CheckBackKey();
        ShowPosition();
    }

    protected override void OnBack() => Back();

    /// <summary>The back button and Escape's last step: back to the main menu.</summary>
    public void Back()
    {
        Services.SoundsManager.Instance.PlaySound(Services.SoundFx.ClickSoft);
        // Until the main menu is built, the program's first scene stands in for it.
        if (SceneManager.IsRegistered(Scenes.Menu)) SceneHelper.Load(Scenes.Menu, SceneParameter.Capsule, UIFooterSection.Tools.ToString());
        else SceneHelper.Load(GameScenes.Default);
    }

    void ShowPosition()
    {
        if (scrollRect?.Content == null || scrollThumb == null) return;
        var track = RectTransform.Find(scrollThumb.GameObject.Parent);
        if (track == null) return;
        track.Compute(out var tr, out _);
        var range = scrollRect.ScrollRange;
        var share = range <= 0 ? 1 : Math.Clamp(1 - range / scrollRect.Content.Height, 0.08f, 1);
        var h = tr.Height * share;
        scrollThumb.SizeDelta = new Vector2(0, h);
        scrollThumb.AnchoredPosition = new Vector2(0, -(tr.Height - h) * (1 - scrollRect.VerticalNormalizedPosition));
    }
}
