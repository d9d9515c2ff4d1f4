using System.Numerics;
using Sulvaret.Desktop;

namespace Sulvaret.Tests.Desktop;

/// <summary>The one transform between the window and the game's picture, for drawing and the pointer alike.</summary>
public sealed class LetterboxTests
{
    [Theory]
    [InlineData(900, 600, false, 281, 0, 338, 600)] // portrait in a wide window: bars left and right
    [InlineData(540, 960, false, 0, 0, 540, 960)] // the scene's own shape: no bars
    [InlineData(540, 1200, false, 0, 120, 540, 960)] // too tall: bars above and below
    [InlineData(960, 540, true, 0, 0, 960, 540)]
    [InlineData(540, 960, true, 0, 328, 540, 304)] // landscape in a portrait window
    [InlineData(1000, 400, true, 144, 0, 711, 400)]
    [InlineData(517, 921, false, 0, 1, 517, 919)]
    public void The_picture_keeps_the_scene_shape_centred_in_the_window(int ww, int wh, bool landscape, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh, landscape);
        Assert.Equal(new Letterbox(x, y, w, h), box);
        // Inside the window, touching two opposite sides, the bars alike within a pixel.
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= ww && box.Y + box.Height <= wh);
        Assert.True(box.Width == ww || box.Height == wh);
        Assert.InRange(ww - box.Width - 2 * box.X, 0, 1);
        Assert.InRange(wh - box.Height - 2 * box.Y, 0, 1);
    }

    [Fact]
    public void A_pointer_on_the_picture_lands_where_it_was_drawn_and_one_on_a_bar_misses_it()
    {
        var box = Letterbox.Fit(900, 600, landscape: false);
        var button = new Vector2(169, 118); // a point of the picture, as the game draws it
        var onScreen = box.ToWindow(button);
        Assert.Equal(new Vector2(450, 118), onScreen);
        Assert.Equal(button, box.ToPicture(onScreen));
        var onBar = box.ToPicture(new Vector2(100, 300));
        Assert.True(onBar.X < 0, "a click on the left bar maps into the picture");
        Assert.True(box.ToPicture(new Vector2(850, 300)).X >= box.Width);
    }

    [Theory]
    [InlineData(1280, 1024, false, 518, 921)] // 960 would be more than 90 % of the height
    [InlineData(1920, 1200, false, 540, 960)] // room enough: the design size
    [InlineData(1920, 1080, true, 960, 540)]
    [InlineData(800, 600, true, 720, 405)] // landscape limited by the width
    [InlineData(0, 0, false, 540, 960)] // the screen's size unknown
    public void The_first_window_fits_the_screen_it_opens_on(int mw, int mh, bool landscape, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.FirstWindow(mw, mh, landscape));
    }
}
