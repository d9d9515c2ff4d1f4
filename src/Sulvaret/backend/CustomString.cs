namespace Sulvaret.Backend;

/// <summary>Shortening of texts for display (chat room names and previews).</summary>
public static class CustomString
{
    /// <summary>
    /// Cuts a text longer than <paramref name="length"/> at the end of the word that crosses the
    /// limit and appends <paramref name="tail"/>; a text without a blank from the limit on is cut
    /// at the limit only when it is longer than a quarter beyond it.
    /// </summary>
    public static string Ellipsis(string text, int length, string tail)
    {
        if (text.Length <= length) return text;
        if (length < 0) length = 0;
        var blank = text.IndexOf(' ', length);
        if (blank >= 0) return text[..blank] + tail;
        if (text.Length > length * 1.25) return text[..length] + tail;
        return text;
    }
}
