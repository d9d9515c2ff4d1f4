/*
 * Presents one map level before its match and, on a question level, draws the icon it will be
 * played with. Build creates the widgets, Show fills them and keeps the play callback, and Play
 * either invokes that callback or starts Spin. When the turns are done, Spin calls Land, which
 * writes the drawn icon into the level and renames mName, so the next press of the button starts
 * the match. The flags spining and cantQuit block Close and Escape; cantQuit is not cleared here,
 * so after a spin the dialog stays until Destroy is called. OnDestroy drops a pending replay if
 * the match was not started.
 */
using System.Collections;
using Sulvaret.Engine;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Util;

namespace Sulvaret.Progression;

/// <summary>
/// The level dialog of the offline map ("IconMapModal"): the level's number, its icon and what it
/// means, and the button that starts the match. On a question level the button first spins a
/// roulette of icons whose draw becomes the level's icon for this play; from its first turn the
/// dialog is locked (<see cref="CantQuit"/>): only the start button acts, and leaving the app costs
/// the map's quit penalty.
/// </summary>
public sealed class IconMapModal : Component
{
    public const string ObjectName = "IconMapModal";
    /// <summary>Its Escape priority: under the achievement dialog, which may open over it.</summary>
    public const int BackPriority = Shell.BackPriority.Achievement - 50;
    /// <summary>Full turns the roulette makes before it lands, and the time each image shows.</summary>
    public const int Rotations = 7;
    /// <summary>
    /// With the six roulette icons, a spin takes about 7 * 6 * 0.1 = 4.2 seconds.
    /// </summary>
    public const float ImageSeconds = 0.1f;

    /// <summary>
    /// The caller's own object, not a copy: Show and Land may change its mapIcon.
    /// </summary>
    public MapLevel? mapLevel;
    /// <summary>
    /// Runs when the match is started, not when the dialog is closed; Close and Cancel leave it
    /// uncalled.
    /// </summary>
    public Action? closeCallback;
    /// <summary>
    /// Lower-case icon name up to the first underscore; Play reads it to tell whether a spin is
    /// still due.
    /// </summary>
    public string mName = "";
    /// <summary>
    /// True only while the images turn; Spin clears it just before landing.
    /// </summary>
    public bool spining;
    /// <summary>
    /// Set on the first turn and kept after landing, so a player cannot walk away from a draw he
    /// dislikes.
    /// </summary>
    public bool cantQuit;
    /// <summary>
    /// Counts the full turns made so far. It is not reset, as a dialog spins once.
    /// </summary>
    public int cantRotations;
    /// <summary>Where the roulette takes its numbers from; tests fix it to fix the draw.</summary>
    public Rand random = Rand.Shared;

    public Text? title, body;
    public Image? bigIcon;
    public Button? startButton, secondButton;
    public GameObject? exitCross, roulette;
    /// <summary>
    /// Filled by Build in the order of RouletteIcons. If it is empty, Spin lands at once and never
    /// sets the lock.
    /// </summary>
    public List<Image> icons = [];
    /// <summary>
    /// Tells OnDestroy whether the dialog went because of a match or was left.
    /// </summary>
    bool played;
    /// <summary>
    /// Not null from the first press on a question level, which keeps a second spin from starting.
    /// </summary>
    Routine? spin;

    /// <summary>Fills the dialog for a level; <paramref name="onPlay"/> starts its match.</summary>
    public void Show(ProfileHuman profile, MapLevel level, Action onPlay)
    {
        mapLevel = level;
        // Written into the level itself, so the caller sees Empty from here on too.
        if (level.mapIcon == MapIcon.Null) level.mapIcon = MapIcon.Empty;
        mName = NameUpToUnderscore(level.mapIcon);
        if (startButton != null) SetLabel(startButton, Tools.GetString("start"));
        var icon = level.mapIcon;
        if (Tools.IsIconAchievement(icon))
        {
            Sound(SoundFx.AchievementAlert);
            var name = icon.ToString().ToLowerInvariant();
            SetBig("icon_big_" + name);
            SetTitle(level.number);
            // Parsing works because achievement icons share their names with the achievements. An
            // unearned Only_Sets shows the text "only_sets_body", a held one the common
            // "achievement_done_body".
            var held = Enum.TryParse<Achievement>(icon.ToString(), out var a) && profile.HasAchievement(a);
            if (body != null) body.Value = Tools.GetString(held ? "achievement_done_body" : name + "_body");
        }
        else
        {
            if (icon != MapIcon.Empty) Sound(IconSound(icon));
            ShowIconData(icon);
        }
        // A question level offers only the spin: the second button is hidden and the start button
        // moves from x = -210 to the centre at its old height. The cross still closes the dialog
        // until the first turn.
        if (icon == MapIcon.Question && secondButton != null && startButton != null)
        {
            secondButton.GameObject.SetActive(false);
            var rt = startButton.RectTransform;
            rt.AnchoredPosition = new(0, rt.AnchoredPosition.Y);
        }
        closeCallback = onPlay;
    }

