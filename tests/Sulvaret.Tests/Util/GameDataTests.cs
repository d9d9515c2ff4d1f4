/*
 * Pins down the fixed tables and small rules behind the game: the map and its achievement levels,
 * rule preferences, points, banner height, sorting order and card sounds. GameDataTests calls
 * static Tools functions with plain values and needs no runtime. BannerHeightTests changes the
 * static screen size, so it derives from RuntimeTest and restores the old size afterwards.
 */
using Sulvaret.Progression;
using Sulvaret.Util;
using static Sulvaret.Social.Table;

namespace Sulvaret.Tests.Util;

public sealed class GameDataTests
{
    [Theory]
    [InlineData(1, -56, 402, MapIcon.Null)]
    [InlineData(3, 56, 894, MapIcon.Question)]
    [InlineData(7, 5, 1605, MapIcon.Bridge)]
    [InlineData(10, -207, 2193, MapIcon.Win_Zero_Points)]
    [InlineData(20, 270, 3960, MapIcon.Cups_Trophy)]
    [InlineData(41, -252, 7976, MapIcon.Null)]
    [InlineData(46, -39, 8873, MapIcon.Only_Sets_Figures)]
    [InlineData(55, -238, 10456, MapIcon.Bomb)]
    [InlineData(65, 47, 12524, MapIcon.Full_Straight)]
    [InlineData(74, 201, 14126, MapIcon.Royal_Straight)]
    [InlineData(79, -296, 15021, MapIcon.Null)]
    [InlineData(80, -152, 15369, MapIcon.Golds_Trophy)]
    public void Map_levels_stand_where_the_table_says(int number, int x, int y, MapIcon icon)
    {
        // The map is keyed by level number and starts at 1, so this is not a zero-based index.
        var level = Tools.GetMapLevels()[number];
        Assert.Equal(number, level.number);
        Assert.Equal((float)x, level.x);
        Assert.Equal((float)y, level.y);
        Assert.Equal(icon, level.mapIcon);
    }

    [Fact]
    public void The_map_has_80_levels_in_order_with_the_icon_counts_of_the_table()
    {
        var map = Tools.GetMapLevels();
        Assert.Equal(Enumerable.Range(1, 80), map.Keys);
        // Pairs each level with its successor, so two levels at the same height would fail too.
        Assert.True(map.Values.Zip(map.Values.Skip(1)).All(p => p.Second.y > p.First.y), "y grows with the level");
        var counts = map.Values.GroupBy(l => l.mapIcon).ToDictionary(g => g.Key, g => g.Count());
        // The seven counts add up to 66 and the 14 achievement icons below bring them to 80, so
        // there is no room for another icon. Changing one level's icon means changing two counts
        // here.
        Assert.Equal(32, counts[MapIcon.Null]);
        Assert.Equal(9, counts[MapIcon.Question]);
        Assert.Equal(9, counts[MapIcon.Present]);
        Assert.Equal(5, counts[MapIcon.Two]);
        Assert.Equal(5, counts[MapIcon.Bomb]);
        Assert.Equal(3, counts[MapIcon.Bridge]);
        Assert.Equal(3, counts[MapIcon.Back]);
        var achievementIcons = Enum.GetValues<MapIcon>().Where(Tools.IsIconAchievement).ToList();
        Assert.Equal(14, achievementIcons.Count);
        // The lookup throws if an achievement icon is missing from the map, so absence fails as
        // surely as a duplicate.
        Assert.All(achievementIcons, i => Assert.Equal(1, counts[i]));
        Assert.All(map.Values.Where(l => l.mapIcon == MapIcon.Null), l => Assert.Equal(MapIcon.Null, l.mapIconRandom));
    }

    [Fact]
    public void Each_call_builds_a_new_map()
    {
        var a = Tools.GetMapLevels();
        var b = Tools.GetMapLevels();
        Assert.NotSame(a, b);
        // Changes a level object inside the map, which shows that the two maps share neither the
        // dictionary nor the levels in it.
        a[5].mapIcon = MapIcon.Bomb;
        Assert.Equal(MapIcon.Present, b[5].mapIcon);
        Assert.Equal(MapIcon.Present, Tools.GetMapLevels()[5].mapIcon);
    }

    /// <summary>
    /// Level 1 is the fallback for null and for names without a level. The match is case-sensitive,
    /// so golds_trophy falls back as well.
    /// </summary>
    [Theory]
    [InlineData("Golds_Trophy", 80)]
    [InlineData("Win_Zero_Points", 10)]
    [InlineData("Cups_Trophy", 20)]
    [InlineData("Only_Straights_Figures", 70)]
    [InlineData("End_Of_Map", 1)]
    [InlineData("Null", 1)]
    [InlineData("golds_trophy", 1)]
    [InlineData(null, 1)]
    public void The_level_of_an_achievement(string? name, int level) => Assert.Equal(level, Tools.GetAchievementLevel(name));

    /// <summary>
    /// Since 1 is also the fallback, its absence shows that every remaining name was found. Two
    /// achievements on one level would bring the distinct count below 14.
    /// </summary>
    [Fact]
    public void Every_achievement_but_the_end_of_the_map_has_its_own_level()
    {
        var levels = Enum.GetValues<Achievement>().Where(a => a is not (Achievement.End_Of_Map or Achievement.Null))
            .Select(a => Tools.GetAchievementLevel(a.ToString())).ToList();
        Assert.Equal(14, levels.Distinct().Count());
        Assert.DoesNotContain(1, levels);
    }

