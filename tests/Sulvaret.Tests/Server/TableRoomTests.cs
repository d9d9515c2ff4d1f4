using Sulvaret.Server;

namespace Sulvaret.Tests.Server;

/// <summary>Which hids a match room's name admits: looked at in place, the same answer as the list of them.</summary>
public sealed class TableRoomTests
{
    [Theory]
    [InlineData("tm_AAAAA:BBBBB")]
    [InlineData("tm_AAAAA")]
    [InlineData("tm_AAAAA:")]
    [InlineData("tm_x:AAAAA")]
    [InlineData("tm_")]
    [InlineData("AAAAA:BBBBB")]
    [InlineData("AAAAA:BBBBB:CCCCC")]
    [InlineData("AAAAA:profile")]
    [InlineData("AAAAA")]
    [InlineData(":")]
    [InlineData("lobby")]
    [InlineData("tm_AAAAA:BBBBB:AAAAA")]
    public void A_room_names_the_same_players_looked_at_in_place_as_listed(string room)
    {
        var listed = Policy.TableMembers(room);
        foreach (var who in new[] { "AAAAA", "BBBBB", "CCCCC", "x", "", "AAAA" })
        {
            Assert.Equal(Array.IndexOf(listed, who) >= 0, Policy.TableHas(room, who, out var table));
            Assert.Equal(listed.Length > 0, table);
        }
    }
}
