/*
 * Checks when a texture's pixels may leave memory after upload and what the card is sent when they
 * are needed again. The constructor gives TextureUploads three callbacks that write to calls and
 * sent instead of a real card, and every test reads those lists after calling Get, Frame or Clear.
 * Kind builds the textures, some able to decode again from their source bytes and some not. xUnit
 * makes a new instance for each test case, so the lists and the handle counter start empty.
 */
using Sulvaret.Desktop;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// The card's side of textures, with the card's calls recorded: what each upload and update
/// received, so a texture whose pixels left memory is seen to send the same pixels again.
/// </summary>
public sealed class TextureUploadsTests : RuntimeTest
{
    readonly List<string> calls = new();
    readonly List<Color32[]> sent = new();
    /// <summary>
    /// Handles count up from 1 in upload order, which lets a line such as "unload 2" name the
    /// second texture uploaded.
    /// </summary>
    int next;
    readonly TextureUploads<int> uploads;

    public TextureUploadsTests()
    {
        // The pixels are copied at the moment of the call, because the texture may drop or change
        // them afterwards. They are read through PixelsToRead, since reading Pixels would count as
        // handing the array out and stop the release.
        uploads = new TextureUploads<int>(
            t => { calls.Add("upload " + t.Name); sent.Add(t.PixelsToRead.ToArray()); return ++next; },
            (h, t) => { calls.Add("update " + t.Name); sent.Add(t.PixelsToRead.ToArray()); },
            h => calls.Add("unload " + h));
    }

    /// <summary>
    /// Gives each position its own colour without overflowing a byte on the 6 x 4 picture: the far
    /// corner (5, 3) is (200, 150, 105, 155).
    /// </summary>
    static Color32 At(int x, int y) => new((byte)(x * 40), (byte)(y * 50), (byte)(x * y * 7), (byte)(255 - x * 20));

    static Texture2D Made(string name)
    {
        var t = new Texture2D(6, 4) { Name = name };
        for (var y = 0; y < 4; y++) for (var x = 0; x < 6; x++) t.Pixels[y * 6 + x] = At(x, y);
        t.Apply();
        return t;
    }

    /// <summary>
    /// This is the live array of one texture and is shared by the tests, so a test that wants to
    /// change it must clone it first.
    /// </summary>
    static readonly Color32[] Original = Made("o").Pixels;
    static readonly byte[] Png = Made("o").EncodeToPng();

    static Texture2D Kind(string kind) => kind switch
    {
        "resource" => Texture2D.Decode((byte[])Png.Clone(), kind, keepSource: true)!,
        "decoded without its bytes" => Texture2D.Decode(Png, kind)!,
        "made in memory" => Made(kind),
        "resource whose array was taken" => Taken(Texture2D.Decode((byte[])Png.Clone(), kind, keepSource: true)!),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Reading the property is enough: once a caller may hold the array, the texture has to keep
    /// it.
    /// </summary>
    static Texture2D Taken(Texture2D t) { _ = t.Pixels; return t; }

    [Theory]
    [InlineData("resource", true)]
    [InlineData("decoded without its bytes", false)]
    [InlineData("made in memory", false)]
    [InlineData("resource whose array was taken", false)]
    public void Only_a_texture_that_can_decode_again_and_was_never_handed_out_leaves_memory_once_uploaded(string kind, bool released)
    {
        var t = Kind(kind);
        Assert.True(t.HoldsPixels);
        Assert.NotNull(uploads.Get(t));
        Assert.Equal(!released, t.HoldsPixels);
        Assert.Equal(Original, sent.Single());
        // Every way of reading gives the pixels it had, released or not.
        Assert.Equal(At(5, 3), t.GetPixel(5, 3));
        Assert.Equal(Original, t.PixelsToRead.ToArray());
        Assert.Equal(Png, t.EncodeToPng());
        // Pixels is read last because it hands the array out, which would spoil the checks on the
        // released state above. Taking the array without Apply is no change, so the next Get still
        // sends nothing.
        Assert.Equal(Original, t.Pixels);
        // Drawn again unchanged: nothing goes to the card.
        uploads.Get(t);
        Assert.Equal(["upload " + kind], calls);
    }

    [Theory]
    [InlineData("set a pixel")]
    [InlineData("wrote the array")]
    public void A_released_texture_written_later_sends_its_new_pixels_and_keeps_them(string how)
    {
        var t = Kind("resource");
        uploads.Get(t);
        Assert.False(t.HoldsPixels);
        var before = t.Version;
        // Both ways turn the same pixel white, index 1 * 6 + 2 = 8. SetPixel raises the version by
        // itself, while a write into the array is only announced by Apply.
        if (how == "set a pixel") t.SetPixel(2, 1, Color32.White);
        else { t.Pixels[1 * 6 + 2] = Color32.White; t.Apply(); }
        Assert.True(t.Version > before);
        uploads.Get(t);
        Assert.Equal(["upload resource", "update resource"], calls);
        var expected = (Color32[])Original.Clone();
        expected[1 * 6 + 2] = Color32.White;
        Assert.Equal(expected, sent[1]);
        // The release is refused now: decoding the source bytes again would bring back the picture
        // without the white pixel.
        Assert.False(t.ReleasePixels());
        Assert.True(t.HoldsPixels);
        Assert.Equal(Color32.White, t.GetPixel(2, 1));
    }

    [Fact]
    public void A_texture_left_unused_leaves_the_card_and_comes_back_with_the_same_pixels()
    {
        var used = Kind("resource");
        var idle = Kind("resource");
        uploads.Get(used);
        uploads.Get(idle);
        // Fetching one texture after every frame keeps it in use, while the other is not asked for
        // until the loop has passed the age limit and a further check interval.
        for (var f = 0; f < TextureUploads<int>.EvictAfterFrames + TextureUploads<int>.EvictEvery; f++)
        {
            uploads.Frame();
            uploads.Get(used);
        }
        Assert.Equal(["upload resource", "upload resource", "unload 2"], calls);
        Assert.Equal(1, uploads.Count);
        // The evicted texture gets a new handle, 3, and its pixels come from decoding the source
        // again, as they had left memory after the first upload.
        uploads.Get(idle);
        Assert.Equal("upload resource", calls[^1]);
        Assert.Equal(Original, sent[^1]);
        Assert.False(idle.HoldsPixels);
        uploads.Clear();
        Assert.Equal(0, uploads.Count);
        // Sorted before comparing, so the test does not depend on the order in which Clear
        // unloads.
        Assert.Equal(["unload 1", "unload 3"], calls[^2..].Order());
    }

    [Fact]
    public void A_picture_and_an_atlas_loaded_from_the_resources_can_leave_memory()
    {
        var root = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Images"));
        File.WriteAllBytes(Path.Combine(root, "Images", "pic.png"), Png);
        File.WriteAllBytes(Path.Combine(root, "Images", "Sheet.png"), Png);
        File.WriteAllText(Path.Combine(root, "Images", "Sheet.json"), """{"sprites":[{"name":"a","x":0,"y":0,"w":3,"h":2}]}""");
        // The root is shared by the whole process, so the finally block must put it back even when
        // an assertion fails.
        Resources.Root = root;
        try
        {
            var pic = Resources.LoadTexture("Images/pic")!;
            var sheet = Resources.LoadAtlas("Images/Sheet")!.Texture;
            Assert.True(pic.CanRelease);
            Assert.True(sheet.CanRelease);
            Assert.True(pic.ReleasePixels());
            Assert.Equal(Original, pic.PixelsToRead.ToArray());
        }
        finally { Resources.ResetRoot(); }
    }
}
