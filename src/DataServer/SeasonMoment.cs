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
    /// <summary>The eight season sides ranked: points, then net run rate, then wins, then team index.</summary>
    public static List<TableRow> Rank(ReadOnlySpan<PlayedFixture> completed)
    {
        var rows = new Dictionary<int, TableRow>();
        foreach (var side in LeagueSides.SeasonSides)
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
                var balls = innings.AllOut ? DemoSeason.BallsPerInnings : innings.Balls.Count;
                var batting = rows[innings.BattingSide];
                var bowling = rows[innings.BowlingSide];
                batting.RunsFor += innings.Runs;
                batting.BallsFaced += balls;
                bowling.RunsAgainst += innings.Runs;
                bowling.BallsBowled += balls;
            }
        }

        var ranked = new List<TableRow>(rows.Values);
        ranked.Sort(static (a, b) =>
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

            return order == 0 ? a.Side.CompareTo(b.Side) : order;
        });
        return ranked;
    }
}

/// <summary>The season at one step: which fixtures are done, which one is being played and how far it has got.</summary>
internal sealed class SeasonMoment
{
    public SeasonMoment(DemoSeason season, int step)
    {
        Season = season;
        Step = step;
        var completed = new List<PlayedFixture>();
        for (var i = 0; i < SeasonFixtures.Count; i++)
        {
            var fixture = season.Fixtures[i];
            var start = DemoSeason.StartStep(fixture.Number);
            if (step < start)
            {
                continue;
            }

            var bowled = step - start + 1;
            if (bowled >= fixture.BallCount)
            {
                completed.Add(fixture);
                CompleteCount = i + 1;
            }
            else
            {
                Live = fixture;
                LiveBalls = bowled;
            }
        }

        Completed = completed;
        var league = completed.Count < SeasonFixtures.LeagueFixtureCount ? completed.ToArray() : completed.GetRange(0, SeasonFixtures.LeagueFixtureCount).ToArray();
        Table = LeagueTable.Rank(league);
    }

    public DemoSeason Season { get; }

    public int Step { get; }

    /// <summary>Completed fixtures in schedule order.</summary>
    public IReadOnlyList<PlayedFixture> Completed { get; }

    /// <summary>Fixtures 1 to this are complete.</summary>
    public int CompleteCount { get; }

    /// <summary>The fixture being played, if any.</summary>
    public PlayedFixture? Live { get; }

    /// <summary>Balls the live fixture has bowled so far.</summary>
    public int LiveBalls { get; }

    public List<TableRow> Table { get; }

    public bool IsSeasonOver => CompleteCount == SeasonFixtures.Count;

    public FixtureState StateOf(int number) =>
        number <= CompleteCount ? FixtureState.Complete : Live?.Number == number ? FixtureState.Live : FixtureState.Upcoming;

    /// <summary>The team index in play-off slot <paramref name="slot"/> (0 to 7), or 0 while the slot is not decided.</summary>
    public int PlayOffSlot(int slot)
    {
        var decidedAfter = slot switch
        {
            < 4 => SeasonFixtures.LeagueFixtureCount,
            4 => SeasonFixtures.Qualifier1,
            5 => SeasonFixtures.Eliminator,
            6 => SeasonFixtures.Qualifier1,
            _ => SeasonFixtures.Qualifier2,
        };
        return CompleteCount >= decidedAfter ? Season.PlayOffSides[slot] : 0;
    }

    /// <summary>The sides of fixture <paramref name="number"/> as known now: play-off sides are 0 until decided.</summary>
    public (int First, int Second) SidesOf(int number)
    {
        var fixture = SeasonFixtures.Get(number);
        if (!fixture.IsPlayOff)
        {
            return (fixture.FirstSide, fixture.SecondSide);
        }

        var slot = SeasonFixtures.FirstSlotOf(number);
        return (PlayOffSlot(slot), PlayOffSlot(slot + 1));
    }

    /// <summary>The next fixtures that have not started, at most <paramref name="count"/>.</summary>
    public List<int> Upcoming(int count)
    {
        var next = new List<int>(count);
        for (var number = 1; number <= SeasonFixtures.Count && next.Count < count; number++)
        {
            if (StateOf(number) == FixtureState.Upcoming)
            {
                next.Add(number);
            }
        }

        return next;
    }
}
