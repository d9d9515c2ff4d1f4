// Needs: the UI layer's Text component (platform/ui).
// Test: an object with a Text and a LocalizedText { key = "ok" } shows "Aceptar" after its first
// frame; with key "" it shows "Localized text not found: ".
using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>Fills the text label on the same object from a language key when its screen starts.</summary>
public sealed class LocalizedText : Component
{
    /// <summary>The language key, set when the screen is built.</summary>
    public string key = "";

    protected internal override void Start()
    {
        var label = GameObject.GetComponent<Text>();
        if (label == null)
        {
            Sulvaret.Backend.Log.Warning(Sulvaret.Backend.LogTag.UI, "LocalizedText without a text label", GameObject.Path);
            return;
        }
        label.Value = Tools.GetString(key);
    }
}
