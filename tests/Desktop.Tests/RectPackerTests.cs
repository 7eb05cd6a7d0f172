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

        var random = new Random(3);
        for (var i = 0; i < 200; i++)
        {
            sizes.Add((random.Next(8, 90), random.Next(20, 110)));
        }

        const int width = 2048;
        const int gap = 2;
        var places = RectPacker.Pack(sizes, width, gap, out var used);

        for (var i = 0; i < sizes.Count; i++)
        {
            Assert.InRange(places[i].X, 0, width - sizes[i].Width);
            Assert.InRange(places[i].Y, 0, used - sizes[i].Height);
            for (var j = i + 1; j < sizes.Count; j++)
            {
                var apart = places[i].X + sizes[i].Width + gap <= places[j].X
                    || places[j].X + sizes[j].Width + gap <= places[i].X
                    || places[i].Y + sizes[i].Height + gap <= places[j].Y
                    || places[j].Y + sizes[j].Height + gap <= places[i].Y;
                Assert.True(apart, $"items {i} and {j} overlap or touch");
            }
        }

        // Tight enough that everything of this start-up set fits well under 2048 rows.
        Assert.True(used < 1500, $"packing used {used} rows");
    }

    [Fact]
    public void An_item_wider_than_the_atlas_is_refused()
    {
        Assert.Throws<ArgumentException>(() => RectPacker.Pack([(2049, 10)], 2048, 2, out _));
    }
}
