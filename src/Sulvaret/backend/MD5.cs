using System.Globalization;
using System.Text;

namespace Sulvaret.Backend;

/// <summary>
/// Hexadecimal MD5 digests of texts: storage keys and checks of the encrypted preferences,
/// cache keys of storage batches, tokens of web requests. Not a security primitive.
/// </summary>
public static class MD5
{
    /// <summary>The digest of the UTF-8 bytes of the input's text form, as 32 lower-case hex digits.</summary>
    public static string Hash(object? input)
    {
        var text = input switch
        {
            null => "",
            string s => s,
            _ => Convert.ToString(input, CultureInfo.InvariantCulture) ?? "",
        };
        return HashText(text);
    }

    /// <summary>The digest of the concatenated JSON texts of the arguments ("NULL" for a null one).</summary>
    public static string Hash(object?[] args)
    {
        var sb = new StringBuilder();
        foreach (var a in args) sb.Append(a == null ? "NULL" : SimpleCast.Write(a) ?? "");
        return HashText(sb.ToString());
    }

    static string HashText(string text)
    {
        var digest = System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(digest);
    }
}
