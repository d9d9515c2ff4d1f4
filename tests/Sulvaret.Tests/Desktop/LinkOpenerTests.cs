/*
 * Checks which links LinkOpener passes to an outside program and in what form. The constructor
 * writes a small shell script that appends each argument it gets to a record file, and puts it in
 * the static LinkOpener.Command. The tests then read that record, or the captured log when nothing
 * should have started. Dispose puts the former command back, since the setting outlives the test.
 */
using Sulvaret.Desktop;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>The desktop's link opener, with a stand-in opener program that writes down its arguments.</summary>
[Collection("Runtime")]
public sealed class LinkOpenerTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("sulvaret-links").FullName;
    readonly string saved = LinkOpener.Command;
    readonly string record;

    public LinkOpenerTests()
    {
        record = Path.Combine(dir, "args");
        var opener = Path.Combine(dir, "opener");
        // One line per argument received.
        File.WriteAllText(opener, "#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"" + record + "\"; done\n");
        // Outside Windows a newly written file has no execute permission, and the script could not
        // be started without it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        LinkOpener.Command = opener;
    }

    public void Dispose()
    {
        LinkOpener.Command = saved;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://example.org/torneo?id=7&x=1")]
    [InlineData("http://example.org/a b;touch /tmp/never-made-by-a-link $(id) `id`")]
    public void An_http_link_reaches_the_opener_as_one_argument_untouched_by_any_shell(string url)
    {
        using var p = LinkOpener.Launch(url);
        Assert.NotNull(p);
        Assert.True(p.WaitForExit(20_000));
        var args = File.ReadAllLines(record);
        // The link arrives in its escaped form, with spaces as %20. A link split at its spaces
        // would leave several lines in the record instead of one.
        Assert.Equal([new Uri(url).AbsoluteUri], args);
        Assert.False(File.Exists("/tmp/never-made-by-a-link"));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@b.c")]
    [InlineData("not a link")]
    [InlineData("")]
    public void Any_other_scheme_is_logged_and_ignored(string url)
    {
        using var logs = Sulvaret.Platform.Debug.Capture();
        Assert.False(LinkOpener.Open(url));
        // The record file comes into being only when the script writes an argument, so its absence
        // shows that the opener was not given the link.
        Assert.False(File.Exists(record));
        Assert.Contains(logs.Entries, e => e.Text.StartsWith("link not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_opener_is_one_log_line_not_a_crash()
    {
        LinkOpener.Command = Path.Combine(dir, "no-such-program");
        using var logs = Sulvaret.Platform.Debug.Capture();
        Assert.False(LinkOpener.Open("https://example.org/"));
        Assert.Single(logs.Entries, e => e.Text.StartsWith("cannot open link", StringComparison.Ordinal));
    }
}
