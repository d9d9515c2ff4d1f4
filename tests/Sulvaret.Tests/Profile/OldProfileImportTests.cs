/*
 * Checks the import of a profile saved in the old JSON format into a ProfileHuman.
 * Tools.ImportOldProfile takes the members in turn, repairs values that are out of range, and
 * returns false at the first one it cannot read, without undoing what it has already set. The
 * achievement ids have their own mapping, which is also tested alone, and the last test covers the
 * import that starts from the platform's preferences.
 */
using Sulvaret.Model;
using Sulvaret.Util;

namespace Sulvaret.Tests.Profile;

public sealed class OldProfileImportTests : ProfileTestBase
{
    /// <summary>
    /// Several values need a repair: the negative counts become 0, level 0 becomes 1, and the
    /// gender's odd casing becomes "Female".
    /// </summary>
    const string Full = """
        {"multiplayerTotalPlayed":12,"multiplayerTotalWon":5,"multiplayerPts":-5,"singleLevel":0,"singleTotalPlayed":30,
         "singleTotalWon":-2,"toHundred":false,"avatar":"avatar_w-3","name":"Lola","gender":"fEMALE","singleAchievements":"1,3,1,99"}
        """;

    [Fact]
    public void A_whole_old_profile_is_carried_over_with_its_repairs()
    {
        var prof = Me(SingleHost("a")).GetProfileHuman();
        // The old "toHundred": false means the opposite flag is true, so ToFifty starts as false
        // to prove that the import sets it.
        prof.ToFifty = false;
        Assert.True(Tools.ImportOldProfile(prof, Full));
        Assert.Equal(12, prof.MultiTotalPlayed);
        Assert.Equal(5, prof.MultiTotalWon);
        Assert.Equal(0, prof.OnlinePoints);
        Assert.Equal(1, prof.SingleLevel);
        Assert.Equal(30, prof.SingleTotalPlayed);
        Assert.Equal(0, prof.SingleTotalWon);
        Assert.True(prof.ToFifty);
        Assert.Equal("avatar_w-3", prof.Avatar);
        Assert.Equal("Lola", prof.Name);
        Assert.Equal("Female", prof.gender);
        // From "1,3,1,99", 1 and 3 give their names, the second 1 is dropped as a duplicate, and
        // the unknown 99 gives an empty text.
        Assert.Equal(new[] { "Cups_Trophy", "Clubs_Trophy", "" }, prof.SingleAchievements);
    }

    [Fact]
    public void A_missing_member_stops_the_import_and_keeps_what_came_before()
    {
        var prof = Me(SingleHost("a")).GetProfileHuman();
        // The gender is read after the name and before the achievements: "Lola" is therefore taken
        // over, while the gender keeps its default and the achievements stay empty.
        var noGender = Full.Replace("\"gender\":\"fEMALE\",", "");
        Assert.False(Tools.ImportOldProfile(prof, noGender));
        Assert.Equal(12, prof.MultiTotalPlayed);
        Assert.Equal("Lola", prof.Name);
        Assert.Equal("Male", prof.gender);
        Assert.Empty(prof.SingleAchievements);
        Assert.True(Logs.Contains("ImportOldProfile"));

        // A count of 1.5 is not a whole number, so it is refused and the 12 from the earlier
        // import stays.
        Assert.False(Tools.ImportOldProfile(prof, "{\"multiplayerTotalPlayed\":1.5}"));
        Assert.False(Tools.ImportOldProfile(prof, "not json"));
        Assert.Equal(12, prof.MultiTotalPlayed);
    }

    [Theory]
    [InlineData("1", "Cups_Trophy")]
    [InlineData("15", "Full_Straight")]
    [InlineData("14", "End_Of_Map")]
    [InlineData("0", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Old_achievement_ids(string? id, string name) => Assert.Equal(name, Tools.GetNewAchievementString(id));

    [Fact]
    public void On_the_desktop_there_is_nothing_to_import_and_it_is_tried_once()
    {
        var me = Me(SingleHost("a"));
        Assert.Null(Tools.GetAndroidPreferenceString(Generic.OLD_ANDROID_PREFS_PROFILE));
        var before = me.GetProfileHuman().MultiTotalPlayed;
        Tools.ImportOldProfile(me);
        // The flag is set even though nothing was found, and that is what keeps the import from
        // being tried again.
        Assert.True(Tools.GetPrefBool(PrefsKeys.OldProfileParsed, false));
        Assert.Equal(before, me.GetProfileHuman().MultiTotalPlayed);
    }
}
