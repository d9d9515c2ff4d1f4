/*
 * Builds a prize dialog and keeps a celebration running behind its button until it is destroyed.
 * Build lays out the tree with four inactive effect templates and attaches the component last, its
 * fields already filled. Show then starts one of two endless routines, which copy a template at
 * random intervals and destroy each copy when its animation completes. The button goes through
 * Click and Close to Destroy, which also silences the applause found by Show.
 */
using System.Collections;
using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// The celebration of a prize or a tournament round: a title, a text and one button over endless
/// confetti or fireworks, with applause. The button runs the callback and closes the dialog (the
/// applause stops with it); Escape destroys it directly (<see cref="BackPriority.Party"/>), without
/// the callback, and the applause plays to its end.
/// </summary>
public sealed class PartyModal : Component
{
    public const string ObjectName = "PartyModal";
    /// <summary>The confetti effect's animation.</summary>
    public const string ConfettiAnimation = ConfettiShower.AnimationName;

    public Text? title;
    public Text? body;
    public GameObject? firework1;
    public GameObject? firework2;
    public GameObject? firework3;
    public GameObject? confetti;
    public Action? callback;

    AudioSource? applause;

    protected internal override void Awake()
    {
        GameObject.Name = ObjectName;
        GameObject.SetAsLastSibling();
    }

    /// <summary>Fills the dialog and starts the applause and the celebration (texts already localized).</summary>
    public void Show(string title, string body, bool withConfetti, Action? callback)
    {
        // Call it once per dialog, since each call starts another endless routine. The sound has
        // to be played before the search below, which looks for the source now holding its clip.
        var sounds = SoundsManager.Instance;
        sounds.PlaySound(SoundFx.Claps);
        // Several claps may be sounding at once, so the last matching source is taken as this
        // dialog's own. With no match the field is null and Destroy has nothing to stop.
        applause = sounds.GameObject.GetComponents<AudioSource>().LastOrDefault(s => s.Clip?.Name == nameof(SoundFx.Claps));
        this.callback = callback;
        if (this.body != null) this.body.Value = body;
        if (this.title != null) this.title.Value = title;
        StartRoutine(withConfetti ? Confetti() : Fireworks());
    }

    /// <summary>The applause this dialog started, while it exists.</summary>
    public AudioSource? Applause => Alive(applause) ? applause : null;

    /// <summary>
    /// A shower lasts 3.6 seconds and the next starts after 0.2 to 2 seconds, so showers overlap. A
    /// missing template ends the routine rather than logging a warning on every round.
    /// </summary>
    IEnumerator Confetti()
    {
        while (true)
        {
            var copy = CopyOf(confetti);
            if (copy == null) yield break;
            copy.SetActive(true);
            // The confetti builder only adds the animation, so it must be started here, unlooped,
            // for Complete to mark the end. Without an entry nothing would ever remove the copy,
            // hence the immediate destroy.
            var entry = copy.GetComponent<SkeletonAnimation>()?.SetAnimation(ConfettiAnimation, false);
            if (entry != null) entry.Complete += _ => copy.Destroy();
            else copy.Destroy();
            yield return new WaitForSeconds(Range(0.2f, 2.0f));
        }
    }

    IEnumerator Fireworks()
    {
        var r = Tools.Random;
        while (true)
        {
            // The draw is 0 to 99: below 33 gives the first firework, 33 to 65 the second and 66
            // to 99 the third, about a third each.
            var pick = r.Next(0, 100);
            var copy = CopyOf(pick < 33 ? firework1 : pick < 66 ? firework2 : firework3);
            if (copy == null) yield break;
            copy.SetActive(true);
            // The burst reads its tint on every pose, so a colour set after building still reaches
            // all the sparks.
            if (copy.GetComponent<FireworkBurst>() is { } burst)
                burst.Tint = new Color32(Byte(Range(0, 1)), Byte(Range(0, 1)), Byte(Range(0, 1)), 255);
            var rt = RectTransform.Of(copy);
            rt.AnchoredPosition = new Vector2(r.Next(-500, 500), r.Next(-800, 800));
            // The burst radius of 380 shrinks to between 76 and 342, which varies the apparent
            // distance.
            var s = Range(0.2f, 0.9f);
            rt.LocalScale = new Vector2(s, s);
            // The upper bound is exclusive, so the sounds run from Firework1 to Firework5.
            SoundsManager.Instance.PlaySound("Firework" + r.Next(1, 6), false);
            var skeleton = copy.GetComponent<SkeletonAnimation>();
            if (skeleton != null)
            {
                // The firework's builder has already started its animation, so only the end is
                // awaited here. The flag keeps a repeated Complete from destroying the copy twice.
                var done = false;
                skeleton.Complete += _ => { if (!done) { done = true; copy.Destroy(); } };
            }
            else copy.Destroy();
            // At most 1.1 seconds, less than the shortest burst (1.3), so a new firework starts
            // before the previous one has finished.
            yield return new WaitForSeconds(Range(0f, 1.1f));
        }
    }

