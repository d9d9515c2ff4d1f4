/*
 * Builds a self-contained preview of the end-of-round and end-of-match dialogs, with no match
 * being played. Both registered names lead to the same builder and differ only in orientation. The
 * builder lays the canvas and felt, then hands over to a stage object whose three steps form a
 * loop: each opens one dialog and passes the next step as its button callback. Every step makes
 * fresh rules with fixed points.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.MatchTable;

/// <summary>
/// "UiIngameModal" and "UiIngameModalLand": the round dialog alone over the table's felt, with
/// demonstration players and points. Its "ok" opens the end of a won quick match (confetti and a
/// few fireworks, the share button); that dialog's buttons open the end of a lost map match, and
/// that one's the round dialog again.
/// </summary>
public static class IngameModalScene
{
    public const string Name = "UiIngameModal", LandscapeName = "UiIngameModalLand";

    public static void Register()
    {
        SceneManager.Register(Name, () => Build(false));
        SceneManager.Register(LandscapeName, () => Build(true));
    }

    static void Build(bool landscape)
    {
        Screen.Orientation = landscape ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage", 0, landscape).GameObject;
        UiBuild.Image("Background", root, TableView.Felt).RectTransform.Fill();
        // The flag must be set before the first dialog opens, because it selects the prefab path.
        var stage = new Stage { landscape = landscape };
        stage.Round();
    }

    sealed class Stage
    {
        public bool landscape;
        readonly User ana = new("ana", new ProfileBot { Name = "Ana", Avatar = "avatar_w-3" });
        readonly User luis = new("luis", new ProfileBot { Name = "Luis", Avatar = "avatar_m-2" });

        static DriverRules Rules(MatchType type, int roundMine, int roundTheirs, int totalMine, int totalTheirs)
        {
            var driver = new DriverBase(OfflineVrelInit.Factory(), "ingame_modal_scene");
            var me = driver.GetId();
            var r = new DriverRules(new Match(type), new Player(me, 0));
            driver.Use(r);
            // Adds the local player only if no entry has the driver's id yet, so it is not listed
            // twice.
            if (!r.players.Any(p => p.hid == me)) r.players.Add(new Player(me, 0));
            r.players.Add(new Player("cpu", 1) { isBot = true });
            r.pointsRoundTeam[0] = roundMine;
            r.pointsRoundTeam[1] = roundTheirs;
            r.pointsTotalTeam[0] = totalMine;
            r.pointsTotalTeam[1] = totalTheirs;
            return r;
        }

        IngameModal? Open(bool map)
        {
            // Repeats until nothing of that name is left to close, so dialogs don't stack up.
            while (Dialogs.Close(IngameModal.ObjectName)) { }
            var m = Prefabs.Instantiate<IngameModal>(IngameModal.PathFor(landscape, map));
            m?.SetAvatarCPU("avatar_m-4");
            return m;
        }

        public void Round() =>
            Open(false)?.ShowEndOfRound(ana, luis, Rules(MatchType.OfflineSolo, 12, 0, 37, 21), () => Runtime.RunNextFrame(Won));

        void Won()
        {
            var m = Open(false);
            if (m == null) return;
            // The outcome is passed in, not worked out from the points: here 37 to 52 is a win,
            // while 55 to 30 in Lost is a defeat.
            m.ShowEndOfMatch(ana, luis, true, Rules(MatchType.OnlineSolo, 0, 19, 37, 52), () => Runtime.RunNextFrame(Lost), () => Runtime.RunNextFrame(Lost));
        }

        void Lost()
        {
            var m = Open(true);
            if (m == null) return;
            m.ShowEndOfMatch(ana, luis, false, Rules(MatchType.OfflineTour, 25, 0, 55, 30), () => Runtime.RunNextFrame(Round), () => Runtime.RunNextFrame(Round));
        }
    }
}
