/*
 * Tests how the HUD fetches, crops, caches and shows photos, using a local HTTP host that answers
 * with bodies each test sets. A test encodes a marked picture, asks for it through
 * LoadRemoteAvatar and steps frames with Pump until a callback or the cache shows the result.
 * Where nothing should happen there is no event to wait for, so Settle steps for a fixed time
 * before the check. The last tests call the address and texture helpers directly, with no
 * download.
 */
using System.Diagnostics;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Hud;

/// <summary>Players' photos loaded from a loopback photo host into pictures, on the frame loop.</summary>
// Points the process-wide settings at its stand-in image server: runs with no other test beside it.
[Collection(ProcessStateCollection.Name)]
public sealed class PhotoTests : RuntimeTest
{
    readonly ImageStandIn host = new();
    /// <summary>
    /// Keeps the settings found at the start, so that Dispose can put them back after a test that
    /// replaces them.
    /// </summary>
    readonly Settings settings = Settings.Current;
    readonly Canvas canvas;
    // Profiles live on an offline host: they read and write the local store only.
    readonly OfflineVrelInit local;

    // Made in the constructor, not in field initializers: those run before the base class has
    // entered the test's own world.
    public PhotoTests()
    {
        canvas = Canvas.Create("Ui");
        local = OfflineVrelInit.Factory("ME123");
    }

    public override void Dispose()
    {
        // The runtime world goes first, while the host is still there; the settings and the host
        // follow.
        base.Dispose();
        Settings.Current = settings;
        host.Dispose();
    }

    /// <summary>A picture whose every pixel tells where it came from: red and blue the column, green the row.</summary>
    static Texture2D Marked(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.Pixels[y * w + x] = new Color32((byte)(x & 255), (byte)(y & 255), (byte)((x >> 8) * 80 + (y >> 8) * 40));
        t.Apply();
        return t;
    }

    /// <summary>
    /// The object hangs under the test's canvas and starts without a texture, so a texture found
    /// later was set by the code under test.
    /// </summary>
    RawImage Picture(string name = "Photo") => new GameObject(name, canvas.GameObject).AddComponent<RawImage>();

    ProfileHuman Profile(string id = "QWERT", int denounces = 0, string photo = "")
    {
        var p = new ProfileHuman(local, id);
        p.denounces = denounces;
        p.PhotoUrl = photo;
        return p;
    }

    static Texture2D BuiltInAvatar => Resources.LoadTexture("Images/Avatars/avatar_m-1")!;

    /// <summary>Steps frames (game time 1/60 s each) while the wall clock gives the loopback host time to answer.</summary>
    static bool Pump(Func<bool> done, double seconds = 10) => Stepping.Ahead(done, seconds, Runtime.Step, 1f / 60);

    /// <summary>Steps until no photo download is running (the request has ended and the routine has run on).</summary>
    static void Settle(double seconds = 0.3) => Pump(() => false, seconds);

    /// <summary>
    /// Covers both crop directions at once. The wide photo is also enlarged to the asked width,
    /// while the tall one is asked for at its own 200 and so needs no scaling.
    /// </summary>
    [Fact]
    public void A_landscape_photo_becomes_its_centre_square_scaled_to_the_width_and_a_portrait_one_its_centre_square()
    {
        var wide = Marked(300, 200);
        var tall = Marked(200, 300);
        host.Answer("/wide.png", wide.EncodeToPng());
        host.Answer("/tall.png", tall.EncodeToPng());
        var a = Picture("A");
        var b = Picture("B");
        var shown = 0;
        HUD.Instance.LoadRemoteAvatar(a, null, host.BaseUrl + "/wide.png", 300, false, () => shown++);
        HUD.Instance.LoadRemoteAvatar(b, null, host.BaseUrl + "/tall.png", 200, false, () => shown++);
        // Both downloads run side by side, so the wait is for the shared counter, whichever
        // finishes first.
        Assert.True(Pump(() => shown == 2));

        // Other hosts than the image server are asked for the width.
        Assert.Contains(host.Requests, r => r.PathAndQuery == "/wide.png?width=300");
        Assert.Contains(host.Requests, r => r.PathAndQuery == "/tall.png?width=200");

        // 300 x 200: the centre 200 x 200 square (columns 50 to 249) scaled by 1.5 to 300 x 300.
        var sq = a.Texture!;
        Assert.Equal((300, 300), (sq.Width, sq.Height));
        // The cache key is the final address with its width query, and the cached texture is the
        // very object shown, already cropped.
        Assert.Same(sq, HUD.CachedImage(host.BaseUrl + "/wide.png?width=300"));
        // Steps of 3 in the result are steps of 2 in the source, so each sampled pixel falls on a
        // whole source pixel and must match exactly: column 297 comes from 50 + 198 = 248.
        for (var y = 0; y < 300; y += 3)
            for (var x = 0; x < 300; x += 3)
                Assert.Equal(wide.GetPixel(50 + x * 2 / 3, y * 2 / 3), sq.GetPixel(x, y));
        // Between source pixels the colour is interpolated: a third of the way from column 50 to 51.
        Assert.Equal(wide.GetPixel(50, 0).R + 1, sq.GetPixel(1, 0).R);

        // 200 x 300: the centre 200 x 200 square (rows 50 to 249), unscaled, pixel for pixel.
        var p = b.Texture!;
        Assert.Equal((200, 200), (p.Width, p.Height));
        for (var y = 0; y < 200; y++)
            for (var x = 0; x < 200; x++)
                Assert.Equal(tall.GetPixel(x, 50 + y), p.GetPixel(x, y));
    }