    [Theory]
    [InlineData(MapIcon.Bomb, false)]
    [InlineData(MapIcon.Empty, false)]
    [InlineData(MapIcon.Cups_Trophy, true)]
    [InlineData(MapIcon.Win_Zero_Points, true)]
    [InlineData(MapIcon.Null, false)]
    public void Achievement_icons(MapIcon icon, bool achievement) => Assert.Equal(achievement, Tools.IsIconAchievement(icon));

    /// <summary>
    /// The flags of both players are combined by "or". In the fourth case each player brings one
    /// flag and both rules appear; in the last, both set the third flag and its rule is still
    /// listed once.
    /// </summary>
    public static TheoryData<RulePreferences, RulePreferences, Rules[]> RuleCases => new()
    {
        { new(false, false, false, false), new(false, false, false, false), [] },
        { new(true, true, true, true), new(false, false, false, false), [Rules.colado, Rules.eights, Rules.joker, Rules.toFifty] },
        { new(false, false, false, false), new(true, true, true, true), [Rules.colado, Rules.eights, Rules.joker, Rules.toFifty] },
        { new(false, true, false, false), new(false, false, false, true), [Rules.eights, Rules.toFifty] },
        { new(false, false, true, false), new(true, false, true, false), [Rules.colado, Rules.joker] },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void A_rule_wanted_by_either_player_is_on_in_a_fixed_order(RulePreferences a, RulePreferences b, Rules[] expected)
    {
        var rules = Tools.GetRules(a, b);
        Assert.Equal(expected, rules.ToArray());
        // Even the cases with every flag set do not switch closed on, so it does not come from
        // these preferences.
        Assert.DoesNotContain(Rules.closed, rules);
    }

    /// <summary>
    /// A win and a loss weigh the same: half the target. A target of 0 is the exception and counts
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(50, 25)]
    [InlineData(100, 50)]
    [InlineData(0, 50)]
    public void Points_of_won_and_lost_matches(int target, int points)
    {
        Assert.Equal(points, Tools.GetWonPoints(target));
        Assert.Equal(points, Tools.GetLostPoints(target));
    }

    /// <summary>
    /// The height is first converted to units of 160 dpi: above 720 the banner is 90, at 400 it is
    /// 32, and in between 50. The result is scaled back to pixels. A height of 1920 at 480 dpi is
    /// 640 units, so 50 × 3 = 150.
    /// </summary>
    [Theory]
    [InlineData(160, 1280, 90)]
    [InlineData(160, 721, 90)]
    [InlineData(160, 720, 50)]
    [InlineData(480, 1920, 150)]
    [InlineData(160, 400, 32)]
    [InlineData(320, 1000, 100)]
    public void Banner_height_by_screen(float dpi, float height, float expected) => Assert.Equal(expected, Tools.GetAdHeight(dpi, height));

    /// <summary>
    /// The four cases form one closed ring, so four steps lead back to the starting order.
    /// </summary>
    [Theory]
    [InlineData(Order.RankSuit, Order.Pairs)]
    [InlineData(Order.Pairs, Order.Suit)]
    [InlineData(Order.Suit, Order.Rank)]
    [InlineData(Order.Rank, Order.RankSuit)]
    public void Sorting_orders_cycle(Order order, Order next) => Assert.Equal(next, Tools.GetNextOrder(order));

    [Theory]
    [InlineData(Sulvaret.Engine.CardSuit.Clubs, Sulvaret.Services.SoundFx.CardClubs)]
    [InlineData(Sulvaret.Engine.CardSuit.Golds, Sulvaret.Services.SoundFx.CardGolds)]
    [InlineData(Sulvaret.Engine.CardSuit.Cups, Sulvaret.Services.SoundFx.CardCups)]
    [InlineData(Sulvaret.Engine.CardSuit.Swords, Sulvaret.Services.SoundFx.CardSwords)]
    [InlineData(Sulvaret.Engine.CardSuit.Joker, Sulvaret.Services.SoundFx.CardJoker)]
    public void Each_suit_has_its_card_sound(Sulvaret.Engine.CardSuit suit, Sulvaret.Services.SoundFx sound) => Assert.Equal(sound, Tools.GetCardSound(suit));

    /// <summary>
    /// The sound is chosen by suit, so this rests on a new joker card already carrying the Joker
    /// suit.
    /// </summary>
    [Fact]
    public void A_joker_card_sounds_as_a_joker_whatever_it_stands_for()
    {
        var joker = new Sulvaret.Engine.Card(Sulvaret.Engine.CardId.CardJoker1);
        Assert.Equal(Sulvaret.Services.SoundFx.CardJoker, Tools.GetCardSound(joker.suit));
    }
}

/// <summary>Reads the window's size, so it runs with the other tests of the shared runtime.</summary>
public sealed class BannerHeightTests : Sulvaret.Tests.Support.RuntimeTest
{
    /// <summary>
    /// The expected values equal those of the two-argument form at 160 dpi for heights of 1920, 600
    /// and 400.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 90f)]
    [InlineData(1920, 600, 50f)]
    [InlineData(800, 400, 32f)]
    public void The_banner_height_follows_the_window(int width, int height, float expected)
    {
        // Read before the try block, so the finally block can put the shared size back even when
        // the assertion fails.
        var (w, h) = (Sulvaret.Platform.Screen.Width, Sulvaret.Platform.Screen.Height);
        try
        {
            Sulvaret.Platform.Screen.Width = width;
            Sulvaret.Platform.Screen.Height = height;
            Assert.Equal(expected, Tools.GetAdHeight());
        }
        finally
        {
            Sulvaret.Platform.Screen.Width = w;
            Sulvaret.Platform.Screen.Height = h;
        }
    }
}
