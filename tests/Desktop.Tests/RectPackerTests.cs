/*
 * Checks RectPacker.Pack, which gives each size a position in an atlas of fixed width and reports
 * the rows used. The tests pack a mix of large, equal and random sizes, pack a first group alone
 * and again with more items behind it, and try an item that cannot fit. AssertInsideAndApart holds
 * the rules for a valid layout and serves both packing tests. Places come back in the order of the
 * sizes.
 */
using CreaseRush.Desktop.Rendering;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class RectPackerTests
{
    [Fact]
    public void Packed_items_lie_inside_the_atlas_and_never_overlap()
    {
        var sizes = new List<(int Width, int Height)> { (548, 968), (200, 200), (264, 264), (136, 264), (24, 24) };
        for (var i = 0; i < 27; i++)
        {
            sizes.Add((200, 200));
        }

        // A fixed seed gives the same sizes on each run with the same runtime, so a failure can be
        // repeated.
        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            sizes.Add((random.Next(8, 90), random.Next(20, 110)));
        }

        const int width = 2048;
        const int gap = 2;
        var places = RectPacker.Pack(sizes, width, gap, out var used);
        AssertInsideAndApart(sizes, places, width, used, gap);

        // Tight enough that everything of this start-up set fits well under 2048 rows.
        Assert.True(used < 1500, $"packing used {used} rows");
    }

    // The first items are placed as they would be alone, so they lie within the rows they alone need, whatever follows;
    // the rest fill in beside and below them without touching them.
    [Fact]
    public void The_first_items_lie_where_they_would_alone_and_the_rest_never_overlap_them()
    {
        var first = new List<(int Width, int Height)> { (440, 776), (264, 264), (136, 136), (24, 24) };
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            first.Add((random.Next(10, 70), random.Next(60, 120)));
        }

        var rest = new List<(int Width, int Height)>();
        for (var i = 0; i < 120; i++)
        {
            rest.Add((random.Next(40, 300), random.Next(30, 350)));
        }

        const int width = 2048;
        const int gap = 2;
        var alone = RectPacker.Pack(first, width, gap, out var aloneHeight);
        var all = first.Concat(rest).ToList();
        // The first.Count argument marks where the first group ends; firstHeight is the rows of
        // that group and used the rows of everything.
        var places = RectPacker.Pack(all, width, gap, first.Count, out var firstHeight, out var used);

        Assert.Equal(aloneHeight, firstHeight);
        // Exact equality, not just the same height: later items may not move a single one of the
        // first group.
        Assert.Equal(alone, places[..first.Count]);
        Assert.True(used > firstHeight, "the rest went nowhere below the first items");
        AssertInsideAndApart(all, places, width, used, gap);
    }

    [Fact]
    public void An_item_wider_than_the_atlas_is_refused()
    {
        // One pixel over the width is enough, even before any gap is counted.
        Assert.Throws<ArgumentException>(() => RectPacker.Pack([(2049, 10)], 2048, 2, out _));
    }

    private static void AssertInsideAndApart(IReadOnlyList<(int Width, int Height)> sizes, (int X, int Y)[] places, int width, int used, int gap)
    {
        for (var i = 0; i < sizes.Count; i++)
        {
            // The upper bound is the last position at which the item still fits: a 200-wide item
            // in 2048 may start at 1848 at most.
            Assert.InRange(places[i].X, 0, width - sizes[i].Width);
            Assert.InRange(places[i].Y, 0, used - sizes[i].Height);
            for (var j = i + 1; j < sizes.Count; j++)
            {
                // Two items are apart if one lies wholly left of, right of, above or below the
                // other with the gap between. With a gap of 2, a 200-wide item at 0 lets its
                // neighbour start at 202.
                var apart = places[i].X + sizes[i].Width + gap <= places[j].X
                    || places[j].X + sizes[j].Width + gap <= places[i].X
                    || places[i].Y + sizes[i].Height + gap <= places[j].Y
                    || places[j].Y + sizes[j].Height + gap <= places[i].Y;
                Assert.True(apart, $"items {i} and {j} overlap or touch");
            }
        }
    }
}
