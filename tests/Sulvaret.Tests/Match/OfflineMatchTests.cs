using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Table;
using Sulvaret.Tests.Support;
using Xunit.Abstractions;

namespace Sulvaret.Tests.Match;

public sealed class OfflineMatchTests(ITestOutputHelper output) : RuntimeTest
{
    [Fact]
    public void Smoke()
    {
        var s = new OfflineMatchSession(new OfflineMatchSession.Options { seed = 1, totalPoints = 50 }, recordFrames: true);
        var ok = s.Run(1, 20000);
        foreach (var f in s.human.frames!.Take(40)) output.WriteLine(f);
        foreach (var h in s.human.hands) output.WriteLine("H " + h);
        foreach (var h in s.bot.hands) output.WriteLine("B " + h);
        foreach (var l in Logs.Entries.Where(e => e.Level == LogLevel.Error).Take(20)) output.WriteLine(l.Text);
        output.WriteLine("t=" + Time.GameTime + " frames=" + Time.FrameCount);
        Assert.True(ok);
    }
}
