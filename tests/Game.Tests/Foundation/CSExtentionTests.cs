/*
 * Checks two extension helpers: RandomSortList, which returns a shuffled copy, and FormatWith,
 * which fills a format string. The shuffle is tested for leaving its input alone and for spreading
 * its results evenly, the formatter for its output and its argument errors.
 */
using System.Numerics;
using TavikFramework.TavikTool;

namespace Game.Tests.Foundation;

public class CSExtentionTests
{
    [Fact]
    public void Random_sort_returns_a_new_list_and_keeps_the_input()
    {
        var empty = new List<int>();
        var emptyResult = empty.RandomSortList();
        Assert.Empty(emptyResult);
        Assert.NotSame(empty, emptyResult);

        var one = new List<string> { "a" };
        var oneResult = one.RandomSortList();
        Assert.Equal(new[] { "a" }, oneResult);
        Assert.NotSame(one, oneResult);

        var dupes = new List<int> { 4, 4, 9 };
        for (int i = 0; i < 20; i++)
        {
            var r = dupes.RandomSortList();
            // Sorting the result makes the check independent of the shuffle, so it only proves
            // that no element, duplicates included, was lost or added.
            Assert.Equal(new[] { 4, 4, 9 }, r.Order());
            Assert.Equal(new[] { 4, 4, 9 }, dupes);
        }
    }

    [Fact]
    public void Random_sort_reaches_every_order_of_three_roughly_evenly_even_in_a_tight_loop()
    {
        var source = new List<int> { 1, 2, 3 };
        var counts = new Dictionary<string, int>();
        for (int i = 0; i < 600; i++)
        {
            var key = string.Join(",", source.RandomSortList());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three distinct items have 3! = 6 orders, and 600 runs should reach all of them.
        Assert.Equal(6, counts.Count);
        // Expected 100 each; a biased or repeating generator falls far below this.
        Assert.All(counts.Values, c => Assert.InRange(c, 40, 200));
        Assert.Throws<ArgumentNullException>(() => CSExtention.RandomSortList<int>(null!));
    }

    [Fact]
    public void Format_with_formats_and_names_the_missing_argument()
    {
        Assert.Equal("3 of 10: ok", "{0} of {1}: {2}".FormatWith(3, 10, "ok"));
        Assert.Equal("[] x", "[{0}] {1}".FormatWith(null, "x"));

        Assert.Equal("format", Assert.Throws<ArgumentNullException>(() => CSExtention.FormatWith(null!, 1)).ParamName);
        // With both arguments null the exception names format, so that one is checked before args.
        Assert.Equal("format", Assert.Throws<ArgumentNullException>(() => CSExtention.FormatWith(null!, null!)).ParamName);
        Assert.Equal("args", Assert.Throws<ArgumentNullException>(() => "{0}".FormatWith(null!)).ParamName);
        // Index 1 asks for a second argument when only one is given.
        Assert.Throws<FormatException>(() => "{1}".FormatWith(1));
    }
}
