/*
 * Checks how the storage policy sorts key names into families, and that the list of families with
 * rules is complete. Classification is tested on literal strings alone, without a store, and each
 * row fixes both the family and the owner id cut out of the key.
 */
using Sulvaret.Server;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The storage policy's key families and their rules.</summary>
public sealed class PolicyFamilyTests
{
    [Fact]
    public void Every_family_but_the_closed_keys_has_exactly_one_rule()
    {
        // A family added to the classification without a rule would refuse all of its keys unnoticed.
        var families = Enum.GetValues<Policy.KeyClass>().Where(k => k != Policy.KeyClass.Other).Order();
        // Both sides are sorted and compared as sequences, so a missing rule, a rule for Other or
        // a family listed twice fails alike.
        Assert.Equal(families, Policy.RuledFamilies.Order());
    }

    /// <summary>
    /// The near misses draw the borders: "Ranking" with nothing after it and "_queue:" without a
    /// name are Other, while "VipTourney:Matches:" is Other yet still yields an owner, the empty
    /// string rather than null.
    /// </summary>
    [Theory]
    [InlineData("ABCDE:profile", Policy.KeyClass.ProfileHash, "ABCDE")]
    [InlineData("ABCDE:social", Policy.KeyClass.ProfileHash, "ABCDE")]
    [InlineData(":profile", Policy.KeyClass.Other, null)]
    [InlineData("WeeklyRanking", Policy.KeyClass.Ranking, null)]
    [InlineData("Ranking7", Policy.KeyClass.Ranking, null)]
    [InlineData("Ranking", Policy.KeyClass.Other, null)]
    [InlineData("VipTourney_Ranking", Policy.KeyClass.Ranking, null)]
    [InlineData("VipTourney", Policy.KeyClass.PrizeEntrants, null)]
    [InlineData("VipTourney:Matches:ABCDE", Policy.KeyClass.PrizeMatches, "ABCDE")]
    [InlineData("VipTourney:Matches:", Policy.KeyClass.Other, "")]
    [InlineData("UsersDenounced", Policy.KeyClass.PushList, null)]
    [InlineData("GcmMessages", Policy.KeyClass.PushList, null)]
    [InlineData("_queue:lobby", Policy.KeyClass.Queue, null)]
    [InlineData("_queue:", Policy.KeyClass.Other, null)]
    [InlineData("_denounced_by:ABCDE:profile", Policy.KeyClass.Other, null)]
    [InlineData("_search:names:text", Policy.KeyClass.Other, null)]
    [InlineData("", Policy.KeyClass.Other, null)]
    public void A_key_belongs_to_one_family(string key, Policy.KeyClass family, string? owner)
    {
        Assert.Equal(family, Policy.Classify(key, out var found));
        Assert.Equal(owner, found);
    }
}
