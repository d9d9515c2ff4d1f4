using System.Collections;
using System.Globalization;
using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.MatchTable;

/// <summary>
/// The round dialog of the match table: the two players with their avatars, the points of the hand
/// and the totals. At the end of a hand it is purple with one wide "ok"; at the end of the match it
/// turns green (won) or purple-red (lost), says who won, may throw confetti and fireworks, offers to
/// share a picture of the screen after a won online match, and shows the buttons of the match
/// type (<see cref="EndOfMatch"/>). Built for portrait and landscape and in the map variants; every
/// copy, the map variants too, names itself "IngameModal".
/// </summary>
public sealed class IngameModal : Component
{
    public const string ObjectName = "IngameModal";
    /// <summary>The name the map variant's placeholder carried; the table closes it too.</summary>
    public const string MapObjectName = "IngameModalMap";
    public const string ConfettiAnimation = ConfettiShower.AnimationName;
    /// <summary>The width of a player's photo.</summary>
    public const int PhotoWidth = 250;
    public const string PlayerHeader = "Jugador", RoundHeader = "Mano", TotalHeader = "Total";

    public Action? callbackOne, callbackTwo;
    public Text title = null!, playeHeader = null!, roundHeader = null!, totalHeader = null!;
    public Text nameUser = null!, nameOpponent = null!, pointsRoundUser = null!, pointsRoundOpponent = null!, pointsTotalUser = null!, pointsTotalOpponent = null!;
    public Image body = null!, line = null!;
    public Button button1 = null!, button2 = null!, buttonBig = null!;
    public Image circleUser = null!, circleAvatarUser = null!, circleOpp = null!, circleAvatarOpp = null!;
    public RawImage userAvatar = null!, opponentAvatar = null!;
    public GameObject confetti = null!, firework1 = null!, firework2 = null!, firework3 = null!;
    public GameObject share = null!;
    public DriverRules? rules;
    /// <summary>The CPU opponent's avatar name (set by the table).</summary>
    public string avatar = "avatar_m-1";
    public bool ended;
    public bool landscape, map;
    /// <summary>Rewarded replays used in this map match: decides the map labels.</summary>
    public int rewardedAttempts;
    /// <summary>Where the random numbers of the effects come from.</summary>
    public EffectDice dice = new();
    /// <summary>The table's notice line (the share's outcome).</summary>
    public Action<string, float>? notice;
    /// <summary>Where the share picture is written (the player's data folder by default).</summary>
    public Func<string> shareFolder = () => Application.PersistentDataPath;

    /// <summary>What the effects did: how many fireworks went up, whether the confetti fell.</summary>
    public int fireworksShown;
    public bool confettiPlayed, fireworksStarted;
    public EndKind kind = EndKind.Hand;

    protected internal override void Awake()
    {
        GameObject.Name = ObjectName;
        GameObject.SetAsLastSibling();
    }

    public void SetAvatarCPU(string name)
    {
        // A CPU profile without an avatar of its own keeps the default picture.
        if (!string.IsNullOrEmpty(name)) avatar = name;
    }

    /// <summary>The end of a hand: the hand's colours, title "end_of_round", the points and one wide "ok" running <paramref name="action"/>.</summary>
    public void ShowEndOfRound(User user, User? opponent, DriverRules rules, Action action)
    {
        this.rules = rules;
        kind = EndKind.Hand;
        LoadPlayers(user, opponent);
        Paint(EndKind.Hand);
        title.Value = Tools.GetString(EndOfMatch.TitleKey(EndKind.Hand, false));
        ShowPoints();
        SoundsManager.Instance.PlaySound(SoundFx.Dialog);
        Buttons(new EndButtons(null, null, "ok"));
        share.SetActive(false);
        callbackOne = action;
        callbackTwo = null;
    }

