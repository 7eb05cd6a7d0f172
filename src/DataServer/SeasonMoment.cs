using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>Where a fixture stands at a moment of the season.</summary>
internal enum FixtureState
{
    Upcoming,
    Live,
    Complete,
}

/// <summary>One side's line in the league table.</summary>
internal sealed class TableRow(int side)
{
    public int Side { get; } = side;

    public int Played { get; set; }

    public int Won { get; set; }

    public int Lost { get; set; }

    public int Tied { get; set; }

    public int NoResult { get; set; }

    public int Points => (2 * Won) + Tied + NoResult;

    public int RunsFor { get; set; }

    public int BallsFaced { get; set; }

    public int RunsAgainst { get; set; }

    public int BallsBowled { get; set; }

    public double NetRunRate =>
        BallsFaced == 0 || BallsBowled == 0 ? 0 : (RunsFor * 6.0 / BallsFaced) - (RunsAgainst * 6.0 / BallsBowled);
}

/// <summary>The league table computed from completed league fixtures.</summary>
internal static class LeagueTable
{
    /// <summary>The season's sides ranked: points, then net run rate, then wins, then the season's order of sides.</summary>
    public static List<TableRow> Rank(IEnumerable<PlayedFixture> completed, IReadOnlyList<int> sides)
    {
        int Position(int side)
        {
            for (var i = 0; i < sides.Count; i++)
            {
                if (sides[i] == side)
                {
                    return i;
                }
            }

            return sides.Count;
        }

        var rows = new Dictionary<int, TableRow>();
        foreach (var side in sides)
        {
            rows[side] = new TableRow(side);
        }

        foreach (var fixture in completed)
        {
            var first = rows[fixture.FirstSide];
            var second = rows[fixture.SecondSide];
            first.Played++;
            second.Played++;
            switch (fixture.Outcome)
            {
                case Outcome.NoResult:
                    first.NoResult++;
                    second.NoResult++;
                    continue;
                case Outcome.FirstSideWon:
                    first.Won++;
                    second.Lost++;
                    break;
                default:
                    second.Won++;
                    first.Lost++;
                    break;
            }

            foreach (var innings in fixture.Innings)
            {
                // An innings bowled out counts as its full twenty overs.
                var balls = innings.AllOut ? DemoSeason.BallsPerInnings : innings.LegalBalls;
                var batting = rows[innings.BattingSide];
                var bowling = rows[innings.BowlingSide];
                batting.RunsFor += innings.Runs;
                batting.BallsFaced += balls;
                bowling.RunsAgainst += innings.Runs;
                bowling.BallsBowled += balls;
            }
        }

        var ranked = new List<TableRow>(rows.Values);
        ranked.Sort((a, b) =>
        {
            var order = b.Points.CompareTo(a.Points);
            if (order == 0)
            {
                order = b.NetRunRate.CompareTo(a.NetRunRate);
            }

            if (order == 0)
            {
                order = b.Won.CompareTo(a.Won);
            }

            // Last, the order the season lists its sides in, so a table before any match is the season's own.
            return order == 0 ? Position(a.Side).CompareTo(Position(b.Side)) : order;
        });
        return ranked;
    }
}

/// <summary>The season as the score book stands: which fixtures are done, which one is being played and how far it has got.</summary>
internal sealed class SeasonMoment
{
    public SeasonMoment(ScoreBook book)
    {
        Book = book;
        Completed = book.CompletedInOrder;
        foreach (var fixture in book.Fixtures)
        {
            if (fixture.State == FixtureState.Live && (Live is null || fixture.Number > Live.Number))
            {
                Live = fixture;
            }
        }

        Table = book.Table();
    }

    public ScoreBook Book { get; }

    public Season Season => Book.Season;

    /// <summary>Completed fixtures in the order they were completed.</summary>
    public IReadOnlyList<PlayedFixture> Completed { get; }

    /// <summary>The fixture being played (the latest of them, should a scorer have several going), if any.</summary>
    public PlayedFixture? Live { get; }

    public List<TableRow> Table { get; }

    public bool IsSeasonOver => Book.Fixtures[^1].State == FixtureState.Complete;

    public FixtureState StateOf(int number) => Book.Fixtures[number - 1].State;

    /// <summary>The team index in play-off slot <paramref name="slot"/> (0 to 7), or 0 while the slot is not decided.</summary>
    public int PlayOffSlot(int slot) => Book.PlayOffSlot(slot);

    /// <summary>The sides of fixture <paramref name="number"/> as known now: play-off sides are 0 until decided.</summary>
    public (int First, int Second) SidesOf(int number) => Book.SidesOf(number);

    /// <summary>The next fixtures that have not started, at most <paramref name="count"/>.</summary>
    public List<int> Upcoming(int count)
    {
        var next = new List<int>(count);
        foreach (var fixture in Book.Fixtures)
        {
            if (next.Count == count)
            {
                break;
            }

            if (fixture.State == FixtureState.Upcoming)
            {
                next.Add(fixture.Number);
            }
        }

        return next;
    }
}
