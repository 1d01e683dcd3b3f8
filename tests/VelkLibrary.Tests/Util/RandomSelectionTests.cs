/*
 * Checks random picks from lists, dictionaries, enums and weighted elements, and the list shuffle.
 * Except for lists too short to shuffle, the helpers run while a test's engine is current. Picks
 * are repeatable through the engine's seed, whereas Shuffle depends on the engine's clock, so its
 * tests control time by stepping or not stepping. Statistical checks compare counted shares with
 * bounds several standard deviations wide.
 */
using Tracklayer.Engine.Core;

namespace VelkLibrary.Tests.Util;

public sealed class RandomSelectionTests
{
    private enum Suit
    {
        Hearts,
        Spades,
        Clubs,
    }

    /// <summary>
    /// The calls are wrapped in actions so that they run inside the test, after an engine has been
    /// made current and where the exception can be caught.
    /// </summary>
    public static TheoryData<string, Action> EmptyCollections => new()
    {
        { "Cannot select a random item from an empty list", () => new List<int>().RandomItem() },
        { "Cannot remove a random item from an empty list", () => new List<int>().RemoveRandom() },
        { "Cannot select a random key from an empty dictionary", () => new Dictionary<string, int>().RandomKey() },
        { "Cannot select a random value from an empty dictionary", () => new Dictionary<string, int>().RandomValue() },
    };

    [Theory]
    [MemberData(nameof(EmptyCollections))]
    public void Empty_lists_and_dictionaries_raise_their_message(string message, Action call)
    {
        var engine = new GameEngine(seed: 1);
        using var scope = engine.MakeCurrent();
        var error = Assert.Throws<IndexOutOfRangeException>(call);
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Sequences_and_fully_used_lists_fail_in_the_positional_walk()
    {
        var engine = new GameEngine(seed: 1);
        using var scope = engine.MakeCurrent();
        // A plain sequence takes a different path from a List: it fails with
        // ArgumentOutOfRangeException rather than the worded IndexOutOfRangeException above.
        Assert.Throws<ArgumentOutOfRangeException>(() => Enumerable.Empty<int>().RandomItem());
        // The only item is already in the used list, which leaves no candidate to pick.
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<char> { 'a' }.GetUniqueItemFromList(['a']));
    }

    [Fact]
    public void Picks_respect_their_candidates()
    {
        var engine = new GameEngine(seed: 3);
        using var scope = engine.MakeCurrent();
        var seenSuits = new HashSet<Suit>();
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal("only", new List<string> { "only" }.RandomItem());
            // With a and c used up, b is the single candidate, so the result is certain whatever
            // the draw.
            Assert.Equal('b', new List<char> { 'a', 'b', 'c' }.GetUniqueItemFromList(['a', 'c']));
            Assert.Equal("k", new Dictionary<string, int> { ["k"] = 4 }.RandomKey());
            // The value it is called on only supplies the enum type; Hearts is not favoured or
            // excluded.
            seenSuits.Add(Suit.Hearts.RandomItem());
            seenSuits.Add(Velk.GetRandomEnumOfType<Suit>());
        }

        // 400 draws over three values make a missing one practically impossible, so a lower count
        // means a value cannot be reached.
        Assert.Equal(3, seenSuits.Count);
    }

    [Fact]
    public void RemoveRandom_takes_one_element_and_keeps_the_others_in_order()
    {
        var engine = new GameEngine(seed: 9);
        using var scope = engine.MakeCurrent();
        for (var i = 0; i < 30; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            var taken = list.RemoveRandom();
            // Filtering the original letters by the one taken gives both the expected content and
            // the expected order.
            Assert.Equal("abc".Where(c => c != taken), list);
        }
    }

    /// <summary>
    /// A share is weight / total: for 2, 0, 6 the total is 8, giving 0.25, 0 and 0.75. Zero weights
    /// appear first and in the middle, where a wrong comparison at a boundary would let them be
    /// picked.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1 }, new[] { 0.5, 0.5 })]
    [InlineData(new[] { 3, 1 }, new[] { 0.75, 0.25 })]
    [InlineData(new[] { 0, 5 }, new[] { 0.0, 1.0 })]
    [InlineData(new[] { 2, 0, 6 }, new[] { 0.25, 0.0, 0.75 })]
    public void Weighted_pick_chooses_each_element_by_its_share_of_the_total(int[] weights, double[] shares)
    {
        var engine = new GameEngine(seed: 2024);
        using var scope = engine.MakeCurrent();
        var elements = weights.Select((w, i) => new WeightedElement<int> { obj = i, weight = w }).ToList();
        var counts = new int[weights.Length];
        const int draws = 20000;
        for (var i = 0; i < draws; i++)
        {
            var picked = Velk.GetWeightedElement(elements);
            Assert.NotNull(picked);
            counts[elements.IndexOf(picked)]++;
        }

        for (var i = 0; i < weights.Length; i++)
        {
            // At 20000 draws the standard deviation of a share is at most about 0.0035, so 0.015
            // is more than four of them.
            Assert.InRange(counts[i] / (double)draws, shares[i] - 0.015, shares[i] + 0.015);
            if (weights[i] == 0)
            {
                // The range above would tolerate a few hits, but a weight of zero must never be
                // chosen.
                Assert.Equal(0, counts[i]);
            }
        }
    }

    [Fact]
    public void Weighted_pick_of_nothing_to_weigh_is_none()
    {
        var engine = new GameEngine(seed: 1);
        using var scope = engine.MakeCurrent();
        // New elements weigh 0, so the total is 0 and nothing can be drawn; an empty collection
        // ends the same way.
        Assert.Null(Velk.GetWeightedElement(new[] { new WeightedElement<string>(), new WeightedElement<string>() }));
        Assert.Null(Velk.GetWeightedElement(Array.Empty<WeightedElement<string>>()));
        var fresh = new WeightedElement<string>();
        Assert.Null(fresh.obj);
        Assert.Equal(0, fresh.weight);
    }

    [Fact]
    public void Shuffle_leaves_short_lists_alone_and_repeats_itself_within_one_millisecond()
    {
        var empty = new List<int>();
        var single = new List<int> { 7 };
        // Runs before this test makes an engine current, so lists of zero or one item must not
        // need one.
        empty.Shuffle();
        single.Shuffle();
        Assert.Empty(empty);
        Assert.Equal([7], single);

        var engine = new GameEngine();
        using var scope = engine.MakeCurrent();
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        a.Shuffle();
        // No step separates the two shuffles, so the engine's clock has not moved and equal lists
        // come out in the same order.
        b.Shuffle();
        Assert.Equal(a, b);
        // Sorting restores the full range, which shows that nothing was lost or duplicated.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
    }

    [Fact]
    public void Shuffle_of_two_gives_both_orders_about_equally_often_across_milliseconds()
    {
        var engine = new GameEngine();
        var swapped = 0;
        const int frames = 4000;
        for (var i = 0; i < frames; i++)
        {
            // Moves the clock on by one millisecond; without it each round would repeat the same
            // shuffle and the share would be 0 or 1.
            engine.Step(0.001f);
            using var scope = engine.MakeCurrent();
            var list = new List<int> { 1, 2 };
            list.Shuffle();
            swapped += list[0] == 2 ? 1 : 0;
        }

        // For 4000 fair rounds the standard deviation is about 0.008, so the bounds are some six
        // of them away from one half.
        Assert.InRange(swapped / (double)frames, 0.45, 0.55);
    }
}
