/*
 * Walks the season's fixture list once, checking numbers, play-off positions and pairings, and
 * gathers the meetings and first-side counts that the totals at the end are checked against.
 */
using Xunit;

namespace CreaseRush.League.Tests;

public sealed class SeasonFixturesTests
{
    [Fact]
    public void The_league_stage_is_a_double_round_robin_of_the_eight_season_sides_then_four_play_offs()
    {
        Assert.Equal(SeasonFixtures.Count, SeasonFixtures.All.Count);
        // Pairs are ordered, so (1, 2) and (2, 1) are two meetings and a return fixture is not a
        // repeat.
        var meetings = new HashSet<(int, int)>();
        var firstSide = new Dictionary<int, int>();
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            var fixture = SeasonFixtures.All[i];
            Assert.Equal(i + 1, fixture.Number);
            Assert.Equal(i >= SeasonFixtures.LeagueFixtureCount, fixture.IsPlayOff);
            if (fixture.IsPlayOff)
            {
                // Play-offs carry 0 for both sides, so they are left out of the pairing checks and
                // totals.
                Assert.Equal((0, 0), (fixture.FirstSide, fixture.SecondSide));
                continue;
            }

            Assert.Contains(fixture.FirstSide, LeagueSides.SeasonSides);
            Assert.Contains(fixture.SecondSide, LeagueSides.SeasonSides);
            Assert.True(meetings.Add((fixture.FirstSide, fixture.SecondSide)), $"fixture {fixture.Number} repeats a meeting");
            firstSide[fixture.FirstSide] = firstSide.GetValueOrDefault(fixture.FirstSide) + 1;
            Assert.StartsWith($"Match {fixture.Number} · ", fixture.Details, StringComparison.Ordinal);
        }

        // Eight sides with seven opponents each make 8 × 7 = 56 ordered pairs, each side coming
        // first in 7.
        Assert.Equal(56, meetings.Count);
        Assert.All(LeagueSides.SeasonSides, side => Assert.Equal(7, firstSide[side]));
        // Each play-off takes two slots, so 57 starts at 0 and 60 at 6.
        Assert.Equal([0, 2, 4, 6], [.. new[] { 57, 58, 59, 60 }.Select(SeasonFixtures.FirstSlotOf)]);
    }
}
