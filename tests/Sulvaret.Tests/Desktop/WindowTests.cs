using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

public sealed class WindowTests
{
    [SkippableFact]
    public void The_program_opens_a_window_and_saves_a_screenshot()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var shot = Path.Combine(ProgramRunner.ArtifactDir, "startup.png");
        File.Delete(shot);
        var data = Directory.CreateTempSubdirectory("sulvaret-window").FullName;
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "3", "--screenshot", shot, "--data", data],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 1000);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        // The header holds the window's size: portrait 9:16, 540 x 960 at most, and no more than 90 % of the screen's height.
        var width = (bytes[16] << 24) | (bytes[17] << 16) | (bytes[18] << 8) | bytes[19];
        var height = (bytes[20] << 24) | (bytes[21] << 16) | (bytes[22] << 8) | bytes[23];
        Assert.InRange(height, 100, 960);
        Assert.InRange(width * 16, height * 9 - 16, height * 9 + 16);
        // The tests' own virtual screen is 1280 x 1024: 960 would not fit in 90 % of it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Equal((518, 921), (width, height));
    }

    [SkippableFact]
    public void Quiet_leaves_only_warnings_and_errors_on_the_console()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var data = Directory.CreateTempSubdirectory("sulvaret-quiet").FullName;
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "30", "--data", data, "--mute", "--quiet", "--server", "http://127.0.0.1:" + LoopbackPort.Free()],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name! });
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.DoesNotContain(r.Output.Split('\n'), l => l.StartsWith("I ", StringComparison.Ordinal) || l.StartsWith("D ", StringComparison.Ordinal));
    }

    [Fact]
    public void Bad_options_are_refused_with_the_usage()
    {
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--frames", "zero"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Error);
    }
}
