/*
 * Converts between WAV bytes and float samples held in memory. Read walks the RIFF chunks after
 * the 12-byte header, remembers the format chunk, and turns the first data chunk into an AudioClip
 * through Sample; unusable input comes back as null with an error text. Write16 goes the other way
 * and lays out a fixed 44-byte header followed by the samples. Samples are interleaved by channel
 * in both directions, and neither direction keeps state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sulvaret.Platform;

/// <summary>
/// RIFF WAVE files: reads PCM (8, 16, 24 and 32 bit integer, 32 and 64 bit float, plain or
/// extensible header) into an <see cref="AudioClip"/>; writes 16-bit PCM.
/// </summary>
public static class Wav
{
    /// <summary>Longest clip accepted from a file: ten minutes of 48 kHz stereo.</summary>
    public const int MaxSamples = 48000 * 2 * 600;

    /// <summary>Decodes a WAV file; null and an error text when the bytes are not a readable WAV.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE")) { error = "not a RIFF WAVE file"; return null; }
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        int pos = 12;
        // A chunk is a 4-byte tag, a 4-byte size and the body, so fewer than 8 remaining bytes
        // cannot start one.
        while (pos + 8 <= bytes.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            int body = pos + 8;
            // The size is an unsigned 32-bit value from the file, so the sum is made in long; in
            // int a huge size could wrap and pass the bounds checks.
            long end = body + (long)size;
            if (Tag(bytes, pos, "fmt "))
            {
                if (size < 16 || end > bytes.Length) { error = "bad format chunk"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                // An extensible header holds the real encoding in the first two bytes of its
                // subformat, 24 bytes into the body. A shorter chunk keeps 0xFFFE and is refused
                // as an encoding later.
                if (format == 0xFFFE && size >= 40) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
                haveFmt = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                if (!haveFmt) { error = "data before format"; return null; }
                if (channels < 1 || channels > 8) { error = "unsupported channel count " + channels; return null; }
                if (rate < 1000 || rate > 384000) { error = "unsupported sample rate " + rate; return null; }
                bool isFloat = format == 3;
                if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits is 32 or 64))
                { error = "unsupported encoding " + format + "/" + bits + " bit"; return null; }
                // A truncated data chunk (a common fault of writers that crashed) keeps what is there.
                long available = Math.Min(end, bytes.Length) - body;
                int step = bits / 8;
                // Only whole frames count: 10 bytes of 16-bit stereo give 10 / (2 * 2) = 2 frames,
                // and the last 2 bytes are dropped.
                long frames = available / (step * channels);
                // The limit counts samples over all channels, so mono may run twice as long as
                // stereo. It is tested before the array is allocated.
                if (frames * channels > MaxSamples) { error = "clip too long"; return null; }
                var samples = new float[frames * channels];
                var data = bytes.Slice(body, (int)(frames * channels * step));
                for (int i = 0, p = 0; i < samples.Length; i++, p += step)
                    samples[i] = Sample(data[p..], bits, isFloat);
                return new AudioClip(name, rate, channels, samples);
            }
            if (end > bytes.Length) break;
            // Chunks start at even offsets: a 5-byte body starting at 20 ends at 25, and the next
            // chunk is read from 26.
            pos = (int)(end + (size & 1));
        }
        error = haveFmt ? "no data chunk" : "no format chunk";
        return null;
    }

    /// <summary>
    /// Decodes the sample at the start of the span. Read has already limited bits to the sizes
    /// handled here, so the default arm means 32-bit integers.
    /// </summary>
    static float Sample(ReadOnlySpan<byte> b, int bits, bool isFloat)
    {
        if (isFloat)
        {
            double v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            // NaN and infinities become silence, since Clamp would let NaN through into the clip.
            return double.IsFinite(v) ? (float)Math.Clamp(v, -1, 1) : 0f;
        }
        // Dividing by half the integer range maps the lowest value to exactly -1 and the highest
        // to just under 1. 8-bit data is unsigned with silence at 128. For 24 bits the shift up
        // and back copies the sign bit: bytes FF FF FF become 0x00FFFFFF, then -1.
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    static bool Tag(ReadOnlySpan<byte> b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    /// <summary>Encodes interleaved samples as 16-bit PCM; values outside [-1, 1] are clipped.</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int dataSize = samples.Length * 2;
        var o = new byte[44 + dataSize];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(o, 0);
        // The RIFF size leaves out its own tag and size field: 100 samples make 200 data bytes, a
        // 244-byte file and the value 236 here.
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(4), 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(o, 8);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(o, 36);
        BinaryPrimitives.WriteInt32LittleEndian(o.AsSpan(40), dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0;
            // Scaling by 32767 keeps +1 within a short; -1 becomes -32767. NaN was replaced above
            // because Clamp passes it on and its cast to int has no defined value.
            int v = (int)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(o.AsSpan(44 + i * 2), (short)v);
        }
        return o;
    }

    public static byte[] Write16(AudioClip clip) => Write16(clip.Samples, clip.SampleRate, clip.Channels);
}
