/*
 * Drives the party, waiting and avatar dialogs through prefab instantiation, Show and scripted
 * clicks or key presses, then reads back the object tree, the sounds and the callback counters.
 * The constructor puts a Chain manager on Root, whose back counter tells whether an Escape got
 * past the dialogs: 0 means that none reached the scene. It also swaps the shared Tools.Random for
 * a seeded generator, and Dispose puts the saved one back. The celebration tests step the runtime
 * frame by frame and look at the dialog's children before each step.
 */
using System.Numerics;
using Sulvaret.Backend;
using Sulvaret.DevScenes;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Util;

namespace Sulvaret.Tests.Widgets;

/// <summary>The celebration, waiting and picture dialogs as their callers make them, under a scene manager's Escape chain.</summary>
public sealed class SmallDialogTests : SceneScript
{
    /// <summary>
    /// Update polls the back key each frame and OnBack only counts, so a press that reaches the
    /// manager is recorded without leaving the scene.
    /// </summary>
    sealed class Chain : BaseManager
    {
        public int backs;
        protected internal override void Update() => CheckBackKey();
        protected override void OnBack() => backs++;
    }

    readonly Chain chain;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the generator that was in
    /// place before the seeded one replaces it.
    /// </summary>
    readonly Random savedRandom = Tools.Random;

    public SmallDialogTests()
    {
        Tools.Random = new Random(7);
        chain = Root.AddComponent<Chain>();
        Runtime.Step();
    }

    public override void Dispose()
    {
        // Tools.Random is static, so the seeded generator would leak into later tests if it
        // stayed.
        Tools.Random = savedRandom;
        base.Dispose();
    }

    /// <summary>
    /// The IsDestroyed test keeps objects already marked as destroyed out of the count, even if the
    /// search still yields them.
    /// </summary>
    static int CountObjects(string name) => Runtime.FindAll<RectTransform>().Count(r => r.GameObject.Name == name && !r.GameObject.IsDestroyed);

    static bool ApplausePlaying => SoundsManager.Instance.IsPlaying(SoundFx.Claps);

    /// <summary>
    /// No parent is passed, so script paths to this dialog start at PartyModal itself and not at
    /// Root's name.
    /// </summary>
    PartyModal Party(bool confetti, Action? callback)
    {
        var m = Prefabs.Instantiate<PartyModal>(Modals.Party)!;
        m.Show("Title", "Body", confetti, callback);
        return m;
    }

    [Fact]
    public void The_party_dialog_names_itself_goes_in_front_and_shows_its_texts_with_applause()
    {
        // With a sibling already under Root, the index check below shows that the dialog was
        // placed last, in front of Other.
        UiBuild.Node("Other", Root);
        var m = Prefabs.Instantiate<PartyModal>(Modals.Party, Root)!;
        Assert.Equal(PartyModal.ObjectName, m.GameObject.Name);
        Assert.Equal(Root.Children.Count - 1, m.GameObject.SiblingIndex);
        m.Show("¡Premio!", "500 monedas", true, null);
        Assert.Equal(("¡Premio!", "500 monedas"), (m.title!.Value, m.body!.Value));
        Assert.True(ApplausePlaying);
        // The sound manager looks the source up by the enum member's name, and it must be the very
        // object the dialog holds, not an equal one.
        Assert.Same(m.Applause, SoundsManager.Instance.FindAudioSource(nameof(SoundFx.Claps)));
    }

    [Fact]
    public void Its_button_runs_the_callback_once_and_cuts_the_applause_short()
    {
        var calls = 0;
        Party(true, () => calls++);
        Runtime.StepFrames(3);
        Run("click PartyModal/Panel/Button\nexpect-missing PartyModal");
        Assert.Equal(1, calls);
        Assert.False(ApplausePlaying);
        Assert.Equal(0, chain.backs);
    }

    [Fact]
    public void Escape_destroys_it_without_the_callback_and_the_applause_plays_on()
    {
        var calls = 0;
        Party(false, () => calls++);
        Runtime.StepFrames(3);
        Run("key Escape\nexpect-missing PartyModal");
        Assert.Equal(0, calls);
        Assert.True(ApplausePlaying);
        Assert.Equal(0, chain.backs);
        // Half a second at 60 frames a second gives a firework loop that outlived the dialog time
        // to create copies, which the count would then show.
        Runtime.StepFrames(30);
        Assert.Equal(0, CountObjects("Firework1Copy") + CountObjects("Firework2Copy") + CountObjects("Firework3Copy"));
    }

