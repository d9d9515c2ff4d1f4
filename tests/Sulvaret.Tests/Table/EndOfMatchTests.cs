/*
 * Pins the decisions of EndOfMatch and the capture area of ScreenShare as tables of inputs and
 * expected results, without opening a dialog. Actions and Labels are separate functions that must
 * agree on how many buttons there are, so besides a table for each there is a test that crosses
 * the two. The remaining theories mostly start from a row where the answer is yes and change one
 * condition at a time.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Platform;
using static Sulvaret.Engine.MatchType;
using static Sulvaret.MatchTable.EndAction;

namespace Sulvaret.Tests.End;

/// <summary>The end-of-match decisions as tables: actions, labels, colours, titles, the share and the map dialog.</summary>
public sealed class EndOfMatchTests
{
    /// <summary>
    /// None as the second action means a single button. A lost OfflineTour offers the rewarded
    /// replay at 0 and 1 attempts, but at 2 just Exit. In OnlineSolo, points turn the second action
    /// of a loss from Exit into ControlledExit, and an offline opponent removes NewMatch: a win
    /// then leaves ControlledExit, a loss Exit.
    /// </summary>
    public static TheoryData<Sulvaret.Engine.MatchType, bool, bool, int, bool, EndAction, EndAction> ActionTable => new()
    {
        // type, won, has points, rewarded attempts, opponent offline → first, second
        { OfflineSolo, true, true, 0, false, Rematch, Exit },
        { OfflineSolo, false, false, 0, false, Rematch, Exit },
        { OfflineTour, true, true, 0, false, ControlledExit, None },
        { OfflineTour, false, false, 0, false, ReplayRewarded, Exit },
        { OfflineTour, false, false, 1, false, ReplayRewarded, Exit },
        { OfflineTour, false, false, 2, false, Exit, None },
        { OnlinePrizeTourney, true, true, 0, false, Exit, Exit },
        { OnlinePrizeTourney, false, false, 0, false, Exit, Exit },
        { OnlineSolo, true, true, 0, false, NewMatch, ControlledExit },
        { OnlineSolo, false, true, 0, false, NewMatch, ControlledExit },
        { OnlineSolo, false, false, 0, false, NewMatch, Exit },
        { OnlineSolo, true, true, 0, true, ControlledExit, None },
        { OnlineSolo, false, true, 0, true, Exit, None },
        { OfflineGroup, true, true, 0, false, ControlledExit, None },
        { OfflineGroup, false, false, 0, false, Exit, None },
        { OnlineGroup, true, true, 0, false, ControlledExit, None },
        { OnlinePublicTourney, true, true, 0, false, ControlledExit, None },
        { OnlinePublicTourney, false, false, 0, false, Exit, None },
        { OnlineSpecialTourney, true, true, 0, false, ControlledExit, None },
        { OnlineFriendTourney, false, true, 0, false, Exit, None },
    };

    [Theory]
    [MemberData(nameof(ActionTable))]
    public void The_buttons_actions_per_match_type_and_outcome(Sulvaret.Engine.MatchType type, bool won, bool hasPoints, int attempts, bool offline, EndAction first, EndAction second) =>
        Assert.Equal((first, second), EndOfMatch.Actions(type, won, hasPoints, attempts, offline));

    /// <summary>
    /// The values are string keys, not shown text, and null stands for a hidden button. A row has
    /// either first and second or wide, never both. The "ad" label follows the replay action:
    /// present at 0 and 1 attempts, gone at 2.
    /// </summary>
    public static TheoryData<Sulvaret.Engine.MatchType, bool, int, string?, string?, string?> LabelTable => new()
    {
        // type, won, rewarded attempts → first, second, wide
        { OfflineSolo, true, 0, "rematch", "continue", null },
        { OfflineSolo, false, 0, "rematch", "continue", null },
        { OfflineGroup, true, 0, null, null, "continue" },
        { OfflineGroup, false, 0, null, null, "continue" },
        { OfflineTour, true, 0, null, null, "continue" },
        { OfflineTour, false, 0, "ad", "continue", null },
        { OfflineTour, false, 1, "ad", "continue", null },
        { OfflineTour, false, 2, null, null, "continue" },
        { OnlineSolo, true, 0, "rematch", "continue", null },
        { OnlineSolo, false, 0, "rematch", "continue", null },
        { OnlineGroup, true, 0, null, null, "continue" },
        { OnlinePublicTourney, false, 0, null, null, "continue" },
        { OnlineSpecialTourney, true, 0, null, null, "continue" },
        { OnlineFriendTourney, true, 0, null, null, "continue" },
        { OnlinePrizeTourney, true, 0, null, null, "continue" },
    };

    [Theory]
    [MemberData(nameof(LabelTable))]
    public void The_button_labels_per_match_type(Sulvaret.Engine.MatchType type, bool won, int attempts, string? first, string? second, string? wide) =>
        Assert.Equal(new EndButtons(first, second, wide), EndOfMatch.Labels(type, won, attempts));

    /// <summary>
    /// The rule runs one way: OnlinePrizeTourney has two Exit actions and still shows just the wide
    /// button.
    /// </summary>
    [Fact]
    public void Every_type_whose_second_action_is_none_shows_only_the_wide_button()
    {
        foreach (var type in Enum.GetValues<Sulvaret.Engine.MatchType>())
            foreach (var won in new[] { true, false })
                foreach (var attempts in new[] { 0, 1, 2 })
                {
                    // The last argument stays false because an offline opponent makes OnlineSolo's
                    // second action None, a condition that Labels takes no argument for.
                    var (_, second) = EndOfMatch.Actions(type, won, true, attempts, false);
                    var labels = EndOfMatch.Labels(type, won, attempts);
                    // The message names the combination, since one failure ends all the loops.
                    if (second == None) Assert.True(labels.wide != null && labels.first == null && labels.second == null, type + " won=" + won + " attempts=" + attempts);
                }
    }

    /// <summary>
    /// The first three numbers are the main colour and the last three the light one, in the order
    /// Colours returns them; both are fully opaque.
    /// </summary>
    [Theory]
    [InlineData(EndKind.Hand, 98, 48, 140, 149, 110, 183)]
    [InlineData(EndKind.Won, 47, 152, 35, 92, 219, 77)]
    [InlineData(EndKind.Lost, 150, 43, 111, 192, 97, 158)]
    public void The_dialogs_colours(EndKind kind, byte r, byte g, byte b, byte lr, byte lg, byte lb) =>
        Assert.Equal((new Color32(r, g, b, 255), new Color32(lr, lg, lb, 255)), EndOfMatch.Colours(kind));

    /// <summary>
    /// The top hand matters on a win alone: with it a lost match is still titled "you_lost".
    /// </summary>
    [Theory]
    [InlineData(EndKind.Hand, false, "end_of_round")]
    [InlineData(EndKind.Won, false, "you_won")]
    [InlineData(EndKind.Won, true, "sulvaret")]
    [InlineData(EndKind.Lost, true, "you_lost")]
    public void The_title(EndKind kind, bool topHand, string key) => Assert.Equal(key, EndOfMatch.TitleKey(kind, topHand));

    /// <summary>
    /// The second to fifth rows each break one condition of the first: the device, the online type
    /// (twice) and the win. The last is a round's end, which shows no share even online.
    /// </summary>
    [Theory]
    [InlineData(EndKind.Won, OnlineSolo, false, true)]
    [InlineData(EndKind.Won, OnlineSolo, true, false)]
    [InlineData(EndKind.Won, OfflineSolo, false, false)]
    [InlineData(EndKind.Won, OfflineTour, false, false)]
    [InlineData(EndKind.Lost, OnlineSolo, false, false)]
    [InlineData(EndKind.Hand, OnlinePublicTourney, false, false)]
    public void Share_shows_only_after_a_won_online_match_off_the_iPhone(EndKind kind, Sulvaret.Engine.MatchType type, bool iPhone, bool shows) =>
        Assert.Equal(shows, EndOfMatch.ShowsShare(kind, type, iPhone));

    /// <summary>
    /// The first two rows have a replay left. The others fail in turn on a second attempt used, a
    /// win, an unfinished match and another match type.
    /// </summary>
    [Theory]
    [InlineData(OfflineTour, true, false, 0, true)]
    [InlineData(OfflineTour, true, false, 1, true)]
    [InlineData(OfflineTour, true, false, 2, false)]
    [InlineData(OfflineTour, true, true, 0, false)]
    [InlineData(OfflineTour, false, false, 0, false)]
    [InlineData(OfflineSolo, true, false, 0, false)]
    public void The_map_dialog_for_a_lost_map_match_with_a_replay_left(Sulvaret.Engine.MatchType type, bool finished, bool won, int attempts, bool map) =>
        Assert.Equal(map, EndOfMatch.UsesMapDialog(type, finished, won, attempts));

    /// <summary>
    /// The height is the screen's less 300: 1920 gives 1620, 960 gives 660, and 301 gives 1, the
    /// smallest area that still counts.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 200, 1080, 1620)]
    [InlineData(540, 960, 0, 200, 540, 660)]
    [InlineData(800, 301, 0, 200, 800, 1)]
    public void The_share_reads_the_screen_less_its_top_200_and_bottom_100(int w, int h, int x, int y, int rw, int rh)
    {
        Assert.Equal(new RectInt(x, y, rw, rh), ScreenShare.Area(w, h));
        // Checks the bounds apart from the table's numbers: for 1920 rows, 200 + 1620 = 1820,
        // which leaves the bottom 100 out.
        var r = ScreenShare.Area(w, h)!.Value;
        Assert.True(r.Y + r.Height <= h && r.X + r.Width <= w, "inside the screen");
    }

    /// <summary>
    /// A height of 300 leaves 0 rows and 100 would leave -200; a width of 0 gives null as well,
    /// though the height would do.
    /// </summary>
    [Theory]
    [InlineData(800, 300)]
    [InlineData(800, 100)]
    [InlineData(0, 1000)]
    public void A_screen_too_small_has_nothing_to_share(int w, int h) => Assert.Null(ScreenShare.Area(w, h));
}
