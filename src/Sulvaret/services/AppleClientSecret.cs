using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Sulvaret.Services;

/// <summary>
/// The client secret of Sign in with Apple's REST interface: a JWT signed ES256 (ECDSA P-256 with
/// SHA-256, the 64-byte r‖s signature) with the app's Apple private key. Header "alg", "kid";
/// claims in the order "iss", "aud", "iat", "exp", "sub", valid 180 days. The secret and the key
/// are never logged; an error names what is wrong, never the key.
/// </summary>
public static class AppleClientSecret
{
    /// <summary>How long a client secret is valid: 180 days in seconds.</summary>
    public const long Lifetime = 15552000;

    const string P256 = "1.2.840.10045.3.1.7";

    /// <summary>The client secret issued at <paramref name="now"/>; a <see cref="FormatException"/> when a setting is missing or the key is not a PKCS#8 EC P-256 key.</summary>
    public static string Build(ServiceSettings settings, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.HasAppleKey) throw new FormatException("the Apple services, key and team identifiers and the private key must all be set");
        using var key = ImportKey(settings.ApplePrivateKey);
        var iat = now.ToUnixTimeSeconds();
        var header = Json(w =>
        {
            w.WriteString("alg", "ES256");
            w.WriteString("kid", settings.AppleKeyId);
        });
        var claims = Json(w =>
        {
            w.WriteString("iss", settings.AppleTeamId);
            w.WriteString("aud", settings.AppleAudience);
            w.WriteNumber("iat", iat);
            w.WriteNumber("exp", iat + Lifetime);
            w.WriteString("sub", settings.AppleServicesId);
        });
        var input = Base64Url(header) + "." + Base64Url(claims);
        var signature = key.SignData(Encoding.ASCII.GetBytes(input), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return input + "." + Base64Url(signature);
    }

    static ECDsa ImportKey(string base64)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(Convert.FromBase64String(base64.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value != P256) throw new FormatException("the Apple private key is not on the P-256 curve");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            key.Dispose();
            if (e is FormatException f && f.Message.StartsWith("the Apple", StringComparison.Ordinal)) throw;
            throw new FormatException("the Apple private key is not a Base64 PKCS#8 EC private key");
        }
    }

    static byte[] Json(Action<Utf8JsonWriter> fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Base64 with the URL alphabet and no padding.</summary>
    public static string Base64Url(ReadOnlySpan<byte> data) =>
        Convert.ToBase64String(data).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