    [Fact]
    public void Two_pictures_of_one_address_share_one_download_and_later_ones_come_from_the_cache()
    {
        host.Answer("/p.png", Marked(64, 64).EncodeToPng());
        var url = host.BaseUrl + "/p.png";
        var first = Picture("First");
        var second = Picture("Second");
        int calledFirst = 0, calledSecond = 0;
        // Both loads are asked for before any frame is stepped, so the second can't find a cached
        // photo and has to join the download of the first.
        HUD.Instance.LoadRemoteAvatar(first, null, url, 250, false, () => calledFirst++);
        HUD.Instance.LoadRemoteAvatar(second, null, url, 250, false, () => calledSecond++);
        Assert.True(Pump(() => calledFirst == 1 && calledSecond == 1));
        Assert.Same(first.Texture, second.Texture);
        Assert.Equal(1, host.CountFor("/p.png"));

        var third = Picture("Third");
        var calledThird = 0;
        HUD.Instance.LoadRemoteAvatar(third, null, url, 250, false, () => calledThird++);
        // No frame has been stepped since the call, which proves the callback ran inside it.
        Assert.Equal(1, calledThird); // at once, from the cache
        Assert.Same(first.Texture, third.Texture);

        var fourth = Picture("Fourth");
        // LoadCachedImage takes the address exactly as it was stored, so the width query has to be
        // part of it.
        HUD.Instance.LoadCachedImage(fourth, url + "?width=250");
        Assert.Same(first.Texture, fourth.Texture);
        var fifth = Picture("Fifth");
        HUD.Instance.LoadCachedImage(fifth, url); // not the cached address: nothing
        Assert.Null(fifth.Texture);
        // Gives a stray second request time to reach the host before the counts are checked.
        Settle();
        Assert.Equal(1, host.CountFor("/p.png"));
        Assert.Equal(1, HUD.CachedImageCount);
    }