    [Fact]
    public void Confetti_keeps_coming_one_shower_per_wait_each_gone_when_its_animation_ends()
    {
        var m = Party(true, null);
        var created = new List<float>();
        var seen = new HashSet<GameObject>();
        var maxAlive = 0;
        // 1200 frames are 20 s. Each pass looks at the children before stepping, and seen.Add
        // returns false for a known copy, so a shower is timed once, in the first frame it is
        // seen.
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            foreach (var c in m.GameObject.Children.Where(c => c.Name == "ConfettiCopy" && !c.IsDestroyed))
                if (seen.Add(c))
                {
                    created.Add((float)Time.GameTime);
                    Assert.True(c.ActiveSelf);
                    Assert.Equal(PartyModal.ConfettiAnimation, c.GetComponent<SkeletonAnimation>()!.Current!.Name);
                    Assert.False(c.GetComponent<SkeletonAnimation>()!.Current!.Loop);
                }
            maxAlive = Math.Max(maxAlive, CountObjects("ConfettiCopy"));
            Runtime.Step();
        }
        // Waits of 0.2 to 2 s: over 20 s at least 10 and at most 100 showers, never two in one wait.
        Assert.InRange(created.Count, 10, 101);
        // Pairs each start with the next one to get the waits between neighbours: starts at 1.0,
        // 1.5 and 3.0 s give gaps of 0.5 and 1.5 s.
        var gaps = created.Zip(created.Skip(1), (a, b) => b - a).ToList();
        // A wait can only end on a frame, so the upper bound allows one more frame of 1/60 s. The
        // lower bound needs no such allowance, and 1e-3 on both sides absorbs float error.
        Assert.All(gaps, g => Assert.InRange(g, 0.2f - 1e-3f, 2.0f + 1 / 60f + 1e-3f));
        // A shower lasts its animation: at most as many alive as can start within its length.
        Assert.InRange(maxAlive, 1, (int)(ConfettiShower.Seconds / 0.2f) + 1);
        Assert.Contains(m.GameObject.Children, c => c.Name == "Confetti" && !c.ActiveSelf); // the template stays inactive
        // Gives the next check its meaning: the run has to outlast the first shower before the
        // absence of overdue showers proves anything.
        Assert.True((float)Time.GameTime - created[0] > ConfettiShower.Seconds);
        // The 0.05 s of grace are three frames, for the time between the end of the animation and
        // the removal of its object.
        Assert.DoesNotContain(seen, c => !c.IsDestroyed && c.GetComponent<SkeletonAnimation>()!.Current!.TrackTime > ConfettiShower.Seconds + 0.05f);
    }

    [Fact]
    public void Fireworks_are_placed_sized_and_coloured_in_their_ranges_each_with_its_bang()
    {
        var bangs = new List<string>();
        var m = Party(false, null);
        var seen = new HashSet<GameObject>();
        for (var frame = 0; frame < 60 * 15; frame++)
        {
            foreach (var c in m.GameObject.Children.Where(c => c.Name.StartsWith("Firework", StringComparison.Ordinal) && c.Name.EndsWith("Copy", StringComparison.Ordinal) && !c.IsDestroyed))
                if (seen.Add(c))
                {
                    var rt = RectTransform.Of(c);
                    Assert.InRange(rt.AnchoredPosition.X, -500, 499);
                    Assert.InRange(rt.AnchoredPosition.Y, -800, 799);
                    // A position equal to its own rounding has whole coordinates, so 499 and 799
                    // above are the last values below 500 and 800.
                    Assert.Equal(rt.AnchoredPosition, new Vector2(MathF.Round(rt.AnchoredPosition.X), MathF.Round(rt.AnchoredPosition.Y)));
                    Assert.InRange(rt.LocalScale.X, 0.2f, 0.9f);
                    Assert.Equal(rt.LocalScale.X, rt.LocalScale.Y);
                    Assert.Equal(255, c.GetComponent<FireworkBurst>()!.Tint.A);
                    // Reads every source on the sound manager when a new burst is seen, so a bang
                    // that is still assigned from an earlier burst can be added again. That does
                    // no harm, because only the names are checked below and not their number. A
                    // source without a clip gives an empty name, which the filter drops.
                    bangs.AddRange(SoundsManager.Instance.GameObject.GetComponents<AudioSource>()
                        .Select(s => s.Clip?.Name ?? "").Where(n => n.StartsWith("Firework", StringComparison.Ordinal)));
                }
            Runtime.Step();
        }
        // The lower bound is a little under one burst a second over the 15 s; the upper one equals
        // the number of frames.
        Assert.InRange(seen.Count, 14, 15 * 60);
        Assert.NotEmpty(bangs);
        // All three kinds of burst have to turn up in the run, while the bangs are drawn from five
        // clip names.
        Assert.Equal(3, seen.Select(c => c.Name).Distinct().Count());
        Assert.All(bangs, b => Assert.Contains(b, new[] { "Firework1", "Firework2", "Firework3", "Firework4", "Firework5" }));
        // Each burst removed after its animation: none outlives the longest one.
        Assert.All(seen.Where(c => !c.IsDestroyed), c => Assert.True(c.GetComponent<SkeletonAnimation>()!.IsPlaying));
    }

    [Fact]
    public void The_celebration_ends_with_the_dialog()
    {
        var m = Party(true, null);
        // 200 frames are about 3.3 s, longer than the longest wait of 2 s between showers, so the
        // confetti is under way when the dialog is destroyed.
        Runtime.StepFrames(200);
        m.Destroy();
        Runtime.StepFrames(2);
        Assert.Equal(0, CountObjects("ConfettiCopy"));
        // Another 5 s, again longer than any single wait, would expose a shower loop that went on
        // without its dialog.
        Runtime.StepFrames(300);
        Assert.Equal(0, CountObjects("ConfettiCopy"));
        Assert.False(Logs.Contains("", LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_waiting_dialog_cancels_with_or_without_an_action(bool withAction)
    {
        var m = Prefabs.Instantiate<WaitingModal>(Modals.Waiting, Root)!;
        Assert.Equal(WaitingModal.ObjectName, m.GameObject.Name);
        Assert.Equal(Root.Children.Count - 1, m.GameObject.SiblingIndex);
        var left = 0;
        // In the false case Show is not called at all, so the cancel button has to close a dialog
        // that was given no action.
        if (withAction) m.Show(() => left++);
        Assert.Equal(Tools.GetString("waiting"), m.GameObject.GetComponentInChildren<Text>()!.Value);
        m.UpdateText(Tools.GetString("modal_waiting_body", "Lucía"));
        Assert.Equal("Esperando a Lucía...", m.GameObject.GetComponentInChildren<Text>()!.Value);
        Runtime.StepFrames(2);
        Run("click Ui/WaitingModal/Panel/Cancel\nexpect-missing WaitingModal");
        Assert.Equal(withAction ? 1 : 0, left);
    }

    [Fact]
    public void Escape_passes_the_waiting_dialog_by_to_the_scene()
    {
        var left = 0;
        // The callback is assigned directly so that an Escape taken for a cancel would show up as
        // left being 1. The press has to reach the Chain manager instead, with the dialog still
        // open.
        Prefabs.Instantiate<WaitingModal>(Modals.Waiting)!.callback = () => left++;
        Runtime.StepFrames(2);
        Run("key Escape\nwait 0.1\nexpect WaitingModal");
        Assert.Equal(1, chain.backs);
        Assert.Equal(0, left);
    }

    /// <summary>
    /// set runs on the finished profile, so each test fills in only the properties its case depends
    /// on.
    /// </summary>
    ProfileHuman Profile(string id, Action<ProfileHuman> set)
    {
        var p = new ProfileHuman(VrelInit.Instance, id);
        set(p);
        return p;
    }

    [Fact]
    public void A_censored_player_shows_his_built_in_avatar_and_Escape_closes_the_picture_first()
    {
        // Opened first so that the picture lies above another dialog: one Escape must close the
        // picture alone and reach neither this dialog nor the Chain manager.
        var generic = Dialogs.Generic()!;
        generic.Show("t", "b");
        var m = Prefabs.Instantiate<AvatarModal>(Modals.Avatar)!;
        Assert.Equal(AvatarModal.ObjectName, m.GameObject.Name);
        // The profile has a photo URL too, but with denounces at MAX_DENOUNCES the built-in avatar
        // texture has to be shown in its place.
        m.Show(Profile("censored_1", p => { p.Avatar = "avatar_m-7"; p.PhotoUrl = "http://127.0.0.1:9/p.png"; p.denounces = Generic.MAX_DENOUNCES; }));
        Assert.Same(Resources.LoadTexture("Images/Avatars/avatar_m-7"), m.content!.Texture);
        Runtime.StepFrames(2);
        Run("key Escape\nexpect-missing AvatarModal\nexpect GenericModal");
        Assert.Equal(0, chain.backs);
    }

    /// <summary>
    /// Neither photo starts with SERVER_IMAGE_URL, so the server's two names are ignored and the
    /// photo is returned for both sizes. An empty photo therefore gives two empty strings and not
    /// "s" and "l".
    /// </summary>
    [Theory]
    // photo URL, server small, server large → small, large
    [InlineData("https://photos.example.org/a.jpg", "s", "l", "https://photos.example.org/a.jpg", "https://photos.example.org/a.jpg")]
    [InlineData("", "s", "l", "", "")]
    public void The_picture_asks_for_the_photo_itself_off_the_image_server(string photo, string small, string large, string wantSmall, string wantLarge)
    {
        var p = Profile("photo_1", x => { x.PhotoUrl = photo; x.ServerPhotoUrl = small; x.ServerPhotoLargeUrl = large; });
        Assert.Equal((wantSmall, wantLarge), AvatarModal.PhotoUrls(p));
    }

    [Fact]
    public void On_the_image_server_the_picture_takes_its_two_sizes()
    {
        // Built from the constant itself, so the test keeps to the image server's address if that
        // changes. Only the two server names come back, and the photo URL is not among them.
        var url = Generic.SERVER_IMAGE_URL + "/photo/abc.png";
        var p = Profile("photo_2", x => { x.PhotoUrl = url; x.ServerPhotoUrl = "small.png"; x.ServerPhotoLargeUrl = "large.png"; });
        Assert.Equal(("small.png", "large.png"), AvatarModal.PhotoUrls(p));
    }
}
