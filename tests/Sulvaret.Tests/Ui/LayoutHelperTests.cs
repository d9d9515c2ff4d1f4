/*
 * Checks the anchor, fill, band, column and row helpers by placing empty boxes under Root and
 * comparing their screen rectangles with numbers worked out by hand. ScreenRect is read straight
 * after the helper call, without running a frame. Expected values count y from the top of the
 * screen.
 */
using Sulvaret.Platform;

namespace Sulvaret.Tests.Ui;

/// <summary>The builders' layout helpers on a 1080 × 1920 canvas (screen pixels, y downwards).</summary>
public sealed class LayoutHelperTests : UiTest
{
    RectTransform Box(string name = "Box") => UiBuild.Node(name, Root);

    static Rect On(RectTransform rt) => rt.ScreenRect;

    /// <summary>
    /// An axis whose edge is not touched stays centred: (1080 - 180) / 2 = 450 and (1920 - 100) / 2
    /// = 910. Margins push inwards from a touched edge. For Centre they are offsets to the right
    /// and upwards, hence 910 - 20.
    /// </summary>
    [Theory]
    [InlineData(Edge.Centre, 10, 20, 450 + 10, 910 - 20)]
    [InlineData(Edge.Top, 0, 30, 450, 30)]
    [InlineData(Edge.Bottom, 0, 30, 450, 1920 - 100 - 30)]
    [InlineData(Edge.Left, 40, 0, 40, 910)]
    [InlineData(Edge.Right, 40, 0, 1080 - 180 - 40, 910)]
    [InlineData(Edge.TopLeft, 25, 35, 25, 35)]
    [InlineData(Edge.TopRight, 25, 35, 1080 - 180 - 25, 35)]
    [InlineData(Edge.BottomLeft, 25, 35, 25, 1920 - 100 - 35)]
    [InlineData(Edge.BottomRight, 25, 35, 1080 - 180 - 25, 1920 - 100 - 35)]
    public void Anchor_keeps_a_rectangle_its_margins_inside_the_edges_it_touches(Edge edge, float mx, float my, float x, float y)
    {
        var rt = Box().Anchor(edge, 180, 100, mx, my);
        Assert.Equal(new Rect(x, y, 180, 100), On(rt));
    }

    [Fact]
    public void Fill_and_band_follow_the_parent()
    {
        Assert.Equal(new Rect(0, 0, 1080, 1920), On(Box().Fill()));
        // Padding is given as left, bottom, right, top: 160 off the top and 40 off the bottom
        // leave a height of 1720.
        Assert.Equal(new Rect(40, 160, 1000, 1720), On(Box().Fill(new Padding(40, 40, 40, 160))));
        Assert.Equal(new Rect(30, 10, 1020, 1900), On(Box().Fill(Padding.Symmetric(30, 10))));
        Assert.Equal(new Rect(0, 0, 1080, 120), On(Box().Band(Edge.Top, 120)));
        Assert.Equal(new Rect(0, 1840, 1080, 80), On(Box().Band(Edge.Bottom, 80)));
        Assert.Equal(new Rect(1010, 0, 70, 1920), On(Box().Band(Edge.Right, 70)));
        // A band runs along one side, so a corner is refused.
        Assert.Throws<ArgumentException>(() => Box().Band(Edge.TopLeft, 10));
    }

    [Fact]
    public void A_column_stacks_down_from_the_top_padding_with_spacing_or_a_gap_of_its_own_and_a_row_rightwards()
    {
        RectTransform a = Box("A"), b = Box("B"), c = Box("C");
        // A gap replaces the spacing before its item. B ends at 220, so C starts at 200 and
        // overlaps it by 20.
        var column = Layout.Column(new Padding(100, 20, 0, 50), spacing: 10)
            .Add(a, 300, 100)
            .Add(b, 500, 60)
            .Add(c, 200, 40, gap: -20);
        // Centred across, moved right by half the left padding's excess.
        Assert.Equal(new Rect(440, 50, 300, 100), On(a));
        Assert.Equal(new Rect(340, 160, 500, 60), On(b));
        Assert.Equal(new Rect(490, 200, 200, 40), On(c));
        // The length includes both paddings: 50 + 100 + 10 + 60 - 20 + 40 + 20.
        Assert.Equal(260, column.Length);

        RectTransform d = Box("D"), e = Box("E");
        // A gap on the first item adds to the padding, so D starts at 20 + 5, and E follows at 125
        // + 15.
        var row = Layout.Row(new Padding(20, 0, 30, 0), spacing: 15).Add(d, 100, 200, gap: 5).Add(e, 50, 60);
        Assert.Equal(new Rect(25, 860, 100, 200), On(d));
        Assert.Equal(new Rect(140, 930, 50, 60), On(e));
        Assert.Equal(220, row.Length);
    }
}
