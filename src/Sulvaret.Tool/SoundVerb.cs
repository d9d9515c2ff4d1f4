using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tool.Sound;

namespace Sulvaret.Tool;

/// <summary>
/// "sound build [--out DIR]": synthesises every effect and music piece into DIR/Sfx/&lt;name&gt;.wav
/// (16-bit mono, 22050 Hz); DIR defaults to the repository's assets folder, found from the tool's own location.
/// </summary>
public static class SoundVerb
{
    public const string Usage = "sound build [--out DIR]";

    public const string Help =
        "  Synthesises every sound effect and music loop into DIR/Sfx/<name>.wav (16-bit mono, 22050 Hz).\n" +
        "  Without --out, DIR is the assets folder of the repository the tool was built in (never the current folder).\n" +
        "  Exit code: 0, or 2 for refused arguments, a folder that cannot be written or no repository found.";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return ToolArgs.Fail(error, Usage, "build what? (build)");
        if (args[0] != "build") return ToolArgs.Fail(error, Usage, "unknown action " + args[0] + " (build)");
        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] != "--out") return ToolArgs.Fail(error, Usage, "unknown option " + args[i]);
            outDir = ToolArgs.Value(args, ref i);
            if (outDir == null) return ToolArgs.Fail(error, Usage, "--out needs a folder");
        }
        outDir ??= AssetsFolder.Find(AppContext.BaseDirectory);
        if (outDir == null) return ToolArgs.Fail(error, Usage, AssetsFolder.NotFound);
        var dir = Path.Combine(outDir, "Sfx");
        if (ToolArgs.CheckWritableFolder(dir) is { } problem) return ToolArgs.Fail(error, Usage, problem);
        long bytes = 0;
        int count = 0;
        void Save(string name, float[] samples)
        {
            var data = Wav.Write16(samples, Synth.Rate);
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), data);
            bytes += data.Length; count++;
        }
        foreach (var fx in Enum.GetValues<SoundFx>()) Save(fx.ToString(), SoundBank.Effect(fx));
        foreach (var m in Enum.GetValues<MusicFx>()) Save(m.ToString(), SoundBank.Music(m));
        output.WriteLine($"sound: {count} clips, {bytes / 1024} KiB under {Path.GetFullPath(dir)}");
        return 0;
    }
}
