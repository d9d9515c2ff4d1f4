using System.Text;
using System.Text.RegularExpressions;

namespace Sulvaret.Backend;

/// <summary>
/// One route handler. The route text matches literally except "*", which matches any run of
/// characters; the whole incoming route must match. Routes without "*" compare as plain text.
/// </summary>
public sealed class VrelAction
{
    /// <summary>The compiled pattern; null for a route without "*" (compared as text).</summary>
    public readonly Regex? routePattern;
    public readonly string route;
    public readonly Action<string, object?[]> callback;
    public readonly bool once;

    public VrelAction(string route, Action<string, object?[]> callback, bool once)
    {
        this.route = route;
        this.callback = callback;
        this.once = once;
        if (route.Contains('*')) routePattern = new Regex(Pattern(route), RegexOptions.CultureInvariant | RegexOptions.Singleline);
    }

    public static string Pattern(string route)
    {
        var sb = new StringBuilder("^");
        var parts = route.Split('*');
        for (var i = 0; i < parts.Length; i++)
        {
            if (i > 0) sb.Append(".*?");
            sb.Append(Regex.Escape(parts[i]));
        }
        return sb.Append('$').ToString();
    }

    public bool Matches(string incoming) => routePattern?.IsMatch(incoming) ?? string.Equals(incoming, route, StringComparison.Ordinal);
}
