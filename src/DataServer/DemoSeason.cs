using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>One player of a season side; the id names the player's picture.</summary>
internal sealed record Player(int Id, int Side, string Name, float Batting, float Bowling);

/// <summary>What a delivery gave besides the runs off the bat.</summary>
internal enum Extra
{
    None,
    Wide,
    NoBall,
    Bye,
    LegBye,
}

/// <summary>
/// One delivery: the runs off the bat, a wicket, the striker and the bowler (player ids), and any extra with the runs
/// it added (wides run, byes, leg byes; the one-run penalty of a wide or no-ball is counted apart).
/// </summary>
internal readonly record struct Ball(int Runs, bool Wicket, int Striker, int Bowler, Extra Extra = Extra.None, int ExtraRuns = 0, bool BowlerWicket = true)
{
    /// <summary>A ball that counts toward the over (not a wide or a no-ball).</summary>
    public bool Legal => Extra is not (Extra.Wide or Extra.NoBall);

    /// <summary>Runs the batting side gained.</summary>
    public int Total => Runs + ExtraRuns + (Legal ? 0 : 1);

    /// <summary>Runs charged to the bowler: all but byes and leg byes.</summary>
    public int Conceded => Extra is Extra.Bye or Extra.LegBye ? Runs : Total;
}

/// <summary>One innings: its sides, its balls in order, and the tallies kept from them.</summary>
internal sealed class Innings(int battingSide, int bowlingSide)
{
    public int BattingSide { get; } = battingSide;

    public int BowlingSide { get; } = bowlingSide;

    public List<Ball> Balls { get; } = [];

    public int Runs { get; private set; }

    public int Wickets { get; private set; }

    public int LegalBalls { get; private set; }

    /// <summary>The runs the chasing side needs, for a second innings.</summary>
    public int? Target { get; set; }

    /// <summary>The scorer ended it (overs up, all out, target reached, or cut short).</summary>
    public bool Ended { get; set; }

    public bool AllOut => Wickets >= DemoSeason.WicketsPerInnings;

    /// <summary>No more balls can be bowled: ended, all out, the overs bowled, or the target reached.</summary>
    public bool Closed => Ended || AllOut || LegalBalls >= DemoSeason.BallsPerInnings || (Target is { } target && Runs >= target);

    public void Add(Ball ball)
    {
        Balls.Add(ball);
        Count(ball, 1);
    }

    public void RemoveLast()
    {
        Count(Balls[^1], -1);
        Balls.RemoveAt(Balls.Count - 1);
    }

    public void Replace(int index, Ball ball)
    {
        Count(Balls[index], -1);
        Balls[index] = ball;
        Count(ball, 1);
    }

    private void Count(Ball ball, int sign)
    {
        Runs += sign * ball.Total;
        Wickets += ball.Wicket ? sign : 0;
        LegalBalls += ball.Legal ? sign : 0;
    }
}

/// <summary>How a fixture ended.</summary>
internal enum Outcome
{
    FirstSideWon,
    SecondSideWon,
    NoResult,
}

/// <summary>A fixture as the season plays it: its sides, its innings ball by ball, and the result.</summary>
internal sealed class PlayedFixture(Fixture fixture, int firstSide, int secondSide)
{
    public Fixture Fixture { get; } = fixture;

    public int Number => Fixture.Number;

    /// <summary>The first side; for a play-off, set when its slots are decided and it starts.</summary>
    public int FirstSide { get; set; } = firstSide;

    public int SecondSide { get; set; } = secondSide;

    public List<Innings> Innings { get; } = [];

    public FixtureState State { get; set; }

    public Outcome Outcome { get; set; }

    public string Result { get; set; } = "";

    /// <summary>The side that won the super over of a tied fixture, once entered.</summary>
    public int SuperOverWinner { get; set; }

    /// <summary>Balls of both innings; 0 for a fixture lost to rain.</summary>
    public int BallCount => Innings.Sum(static innings => innings.Balls.Count);

    public int Winner => Outcome switch
    {
        Outcome.FirstSideWon => FirstSide,
        Outcome.SecondSideWon => SecondSide,
        _ => 0,
    };

