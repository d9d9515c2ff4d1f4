/*
 * Pins the rules of the JSON converter `SimpleCast`: writing by runtime type, reading into a given
 * type or into plain values, default values and loose comparison. The nested types supply the
 * shapes that are treated differently, such as fields against properties and enums written by name
 * against enums written by number. Tests share no state, apart from one that changes the thread's
 * culture and puts it back. The last test shows the same writer at work in log lines.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;

namespace Sulvaret.Tests.Backend;

public sealed class SimpleCastTests
{
    /// <summary>
    /// Written by name, as "update", whereas `Numbered` below, which starts at 1 and has gaps, is
    /// written by number.
    /// </summary>
    public enum Op { update = 0, remove = 1 }
    public enum Numbered { One = 1, Seven = 7, Twelve = 12 }

    public sealed class Deal
    {
        public string? owner;
        public List<Numbered>? cards;
        public string? deck;
        public DateTime when;
        public int count;
    }

    /// <summary>
    /// A null property is still written, as `"Missing":null`, while a null field of `Deal` is
    /// dropped.
    /// </summary>
    public sealed class WithProperties
    {
        public string Name { get; set; } = "n";
        public int? Missing { get; set; }
    }

    /// <summary>
    /// Has no public fields or properties to write, so it converts to null.
    /// </summary>
    public sealed class Opaque { }

    [Fact]
    public void A_record_writes_its_non_empty_fields_and_numbered_enums_as_numbers()
    {
        var deal = new Deal { owner = "a", cards = [Numbered.One, Numbered.Twelve] };
        // The null `deck` and the unset date are left out, but a zero `count` stays.
        Assert.Equal("{\"owner\":\"a\",\"cards\":[1,12],\"count\":0}", SimpleCast.Write(deal));
    }

    [Theory]
    [InlineData(Op.update, "\"update\"")]
    [InlineData(Numbered.Twelve, "12")]
    [InlineData(true, "true")]
    [InlineData(3, "3")]
    [InlineData(3L, "3")]
    [InlineData(2.5, "2.5")]
    [InlineData("ñ \"q\"", "\"ñ \\\"q\\\"\"")]
    public void Scalars_write_by_their_runtime_type(object value, string json) =>
        Assert.Equal(json, SimpleCast.Write(value));

    [Fact]
    public void Floats_are_widened_and_numbers_are_invariant()
    {
        // Widening 0.1f to double exposes its rounding error, so the text is about 0.10000000149
        // and not 0.1.
        Assert.Equal(((double)0.1f).ToString("R", System.Globalization.CultureInfo.InvariantCulture), SimpleCast.Write(0.1f));
        var saved = Thread.CurrentThread.CurrentCulture;
        try
        {
            Thread.CurrentThread.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("[1.5,-2]", SimpleCast.Write(new object[] { 1.5, -2 }));
        }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }

    [Fact]
    public void Maps_properties_nodes_and_opaque_objects()
    {
        var map = new Dictionary<Op, object?> { [Op.remove] = null, [Op.update] = new[] { "x" } };
        Assert.Equal("{\"remove\":null,\"update\":[\"x\"]}", SimpleCast.Write(map));
        Assert.Equal("{\"Name\":\"n\",\"Missing\":null}", SimpleCast.Write(new WithProperties()));
        Assert.Equal("{\"a\":[1]}", SimpleCast.Write(JsonNode.Parse("{\"a\":[1]}")));
        Assert.Null(SimpleCast.ToNode(new Opaque()));
        // Inside an array an unwritable object becomes null, so the later items keep their
        // positions.
        Assert.Equal("[null,null]", SimpleCast.Write(new object?[] { null, new Opaque() }));
    }

    [Fact]
    public void Reading_without_a_type_gives_plain_values()
    {
        // With false, nested objects stay `JsonObject`; with true, as below, they become
        // dictionaries all the way down.
        var plain = (object?[])SimpleCast.To("[1, 2.5, \"x\", {\"a\": 1}, true, null]", false)!;
        Assert.Equal(1, Assert.IsType<int>(plain[0]));
        Assert.Equal(2.5f, Assert.IsType<float>(plain[1]));
        Assert.Equal("x", plain[2]);
        Assert.Equal("{\"a\":1}", Assert.IsType<JsonObject>(plain[3]).ToJsonString());
        Assert.Equal(true, plain[4]);
        Assert.Null(plain[5]);

        var full = (object?[])SimpleCast.To("[{\"a\": 1, \"b\": [2.0]}]", true)!;
        var map = Assert.IsType<Dictionary<string, object?>>(full[0]);
        Assert.Equal(1, map["a"]);
        // 2.0 reads as a float although it is whole, whereas 1 reads as an int: the decimal point
        // in the text decides.
        Assert.Equal(2f, Assert.IsType<object?[]>(map["b"])[0]);
    }

    [Fact]
    public void Numbers_outside_int_range_do_not_throw_when_read_plain() =>
        Assert.IsType<float>(SimpleCast.To("[4294967296]", false) is object?[] a ? a[0] : null);

    [Theory]
    [InlineData("\"7\"")]
    [InlineData("7")]
    [InlineData("\"Seven\"")]
    public void Enums_read_by_name_or_value(string json) =>
        Assert.Equal(Numbered.Seven, SimpleCast.To(json, typeof(Numbered)));

    /// <summary>
    /// C# would cast 8 to `Numbered` without complaint, so the reader has to check for itself that
    /// the value is a member.
    /// </summary>
    [Theory]
    [InlineData("\"Eight\"")]
    [InlineData("8")]
    public void Unknown_enum_members_fail(string json) =>
        Assert.Throws<FormatException>(() => SimpleCast.To(json, typeof(Numbered)));

    [Fact]
    public void A_record_round_trips_with_its_date_ticks()
    {
        var when = new DateTime(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);
        var text = SimpleCast.Write(new Deal { owner = "b", cards = [Numbered.Seven], when = when, count = 3 })!;
        // Dates travel as a quoted tick count, so no fraction of a second is lost.
        Assert.Contains("\"when\":\"" + when.Ticks + "\"", text);
        var back = SimpleCast.To<Deal>(text);
        Assert.Equal("b", back.owner);
        Assert.Equal([Numbered.Seven], back.cards);
        Assert.Null(back.deck);
        Assert.Equal(when.Ticks, back.when.Ticks);
        Assert.Equal(3, back.count);
    }

    [Fact]
    public void Collections_fill_through_Add()
    {
        // The repeated "a" is absorbed by the set, leaving two items out of three.
        var set = SimpleCast.To<HashSet<string>>("[\"a\",\"b\",\"a\"]");
        Assert.Equal(2, set.Count);
        // Enum keys can be names or quoted numbers: "1" lands on `Op.remove`.
        var map = SimpleCast.To<Dictionary<Op, List<int>>>("{\"update\":[1,2],\"1\":[3]}");
        Assert.Equal([1, 2], map[Op.update]);
        Assert.Equal([3], map[Op.remove]);
        Assert.Equal("12", SimpleCast.ToObject(JsonValue.Create(12), typeof(string)));
        Assert.Null(SimpleCast.ToObject(JsonNode.Parse("null"), typeof(Deal)));
        // The source may also be an array of plain values, not just a JSON node.
        var fromPlain = (List<int>)SimpleCast.ToObject((object)new object[] { 4, 5 }, typeof(List<int>))!;
        Assert.Equal([4, 5], fromPlain);
    }

    [Fact]
    public void Defaults_and_comparison()
    {
        Assert.Equal(0, SimpleCast.Default(typeof(int), null));
        Assert.Equal(5, SimpleCast.Default(typeof(int), 5));
        Assert.Empty((List<string>)SimpleCast.Default(typeof(List<string>), null)!);
        // `Numbered` has no member for zero, so its default is `One` and not an undefined value.
        Assert.Equal(Numbered.One, SimpleCast.Default(typeof(Numbered), null));
        Assert.Null(SimpleCast.Default(typeof(string), null));
        // Two nulls do not count as equal here, unlike with `==`. Numbers match across types, text
        // never matches a number in these cases, and lists match item by item in order.
        Assert.False(SimpleCast.Compare(null, null));
        Assert.True(SimpleCast.Compare(1, 1L));
        Assert.False(SimpleCast.Compare("1", 1));
        Assert.True(SimpleCast.Compare(new List<int> { 1, 2 }, new[] { 1, 2 }));
        Assert.False(SimpleCast.Compare(new List<int> { 1, 2 }, new[] { 2, 1 }));
        Assert.Equal(0, SimpleCast.GetValue<int>(null));
    }

    [Fact]
    public void The_log_writes_objects_as_their_JSON() =>
        Assert.Equal("[ROUTER] Send / 7 / NULL / {\"owner\":\"a\",\"count\":0}",
            Log.Line(LogTag.ROUTER, ["Send", 7, null, new Deal { owner = "a" }]));
}
