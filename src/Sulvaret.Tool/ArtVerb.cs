using Sulvaret.Platform;
using Sulvaret.Tool.Art;

namespace Sulvaret.Tool;

/// <summary>
/// "art build [--out DIR] [--sheet FILE]": draws the game's pictures (cards, avatars, icons, emoji)
/// into DIR/Images (DIR defaults to the repository's assets folder); --sheet also writes a contact
/// sheet of every card for looking at them.
/// </summary>
public static class ArtVerb
{
    public const string Usage = "  art build [--out DIR] [--sheet FILE]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "build") { error.WriteLine("usage:\n" + Usage); return 2; }
        string? outDir = null, sheet = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
            else { error.WriteLine("unknown option " + args[i] + "\nusage:\n" + Usage); return 2; }
        }
        outDir ??= AssetsFolder.Find();
        var images = Path.Combine(outDir, "Images");
        var files = new List<string>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        void Step(string what) { output.WriteLine($"art: {what} in {clock.Elapsed.TotalSeconds:0.0} s"); clock.Restart(); }
        files.AddRange(CardAtlas.Write(images, sheet));
        Step("cards");
        files.AddRange(AvatarArt.Write(Path.Combine(images, "Avatars")));
        if (sheet != null) Sheet.Write(Sheet.Beside(sheet, "avatars"), AvatarArt.Names().Select(AvatarArt.Draw).ToList(), 10, 2);
        Step("avatars");
        files.AddRange(IconArt.Write(images));
        if (sheet != null) Sheet.Write(Sheet.Beside(sheet, "icons"), IconArt.All().Select(p => p.Picture).ToList(), 12, 1);
        Step("icons");
        files.AddRange(EmojiArt.Write(images));
        if (sheet != null) Sheet.Write(Sheet.Beside(sheet, "emoji"), EmojiArt.All().Select(p => p.Picture).ToList(), 14, 1);
        Step("emoji");
        long bytes = files.Sum(f => new FileInfo(f).Length);
        output.WriteLine($"art: {files.Count} files, {bytes / 1024} KiB under {Path.GetFullPath(images)}");
        return 0;
    }
}

/// <summary>The repository's assets folder: the first "assets" beside a Sulvaret.sln above the working folder.</summary>
public static class AssetsFolder
{
    public static string Find()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sulvaret.sln"))) return Path.Combine(d.FullName, "assets");
        return Path.GetFullPath("assets");
    }
}
