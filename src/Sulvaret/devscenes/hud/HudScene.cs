/*
 * Tries the HUD's notification bar, photo loading and photo upload from one stage. Build creates a
 * status line, two pictures, an address field and two rows of buttons, whose actions capture these
 * objects instead of keeping them in fields. Load fills both pictures from one address; Upload
 * sends the first picture, reads the reply with SmallUrl and passes the resulting address back to
 * Load. The outcome of each action is written in the status line.
 */
using System.Text.Json;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.DevScenes;

/// <summary>
/// "UiHud": the HUD alone over a plain stage. Buttons show and hide the notification bar (a tap on
/// the bar writes in the status line), load the photo at the typed address into two pictures (one
/// download for both), and upload the first picture as the player's photo to the image server, then
/// show the stored copy. The whole scene is this folder and its line in <see cref="GameScenes.Register"/>.
/// </summary>
public static class HudScene
{
    public const string Name = "UiHud";

    public const string NotibarText = "👋 ¡Hola! Toca este aviso para <b>probarlo</b>";

    public static void Register() => SceneManager.Register(Name, Build);

    static readonly Color32 Ink = new(40, 22, 8);
    static readonly Color32 ButtonFill = new(184, 134, 52);

    static void Build()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        var root = Canvas.Create("Stage").GameObject;
        root.AddComponent<Manager>();
        UiBuild.Image("Background", root, SandboxArt.Felt).RectTransform.Fill();

        var title = UiBuild.Text("Title", root, "HUD: avisos y fotos", 64, SandboxArt.Gold);
        title.RectTransform.Anchor(Edge.Top, 1000, 100, 0, 300);

        var status = UiBuild.Text("Status", root, "Pulsa un botón", 40, new Color32(250, 240, 210));
        status.RectTransform.Anchor(Edge.Top, 1000, 80, 0, 410);
        // Longer messages shrink from size 40 down to 24 to fit the fixed box.
        status.BestFit = true;
        status.MinFontSize = 24;

        var photoA = Photo("PhotoA", root, -190);
        var photoB = Photo("PhotoB", root, 190);

        var field = UiBuild.Image("PhotoUrl", root, new Color32(250, 243, 226), null, 22);
        field.RectTransform.Anchor(Edge.Centre, 960, 110, 0, -170);
        field.GameObject.AddComponent<Mask>();
        var input = field.GameObject.AddComponent<InputField>();
        var ft = UiBuild.Text("Text", field.GameObject, "", 36, new Color32(50, 36, 26), TextAlignment.Left);
        ft.RectTransform.Fill(Padding.Symmetric(30, 10));
        // The address stays on one line and may be far wider than the field, up to 400 characters;
        // the mask on the field cuts off what sticks out.
        ft.Wrap = false;
        var ph = UiBuild.Text("Placeholder", field.GameObject, "Dirección de una foto (http o https)", 36, new Color32(150, 130, 110), TextAlignment.Left);
        ph.RectTransform.Fill(Padding.Symmetric(30, 10));
        input.TextComponent = ft; input.Placeholder = ph; input.CharacterLimit = 400;
        input.TargetGraphic = null;