    public int Loser => Outcome switch
    {
        Outcome.FirstSideWon => SecondSide,
        Outcome.SecondSideWon => FirstSide,
        _ => 0,
    };
}

/// <summary>
/// The demo season: rosters of invented players and all 60 fixtures played ball by ball, every draw from one seed.
/// The season's clock counts steps: fixture n starts at step (n - 1) x <see cref="StepsPerFixture"/> and bowls one
/// ball per step, so any moment of the season can be asked for by its step.
/// </summary>
internal sealed class DemoSeason
{
    public const int StepsPerFixture = 250;
    public const int BallsPerInnings = 120;
    public const int WicketsPerInnings = 10;
    public const int PlayersPerSide = 11;

    /// <summary>The first of the five bowlers in the batting order; each bowls four overs.</summary>
    public const int FirstBowler = 6;

    private static readonly string[] Initials = ["A.", "B.", "C.", "D.", "G.", "H.", "J.", "K.", "L.", "M.", "N.", "P.", "R.", "S.", "T.", "V.", "Y."];

    private static readonly string[] Surnames =
    [
        "Varma", "Khanna", "Pillai", "Rao", "Desai", "Menon", "Kapoor", "Bhat", "Gill", "Sandhu", "Iyer", "Nair",
        "Joshi", "Chawla", "Mehta", "Bose", "Saini", "Thakur", "Kulkarni", "Reddy", "Dutta", "Malik", "Shetty",
        "Arora", "Bajwa", "Kamat", "Chopra", "Hegde", "Rana", "Tiwari", "Walsh", "Brooks", "Carter", "Doyle",
        "Ellis", "Fraser", "Hughes", "Marsh", "Nolan", "Quinn", "Reid", "Sutton", "Turner", "Wade", "Young",
        "Abbas", "Farooq", "Haider", "Latif", "Perera", "Silva", "Fernando", "Mendis", "Moyo", "Ncube",
    ];

    private static readonly string[] Dismissals = ["caught", "bowled", "caught", "lbw", "caught", "stumped"];

    private readonly Dictionary<int, Player> players = [];

    public DemoSeason(int seed)
    {
        Seed = seed;
        var random = new Random(seed);
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var side in LeagueSides.SeasonSides)
        {
            var roster = new Player[PlayersPerSide];
            for (var slot = 0; slot < PlayersPerSide; slot++)
            {
                string name;
                do
                {
                    name = Initials[random.Next(Initials.Length)] + " " + Surnames[random.Next(Surnames.Length)];
                }
                while (!used.Add(name));

                var batting = slot < FirstBowler ? 1.25f - (0.05f * slot) : 0.85f - (0.08f * (slot - FirstBowler));
                var bowling = slot < FirstBowler ? 0.8f : 1f;
                roster[slot] = new Player((side * 100) + slot + 1, side, name, batting * (0.9f + (0.2f * (float)random.NextDouble())), bowling * (0.85f + (0.3f * (float)random.NextDouble())));
                players[roster[slot].Id] = roster[slot];
            }

            Rosters[side] = roster;
        }

        var played = new PlayedFixture[SeasonFixtures.Count];
        for (var i = 0; i < SeasonFixtures.LeagueFixtureCount; i++)
        {
            var fixture = SeasonFixtures.All[i];
            played[i] = Play(fixture, fixture.FirstSide, fixture.SecondSide, allowRain: true);
        }