    /// <summary>The end of the match: colours, title, effects and the buttons of the match type with its two actions.</summary>
    public void ShowEndOfMatch(User user, User? opponent, bool userWon, DriverRules rules, Action? first, Action? second)
    {
        ended = true;
        this.rules = rules;
        LoadPlayers(user, opponent);
        var type = rules.match.type;
        kind = userWon ? EndKind.Won : EndKind.Lost;
        Paint(kind);
        if (userWon)
        {
            SoundsManager.Instance.PlaySound(SoundFx.MatchWin);
            var top = rules.datas.TryGetValue(rules.GetId(), out var d) && d.HasRoyalStraight();
            title.Value = Tools.GetString(EndOfMatch.TitleKey(kind, top));
            // Both chances are drawn first, then the effects start (their own draws follow).
            var fireworks = dice.Next(0, 100) < EndOfMatch.FireworksChance;
            var falls = dice.Next(0, 100) < EndOfMatch.ConfettiChance;
            if (fireworks) StartFireworks();
            if (falls) PlayConfetti();
        }
        else
        {
            title.Value = Tools.GetString(EndOfMatch.TitleKey(kind, false));
            SoundsManager.Instance.PlaySound(SoundFx.MatchLose);
        }
        share.SetActive(EndOfMatch.ShowsShare(kind, type, iPhone: false));
        Buttons(EndOfMatch.Labels(type, userWon, rewardedAttempts));
        // The first button takes the second's look (its label's colour too, so it stays legible).
        button1.GameObject.GetComponent<Image>()!.Color = button2.GameObject.GetComponent<Image>()!.Color;
        if (button1.GameObject.GetComponentInChildren<Text>() is { } l1 && button2.GameObject.GetComponentInChildren<Text>() is { } l2) l1.Color = l2.Color;
        ShowPoints();
        callbackOne = first;
        callbackTwo = second;
    }

    /// <summary>Only the wide "continue", which runs the first action.</summary>
    public void RemoveRematch() => Buttons(EndOfMatch.WithoutRematch);

    void Buttons(EndButtons b)
    {
        Label(button1, b.first);
        Label(button2, b.second);
        Label(buttonBig, b.wide);
    }

    static void Label(Button button, string? key)
    {
        button.GameObject.SetActive(key != null);
        if (key != null && button.GameObject.GetComponentInChildren<Text>() is { } t) t.Value = Tools.GetString(key);
    }

    void Paint(EndKind k)
    {
        var (main, light) = EndOfMatch.Colours(k);
        body.Color = main;
        line.Color = main;
        circleUser.Color = circleOpp.Color = main;
        circleAvatarUser.Color = circleAvatarOpp.Color = main;
        playeHeader.Color = roundHeader.Color = totalHeader.Color = light;
    }

    void LoadPlayers(User user, User? opponent)
    {
        nameUser.Value = user.profile?.Name ?? "";
        ShowAvatar(userAvatar, user.profile);
        var offline = rules == null || EndOfMatch.IsOffline(rules.match.type);
        if (offline || opponent == null)
        {
            nameOpponent.Value = Tools.GetString("cpu_name");
            opponentAvatar.Texture = Resources.LoadTexture(AvatarModal.AvatarPath + avatar);
        }
        else
        {
            nameOpponent.Value = opponent.profile?.Name ?? "";
            ShowAvatar(opponentAvatar, opponent.profile);
        }
    }

    static void ShowAvatar(RawImage image, Profile? profile)
    {
        if (profile == null) return;
        image.Texture = Resources.LoadTexture(AvatarModal.AvatarPath + profile.Avatar);
        if (profile is ProfileHuman h && HUD.HasInstance && h.PhotoUrl.Length > 0) HUD.Instance.LoadRemoteAvatar(image, h, PhotoWidth);
    }

    void ShowPoints()
    {
        if (rules == null || rules.players.Count < 2) return;
        var mine = rules.GetUserTeam();
        var theirs = rules.GetNextTeam();
        pointsRoundUser.Value = Number(rules.pointsRoundTeam.GetValueOrDefault(mine));
        pointsRoundOpponent.Value = Number(rules.pointsRoundTeam.GetValueOrDefault(theirs));
        pointsTotalUser.Value = Number(rules.pointsTotalTeam.GetValueOrDefault(mine));
        pointsTotalOpponent.Value = Number(rules.pointsTotalTeam.GetValueOrDefault(theirs));
    }

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ---- effects ----

