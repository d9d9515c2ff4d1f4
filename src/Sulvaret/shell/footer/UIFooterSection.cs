namespace Sulvaret.Shell;

/// <summary>
/// The sections of the two footers: the main menu's (<see cref="Home"/> to <see cref="Tools"/>) and the
/// side bar's (<see cref="Chats"/> to <see cref="Profile"/>). Stored and passed by name.
/// </summary>
public enum UIFooterSection
{
    Home = 0,
    Offline = 1,
    Online = 2,
    Tools = 3,
    Chats = 4,
    Friends = 5,
    Stats = 6,
    Profile = 7,
}
