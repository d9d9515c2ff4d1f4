using Sulvaret.Platform;

namespace Sulvaret.Tests.Desktop;

/// <summary>Which font draws a character and how wide it is: read from the font files, no window needed.</summary>
public sealed class FontChainTests
{
    static FontFace Primary()
    {
        var file = SystemFonts.TextFont;
        Skip.If(file == null, "no system font (install fonts-dejavu-core)");
        return FontFace.Load(file!) ?? throw new InvalidDataException(file);
    }

    [SkippableFact]
    public void The_text_font_reports_its_characters_and_widths()
    {
        var f = Primary();
        foreach (var cp in "Añú€Ωψ ЖЫ") Assert.True(f.Has(cp), $"U+{(int)cp:X4} missing");
        Assert.False(f.Has(0xE000));
        Assert.True(f.Advance('i') < f.Advance('n') && f.Advance('n') < f.Advance('W'));
        Assert.InRange(f.Advance('n'), 0.3f, 0.8f);
        Assert.InRange(f.Ascent, 0.6f, 0.95f);
    }

    [SkippableFact]
    public void A_character_the_first_font_lacks_comes_from_a_font_that_has_it_and_one_none_has_is_a_box()
    {
        var primary = Primary();
        var dir = Directory.CreateTempSubdirectory("sulvaret-fonts").FullName;
        var broken = Path.Combine(dir, "broken.ttf");
        File.WriteAllBytes(broken, File.ReadAllBytes(primary.Path)[..2000]);
        var asked = new List<int>();
        // A fallback list as fontconfig gives it, with a missing and a damaged file ahead of the one that has it.
        var chain = new FontChain(primary, cp =>
        {
            asked.Add(cp);
            return [Path.Combine(dir, "gone.ttf"), broken, .. SystemFonts.FallbacksFor(cp)];
        });
        using var log = Debug.Capture();

        Assert.Equal(0, chain.FaceOf('Ж'));
        Assert.Equal(FontChain.Missing, chain.FaceOf(0xE000));
        Assert.Equal(FontChain.BoxAdvance * 20, chain.Advance(0xE000, 20));
        Assert.Equal(FontChain.Invisible, chain.FaceOf(0x200B));
        Assert.Equal(0, chain.Advance(0xFE0F, 20));
        Assert.Equal(primary.Advance('W') * 30, chain.Advance('W', 30));

        var math = chain.FaceOf(0x1D400);
        if (SystemFonts.FallbacksFor(0x1D400).Any(f => FontFace.Load(f)?.Has(0x1D400) == true))
        {
            Assert.Equal(1, math);
            Assert.True(chain.Faces[1].Has(0x1D400));
            Assert.True(chain.Advance(0x1D400, 10) > 0);
        }
        else Assert.Equal(FontChain.Missing, math);

        // Each character is looked up once; the fonts of the chain answer before any lookup.
        chain.FaceOf(0xE000); chain.FaceOf(0x1D400); chain.FaceOf('Ж');
        Assert.Equal([0xE000, 0x1D400], asked);
        Assert.True(log.Contains("broken.ttf is damaged"), "the damaged fallback was not reported");
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })] // nine tables announced, none there
    [InlineData(new byte[] { (byte)'w', (byte)'O', (byte)'F', (byte)'2', 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_no_usable_font_is_refused_without_failing(byte[] bytes)
    {
        Assert.Null(FontFace.Parse("x.ttf", bytes));
    }
}
