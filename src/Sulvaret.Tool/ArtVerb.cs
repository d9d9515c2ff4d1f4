using Sulvaret.Platform;
using Sulvaret.Tool.Art;

namespace Sulvaret.Tool;

/// <summary>
/// "art build [--out DIR] [--sheet FILE]": draws the game's pictures (cards, avatars, icons, emoji)
/// into DIR/Images (DIR defaults to the repository's assets folder, found from the tool's own
/// location); --sheet also writes a contact sheet of every card for looking at them.
/// </summary>
public static class ArtVerb
{
    public const string Usage = "art build [--out DIR] [--sheet FILE]";

    public const string Help =
        "  Draws the game's pictures (cards, avatars, map icons, emoji) into DIR/Images. Without --out, DIR is\n" +
        "  the assets folder of the repository the tool was built in (never the current folder).\n" +
        "  --sheet FILE: also contact sheets of the cards (FILE) and of the rest (FILE-avatars.png, ...).\n" +
        "  Exit code: 0, or 2 for refused arguments, a folder that cannot be written or no repository found.";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return ToolArgs.Fail(error, Usage, "build what? (build)");
        if (args[0] != "build") return ToolArgs.Fail(error, Usage, "unknown action " + args[0] + " (build)");
        string? outDir = null, sheet = null;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out":
                    outDir = ToolArgs.Value(args, ref i);
                    if (outDir == null) return ToolArgs.Fail(error, Usage, "--out needs a folder");
                    break;
                case "--sheet":
                    sheet = ToolArgs.Value(args, ref i);
                    if (sheet == null) return ToolArgs.Fail(error, Usage, "--sheet needs a file");
                    break;
                default: return ToolArgs.Fail(error, Usage, "unknown option " + args[i]);
            }
        }
        outDir ??= AssetsFolder.Find(AppContext.BaseDirectory);
        if (outDir == null) return ToolArgs.Fail(error, Usage, AssetsFolder.NotFound);
        var images = Path.Combine(outDir, "Images");
        if (sheet != null && ToolArgs.CheckWritableFolder(Path.GetDirectoryName(Path.GetFullPath(sheet))!) is { } sheetProblem)
            return ToolArgs.Fail(error, Usage, sheetProblem);
        if (ToolArgs.CheckWritableFolder(images) is { } problem) return ToolArgs.Fail(error, Usage, problem);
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

/// <summary>
/// The repository's assets folder: "assets" in the first folder at or above a start folder (the
/// tool's own location) that holds both Sulvaret.sln and assets/. The working folder plays no part.
/// </summary>
public static class AssetsFolder
{
    public const string NotFound = "cannot find the repository (a folder with Sulvaret.sln and assets/) above the tool; give --out DIR";

    /// <summary>The assets folder found from <paramref name="start"/> upwards; null when there is none.</summary>
    public static string? Find(string start)
    {
        for (var d = new DirectoryInfo(Path.GetFullPath(start)); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Sulvaret.sln")) && Directory.Exists(Path.Combine(d.FullName, "assets")))
                return Path.Combine(d.FullName, "assets");
        return null;
    }
}