    public bool IsSpinning() => spining;
    public bool CantQuit() => cantQuit;

    /// <summary>The start button: spins the roulette on a question level, else starts the match.</summary>
    public void Play()
    {
        Sound(SoundFx.ClickSoft);
        // Land replaces mName with the drawn icon's name. The draw never yields Question, so the
        // press after a spin falls through to the match.
        if (mName.Contains("question", StringComparison.Ordinal))
        {
            if (spin == null) spin = StartRoutine(Spin());
            return;
        }
        // Set before the callback, which may itself destroy the dialog. Otherwise OnDestroy would
        // clear Globals.NoMovement, and the replay of an earlier level would move the player.
        played = true;
        var cb = closeCallback;
        // An exception in the callback is logged and goes no further, so the removal below is
        // still reached.
        try { cb?.Invoke(); } catch (Exception e) { Debug.LogException(e, ObjectName + " play"); }
        // After a spin cantQuit is still set, so the dialog stays up here and has to be taken down
        // through Destroy.
        if (!spining && !cantQuit) Remove();
    }

    /// <summary>The second button.</summary>
    public void Cancel()
    {
        Sound(SoundFx.ClickSoft);
        Close();
    }

    /// <summary>The close cross: the dialog goes unless the roulette has started.</summary>
    public void Close()
    {
        if (spining || cantQuit) return;
        Remove();
    }

    /// <summary>Stops the roulette's sound and removes the dialog.</summary>
    public new void Destroy()
    {
        // Unlike Close, this ignores both locks, so it also works during and after a spin.
        StopScrollSound();
        Remove();
    }

    void Remove()
    {
        // The dialog may already be gone, for instance when the play callback destroyed it.
        if (Alive(this)) GameObject.Destroy();
    }

    protected internal override void OnDestroy()
    {
        // Stopped here as well because a removal need not pass through Destroy; the looping sound
        // would otherwise outlive the dialog.
        StopScrollSound();
        // Leaving the dialog without playing leaves no replay pending: the next match moves the player.
        if (!played) Globals.NoMovement = false;
    }

    IEnumerator Spin()
    {
        // Disabled until Land, so that no press arrives while the icon is undecided.
        if (startButton != null) startButton.Interactable = false;
        SoundsManager.Instance.PlaySound(SoundFx.Scroll, true);
        bigIcon?.GameObject.SetActive(false);
        roulette?.SetActive(true);
        var i = 0;
        if (icons.Count > 0) Show(0);
        while (icons.Count > 0 && cantRotations < Rotations)
        {
            exitCross?.SetActive(false);
            spining = true;
            cantQuit = true;
            yield return new WaitForSeconds(ImageSeconds);
            icons[i].GameObject.SetActive(false);
            // Moves to the next image; after the last one a turn is complete and the first image
            // comes back.
            if (i + 1 < icons.Count) i++;
            else { cantRotations++; i = 0; }
            icons[i].GameObject.SetActive(true);
        }
        // Cleared before landing, while cantQuit stays set and the cross stays hidden.
        spining = false;
        Land();
    }

    void Show(int index)
    {
        for (var k = 0; k < icons.Count; k++) icons[k].GameObject.SetActive(k == index);
    }

