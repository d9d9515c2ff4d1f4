using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// "Rotation": the short stop between a landscape table and the next scene. The window turns back
/// to portrait as the scene is built, a loading screen shows for a moment, and
/// <see cref="RotationManager"/> goes on to the scene the table asked for.
/// </summary>
public static class RotationScene
{
    public static readonly string Name = Scenes.Rotation;

    static readonly Color32 Felt = new(14, 60, 38), Gold = new(245, 222, 150);

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Rotation").GameObject;
        UiBuild.Image("Background", root, Felt).RectTransform.Fill();
        var label = UiBuild.Text("Text", root, Tools.GetString("loading"), 56, Gold);
        label.RectTransform.Anchor(Edge.Bottom, 900, 120, 0, 860);
        label.RaycastTarget = false;
        root.AddComponent<RotationManager>();
    }
}