    void PlayConfetti()
    {
        var copy = Copy(confetti);
        if (copy == null) return;
        copy.SetActive(true);
        confettiPlayed = true;
        var entry = copy.GetComponent<SkeletonAnimation>()?.SetAnimation(ConfettiAnimation, false);
        if (entry != null) entry.Complete += _ => copy.Destroy();
        else copy.Destroy();
    }

    void StartFireworks()
    {
        fireworksStarted = true;
        StartRoutine(Fireworks(dice.Next(3, 8)));
    }

    IEnumerator Fireworks(int count)
    {
        for (var i = 0; i < count; i++)
        {
            var pick = dice.Next(0, 100);
            var copy = Copy(pick < 33 ? firework1 : pick < 66 ? firework2 : firework3);
            if (copy == null) yield break;
            copy.SetActive(true);
            fireworksShown++;
            if (copy.GetComponent<FireworkBurst>() is { } burst)
                burst.Tint = new Color32(Byte(dice.Range(0, 1)), Byte(dice.Range(0, 1)), Byte(dice.Range(0, 1)), 255);
            var rt = RectTransform.Of(copy);
            rt.AnchoredPosition = new Vector2(dice.Next(-500, 500), dice.Next(-800, 800));
            rt.LocalScale = new Vector2(dice.Range(0.2f, 0.9f), dice.Range(0.2f, 0.9f));
            SoundsManager.Instance.PlaySound("Firework" + dice.Next(1, 6), false);
            var skeleton = copy.GetComponent<SkeletonAnimation>();
            if (skeleton != null) skeleton.Complete += _ => { if (!copy.IsDestroyed) copy.Destroy(); };
            else copy.Destroy();
            yield return new WaitForSeconds(dice.Range(0f, 1.1f));
        }
    }

    GameObject? Copy(GameObject template)
    {
        var t = template.GetComponent<CelebrationTemplate>();
        if (t == null) { Debug.LogWarning("IngameModal: missing celebration template"); return null; }
        return t.Copy(GameObject);
    }

