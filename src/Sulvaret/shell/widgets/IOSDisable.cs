using Sulvaret.Platform;

namespace Sulvaret.Shell;

/// <summary>An empty placeholder some screens carry: it does nothing when created or on any frame.</summary>
public sealed class IOSDisable : Component
{
}
