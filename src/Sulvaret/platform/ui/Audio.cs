namespace Sulvaret.Platform;

/// <summary>
/// Where sound goes. The desktop installs its sound card; without one (headless, or when the
/// card cannot open) the <see cref="NullAudioDevice"/> takes every request and plays nothing.
/// Sources keep their own clock, so what is playing does not depend on the device.
/// </summary>
public abstract class AudioDevice
{
    public static AudioDevice Current { get; set; } = NullAudioDevice.Instance;

    /// <summary>True when sound is really heard.</summary>
    public abstract bool IsAudible { get; }

    /// <summary>Starts a clip; returns a voice number (0 when nothing plays).</summary>
    public abstract int Start(AudioClip clip, float volume, bool loop);
    public abstract void Pause(int voice);
    public abstract void Resume(int voice);
    public abstract void Stop(int voice);
    public abstract void SetVolume(int voice, float volume);
    /// <summary>Once per frame (refill streams, restart loops).</summary>
    public virtual void Update() { }
}

public sealed class NullAudioDevice : AudioDevice
{
    public static readonly NullAudioDevice Instance = new();
    public override bool IsAudible => false;
    public override int Start(AudioClip clip, float volume, bool loop) => 0;
    public override void Pause(int voice) { }
    public override void Resume(int voice) { }
    public override void Stop(int voice) { }
    public override void SetVolume(int voice, float volume) { }
}

/// <summary>
/// Plays one clip: play, pause, resume, stop, loop and volume. The position follows the
/// unscaled frame clock; a clip that does not loop stops at its end. Music is a looping source.
/// </summary>
public sealed class AudioSource : Component
{
    sealed class All { public readonly List<AudioSource> list = new(); }
    static List<AudioSource> all => World.Current.Local<All>().list;
    float volume = 1f;
    bool loop;
    bool playing, paused;
    int voice;

    public AudioClip? Clip { get; set; }
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(value, 0f, 1f); if (voice != 0) AudioDevice.Current.SetVolume(voice, volume); }
    }
    public bool Loop { get => loop; set => loop = value; }
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }
    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;

    protected internal override void Awake() => all.Add(this);

    protected internal override void OnDestroy()
    {
        all.Remove(this);
        StopVoice();
    }

    public void Play()
    {
        StopVoice();
        Time = 0;
        if (Clip == null) { playing = false; return; }
        playing = true; paused = false;
        voice = AudioDevice.Current.Start(Clip, volume, loop);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        if (voice != 0) AudioDevice.Current.Pause(voice);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        if (voice != 0) AudioDevice.Current.Resume(voice);
    }

    public void Stop()
    {
        StopVoice();
        playing = paused = false;
        Time = 0;
    }

    void StopVoice()
    {
        if (voice != 0) AudioDevice.Current.Stop(voice);
        voice = 0;
    }

    void Advance(float dt)
    {
        if (!playing || paused || Clip == null) return;
        Time += dt;
        var len = Clip.Length;
        if (Time < len) return;
        if (loop && len > 0) Time %= len;
        else { playing = false; Time = 0; StopVoice(); }
    }

    internal static void UpdateAll()
    {
        var dt = Platform.Time.UnscaledDeltaTime;
        for (var i = 0; i < all.Count; i++) if (all[i].IsAlive) all[i].Advance(dt);
        try { AudioDevice.Current.Update(); } catch (Exception e) { Debug.LogException(e, "Audio device"); }
    }

    internal static void ResetState() => all.Clear();
}
