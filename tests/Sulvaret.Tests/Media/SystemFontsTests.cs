/*
 * Checks how SystemFonts finds a regular and a bold font, with fontconfig's fc-match and without
 * it. The program name and the remembered results are static, so a test that changes the name must
 * call Reset before looking up again. Dispose restores both for later tests.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Media;

public sealed class SystemFontsTests : RuntimeTest
{
    public override void Dispose()
    {
        SystemFonts.FcMatchProgram = "fc-match";
        SystemFonts.Reset();
        base.Dispose();
    }

    [SkippableFact]
    public void Fontconfig_names_a_font_file()
    {
        // Without any of the usual fonts on the machine there may be nothing to find, so the test
        // is skipped.
        Skip.IfNot(SystemFonts.KnownRegular.Any(File.Exists), "no usual font installed");
        SystemFonts.Reset();
        var font = SystemFonts.TextFont;
        Assert.NotNull(font);
        Assert.True(SystemFonts.IsFontFile(font));
        Assert.True(SystemFonts.IsFontFile(SystemFonts.BoldFont!));
    }

    [Fact]
    public void Without_fontconfig_the_known_paths_serve_and_the_lack_is_logged_once()
    {
        // A random name makes sure that the program cannot be started.
        SystemFonts.FcMatchProgram = "/nonexistent/fc-match-" + Guid.NewGuid().ToString("N");
        SystemFonts.Reset();
        var regular = SystemFonts.Find(bold: false);
        var bold = SystemFonts.Find(bold: true);
        // Two lookups have failed to run it by now, yet one log entry is expected.
        Assert.Equal(1, Logs.Count("fontconfig"));
        // The expected value follows the fallback rule: the first known path, in list order, that
        // holds a font. On a machine with none, both sides are null and the test still passes.
        Assert.Equal(SystemFonts.KnownRegular.FirstOrDefault(SystemFonts.IsFontFile), regular);
        Assert.Equal(SystemFonts.KnownBold.FirstOrDefault(SystemFonts.IsFontFile), bold);
        Assert.Same(regular, SystemFonts.Find(bold: false));
    }

    [Fact]
    public void Files_that_only_look_like_fonts_are_not_taken()
    {
        var fake = Path.Combine(DataDir, "fake.ttf");
        // The extension alone must not be enough.
        File.WriteAllText(fake, "hello");
        Assert.False(SystemFonts.IsFontFile(fake));
        Assert.False(SystemFonts.IsFontFile(Path.Combine(DataDir, "none.ttf")));
        Assert.False(SystemFonts.IsFontFile(""));
        var real = Path.Combine(DataDir, "real.ttf");
        // Six bytes with the right opening 0, 1, 0, 0 are accepted: the check looks at the start
        // of the file and does not parse the font.
        File.WriteAllBytes(real, [0, 1, 0, 0, 9, 9]);
        Assert.True(SystemFonts.IsFontFile(real));
    }
}
