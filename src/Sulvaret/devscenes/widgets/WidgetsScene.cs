/*
 * Assembles a page for trying the shared widgets by hand. Register ties the scene name to Build,
 * which makes the stage and calls one helper per widget; each helper wires its own callbacks and
 * returns the element that the closing column sizes and places. The widgets keep their own state,
 * and this class only hands them their parts and logs what they report. The nested Manager polls
 * the back key on each update.
 */
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiWidgets": the shared widgets on one page: the two-capsule switch, a box that fades out and
/// in, an accordion of three panels with alternating rows, a news list whose items scroll the list
/// and can be dismissed, an upper-case title and an input with the focus component. Each action
/// logs a "Widgets: …" line.
/// </summary>
public static class WidgetsScene
{
    public const string Name = "UiWidgets";
    /// <summary>
    /// Each name becomes a panel's object name, and its last character ends the caption: "PanelA"
    /// gives "Clasificación A".
    /// </summary>
    public static readonly string[] Panels = ["PanelA", "PanelB", "PanelC"];

    static readonly Color32 Ink = new(40, 22, 8), Cream = new(250, 243, 226), Brown = new(92, 46, 18);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();

        var title = UiBuild.Text("Title", root, "widgets de la interfaz", 60, SandboxArt.Gold);
        title.GameObject.AddComponent<UpperCaseText>();

        var toggle = BuildToggle(root);
        var state = UiBuild.Text("ToggleState", root, "Semanal", 38, SandboxArt.Gold);
        toggle.onClick = () =>
        {
            // GetValue is true for the left side, which is the weekly label. The text starts as
            // "Semanal" and changes only on a click, so it has to agree with the side the switch
            // starts on.
            state.Value = toggle.GetValue() ? "Semanal" : "Mensual";
            Debug.Log("Widgets: toggle " + (toggle.GetValue() ? "left" : "right"));
        };

        var fade = BuildFader(root);
        var accordion = BuildAccordion(root);
        var news = BuildNews(root);
        var input = BuildInput(root);

