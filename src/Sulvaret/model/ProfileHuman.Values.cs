using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Progression;
using Sulvaret.Util;

namespace Sulvaret.Model;

/// <summary>Values derived from the stored keys, and censoring of denounced players.</summary>
public partial class ProfileHuman
{
    /// <summary>
    /// Whether a hid is a friend of the local player on a host; the social module sets it when it
    /// is made. Until then nobody is a friend.
    /// </summary>
    public static Func<VrelInit, string, bool>? FriendCheck;

    public int GetTotalPoints() => RewardedPoints + OnlinePoints + OfflinePoints;

    /// <summary>
    /// The price in coins of the next level: the points missing to the level's limit over 15,
    /// truncated. Points past the last level's limit have no next level to buy: the price stays 0.
    /// </summary>
    public int GetNewLevelCoins()
    {
        var total = GetTotalPoints();
        var limit = RankUtils.GetRankByPoints(total).limit;
        return Math.Max(0, (int)((float)(limit - total) / 15f));
    }

    /// <summary>The win rate as a whole percentage and "%"; halves round to the even neighbour.</summary>
    public static string GetEfficiency(int played, int wins)
    {
        var rate = played == 0 ? 0.0 : (double)wins / played * 100.0;
        return Math.Round(rate, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    public string GetGameplayScene() => Portrait ? Scenes.Gameplay : Scenes.GameplayLand;

    public void UpdateCoins(int num)
    {
        var coins = Coins + num;
        Coins = coins < 0 ? 0 : coins;
    }

    /// <summary>The CPU plays harder (down to 7).</summary>
    public void IncreaseDifficulty()
    {
        var d = Difficulty;
        if (d > 7) Difficulty = d - 1;
    }

    /// <summary>The CPU plays easier (up to 20).</summary>
    public void DecreaseDifficulty()
    {
        var d = Difficulty;
        if (d < 20) Difficulty = d + 1;
    }

    public bool IsMale() => gender == nameof(Model.Gender.Male);

    public string GetShortName()
    {
        var name = Name;
        var blank = name.IndexOf(' ');
        return blank < 0 ? name : name[..blank];
    }

    public bool HasAchievement(Achievement a) => SingleAchievements.Contains(a.ToString());

    public bool IsMissingOnlyEndOfMapAchievement() => SingleAchievements.Length == 14;

    public void AddPremiumAvatar(string avatar) => PremiumAvatars = [.. PremiumAvatars, avatar];

    public bool HasBoughtAvatar(string avatar) => PremiumAvatars.Contains(avatar);

    public void AddToDraw(string hid) => Draw = [.. Draw, hid];

    public string TournyInfoToString()
    {
        var round = (Round)Math.Clamp(Draw.Length, 0, (int)Round.Champion);
        return "-------TournyInfoToString-------\n Round: " + round + ", Wins: " + TournyTotalWon.ToString(CultureInfo.InvariantCulture)
            + ", Finals: " + TournyFinals.ToString(CultureInfo.InvariantCulture)
            + ", Semifinals: " + TournySemiFinals.ToString(CultureInfo.InvariantCulture)
            + ", Quarterfinal: " + TournyQuarterFinals.ToString(CultureInfo.InvariantCulture)
            + ", Total played: " + TournyTotalPlayed.ToString(CultureInfo.InvariantCulture) + ", Draw: System.String[]";
    }

    public bool IsVorlaServerImage() => Tools.IsVorlaServerImage(PhotoUrl);

    // ------------------------------------------------------------ censoring

    public bool IsCensored() => denounces >= Generic.MAX_DENOUNCES;

    public bool IsFriend() => vrel != null && id != null && FriendCheck != null && FriendCheck(vrel, id);

    /// <summary>Denounced past the threshold and neither a friend nor the local player.</summary>
    public bool IsSocialCensored() => !ItsMe() && IsCensored() && !IsFriend();

    public string GetName() => IsSocialCensored() ? DefaultName() : StoredName;

    public string GetPhotoUrl() => IsSocialCensored() ? "" : Read(KPhotoUrl, "");

    /// <summary>
    /// Records one denounce of this player by the local player: the count goes up by one (to the
    /// threshold when the local player is an administrator), after a merge with the backend so no
    /// other report is overwritten. Once censored, the name as the local player sees it (his
    /// device's default name) replaces the stored one.
    /// </summary>
    public void UpdateDenounces()
    {
        var host = vrel;
        if (host == null) return;
        host.GetUser(me =>
        {
            if (me?.GetProfile() is not ProfileHuman own) return;
            Sync(() =>
            {
                denounces = own.Admin ? Generic.MAX_DENOUNCES : denounces + 1;
                if (IsSocialCensored()) Write(KName, GetName());
            });
        });
    }
}