        var hud = HUD.Instance;
        Row(root, -330,
            ("ShowNotibar", "Mostrar aviso", () => hud.ShowNotibar(NotibarText, () =>
            {
                status.Value = "Aviso tocado";
                Debug.Log("HUD scene: notification tapped");
            }, 3f)),
            ("HideNotibar", "Ocultar aviso", () => hud.HideNotibar(HUD.NotibarQuickHide)));
        Row(root, -480,
            ("LoadPhoto", "Cargar foto", () => Load(input.Text.Trim(), photoA, photoB, status)),
            ("UploadPhoto", "Subir foto", () => Upload(photoA, photoB, status)));
    }

    /// <summary>
    /// The frame is 320 wide and the picture is inset by 10 on each side, which leaves a 300 square
    /// with a gold border. It starts with the default avatar, so there is something to upload
    /// before any photo is loaded.
    /// </summary>
    static RawImage Photo(string name, GameObject root, float x)
    {
        var frame = UiBuild.Image(name + "Frame", root, SandboxArt.Gold, null, 24);
        frame.RectTransform.Anchor(Edge.Centre, 320, 320, x, 120);
        var photo = new GameObject(name, frame.GameObject).AddComponent<RawImage>();
        photo.RectTransform.Fill(10);
        photo.Texture = Resources.LoadTexture(HUD.AvatarResourcePrefix + HUD.DefaultAvatar);
        return photo;
    }

    static void Row(GameObject root, float y, params (string Name, string Label, Action Click)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (name, label, click) = buttons[i];
            var b = UiBuild.Button(name, root, label, ButtonFill, Ink, 44, 30);
            // Centres the row on x = 0 in steps of 480. Two buttons land at -240 and 240, and
            // being 440 wide they leave a gap of 40; three would land at -480, 0 and 480.
            b.RectTransform.Anchor(Edge.Centre, 440, 120, (i - (buttons.Length - 1) / 2f) * 480, y);
            b.OnClick.AddListener(click);
        }
    }

    /// <summary>
    /// Refuses anything that is not a web address before touching the pictures, so an empty field
    /// only changes the status line.
    /// </summary>
    static void Load(string url, RawImage a, RawImage b, Text status)
    {
        if (!WebRequest.IsWebAddress(url))
        {
            status.Value = "Escribe una dirección http o https";
            Debug.Log("HUD scene: not a web address");
            return;
        }
        status.Value = "Cargando…";
        // Shared by both callbacks through the local function, so the status changes only when the
        // second picture reports, whichever comes first.
        var shown = 0;
        void Shown()
        {
            if (++shown == 2) status.Value = "Foto cargada en las dos imágenes";
        }
        HUD.Instance.LoadRemoteAvatar(a, null, url, HUD.DefaultPhotoWidth, false, Shown);
        HUD.Instance.LoadRemoteAvatar(b, null, url, HUD.DefaultPhotoWidth, false, Shown);
    }

    static void Upload(RawImage a, RawImage b, Text status)
    {
        if (a.Texture == null) return;
        // Encodes a duplicate, leaving the texture on screen as it is; 100 is the highest JPEG
        // quality.
        var jpeg = HUD.DuplicateTexture(a.Texture).EncodeToJpg(100);
        status.Value = "Subiendo…";
        // The upload is a routine run by the HUD, so this method returns at once and the callback
        // finishes the work when the reply arrives.
        HUD.Instance.StartRoutine(HUD.Instance.SendImageToServer(jpeg, reply =>
        {
            var small = SmallUrl(reply);
            if (small == null)
            {
                status.Value = "No se pudo subir la foto";
                HUD.Instance.ShowNotibar("No se pudo subir la foto", 3);
                Debug.Log("HUD scene: upload failed");
                return;
            }
            status.Value = "Foto subida";
            Debug.Log("HUD scene: uploaded " + small);
            // The reply gives only a path, so the server's base address goes in front. Load then
            // shows its own progress in the status line, replacing the text set above.
            Load(Generic.SERVER_IMAGE_URL + small, a, b, status);
        }));
    }

    /// <summary>The small photo's path in an upload reply, or null when the reply is none or not an accepted photo.</summary>
    static string? SmallUrl(string? reply)
    {
        if (string.IsNullOrEmpty(reply)) return null;
        // Text that is not JSON, such as an HTML error page, also ends as null, so the caller has
        // a single failure case.
        try
        {
            using var doc = JsonDocument.Parse(reply);
            var r = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // Only a JSON true counts as accepted; the string "true" or the number 1 gives null.
            if (r.ValueKind != JsonValueKind.Object || !r.TryGetProperty("allowed", out var ok) || ok.ValueKind != JsonValueKind.True) return null;
            // For example, {"allowed":true,"url":{"small":"a.jpg"}} gives "a.jpg", while a url
            // that is a plain string gives null.
            if (!r.TryGetProperty("url", out var u) || u.ValueKind != JsonValueKind.Object || !u.TryGetProperty("small", out var s)) return null;
            // GetString returns an ordinary string, which stays valid after the document is
            // disposed.
            return s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    sealed class Manager : BaseManager
    {
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => Debug.Log("HUD scene: back");
    }
}