    void Land()
    {
        if (startButton != null) startButton.Interactable = true;
        roulette?.SetActive(false);
        StopScrollSound();
        // Drawn here and not read off the wheel, which always stops on its first image.
        var icon = RandomBigIcon(random);
        // GetWonLevels and GetLostLevels work from the level's icon, so the draw decides how far
        // this play can move the player.
        if (mapLevel != null) mapLevel.mapIcon = icon;
        mName = NameUpToUnderscore(icon);
        if (icon != MapIcon.Empty) Sound(IconSound(icon));
        bigIcon?.GameObject.SetActive(true);
        ShowIconData(icon);
    }

    /// <summary>The roulette's draw: bomb 5 %, back 5 %, bridge, two, present and empty 22.5 % each.</summary>
    public static MapIcon RandomBigIcon(Rand random)
    {
        // Values 0 to 4 give a bomb and 5 to 9 a back; the other 90 % are split in four by a
        // second draw. For example, 7 gives Back, while 50 followed by 2 gives Two. A fixed source
        // needs that second number only when the first is 10 or more.
        var r = random.Range(0, 100);
        if (r < 5) return MapIcon.Bomb;
        if (r < 10) return MapIcon.Back;
        return random.Range(0, 4) switch
        {
            1 => MapIcon.Bridge,
            2 => MapIcon.Two,
            3 => MapIcon.Present,
            _ => MapIcon.Empty,
        };
    }

    /// <summary>The sound an icon's dialog plays.</summary>
    public static SoundFx IconSound(MapIcon icon) => MapSprites.ShortName(icon) switch
    {
        "present" => SoundFx.Present,
        "back" => SoundFx.Back,
        "bomb" => SoundFx.Bomb,
        "bridge" => SoundFx.Bridge,
        "question" => SoundFx.Question,
        "two" => SoundFx.Two,
        _ => SoundFx.Dialog,
    };

    /// <summary>
    /// Only_Sets gives "only" and Question gives "question"; a name without an underscore is kept
    /// whole.
    /// </summary>
    static string NameUpToUnderscore(MapIcon icon)
    {
        var n = icon.ToString().ToLowerInvariant();
        var cut = n.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? n : n[..cut];
    }

    /// <summary>
    /// Serves Show for ordinary icons and Land for the drawn one. One short name makes both keys:
    /// "present" leads to the sprite "icon_present" and the text "present_body".
    /// </summary>
    void ShowIconData(MapIcon icon)
    {
        var s = MapSprites.ShortName(icon);
        SetBig("icon_" + s);
        if (body != null) body.Value = Tools.GetString(s + "_body");
        if (mapLevel != null) SetTitle(mapLevel.number);
    }

