using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Server.Storage;

namespace Sulvaret.Server.Images;

/// <summary>
/// The players' photos: "POST /image/upload?token=…&amp;hid=…" takes one JPEG or PNG in the multipart
/// section "file" and keeps it, re-encoded, as a small square and a large copy; "GET /image/&lt;name&gt;"
/// serves them back. The token is the game's digest of the hid, which anyone holding the game can
/// compute, so the route also asks that the hid is one this server issued, takes at most
/// <see cref="MaxUploadBytes"/>, keeps only a body that decodes as a picture and keeps one photo per
/// hid (a new upload replaces it). The files are named by a digest of the hid: nothing from a request
/// becomes a path.
/// </summary>
public sealed partial class ImageRoutes
{
    public const string UploadPath = "/image/upload";
    public const string ServePrefix = "/image/";

    /// <summary>The largest picture body an upload may carry.</summary>
    public const int MaxUploadBytes = 2 * 1024 * 1024;

    /// <summary>The side of the small square copy (what lists and panels show).</summary>
    public const int SmallSide = 250;

    /// <summary>The longest side of the large copy.</summary>
    public const int LargeSide = 1024;

    /// <summary>Pictures decoded at the same time (each may take tens of megabytes while it is worked on).</summary>
    const int ConcurrentDecodes = 2;

    readonly string folder;
    readonly Store store;
    readonly string hidKeyPrefix;
    readonly SemaphoreSlim decodes = new(ConcurrentDecodes);

    public ImageRoutes(string folder, Store store, string keyPrefix)
    {
        this.folder = folder;
        this.store = store;
        hidKeyPrefix = keyPrefix + "hid:";
    }

    /// <summary>The folder of the stored photos in a server's data folder.</summary>
    public static string FolderIn(string dataDir) => Path.Combine(dataDir, "images");

    /// <summary>Adds the upload and the serving routes to the server's pipeline.</summary>
    public static ImageRoutes Map(WebApplication app, Store store, ServerOptions options)
    {
        var routes = new ImageRoutes(FolderIn(options.DataDir), store, options.Routes.KeyPrefix);
        app.MapPost(UploadPath, (RequestDelegate)routes.UploadAsync);
        app.MapGet(ServePrefix + "{name}", (RequestDelegate)routes.ServeAsync);
        return routes;
    }

