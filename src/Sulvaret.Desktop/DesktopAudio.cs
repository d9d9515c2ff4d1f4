/*
 * Plays clips as numbered voices, so one clip can sound several times at once, each with its own
 * volume and pause state. Open comes first, as the only way to get an instance. Start loads a clip
 * on first use and returns an id, which the other voice methods look up, ignoring one they don't
 * find. Looping relies on Update being called repeatedly, and Dispose ends by closing the audio
 * device.
 */
using Raylib_cs;
using Sulvaret.Platform;

namespace Sulvaret.Desktop;

/// <summary>The sound card through Raylib: one sound per clip, one alias of it per playing voice.</summary>
public sealed unsafe class DesktopAudio : AudioDevice, IDisposable
{
    sealed class Voice { public Sound Alias; public bool Loop, Paused; }

    /// <summary>
    /// Keyed by instance: samples changed after a clip's first Start are not picked up.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    int next = 1;

    DesktopAudio() { }

    /// <summary>Opens the sound card; null when there is none.</summary>
    public static DesktopAudio? Open()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        return new DesktopAudio();
    }

    public override bool IsAudible => true;

    Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return s;
        // A rejected clip is not cached, so it is checked again at each Start.
        if (clip.Samples.Length == 0 || clip.Channels is < 1 or > 2 || clip.SampleRate <= 0) return null;
        fixed (float* data = clip.Samples)
        {
            // Samples are interleaved: 88200 floats in 2 channels make 44100 frames, one second at
            // 44100 Hz.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / clip.Channels), // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        sounds[clip] = s;
        return s;
    }

    public override int Start(AudioClip clip, float volume, bool loop)
    {
        var s = SoundOf(clip);
        // Ids count up from 1, so 0 can stand for no voice.
        if (s == null) return 0;
        var alias = Raylib.LoadSoundAlias(s.Value);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        var id = next++;
        voices[id] = new Voice { Alias = alias, Loop = loop };
        return id;
    }

    public override void Pause(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) { v.Paused = true; Raylib.PauseSound(v.Alias); }
    }

    public override void Resume(int voice)
    {
        if (voices.TryGetValue(voice, out var v)) { v.Paused = false; Raylib.ResumeSound(v.Alias); }
    }

    public override void Stop(int voice)
    {
        if (!voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
    }

    public override void SetVolume(int voice, float volume)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public override void Update()
    {
        // A paused sound also reports as not playing; without the Paused test it would be
        // restarted here.
        foreach (var v in voices.Values)
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
    }

    public void Dispose()
    {
        // Aliases share their sound's sample data, so they must go before the sounds do.
        foreach (var v in voices.Values) { Raylib.StopSound(v.Alias); Raylib.UnloadSoundAlias(v.Alias); }
        voices.Clear();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
