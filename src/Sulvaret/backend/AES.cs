using System.Security.Cryptography;
using System.Text;

namespace Sulvaret.Backend;

/// <summary>
/// Text encryption for backend frames and stored preference values: AES in ECB mode with PKCS7
/// padding, the UTF-8 bytes of the password as the key (16, 24 or 32 bytes), Base64 text out.
/// A new cipher object per call, so it is safe from any thread.
/// </summary>
public static class AES
{
    public static string Encrypt(string toEncrypt, string password)
    {
        using var aes = Create(password);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(toEncrypt), PaddingMode.PKCS7));
    }

    /// <summary>Throws <see cref="FormatException"/> for text that is not Base64 and
    /// <see cref="CryptographicException"/> for a wrong block length, padding or password.</summary>
    public static string Decrypt(string toDecrypt, string password)
    {
        using var aes = Create(password);
        var bytes = Convert.FromBase64String(toDecrypt);
        return Encoding.UTF8.GetString(aes.DecryptEcb(bytes, PaddingMode.PKCS7));
    }

    static Aes Create(string password)
    {
        var key = Encoding.UTF8.GetBytes(password ?? "");
        if (key.Length is not (16 or 24 or 32))
            throw new CryptographicException("AES password must be 16, 24 or 32 bytes of UTF-8, got " + key.Length);
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
