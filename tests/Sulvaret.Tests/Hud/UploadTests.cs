/*
 * Exercises the player's photo upload from both ends: the request HUD.SendImageToServer builds,
 * and the project's server checking, storing and serving the picture. Each test gets its own
 * RouteServer, signs in through VrelInit where it needs a hid, then points
 * Settings.Current.ImageServerUrl at an ImageStandIn (to read the raw request) or at the real
 * server. Upload starts the routine and Pump steps the frame loop until the callback runs; Get,
 * Post and Form bypass the game and talk to the server directly. Settings.Current and VrelInit.url
 * are static, so their old values are kept in fields and put back in Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Server.Images;
using Sulvaret.Shell;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Hud;

/// <summary>The player's photo upload: the request the game sends, and the project's server storing and serving it.</summary>
// Points the process-wide settings at its stand-in image server: runs with no other test beside it.
[Collection(ProcessStateCollection.Name)]
public sealed class UploadTests : RuntimeTest
{
    /// <summary>
    /// Field initialisers run for each test instance, so every test has a fresh server; the two
    /// values below are captured before any test changes them.
    /// </summary>
    readonly RouteServer server = RouteServer.StartAsync().GetAwaiter().GetResult();
    readonly Settings settings = Settings.Current;
    readonly string vrelUrl = VrelInit.url;
    static readonly HttpClient Http = new();

    public override void Dispose()
    {
        // The server is stopped last, so it is still listening while the base class tears down and
        // until the static addresses no longer point at it.
        base.Dispose();
        Settings.Current = settings;
        VrelInit.url = vrelUrl;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// The trailing slash goes because callers append paths that begin with one; keeping it would
    /// give "//image/...".
    /// </summary>
    string ServerAddress => server.Url.ToString().TrimEnd('/');

    string ImagesFolder => ImageRoutes.FolderIn(server.Host.Options.DataDir);

    /// <summary>A blocking GET (the tests step the frame loop on their own thread): status, media type, body.</summary>
    static (HttpStatusCode Status, string? Type, byte[] Body) Get(string url)
    {
        using var r = Http.GetAsync(url).GetAwaiter().GetResult();
        return (r.StatusCode, r.Content.Headers.ContentType?.MediaType, r.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
    }

    static HttpStatusCode Post(string url, HttpContent body)
    {
        using var r = Http.PostAsync(url, body).GetAwaiter().GetResult();
        return r.StatusCode;
    }

    /// <summary>
    /// Returns whether the condition came true before the limit. The routines advance only when
    /// this steps the runtime, so waiting without it would never see an upload or sign-in finish.
    /// </summary>
    static bool Pump(Func<bool> done, double seconds = 10) => Stepping.Ahead(done, seconds, Runtime.Step, 0.05f);

    /// <summary>The local player signed in on the project's server; his hid.</summary>
    string SignIn()
    {
        // The address is set before Instance is read, so that the sign-in goes to this test's
        // server.
        VrelInit.url = server.Url.ToString();
        var host = VrelInit.Instance;
        Assert.True(Pump(() => host.signed), "not signed in: " + Diagnosis());
        return host.core!.RawId!;
    }

    static byte[] Jpeg(int w, int h, byte shade)
    {
        var t = new Texture2D(w, h);
        // Red is the shade, green the column and blue the row, so pictures differ by shade as well
        // as size. With w = 32, pixel 70 gets green 6 and blue 2; in wider pictures the column
        // wraps as a byte, so column 300 gives 44.
        for (var i = 0; i < t.Pixels.Length; i++) t.Pixels[i] = new Color32(shade, (byte)(i % w), (byte)(i / w % 256));
        t.Apply();
        return t.EncodeToJpg(95);
    }

    /// <summary>
    /// Works the token out apart from HUD.UploadToken, so the request test checks the formula
    /// itself and not the game's code against itself. The result is 32 lowercase hex digits.
    /// </summary>
    static string Md5(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text)));

    (bool Done, string? Reply) Upload(byte[] jpeg)
    {
        // Done is kept apart from Reply because null is a real answer, given when an upload fails;
        // waiting for a non-null reply would hang on those cases.
        var result = (Done: false, Reply: (string?)null);
        HUD.Instance.StartRoutine(HUD.Instance.SendImageToServer(jpeg, r => result = (true, r)));
        Assert.True(Pump(() => result.Done, 20));
        return result;
    }

    [Fact]
    public void The_upload_posts_one_file_section_named_by_the_hid_with_the_token_and_hid_query()
    {
        var hid = SignIn();
        using var standIn = new ImageStandIn();
        standIn.Answer("/image/upload", "{\"allowed\":true}"u8.ToArray());
        Settings.Current = Settings.Current with { ImageServerUrl = standIn.BaseUrl };
        var jpeg = Jpeg(32, 24, 90);

        var (_, reply) = Upload(jpeg);
        Assert.Equal("{\"allowed\":true}", reply);

        var request = Assert.Single(standIn.Requests);
        Assert.Equal("POST", request.Method);
        // The hid stands unescaped in the expected query, so this comparison holds for ids that
        // need no URL escaping.
        Assert.Equal("/image/upload?token=" + Md5(hid + "naipero") + "&hid=" + hid, request.PathAndQuery);
        var type = MediaTypeHeaderValue.Parse(request.ContentType!);
        Assert.Equal("multipart/form-data", type.MediaType);
        // A boundary may be quoted in the header but is written bare in the body, so the quotes
        // must go before splitting on it.
        var boundary = type.Parameters.Single(p => p.Name == "boundary").Value!.Trim('"');

        // Latin-1 maps each byte to the character of the same value, so the JPEG bytes survive the
        // trip to text and back. UTF-8 would corrupt them.
        var body = Encoding.Latin1.GetString(request.Body);
        var parts = body.Split("--" + boundary);
        Assert.Equal(3, parts.Length); // before the first boundary, the one section, the closing "--"
        Assert.Equal("", parts[0]);
        Assert.StartsWith("--", parts[2]);
        var section = parts[1];
        var headerEnd = section.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        // The section starts with the line break that ends the boundary line, hence the 2. Sorting
        // makes the check independent of header order.
        var headers = section[2..headerEnd].Split("\r\n").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["Content-Disposition: form-data; name=\"file\"; filename=\"" + hid + "\"", "Content-Type: image/jpg"], headers);
        // Skips the four characters of the blank line after the headers and drops the final line
        // break, which belongs to the next boundary and not to the picture.
        var content = section[(headerEnd + 4)..^2];
        Assert.Equal(jpeg, Encoding.Latin1.GetBytes(content));
    }

    [Fact]
    public void The_server_stores_one_photo_per_hid_and_serves_its_small_and_large_copies()
    {
        SignIn();
        Settings.Current = Settings.Current with { ImageServerUrl = ServerAddress };

        var (_, reply) = Upload(Jpeg(400, 300, 10));
        using var doc = JsonDocument.Parse(reply!);
        Assert.True(doc.RootElement.GetProperty("allowed").GetBoolean());
        Assert.False(doc.RootElement.GetProperty("offensive").GetBoolean());
        var small = doc.RootElement.GetProperty("url").GetProperty("small").GetString()!;
        var large = doc.RootElement.GetProperty("url").GetProperty("large").GetString()!;
        Assert.StartsWith("/image/", small);

        var got = Get(ServerAddress + small);
        Assert.Equal(HttpStatusCode.OK, got.Status);
        Assert.Equal("image/jpeg", got.Type);
        var picture = Texture2D.Decode(got.Body)!;
        // The small copy is 250 by 250 even from a 400 by 300 picture, while the large one keeps
        // the uploaded size.
        Assert.Equal((250, 250), (picture.Width, picture.Height));
        var big = Texture2D.Decode(Get(ServerAddress + large).Body)!;
        Assert.Equal((400, 300), (big.Width, big.Height));

        // A second upload replaces the first: the same two files, a new version in the address.
        var (_, again) = Upload(Jpeg(300, 300, 200));
        using var doc2 = JsonDocument.Parse(again!);
        var small2 = doc2.RootElement.GetProperty("url").GetProperty("small").GetString()!;
        // Only the part after "?" may differ: the path stays with the hid, and the changed query
        // gives the new photo its own key in an address-keyed cache.
        Assert.Equal(small.Split('?')[0], small2.Split('?')[0]);
        Assert.NotEqual(small, small2);
        Assert.Equal(2, Directory.GetFiles(ImagesFolder).Length);
        // This still uses the first upload's address, version included, and gets the new picture:
        // the version does not select an older copy.
        var replaced = Texture2D.Decode(Get(ServerAddress + large).Body)!;
        Assert.Equal((300, 300), (replaced.Width, replaced.Height));

        // The game shows it like any photo: the image server's address gets no width query.
        var image = Canvas.Create("Ui").GameObject.AddComponent<RawImage>();
        var shown = false;
        HUD.Instance.LoadRemoteAvatar(image, null, ServerAddress + small2, 250, false, () => shown = true);
        Assert.True(Pump(() => shown));
        // The cache is looked up by the exact address passed in, so a width added to it would make
        // this lookup miss.
        Assert.Same(image.Texture, HUD.CachedImage(ServerAddress + small2));
        Assert.Equal((250, 250), (image.Texture!.Width, image.Texture.Height));
    }

    /// <summary>
    /// A null file gives a well-formed form holding only a text field, so the refusal is for the
    /// missing file and not for a broken body.
    /// </summary>
    static HttpContent Form(byte[]? file, string field = "file")
    {
        var form = new MultipartFormDataContent();
        if (file != null)
        {
            var part = new ByteArrayContent(file);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
            form.Add(part, field, "x");
        }
        else form.Add(new StringContent("nada"), "other");
        return form;
    }

    [Fact]
    public void The_server_refuses_unknown_hids_wrong_tokens_and_bodies_that_are_not_one_bounded_picture()
    {
        var hid = SignIn();
        var jpeg = Jpeg(64, 64, 50);
        // Half a PNG keeps a valid signature but lacks the rest, so a check of the first bytes
        // alone would let it through.
        var png = Texture2D.Decode(jpeg)!.EncodeToPng();
        // Most rows spoil one thing in an otherwise good request; the malformed hids carry the
        // token that matches them, so it is the hid that is refused. Bodies are factories, so each
        // content object is built just before its own post.
        var cases = new (string Hid, string Token, Func<HttpContent> Body, HttpStatusCode Expected)[]
        {
            ("../..", HUD.UploadToken("../.."), () => Form(jpeg), HttpStatusCode.BadRequest),
            ("", HUD.UploadToken(""), () => Form(jpeg), HttpStatusCode.BadRequest),
            ("ZZZZ9", HUD.UploadToken("ZZZZ9"), () => Form(jpeg), HttpStatusCode.Forbidden), // never issued
            (hid, HUD.UploadToken(hid + "x"), () => Form(jpeg), HttpStatusCode.Forbidden),
            (hid, "", () => Form(jpeg), HttpStatusCode.Forbidden),
            (hid, HUD.UploadToken(hid), () => Form("<html>no</html>"u8.ToArray()), HttpStatusCode.UnsupportedMediaType),
            (hid, HUD.UploadToken(hid), () => Form(png[..(png.Length / 2)]), HttpStatusCode.UnsupportedMediaType),
            (hid, HUD.UploadToken(hid), () => Form(null), HttpStatusCode.BadRequest),
            (hid, HUD.UploadToken(hid), () => Form(jpeg, "photo"), HttpStatusCode.BadRequest),
            (hid, HUD.UploadToken(hid), () => new ByteArrayContent(jpeg), HttpStatusCode.BadRequest),
            (hid, HUD.UploadToken(hid), () => Form(new byte[ImageRoutes.MaxUploadBytes + 1]), HttpStatusCode.RequestEntityTooLarge),
        };
        foreach (var (h, token, body, expected) in cases)
        {
            var url = ServerAddress + "/image/upload?token=" + token + "&hid=" + Uri.EscapeDataString(h);
            HttpStatusCode status;
            try
            {
                status = Post(url, body());
            }
            catch (HttpRequestException) when (expected == HttpStatusCode.RequestEntityTooLarge)
            {
                status = expected; // the server may close the connection while the body is still coming
            }
            Assert.True(expected == status, $"hid '{h}', expected {expected}, got {status}");
        }
        // GetFiles throws on a missing folder, so existence is tested first; no folder and an
        // empty folder both pass.
        Assert.False(Directory.Exists(ImagesFolder) && Directory.GetFiles(ImagesFolder).Length > 0);
        Assert.True(ServerAnswering());
    }

    bool ServerAnswering() => Get(ServerAddress + "/health").Status == HttpStatusCode.OK;

    /// <summary>
    /// Nothing has been uploaded here, so even a well-formed name must give 404. The slashes are
    /// written %2f because Uri would collapse a literal "/../" before sending, and the server would
    /// never see it.
    /// </summary>
    [Theory]
    [InlineData("/image/..%2f..%2fstore%2fpassword")]
    [InlineData("/image/..%2fimages%2f0123456789abcdef0123456789abcdef_s.jpg")]
    [InlineData("/image/0123456789abcdef0123456789abcdef_s.jpg")]
    [InlineData("/image/0123456789ABCDEF0123456789ABCDEF_s.jpg")]
    [InlineData("/image/upload")]
    public void Serving_answers_only_stored_names_and_nothing_outside_the_photo_folder(string path)
    {
        Assert.Equal(HttpStatusCode.NotFound, Get(ServerAddress + path).Status);
    }

    [Fact]
    public void An_error_status_a_dead_server_or_no_signed_in_player_give_the_caller_null()
    {
        // No player: nothing is sent.
        var (_, none) = Upload(Jpeg(8, 8, 1));
        Assert.Null(none);

        SignIn();
        using var standIn = new ImageStandIn();
        // The error reply has a body, which must not reach the caller as if it were an answer.
        standIn.Answer("/image/upload", "fallo"u8.ToArray(), 500);
        Settings.Current = Settings.Current with { ImageServerUrl = standIn.BaseUrl };
        var (_, failed) = Upload(Jpeg(8, 8, 1));
        Assert.Null(failed);
        // One request means the failed upload was not sent again.
        Assert.Single(standIn.Requests);

        // Nothing listens on a free port, so the connection itself fails, unlike the 500 above.
        Settings.Current = Settings.Current with { ImageServerUrl = "http://127.0.0.1:" + LoopbackPort.Free() };
        var (_, dead) = Upload(Jpeg(8, 8, 1));
        Assert.Null(dead);
        Assert.False(Logs.Contains("", LogLevel.Error), string.Join("\n", Logs.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text)));
    }
}