    void SetTitle(int number)
    {
        if (title != null) title.Value = Tools.GetString("level") + " " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void SetBig(string sprite)
    {
        if (bigIcon == null) return;
        bigIcon.Sprite = MapSprites.Get(sprite);
        bigIcon.PreserveAspect = true;
    }

    static void SetLabel(Button b, string text)
    {
        var t = b.GameObject.GetComponentInChildren<Text>();
        if (t != null) t.Value = text;
    }

    static void Sound(SoundFx fx) => SoundsManager.Instance.PlaySound(fx);

    static void StopScrollSound()
    {
        // OnDestroy also comes through here, possibly when there is no sound manager left to ask.
        if (!SoundsManager.HasInstance) return;
        SoundsManager.Instance.DestroyAudioSource(SoundFx.Scroll);
    }

    // ------------------------------------------------------------ the look

    /// <summary>The icons the roulette shows as it turns, in order.</summary>
    public static readonly MapIcon[] RouletteIcons = [MapIcon.Bomb, MapIcon.Bridge, MapIcon.Two, MapIcon.Present, MapIcon.Back, MapIcon.Empty];

    public static void RegisterPrefab() => Prefabs.Register(Modals.IconMap, Build);

    static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.PortraitReference;
        canvas.SortingOrder = 20;
        DialogCanvas.Place(canvas, parent);
        // Created before the widgets so the loop and the listeners can refer to it, but attached
        // to the root only once its fields are filled.
        var m = new IconMapModal();
        Color32 cream = new(250, 243, 226), brown = new(92, 46, 18), ink = new(64, 48, 36);

        UiBuild.Image("Backdrop", root, new Color32(8, 20, 14, 170)).RectTransform.Stretch();
        const float pw = 900, ph = 1080;
        var shadow = UiBuild.Image("Shadow", root, new Color32(0, 0, 0, 90), null, 44);
        shadow.RectTransform.Place(0.5f, 0.5f, pw + 16, ph + 16, 0, -14);
        shadow.RaycastTarget = false;
        var panel = UiBuild.Image("Panel", root, cream, null, 40);
        panel.RectTransform.Place(0.5f, 0.5f, pw, ph);

        var title = UiBuild.Text("Title", panel.GameObject, "", 66, brown);
        title.RectTransform.AnchorMin = new(0, 1); title.RectTransform.AnchorMax = new(1, 1);
        title.RectTransform.Pivot = new(0.5f, 1);
        title.RectTransform.SizeDelta = new(-200, 130); title.RectTransform.AnchoredPosition = new(0, -36);
        title.BestFit = true; title.MinFontSize = 36; title.Wrap = false;
        var band = UiBuild.Image("Band", panel.GameObject, new Color32(184, 134, 52), null, 4);
        band.RectTransform.Place(0.5f, 1f, pw - 160, 8, 0, -178);
        band.RaycastTarget = false;

        var big = UiBuild.Image("BigIcon", panel.GameObject, Color32.White);
        big.RectTransform.Place(0.5f, 1f, 300, 300, 0, -370);
        big.RaycastTarget = false;
        var wheel = UiBuild.Node("Roulette", panel.GameObject);
        // Same place and size as the big icon, so the two swap without a jump when the spin starts
        // and lands.
        wheel.Place(0.5f, 1f, 300, 300, 0, -370);
        foreach (var icon in RouletteIcons)
        {
            var img = UiBuild.Image("Icon_" + MapSprites.ShortName(icon), wheel.GameObject, Color32.White, MapSprites.Get("icon_" + MapSprites.ShortName(icon)));
            img.PreserveAspect = true;
            img.RectTransform.Fill();
            img.RaycastTarget = false;
            // All images start hidden; Spin shows the first and keeps one visible at a time.
            img.GameObject.SetActive(false);
            m.icons.Add(img);
        }
        wheel.GameObject.SetActive(false);

        var text = UiBuild.Text("Content", panel.GameObject, "", 46, ink);
        // The icon ends 370 + 150 = 520 below the panel's top and the buttons reach 110 + 62 = 172
        // above its bottom; the insets of 560 and 230 keep the text clear of both.
        text.RectTransform.Stretch(70, 230, 70, 560);
        text.LineSpacing = 1.08f;
        text.BestFit = true; text.MinFontSize = 28;

        var start = UiBuild.Button("Play", panel.GameObject, "", new Color32(46, 125, 64), Color32.White, 50, 30);
        // At 360 wide and 210 either side of the centre, the two buttons leave a gap of 60.
        start.RectTransform.Place(0.5f, 0f, 360, 124, -210, 110);
        var second = UiBuild.Button("Cancel", panel.GameObject, Tools.GetString("cancel"), new Color32(158, 62, 44), Color32.White, 48, 30);
        second.RectTransform.Place(0.5f, 0f, 360, 124, 210, 110);

        var cross = UiBuild.Image("Close", panel.GameObject, brown, null, 42);
        cross.RectTransform.Pivot = new(1, 1);
        cross.RectTransform.Place(1f, 1f, 84, 84, -26, -26);
        var crossButton = cross.GameObject.AddComponent<Button>();
        UiBuild.Text("Text", cross.GameObject, "\u00D7", 64, cream).RectTransform.Stretch(0, 4, 0, 0);

        // Escape closes it as the cross does: never once the roulette has started.
        BackKey.Declare(root, BackPriority, cancelable: () => !m.cantQuit && !m.spining);
        m.title = title; m.body = text; m.bigIcon = big; m.roulette = wheel.GameObject;
        m.startButton = start; m.secondButton = second; m.exitCross = cross.GameObject;
        start.OnClick.AddListener(m.Play);
        second.OnClick.AddListener(m.Cancel);
        crossButton.OnClick.AddListener(m.Close);
        root.AddComponent(m);
        root.SetAsLastSibling();
        return root;
    }
}
