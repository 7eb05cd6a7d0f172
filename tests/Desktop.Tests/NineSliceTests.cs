/*
 * Checks how NineSlice.Patches cuts a sprite into corners, edges and a middle, pairing a source
 * rectangle with a destination rectangle for each patch. The tests go through Cut and look at
 * plain stretching, a target too low for its corners, object scale and mirroring. No window is
 * opened, as the result is plain geometry.
 */
using CreaseRush.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class NineSliceTests
{
    /// <summary>
    /// Patches fills the caller's array and returns how many entries it used; the slice drops the
    /// unused tail, so Length tells how many patches there are.
    /// </summary>
    private static NineSlice.Patch[] Cut(Rectangle source, float border, Rectangle destination, float scale = 1f)
    {
        var patches = new NineSlice.Patch[9];
        var count = NineSlice.Patches(source, border, destination, scale, patches);
        return patches[..count];
    }

    [Theory]
    [InlineData(600f, 64f)]
    [InlineData(130f, 300f)]
    [InlineData(2000f, 104f)]
    public void Corners_keep_their_painted_size_however_far_the_sprite_is_stretched(float width, float height)
    {
        var patches = Cut(new Rectangle(10f, 20f, 100f, 100f), 30f, new Rectangle(0f, 0f, width, height));
        Assert.Equal(9, patches.Length);
        // Patches run row by row from the top left, so with all nine present the corners are 0, 2,
        // 6 and 8.
        foreach (var i in new[] { 0, 2, 6, 8 })
        {
            Assert.Equal((30f, 30f), (patches[i].Source.Width, patches[i].Source.Height));
            Assert.Equal((30f, 30f), (patches[i].Destination.Width, patches[i].Destination.Height));
        }

        Assert.Equal(width, patches[0].Destination.Width + patches[1].Destination.Width + patches[2].Destination.Width, 3);
        Assert.Equal(height, patches[0].Destination.Height + patches[3].Destination.Height + patches[6].Destination.Height, 3);
    }

    [Fact]
    public void A_pill_drawn_lower_than_its_ends_shrinks_both_ways_alike_so_its_ends_stay_round()
    {
        // Painted 300 x 104 with 52-pixel ends; drawn 230 x 60: every corner 30 x 30, the middle rows gone.
        var patches = Cut(new Rectangle(0f, 0f, 300f, 104f), 52f, new Rectangle(0f, 0f, 230f, 60f));
        // Two 52-pixel ends need 104 rows but get 60, so corners shrink by 60 / 104 to 30; 30 + 30
        // fills the height and leaves two rows of three patches.
        Assert.Equal(6, patches.Length);
        Assert.All(patches.Where(p => p.Source.Width == 52f), p => Assert.Equal((30f, 30f), (p.Destination.Width, p.Destination.Height)));
        // 230 less the two 30-pixel corners.
        Assert.Equal(170f, patches[1].Destination.Width, 3);
    }

    [Fact]
    public void The_scale_of_the_object_scales_the_corners_and_a_mirrored_sprite_reads_its_patches_backwards()
    {
        var scaled = Cut(new Rectangle(0f, 0f, 100f, 100f), 20f, new Rectangle(0f, 0f, 400f, 400f), 0.5f);
        Assert.Equal(10f, scaled[0].Destination.Width, 3);

        var mirrored = Cut(new Rectangle(0f, 0f, -100f, 100f), 20f, new Rectangle(0f, 0f, 400f, 400f));
        // A negative source width means mirrored: the left patch on screen reads the painted right
        // edge, from 80 to 100, backwards.
        Assert.Equal((80f, -20f), (mirrored[0].Source.X, mirrored[0].Source.Width));
        Assert.Equal((0f, -20f), (mirrored[2].Source.X, mirrored[2].Source.Width));
    }
}
