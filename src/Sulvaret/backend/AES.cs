using System.Buffers;
using System.Security.Cryptography;
using System.Text;

namespace Sulvaret.Backend;

/// <summary>
/// Text encryption for backend frames and stored preference values: AES in ECB mode with PKCS7
/// padding, the UTF-8 bytes of the password as the key (16, 24 or 32 bytes), Base64 text out.
/// Cipher transforms are kept per thread and per password (ECB carries no state from one text to
/// the next), so it is safe from any thread.
/// </summary>
public static class AES
{
    const int MaxCachedKeys = 8;

    const int Block = 16;

    sealed class Pair(ICryptoTransform encryptor, ICryptoTransform decryptor, ICryptoTransform rawEncryptor, ICryptoTransform rawDecryptor)
    {
        public readonly ICryptoTransform Encryptor = encryptor;
        public readonly ICryptoTransform Decryptor = decryptor;
        // Without padding: whole blocks into a given buffer, the padding done here (frames).
        public readonly ICryptoTransform RawEncryptor = rawEncryptor;
        public readonly ICryptoTransform RawDecryptor = rawDecryptor;

        public void Dispose()
        {
            Encryptor.Dispose(); Decryptor.Dispose(); RawEncryptor.Dispose(); RawDecryptor.Dispose();
        }
    }

    [ThreadStatic] static Dictionary<string, Pair>? ciphers;

    public static string Encrypt(string toEncrypt, string password)
    {
        var bytes = Encoding.UTF8.GetBytes(toEncrypt);
        var t = Cipher(password).Encryptor;
        return Convert.ToBase64String(t.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is not Base64 and
    /// <see cref="CryptographicException"/> for a wrong block length, padding or password.</summary>
    public static string Decrypt(string toDecrypt, string password) => Encoding.UTF8.GetString(DecryptBytes(toDecrypt, password));

    /// <summary>As <see cref="Decrypt"/>, giving the plain UTF-8 bytes.</summary>
    public static byte[] DecryptBytes(string toDecrypt, string password)
    {
        var t = Cipher(password).Decryptor;
        var bytes = Convert.FromBase64String(toDecrypt);
        if (bytes.Length == 0 || bytes.Length % 16 != 0)
            throw new CryptographicException("AES cipher text must be whole 16-byte blocks, got " + bytes.Length + " bytes");
        return t.TransformFinalBlock(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// As <see cref="Encrypt"/> for text given as UTF-8 bytes: the same Base64 text, with the
    /// work buffers borrowed from the shared pool (only the result is allocated).
    /// </summary>
    public static string EncryptUtf8(ReadOnlySpan<byte> utf8, string password)
    {
        var t = Cipher(password).RawEncryptor;
        var padded = (utf8.Length / Block + 1) * Block;   // PKCS7: always 1 to 16 bytes of padding
        var plain = ArrayPool<byte>.Shared.Rent(padded);
        var cipher = ArrayPool<byte>.Shared.Rent(padded);
        try
        {
            utf8.CopyTo(plain);
            plain.AsSpan(utf8.Length, padded - utf8.Length).Fill((byte)(padded - utf8.Length));
            var n = t.TransformBlock(plain, 0, padded, cipher, 0);
            return Convert.ToBase64String(cipher.AsSpan(0, n));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain, clearArray: true);
            ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    /// <summary>
    /// As <see cref="DecryptBytes"/> (the same checks and exceptions), writing the plain bytes into an
    /// array borrowed from <see cref="ArrayPool{T}.Shared"/>: the caller reads <paramref name="length"/>
    /// bytes of it and gives it back.
    /// </summary>
    public static byte[] DecryptRented(string toDecrypt, string password, out int length)
    {
        ArgumentNullException.ThrowIfNull(toDecrypt);
        var t = Cipher(password).RawDecryptor;
        var most = toDecrypt.Length / 4 * 3 + 3;
        var cipher = ArrayPool<byte>.Shared.Rent(most);
        byte[]? plain = null;
        try
        {
            // A text that does not decode is not Base64 (the pooled array is always big enough)
            if (!Convert.TryFromBase64String(toDecrypt, cipher, out var n))
                throw new FormatException("The input is not a valid Base-64 string.");
            if (n == 0 || n % Block != 0)
                throw new CryptographicException("AES cipher text must be whole 16-byte blocks, got " + n + " bytes");
            plain = ArrayPool<byte>.Shared.Rent(n);
            var m = t.TransformBlock(cipher, 0, n, plain, 0);
            var pad = m > 0 ? plain[m - 1] : 0;
            var bad = pad is 0 or > Block || pad > m;
            for (var i = m - pad; !bad && i < m; i++) bad = plain[i] != pad;
            if (bad) throw new CryptographicException("Padding is invalid and cannot be removed.");
            length = m - pad;
            var result = plain;
            plain = null;
            return result;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipher);
            if (plain != null) ArrayPool<byte>.Shared.Return(plain, clearArray: true);
        }
    }

    static Pair Cipher(string password)
    {
        var cache = ciphers ??= new Dictionary<string, Pair>(StringComparer.Ordinal);
        if (cache.TryGetValue(password ?? "", out var pair)) return pair;
        var key = Encoding.UTF8.GetBytes(password ?? "");
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException("AES password must be 16, 24 or 32 bytes of UTF-8, got " + key.Length);
        using var aes = Aes.Create();
        aes.Key = key;
        aes.Mode = CipherMode.ECB;
        aes.Padding = PaddingMode.PKCS7;
        var encryptor = aes.CreateEncryptor();
        var decryptor = aes.CreateDecryptor();
        aes.Padding = PaddingMode.None;
        pair = new Pair(encryptor, decryptor, aes.CreateEncryptor(), aes.CreateDecryptor());
        if (cache.Count >= MaxCachedKeys)
        {
            foreach (var old in cache.Values) old.Dispose();
            cache.Clear();
        }
        cache[password!] = pair;
        return pair;
    }
}
