/*
 * Tests the name search at three levels: how text is cut into words, what the index finds for a
 * query, and what the "reds/" routes let a caller do. Stored names and queries meet as normalized
 * words, and a query matches a name when each of its words begins some word of that name. The
 * routes add the caller's identity on top: he may write and remove only his own entry, and he is
 * left out of his own results.
 */
using System.Text.Json.Nodes;
using Sulvaret.Server.Search;

namespace Sulvaret.Tests.ServerStorage;

/// <summary>The name search index on Garnet and its "reds/" routes.</summary>
[Collection(GarnetCollection.Name)]
public sealed class SearchTests(GarnetFixture fx)
{
    /// <summary>
    /// Punctuation and underscores part words, full-width letters fold to plain ones, and a
    /// repeated word is kept once, so "Ana ana ANA" gives just "ana".
    /// </summary>
    [Theory]
    [InlineData("José María Pérez", "jose maria perez")]
    [InlineData("  ÑOÑO-el_Grande!! ", "nono el grande")]
    [InlineData("Ｆｕｌｌ ｗｉｄｔｈ", "full width")]
    [InlineData("a*b [c] \\d% ?e", "a b c d e")]
    [InlineData("Ana ana ANA", "ana")]
    [InlineData("", "")]
    public void Words_are_lower_case_letters_and_digits_without_accents(string text, string words) =>
        Assert.Equal(words, string.Join(' ', NameIndex.Words(text)));

    /// <summary>
    /// Word order is free, as "pe ma" shows, but each word must match: "maria zzz" finds nobody.
    /// "ose" fails because it lies inside "jose", not at its start, and a query without any letter
    /// or digit finds nothing instead of everything.
    /// </summary>
    [Theory]
    [InlineData("maria", "A B C")]
    [InlineData("MARÍA", "A B C")]
    [InlineData("María Pé", "A")]
    [InlineData("pe ma", "A")]
    [InlineData("jose*", "A")]
    [InlineData("Jos", "A")]
    [InlineData("mariano", "C")]
    [InlineData("lopez maria", "B")]
    [InlineData("ose", "")]
    [InlineData("maria zzz", "")]
    [InlineData("*", "")]
    [InlineData("[", "")]
    [InlineData("\\", "")]
    [InlineData("[a-z]*", "")]
    [InlineData("m*a", "")]
    [InlineData("", "")]
    [InlineData("x", "D")]
    public async Task A_query_finds_word_prefixes_whatever_case_and_accents_and_no_pattern(string query, string ids)
    {
        // A fresh index per row keeps the four names of one row out of the results of another.
        var index = new NameIndex(fx.Store, GarnetFixture.Fresh("idx"));
        var names = new Dictionary<string, string> { ["A"] = "José María Pérez", ["B"] = "Maria Lopez", ["C"] = "Mariano", ["D"] = "[x]* \\" };
        var p = GarnetFixture.Fresh("p");
        foreach (var (id, name) in names) Assert.True(await index.UpdateAsync(p + id, name));
        var found = await index.QueryAsync(query);
        // Cuts the fresh prefix off the ids and sorts them, so the order in which the index
        // returns matches is not part of the test.
        Assert.Equal(ids, string.Join(' ', found.Select(f => f[p.Length..]).Order(StringComparer.Ordinal)));
    }

    [Fact]
    public async Task An_update_replaces_the_old_name_and_a_removal_forgets_it()
    {
        var index = new NameIndex(fx.Store, GarnetFixture.Fresh("idx"));
        Assert.True(await index.UpdateAsync("h1", "Lucía Gómez"));
        Assert.Equal(["h1"], await index.QueryAsync("luc"));
        Assert.True(await index.UpdateAsync("h1", "Pepa"));
        // Without this check a leftover entry for the old words would go unnoticed, since the new
        // name is found either way.
        Assert.Empty(await index.QueryAsync("luc"));
        Assert.Equal(["h1"], await index.QueryAsync("pep"));
        Assert.True(await index.RemoveAsync("h1"));
        Assert.Empty(await index.QueryAsync("pep"));
        Assert.True(await index.RemoveAsync("h1")); // twice is harmless
    }

    static JsonArray Args(params JsonNode?[] a) => new(a);

    [Fact]
    public async Task Routes_keep_only_the_callers_own_entry_and_never_find_the_caller()
    {
        var routes = new SearchRoutes(fx.Store, GarnetFixture.Fresh("names"));
        // Single also asserts that the routes offer exactly one index; its name is needed to build
        // the paths below.
        var index = routes.Indexes.Single();
        var me = GarnetFixture.Fresh("me");
        var other = GarnetFixture.Fresh("ot");
        // Updates and removals answer null whether they are accepted or refused, so only the
        // queries further down show which of them took effect.
        Assert.Null(await routes.HandleAsync(me, $"reds/update/{index}", Args("Rocío Jurado", me)));
        Assert.Null(await routes.HandleAsync(other, $"reds/index/{index}", Args("Rocío Dúrcal", other)));
        // Another player's entry is not the caller's to write or remove.
        Assert.Null(await routes.HandleAsync(me, $"reds/update/{index}", Args("Rocío Falsa", other)));
        Assert.Null(await routes.HandleAsync(me, $"reds/remove/{index}", Args(other)));
        Assert.Null(await routes.HandleAsync(null, $"reds/update/{index}", Args("Nadie", "x")));

        var reply = await routes.HandleAsync(me, $"reds/query/{index}/4", Args("ROCIO"));
        // A reply starts with the route it answers, number included, followed by the ids. "ROCIO"
        // fits both players, yet only the other one is listed; he is still there, so the foreign
        // removal did nothing.
        Assert.Equal(new object?[] { $"reds/query/{index}/4", other }, reply);
        reply = await routes.HandleAsync(other, $"reds/query/{index}/5", Args("rocio d"));
        Assert.Equal(new object?[] { $"reds/query/{index}/5" }, reply); // only himself matches
        Assert.Equal(new object?[] { $"reds/query/{index}/6", me }, await routes.HandleAsync(other, $"reds/query/{index}/6", Args("jur*")));

        Assert.Null(await routes.HandleAsync(me, $"reds/remove/{index}", Args(me)));
        Assert.Equal(new object?[] { $"reds/query/{index}/7" }, await routes.HandleAsync(other, $"reds/query/{index}/7", Args("jurado")));
        // Not signed in, an unknown index, a text that is not a text: no ids.
        Assert.Equal(new object?[] { $"reds/query/{index}/8" }, await routes.HandleAsync(null, $"reds/query/{index}/8", Args("rocio")));
        Assert.Equal(new object?[] { "reds/query/nope/9" }, await routes.HandleAsync(me, "reds/query/nope/9", Args("rocio")));
        Assert.Equal(new object?[] { $"reds/query/{index}/10" }, await routes.HandleAsync(me, $"reds/query/{index}/10", Args(5)));
        // A query route without its number is not answered.
        Assert.Null(await routes.HandleAsync(me, $"reds/query/{index}", Args("rocio")));
        // The last segment must be a number; "x1" leaves the query without an answer, unlike the
        // unknown index above, which gets its route back without ids.
        Assert.Null(await routes.HandleAsync(me, $"reds/query/{index}/x1", Args("rocio")));
    }
}
