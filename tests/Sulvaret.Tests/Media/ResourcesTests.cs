/*
 * Checks how Resources turns a path into a texture, sprite, atlas or sound, and what it refuses.
 * Each test gets its own assets folder inside DataDir, and Put fills it with pictures, indexes or
 * broken files. Resources.Root is static, so the constructor points it at that folder and Dispose
 * must put it back. Failures are expected to come back as null with a log entry, not as
 * exceptions.
 */
using System.Text;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Media;

public sealed class ResourcesTests : RuntimeTest
{
    readonly string root;

    public ResourcesTests()
    {
        // The root sits one level below DataDir, so a test can place a real file just outside it
        // and try to reach that file.
        root = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Images"));
        Directory.CreateDirectory(Path.Combine(root, "Sfx"));
        Resources.Root = root;
    }

    public override void Dispose()
    {
        // Reset before the base class cleans up, so that later tests do not inherit this root.
        Resources.ResetRoot();
        base.Dispose();
    }

    /// <summary>
    /// Builds a picture by asking f for the colour at each x and y.
    /// </summary>
    static Texture2D Pic(int w, int h, Func<int, int, Color32> f)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, f(x, y));
        return t;
    }

    /// <summary>
    /// Writes a file below the root and creates missing folders first, as for Images/Views.
    /// </summary>
    void Put(string relative, byte[] bytes)
    {
        var p = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The cases cover climbing out with dots, absolute and drive paths, backslashes, an empty
    /// path, empty, dot or blank segments, and a NUL character. Every loader must refuse each of
    /// them, since each takes a path of its own.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Images/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Images\\a")]
    [InlineData("")]
    [InlineData("Images//a")]
    [InlineData("Images/./a")]
    [InlineData("C:/Windows/a")]
    [InlineData("Images/a\u0000b")]
    [InlineData("Images/ /a")]
    public void Unsafe_paths_are_refused_without_touching_the_disk(string path)
    {
        // A valid picture really exists where the two climbing paths lead, so null there cannot be
        // put down to a missing file.
        File.WriteAllBytes(Path.Combine(DataDir, "secret.png"), Pic(1, 1, (_, _) => Color32.White).EncodeToPng());
        Assert.False(Resources.IsSafe(path));
        Assert.Null(Resources.LoadTexture(path));
        Assert.Null(Resources.LoadSprite(path));
        Assert.Null(Resources.LoadAtlas(path));
        Assert.Null(Resources.LoadAudio(path));
        Assert.True(Logs.Contains("refused", LogLevel.Warning));
    }

    /// <summary>
    /// A path can look harmless and still lead out through a link, so the place where it ends has
    /// to be judged too.
    /// </summary>
    [SkippableFact]
    public void A_link_that_leads_out_of_the_assets_is_not_followed()
    {
        var outside = Path.Combine(DataDir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "x.png"), Pic(1, 1, (_, _) => Color32.White).EncodeToPng());
        try
        {
            File.CreateSymbolicLink(Path.Combine(root, "Images", "x.png"), Path.Combine(outside, "x.png"));
            // The second link is a folder in the middle of the path; checking just the last
            // segment would miss it.
            Directory.CreateSymbolicLink(Path.Combine(root, "Images", "out"), outside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            // Creating links may need rights or a file system the machine lacks. The test is then
            // reported as skipped, not failed.
            Skip.If(true, "no symbolic links here");
        }
        Assert.Null(Resources.LoadTexture("Images/x"));
        Assert.Null(Resources.LoadTexture("Images/out/x"));
        // a link that stays inside is fine
        File.WriteAllBytes(Path.Combine(root, "Images", "real.png"), Pic(1, 1, (_, _) => Color32.Black).EncodeToPng());
        // Guards against the opposite mistake of refusing every link.
        File.CreateSymbolicLink(Path.Combine(root, "Images", "alias.png"), Path.Combine(root, "Images", "real.png"));
        Assert.NotNull(Resources.LoadTexture("Images/alias"));
    }

    [Fact]
    public void Results_are_cached_and_a_missing_resource_warns_once()
    {
        Put("Images/a.png", Pic(2, 2, (_, _) => Color32.White).EncodeToPng());
        var first = Resources.LoadTexture("Images/a");
        Assert.NotNull(first);
        Assert.Same(first, Resources.LoadTexture("Images/a"));
        Resources.ClearCache();
        // After ClearCache the file is decoded again, so an equal but different object comes back.
        Assert.NotSame(first, Resources.LoadTexture("Images/a"));

        Assert.Null(Resources.LoadAudio("Sfx/Nothing"));
        Assert.Null(Resources.LoadAudio("Sfx/Nothing"));
        // The failed lookup is remembered as well: two loads, one log line.
        Assert.Equal(1, Logs.Count("missing Sfx/Nothing"));
    }

    [Theory]
    [InlineData("Images/bad.png", "Images/bad", "texture")]
    [InlineData("Sfx/bad.wav", "Sfx/bad", "audio")]
    [InlineData("Images/bad.json", "Images/bad", "atlas")]
    public void Broken_files_give_null_and_a_warning(string file, string path, string kind)
    {
        // One text serves for all three kinds: it has no picture or sound header, and it is not
        // valid JSON.
        Put(file, "this is not what it claims to be {");
        object? result = kind switch
        {
            "texture" => Resources.LoadTexture(path),
            "audio" => Resources.LoadAudio(path),
            _ => Resources.LoadAtlas(path),
        };
        Assert.Null(result);
        // The warning must name the requested path so that the bad file can be found.
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows an atlas from its index to its sprites, then opens a second index that borrows the
    /// same picture.
    /// </summary>
    [Fact]
    public void Atlas_sprites_are_found_by_name_and_bad_entries_are_dropped()
    {
        // Left half red, right half blue, so the colour under a sprite tells which half its
        // rectangle points at.
        Put("Images/Pair.png", Pic(4, 2, (x, _) => x < 2 ? new Color32(255, 0, 0) : new Color32(0, 0, 255)).EncodeToPng());
        // The entry "huge" starts at x 3 with width 2 and ends at 5, past the picture's width of
        // 4. It and the entry without a name are dropped, while the good ones stay in file order.
        // Two names may share one rectangle.
        Put("Images/Pair.json", """
            {"sprites":[{"name":"left","x":0,"y":0,"w":2,"h":2},{"name":"right","x":2,"y":0,"w":2,"h":2},
                        {"name":"huge","x":3,"y":0,"w":2,"h":2},{"name":"","x":0,"y":0,"w":1,"h":1},
                        {"name":"alias-left","x":0,"y":0,"w":2,"h":2}]}
            """);
        var atlas = Resources.LoadAtlas("Images/Pair");
        Assert.NotNull(atlas);
        Assert.Equal(["left", "right", "alias-left"], atlas.Names);
        Assert.True(Logs.Contains("bad entry huge"));

        // The last segment names a sprite inside the atlas given by the segments before it.
        var right = Resources.LoadSprite("Images/Pair/right");
        Assert.NotNull(right);
        Assert.Equal(new RectInt(2, 0, 2, 2), right.Rect);
        Assert.Equal(new Color32(0, 0, 255), right.Texture.GetPixel(right.Rect.X, right.Rect.Y));
        // Sprites share the atlas picture and differ in their rectangle, so pixels must be read at
        // the rectangle's offset.
        Assert.Same(atlas.Texture, right.Texture);
        Assert.Null(Resources.GetSpriteInAtlas("Images/Pair", "middle"));
        Assert.Null(Resources.LoadSprite("Images/Pair/middle"));

        // a view over the same picture, found whatever the letter case of the request
        Put("Images/Views/only-left.json", """{"image":"Images/Pair","sprites":[{"name":"l","x":0,"y":0,"w":2,"h":2}]}""");
        var view = Resources.LoadAtlas("images/views/ONLY-LEFT");
        Assert.NotNull(view);
        Assert.Same(atlas.Texture, view.Texture);
        Assert.Equal(new Color32(255, 0, 0), view.Get("l")!.Texture.GetPixel(0, 0));
    }

    [Fact]
    public void An_atlas_cannot_name_a_picture_outside_the_assets()
    {
        // The file exists and is valid, so a null atlas comes from refusing the "../x" inside the
        // index, which has to pass the same rule as a requested path.
        File.WriteAllBytes(Path.Combine(DataDir, "x.png"), Pic(1, 1, (_, _) => Color32.White).EncodeToPng());
        Put("Images/Evil.json", """{"image":"../x","sprites":[{"name":"a","x":0,"y":0,"w":1,"h":1}]}""");
        Assert.Null(Resources.LoadAtlas("Images/Evil"));
        Assert.True(Logs.Contains("refused"));
    }

    [Fact]
    public void Whole_pictures_load_as_sprites_from_png_and_jpeg_and_sounds_carry_their_name()
    {
        // JPEG is lossy even at quality 95, hence the colour ranges of 15 either way below.
        Put("Images/Avatars/face.jpg", Pic(8, 8, (_, _) => new Color32(200, 40, 40)).EncodeToJpg(95));
        var s = Resources.LoadSprite("Images/Avatars/face");
        Assert.NotNull(s);
        Assert.Equal("face", s.Name);
        Assert.Equal(new RectInt(0, 0, 8, 8), s.Rect);
        var c = s.Texture.GetPixel(4, 4);
        Assert.InRange(c.R, 185, 215);
        Assert.InRange(c.G, 25, 55);

        Put("Sfx/Ding.wav", Wav.Write16(new float[] { 0, 0.5f, -0.5f }, 22050));
        var clip = Resources.LoadAudio("Sfx/Ding");
        Assert.NotNull(clip);
        Assert.Equal("Ding", clip.Name);
        Assert.Equal(3, clip.Samples.Length);
        // The generic Load hands out the same cached objects as the typed loaders.
        Assert.Same(clip, Resources.Load<AudioClip>("Sfx/Ding"));
        Assert.Same(s.Texture, Resources.Load<Texture2D>("Images/Avatars/face"));
    }
}
