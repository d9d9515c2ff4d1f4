/*
 * Each builder creates a GameObject under the given parent, adds a component, sets its look and
 * returns that component, so callers can chain Size and At on its RectTransform. Button is put
 * together from Image and Text.
 */
using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>Short hands for building UI trees in code (prefabs and scenes).</summary>
public static class UiBuild
{
    /// <summary>An empty object with a rectangle under a parent.</summary>
    public static RectTransform Node(string name, GameObject? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    public static Image Image(string name, GameObject parent, Color32 color, Sprite? sprite = null, float cornerRadius = 0)
    {
        var go = new GameObject(name, parent);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Text Text(string name, GameObject parent, string value, float size, Color32 color, TextAlignment align = TextAlignment.Center)
    {
        var go = new GameObject(name, parent);
        var t = go.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        // Keeps the text out of the pointer targets; a label is visited after its button's image
        // and would otherwise be hit first.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a label child named "Text".</summary>
    public static Button Button(string name, GameObject parent, string label, Color32 fill, Color32 labelColor, float labelSize = 44, float cornerRadius = 24)
    {
        var img = Image(name, parent, fill, null, cornerRadius);
        // The button shares the image's object, so a hit on the image lands on the object that
        // holds the button.
        var b = img.GameObject.AddComponent<Button>();
        var t = Text("Text", img.GameObject, label, labelSize, labelColor);
        t.RectTransform.Stretch(12, 6, 12, 6);
        t.BestFit = true;
        // Half the asked size, so the default 44 gives a minimum of 22.
        t.MinFontSize = labelSize * 0.5f;
        return b;
    }

    /// <summary>
    /// Sets SizeDelta, which adds to the span of the anchors: h = 50 gives a height of 50 with
    /// anchors together, but 350 when they span a parent 300 high.
    /// </summary>
    public static RectTransform Size(this RectTransform rt, float w, float h) { rt.SizeDelta = new Vector2(w, h); return rt; }
    public static RectTransform At(this RectTransform rt, float x, float y) { rt.AnchoredPosition = new Vector2(x, y); return rt; }
}