    /// <summary>
    /// Returns an inactive copy under the dialog, which the caller must activate, or null with a
    /// warning when the template is missing.
    /// </summary>
    GameObject? CopyOf(GameObject? template)
    {
        var t = template?.GetComponent<CelebrationTemplate>();
        if (t == null)
        {
            Debug.LogWarning("PartyModal: missing celebration template");
            return null;
        }
        return t.Copy(GameObject);
    }

    static float Range(float a, float b) => a + (float)Tools.Random.NextDouble() * (b - a);
    /// <summary>
    /// Maps 0..1 to a colour channel, clamped before the cast: 0.5 gives 127.5, rounded to 128.
    /// </summary>
    static byte Byte(float unit) => (byte)Math.Clamp(MathF.Round(unit * 255), 0, 255);

    /// <summary>The dialog's button.</summary>
    public void Click()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        Close();
    }

    /// <summary>Runs the callback, then <see cref="Destroy"/>.</summary>
    public void Close()
    {
        // The callback runs while the dialog still exists. Its exceptions are logged, not passed
        // on, so the removal below still happens.
        DialogCallback.RunOnce(ref callback, "PartyModal");
        Destroy();
    }

    /// <summary>Stops the applause and removes the dialog with its celebration.</summary>
    public new void Destroy()
    {
        // Repeated calls do no harm: the applause reference is dropped after the first, and the
        // object is destroyed only while alive, so a callback may itself destroy the dialog before
        // Close does.
        if (Alive(applause) && applause!.IsPlaying) { applause.Stop(); applause.Destroy(); }
        applause = null;
        if (IsAlive) GameObject.Destroy();
    }

    internal static GameObject Build(GameObject? parent)
    {
        var root = new GameObject(ObjectName, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Canvas.PortraitReference;
        canvas.SortingOrder = 40;
        DialogCanvas.Place(canvas, parent);
        // Created ahead of being attached so that the button can be bound to its Click while the
        // tree is still being built.
        var modal = new PartyModal();

        UiBuild.Image("Backdrop", root, new Color32(10, 8, 30, 200)).RectTransform.Fill();

        var panel = UiBuild.Image("Panel", root, new Color32(250, 243, 226), null, 44);
        panel.RectTransform.Place(0.5f, 0.5f, 900, 860);
        var ribbon = UiBuild.Image("Ribbon", panel.GameObject, new Color32(190, 40, 46), null, 28);
        ribbon.RectTransform.Place(0.5f, 1f, 980, 170, 0, 10);
        var title = UiBuild.Text("Title", ribbon.GameObject, "", 64, new Color32(255, 236, 170));
        title.RectTransform.Fill(new Padding(40, 10, 40, 10));
        title.BestFit = true; title.MinFontSize = 34; title.Wrap = false;

        var star = UiBuild.Text("Star", panel.GameObject, "\u2605", 220, new Color32(232, 170, 40));
        star.RectTransform.Place(0.5f, 1f, 300, 260, 0, -300);
        star.RaycastTarget = false;

        var text = UiBuild.Text("Body", panel.GameObject, "", 48, new Color32(64, 48, 36));
        text.RectTransform.Stretch(70, 220, 70, 430);
        text.BestFit = true; text.MinFontSize = 28; text.LineSpacing = 1.08f;

        var button = UiBuild.Button("Button", panel.GameObject, Tools.GetString("continue"), new Color32(46, 125, 64), Color32.White, 50, 30);
        button.RectTransform.Anchor(Edge.Bottom, 480, 130, 0, 70);
        button.OnClick.AddListener(modal.Click);

        modal.title = title;
        modal.body = text;
        // Templates store only a builder; the pieces and sparks are created at each copy. The
        // three fireworks differ only in name and duration.
        modal.confetti = CelebrationTemplate.Make("Confetti", root, ConfettiShower.Build);
        modal.firework1 = CelebrationTemplate.Make("Firework1", root, p => FireworkBurst.Build(p, "Firework1", 1.3f));
        modal.firework2 = CelebrationTemplate.Make("Firework2", root, p => FireworkBurst.Build(p, "Firework2", 1.6f));
        modal.firework3 = CelebrationTemplate.Make("Firework3", root, p => FireworkBurst.Build(p, "Firework3", 2.0f));

        BackKey.Declare(root, BackPriority.Party);
        root.AddComponent(modal);
        return root;
    }

    public static void RegisterPrefabs() => Prefabs.Register(Modals.Party, Build);
}
