/*
 * Takes a season as a function of its seed and a step count, and checks the feed texts made from
 * it at chosen steps. Feeds builds the texts for a step, Parse reads them back into rows, and the
 * tests compare those rows with each other and with the season's own fixtures. No service or clock
 * is involved, so each moment is reached simply by naming its step. Matches are numbered from 1
 * but lists are indexed from 0: StartStep(20) goes with Fixtures[19].
 */
using CreaseRush.League;
using Xunit;

namespace CreaseRush.DataServer.Tests;

public sealed class DemoSeasonTests
{
    /// <summary>
    /// Built once for the class; the tests only read from it, so they can share it.
    /// </summary>
    private static readonly DemoSeason Season = new(LeagueServiceOptions.DefaultSeed);

    [Fact]
    public void The_same_seed_plays_the_same_season_and_another_seed_another()
    {
        var step = DemoSeason.StartStep(30) + 40;
        var again = new DemoSeason(LeagueServiceOptions.DefaultSeed);
        var other = new DemoSeason(LeagueServiceOptions.DefaultSeed + 1);

        Assert.Equal(Feeds(Season, step).FixtureList(), Feeds(again, step).FixtureList());
        Assert.Equal(Feeds(Season, step).DataFeed(), Feeds(again, step).DataFeed());
        Assert.NotEqual(Feeds(Season, step).FixtureList(), Feeds(other, step).FixtureList());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void The_league_table_agrees_with_the_results_of_the_fixture_list(int seed)
    {
        var season = new DemoSeason(seed);
        // Ten steps into match 41, so a good part of the league is decided, one match is under way
        // and others are still to come.
        var step = DemoSeason.StartStep(41) + 10;
        var fixtures = Parse(Feeds(season, step).FixtureList(), LeagueFeeds.FixtureGrid);
        var table = Parse(Feeds(season, step).LeagueTable(), LeagueFeeds.TableGrid);

        var won = new Dictionary<int, int>();
        var lost = new Dictionary<int, int>();
        var played = new Dictionary<int, int>();
        // Stops at the league fixtures, because play-off matches do not count in the table.
        for (var i = 0; i < SeasonFixtures.LeagueFixtureCount; i++)
        {
            var fixture = SeasonFixtures.All[i];
            var result = fixtures.Rows[i][2];
            // These two texts stand for a match not yet played and one being played; neither may
            // count in the table yet.
            if (result is "Result" or "Match in progress")
            {
                continue;
            }

            // Counted before the winner is known, so a match without one still adds to both sides'
            // matches played.
            played[fixture.FirstSide] = played.GetValueOrDefault(fixture.FirstSide) + 1;
            played[fixture.SecondSide] = played.GetValueOrDefault(fixture.SecondSide) + 1;
            // The codes run opposite to what one might expect: "1" means the second side won and
            // "2" the first. Any other code leaves the winner 0, and the match then counts as
            // neither won nor lost.
            var (winner, loser) = fixtures.Rows[i][1] switch
            {
                "1" => (fixture.SecondSide, fixture.FirstSide),
                "2" => (fixture.FirstSide, fixture.SecondSide),
                _ => (0, 0),
            };
            if (winner != 0)
            {
                // A tied match that still has a winner carries a prefix before the club's name, so
                // it is removed first. The space after the name keeps a club from matching a
                // longer name that begins the same way.
                Assert.StartsWith(LeagueSides.ClubNames[winner] + " ", result.Replace("Match tied; ", "", StringComparison.Ordinal));
                won[winner] = won.GetValueOrDefault(winner) + 1;
                lost[loser] = lost.GetValueOrDefault(loser) + 1;
            }
        }

        Assert.Equal(8, table.Rows.Count);
        var sides = new HashSet<int>();
        // The largest int lets the first row pass the order check, whatever its points.
        var previousPoints = int.MaxValue;
        for (var row = 0; row < 8; row++)
        {
            var cells = table.Rows[row];
            Assert.Equal((row + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            Assert.Equal(2, cells[1].Length);
            var side = int.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture);
            // Add returns false for a side already seen, so no side can fill two rows.
            Assert.True(sides.Add(side));
            Assert.Equal(played.GetValueOrDefault(side).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[2]);
            Assert.Equal(won.GetValueOrDefault(side).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[3]);
            Assert.Equal(lost.GetValueOrDefault(side).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[4]);
            var points = int.Parse(cells[8], System.Globalization.CultureInfo.InvariantCulture);
            // Two points for a win plus whatever column 6 holds: 5 wins and a 1 there must give
            // 11.
            Assert.Equal((2 * won.GetValueOrDefault(side)) + int.Parse(cells[6], System.Globalization.CultureInfo.InvariantCulture), points);
            // Equal points are accepted in either order; this test does not check how such ties
            // are broken.
            Assert.True(points <= previousPoints, "the table is ordered by points");
            previousPoints = points;
        }

        Assert.Equal(LeagueSides.SeasonSides.Order(), sides.Order());
    }

    [Fact]
    public void One_fixture_is_live_while_its_balls_are_bowled_and_none_in_the_gap_before_the_next()
    {
        var fixture = Season.Fixtures[19];
        var during = DemoSeason.StartStep(20) + (fixture.BallCount / 2);
        // A match takes one step for each ball, from its start to start + BallCount - 1, so this
        // is the first step after its last ball and lies before the next match.
        var after = DemoSeason.StartStep(20) + fixture.BallCount;

        var live = Parse(Feeds(Season, during).FixtureList(), LeagueFeeds.FixtureGrid);
        Assert.Equal(["20"], LiveFixtures(live));
        Assert.StartsWith("1|Match 20: ", Feeds(Season, during).LiveScore());

        var gap = Parse(Feeds(Season, after).FixtureList(), LeagueFeeds.FixtureGrid);
        Assert.Empty(LiveFixtures(gap));
        // The placeholder must give way to the real result as soon as the match ends, not when the
        // next one starts.
        Assert.NotEqual("Result", gap.Rows[19][2]);
        Assert.StartsWith("0|No live match. Next: ", Feeds(Season, after).LiveScore());
    }

    [Fact]
    public void The_live_score_moves_with_every_ball()
    {
        var start = DemoSeason.StartStep(33);
        var lines = new HashSet<string>();
        for (var step = start; step < start + 30; step++)
        {
            lines.Add(Feeds(Season, step).LiveScore());
        }

        // The set drops repeated lines, so 30 entries from 30 steps prove that no two were alike,
        // even after balls that brought no run.
        Assert.Equal(30, lines.Count);
    }

    [Fact]
    public void The_play_off_slots_fill_only_as_the_rounds_before_them_end()
    {
        // Match 56 is still being played, so the table is not final and no slot may be filled, not
        // even for a side sure of its place.
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0], Slots(DemoSeason.StartStep(56) + 5));

        var afterLeague = Slots(DemoSeason.StartStep(57));
        Assert.All(afterLeague[..4], slot => Assert.NotEqual(0, slot));
        Assert.Equal([0, 0, 0, 0], afterLeague[4..]);

        var table = Season.At(DemoSeason.StartStep(57)).Table;
        // The first four slots take the top of the final table in order, first place to fourth.
        Assert.Equal([table[0].Side, table[1].Side, table[2].Side, table[3].Side], afterLeague[..4]);

        var end = Slots(DemoSeason.SeasonSteps);
        Assert.All(end, slot => Assert.NotEqual(0, slot));
        // Slots 4 and 5 wait for matches 57 and 58, and slot 6 also follows from match 57. Slot 7
        // needs the winner of match 59, so it is the last that can be filled.
        var q1 = Season.Fixtures[56];
        var eliminator = Season.Fixtures[57];
        Assert.Equal(q1.Loser, end[4]);
        Assert.Equal(eliminator.Winner, end[5]);
        Assert.Equal(q1.Winner, end[6]);
        Assert.Equal(Season.Fixtures[58].Winner, end[7]);
        Assert.StartsWith("0|Season complete: ", Feeds(Season, DemoSeason.SeasonSteps).LiveScore());
    }

