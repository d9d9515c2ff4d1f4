using Sulvaret.Progression;
using static Sulvaret.Social.Table;

namespace Sulvaret.Util;

/// <summary>Game data: the 80 levels of the offline map, achievement icons, table rules and match points.</summary>
public static partial class Tools
{
    /// <summary>The map: number, x, y and icon of each level, in level order.</summary>
    static readonly (int n, int x, int y, MapIcon icon)[] MapTable =
    [
        (1, -56, 402, MapIcon.Null), (2, -56, 657, MapIcon.Null), (3, 56, 894, MapIcon.Question), (4, 275, 1031, MapIcon.Null),
        (5, 343, 1257, MapIcon.Present), (6, 210, 1472, MapIcon.Null), (7, 5, 1605, MapIcon.Bridge), (8, -196, 1752, MapIcon.Question),
        (9, -293, 1978, MapIcon.Present), (10, -207, 2193, MapIcon.Win_Zero_Points), (11, -16, 2340, MapIcon.Null), (12, 196, 2484, MapIcon.Question),
        (13, 332, 2660, MapIcon.Null), (14, 249, 2883, MapIcon.Only_Sets), (15, 30, 2994, MapIcon.Present), (16, -167, 3130, MapIcon.Two),
        (17, -275, 3367, MapIcon.Null), (18, -196, 3597, MapIcon.Null), (19, -2, 3737, MapIcon.Back), (20, 270, 3960, MapIcon.Cups_Trophy),
        (21, 295, 4301, MapIcon.Null), (22, 97, 4437, MapIcon.Two), (23, -120, 4537, MapIcon.Present), (24, -300, 4680, MapIcon.Only_Deck_Cards),
        (25, -331, 4909, MapIcon.Question), (26, -220, 5095, MapIcon.Null), (27, -22, 5238, MapIcon.Bridge), (28, 183, 5381, MapIcon.Null),
        (29, 307, 5604, MapIcon.Bomb), (30, 239, 5827, MapIcon.Null), (31, 28, 5951, MapIcon.Only_Straights), (32, -177, 6087, MapIcon.Null),
        (33, -307, 6292, MapIcon.Back), (34, -202, 6509, MapIcon.Two), (35, -4, 6664, MapIcon.Null), (36, 176, 6819, MapIcon.Present),
        (37, 269, 7042, MapIcon.Question), (38, 188, 7271, MapIcon.Only_Four_Cards), (39, -10, 7383, MapIcon.Null), (40, -252, 7619, MapIcon.Clubs_Trophy),
        (41, -252, 7976, MapIcon.Null), (42, -52, 8129, MapIcon.Present), (43, 165, 8278, MapIcon.Back), (44, 326, 8495, MapIcon.Question),
        (45, 190, 8746, MapIcon.Null), (46, -39, 8873, MapIcon.Only_Sets_Figures), (47, -217, 9005, MapIcon.Null), (48, -298, 9234, MapIcon.Bridge),
        (49, -188, 9442, MapIcon.Null), (50, 12, 9574, MapIcon.Null), (51, 216, 9735, MapIcon.Two), (52, 322, 9964, MapIcon.Null),
        (53, 199, 10206, MapIcon.Null), (54, -26, 10312, MapIcon.Only_Discarded_Cards), (55, -238, 10456, MapIcon.Bomb), (56, -344, 10681, MapIcon.Present),
        (57, -255, 10910, MapIcon.Question), (58, -21, 11046, MapIcon.Null), (59, 162, 11207, MapIcon.Bomb), (60, 268, 11513, MapIcon.Swords_Trophy),
        (61, -4, 11793, MapIcon.Null), (62, -229, 11959, MapIcon.Two), (63, -284, 12171, MapIcon.Null), (64, -157, 12371, MapIcon.Present),
        (65, 47, 12524, MapIcon.Full_Straight), (66, 204, 12694, MapIcon.Question), (67, 272, 12915, MapIcon.Bomb), (68, 145, 13106, MapIcon.Null),
        (69, -67, 13238, MapIcon.Null), (70, -262, 13387, MapIcon.Only_Straights_Figures), (71, -338, 13629, MapIcon.Question), (72, -219, 13829, MapIcon.Null),
        (73, -11, 13969, MapIcon.Present), (74, 201, 14126, MapIcon.Royal_Straight), (75, 341, 14321, MapIcon.Bomb), (76, 235, 14546, MapIcon.Null),
        (77, 23, 14656, MapIcon.Null), (78, -194, 14779, MapIcon.Null), (79, -296, 15021, MapIcon.Null), (80, -152, 15369, MapIcon.Golds_Trophy),
    ];

    /// <summary>The 80 map levels, built anew on each call, keyed 1 to 80 in ascending order.</summary>
    public static Dictionary<int, MapLevel> GetMapLevels()
    {
        var map = new Dictionary<int, MapLevel>(MapTable.Length);
        foreach (var (n, x, y, icon) in MapTable)
            map.Add(n, icon == MapIcon.Null ? new MapLevel(n, x, y) : new MapLevel(n, x, y, icon));
        return map;
    }

    /// <summary>The number of the first level whose icon has exactly this name; 1 when none has.</summary>
    public static int GetAchievementLevel(string? achievement)
    {
        foreach (var (n, level) in GetMapLevels())
            if (level.mapIcon.ToString() == achievement) return n;
        return 1;
    }

    /// <summary>The achievement icons: <see cref="MapIcon.Cups_Trophy"/> to <see cref="MapIcon.Win_Zero_Points"/>.</summary>
    public static bool IsIconAchievement(MapIcon icon) => icon >= MapIcon.Cups_Trophy && icon <= MapIcon.Win_Zero_Points;

    /// <summary>
    /// The rules of a table between two players: a rule either player wants is on. Added in the
    /// order lay-off, eights, jokers, to fifty; <see cref="Rules.closed"/> is never added.
    /// </summary>
    public static HashSet<Rules> GetRules(RulePreferences first, RulePreferences second)
    {
        var rules = new HashSet<Rules>();
        if (first.Colado || second.Colado) rules.Add(Rules.colado);
        if (first.Eights || second.Eights) rules.Add(Rules.eights);
        if (first.Joker || second.Joker) rules.Add(Rules.joker);
        if (first.ToFifty || second.ToFifty) rules.Add(Rules.toFifty);
        return rules;
    }

    /// <summary>The points of the won entry of a match's points list: 25 for a match to 50, else 50.</summary>
    public static int GetWonPoints(int targetTotal) => targetTotal == 50 ? 25 : 50;

    /// <summary>The online points held back while the app is paused in an online solo match.</summary>
    public static int GetLostPoints(int targetTotal) => targetTotal == 50 ? 25 : 50;

    /// <summary>Height in pixels of a bottom banner on a screen of this density and height.</summary>
    public static float GetAdHeight(float dotsPerInch, float heightPixels)
    {
        var s = dotsPerInch / 160f;
        var h = heightPixels / s;
        return h > 720 ? s * 90 : h > 400 ? s * 50 : s * 32;
    }
}

/// <summary>A player's four rule preferences (profile keys "colado", "eights", "joker", "toFifty").</summary>
public readonly record struct RulePreferences(bool Colado, bool Eights, bool Joker, bool ToFifty);
