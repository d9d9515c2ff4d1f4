// Needs: RectTransform, Graphic, PointerEventData and IPointerClickHandler/IPointerDownHandler/
// IPointerUpHandler of the UI layer (platform/ui). The UI is flat: x and y are the anchored
// position, z and the x/y rotations are always 0, the rotation about z is RectTransform.Rotation,
// the "sprite renderer" is the object's Graphic and the event trigger is PointerTrigger below.
// Tests (Util/CustomTransformTests): SetX keeps y; SetScale(2) gives (2, 2); GetColor of an object
// without a graphic is (0,0,0,0) and SetOpacity on it does nothing; SetListener twice answers only
// the second callback; DestroyTrigger removes it.
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Util;

public enum PointerEventType { PointerClick, PointerDown, PointerUp }

/// <summary>Makes an object answer one kind of pointer event with one callback.</summary>
public sealed class PointerTrigger : UiBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public PointerEventType type;
    public Action<PointerEventData>? callback;
    public void OnPointerClick(PointerEventData e) { if (type == PointerEventType.PointerClick) callback?.Invoke(e); }
    public void OnPointerDown(PointerEventData e) { if (type == PointerEventType.PointerDown) callback?.Invoke(e); }
    public void OnPointerUp(PointerEventData e) { if (type == PointerEventType.PointerUp) callback?.Invoke(e); }
}

public static partial class CustomTransform
{
    static RectTransform R(GameObject node) => RectTransform.Of(node);

    public static float GetX(this GameObject node) => R(node).AnchoredPosition.X;
    public static float GetY(this GameObject node) => R(node).AnchoredPosition.Y;
    public static float GetZ(this GameObject node) => 0f;
    public static GameObject SetX(this GameObject node, float x) { var r = R(node); r.AnchoredPosition = r.AnchoredPosition with { X = x }; return node; }
    public static GameObject SetY(this GameObject node, float y) { var r = R(node); r.AnchoredPosition = r.AnchoredPosition with { Y = y }; return node; }
    public static GameObject SetZ(this GameObject node, float z) => node;

    public static float GetScaleX(this GameObject node) => R(node).LocalScale.X;
    public static float GetScaleY(this GameObject node) => R(node).LocalScale.Y;
    public static float GetScaleZ(this GameObject node) => 1f;
    public static GameObject SetScale(this GameObject node, float v) { R(node).LocalScale = new Vector2(v, v); return node; }
    public static GameObject SetScaleX(this GameObject node, float v) { var r = R(node); r.LocalScale = r.LocalScale with { X = v }; return node; }
    public static GameObject SetScaleY(this GameObject node, float v) { var r = R(node); r.LocalScale = r.LocalScale with { Y = v }; return node; }
    public static GameObject SetScaleZ(this GameObject node, float v) => node;

    public static float GetRotationX(this GameObject node) => 0f;
    public static float GetRotationY(this GameObject node) => 0f;
    public static float GetRotationZ(this GameObject node) => R(node).Rotation;
    public static GameObject SetRotationX(this GameObject node, float degrees) => node;
    public static GameObject SetRotationY(this GameObject node, float degrees) => node;
    public static GameObject SetRotationZ(this GameObject node, float degrees) { R(node).Rotation = degrees; return node; }

    /// <summary>The colour of the object's graphic; transparent black when it has none.</summary>
    public static Color32 GetColor(this GameObject node) => node.GetComponent<Graphic>()?.Color ?? Color32.Clear;

    public static void SetColor(this GameObject node, Color32 color)
    {
        var g = node.GetComponent<Graphic>();
        if (g != null) g.Color = color;
    }

    public static float GetOpacity(this GameObject node) => node.GetComponent<Graphic>() is { } g ? g.Alpha : 0f;

    public static void SetOpacity(this GameObject node, float alpha)
    {
        var c = node.GetColor();
        node.SetColor(new Color32(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255)));
    }

    /// <summary>Makes the object answer the event type with the callback; an earlier listener is replaced.</summary>
    public static void SetListener(this GameObject node, Action<PointerEventData> callback, PointerEventType type)
    {
        var trigger = node.GetComponent<PointerTrigger>();
        if (trigger != null) Log.Warning(LogTag.EVENTS, "Event trigger already exists", node.Path);
        else trigger = node.AddComponent<PointerTrigger>();
        trigger.type = type;
        trigger.callback = callback;
    }

    public static void DestroyTrigger(this GameObject node) => node.GetComponent<PointerTrigger>()?.Destroy();
}
