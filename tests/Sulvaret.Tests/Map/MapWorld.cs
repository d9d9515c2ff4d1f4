using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Util;

namespace Sulvaret.Tests.Map;

/// <summary>
/// A world for the map without a server: the player signed in on an earlier run (a stored hid, no
/// backend endpoint), so his profile loads from the local store at once.
/// </summary>
public abstract class MapWorld : SceneScript
{
    protected MapWorld()
    {
        VrelInit.url = "";
        Prefs.Set(VrelInit.GetHIDKey(0), "hid", "MAPME");
    }

    /// <summary>The local player's profile, loaded from the local store.</summary>
    protected static ProfileHuman Me()
    {
        User? me = null;
        VrelInit.Instance.GetUser(u => me = u);
        Assert.True(Runtime.StepUntil(() => me != null, 120), "the own profile did not load");
        return me!.GetProfileHuman();
    }

    protected static MapManager Map => Runtime.FindFirst<MapManager>()!;

    /// <summary>Loads the map and steps until the player's level is read.</summary>
    protected static MapManager OpenMap()
    {
        Load(MapScene.Name);
        Assert.True(Runtime.StepUntil(() => Map?.profile != null, 120), "the map did not load the player");
        return Map;
    }

    protected static IconMapModal? LevelDialog() => Sulvaret.Shell.Dialogs.Find(IconMapModal.ObjectName)?.GetComponent<IconMapModal>();

    protected static AchievementModal? AchievementDialog() => Sulvaret.Shell.Dialogs.Find(AchievementModal.ObjectName)?.GetComponent<AchievementModal>();

    protected static MapOutcome Outcome(int level, MapIcon? icon = null, int own = 30, int target = 100, int points = 50, Action<User.Fantasies>? flags = null)
    {
        var l = Tools.GetMapLevels()[level];
        if (icon is { } i) l.mapIcon = i;
        var f = new User.Fantasies();
        // Nothing but what the case names is within reach.
        f.onlySets = f.onlyStraights = f.onlySetsFigures = f.onlyStraightsFigures = f.onlyFourCards = f.onlyDeckCards = f.onlyDiscardedCards = false;
        flags?.Invoke(f);
        return new MapOutcome { level = l, ownTotal = own, targetTotal = target, points = points, flags = f };
    }
}
