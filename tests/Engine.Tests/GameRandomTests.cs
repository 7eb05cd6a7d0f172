/*
 * Draws many numbers from seeded generators to check that bounds are inclusive and that a seed
 * fixes the sequence.
 */
using CreaseRush.Engine;
using Xunit;

namespace CreaseRush.Engine.Tests;

public sealed class GameRandomTests
{
    [Theory]
    [InlineData(1, 8)]
    [InlineData(18, 24)]
    [InlineData(80, 109)]
    [InlineData(1, 6)]
    public void Integer_draws_reach_both_inclusive_bounds_and_nothing_outside(int min, int max)
    {
        // The fixed seed makes each run repeat the same draws, so a pass or failure is stable.
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 5000; i++)
        {
            var value = random.Int(min, max);
            Assert.InRange(value, min, max);
            seen.Add(value);
        }

        // With strays already ruled out, a full count proves that both ends came up: 80 to 109
        // needs 30 distinct values.
        Assert.Equal(max - min + 1, seen.Count);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (var i = 0; i < 100; i++)
        {
            // Both generators must make the same calls in the same order to stay in step.
            Assert.Equal(a.Int(1, 6), b.Int(1, 6));
            Assert.Equal(a.Float(-2f, 2f), b.Float(-2f, 2f));
        }
    }

    [Fact]
    public void Float_draws_stay_within_their_inclusive_bounds()
    {
        var random = new GameRandom(9);
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(random.Float(-2f, 2f), -2f, 2f);
        }
    }
}
