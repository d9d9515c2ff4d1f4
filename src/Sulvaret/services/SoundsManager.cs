using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Services;

/// <summary>The player's sound setting, stored by name under "Sound".</summary>
public enum Sound { On = 0, Off = 1, Fx = 2 }

/// <summary>
/// The process-wide sound service. Loads every effect and music clip once ("Sfx/" + name), plays
/// each request on a fresh audio source of its own carrier object (removed after
/// max(0.2 s, the clip's length) when it does not loop), and obeys the setting "Sound": effects
/// play unless it is "Off", music only when it is "On".
/// </summary>
public sealed class SoundsManager : Singleton<SoundsManager>
{
    public const string ResourcePath = "Sfx/";
    public const string SettingKey = "Sound";
    const float MinimumLife = 0.2f;

    readonly Dictionary<string, AudioClip?> playlist = new(StringComparer.Ordinal);

    /// <summary>The instance when one exists (never makes one).</summary>
    public static SoundsManager? Existing => HasInstance ? Instance : null;

    protected override void Created() => LoadClips();

    void LoadClips()
    {
        var missing = new List<string>();
        foreach (var name in Enum.GetNames<SoundFx>()) LoadClip(name, missing);
        foreach (var name in Enum.GetNames<MusicFx>()) LoadClip(name, missing);
        if (missing.Count > 0)
            Log.Warning(LogTag.SFX, "sounds not found under " + ResourcePath, missing.Count + " of " + playlist.Count, string.Join(", ", missing.Take(5)) + (missing.Count > 5 ? ", …" : ""));
    }

    void LoadClip(string name, List<string> missing)
    {
        if (playlist.ContainsKey(name)) return;
        var clip = UiAssets.LoadClip(ResourcePath + name);
        // Sources are found by the names of their clips: the clip carries the name it was loaded by.
        if (clip != null && clip.Name != name) clip = new AudioClip(name, clip.SampleRate, clip.Channels, clip.Samples);
        if (clip == null) missing.Add(name);
        playlist[name] = clip;
    }

    /// <summary>The loaded clip of a name (null when it was not found).</summary>
    public AudioClip? GetClip(string name) => playlist.GetValueOrDefault(name);

    /// <summary>The current setting; a stored value that is not one of the three names counts as "On".</summary>
    public static Sound Setting
    {
        get
        {
            string text;
            try { text = Prefs.Get(SettingKey) as string ?? "On"; }
            catch (Exception e) when (e is InvalidCastException or FormatException or System.Text.Json.JsonException)
            {
                Log.Warning(LogTag.SFX, "unreadable sound setting", e.Message);
                text = "On";
            }
            return Enum.TryParse<Sound>(text, false, out var s) && Enum.IsDefined(s) ? s : Sound.On;
        }
        set
        {
            Prefs.Set(SettingKey, value.ToString());
            Prefs.Save();
        }
    }

    // ---- effects ----

    public void PlaySound(SoundFx name) => PlaySound(name.ToString(), false);
    public void PlaySound(SoundFx name, bool loop) => PlaySound(name.ToString(), loop);

    public void PlaySound(string name, bool loop)
    {
        var clip = GetClip(name);
        if (clip != null) PlayEffect(clip, 1f, loop);
    }

    public void PlaySound(AudioClip clip) => PlayEffect(clip, 1f, false);
    public void PlaySound(AudioClip clip, bool loop) => PlayEffect(clip, 1f, loop);
    public void PlaySound(AudioClip clip, float volume) => PlayEffect(clip, volume, false);
    public void PlaySound(IReadOnlyList<AudioClip> clips) { if (Pick(clips) is { } c) PlayEffect(c, 1f, false); }
    public void PlaySound(bool loop, IReadOnlyList<AudioClip> clips) { if (Pick(clips) is { } c) PlayEffect(c, 1f, loop); }
    public void PlaySound(float volume, IReadOnlyList<AudioClip> clips) { if (Pick(clips) is { } c) PlayEffect(c, volume, false); }

    static AudioClip? Pick(IReadOnlyList<AudioClip>? clips) => clips == null || clips.Count == 0 ? null : clips[Sulvaret.Engine.Rand.Shared.Range(0, clips.Count)];