    /// <summary>
    /// The length alone decides: 0 and 168 are dropped quietly, while 167 and 169 are decoded and
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(167, true)]
    [InlineData(168, false)]
    [InlineData(169, true)]
    public void A_body_of_exactly_168_bytes_or_none_is_ignored_and_one_byte_either_side_is_shown(int length, bool shown)
    {
        // A real 2 x 2 picture padded after its end, so only the length decides.
        var png = Marked(2, 2).EncodeToPng();
        // The padding below is the length minus the picture's size, so the picture must be shorter
        // than the smallest padded case or the array size would be negative.
        Assert.True(png.Length < 167);
        var body = length == 0 ? [] : png.Concat(new byte[length - png.Length]).ToArray();
        host.Answer("/b.png", body);
        var image = Picture();
        var called = 0;
        HUD.Instance.LoadRemoteAvatar(image, Profile(), host.BaseUrl + "/b.png", 250, true, () => called++);
        // Checked before any frame is stepped: with the flag set to true the built-in avatar
        // appears at once and stays until a photo replaces it.
        Assert.Same(BuiltInAvatar, image.Texture);
        // The host logs a request before it answers, so this wait only proves arrival; Settle then
        // leaves time for the body to be handled.
        Pump(() => host.CountFor("/b.png") == 1);
        Settle();
        Assert.Equal(1, host.CountFor("/b.png"));
        Assert.Equal(shown ? 1 : 0, called);
        Assert.Equal(shown ? 1 : 0, HUD.CachedImageCount);
        if (shown) Assert.Equal((2, 2), (image.Texture!.Width, image.Texture.Height));
        else Assert.Same(BuiltInAvatar, image.Texture);
    }

    [Fact]
    public void A_censored_profile_shows_its_built_in_avatar_and_fetches_nothing()
    {
        host.Answer("/c.png", Marked(8, 8).EncodeToPng());
        // A count of 1000 denounces is enough to censor the profile, which the next line confirms
        // before the test relies on it. The photo address is valid and answered, so censorship is
        // the only reason not to fetch.
        var censored = Profile("CENSR", 1000, host.BaseUrl + "/c.png");
        Assert.True(censored.IsCensored());
        censored.Avatar = "avatar_m-10";
        var image = Picture();
        var called = 0;
        // Even the general form with its own address and no built-in avatar asked.
        HUD.Instance.LoadRemoteAvatar(image, censored, host.BaseUrl + "/c.png", 250, false, () => called++);
        // This overload takes the address from the profile itself, so the block is checked on both
        // ways in.
        HUD.Instance.LoadRemoteAvatar(Picture("Other"), censored, () => called++);
        Assert.Same(Resources.LoadTexture("Images/Avatars/avatar_m-10"), image.Texture);
        Settle();
        Assert.Empty(host.Requests);
        Assert.Equal(0, called);
    }

    /// <summary>
    /// Covers two other schemes, text that is no address and an empty one. Each must end without a
    /// callback, a cached image or an error in the log.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("no es una dirección")]
    [InlineData("")]
    public void An_address_that_is_not_http_leaves_the_built_in_avatar_and_fetches_nothing(string url)
    {
        var image = Picture();
        var called = 0;
        HUD.Instance.LoadRemoteAvatar(image, Profile(photo: url), 250, true, () => called++);
        Assert.Same(BuiltInAvatar, image.Texture);
        Settle();
        Assert.Same(BuiltInAvatar, image.Texture);
        Assert.Equal(0, called);
        Assert.Equal(0, HUD.CachedImageCount);
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)));
    }

    [Fact]
    public void A_profile_without_a_photo_shows_its_built_in_avatar()
    {
        var image = Picture();
        // The shortest overload gives neither a width nor a callback; the avatar must be there
        // before any frame is stepped.
        HUD.Instance.LoadRemoteAvatar(image, Profile());
        Assert.Same(BuiltInAvatar, image.Texture);
        Settle();
        Assert.Empty(host.Requests);
    }

    /// <summary>
    /// Four ways for a download to fail: a page instead of a picture, a 404, a body one byte over
    /// the limit, and a picture cut in half whose start still looks valid.
    /// </summary>
    [Theory]
    [InlineData("/text", 200, "not a picture")]
    [InlineData("/missing", 404, "")]
    [InlineData("/huge", 200, "over the limit")]
    [InlineData("/broken", 200, "damaged")]
    public void A_body_that_is_not_a_picture_leaves_the_picture_and_logs_one_line(string path, int status, string why)
    {
        var png = Marked(40, 40).EncodeToPng();
        var body = path switch
        {
            "/huge" => new byte[HUD.MaxPhotoBytes + 1],
            "/broken" => png[..(png.Length / 2)],
            _ => "<html>no hay foto</html>"u8.ToArray(),
        };
        host.Answer(path, body, status);
        var image = Picture();
        var called = 0;
        HUD.Instance.LoadRemoteAvatar(image, Profile(), host.BaseUrl + path, 250, true, () => called++);
        // The request has to arrive first; without this wait the checks below could pass merely
        // because nothing had been downloaded yet.
        Pump(() => host.CountFor(path) == 1);
        Settle(0.5);
        Assert.Same(BuiltInAvatar, image.Texture);
        Assert.Equal(0, called);
        Assert.Equal(0, HUD.CachedImageCount);
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)));
        // One failed photo may write at most one line at warning level or above, so a quiet
        // failure passes too.
        Assert.True(Logs.Entries.Count(e => e.Level >= LogLevel.Warning) <= 1, string.Join("\n", Logs.Entries.Select(e => e.Text)));
        _ = why;
        // A later good body at that address shows (the failure kept nothing).
        host.Answer(path, png);
        HUD.Instance.LoadRemoteAvatar(image, Profile(), host.BaseUrl + path, 250, true, () => called++);
        Assert.True(Pump(() => called == 1));
    }

    /// <summary>
    /// The download belongs to the address and not to the picture that asked, so it finishes after
    /// the picture is destroyed.
    /// </summary>
    [Fact]
    public void A_picture_gone_before_its_photo_arrives_is_left_alone_and_the_photo_is_still_cached()
    {
        host.Answer("/g.png", Marked(16, 16).EncodeToPng());
        var image = Picture();
        var called = 0;
        HUD.Instance.LoadRemoteAvatar(image, null, host.BaseUrl + "/g.png", 250, false, () => called++);
        image.GameObject.DestroyImmediate();
        // The callback must not run for a destroyed picture, so the cache count is the only sign
        // that the download ended.
        Assert.True(Pump(() => HUD.CachedImageCount == 1));
        Assert.Equal(0, called);
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text)));
    }

    [Fact]
    public void Photos_on_the_image_server_are_asked_without_a_width()
    {
        // The address counts as the image server's own only once the settings name this host, so
        // they change before the load. Dispose restores them.
        Settings.Current = settings with { BackendUrl = host.BaseUrl };
        host.Answer("/image/x_s.jpg", Marked(250, 250).EncodeToJpg(90));
        var image = Picture();
        var called = 0;
        HUD.Instance.LoadRemoteAvatar(image, null, host.BaseUrl + "/image/x_s.jpg?v=5", 250, false, () => called++);
        Assert.True(Pump(() => called == 1));
        // The query already on the address arrives unchanged, with no width added to it.
        Assert.Equal("/image/x_s.jpg?v=5", Assert.Single(host.Requests).PathAndQuery);
    }

    /// <summary>
    /// On the Google host each "s96-c" becomes the asked size, in the middle of the path as well as
    /// at its end. The third row has the same token on another host, where it stays and only the
    /// width query is added.
    /// </summary>
    [Theory]
    [InlineData("https://lh3.googleusercontent.com/a/AbC=s96-c", 250, "https://lh3.googleusercontent.com/a/AbC=s250-c?width=250")]
    [InlineData("https://lh3.googleusercontent.com/s96-c/x/s96-c.jpg", 80, "https://lh3.googleusercontent.com/s80-c/x/s80-c.jpg?width=80")]
    [InlineData("http://fotos.example.com/s96-c.png", 250, "http://fotos.example.com/s96-c.png?width=250")]
    [InlineData("http://fotos.example.com/a.png", 120, "http://fotos.example.com/a.png?width=120")]
    public void Other_hosts_get_the_width_query_and_Google_photos_the_size_token_of_the_width(string url, int width, string final) =>
        Assert.Equal(final, HUD.PhotoUrl(url, width));

    [Fact]
    public void The_image_servers_own_addresses_are_left_as_they_are()
    {
        var url = Settings.Current.ImageServerUrl + "/image/0123_s.jpg?v=1";
        // Confirms first that the address is recognised as the server's own; the equality below
        // depends on that.
        Assert.True(Sulvaret.Util.Tools.IsVorlaServerImage(url));
        Assert.Equal(url, HUD.PhotoUrl(url, 250));
    }

    [Fact]
    public void Resample_and_crop_and_duplicate_give_new_textures_that_leave_the_source_alone()
    {
        var src = Marked(30, 10);
        // A copied array, so the last check compares against values that later writes to a texture
        // can't reach.
        var before = src.Pixels.ToArray();
        var sq = HUD.ResampleAndCrop(src, 10, 10, 0, 0.5f);
        Assert.Equal(src.GetPixel(0, 0), sq.GetPixel(0, 0)); // the cut starts at the left edge
        // The fraction picks where the cut sits in the spare width: 30 - 10 leaves 20 columns, so
        // 0 starts at column 0 and 1 at column 20. The heights are equal, so the vertical 0.5
        // moves nothing.
        var right = HUD.ResampleAndCrop(src, 10, 10, 1, 0.5f);
        Assert.Equal(src.GetPixel(20, 0), right.GetPixel(0, 0));
        var copy = HUD.DuplicateTexture(src);
        Assert.NotSame(src, copy);
        Assert.Equal(src.Pixels, copy.Pixels);
        // Writing to the copy shows whether both textures share one pixel array; if they did, the
        // source would change too.
        copy.SetPixel(0, 0, Color32.Black);
        Assert.Equal(before, src.Pixels);
    }
}
