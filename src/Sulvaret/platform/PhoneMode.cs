namespace Sulvaret.Platform;

/// <summary>
/// The phone-mode switch of the desktop program (--phone-mode): under it the program behaves as a
/// phone does when it is sent to the background, so minimising the window or losing its focus is
/// the application's pause. The window still is a desktop window (<see cref="Application.IsMobilePlatform"/>
/// stays false): only the game's reactions to the pause follow the phone. Per world.
/// </summary>
public static class PhoneMode
{
    sealed class Slot { public bool enabled; }

    static Slot Here => World.Current.Local<Slot>();

    /// <summary>Whether the pause reactions of a phone apply; set by the program's option or by a test.</summary>
    public static bool Enabled { get => Here.enabled; set => Here.enabled = value; }

    /// <summary>Whether the game runs as on a phone: a phone, or the desktop under the switch.</summary>
    public static bool ActsAsPhone => Application.IsMobilePlatform || Enabled;
}
