using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Attached to text inputs: it hears their selection and deselection and does nothing with them.
/// It also measures the phone's soft keyboard. The desktop has no soft keyboard (the window's view
/// is never covered by one), so every measure is 0 here.
/// </summary>
public sealed class OnFocusInput : Component, ISelectHandler, IDeselectHandler
{
    public GameObject? panel;
    public GameObject? placeholder;
    public float time;

    public void OnSelect() { }
    public void OnDeselect() { }

    /// <summary>The screen height in pixels minus the height of the part of the view left visible.</summary>
    public static int GetKeyboardSize() => Screen.Height - VisibleFrameHeight();

    /// <summary>The keyboard's height in pixels (with its input line when asked); 0 without a soft keyboard.</summary>
    public static int GetKeyboardHeight(bool includeInput) => 0;

    /// <summary>The keyboard's share of the display's height, within 0 to 1.</summary>
    public static float GetKeyboardHeightRatio(bool includeInput) =>
        Screen.Height <= 0 ? 0 : Math.Clamp(GetKeyboardHeight(includeInput) / (float)Screen.Height, 0, 1);

    // Nothing ever covers the desktop window's view.
    static int VisibleFrameHeight() => Screen.Height;
}
