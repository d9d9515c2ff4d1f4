/*
 * Wraps the caller's sample array, without copying it, with the format that gives its duration.
 */
namespace Sulvaret.Platform;

/// <summary>Sound in memory: interleaved float samples in [-1, 1].</summary>
public sealed class AudioClip(string name, int sampleRate, int channels, float[] samples)
{
    public string Name { get; } = name;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;
    public float[] Samples { get; } = samples;
    /// <summary>
    /// In seconds: 88200 interleaved stereo samples at 44100 Hz give 1; Max keeps a zero rate or
    /// channel count from dividing by zero.
    /// </summary>
    public float Length => Samples.Length / (float)Math.Max(1, SampleRate * Channels);
}
