using Sulvaret.MatchTable;

namespace Sulvaret.Tests.Hands;

public sealed class HandGeometryTests
{
    // landscape, mine, row, in-row index, cards in the row, cut under way → x, y, tilt
    public static TheoryData<bool, bool, int, int, int, bool, float, float, float> Slots() => new()
    {
        // Portrait rows of three and two are spread; a row of four lies at 240..960.
        { false, true, 1, 1, 3, false, 350, 590, 7.0833f },
        { false, true, 1, 2, 3, false, 600, 610, 0 },
        { false, true, 1, 3, 3, false, 850, 590, -7.0833f },
        { false, true, 1, 1, 4, false, 240, 590, 10.2f },
        { false, true, 1, 2, 4, false, 480, 620, 3.4f },
        { false, true, 1, 3, 4, false, 720, 620, -3.4f },
        { false, true, 1, 4, 4, false, 960, 590, -10.2f },
        { false, true, 2, 1, 2, false, 500, 340, 2.8333f },
        { false, true, 2, 2, 2, false, 700, 340, -2.8333f },
        { false, true, 2, 4, 7, false, 600, 390, 0 },
        { false, true, 1, 3, 8, false, 400, 635, 5.6667f },
        // No lift for nine cards or more.
        { false, true, 1, 5, 9, false, 600, 590, 0 },
        // The opponent mirrors: base 0, lift down, tilt reversed.
        { false, false, 1, 1, 7, false, 150, 0, -12.75f },
        { false, false, 1, 4, 7, false, 600, -50, 0 },
        { false, false, 1, 3, 3, false, 850, 0, 7.0833f },
        // Landscape: four cards centred by 500, seven across the row; a cut tilts short rows by 20°.
        { true, true, 1, 1, 4, false, 700, 590, 3.3f },
        { true, true, 1, 2, 4, false, 900, 610, 1.1f },
        { true, true, 1, 4, 4, false, 1300, 590, -3.3f },
        { true, true, 1, 1, 7, false, 250, 590, 8.25f },
        { true, true, 1, 4, 7, false, 1000, 650, 0 },
        { true, true, 1, 7, 7, false, 1750, 590, -8.25f },
        { true, true, 1, 1, 4, true, 700, 590, 6f },
        { true, true, 1, 1, 7, true, 250, 590, 8.25f },
        { true, true, 1, 6, 6, false, 1714.2857f, 590, -7.8571f },
        { true, false, 1, 4, 8, false, 888.8889f, -65, -1.2222f },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_has_its_position_lift_and_tilt(bool landscape, bool mine, int row, int k, int count, bool cut, float x, float y, float tilt)
    {
        var p = HandGeometry.Place(landscape, mine, row, k, count, cut);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(tilt, p.Tilt, 3);
    }

    [Theory]
    [InlineData(false, false, 0, 17)]
    [InlineData(true, false, 0, 11)]
    [InlineData(true, true, 0, 20)]
    [InlineData(true, true, 2000, -20)]
    public void A_dragged_card_tilts_by_its_x_with_the_cut_angle_in_landscape(bool landscape, bool cut, float x, float tilt) =>
        Assert.Equal(tilt, HandGeometry.Tilt(landscape, true, x, -1, cut), 3);

    [Fact]
    public void The_opponent_is_drawn_upside_down_and_the_user_upright() =>
        Assert.Equal((10f, 190f), (HandView.DrawnRotation(true, 10), HandView.DrawnRotation(false, 10)));
}
