/*
 * Checks how a driver registers, finds, replaces and removes its plugins, and how seat numbers
 * wrap. The rules engine has to be added before the CPU plugin, which takes its reference to the
 * rules when it is added.
 */
using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Tests.Support;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.MatchFlow;

public sealed class DriverBaseTests : RuntimeTest
{
    [Fact]
    public void Plugins_are_keyed_by_class_name_and_later_plugins_find_the_rules_engine()
    {
        var match = new Sulvaret.Engine.Match(MatchType.OfflineSolo);
        var driver = new DriverBase(OfflineVrelInit.Factory(), "room");
        var rules = new DriverRules(match, new Player("offline", 0));
        var cpu = new DriverVersus();
        driver.Use(rules).Use(cpu);
        Assert.Equal(new[] { "DriverRules", "DriverVersus" }, driver.plugins.Keys);
        Assert.Same(rules, driver.Plugin<DriverRules>());
        Assert.Same(cpu, driver.Plugin<DriverVersus>());
        Assert.Same(rules, cpu.rules);
        Assert.Equal("offline", driver.GetId());
        // Use refuses a second plugin of a class already present, while Set puts the new one in
        // its place.
        Assert.Throws<ArgumentException>(() => driver.Use(new DriverVersus()));
        var other = new DriverVersus();
        driver.Set(other);
        Assert.Same(other, driver.Plugin<DriverVersus>());
        driver.UnSet<DriverVersus>(null);
        Assert.Null(driver.Plugin<DriverVersus>());
    }

    [Fact]
    public void The_cpu_cannot_be_added_before_the_rules_engine()
    {
        var driver = new DriverBase(OfflineVrelInit.Factory("cpu"), "room");
        Assert.Throws<InvalidOperationException>(() => driver.Use(new DriverVersus()));
    }

    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(-3, 1, 0, 0)]
    [InlineData(5, 1, 0, 0)]
    public void Seat_arithmetic_wraps_around_the_table(int index, int fit, int next, int prev)
    {
        // With two seats, -3 and 5 both wrap to seat 1, whose next and previous seat are both 0.
        // Seat 0 likewise has seat 1 on either side.
        var rules = new DriverRules(new Sulvaret.Engine.Match(MatchType.OfflineSolo), new Player("offline", 0));
        Assert.Equal((fit, next, prev), (rules.FitIndex(index), rules.GetNextIndex(index), rules.GetPrevIndex(index)));
    }
}
