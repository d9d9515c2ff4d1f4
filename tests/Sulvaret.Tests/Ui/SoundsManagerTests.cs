/*
 * Checks the sound service against a fake clip loader, so no audio file is read. The constructor
 * swaps the static UiAssets.ClipLoader for one that records the requested path and returns a
 * silent clip of known length, and Dispose puts the saved loader back. The tests reach the service
 * through S, play or pause sounds, move the clock with Runtime.Step calls, and then look at the
 * audio sources on the service's object. Because the clip lengths are fixed, the moment a source
 * should vanish can be calculated.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Ui;

public sealed class SoundsManagerTests : RuntimeTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader that was in
    /// place before the swap.
    /// </summary>
    readonly Func<string, AudioClip?> savedLoader = UiAssets.ClipLoader;
    readonly List<string> asked = new();

    public SoundsManagerTests()
    {
        UiAssets.ClipLoader = path =>
        {
            // Recorded before the missing clip is decided, so a request that yields null still
            // counts in asked.
            asked.Add(path);
            var name = path["Sfx/".Length..];
            if (name == nameof(SoundFx.Bomb)) return null; // a clip that is missing
            // The clip holds 1000 samples per second on one channel, so 0.05 s becomes 50 samples
            // and 3 s becomes 3000.
            var seconds = name switch { nameof(SoundFx.Beep) => 0.05f, nameof(SoundFx.TicTac) => 3f, _ => 0.5f };
            // Named differently from its resource: the service names it by the resource.
            return new AudioClip("file-" + name, 1000, 1, new float[(int)(seconds * 1000)]);
        };
    }

    public override void Dispose()
    {
        UiAssets.ClipLoader = savedLoader;
        base.Dispose();
    }

    static SoundsManager S => SoundsManager.Instance;

    [Fact]
    public void The_service_loads_every_clip_once_lives_across_scenes_and_a_second_copy_removes_itself()
    {
        // This first use of the instance triggers the loading, which is why asked is checked only
        // afterwards.
        var first = S;
        Assert.Equal(51 + 2, asked.Count);
        Assert.Equal("Sfx/CardGolds", asked[0]);
        Assert.Equal("Sfx/GameplayTheme", asked[^1]);
        Assert.Equal("SoundsManager", first.GameObject.Name);
        Assert.Equal("TicTac", first.GetClip("TicTac")!.Name);
        // Bomb is the clip for which the loader returned null, and that is what puts this line in
        // the log.
        Assert.True(Logs.Contains("sounds not found under Sfx/"));

        SceneManager.Register("Other", () => { });
        SceneManager.LoadScene("Other");
        // Added by hand, past Instance, to imitate a second scene bringing its own copy. The count
        // of 53 at the end shows that the copy requested no clips before it went.
        var copy = new GameObject("copy").AddComponent<SoundsManager>();
        Runtime.StepFrames(2);
        Assert.Same(first, S);
        Assert.True(first.IsAlive);
        Assert.False(copy.IsAlive);
        Assert.Equal(53, asked.Count);
    }

    /// <summary>
    /// The menu music is started and paused while sound is still on, so that a paused source
    /// exists. Without it the later resume would have nothing to refuse and FindAudioSource would
    /// return null.
    /// </summary>
    [Fact]
    public void With_effects_only_effects_play_and_music_neither_starts_nor_resumes()
    {
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        S.PauseMusic(MusicFx.MainMenu);
        SoundsManager.Setting = Sound.Fx;
        S.PlaySound(SoundFx.GenericClick);
        Assert.True(S.IsPlaying(SoundFx.GenericClick));
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        S.PlayMusic("GameplayTheme", true);
        Assert.True(S.FindAudioSource("MainMenu")!.IsPaused);
        Assert.False(S.IsPlaying(MusicFx.GameplayTheme));
        Assert.Equal("Fx", Prefs.Get("Sound"));
    }

    /// <summary>
    /// Switching the setting off leaves the existing source in place: the count is still 1, from
    /// the menu music, after both refused requests. Pausing and destroying do not depend on the
    /// setting.
    /// </summary>
    [Fact]
    public void With_sound_off_nothing_plays_but_sources_can_still_be_paused_and_destroyed()
    {
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        SoundsManager.Setting = Sound.Off;
        S.PlaySound(SoundFx.GenericClick);
        S.PlayMusic(MusicFx.GameplayTheme, true);
        Assert.Equal(1, S.SourceCount);
        S.PauseMusic(MusicFx.MainMenu);
        Assert.True(S.FindAudioSource("MainMenu")!.IsPaused);
        S.DestroyAudioSource(MusicFx.MainMenu);
        Runtime.Step();
        Assert.Equal(0, S.SourceCount);
    }

    [Fact]
    public void Music_is_started_once_and_resumed_afterwards()
    {
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        S.PlayMusic(MusicFx.MainMenu, true);
        Assert.Equal(1, S.SourceCount);
        var music = S.FindAudioSource("MainMenu")!;
        Assert.True(music.Loop);
        S.PauseMusic(MusicFx.MainMenu);
        // The clip lasts 0.5 s, so two seconds would be four times its length if the pause did not
        // hold.
        Runtime.StepSeconds(2); // a paused loop stays
        S.PlayOrResumeMusic(MusicFx.MainMenu);
        Assert.True(music.IsPlaying);
        Assert.Equal(1, S.SourceCount);
    }

    /// <summary>
    /// Each life is probed 0.05 s before and 0.05 s after its end. For Beep, whose clip is 0.05 s
    /// long, that means still playing at 0.15 s and gone at 0.25 s; for TicTac it means 2.95 s and
    /// 3.05 s.
    /// </summary>
    [Theory]
    [InlineData(SoundFx.Beep, 0.2)]   // shorter than 0.2 s: kept for 0.2 s
    [InlineData(SoundFx.TicTac, 3.0)]
    public void An_effect_keeps_its_source_for_its_length_but_at_least_a_fifth_of_a_second(SoundFx fx, double life)
    {
        S.PlaySound(fx);
        Runtime.StepSeconds(life - 0.05);
        Assert.True(S.IsPlaying(fx));
        Runtime.StepSeconds(0.1);
        Assert.False(S.IsPlaying(fx));
        Assert.Equal(0, S.SourceCount);
    }

    [Fact]
    public void Two_quick_requests_play_on_two_sources_and_a_missing_clip_plays_nothing()
    {
        S.PlaySound(SoundFx.Coin);
        // One frame is far less than the 0.5 s of the Coin clip, so the first source is still busy
        // when the second request comes.
        Runtime.Step();
        S.PlaySound(SoundFx.Coin);
        Assert.Equal(2, S.SourceCount);
        Assert.True(S.GameObject.GetComponents<AudioSource>().All(s => s.IsPlaying));
        S.PlaySound(SoundFx.Bomb);
        S.PlaySound("NoSuchClip", false);
        S.PlayMusic("NoSuchMusic", true);
        Assert.Equal(2, S.SourceCount);
        Assert.False(S.IsPlaying(SoundFx.Bomb));
    }

    /// <summary>
    /// Two Whoosh sources show that an operation by name reaches both, and the Tap source shows
    /// that it leaves other clips alone.
    /// </summary>
    [Fact]
    public void Source_operations_by_name_act_on_every_source_of_that_clip()
    {
        S.PlaySound(SoundFx.Whoosh, true);
        S.PlaySound(SoundFx.Whoosh, true);
        S.PlaySound(SoundFx.Tap, true);
        S.SetAudioVolume("Whoosh", 0.25f);
        S.PauseAudio("Whoosh");
        Assert.All(S.GameObject.GetComponents<AudioSource>().Where(s => s.Clip!.Name == "Whoosh"), s => { Assert.True(s.IsPaused); Assert.Equal(0.25f, s.Volume); });
        Assert.True(S.FindAudioSource("Tap")!.IsPlaying);
        Assert.True(S.ResumeAudio("Whoosh"));
        // Bell was never played, so there is no source to resume and the result is false.
        Assert.False(S.ResumeAudio("Bell"));
        // One playing name in the list is enough: Bell has no source, but Tap is playing.
        Assert.True(S.IsAudioPlaying(["Bell", "Tap"]));
        S.PauseAllAudios();
        Assert.All(S.GameObject.GetComponents<AudioSource>(), s => Assert.True(s.IsPaused));
        S.ResumeAllAudios();
        S.DestroyAudioSources();
        Runtime.Step();
        Assert.Equal(0, S.SourceCount);
    }

    [Theory]
    [InlineData("Loud")]
    [InlineData("")]
    public void A_stored_setting_that_is_not_a_known_name_counts_as_on(string stored)
    {
        // Written straight to the store, past the Setting property, which shows that its getter
        // picks up a stored value without a reload. The number 7 below covers a value of the wrong
        // type.
        Prefs.Set("Sound", stored);
        Assert.Equal(Sound.On, SoundsManager.Setting);
        Prefs.Set("Sound", 7);
        Assert.Equal(Sound.On, SoundsManager.Setting);
        S.PlayMusic(MusicFx.MainMenu, true);
        Assert.True(S.IsPlaying(MusicFx.MainMenu));
    }
}
