namespace Sulvaret.Shell;

/// <summary>
/// The back-key priorities of the game's dialogs (<see cref="Sulvaret.Platform.BackKey"/>): when
/// several are open, Escape reaches the highest first. Each dialog declares its own on its object
/// when it is built; the gaps leave room for a new dialog between two others. Dialogs not listed
/// here (the loader, for one) do not take Escape.
/// </summary>
public static class BackPriority
{
    public const int Avatar = 1000;
    public const int Phone = 900;
    /// <summary>The message-service dialog takes Escape and stays open.</summary>
    public const int Service = 800;
    public const int Email = 700;
    public const int Generic = 600;
    public const int Login = 500;
    public const int Coins = 400;
    public const int Party = 300;
    public const int Achievement = 200;
    public const int NewLevel = 100;
}
