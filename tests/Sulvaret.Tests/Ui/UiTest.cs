using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Ui;

/// <summary>A fresh runtime with one portrait canvas on a 1080 × 1920 screen (one pixel per canvas unit).</summary>
public abstract class UiTest : RuntimeTest
{
    protected readonly Canvas Canvas;
    protected GameObject Root => Canvas.GameObject;

    protected UiTest()
    {
        Text.EmojiSource = null;
        Canvas = Canvas.Create("Ui");
    }

    public override void Dispose()
    {
        Text.EmojiSource = null;
        base.Dispose();
    }

    /// <summary>A button of a size at a point of the canvas (centre, canvas units from the bottom left).</summary>
    protected static Button MakeButton(string name, GameObject parent, float x, float y, float w = 200, float h = 100)
    {
        var img = UiBuild.Image(name, parent, Color32.White);
        img.RectTransform.AnchorMin = img.RectTransform.AnchorMax = Vector2.Zero;
        img.RectTransform.SizeDelta = new(w, h);
        img.RectTransform.AnchoredPosition = new(x, y);
        return img.GameObject.AddComponent<Button>();
    }

    /// <summary>Screen point of a canvas point (y turned over).</summary>
    protected static Vector2 ScreenOf(float x, float y) => new(x, Screen.Height - y);

    protected static void ClickAt(float canvasX, float canvasY)
    {
        var p = ScreenOf(canvasX, canvasY);
        Input.Click(p.X, p.Y);
        Runtime.Step();
    }

    protected static void Click(Component c)
    {
        var p = RectTransform.Of(c.GameObject).ScreenCenter;
        Input.Click(p.X, p.Y);
        Runtime.Step();
    }
}