    [Fact]
    public void The_data_feed_names_the_next_two_matches_then_one_then_none()
    {
        var mid = Parse(Feeds(Season, DemoSeason.StartStep(30) + 5).DataFeed(), LeagueFeeds.DataFeedGrid);
        Assert.Equal(7, mid.Rows.Count);
        // After the first cell come three cells for each match, ending with its details: cells 1
        // to 3 are match 31 and cells 4 to 6 match 32.
        Assert.Equal(["2", "10", "3", SeasonFixtures.Get(31).Details, "4", "5", SeasonFixtures.Get(32).Details], mid.Rows[0][..7]);
        Assert.All(mid.Rows.Skip(1).Take(4), board => Assert.Contains("/Games/PRX1/players/", board[0], StringComparison.Ordinal));

        var last = Parse(Feeds(Season, DemoSeason.StartStep(59) + 5).DataFeed(), LeagueFeeds.DataFeedGrid);
        // While match 59 is played only match 60 is left. The first cell is then "0", though that
        // match is still named in the cells after it.
        Assert.Equal("0", last.Rows[0][0]);
        Assert.Equal(SeasonFixtures.Get(60).Details, last.Rows[0][3]);
    }

    /// <summary>
    /// The addresses are the same in every call, so two texts can differ only through the season
    /// and the step.
    /// </summary>
    private static SeasonFeeds Feeds(DemoSeason season, int step) => new(season.At(step), "http://127.0.0.1:9", "market://details?id=x");

    /// <summary>
    /// A text that does not fit the grid gives null, and the parser's own fault becomes the message
    /// of the exception.
    /// </summary>
    private static TableReply Parse(string text, GridSize grid) =>
        TableReply.Parse(text, grid, out var fault) ?? throw new InvalidOperationException(fault);

    /// <summary>
    /// Returns the numbers, as text, of the fixtures whose column 3 is "1". It counts fixtures
    /// rather than rows, because the list has a further row that is not a fixture.
    /// </summary>
    private static List<string> LiveFixtures(TableReply fixtures)
    {
        var live = new List<string>();
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            if (fixtures.Rows[i][3] == "1")
            {
                live.Add(fixtures.Rows[i][0]);
            }
        }

        return live;
    }

    /// <summary>
    /// Reads the row after the 60 fixtures, index 60, which holds the play-off sides, 0 where a
    /// side is not known yet. The piece count is checked first, so a change in the list's layout
    /// fails there and not as a wrong slot.
    /// </summary>
    private static int[] Slots(int step)
    {
        var fixtures = Parse(Feeds(Season, step).FixtureList(), LeagueFeeds.FixtureGrid);
        Assert.Equal(62, fixtures.PieceCount);
        return [.. fixtures.Rows[60].Select(cell => int.Parse(cell, System.Globalization.CultureInfo.InvariantCulture))];
    }
}
