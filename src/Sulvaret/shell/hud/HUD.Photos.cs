using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// Players' photos: downloaded once per address for the whole process and shared by every picture
/// that shows them; the upload of the local player's own photo; the e-mail resend timer.
/// </summary>
public sealed partial class HUD
{
    /// <summary>The width asked for a photo when a screen names none.</summary>
    public const int DefaultPhotoWidth = 250;

    /// <summary>The size of the placeholder body some photo hosts send instead of a picture: never shown.</summary>
    public const int PlaceholderBodyLength = 168;

    /// <summary>The largest photo body taken in.</summary>
    public const int MaxPhotoBytes = 2 * 1024 * 1024;

    /// <summary>The longest a photo download may take.</summary>
    public static readonly TimeSpan PhotoTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The longest a photo upload may take.</summary>
    public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A part of the host name of Google's user-photo host, whose addresses carry a size token.</summary>
    public const string GooglePhotoHostFragment = "googleusercontent";

    /// <summary>The size token of a Google profile photo as the account services hand it out.</summary>
    public const string GoogleSizeToken = "s96-c";

    /// <summary>The text the image server and the game both know; with the player's id it makes the upload token.</summary>

    /// <summary>Where the built-in avatars are, each named by the profile's avatar name.</summary>
    public const string AvatarResourcePrefix = "Images/Avatars/";

    /// <summary>The avatar shown when a profile names one that is not built in.</summary>
    public const string DefaultAvatar = "avatar_m-1";

    /// <summary>Seconds before the e-mail sign-in dialog may send a new code.</summary>
    public const float EmailTimerSeconds = 10f;

    static Dictionary<string, Texture2D> imagesCache => S.imagesCache;
    static Dictionary<string, List<(RawImage Image, Action? Callback)>> downloading => S.downloading;

    bool timerCompleted = true;
    Routine? emailTimer;

    static void ResetPhotos()
    {
        imagesCache.Clear();
        downloading.Clear();
    }

    /// <summary>How many photos the process holds.</summary>
    public static int CachedImageCount => imagesCache.Count;

    /// <summary>The cached photo of an address (the final one, after the size rewrites), or null.</summary>
    public static Texture2D? CachedImage(string url) => imagesCache.GetValueOrDefault(url);

    /// <summary>The profile's photo at the default width, the built-in avatar shown first.</summary>
    public void LoadRemoteAvatar(RawImage image, ProfileHuman profile) =>
        LoadRemoteAvatar(image, profile, DefaultPhotoWidth, true, null);

    /// <summary>The profile's photo at the default width, the built-in avatar shown first; <paramref name="callback"/> once it shows.</summary>
    public void LoadRemoteAvatar(RawImage image, ProfileHuman profile, Action? callback) =>
        LoadRemoteAvatar(image, profile, DefaultPhotoWidth, true, callback);

    /// <summary>The profile's photo at a width, the built-in avatar shown first.</summary>
    public void LoadRemoteAvatar(RawImage image, ProfileHuman profile, int width) =>
        LoadRemoteAvatar(image, profile, width, true, null);

    /// <summary>The profile's photo (its <see cref="ProfileHuman.PhotoUrl"/>).</summary>
    public void LoadRemoteAvatar(RawImage image, ProfileHuman profile, int width, bool def, Action? callback) =>
        LoadRemoteAvatar(image, profile, profile?.PhotoUrl, width, def, callback);

    /// <summary>
    /// Shows the photo at <paramref name="url"/> in <paramref name="image"/>, at <paramref name="width"/>
    /// pixels square. With <paramref name="def"/> (or for a censored profile) the profile's built-in
    /// avatar shows first; a censored profile's photo is never fetched. The callback runs when the photo
    /// shows. A bad address or body leaves the picture as it is.
    /// </summary>
    public void LoadRemoteAvatar(RawImage image, ProfileHuman? profile, string? url, int width, bool def, Action? callback)
    {
        if (profile != null)
        {
            var censored = profile.IsCensored();
            if (def || censored) ShowBuiltInAvatar(image, profile);
            if (censored) return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning(LogTag.NET, "Photo address is not http(s), ignored", Log.Short(url!));
            return;
        }
        var final = PhotoUrl(url!, width);
        if (imagesCache.TryGetValue(final, out var cached))
        {
            if (Alive(image)) Show(image, cached, callback);
            return;
        }
        if (downloading.TryGetValue(final, out var waiting))
        {
            waiting.Add((image, callback));
            return;
        }
        downloading[final] = [(image, callback)];
        StartRoutine(Download(final));
    }

