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

    sealed class Pair(ICryptoTransform encryptor, ICryptoTransform decryptor)
    {
        public readonly ICryptoTransform Encryptor = encryptor;
        public readonly ICryptoTransform Decryptor = decryptor;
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
        pair = new Pair(aes.CreateEncryptor(), aes.CreateDecryptor());
        if (cache.Count >= MaxCachedKeys)
        {
            foreach (var old in cache.Values) { old.Encryptor.Dispose(); old.Decryptor.Dispose(); }
            cache.Clear();
        }
        cache[password!] = pair;
        return pair;
    }
}