    /// <summary>The stored name of a hid's photo (small or large copy).</summary>
    public static string FileName(string hid, bool large)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("photo:" + hid));
        return Convert.ToHexStringLower(digest, 0, 16) + (large ? "_l.jpg" : "_s.jpg");
    }

    [GeneratedRegex("^[0-9a-f]{32}_[sl]\\.jpg$", RegexOptions.CultureInvariant)]
    private static partial Regex StoredName();

    async Task UploadAsync(HttpContext ctx)
    {
        var hid = ctx.Request.Query["hid"].ToString();
        var token = ctx.Request.Query["token"].ToString();
        if (!Policy.IsHid(hid))
        {
            await Refuse(ctx, 400, "photo upload without a valid hid", hid).ConfigureAwait(false);
            return;
        }
        var expected = Encoding.ASCII.GetBytes(Sulvaret.Backend.MD5.Hash(hid + Settings.Current.ImageUploadTokenText));
        if (!CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(token)))
        {
            await Refuse(ctx, 403, "photo upload with a wrong token", hid).ConfigureAwait(false);
            return;
        }
        if (!await store.Db.KeyExistsAsync(hidKeyPrefix + hid).ConfigureAwait(false))
        {
            await Refuse(ctx, 403, "photo upload for a hid this server never issued", hid).ConfigureAwait(false);
            return;
        }
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxUploadBytes + 64 * 1024;
        if (!ctx.Request.HasFormContentType)
        {
            await Refuse(ctx, 400, "photo upload that is not a form", hid).ConfigureAwait(false);
            return;
        }

        byte[] body;
        try
        {
            var form = await ctx.Request.ReadFormAsync(new FormOptions
            {
                MultipartBodyLengthLimit = MaxUploadBytes + 32 * 1024,
                ValueCountLimit = 8,
                MultipartHeadersCountLimit = 8,
                BufferBody = false,
            }, ctx.RequestAborted).ConfigureAwait(false);
            var file = form.Files.GetFile("file");
            if (file == null || file.Length == 0)
            {
                await Refuse(ctx, 400, "photo upload without a file section", hid).ConfigureAwait(false);
                return;
            }
            if (file.Length > MaxUploadBytes)
            {
                await Refuse(ctx, 413, "photo upload over the size limit", hid).ConfigureAwait(false);
                return;
            }
            using var ms = new MemoryStream((int)file.Length);
            await file.CopyToAsync(ms, ctx.RequestAborted).ConfigureAwait(false);
            body = ms.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            var status = e is BadHttpRequestException b ? b.StatusCode : 400;
            await Refuse(ctx, status, "photo upload unreadable: " + e.Message, hid).ConfigureAwait(false);
            return;
        }

        byte[] small, large;
        await decodes.WaitAsync(ctx.RequestAborted).ConfigureAwait(false);
        try
        {
            var picture = Texture2D.Decode(body, "upload of " + hid);
            if (picture == null)
            {
                await Refuse(ctx, 415, "photo upload that is not a picture", hid).ConfigureAwait(false);
                return;
            }
            small = Texture2D.ResampleAndCrop(picture, SmallSide, SmallSide, 0.5f, 0.5f).EncodeToJpg(90);
            large = Shrink(picture, LargeSide).EncodeToJpg(90);
        }
        finally
        {
            decodes.Release();
        }

        var smallName = FileName(hid, false);
        var largeName = FileName(hid, true);
        try
        {
            Directory.CreateDirectory(folder);
            WriteAtomically(Path.Combine(folder, smallName), small);
            WriteAtomically(Path.Combine(folder, largeName), large);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Refuse(ctx, 500, "photo not stored: " + e.Message, hid).ConfigureAwait(false);
            return;
        }
        var version = DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Log.Info(LogTag.NET, "photo stored", hid, small.Length + large.Length + " bytes");
        var reply = "{\"allowed\":true,\"offensive\":false,\"url\":{\"small\":\"" + ServePrefix + smallName + "?v=" + version
            + "\",\"large\":\"" + ServePrefix + largeName + "?v=" + version + "\"}}";
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(reply, ctx.RequestAborted).ConfigureAwait(false);
    }

    async Task ServeAsync(HttpContext ctx)
    {
        var name = ctx.Request.RouteValues["name"] as string;
        if (name == null || !StoredName().IsMatch(name))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(Path.Combine(folder, name), ctx.RequestAborted).ConfigureAwait(false); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentType = "image/jpeg";
        ctx.Response.ContentLength = bytes.Length;
        ctx.Response.Headers.CacheControl = "public, max-age=86400";
        await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>The picture with its longer side at most <paramref name="side"/> pixels, its shape kept.</summary>
    static Texture2D Shrink(Texture2D picture, int side)
    {
        var longer = Math.Max(picture.Width, picture.Height);
        if (longer <= side) return picture;
        var w = Math.Max(1, (int)Math.Round(picture.Width * (double)side / longer));
        var h = Math.Max(1, (int)Math.Round(picture.Height * (double)side / longer));
        return Texture2D.ResampleAndCrop(picture, w, h, 0.5f, 0.5f);
    }

    static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    static async Task Refuse(HttpContext ctx, int status, string why, string hid)
    {
        Log.Warning(LogTag.NET, why, Log.Short(hid, 16));
        ctx.Response.StatusCode = status;
        await ctx.Response.WriteAsync(why, ctx.RequestAborted).ConfigureAwait(false);
    }
}
