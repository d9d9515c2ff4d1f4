namespace Sulvaret.Tool;

/// <summary>
/// What every verb shares when it reads its arguments: the help flags, option values, the one
/// line a refused argument gets, and checks of the folders a verb writes to.
/// </summary>
public static class ToolArgs
{
    /// <summary>True for the flags that ask for a usage.</summary>
    public static bool IsHelp(string arg) => arg is "--help" or "-h";

    /// <summary>
    /// The value after the option at <paramref name="i"/> (advancing <paramref name="i"/> past it);
    /// null when there is none or the next argument is another option.
    /// </summary>
    public static string? Value(string[] args, ref int i)
    {
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
        return args[++i];
    }

    /// <summary>
    /// Writes a refused argument as one line naming the verb, the reason and the verb's own usage
    /// (<paramref name="usage"/> starts with the verb's name); returns the exit code 2.
    /// </summary>
    public static int Fail(TextWriter error, string usage, string message)
    {
        var verb = usage.Split(' ', 2)[0];
        error.WriteLine(verb + ": " + message + "  (usage: " + usage + ")");
        return 2;
    }

    /// <summary>Creates <paramref name="dir"/> when missing and checks a file can be written in it; the reason when not.</summary>
    public static string? CheckWritableFolder(string dir)
    {
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "not a usable path: " + dir;
        }
        try
        {
            for (var up = full; up != null; up = Path.GetDirectoryName(up))
            {
                if (File.Exists(up)) return "cannot write under " + full + ": " + up + " is a file";
                if (Directory.Exists(up)) break;
            }
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".sulvaret-tool-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot write under " + full + ": " + e.Message;
        }
    }
}
