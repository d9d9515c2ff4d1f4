/*
 * Runs the tool's sound and art builds into a temporary folder and compares the result with the
 * assets copied beside the tests. The tool is called in process through ToolMain.Run, with string
 * writers in place of the console, so exit code and messages can be checked. Files lists both
 * folders in one comparable form.
 */
using Sulvaret.Tool;

namespace Sulvaret.Tests.Media;

/// <summary>The generators write the same set of files as the ones shipped in assets/.</summary>
public sealed class GeneratorTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances apart, since xUnit makes a new one for each
    /// test case.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-gen-" + Guid.NewGuid().ToString("N"));
    static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "assets");

    public void Dispose()
    {
        // The usage tests may never create the folder. The DirectoryNotFoundException that follows
        // is an IOException, so it is swallowed here.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Paths are made relative, given forward slashes and sorted by ordinal value, so two roots
    /// compare equal whatever order the disk lists them in.
    /// </summary>
    static string[] Files(string root, string sub) =>
        Directory.GetFiles(Path.Combine(root, sub), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Sound_build_writes_every_clip_as_shipped()
    {
        var o = new StringWriter();
        Assert.Equal(0, ToolMain.Run(["sound", "build", "--out", dir], o, new StringWriter()));
        Assert.Contains("53 clips", o.ToString());
        Assert.Equal(Files(Shipped, "Sfx"), Files(dir, "Sfx"));
        // Clips are compared by byte length, not by content.
        foreach (var f in Files(dir, "Sfx"))
            Assert.Equal(new FileInfo(Path.Combine(Shipped, f)).Length, new FileInfo(Path.Combine(dir, f)).Length);
    }

    [Fact]
    public void Art_build_writes_the_shipped_pictures_and_indexes()
    {
        Assert.Equal(0, ToolMain.Run(["art", "build", "--out", dir], new StringWriter(), new StringWriter()));
        Assert.Equal(Files(Shipped, "Images"), Files(dir, "Images"));
        // Indexes must match as text, while the pictures are compared by name alone.
        foreach (var json in Files(dir, "Images").Where(f => f.EndsWith(".json", StringComparison.Ordinal)))
            Assert.Equal(File.ReadAllText(Path.Combine(Shipped, json)), File.ReadAllText(Path.Combine(dir, json)));
    }

    [Theory]
    [InlineData("art")]
    [InlineData("sound")]
    [InlineData("art build --bogus")]
    public void Bad_usage_is_answered_with_the_usage(string line)
    {
        var err = new StringWriter();
        Assert.Equal(2, ToolMain.Run(line.Split(' '), new StringWriter(), err));
        // The first two inputs do not contain the word "build", so there it has to come from the
        // message.
        Assert.Contains("build", err.ToString());
    }
}