    /// <summary>
    /// The address a photo is fetched and cached under: other hosts than the image server get the
    /// width query, and Google's photo addresses the size token of that width.
    /// </summary>
    public static string PhotoUrl(string url, int width)
    {
        var w = width.ToString(CultureInfo.InvariantCulture);
        if (!Tools.IsVorlaServerImage(url)) url += "?width=" + w;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Contains(GooglePhotoHostFragment, StringComparison.OrdinalIgnoreCase))
            url = url.Replace(GoogleSizeToken, "s" + w + "-c", StringComparison.Ordinal);
        return url;
    }

    /// <summary>Shows a cached photo, when there is one and the picture still exists.</summary>
    public void LoadCachedImage(RawImage image, string url)
    {
        if (url != null && imagesCache.TryGetValue(url, out var cached) && Alive(image)) image.Texture = cached;
    }

    static void ShowBuiltInAvatar(RawImage image, ProfileHuman profile)
    {
        if (!Alive(image)) return;
        var texture = Resources.LoadTexture(AvatarResourcePrefix + profile.Avatar)
            ?? Resources.LoadTexture(AvatarResourcePrefix + DefaultAvatar);
        if (texture != null) image.Texture = texture;
    }

    static void Show(RawImage image, Texture2D texture, Action? callback)
    {
        image.Texture = texture;
        try { callback?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, "Photo callback"); }
    }

    IEnumerator Download(string url)
    {
        var request = WebRequest.Get(url, MaxPhotoBytes, PhotoTimeout);
        try
        {
            while (!request.IsDone) yield return null;
            var waiting = downloading.GetValueOrDefault(url) ?? [];
            downloading.Remove(url);
            var body = request.Body;
            if (body == null)
            {
                Log.Warning(LogTag.NET, "Photo not loaded", Log.Short(url), request.Error ?? "no body");
                yield break;
            }
            // An empty body, or the placeholder a photo host sends for a missing photo, shows nothing.
            if (body.Length == 0 || body.Length == PlaceholderBodyLength) yield break;
            var texture = Texture2D.Decode(body, url);
            if (texture == null) yield break; // the decoder logged why
            if (texture.Width != texture.Height)
                texture = ResampleAndCrop(texture, texture.Width, texture.Width, 0.5f, 0.5f);
            if (imagesCache.TryGetValue(url, out var first)) texture = first;
            else imagesCache[url] = texture;
            foreach (var (image, callback) in waiting)
                if (Alive(image)) Show(image, texture, callback);
        }
        finally
        {
            downloading.Remove(url);
            request.Dispose();
        }
    }

    /// <summary>
    /// Crops the source to the target's aspect, the cut placed by the fractions (0.5, 0.5: the
    /// centre), and resamples it bilinearly to <paramref name="targetWidth"/> × <paramref name="targetHeight"/>.
    /// </summary>
    public static Texture2D ResampleAndCrop(Texture2D source, int targetWidth, int targetHeight, float startX, float startY) =>
        Texture2D.ResampleAndCrop(source, targetWidth, targetHeight, startX, startY);

    /// <summary>A readable copy of a texture, pixel for pixel.</summary>
    public static Texture2D DuplicateTexture(Texture2D source)
    {
        var copy = new Texture2D(source.Width, source.Height) { Name = source.Name };
        Array.Copy(source.Pixels, copy.Pixels, source.Pixels.Length);
        copy.Apply();
        return copy;
    }

    /// <summary>The upload token of a player id: the digest of the id and the text the image server knows.</summary>
    public static string UploadToken(string id) => MD5.Hash(id + Settings.Current.ImageUploadTokenText);

    /// <summary>The upload address of a player id: the image server's upload path with the token and the id.</summary>
    public static string UploadUrl(string id) =>
        Generic.POST_IMAGE_URL + "?token=" + UploadToken(id) + "&hid=" + Uri.EscapeDataString(id);

    /// <summary>The multipart form of an upload: one file section "file", named by the player id, typed "image/jpg".</summary>
    public static MultipartFormDataContent UploadForm(byte[] jpeg, string id)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(jpeg);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        file.Headers.ContentDisposition = new ContentDispositionHeaderValue("form-data") { Name = "\"file\"", FileName = "\"" + id + "\"" };
        form.Add(file);
        return form;
    }

    /// <summary>
    /// Uploads the local player's photo (JPEG bytes); the caller starts the routine. The callback gets
    /// the server's reply text, or null after an HTTP error status or when no reply came.
    /// </summary>
    public IEnumerator SendImageToServer(byte[] jpeg, Action<string?>? callback)
    {
        var id = VrelInit.HasInstance ? VrelInit.Instance.core?.RawId : null;
        if (string.IsNullOrEmpty(id) || jpeg == null || jpeg.Length == 0)
        {
            Log.Warning(LogTag.NET, "Photo upload needs a signed-in player and a picture");
            Reply(callback, null);
            yield break;
        }
        var request = WebRequest.Post(UploadUrl(id), UploadForm(jpeg, id), 64 * 1024, UploadTimeout);
        try
        {
            while (!request.IsDone) yield return null;
            if (request.IsHttpError || request.IsConnectionError)
            {
                Log.Warning(LogTag.NET, "Photo upload failed", request.Status, request.Error ?? Text(request.Body));
                Reply(callback, null);
                yield break;
            }
            var text = Text(request.Body);
            Log.Info(LogTag.NET, "Photo upload reply", Log.Short(text));
            Reply(callback, text);
        }
        finally
        {
            request.Dispose();
        }
    }

    static string Text(byte[]? body) => body == null ? "" : System.Text.Encoding.UTF8.GetString(body);

    static void Reply(Action<string?>? callback, string? text)
    {
        try { callback?.Invoke(text); }
        catch (Exception e) { Debug.LogException(e, "Photo upload callback"); }
    }

    /// <summary>Starts the e-mail resend timer: no new code for <see cref="EmailTimerSeconds"/>.</summary>
    public void StartEmailTimer()
    {
        StopRoutine(emailTimer);
        timerCompleted = false;
        emailTimer = StartRoutine(EmailTimer());
    }

    IEnumerator EmailTimer()
    {
        yield return new WaitForSeconds(EmailTimerSeconds);
        timerCompleted = true;
        emailTimer = null;
    }

    /// <summary>The resend timer has run out (true when it never started).</summary>
    public bool IsEmailTimerCompleted() => timerCompleted;
}