        // The order of these calls is the order down the page, whatever order the helpers ran in.
        // The seven heights add up to 1610 before gaps and padding, so a taller widget pushes down
        // those below it.
        Layout.Column(new Padding(0, 0, 0, 40), 22)
            .Add(title, 1000, 90)
            .Add(toggle, 700, 110)
            .Add(state, 700, 50, gap: 8)
            .Add(fade, 1000, 130)
            .Add(accordion, 1000, 700)
            .Add(news, 1000, 430)
            .Add(input, 800, 100);
    }

    static UIToggle BuildToggle(GameObject root)
    {
        // The radius of 55 is half the height of 110 given in Build, which makes the ends round;
        // change the two together.
        var frame = UiBuild.Image("Toggle", root, new Color32(14, 52, 34), null, 55);
        foreach (var (side, label, x) in new[] { ("Left", "Semanal", 0f), ("Right", "Mensual", 0.5f) })
        {
            var capsule = UiBuild.Image(side, frame.GameObject, SandboxArt.Gold, null, 48);
            // Each capsule is anchored to one half of the frame: x = 0 spans 0 to 0.5, and x = 0.5
            // spans 0.5 to 1.
            capsule.RectTransform.AnchorMin = new(x, 0); capsule.RectTransform.AnchorMax = new(x + 0.5f, 1);
            // Takes 14 off each dimension: a 700 by 110 frame leaves capsules of 336 by 96, and
            // their radius of 48 is half of that 96.
            capsule.RectTransform.SizeDelta = new(-14, -14);
            // Capsules and labels let the pointer through, so clicks land on the frame, which
            // carries the toggle.
            capsule.RaycastTarget = false;
            var text = UiBuild.Text("Text", capsule.GameObject, label, 44, Ink);
            text.RectTransform.Fill();
            text.RaycastTarget = false;
        }
        // Added once both capsules exist. The toggle is handed no references to them here, so
        // check UIToggle before renaming or reordering the children.
        return frame.GameObject.AddComponent<UIToggle>();
    }

    static RectTransform BuildFader(GameObject root)
    {
        var row = UiBuild.Node("FadeRow", root);
        var box = UiBuild.Image("FadeBox", row.GameObject, new Color32(190, 40, 46), null, 24);
        box.GameObject.AddComponent<CanvasGroup>();
        var fader = box.GameObject.AddComponent<CanvasGroupFader>();
        var label = UiBuild.Text("Text", box.GameObject, "Fundido", 44, Cream);
        label.RectTransform.Fill();
        var fadeOut = UiBuild.Button("FadeOut", row.GameObject, "Desvanecer", SandboxArt.Gold, Ink, 40, 30);
        var fadeIn = UiBuild.Button("FadeIn", row.GameObject, "Mostrar", SandboxArt.Gold, Ink, 40, 30);
        fadeOut.OnClick.AddListener(() => fader.FadeOut(() => Debug.Log("Widgets: faded out")));
        fadeIn.OnClick.AddListener(() => fader.FadeIn(() => Debug.Log("Widgets: faded in")));
        // Widths of 380, 280 and 280 with two gaps of 30 fill exactly the 1000 that Build gives
        // the row.
        Layout.Row(default, 30).Add(box, 380, 130).Add(fadeOut, 280, 110).Add(fadeIn, 280, 110);
        // Runs after the row layout because it keeps the horizontal anchor found there and moves
        // only the vertical one to the middle, for the taller box and the lower buttons alike.
        foreach (var rt in new[] { box.RectTransform, fadeOut.RectTransform, fadeIn.RectTransform })
            rt.AnchorMin = rt.AnchorMax = rt.AnchorMin with { Y = 0.5f };
        return row;
    }

    static RectTransform BuildAccordion(GameObject root)
    {
        var holder = UiBuild.Image("Accordion", root, new Color32(14, 52, 34), null, 24);
        var column = holder.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding(14);
        column.Spacing = 12;
        foreach (var name in Panels)
        {
            var panel = UiBuild.Image(name, holder.GameObject, Cream, null, 20);
            var le = panel.GameObject.AddComponent<LayoutElement>();
            // 100 is the header's height, so a panel at its minimum shows the header alone. In the
            // 700-high holder, padding (28) and spacing (24) leave 648; three minimums use 300,
            // and the other 348 goes to panels that are flexible in height.
            le.MinHeight = le.PreferredHeight = 100;
            le.FlexibleWidth = 1; le.FlexibleHeight = 1;
            var header = UiBuild.Button("Header", panel.GameObject, "", new Color32(184, 134, 52), Ink, 40, 20);
            header.RectTransform.Band(Edge.Top, 100);
            var caption = UiBuild.Text("Caption", header.GameObject, "Clasificación " + name[^1], 42, Ink, TextAlignment.Left);
            // The right margin of 120 keeps the caption clear of the sign, which is 100 wide and
            // set in by 10.
            caption.RectTransform.Fill(new Padding(40, 0, 120, 0));
            caption.RaycastTarget = false;
            var sign = UiBuild.Text("State", header.GameObject, "+", 60, Ink);
            sign.RectTransform.Anchor(Edge.Right, 100, 100, 10, 0);
            sign.RaycastTarget = false;

            var view = UiBuild.Node("Scroll", panel.GameObject);
            // The top margin of 110 is the header's 100 plus a gap of 10.
            view.Fill(new Padding(10, 10, 10, 110));
            view.GameObject.AddComponent<Mask>();
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            var content = UiBuild.Node("Content", view.GameObject);
            // Starts with no height; FitContent below lets the rows set it, here 8 times 64, or
            // 512, which the mask cuts to the panel's view.
            content.Band(Edge.Top, 0);
            var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
            rows.FitContent = true;
            scroll.Content = content;
            for (var i = 0; i < 8; i++)
            {
                var row = UiBuild.Image("Row" + i, content.GameObject, Color32.White);
                row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 64;
                row.GameObject.AddComponent<RowColor>();
                // Rows run from "1.  Jugador A" to "8.  Jugador H".
                var t = UiBuild.Text("Text", row.GameObject, (i + 1) + ".  Jugador " + (char)('A' + i), 36, Brown, TextAlignment.Left);
                t.RectTransform.Fill(new Padding(30, 0, 30, 0));
                t.RaycastTarget = false;
            }
            // Created inside the loop, so each header toggles its own panel and each sign shows
            // that panel's state.
            var collapse = panel.GameObject.AddComponent<CollapsePanel>();
            collapse.txtState = sign;
            header.OnClick.AddListener(collapse.Toggle);
        }
        return holder.RectTransform;
    }

    static RectTransform BuildNews(GameObject root)
    {
        var view = UiBuild.Image("News", root, new Color32(14, 52, 34), null, 24);
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("Content", view.GameObject);
        content.Band(Edge.Top, 0);
        var column = content.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding(14);
        column.Spacing = 12;
        // Five items of 120, four gaps of 12 and padding of 28 make 676, more than the 430 Build
        // gives the view, so there is something to scroll. Dismissing items shortens the content.
        column.FitContent = true;
        scroll.Content = content;
        for (var i = 1; i <= 5; i++)
        {
            var item = UiBuild.Image("News" + i, content.GameObject, Cream, null, 18);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 120;
            var text = UiBuild.Text("Text", item.GameObject, "Noticia " + i + ": nuevo torneo este fin de semana", 36, Brown, TextAlignment.Left);
            // The right margin of 130 clears the delete button, which takes 84 plus an inset of
            // 20.
            text.RectTransform.Fill(new Padding(30, 0, 130, 0));
            text.RaycastTarget = false;
            var delete = UiBuild.Button("Delete", item.GameObject, "\u00D7", new Color32(158, 62, 44), Cream, 60, 40);
            delete.RectTransform.Anchor(Edge.Right, 84, 84, 20, 0);
            var feed = item.GameObject.AddComponent<UINewsFeed>();
            // The id and hash carry the item's number, so no two items on the page share either.
            feed.id = "dev" + i;
            feed.hash = "dev_news_" + i;
            feed.delete = delete.GameObject;
            // Items cover most of the list, so each one is given the list's scroll to move when it
            // is dragged.
            feed.ScrollRectParent = scroll;
            // The name is copied now, so the deletion message does not depend on the item still
            // existing.
            var name = item.GameObject.Name;
            feed.onDelete = () => Debug.Log("Widgets: news " + name + " deleted");
            delete.OnClick.AddListener(feed.Delete);
        }
        return view.RectTransform;
    }

    static RectTransform BuildInput(GameObject root)
    {
        var box = UiBuild.Image("Input", root, Cream, null, 20);
        var field = box.GameObject.AddComponent<InputField>();
        var text = UiBuild.Text("Text", box.GameObject, "", 40, Ink, TextAlignment.Left);
        text.RectTransform.Fill(new Padding(30, 0, 30, 0));
        var hint = UiBuild.Text("Placeholder", box.GameObject, "Escribe aquí", 40, new Color32(150, 130, 110), TextAlignment.Left);
        hint.RectTransform.Fill(new Padding(30, 0, 30, 0));
        field.TextComponent = text;
        field.Placeholder = hint;
        var focus = box.GameObject.AddComponent<OnFocusInput>();
        // The same hint object also serves as the field's placeholder, so two components act on
        // it; replace it in both places.
        focus.placeholder = hint.GameObject;
        return box.RectTransform;
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("Widgets scene: back");
    }
}
