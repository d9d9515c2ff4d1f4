/*
 * Checks the icon draw of the level dialog on its own, then the dialog as the map opens it. The
 * draw is tested twice: by frequency with a seeded Rand, and by exact numbers with a ScriptedRand.
 * The dialog tests set the player's progress before the map opens, let the map settle for two
 * frames, and then call Play on the map to get the dialog and Play on the dialog to spin or start
 * the level.
 */
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Map;

/// <summary>The level dialog and its roulette.</summary>
public sealed class RouletteTests : MapWorld
{
    [Fact]
    public void Ten_thousand_seeded_draws_land_within_one_percent_of_the_odds()
    {
        var rand = new Rand(20261228);
        var counts = new Dictionary<MapIcon, int>();
        const int draws = 10_000;
        for (var i = 0; i < draws; i++)
        {
            var icon = IconMapModal.RandomBigIcon(rand);
            counts[icon] = counts.GetValueOrDefault(icon) + 1;
        }
        var odds = new Dictionary<MapIcon, double>
        {
            [MapIcon.Bomb] = 0.05, [MapIcon.Back] = 0.05, [MapIcon.Bridge] = 0.225,
            [MapIcon.Two] = 0.225, [MapIcon.Present] = 0.225, [MapIcon.Empty] = 0.225,
        };
        // Each icon must have come up at least once and no other icon may appear; this also makes
        // the lookups below valid.
        Assert.Equal(odds.Keys.Order(), counts.Keys.Order());
        // One percent of 10,000 draws is 100, so Bomb may come up about 400 to 600 times and
        // Bridge about 2,150 to 2,350 times.
        foreach (var (icon, p) in odds)
            Assert.True(Math.Abs(counts[icon] / (double)draws - p) <= 0.01, icon + ": " + counts[icon]);
    }

    [Theory]
    [InlineData(new[] { 3 }, MapIcon.Bomb)]
    [InlineData(new[] { 7 }, MapIcon.Back)]
    [InlineData(new[] { 10, 0 }, MapIcon.Empty)]
    [InlineData(new[] { 99, 1 }, MapIcon.Bridge)]
    [InlineData(new[] { 50, 2 }, MapIcon.Two)]
    [InlineData(new[] { 10, 3 }, MapIcon.Present)]
    public void The_draw_follows_its_two_numbers(int[] numbers, MapIcon icon)
    {
        // First numbers 3 and 7 settle the icon alone; 10, 50 and 99 need a second number, 0 to 3,
        // to pick one of four. Those four share the 90 % left by Bomb and Back, hence 0.225 each.
        var rand = new ScriptedRand();
        rand.Queue(numbers);
        Assert.Equal(icon, IconMapModal.RandomBigIcon(rand));
        Assert.Equal(0, rand.Left);
    }

