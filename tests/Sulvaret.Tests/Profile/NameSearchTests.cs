/*
 * Checks how names reach the index behind "reds/" and how searches come back from it. RedisUtils
 * decides whether a name is sent and turns the hids of a reply into loaded users, while
 * RedisSearch sends the raw queries and matches replies to them. The double in ProfileServer folds
 * case and accents and matches word prefixes, and the frames it records show exactly what the
 * client sent.
 */
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Tests.Profile;

public sealed class NameSearchTests : ProfileTestBase
{
    [Fact]
    public void Renaming_with_public_on_updates_the_index_and_a_search_never_finds_the_searcher()
    {
        Seed("b:profile", "name", "\"Bernardo Gil\"", 1);
        var host = SingleHost("a");
        var prof = Me(host).GetProfileHuman();
        // The index double knows only what is put in Names; seeding the stored profile does not
        // index it. A search needs both: the index gives the hid "b", the stored profile gives the
        // name.
        Server.Names["b"] = "Bernardo Gil";

        prof.Name = "Berta López";
        RedisUtils.IndexName(prof, prof.Name);
        var update = Server.SentOn("reds/").Single();
        // The relaxed encoder writes "ó" as it is; the default one would escape it and the texts
        // would differ.
        Assert.Equal("[\"reds/update/names\",\"Berta López\",\"a\"]", update.Frame.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));

        List<User?>? found = null;
        // The double folds the query to "ber", which starts both "berta" and "bernardo", and
        // replies with "a" and "b"; the client side then leaves out "a".
        RedisUtils.SearchUsers("BER*", u => found = u);             // both names match
        Assert.True(Until(() => found != null));
        Assert.Equal(new[] { "b" }, found!.Select(u => u!.id));
        Assert.Equal("Bernardo Gil", found![0]!.GetProfileHuman().Name);

        found = null;
        // "López" folds to "lopez", so the server does return "a". The callback still runs, with
        // an empty list and not null, which is what ends the wait.
        RedisUtils.SearchUsers("lopez", u => found = u);           // only the searcher
        Assert.True(Until(() => found != null));
        Assert.Empty(found!);
    }

    [Fact]
    public void Private_profiles_and_default_names_are_not_indexed_and_removal_sends_the_own_hid()
    {
        var host = SingleHost("a");
        var prof = Me(host).GetProfileHuman();
        // Each call has one reason to be skipped: here a default name on a public profile, below
        // an ordinary name on a private one.
        RedisUtils.IndexName(prof, Tools.GetString("def_name_10"));
        prof.Public = false;
        RedisUtils.IndexName(prof, "Berta");
        Assert.Empty(Server.SentOn("reds/"));
        RedisUtils.RemoveIndexName();
        Assert.Equal("[\"reds/remove/names\",\"a\"]", Server.SentOn("reds/").Single().Frame.ToJsonString());
    }

    [Fact]
    public void Queries_are_numbered_on_their_own_counter_and_the_text_travels_as_data()
    {
        Me(SingleHost("a"));
        var replies = new List<object[]>();
        var index = VrelInit.Instance.Use<RedisSearch>(RedisKeys.QueryNames);
        // The counter is static, so its value is read first and the routes are checked relative to
        // it.
        var first = RedisSearch.hit;
        index.Query("x/../*#", r => replies.Add(r));
        index.Query("nadie", r => replies.Add(r));
        Assert.True(Until(() => replies.Count == 2));
        var routes = Server.SentOn("reds/query/").Select(s => (string)s.Frame[0]!).ToArray();
        Assert.Equal(new[] { "reds/query/names/" + first, "reds/query/names/" + (first + 1) }, routes);
        // A slash in the text would add segments to the route if it were put there; as the frame's
        // second element it arrives unchanged.
        Assert.Equal("x/../*#", (string)Server.SentOn("reds/query/")[0].Frame[1]!);
        Assert.All(replies, r => Assert.Empty(r));
    }
}
