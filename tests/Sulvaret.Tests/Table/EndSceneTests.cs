/*
 * Walks the registered round dialog scene through one full circle, once for each of its two names.
 * ButtonBig turns the hand dialog into the won one, Button2 turns that into the lost one, and
 * Button1 leads back to a hand. The constructor has to register the prefabs and the scene before
 * Load can open it.
 */
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Util;

namespace Sulvaret.Tests.End;

/// <summary>The round dialog's developer scene driven by script steps: hand, won quick match, lost map match, and round again.</summary>
public sealed class EndSceneTests : SceneScript
{
    public EndSceneTests()
    {
        IngameModal.RegisterPrefabs();
        IngameModalScene.Register();
    }

    static IngameModal Dialog => Dialogs.Find(IngameModal.ObjectName)!.GetComponent<IngameModal>()!;

    [Theory]
    [InlineData(IngameModalScene.Name)]
    [InlineData(IngameModalScene.LandscapeName)]
    public void The_scene_steps_through_the_three_dialogs(string scene)
    {
        Load(scene);
        Assert.Equal((EndKind.Hand, "12", "37"), (Dialog.kind, Dialog.pointsRoundUser.Value, Dialog.pointsTotalUser.Value));
        Run("click ButtonBig\nwait 0.2\nexpect Share");
        Assert.Equal((EndKind.Won, Tools.GetString("rematch")), (Dialog.kind, Dialog.button1.GameObject.GetComponentInChildren<Text>()!.Value));
        Run("click Button2\nwait 0.2\nexpect-missing Share");
        Assert.Equal((EndKind.Lost, Tools.GetString("ad")), (Dialog.kind, Dialog.button1.GameObject.GetComponentInChildren<Text>()!.Value));
        Run("click Button1\nwait 0.2");
        Assert.Equal(EndKind.Hand, Dialog.kind);
        // Destroyed dialogs are filtered out, so a step that opened its dialog without closing the
        // one before would leave two here.
        Assert.Single(Runtime.FindAll<IngameModal>(), d => !d.GameObject.IsDestroyed);
    }
}
