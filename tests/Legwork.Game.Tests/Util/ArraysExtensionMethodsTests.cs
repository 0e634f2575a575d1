/*
 * Checks the array and list helpers for index lists, shuffles, random picks, grouping and
 * counting. Random results are tested mainly through properties that hold for any draw, such as
 * length, membership and being a permutation, repeated over many rounds. Where variety or evenness
 * matters, outcomes are counted instead, which is why the constructor seeds SharedRandom before
 * each test.
 */
using Legwork.Engine;
using Legwork.Game.Util;

namespace Legwork.Game.Tests.Util;

public class ArraysExtensionMethodsTests
{
    /// <summary>
    /// xUnit constructs the class once per test, so each starts from the same seed, whichever tests
    /// ran before it. Without it the counting tests could fail by chance.
    /// </summary>
    public ArraysExtensionMethodsTests() => SharedRandom.Seed(1234);

    [Fact]
    public void Index_lists_cover_the_array_and_are_empty_without_one()
    {
        Assert.Equal([0, 1, 2, 3], new[] { 'a', 'b', 'c', 'd' }.GetIndexesAsList());
        Assert.Empty(((string[]?)null).GetIndexesAsList());
        Assert.Empty(((string[]?)null).GetScrambledIndexList());
        Assert.Empty(((string[]?)null).GetScrambledIndexes());
    }

    /// <summary>
    /// Only the length of the array matters, not its values. With zero fixed at the end, length 2
    /// leaves the single order 1, 0, and length 3 leaves 1, 2, 0 and 2, 1, 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void Scrambled_indexes_are_a_permutation_that_always_ends_with_zero(int n)
    {
        for (var round = 0; round < 50; round++)
        {
            var list = new int[n].GetScrambledIndexList();
            Assert.Equal(Enumerable.Range(0, n), list.Order());
            Assert.Equal(0, list[^1]);
            if (n == 2) Assert.Equal([1, 0], list);
        }
        var array = new int[n].GetScrambledIndexes();
        Assert.Equal(Enumerable.Range(0, n), array.Order());
        Assert.Equal(0, array[^1]);
    }

