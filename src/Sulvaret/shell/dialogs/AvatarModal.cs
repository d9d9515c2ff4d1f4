using System.Numerics;
using Sulvaret.Model;
using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>
/// Another player's picture at the full width of the screen over a dark backdrop. A censored
/// player shows his built-in avatar and his photo is never asked for. A tap anywhere, the cross or
/// Escape (<see cref="BackPriority.Avatar"/>) closes it.
/// </summary>
public sealed class AvatarModal : Component
{
    public const string ObjectName = "AvatarModal";
    public const string AvatarPath = "Images/Avatars/";

    public RawImage? content;

    protected internal override void Awake() => GameObject.Name = ObjectName;

    /// <summary>Shows the player's picture.</summary>
    public void Show(ProfileHuman profile)
    {
        // The built-in avatar shows at once; it is all a censored player shows.
        ShowAvatar(profile.Avatar);
        if (profile.IsCensored() || content == null) return;
        var (small, large) = PhotoUrls(profile);
        HUD.Instance.LoadCachedImage(content, small);
        HUD.Instance.LoadRemoteAvatar(content, profile, large, Screen.Width, false, null);
    }

    /// <summary>
    /// The photo to show at once (the small one, from the cache) and the one to load for the
    /// screen's width: both the profile's photo, or the image server's two sizes of it.
    /// </summary>
    public static (string small, string large) PhotoUrls(ProfileHuman profile)
    {
        string small = profile.PhotoUrl, large = small;
        if (profile.IsVorlaServerImage())
        {
            small = profile.ServerPhotoUrl;
            large = profile.ServerPhotoLargeUrl;
        }
        return (small, large);
    }

    void ShowAvatar(string avatar)
    {
        if (content == null) return;
        var texture = Resources.LoadTexture(AvatarPath + avatar) ?? Resources.LoadTexture(AvatarPath + "avatar_m-1");
        if (texture == null) { Debug.LogWarning("AvatarModal: no avatar picture " + avatar); return; }
        content.Texture = texture;
    }

    /// <summary>Removes the dialog.</summary>
    public void Close()
    {
        if (IsAlive) GameObject.Destroy();
    }

    internal static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.PortraitReference;
        canvas.SortingOrder = 45;
        DialogCanvas.Place(canvas, parent);
        var modal = new AvatarModal();

        var backdrop = UiBuild.Image("Backdrop", root, new Color32(0, 0, 0, 225));
        backdrop.RectTransform.Fill();
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(modal.Close);

        var frame = UiBuild.Node("Frame", root);
        frame.Place(0.5f, 0.5f, Screen.ReferenceShort, Screen.ReferenceShort);
        var picture = frame.GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;

        var cross = UiBuild.Image("Close", root, new Color32(250, 243, 226, 230), null, 48);
        cross.RectTransform.Anchor(Edge.TopRight, 96, 96, 30, 40);
        cross.GameObject.AddComponent<Button>().OnClick.AddListener(modal.Close);
        var x = UiBuild.Text("Text", cross.GameObject, "\u00D7", 72, new Color32(30, 20, 12));
        x.RectTransform.Stretch(0, 4, 0, 0);
        x.RaycastTarget = false;

        modal.content = picture;
        BackKey.Declare(root, BackPriority.Avatar);
        root.AddComponent(modal);
        return root;
    }

    public static void RegisterPrefabs() => Prefabs.Register(Modals.Avatar, Build);
}
