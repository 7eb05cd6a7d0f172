/*
 * Pins down how `PixelBuffers` reuses byte arrays: `Return` offers a buffer to the pool, and
 * `Rent` hands out the shortest kept one that is long enough or allocates a new one. The tests
 * tell kept buffers from new ones by reference, and cover double returns and both limits.
 */
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class PixelBuffersTests
{
    public static TheoryData<int[], int, int, bool> Rentals => new()
    {
        // kept lengths, asked length, length handed out, whether it is a kept one (a new buffer is as long as asked)
        { [100, 300, 200], 150, 200, true },
        { [100, 300, 200], 300, 300, true },
        { [100, 300, 200], 301, 301, false },
        { [100, 300, 200], 0, 100, true },
        { [], 64, 64, false },
    };

    [Theory]
    [MemberData(nameof(Rentals))]
    public void A_rental_takes_the_shortest_kept_buffer_that_fits_or_a_new_one(int[] kept, int asked, int handedOut, bool keptOne)
    {
        var pool = new PixelBuffers();
        var buffers = kept.Select(length => new byte[length]).ToArray();
        foreach (var buffer in buffers)
        {
            pool.Return(buffer);
        }

        var rented = pool.Rent(asked);

        Assert.Equal(handedOut, rented.Length);
        Assert.Equal(keptOne, buffers.Contains(rented));
        // Renting length 0 once per kept buffer drains the pool, so a rented buffer still listed
        // there would turn up again. With 200 out of 100, 300 and 200, the drain gives 100, 300
        // and a new empty array.
        Assert.DoesNotContain(rented, Enumerable.Range(0, kept.Length).Select(_ => pool.Rent(0)).ToArray());
    }

    [Fact]
    public void A_buffer_handed_back_twice_is_still_rented_out_once()
    {
        var pool = new PixelBuffers();
        var buffer = new byte[1000];
        pool.Return(buffer);
        pool.Return(buffer);

        Assert.NotSame(pool.Rent(1000), pool.Rent(1000));
    }

    [Fact]
    public void The_pool_keeps_no_more_than_its_bounds()
    {
        var pool = new PixelBuffers();
        var big = new byte[PixelBuffers.MaxKeptBytes + 1];
        pool.Return(big);
        // The oversized buffer would satisfy a request for 1 byte, so getting another one shows
        // that it was not kept.
        Assert.NotSame(big, pool.Rent(1));

        var small = Enumerable.Range(0, PixelBuffers.MaxKept + 1).Select(_ => new byte[8]).ToArray();
        foreach (var buffer in small)
        {
            pool.Return(buffer);
        }

        var rented = Enumerable.Range(0, PixelBuffers.MaxKept + 1).Select(_ => pool.Rent(8)).ToArray();
        // One more buffer is returned and rented than the pool may hold, so exactly one rental
        // must be new.
        Assert.Equal(PixelBuffers.MaxKept, rented.Count(small.Contains));
    }
}
