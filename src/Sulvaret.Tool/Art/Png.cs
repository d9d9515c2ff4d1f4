/*
 * Encodes a texture as an 8-bit PNG held in memory. Encode lays the pixels out as bytes, chooses a
 * filter for each row, compresses the result and wraps it in chunks through Chunk, which adds the
 * length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Sulvaret.Platform;

namespace Sulvaret.Tool.Art;

/// <summary>
/// A small PNG writer with per-row filters and the strongest deflate, so the committed art stays
/// small; writes RGB when every pixel is opaque, RGBA otherwise.
/// </summary>
public static class Png
{
    public static byte[] Encode(Texture2D t)
    {
        bool opaque = t.Pixels.All(p => p.A == 255);
        int bpp = opaque ? 3 : 4, stride = t.Width * bpp;
        var raw = new byte[t.Height * stride];
        for (int i = 0, o = 0; i < t.Pixels.Length; i++)
        {
            var c = t.Pixels[i];
            raw[o++] = c.R; raw[o++] = c.G; raw[o++] = c.B;
            if (!opaque) raw[o++] = c.A;
        }
        var filtered = new byte[t.Height * (stride + 1)];
        // Rows can be filtered in parallel because Filter reads only raw, which no longer changes,
        // and each row writes only its own slice of filtered.
        Parallel.For(0, t.Height, y =>
        {
            int best = 0; long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    byte v = Filter(f, raw, y, x, stride, bpp);
                    // Bytes count as signed distances from zero, so 255 scores 1 and 128 scores
                    // 128. The lowest sum tends to compress best; on a tie the lower filter number
                    // stays.
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore) { bestScore = score; best = f; }
            }
            int row = y * (stride + 1);
            filtered[row] = (byte)best;
            for (int x = 0; x < stride; x++) filtered[row + 1 + x] = Filter(best, raw, y, x, stride, bpp);
        });
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, t.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), t.Height);
        // Colour type 2 is RGB and 6 is RGBA. The last three bytes stay 0: standard compression,
        // standard filtering, no interlace.
        ihdr[8] = 8; ihdr[9] = (byte)(opaque ? 2 : 6);
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The compressor must be closed before z is read, since closing it writes the end of
            // the stream.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(filtered);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static byte Filter(int f, byte[] raw, int y, int x, int stride, int bpp)
    {
        // Neighbours left, above and above left come from unfiltered bytes and count as 0 beyond
        // the edge. Differences wrap at 256, so 5 - 10 is stored as 251.
        int i = y * stride + x;
        int a = x >= bpp ? raw[i - bpp] : 0;
        int b = y > 0 ? raw[i - stride] : 0;
        int c = x >= bpp && y > 0 ? raw[i - stride - bpp] : 0;
        int v = raw[i];
        return f switch
        {
            0 => (byte)v,
            1 => (byte)(v - a),
            2 => (byte)(v - b),
            3 => (byte)(v - (a + b) / 2),
            _ => (byte)(v - Paeth(a, b, c)),
        };
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, then c, as a decoder repeats this choice.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        // Type and data are joined because the checksum covers both, while the length counts the
        // data alone.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
        s.Write(len);
    }

    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
