using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>When its screen starts, the text on its object shows itself in upper case.</summary>
public sealed class UpperCaseText : Component
{
    protected internal override void Start()
    {
        var text = GameObject.GetComponent<Text>();
        if (text != null) text.Value = text.Value.ToUpperInvariant();
    }
}
