using System.Diagnostics;

namespace Sulvaret.Platform;

/// <summary>
/// Finds a TrueType or OpenType font of the system that covers Latin-1 (the accents and ñ of
/// Spanish), through fontconfig's fc-match, then among well-known paths. Null when there is none:
/// the caller then uses its built-in font. For a character that font lacks,
/// <see cref="FallbacksFor"/> names the fonts that have it (fontconfig's fc-list). The answers are
/// cached; a missing fc-match or fc-list is logged once and never fails the program.
/// </summary>
public static class SystemFonts
{
    /// <summary>The families asked for, in order.</summary>
    public static readonly string[] Families = ["DejaVu Sans", "Liberation Sans", "Noto Sans", "FreeSans", "sans-serif"];

    /// <summary>Where the usual sans-serif fonts lie when fontconfig cannot be asked.</summary>
    public static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    public static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    static readonly object Gate = new();
    static readonly Dictionary<bool, string?> Found = new();
    static bool fcMissingLogged;

    /// <summary>The program that answers font queries; settable for tests ("" or a missing program: not asked).</summary>
    public static string FcMatchProgram { get; set; } = "fc-match";

    /// <summary>The program that lists the fonts with a character; settable for tests ("" or a missing program: not asked).</summary>
    public static string FcListProgram { get; set; } = "fc-list";

    /// <summary>The regular text font: a file path, or null when the system has none.</summary>
    public static string? TextFont => Find(bold: false);

    /// <summary>The bold text font; the regular one when there is no bold face.</summary>
    public static string? BoldFont => Find(bold: true) ?? Find(bold: false);

    public static string? Find(bool bold)
    {
        lock (Gate)
        {
            if (Found.TryGetValue(bold, out var hit)) return hit;
            var path = Search(bold);
            Found[bold] = path;
            if (path != null) Debug.Log("Font " + (bold ? "(bold) " : "") + path);
            else Debug.LogWarning("No system font for " + (bold ? "bold " : "") + "text; the built-in font is used");
            return path;
        }
    }

    /// <summary>Forgets the answers (tests; after fonts were installed).</summary>
    public static void Reset()
    {
        lock (Gate) { Found.Clear(); fcMissingLogged = false; }
    }

    static string? Search(bool bold)
    {
        foreach (var family in Families)
        {
            var file = FcMatch(family + ":lang=es" + (bold ? ":bold" : ""));
            if (file == null) break; // fc-match is missing or broken: no point asking again
            if (IsFontFile(file) && (!bold || LooksBold(file))) return file;
        }
        foreach (var p in bold ? KnownBold : KnownRegular)
            if (IsFontFile(p)) return p;
        return null;
    }

    static bool LooksBold(string file) => Path.GetFileName(file).Contains("bold", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Font files that may have a character, the likeliest first: upright regular faces before
    /// bold, italic, condensed or monospaced ones, then by path. Without fontconfig the usual
    /// paths (the caller checks each file for the character).
    /// </summary>
    public static IReadOnlyList<string> FallbacksFor(int codepoint)
    {
        string? listed;
        lock (Gate) listed = Fc(FcListProgram, ["-f", "%{file}\n", ":charset=" + codepoint.ToString("x")]);
        var files = listed == null
            ? KnownRegular.Where(IsFontFile)
            : listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(IsFontFile);
        return files.Distinct(StringComparer.Ordinal).OrderBy(StyleRank).ThenBy(f => f, StringComparer.Ordinal).ToArray();
    }

    static int StyleRank(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
        var rank = 0;
        foreach (var style in (ReadOnlySpan<string>)["bold", "italic", "oblique", "condensed", "mono", "light", "thin", "black"])
            if (name.Contains(style, StringComparison.Ordinal)) rank++;
        return rank;
    }

    /// <summary>fc-match's answer for a pattern ("" when it matched nothing usable); null when it cannot run.</summary>
    internal static string? FcMatch(string pattern) => Fc(FcMatchProgram, ["-f", "%{file}", pattern])?.Trim();

    /// <summary>A fontconfig program's output ("" when it failed); null when it cannot run.</summary>
    static string? Fc(string program, string[] args)
    {
        if (string.IsNullOrEmpty(program)) return null;
        try
        {
            var psi = new ProcessStartInfo(program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return NoFc(program, "could not start");
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return NoFc(program, "did not answer");
            }
            if (p.ExitCode != 0) return "";
            return output.Result;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            return NoFc(program, e.Message);
        }
    }

    static string? NoFc(string program, string why)
    {
        if (!fcMissingLogged)
        {
            fcMissingLogged = true;
            Debug.LogWarning("fontconfig (" + program + ") unavailable: " + why + "; looking at the usual font paths");
        }
        return null;
    }

    /// <summary>A readable file that starts like a TrueType or OpenType font (font collections are not taken).</summary>
    public static bool IsFontFile(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf") return false;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[4];
            if (f.Read(head) != 4) return false;
            return (head[0] == 0 && head[1] == 1 && head[2] == 0 && head[3] == 0) ||
                   (head[0] == 'O' && head[1] == 'T' && head[2] == 'T' && head[3] == 'O') ||
                   (head[0] == 't' && head[1] == 'r' && head[2] == 'u' && head[3] == 'e');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }
}
