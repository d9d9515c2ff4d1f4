using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The table's side of a map match (<see cref="MatchType.OfflineTour"/>): the level handed over by
/// the map, and the map bookkeeping once the match has ended, after the profile's own bookkeeping
/// and before the points screen. Also the unattended play of the tables opened from now on
/// (<see cref="AutoPlay"/>), with which a whole match plays itself to its end.
/// </summary>
public sealed partial class Gameplay
{
    /// <summary>The map level of this match, with the icon it is played with (the roulette's draw on a question level); null off the map.</summary>
    public MapLevel? mapLevel;
    /// <summary>The map bookkeeping of this match has run (once per match, whatever calls it again; cleared when the next match begins).</summary>
    public bool mapRecorded;

    sealed class AutoPlaySlot { public bool value; }
    static AutoPlaySlot AutoPlayHere => World.Current.Local<AutoPlaySlot>();

    /// <summary>
    /// The tables opened from now on play the local seat by themselves, close their round dialogs
    /// and take the first button of the end-of-match dialog (the desktop's <c>--autoplay</c>).
    /// </summary>
    public static bool AutoPlay { get => AutoPlayHere.value; set => AutoPlayHere.value = value; }

    /// <summary>
    /// Reads the map level handed over with the match (once the match is made) and switches on the
    /// unattended play when asked. A value that is no level, or a map match without one, is logged:
    /// the match plays, and the map bookkeeping is left out.
    /// </summary>
    void ReadMapParameters()
    {
        var given = DataManager.GetSharedData(SceneParameter.MapLevel);
        if (given is MapLevel level) mapLevel = level;
        else if (given != null) Debug.LogWarning("Gameplay: a map level that is no level was ignored: " + Log.Short(given.ToString() ?? ""));
        if (matchType == MatchType.OfflineTour && mapLevel == null) Debug.LogWarning("Gameplay: a map match without its level; the map will not move");
        if (match == null) return;
        match.mapLevel = mapLevel;
        if (AutoPlay) match.automate = automate = true;
    }

    /// <summary>
    /// The bookkeeping of the ended match: the profile's (<see cref="PostMatch.UpdateProfileInfo(DriverRules)"/>),
    /// then, for a map match, the map's. The local player is put into the match first when the
    /// table record did not list him (the map's and the exhibition's tables have no members), so
    /// that his bookkeeping is not left out. Returns the series of the profile's bookkeeping.
    /// </summary>
    List<Point> ProfileAndMapBookkeeping(DriverRules r)
    {
        if (user != null && user.id == r.GetId() && r.match.GetUser(user.id) == null) r.match.SetUser(user);
        var series = PostMatch.UpdateProfileInfo(r);
        RecordMapMatch();
        return series;
    }

    /// <summary>
    /// The map bookkeeping of a finished map match, once: the level played, the own team total,
    /// the target, the sum of a fresh points list and the own per-match flags go to
    /// <see cref="MapBookkeeping.UpdateMapInfo"/>. Nothing for any other match, nor without the
    /// level or the local player's profile (logged).
    /// </summary>
    public void RecordMapMatch()
    {
        if (mapRecorded || matchType != MatchType.OfflineTour || rules == null) return;
        if (mapLevel == null)
        {
            Log.Warning(LogTag.REWARDS, "Map match ended without its level; the map bookkeeping is left out");
            return;
        }
        var own = rules.match.GetUser(rules.GetId());
        if (own?.profile is not ProfileHuman profile)
        {
            Log.Warning(LogTag.REWARDS, "Map match ended without the local player's profile; the map bookkeeping is left out");
            return;
        }
        mapRecorded = true;
        var outcome = MatchOutcome.From(rules);
        var map = new MapOutcome
        {
            level = mapLevel,
            ownTotal = outcome.ownTotal,
            targetTotal = outcome.target,
            points = PostMatch.Sum(PostMatch.GetTotalPoints(outcome, own)),
            flags = own.GetFantasies(),
        };
        Log.Info(LogTag.REWARDS, "Map match on level " + mapLevel.number + " (" + mapLevel.mapIcon + "): " + (outcome.IWon ? "won" : "lost"));
        MapBookkeeping.UpdateMapInfo(profile, map, outcome.IWon);
    }
}