        // The play-offs follow the table after the league stage; rain never decides one.
        var order = LeagueTable.Rank(played.Take(SeasonFixtures.LeagueFixtureCount), LeagueSides.SeasonSides);
        PlayOffSides[0] = order[0].Side;
        PlayOffSides[1] = order[1].Side;
        PlayOffSides[2] = order[2].Side;
        PlayOffSides[3] = order[3].Side;
        played[56] = Play(SeasonFixtures.All[56], PlayOffSides[0], PlayOffSides[1], allowRain: false);
        played[57] = Play(SeasonFixtures.All[57], PlayOffSides[2], PlayOffSides[3], allowRain: false);
        PlayOffSides[4] = played[56].Loser;
        PlayOffSides[5] = played[57].Winner;
        played[58] = Play(SeasonFixtures.All[58], PlayOffSides[4], PlayOffSides[5], allowRain: false);
        PlayOffSides[6] = played[56].Winner;
        PlayOffSides[7] = played[58].Winner;
        played[59] = Play(SeasonFixtures.All[59], PlayOffSides[6], PlayOffSides[7], allowRain: false);
        Fixtures = played;
        Season = Season.Demo(seed);
        Timeline = Score();
    }

    /// <summary>The season as its file gives it.</summary>
    public Season Season { get; }

    /// <summary>
    /// What the simulated scorer enters, in order, each with the step it is entered at: at step s every command with
    /// a step up to s is in. These go through the score book as a real scorer's requests do.
    /// </summary>
    public IReadOnlyList<(int Step, ScoreCommand Command)> Timeline { get; }

    public int Seed { get; }

    /// <summary>Steps in the whole season; from the last one on the season is over.</summary>
    public static int SeasonSteps => SeasonFixtures.Count * StepsPerFixture;

    public IReadOnlyList<PlayedFixture> Fixtures { get; }

    /// <summary>Each season side's eleven, in batting order.</summary>
    public Dictionary<int, Player[]> Rosters { get; } = [];

    /// <summary>The sides of the eight play-off slots as the season will fill them.</summary>
    public int[] PlayOffSides { get; } = new int[SeasonFixtures.PlayOffSlots];

    /// <summary>The step at which fixture <paramref name="number"/> bowls its first ball.</summary>
    public static int StartStep(int number) => (number - 1) * StepsPerFixture;

    public Player PlayerById(int id) => players[id];

    public bool TryGetPlayer(int id, out Player player) => players.TryGetValue(id, out player!);

    /// <summary>The season as it stands at <paramref name="step"/>, entered into a score book of its own.</summary>
    public SeasonMoment At(int step)
    {
        var book = new ScoreBook(Season);
        foreach (var command in CommandsThrough(-1, step))
        {
            var (verdict, reason) = book.Enter(command);
            if (verdict == Verdict.Refused)
            {
                throw new InvalidOperationException($"the demo scorer's {command.Kind} for match {command.Match} was refused: {reason}");
            }
        }

        return new SeasonMoment(book);
    }

    /// <summary>The commands entered after step <paramref name="after"/> up to step <paramref name="through"/>.</summary>
    public IEnumerable<ScoreCommand> CommandsThrough(int after, int through)
    {
        for (var i = FirstAfter(after); i < Timeline.Count && Timeline[i].Step <= through; i++)
        {
            yield return Timeline[i].Command;
        }
    }

    private int FirstAfter(int step)
    {
        int low = 0, high = Timeline.Count;
        while (low < high)
        {
            var mid = (low + high) / 2;
            if (Timeline[mid].Step <= step)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        return low;
    }

    private List<(int Step, ScoreCommand Command)> Score()
    {
        var timeline = new List<(int, ScoreCommand)>(SeasonSteps);
        var names = LeagueSides.ClubNames;
        foreach (var fixture in Fixtures)
        {
            var step = StartStep(fixture.Number);
            var match = fixture.Number;
            if (fixture.Outcome == Outcome.NoResult)
            {
                timeline.Add((step, new ScoreCommand { Kind = ScoreCommand.Abandon, Match = match }));
                continue;
            }

            for (var n = 0; n < fixture.Innings.Count; n++)
            {
                var innings = fixture.Innings[n];
                var number = n + 1;
                timeline.Add((step, new ScoreCommand
                {
                    Kind = ScoreCommand.StartInnings,
                    Match = match,
                    Innings = number,
                    Batting = names[innings.BattingSide],
                    Target = n == 0 ? null : fixture.Innings[0].Runs + 1,
                }));
                for (var b = 0; b < innings.Balls.Count; b++)
                {
                    var ball = innings.Balls[b];
                    timeline.Add((step, new ScoreCommand
                    {
                        Kind = ScoreCommand.Delivery,
                        Match = match,
                        Innings = number,
                        Ball = b + 1,
                        Runs = ball.Runs,
                        Wicket = ball.Wicket ? Dismissals[(b + match) % Dismissals.Length] : null,
                        Striker = players[ball.Striker].Name,
                        Bowler = players[ball.Bowler].Name,
                    }));
                    if (b < innings.Balls.Count - 1)
                    {
                        step++;
                    }
                }

                timeline.Add((step, new ScoreCommand { Kind = ScoreCommand.EndInnings, Match = match, Innings = number }));
                step++;
            }

            var tied = fixture.Innings[1].Runs == fixture.Innings[0].Runs;
            timeline.Add((step - 1, new ScoreCommand { Kind = ScoreCommand.Result, Match = match, Winner = tied ? names[fixture.SuperOverWinner] : null }));
        }

        return timeline;
    }

    private PlayedFixture Play(Fixture fixture, int first, int second, bool allowRain)
    {
        var random = new Random(unchecked((Seed * 7919) + (fixture.Number * 104_729)));
        var played = new PlayedFixture(fixture, first, second);
        if (allowRain && random.NextDouble() < 0.03)
        {
            played.Outcome = Outcome.NoResult;
            played.Result = "No result (rain)";
            played.State = FixtureState.Complete;
            return played;
        }

        var firstBats = random.Next(2) == 0;
        var setting = new Innings(firstBats ? first : second, firstBats ? second : first);
        Bowl(setting, int.MaxValue, random);
        var chasing = new Innings(setting.BowlingSide, setting.BattingSide);
        Bowl(chasing, setting.Runs, random);
        played.Innings.AddRange([setting, chasing]);

        int winner;
        var name = LeagueSides.ClubNames;
        if (chasing.Runs > setting.Runs)
        {
            winner = chasing.BattingSide;
            var left = WicketsPerInnings - chasing.Wickets;
            played.Result = $"{name[winner]} won by {left} wicket{(left == 1 ? "" : "s")}";
        }
        else if (chasing.Runs < setting.Runs)
        {
            winner = setting.BattingSide;
            var margin = setting.Runs - chasing.Runs;
            played.Result = $"{name[winner]} won by {margin} run{(margin == 1 ? "" : "s")}";
        }
        else
        {
            winner = random.Next(2) == 0 ? first : second;
            played.SuperOverWinner = winner;
            played.Result = $"Match tied; {name[winner]} won the Super Over";
        }

        played.Outcome = winner == first ? Outcome.FirstSideWon : Outcome.SecondSideWon;
        played.State = FixtureState.Complete;
        return played;
    }

    private void Bowl(Innings innings, int target, Random random)
    {
        var batting = Rosters[innings.BattingSide];
        var bowling = Rosters[innings.BowlingSide];
        int striker = 0, other = 1, next = 2;
        for (var ball = 0; ball < BallsPerInnings && !innings.AllOut && innings.Runs <= target; ball++)
        {
            var over = ball / 6;
            var bowler = bowling[FirstBowler + (over % 5)];
            var batter = batting[striker];
            var wicketChance = 0.05 * bowler.Bowling / batter.Batting;
            if (random.NextDouble() < wicketChance)
            {
                innings.Add(new Ball(0, true, batter.Id, bowler.Id));
                striker = next++;
            }
            else
            {
                var runs = Runs(random, batter.Batting / bowler.Bowling);
                innings.Add(new Ball(runs, false, batter.Id, bowler.Id));
                if (runs % 2 == 1)
                {
                    (striker, other) = (other, striker);
                }
            }

            if (ball % 6 == 5)
            {
                (striker, other) = (other, striker);
            }
        }
    }

    private static int Runs(Random random, float edge)
    {
        // Weights of 0, 1, 2, 3, 4 and 6 runs; the boundaries grow with the batter's edge over the bowler.
        double four = 0.12 * edge, six = 0.05 * edge;
        var total = 0.36 + 0.34 + 0.09 + 0.01 + four + six;
        var draw = random.NextDouble() * total;
        if ((draw -= 0.36) < 0)
        {
            return 0;
        }

        if ((draw -= 0.34) < 0)
        {
            return 1;
        }

        if ((draw -= 0.09) < 0)
        {
            return 2;
        }

        if ((draw -= 0.01) < 0)
        {
            return 3;
        }

        return draw - four < 0 ? 4 : 6;
    }
}
