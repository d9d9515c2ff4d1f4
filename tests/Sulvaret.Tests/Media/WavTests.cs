/*
 * Checks Wav in both directions: Write16 followed by Read, and Read on files put together by hand.
 * Build writes the chunks byte by byte, so a test can choose encodings, a wrong data size or an
 * invalid header that Write16 would not produce. Read returns null and a reason for files it
 * cannot use.
 */
using System.Buffers.Binary;
using System.Text;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Media;

public sealed class WavTests
{
    [Fact]
    public void Sixteen_bit_round_trip_keeps_samples_and_clips_out_of_range_values()
    {
        // The last three values cannot be stored as they are: 1.7 and -3 are clipped to 1 and -1,
        // and NaN becomes 0.
        var samples = new[] { 0f, 0.25f, -0.25f, 0.999f, -1f, 1.7f, -3f, float.NaN };
        var bytes = Wav.Write16(samples, 22050, 2);
        // 44 header bytes plus 8 samples of 2 bytes make 60.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        var clip = Wav.Read(bytes, "x", out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        var expected = new[] { 0f, 0.25f, -0.25f, 0.999f, -1f, 1f, -1f, 0f };
        // The tolerance is one and a half steps of 16 bits, which covers rounding and the fact
        // that +1 has no exact 16-bit value.
        for (int i = 0; i < expected.Length; i++) Assert.InRange(clip.Samples[i], expected[i] - 1.5f / 32768, expected[i] + 1.5f / 32768);
        Assert.Equal(4 / 22050f, clip.Length, 6); // four stereo frames
    }

    /// <summary>
    /// Puts a WAV file together at 8000 Hz. declaredData replaces the true data size in the chunk
    /// header, to imitate a file that was cut short.
    /// </summary>
    static byte[] Build(int format, int bits, int channels, byte[] data, bool extraChunk = false, int? declaredData = null)
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size stays 0, so these tests also need a reader that does not depend on it.
        w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(0); w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk) { w.Write(Encoding.ASCII.GetBytes("LIST")); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16);
        w.Write((short)format); w.Write((short)channels); w.Write(8000); w.Write(8000 * channels * bits / 8);
        w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data")); w.Write(declaredData ?? data.Length); w.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row holds one sample. Eight-bit data is unsigned around 128, so 192 gives (192 - 128) /
    /// 128 = 0.5. The wider integers are signed and little-endian: 0xC00000 is -0.5 of full scale
    /// and 0x40000000 is 0.5.
    /// </summary>
    public static TheoryData<int, int, byte[], float> Encodings()
    {
        var f32 = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(f32, -0.5f);
        return new()
        {
            { 1, 8, new byte[] { 192 }, 0.5f },
            { 1, 24, new byte[] { 0, 0, 0xC0 }, -0.5f },
            { 1, 32, new byte[] { 0, 0, 0, 0x40 }, 0.5f },
            { 3, 32, f32, -0.5f },
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Other_pcm_encodings_are_read(int format, int bits, byte[] data, float expected)
    {
        // The extra chunk has an odd size and a padding byte. A reader that forgets the padding
        // would miss the format chunk after it.
        var clip = Wav.Read(Build(format, bits, 1, data, extraChunk: true), "x", out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Single(clip.Samples);
        Assert.Equal(expected, clip.Samples[0], 4);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_whole_frames_that_are_there()
    {
        // The header promises 1000 bytes but 5 are there. They make two whole samples, 0x4000 and
        // 0xC000, or 0.5 and -0.5, and the odd last byte is dropped.
        var clip = Wav.Read(Build(1, 16, 1, new byte[] { 0, 0x40, 0, 0xC0, 7 }, declaredData: 1000), "x", out _);
        Assert.NotNull(clip);
        Assert.Equal([0.5f, -0.5f], clip.Samples);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("no data")]
    [InlineData("bad channels")]
    [InlineData("adpcm")]
    public void Unreadable_files_give_null_and_a_reason(string kind)
    {
        // The slice at 36 keeps the 12 byte RIFF header and the 24 byte format chunk, so the data
        // chunk is missing altogether. The other cases have a wrong signature, zero channels and a
        // 4-bit encoding.
        byte[] bytes = kind switch
        {
            "garbage" => Encoding.ASCII.GetBytes("RIFX not a wave at all"),
            "no data" => Build(1, 16, 1, [])[..36],
            "bad channels" => Build(1, 16, 0, [0, 0]),
            _ => Build(2, 4, 1, [0, 0]),
        };
        Assert.Null(Wav.Read(bytes, "x", out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
