namespace Sulvaret.Util;

/// <summary>Process-wide mutable flags; only the main thread touches them. They live for the whole run.</summary>
public static class Globals
{
    /// <summary>Set by every new match to that match's rule of playing with the 8s and 9s.</summary>
    public static bool WithEights = true;
}
