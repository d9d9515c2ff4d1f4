using Sulvaret.Backend;
using Sulvaret.Engine;

namespace Sulvaret.Util;

public static partial class Tools
{
    /// <summary>The preference key of the saved map match.</summary>
    public const string SavedGameKey = "saved_game";

    /// <summary>The saved map match (the cached object when there is one); null when none is saved.</summary>
    public static GameState? ObtainGameState() => Prefs.Get<GameState>(SavedGameKey, true);

    /// <summary>Stores the map match and saves.</summary>
    public static void SaveGameState(GameState state) => SetAndSave(SavedGameKey, state);

    /// <summary>Removes the saved map match and saves.</summary>
    public static void RemoveGameState() => DeletePref(SavedGameKey);

    /// <summary>The points of the won entry of the match's points list.</summary>
    public static int GetWonPoints(Match match) => GetWonPoints(match.totalPoints);

    /// <summary>The online points held back while the app is paused in an online solo match.</summary>
    public static int GetLostPoints(Match match) => GetLostPoints(match.totalPoints);

    /// <summary>A random power-up for a map level: never Null, and Joker only when the match has jokers.</summary>
    public static PowerUp GetRandomPowerUp(bool withJoker)
    {
        while (true)
        {
            var p = GetRandomEnum<PowerUp>();
            if (p == PowerUp.Null || (!withJoker && p == PowerUp.Joker)) continue;
            return p;
        }
    }
}
