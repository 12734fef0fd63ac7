/*
 * Checks the weighted, ranged and enumeration draws against the engine's one class-wide generator.
 * Each test that draws seeds the generator first, so its run repeats exactly, then draws many
 * times and compares the set of outcomes with the ones the rule allows. Draw collects such a set
 * from a delegate. The zero-chance test also captures the engine log, because there the warning is
 * part of the result.
 */
using Core;

namespace Duovel.Tests.Framework;

// The engine's generator is class-wide and not made for several threads at once.
[Collection("engine")]
public class RandomDrawTests
{
    private enum Colour { Red = 0, Green = 1, Blue = 2, Black = 3 }
    private enum Signed { Minus = -1, Zero = 0, Plus = 1 }
    private enum Empty { }

    /// <summary>
    /// Keeps the distinct results, so with enough draws the set equals the reachable indices:
    /// missing a 1 in 4 chance 2000 times running is practically impossible.
    /// </summary>
    private static HashSet<int> Draw(int times, Func<int> draw)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < times; i++) seen.Add(draw());
        return seen;
    }

    [Fact]
    public void Weighted_index_never_picks_a_zero_chance()
    {
        EngineRandom.InitState(1);
        var seen = Draw(2000, () => Kavrin_Helper.PickRandomIndex([1, 0, 3]));
        Assert.Equal(new[] { 0, 2 }, seen.Order());
        // Negative chances count as 0.
        Assert.Equal(new[] { 1 }, Draw(200, () => Kavrin_Helper.PickRandomIndex([-4, 2])).Order());
    }

    [Fact]
    public void Excepted_index_steps_on_to_the_next_one_whatever_its_chance()
    {
        EngineRandom.InitState(2);
        // A draw of 0 (weight 1 of 4) moves on to 1 although 1 has no chance of its own, while 2
        // keeps its 3 of 4.
        var seen = Draw(2000, () => Kavrin_Helper.PickRandomIndex([1, 0, 3], [0]));
        Assert.Equal(new[] { 1, 2 }, seen.Order());
        // Stepping wraps from the last index to the first.
        Assert.Equal(new[] { 0 }, Draw(200, () => Kavrin_Helper.PickRandomIndex([0, 0, 5], [2])).Order());
        // Every index excepted: the drawn one comes back.
        Assert.Equal(new[] { 1 }, Draw(200, () => Kavrin_Helper.PickRandomIndex([0, 5], [0, 1])).Order());
    }

    [Fact]
    public void All_zero_chances_log_the_mistake_and_draw_uniformly()
    {
        EngineRandom.InitState(3);
        using var log = new LogCapture();
        var seen = Draw(200, () => Kavrin_Helper.PickRandomIndex([0, 0]));
        Assert.Equal(new[] { 0, 1 }, seen.Order());
        Assert.Contains(log.Lines, l => l.Level == EngineLog.Level.Warning && l.Text == "GetRandomValue misstake. Or all values excepted.\r\n\r\n");
    }

    [Fact]
    public void Weighted_values_follow_their_chances()
    {
        EngineRandom.InitState(4);
        var picks = new[] { new Kavrin_Helper.PickRandom<string>("never", 0), new Kavrin_Helper.PickRandom<string>("always", 2) };
        Assert.All(Enumerable.Range(0, 100), _ => Assert.Equal("always", Kavrin_Helper.PickRandomValue(picks)));
        // Only index 1 can be drawn, it is excepted, and the step on gives index 2, so "c" comes
        // back despite its chance of 0.
        Assert.Equal("c", Kavrin_Helper.PickRandomValue(["a", "b", "c"], [0, 1, 0], [1]));
    }

    [Fact]
    public void Seeding_makes_draws_repeatable_and_ranges_keep_their_ends()
    {
        EngineRandom.InitState(42);
        var first = Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 100)).ToArray();
        EngineRandom.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => EngineRandom.Range(0, 100)).ToArray());
        // The integer upper end is exclusive (2 to 4 for 2, 5), the float check admits both ends,
        // and an empty integer range gives its lower end.
        Assert.All(Enumerable.Range(0, 500), _ => Assert.InRange(EngineRandom.Range(2, 5), 2, 4));
        Assert.All(Enumerable.Range(0, 500), _ => Assert.InRange(EngineRandom.Range(-1f, 1f), -1f, 1f));
        Assert.Equal(7, EngineRandom.Range(7, 7));
    }

    [Fact]
    public void Enum_pick_avoids_the_excepted_values_and_falls_back_when_all_are()
    {
        EngineRandom.InitState(5);
        var seen = new HashSet<Colour>();
        for (int i = 0; i < 500; i++) seen.Add(EnumExtensions<Colour>.PickRandom(Colour.Red, Colour.Blue));
        Assert.Equal(new[] { Colour.Green, Colour.Black }, seen.Order());

        // A value listed twice excludes nothing more: Red (position 0) stays possible.
        seen.Clear();
        for (int i = 0; i < 500; i++) seen.Add(EnumExtensions<Colour>.PickRandom(Colour.Blue, Colour.Blue));
        Assert.Contains(Colour.Red, seen);
        Assert.DoesNotContain(Colour.Blue, seen);

        seen.Clear();
        // Excepting the whole enumeration must not hang or throw: the pick falls back to all 4
        // values, and an enumeration without members gives default.
        for (int i = 0; i < 500; i++) seen.Add(EnumExtensions<Colour>.PickRandom(Enum.GetValues<Colour>()));
        Assert.Equal(4, seen.Count);
        Assert.Equal(default, EnumExtensions<Empty>.PickRandom());
    }

    [Fact]
    public void Enum_values_count_and_order()
    {
        Assert.Equal(4, EnumExtensions<Colour>.Count);
        // Order is by signed value. Enum.GetValues sorts by unsigned magnitude and would put Minus
        // last.
        Assert.Equal(new[] { Signed.Minus, Signed.Zero, Signed.Plus }, EnumExtensions<Signed>.GetValues());
        Assert.Equal(new[] { Colour.Red, Colour.Black }, EnumExtensions<Colour>.GetValues(Colour.Green, Colour.Blue));
        // Assert.Throws wants exactly ArgumentException, so a type check in a static initialiser
        // would fail here by arriving wrapped in TypeInitializationException.
        var e = Assert.Throws<ArgumentException>(() => EnumExtensions<int>.Count);
        Assert.Equal("T must be an enumerated type.", e.Message);
    }
}
