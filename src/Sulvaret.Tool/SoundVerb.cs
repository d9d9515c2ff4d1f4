using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tool.Sound;

namespace Sulvaret.Tool;

/// <summary>"sound build [--out DIR]": synthesises every effect and music piece into DIR/Sfx/&lt;name&gt;.wav (16-bit mono, 22050 Hz).</summary>
public static class SoundVerb
{
    public const string Usage = "  sound build [--out DIR]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] != "build") { error.WriteLine("usage:\n" + Usage); return 2; }
        string? outDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else { error.WriteLine("unknown option " + args[i] + "\nusage:\n" + Usage); return 2; }
        }
        var dir = Path.Combine(outDir ?? AssetsFolder.Find(), "Sfx");
        Directory.CreateDirectory(dir);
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
