/*
 * Pins the MD5 text digest, the AES text cipher and the ellipsis cutter to fixed expected values.
 * The digests and cipher texts are literals rather than results of the code under test, so a
 * change of encoding, padding or cipher mode fails here even if encrypting and decrypting still
 * agree with each other. Data already stored or sent depends on these exact outputs.
 */
using CryptographicException = System.Security.Cryptography.CryptographicException;
using Sulvaret.Backend;

namespace Sulvaret.Tests.Backend;

public sealed class DigestCipherTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    [InlineData("Añejo", "906055a7ffd5a9716118028bda9d0838")]
    public void MD5_matches_the_reference_digests(string input, string expected) =>
        Assert.Equal(expected, MD5.Hash(input));

    [Fact]
    public void MD5_of_a_number_digests_its_invariant_text()
    {
        // The float must become "1.5" whatever the machine's culture; a decimal comma would give
        // another digest.
        Assert.Equal(MD5.Hash("1.5"), MD5.Hash(1.5f));
        Assert.Equal(MD5.Hash("42"), MD5.Hash(42));
    }

    /// <summary>
    /// The argument texts are joined without separators: "a" keeps its JSON quotes, then come 7,
    /// NULL for the null element and [1,2].
    /// </summary>
    [Fact]
    public void MD5_of_arguments_digests_their_JSON_texts_with_NULL_for_none() =>
        Assert.Equal(MD5.Hash("\"a\"7NULL[1,2]"), MD5.Hash(new object?[] { "a", 7, null, new[] { 1, 2 } }));

    // Reference cipher texts made with openssl (aes-128-ecb, PKCS7) from the ASCII key bytes.
    [Theory]
    [InlineData("sulvaretnucleo27", "[\"core/join\",\"social\"]", "Ru15Krvrjf9Hi5KOhSDevyJdUzSVoYH32O7V3TEBo3I=")]
    [InlineData("sulvaretnucleo27", "", "UnUIr5whmi964z14i5Heug==")]
    [InlineData("VALESTRIGONUMBRA", "Añejo ✓", "etEE4tF9yklOossC4/ngiQ==")]
    public void AES_matches_reference_cipher_texts_both_ways(string password, string plain, string cipher)
    {
        // Checking both directions against the literal matters, because a round trip alone would
        // pass with a wrong but symmetric cipher. The empty text still gives one 16-byte block,
        // which is all padding.
        Assert.Equal(cipher, AES.Encrypt(plain, password));
        Assert.Equal(plain, AES.Decrypt(cipher, password));
    }

    [Fact]
    public void AES_rejects_bad_input_with_clear_errors()
    {
        Assert.Throws<FormatException>(() => AES.Decrypt("not base64!", "sulvaretnucleo27"));
        Assert.Throws<CryptographicException>(() => AES.Decrypt("UnUIr5whmi964z14", "sulvaretnucleo27")); // 12 bytes
        Assert.Throws<CryptographicException>(() => AES.Decrypt("UnUIr5whmi964z14i5Heug==", "VALESTRIGONUMBRA")); // wrong key: bad padding
        // The password's bytes are the key itself, and five bytes is no AES key size.
        Assert.Throws<CryptographicException>(() => AES.Encrypt("x", "short"));
    }

    /// <summary>
    /// In the second row index 6 falls inside "mundo", so the cut moves on to the blank at index
    /// 11. Without a blank, a text may exceed the limit by a quarter before it is cut.
    /// </summary>
    [Theory]
    [InlineData("Holas mundo y cos", 5, "...", "Holas...")] // the blank at the limit is the cut
    [InlineData("Holas mundo y cos", 6, "...", "Holas mundo...")] // end of the word crossing the limit
    [InlineData("abcdefghij", 4, "…", "abcd…")] // no blank, 10 > 4 * 1.25
    [InlineData("abcde", 4, "…", "abcde")] // no blank, 5 is not above 5
    [InlineData("abc", 4, "…", "abc")]
    public void Ellipsis_cuts_at_word_ends(string text, int length, string tail, string expected) =>
        Assert.Equal(expected, CustomString.Ellipsis(text, length, tail));
}
