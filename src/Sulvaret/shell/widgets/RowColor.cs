using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// When its screen starts, the image on its object takes a faint tint by the row's place among its
/// siblings, so the rows of a list alternate: the first row (index 0) and every even one dark, the
/// odd ones orange.
/// </summary>
public sealed class RowColor : Component
{
    public static readonly Color32 Odd = new(253, 138, 40, 40);
    public static readonly Color32 Even = new(26, 18, 11, 40);

    protected internal override void Start()
    {
        var image = GameObject.GetComponent<Image>();
        if (image != null) image.Color = GameObject.SiblingIndex % 2 == 1 ? Odd : Even;
    }
}