    [Fact]
    public void Scrambled_indexes_vary_between_calls()
    {
        // Joined to strings because a set would compare the lists by reference. With six equally
        // likely orders, 40 draws miss one of them in about 0.4% of runs.
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++) seen.Add(string.Join(",", new int[4].GetScrambledIndexList()));
        // 3! orders are possible with 0 fixed at the end; all of them show up.
        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// Each of the 3! = 6 orders is expected 1000 times in 6000 draws and may lie between 850 and
    /// 1150. The standard deviation is about 29, so chance alone hardly leaves that band.
    /// </summary>
    [Fact]
    public void Scrambled_is_a_uniform_permutation_and_leaves_the_input_alone()
    {
        var input = new[] { "x", "y", "z" };
        var counts = new Dictionary<string, int>();
        const int draws = 6000;
        for (var i = 0; i < draws; i++)
        {
            var s = input.Scrambled();
            Assert.Equal(input.Order(), s.Order());
            var key = string.Concat(s);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Compared unsorted, so a shuffle done in place would fail here.
        Assert.Equal(["x", "y", "z"], input);
        Assert.Equal(6, counts.Count);
        foreach (var c in counts.Values) Assert.InRange(c, draws / 6 * 0.85, draws / 6 * 1.15);
        Assert.Empty(Array.Empty<int>().Scrambled());
    }

    /// <summary>
    /// The amount is clamped to 0 through the array length, even when repeats are allowed: -3 gives
    /// 0 picks and 10 gives 4. The input values are distinct, so a repeated value means an element
    /// was picked twice.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(-3, true, 0)]
    [InlineData(2, false, 2)]
    [InlineData(10, false, 4)]
    [InlineData(10, true, 4)]
    public void Random_elements_never_exceed_the_array(int amount, bool repeat, int expectedLength)
    {
        var input = new[] { 10, 20, 30, 40 };
        for (var round = 0; round < 30; round++)
        {
            var picks = input.GetRandomElements(amount, repeat);
            Assert.Equal(expectedLength, picks.Length);
            Assert.All(picks, p => Assert.Contains(p, input));
            if (!repeat) Assert.Equal(picks.Length, picks.Distinct().Count());
        }
        Assert.Equal([10, 20, 30, 40], input);
    }

    /// <summary>
    /// Four independent picks from four values are all different with chance 24/256, about 9%, so
    /// fifty such rounds in a row are practically impossible.
    /// </summary>
    [Fact]
    public void Random_elements_with_repetition_can_repeat()
    {
        var input = new[] { 1, 2, 3, 4 };
        var anyRepeat = Enumerable.Range(0, 50).Any(_ => input.GetRandomElements(4, true).Distinct().Count() < 4);
        Assert.True(anyRepeat);
    }

    /// <summary>
    /// Asking for all five elements forces each to be taken exactly once, so a slip at the border
    /// between the two arrays would show. The amount is clamped to the joined length: 50 gives 5,
    /// even with repeats.
    /// </summary>
    [Fact]
    public void Joined_picks_without_repetition_take_every_element_of_every_array()
    {
        var lists = new List<string[]> { new[] { "a", "b" }, new[] { "c", "d", "e" } };
        for (var round = 0; round < 30; round++)
        {
            var picks = lists.JoinArraysAndGetRandomElements(5, false);
            Assert.Equal(["a", "b", "c", "d", "e"], picks.Order());
        }
        Assert.Equal(2, lists.JoinArraysAndGetRandomElements(2, false).Distinct().Count());
        Assert.Equal(5, lists.JoinArraysAndGetRandomElements(50, true).Length);
    }

    /// <summary>
    /// Empty arrays stand first and in between, so a position in the joined sequence has to step
    /// over them: 0 is the 1, 1 is the 2 and 2 is the 3.
    /// </summary>
    [Fact]
    public void Joined_picks_reach_elements_past_empty_arrays()
    {
        var lists = new List<int[]> { Array.Empty<int>(), new[] { 1 }, Array.Empty<int>(), new[] { 2, 3 } };
        Assert.Equal([1, 2, 3], lists.JoinArraysAndGetRandomElements(3, false).Order());
    }

    [Fact]
    public void Joined_picks_are_empty_for_no_list_an_empty_list_or_no_amount()
    {
        Assert.Empty(((List<int[]>?)null).JoinArraysAndGetRandomElements(3, false));
        Assert.Empty(new List<int[]>().JoinArraysAndGetRandomElements(3, false));
        Assert.Empty(new List<int[]> { new[] { 1 } }.JoinArraysAndGetRandomElements(0, false));
        Assert.Empty(new List<int[]> { new[] { 1 } }.JoinArraysAndGetRandomElements(-1, true));
    }

    [Fact]
    public void Sorted_lists_group_equal_elements_in_ascending_order()
    {
        var groups = new[] { 3, 1, 3, 2 }.ToSortedLists((a, b) => a.CompareTo(b));
        Assert.Equal(3, groups.Length);
        Assert.Equal([1], groups[0]);
        Assert.Equal([2], groups[1]);
        Assert.Equal([3, 3], groups[2]);
        Assert.Empty(Array.Empty<int>().ToSortedLists((a, b) => a.CompareTo(b)));
    }

    /// <summary>
    /// "bb" and "cc" compare as equal, so an unstable sort could swap them.
    /// </summary>
    [Fact]
    public void Sorted_lists_keep_array_order_inside_a_group()
    {
        // Compared by length only: equal lengths share a group in the order they came.
        var groups = new[] { "bb", "a", "cc", "d", "eee" }.ToSortedLists((x, y) => x.Length.CompareTo(y.Length));
        Assert.Equal(["a", "d"], groups[0]);
        Assert.Equal(["bb", "cc"], groups[1]);
        Assert.Equal(["eee"], groups[2]);
    }

    /// <summary>
    /// Null elements must be passed over without being dereferenced, and null itself can be
    /// counted.
    /// </summary>
    [Fact]
    public void Count_elements_uses_the_elements_own_equality()
    {
        Assert.Equal(2, new[] { 1, 2, 1 }.CountElements(1));
        Assert.Equal(0, new[] { 1, 2, 1 }.CountElements(5));
        Assert.Equal(2, new List<string?> { "a", null, "a" }.CountElements("a"));
        Assert.Equal(1, new string?[] { "a", null }.CountElements(null));
    }
}
