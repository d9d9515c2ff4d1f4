using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.DevScenes;

/// <summary>"UiBench": a scroll list of 200 rows with texts, for timing the UI pass.</summary>
public static class BenchScene
{
    public const string Name = "UiBench";

    public static void Register() => SceneManager.Register(Name, () => Build(200));

    /// <summary>A scroll list of <paramref name="rows"/> rows, each a button with a text, and a marker that keeps moving.</summary>
    public static void Build(int rows)
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var canvas = Canvas.Create("Bench");
        var root = canvas.GameObject;
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();
        var header = UiBuild.Text("Header", root, "Lista de <b>" + rows + "</b> filas", 56, SandboxArt.Gold);
        header.RectTransform.Anchor(Edge.Top, 1000, 100, 0, 30);

        var view = UiBuild.Image("List", root, new Color32(0, 0, 0, 60), null, 20);
        view.RectTransform.Fill(new Padding(40, 40, 40, 160)); // the header above it
        view.GameObject.AddComponent<Mask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiBuild.Node("Content", view.GameObject);
        content.Band(Edge.Top, 0); // the layout group makes it as tall as its rows
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding(12);
        layout.Spacing = 8;
        layout.FitContent = true;
        scroll.Content = content;
        for (var i = 0; i < rows; i++)
        {
            var row = UiBuild.Button("Row" + i, content.GameObject, "", i % 2 == 0 ? new Color32(253, 138, 40, 60) : new Color32(26, 18, 11, 60), Color32.White, 36, 12);
            var le = row.GameObject.AddComponent<LayoutElement>();
            le.PreferredHeight = 84;
            var t = row.GameObject.GetComponentInChildren<Text>()!;
            t.Value = "Jugador " + (i + 1) + " · <color=#F5DE96>" + (1000 - i * 3) + "</color> puntos";
            t.Alignment = TextAlignment.Left;
            t.BestFit = false;
        }
        // The marker's motion is in anchored positions about its centre.
        var marker = UiBuild.Image("Marker", root, SandboxArt.Gold, null, 20);
        marker.RectTransform.Place(0, 1, 40, 40, 60, -80);
        marker.RectTransform.TweenAnchorPos(new Vector2(1020, -80), 2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
