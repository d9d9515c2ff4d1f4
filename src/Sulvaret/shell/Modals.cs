/*
 * Holds the keys under which dialog prefabs are registered and later instantiated: AvatarModal
 * registers its builder under one, and Dialogs.Generic and BaseManager.ShowLoader open by them.
 * Both sides use the constant, so a path can change here without the two drifting apart.
 */
namespace Sulvaret.Shell;

/// <summary>The resource paths of the dialogs.</summary>
public static class Modals
{
    /// <summary>
    /// Ends in a slash because names are appended directly: P + "AvatarModal" gives
    /// "Prefabs/Modals/AvatarModal".
    /// </summary>
    const string P = "Prefabs/Modals/";
    public const string Generic = P + "GenericModal";
    /// <summary>
    /// A landscape look is a prefab with a path of its own; the caller picks between the two, as
    /// Dialogs.Generic does.
    /// </summary>
    public const string GenericLand = P + "GenericModalLand";
    public const string Loader = P + "LoaderModal";
    public const string LoaderLand = P + "LoaderModalLand";
    public const string Login = P + "LoginModal";
    public const string LobbyHelp = P + "LobbyHelpModal";
    public const string IngameModal = P + "IngameModal";
    public const string IngameModalLand = P + "IngameModalLand";
    public const string IngameModalMap = P + "IngameModalMap";
    public const string IngameModalMapLand = P + "IngameModalMapLand";
    public const string Waiting = P + "WaitingModal";
    public const string Party = P + "PartyModal";
    public const string Disconnected = P + "DisconnectedModal";
    public const string DisconnectedLand = P + "DisconnectedModalLand";
    public const string NewLevel = P + "NewLevelModal";
    public const string Coins = P + "CoinsModal";
    public const string Email = P + "EmailModal";
    public const string EmailConfirmation = P + "EmailConfirmationModal";
    public const string Phone = P + "PhoneModal";
    public const string Achievement = P + "AchievementModal";
    public const string Avatar = P + "AvatarModal";
    public const string PremiumAvatar = P + "PremiumAvatarModal";
    public const string Coincidence = P + "CoincidenceModal";
    public const string IconMap = P + "IconMapModal";
    public const string TournyPrizes = P + "TournyPrizes";
}
