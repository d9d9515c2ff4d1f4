using Sulvaret.Platform;

namespace Sulvaret.Util;

/// <summary>Shared platform checks and helpers of the game.</summary>
public static partial class Tools
{
    /// <summary>Running as a phone player. The desktop edition is not a phone.</summary>
    public static bool IsMobile => Application.IsMobilePlatform;
}
