/*
 * Checks how a Text turns its string and markup into placed glyphs. Make builds a text under the
 * canvas of UiTest, and the tests then read Glyphs, VisibleText, PreferredHeight or UsedFontSize
 * after changing properties on it. Expected positions come from the font size and the built-in
 * letter widths, with y growing downwards. Text.EmojiSource is static, and UiTest clears it before
 * and after a test, so a source set here does not leak into the next one.
 */
using Sulvaret.Platform;

namespace Sulvaret.Tests.Ui;

public sealed class TextTests : UiTest
{
    /// <summary>
    /// The default width of 1000 leaves short strings on one line; tests of wrapping pass a narrow
    /// width. The top-left alignment makes the first line start at the left edge.
    /// </summary>
    Text Make(string value, float width = 1000, float size = 40)
    {
        var t = UiBuild.Text("t", Root, value, size, new Color32(10, 20, 30), TextAlignment.TopLeft);
        t.RectTransform.Place(0, 0, width, 500);
        return t;
    }

    [Fact]
    public void Size_voffset_color_and_bold_tags_style_their_glyphs_and_vanish_from_the_text()
    {
        var t = Make("a<size=80>B</size><voffset=0.5em>c</voffset><color=#FF000080>d</color><b>e</b>");
        var g = t.Glyphs.ToArray();
        Assert.Equal("aBcde", new string(g.Select(x => (char)x.Codepoint).ToArray()));
        Assert.Equal([40f, 80f, 40f, 40f, 40f], g.Select(x => x.Size));
        // Half an em of the 40-unit font is 20 units, and a smaller Y lies higher.
        Assert.Equal(g[0].Y - 20, g[2].Y, 3); // half an em up
        Assert.True(g[1].Y < g[0].Y);        // the bigger glyph shares the baseline
        Assert.True(g[3].OwnColor);
        // The tag's alpha is multiplied by that of the text: 128 × 128 / 255 gives 64. The text's
        // own red, green and blue are ignored for this glyph.
        Assert.Equal(new Color32(255, 0, 0, 64), g[3].DrawColor(new Color32(10, 20, 30, 128)));
        Assert.Equal(new Color32(10, 20, 30, 128), g[4].DrawColor(new Color32(10, 20, 30, 128)));
        Assert.True(g[4].Bold);
        Assert.False(g[0].Bold);
    }

    /// <summary>
    /// The base size is 40, so 50% gives 20, +10 gives 50 and 1.5em gives 60. Quotes around the
    /// value are dropped.
    /// </summary>
    [Theory]
    [InlineData("<size=50%>x</size>", 20f)]
    [InlineData("<size=+10>x</size>", 50f)]
    [InlineData("<size=1.5em>x</size>", 60f)]
    [InlineData("<size=\"30\">x</size>", 30f)]
    public void Size_tags_take_units_percent_em_and_relative_forms(string markup, float size)
    {
        Assert.Equal(size, Make(markup).Glyphs[0].Size, 3);
    }

    /// <summary>
    /// An unknown name, loose angle brackets and an unreadable size stay visible. The last two
    /// cases are the opposite: those tags are understood or ignored, and vanish.
    /// </summary>
    [Theory]
    [InlineData("<unknown>x", "<unknown>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("<voffset=0,3em>x</voffset>", "x")] // a comma as the decimal mark
    [InlineData("</size></color>x", "x")]          // closing what was never opened
    public void Markup_it_does_not_know_stays_as_text(string markup, string shown)
    {
        Assert.Equal(shown, Make(markup).VisibleText);
    }

    [Fact]
    public void Upper_case_changes_the_letters_but_not_the_tags()
    {
        var t = Make("<color=green>año</color> ñandú");
        t.UpperCase = true;
        Assert.Equal("AÑO ÑANDÚ", t.VisibleText);
        // The colour still applies, so the tag was read in its own case and only the visible
        // letters were raised.
        Assert.True(t.Glyphs[0].OwnColor);
    }

    [Fact]
    public void Long_text_wraps_at_spaces_within_its_width_and_alignment_centres_lines()
    {
        // Built-in widths: lower-case letters 0.55 em, space 0.32 em: "aaaa" at 40 = 88 units.
        var t = Make("aaaa aaaa aaaa", width: 150);
        var g = t.Glyphs.ToArray();
        var lines = g.Select(x => x.Y).Distinct().Count();
        Assert.Equal(3, lines);
        Assert.All(g.Where(x => x.Codepoint != ' '), x => Assert.True(x.X + x.Advance <= 150.01f));
        // Three lines of the 40-unit font at 1.17 times its size make 140.4 units.
        Assert.Equal(3 * 40 * 1.17f, t.PreferredHeight, 2);

        t.Alignment = TextAlignment.Top;
        var first = t.Glyphs[0];
        Assert.Equal((150 - 88) / 2f, first.X, 2);
        t.Wrap = false;
        // Without wrapping the text stays on one line, although its 289.6 units run far past the
        // width.
        Assert.Single(t.Glyphs.ToArray().Select(x => x.Y).Distinct());
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_words_fit()
    {
        var t = Make("ESPADAS", width: 150, size: 60);
        // Lowers the box from the 500 units set by Make to 100 and keeps the width, so the word
        // must shrink to fit across.
        t.RectTransform.SizeDelta = new(150, 100);
        t.BestFit = true;
        t.MinFontSize = 10;
        Assert.True(t.UsedFontSize < 60);
        Assert.Single(t.Glyphs.ToArray().Select(x => x.Y).Distinct());
    }

    [Fact]
    public void Emoji_become_inline_sprites_from_the_emoji_source_and_stay_characters_without_one()
    {
        var smile = Sprite.Whole(new Texture2D(8, 8), "smile");
        Text.EmojiSource = s => s == "😀" ? smile : null;
        var t = Make("Hola 😀 y ❤️ <sprite name=\"😀\">");
        var g = t.Glyphs.ToArray().Where(x => x.Codepoint != ' ').ToArray();
        // The heart in the string is followed by a variation selector. The count of 8 shows that
        // the selector makes no glyph of its own.
        Assert.Equal(8, g.Length); // H o l a 😀 y ❤ (no sprite for the heart) and the sprite tag
        Assert.Same(smile, g[4].Sprite);
        Assert.Equal(0x2764, g[6].Codepoint);
        Assert.Null(g[6].Sprite);
        Assert.Same(smile, t.Glyphs[^1].Sprite);
    }

    [Fact]
    public void A_failing_emoji_source_is_logged_and_the_character_is_drawn()
    {
        Text.EmojiSource = _ => throw new InvalidOperationException("atlas broken");
        var t = Make("😀");
        // The emoji is one glyph with its full code point, not two surrogate halves.
        Assert.Equal(0x1F600, t.Glyphs[0].Codepoint);
        Assert.Null(t.Glyphs[0].Sprite);
        Assert.True(Logs.Contains("atlas broken"));
    }
}