    [Fact]
    public void The_roulette_turns_seven_times_over_its_images_locked_with_its_looping_sound_then_the_drawn_icon_plays()
    {
        var me = Me();
        me.SingleLevel = 12;
        var map = OpenMap();
        Runtime.StepFrames(2);
        map.Play();
        var dialog = LevelDialog()!;
        Assert.Equal(map.mapLevels[12], dialog.mapLevel);
        Assert.Equal(Tools.GetString("question_body"), dialog.body!.Value);
        Assert.False(dialog.secondButton!.GameObject.ActiveSelf);
        var rand = new ScriptedRand();
        rand.Queue(40, 2);                                  // a two
        // The script has to be in place before Play starts the spin: 40 leads to a second draw and
        // 2 picks Two.
        dialog.random = rand;

        dialog.Play();
        Runtime.StepFrames(1);
        var n = dialog.icons.Count;
        // Whole turns, times images in a turn, times seconds per image. The checks below fall 0.25
        // s before this time and about 0.15 s after it.
        var spin = IconMapModal.Rotations * n * IconMapModal.ImageSeconds;
        Assert.True(dialog.IsSpinning() && dialog.CantQuit());
        Assert.True(SoundsManager.Instance.FindAudioSource(nameof(SoundFx.Scroll))?.Loop == true);
        Assert.False(dialog.exitCross!.ActiveSelf);
        Assert.False(dialog.startButton!.Interactable);

        // Nothing closes it now: the cross, the second button, Escape, the map's back.
        dialog.Close(); dialog.Cancel(); map.Back();
        Input.PressKey(Key.Escape);
        Runtime.StepSeconds(spin - 0.25);
        Assert.True(Sulvaret.Util.Scenes.Map == SceneManager.ActiveScene && LevelDialog() == dialog);
        Assert.True(dialog.IsSpinning(), "still turning before " + spin + " s");
        // The drawn icon must not reach the map's level while the images still turn.
        Assert.Equal(MapIcon.Question, map.mapLevels[12].mapIcon);

        Runtime.StepSeconds(0.4);
        Assert.False(dialog.IsSpinning());
        // The result cannot be dodged: the spin is over, yet the dialog still refuses to close.
        Assert.True(dialog.CantQuit());
        Assert.Equal(MapIcon.Two, map.mapLevels[12].mapIcon);
        Assert.Equal("two", dialog.mName);
        Assert.Equal(Tools.GetString("two_body"), dialog.body.Value);
        Assert.False(SoundsManager.Instance.IsPlaying(SoundFx.Scroll));
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.Two));
        Assert.True(dialog.startButton.Interactable);

        // The start button now plays the level as a two.
        dialog.Play();
        // The level handed to the match keeps its number and carries the drawn icon in place of
        // the question.
        var handed = (MapLevel)map.LastMatch![SceneParameter.MapLevel]!;
        Assert.Equal((12, MapIcon.Two), (handed.number, handed.mapIcon));
        // The next visit's table shows the question again.
        Assert.Equal(MapIcon.Question, Tools.GetMapLevels()[12].mapIcon);
    }

    [Fact]
    public void A_plain_level_shows_the_empty_icon_without_a_sound_and_starts_at_once()
    {
        var me = Me();
        me.SingleLevel = 2;
        var map = OpenMap();
        Runtime.StepFrames(2);
        map.Play();
        var dialog = LevelDialog()!;
        Assert.Equal(MapIcon.Empty, map.mapLevels[2].mapIcon);
        Assert.Equal(Tools.GetString("empty_body"), dialog.body!.Value);
        Assert.Equal(Tools.GetString("level") + " 2", dialog.title!.Value);
        Assert.True(dialog.secondButton!.GameObject.ActiveSelf);
        // Checked one by one so that a failure names the sound that was playing.
        foreach (var fx in new[] { SoundFx.Bomb, SoundFx.Two, SoundFx.Back, SoundFx.Bridge, SoundFx.Present, SoundFx.Question, SoundFx.Dialog })
            Assert.False(SoundsManager.Instance.IsPlaying(fx), fx.ToString());
        dialog.Play();
        Runtime.StepFrames(2);
        Assert.NotNull(map.LastMatch);
        Assert.Null(LevelDialog());
    }

    [Theory]
    [InlineData(true, "achievement_done_body")]
    [InlineData(false, "cups_trophy_body")]
    public void A_trophy_level_says_whether_its_trophy_is_held(bool held, string body)
    {
        var me = Me();
        me.SingleLevel = 30;
        // Held achievements are stored by their enum name, so the name is what the dialog has to
        // find.
        if (held) me.SingleAchievements = [nameof(Achievement.Cups_Trophy)];
        var map = OpenMap();
        Runtime.StepFrames(2);
        // Level 20 is asked for by number; without an argument Play opens the level the player has
        // reached, here 30.
        map.Play(20);
        Assert.Equal(Tools.GetString(body), LevelDialog()!.body!.Value);
        Assert.True(SoundsManager.Instance.IsPlaying(SoundFx.AchievementAlert));
        Assert.NotNull(LevelDialog()!.bigIcon!.Sprite);
    }
}