    AudioSource? PlayEffect(AudioClip? clip, float volume, bool loop)
    {
        if (clip == null || Setting == Sound.Off) return null;
        return Start(clip, volume, loop);
    }

    AudioSource Start(AudioClip clip, float volume, bool loop)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.Play();
        if (!loop) StartRoutine(DestroyAfter(source, Math.Max(MinimumLife, clip.Length)));
        return source;
    }

    static System.Collections.IEnumerator DestroyAfter(AudioSource source, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        if (Alive(source)) source.Destroy();
    }

    // ---- music ----

    public void PlayOrResumeMusic(MusicFx name)
    {
        if (FindAudioSource(name.ToString()) != null) ResumeMusic(name);
        else PlayMusic(name.ToString(), true);
    }

    /// <summary>Starts the piece only when no source holds it yet.</summary>
    public void PlayMusic(MusicFx name, bool loop)
    {
        if (FindAudioSource(name.ToString()) == null) PlayMusic(name.ToString(), loop);
    }

    public void PlayMusic(string name, bool loop)
    {
        var clip = GetClip(name);
        if (clip != null) StartMusic(clip, loop);
    }

    public void PlayMusic(AudioClip clip) => StartMusic(clip, false);
    public void PlayMusic(AudioClip clip, bool loop) => StartMusic(clip, loop);
    public void PlayMusic(IReadOnlyList<AudioClip> clips) { if (Pick(clips) is { } c) StartMusic(c, false); }

    void StartMusic(AudioClip? clip, bool loop)
    {
        if (clip == null || Setting != Sound.On) return;
        Start(clip, 1f, loop);
    }

    public void ResumeMusic(MusicFx name)
    {
        if (Setting != Sound.On) return;
        FindAudioSource(name.ToString())?.UnPause();
    }

    public void PauseMusic(MusicFx name)
    {
        var s = FindAudioSource(name.ToString());
        if (s != null && s.IsPlaying) s.Pause();
    }

    // ---- sources by clip name ----

    IEnumerable<AudioSource> Sources() => GameObject.GetComponents<AudioSource>();

    public bool IsPlaying(string name) => FindAudioSource(name) != null;
    public bool IsPlaying(SoundFx name) => IsPlaying(name.ToString());
    public bool IsPlaying(MusicFx name) => IsPlaying(name.ToString());

    public bool IsAudioPlaying(IEnumerable<string> names)
    {
        var set = new HashSet<string>(names, StringComparer.Ordinal);
        return Sources().Any(s => s.Clip != null && set.Contains(s.Clip.Name));
    }

    public AudioSource? FindAudioSource(string name) => Sources().FirstOrDefault(s => s.Clip?.Name == name);

    public void DestroyAudioSource(string name)
    {
        foreach (var s in Sources().ToList()) if (s.Clip?.Name == name) { s.Stop(); s.Destroy(); }
    }

    public void DestroyAudioSource(SoundFx name) => DestroyAudioSource(name.ToString());
    public void DestroyAudioSource(MusicFx name) => DestroyAudioSource(name.ToString());

    public void DestroyAudioSources()
    {
        foreach (var s in Sources().ToList()) { s.Stop(); s.Destroy(); }
    }

    public void PauseAudio(string name)
    {
        foreach (var s in Sources()) if (s.Clip?.Name == name) s.Pause();
    }

    public void PauseAudio(AudioSource source) => source.Pause();

    public void PauseAllAudios() { foreach (var s in Sources()) s.Pause(); }
    public void ResumeAllAudios() { foreach (var s in Sources()) s.UnPause(); }

    /// <summary>Unpauses the first source of the clip when it is not playing; true when there is such a source.</summary>
    public bool ResumeAudio(string name)
    {
        var s = FindAudioSource(name);
        if (s == null) return false;
        if (!s.IsPlaying) s.UnPause();
        return true;
    }

    public void SetAudioVolume(string name, float volume)
    {
        foreach (var s in Sources()) if (s.Clip?.Name == name) s.Volume = volume;
    }

    /// <summary>Sources that exist now (for tests and tools).</summary>
    public int SourceCount => Sources().Count();
}