    static byte Byte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255), 0, 255);

    // ---- buttons ----

    public void ClickButtonOne()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        DialogCallback.RunOnce(ref callbackOne, ObjectName);
        Destroy();
    }

    public void ClickButtonTwo()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        DialogCallback.RunOnce(ref callbackTwo, ObjectName);
        Destroy();
    }

    /// <summary>Closes the dialog without running an action.</summary>
    public void Close() => Destroy();

    public new void Destroy()
    {
        if (IsAlive) GameObject.Destroy();
    }

    /// <summary>
    /// The share button: once this frame is drawn, the screen less its top 200 and bottom 100
    /// pixels goes into "sulvaret.png" in the player's data folder; the notice line says where, or
    /// why it could not.
    /// </summary>
    public void Share()
    {
        Tools.LogFirebaseEvent("share", "Match", "Open");
        ScreenShare.Save(ScreenShare.Reader, shareFolder(), Shared);
    }

    /// <summary>The last share's outcome.</summary>
    public ScreenShare.Result? lastShare;

    void Shared(ScreenShare.Result result)
    {
        lastShare = result;
        if (result.path != null)
        {
            Debug.Log("IngameModal: share picture written to " + result.path);
            notice?.Invoke("Imagen guardada en " + result.path, 3);
        }
        else
        {
            Debug.LogWarning("IngameModal: no share picture: " + result.error);
            notice?.Invoke("No se pudo guardar la imagen: " + result.error, 3);
        }
    }

    // ---- building ----

    public static void RegisterPrefabs()
    {
        Prefabs.Register(Modals.IngameModal, p => Build(p, false, false));
        Prefabs.Register(Modals.IngameModalLand, p => Build(p, true, false));
        Prefabs.Register(Modals.IngameModalMap, p => Build(p, false, true));
        Prefabs.Register(Modals.IngameModalMapLand, p => Build(p, true, true));
    }

    /// <summary>The resource of the dialog for a table's shape and for the map variant.</summary>
    public static string PathFor(bool landscape, bool map) =>
        map ? (landscape ? Modals.IngameModalMapLand : Modals.IngameModalMap) : (landscape ? Modals.IngameModalLand : Modals.IngameModal);

    static readonly Color32 Sheet = new(250, 246, 238), Ink = new(52, 36, 60), Cream = new(255, 250, 236);

    internal static GameObject Build(GameObject? parent, bool landscape, bool map)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = landscape ? Canvas.LandscapeReference : Canvas.PortraitReference;
        canvas.SortingOrder = 40;
        DialogCanvas.Place(canvas, parent);
        var m = new IngameModal { landscape = landscape, map = map };

        // A light veil: the table (and its notice line at the top) stays visible behind.
        UiBuild.Image("Backdrop", root, new Color32(0, 0, 0, 120)).RectTransform.Fill();

        var size = landscape ? new Vector2(1240, 880) : new Vector2(940, 1000);
        var body = UiBuild.Image("Body", root, EndOfMatch.Colours(EndKind.Hand).main, null, 44);
        body.RectTransform.Place(0.5f, 0.5f, size.X, size.Y, 0, landscape ? -20 : -40);
        m.body = body;
        var b = body.GameObject;

        m.title = UiBuild.Text("Title", b, "", 74, Cream);
        m.title.RectTransform.Place(0.5f, 1, size.X - 200, 130, 0, -85);
        m.title.BestFit = true; m.title.MinFontSize = 40; m.title.Wrap = false;

        var sheetW = size.X - 70;
        var sheetH = landscape ? 380f : 460f;
        float nameX = -sheetW / 2 + 215, roundX = sheetW / 2 - 310, totalX = sheetW / 2 - 120;
        var headerY = -205f;
        m.playeHeader = Header(b, "PlayeHeader", PlayerHeader, nameX + 150, headerY, TextAlignment.Left);
        m.roundHeader = Header(b, "RoundHeader", RoundHeader, roundX, headerY, TextAlignment.Center);
        m.totalHeader = Header(b, "TotalHeader", TotalHeader, totalX, headerY, TextAlignment.Center);

        var sheet = UiBuild.Image("Sheet", b, Sheet, null, 30);
        sheet.RectTransform.Place(0.5f, 1, sheetW, sheetH, 0, -250 - sheetH / 2);
        sheet.RaycastTarget = false;
        m.line = UiBuild.Image("Line", sheet.GameObject, EndOfMatch.Colours(EndKind.Hand).main, null, 3);
        m.line.RectTransform.Place(0.5f, 0.5f, sheetW - 60, 6);
        m.line.RaycastTarget = false;

        (m.circleUser, m.circleAvatarUser, m.userAvatar, m.nameUser, m.pointsRoundUser, m.pointsTotalUser) = Row(sheet.GameObject, "User", sheetH / 4, sheetW, nameX, roundX, totalX);
        (m.circleOpp, m.circleAvatarOpp, m.opponentAvatar, m.nameOpponent, m.pointsRoundOpponent, m.pointsTotalOpponent) = Row(sheet.GameObject, "Opponent", -sheetH / 4, sheetW, nameX, roundX, totalX);

        var buttonY = landscape ? 95f : 110f;
        var buttonsTop = buttonY - 65 + 130;
        var gap = size.Y - (250 + sheetH) - buttonsTop;
        m.button1 = UiBuild.Button("Button1", b, "", new Color32(255, 255, 255, 60), Cream, 48, 32);
        m.button1.RectTransform.Anchor(Edge.Bottom, (size.X - 140) / 2, 130, -(size.X - 140) / 4 - 15, buttonY - 65);
        m.button2 = UiBuild.Button("Button2", b, "", new Color32(246, 196, 72), Ink, 48, 32);
        m.button2.RectTransform.Anchor(Edge.Bottom, (size.X - 140) / 2, 130, (size.X - 140) / 4 + 15, buttonY - 65);
        m.buttonBig = UiBuild.Button("ButtonBig", b, "", new Color32(246, 196, 72), Ink, 52, 32);
        m.buttonBig.RectTransform.Anchor(Edge.Bottom, size.X - 140, 130, 0, buttonY - 65);
        m.button1.OnClick.AddListener(m.ClickButtonOne);
        m.button2.OnClick.AddListener(m.ClickButtonTwo);
        m.buttonBig.OnClick.AddListener(m.ClickButtonOne);

        var shareButton = UiBuild.Button("Share", b, Tools.GetString("share"), new Color32(37, 211, 102), Color32.White, 34, 30);
        shareButton.RectTransform.Anchor(Edge.Bottom, 300, 84, 0, buttonsTop + (gap - 84) / 2);
        shareButton.OnClick.AddListener(m.Share);
        m.share = shareButton.GameObject;
        m.share.SetActive(false);

        m.confetti = CelebrationTemplate.Make("Confetti", root, ConfettiShower.Build);
        m.firework1 = CelebrationTemplate.Make("Firework1", root, p => FireworkBurst.Build(p, "Firework1", 1.3f));
        m.firework2 = CelebrationTemplate.Make("Firework2", root, p => FireworkBurst.Build(p, "Firework2", 1.6f));
        m.firework3 = CelebrationTemplate.Make("Firework3", root, p => FireworkBurst.Build(p, "Firework3", 2.0f));

        root.AddComponent(m);
        return root;
    }

    static Text Header(GameObject parent, string name, string text, float x, float y, TextAlignment align)
    {
        var t = UiBuild.Text(name, parent, text, 44, Color32.White, align);
        t.RectTransform.Place(0.5f, 1, align == TextAlignment.Left ? 300 : 200, 60, x, y);
        return t;
    }

    static (Image ring, Image ringInner, RawImage avatar, Text name, Text round, Text total) Row(GameObject sheet, string who, float y, float sheetW, float nameX, float roundX, float totalX)
    {
        var row = UiBuild.Node(who + "Row", sheet);
        row.Place(0.5f, 0.5f, sheetW, 200, 0, y);
        // The avatar in a framed square: the outer ring and the inner edge take the dialog's colour.
        var ring = UiBuild.Image("Circle" + who, row.GameObject, Color32.White, null, 30);
        ring.RectTransform.Place(0.5f, 0.5f, 156, 156, -sheetW / 2 + 110, 0);
        var inner = UiBuild.Image("CircleAvatar" + who, ring.GameObject, Color32.White, null, 24);
        inner.RectTransform.Stretch(6, 6, 6, 6);
        var back = UiBuild.Image("AvatarBack" + who, inner.GameObject, Sheet, null, 20);
        back.RectTransform.Stretch(5, 5, 5, 5);
        back.RaycastTarget = false;
        var avatarGo = new GameObject("Avatar" + who, back.GameObject);
        var avatar = avatarGo.AddComponent<RawImage>();
        avatar.RectTransform.Stretch(2, 2, 2, 2);
        avatar.RaycastTarget = false;
        var name = UiBuild.Text("Name" + who, row.GameObject, "", 46, Ink, TextAlignment.Left);
        name.RectTransform.Place(0.5f, 0.5f, roundX - nameX - 100, 80, nameX + (roundX - nameX - 100) / 2, 0);
        name.BestFit = true; name.MinFontSize = 26; name.Wrap = false;
        var round = UiBuild.Text("PointsRound" + who, row.GameObject, "0", 56, Ink);
        round.RectTransform.Place(0.5f, 0.5f, 180, 80, roundX, 0);
        var total = UiBuild.Text("PointsTotal" + who, row.GameObject, "0", 64, Ink);
        total.RectTransform.Place(0.5f, 0.5f, 180, 80, totalX, 0);
        return (ring, inner, avatar, name, round, total);
    }
}
