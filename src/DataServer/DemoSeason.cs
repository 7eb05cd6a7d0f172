using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>One player of a season side; the id names the player's picture.</summary>
internal sealed record Player(int Id, int Side, string Name, float Batting, float Bowling);

/// <summary>One ball: the runs it scored or a wicket, with the striker and the bowler.</summary>
internal readonly record struct Ball(int Runs, bool Wicket, int Striker, int Bowler);

/// <summary>One innings of a simulated fixture.</summary>
internal sealed class Innings(int battingSide, int bowlingSide)
{
    public int BattingSide { get; } = battingSide;

    public int BowlingSide { get; } = bowlingSide;

    public List<Ball> Balls { get; } = [];

    public int Runs { get; set; }

    public int Wickets { get; set; }

    public bool AllOut => Wickets == DemoSeason.WicketsPerInnings;
}

/// <summary>How a fixture ended.</summary>
internal enum Outcome
{
    FirstSideWon,
    SecondSideWon,
    NoResult,
}

/// <summary>A fixture as the season plays it: its sides, both innings ball by ball, and the result.</summary>
internal sealed class PlayedFixture(Fixture fixture, int firstSide, int secondSide)
{
    public Fixture Fixture { get; } = fixture;

    public int Number => Fixture.Number;

    public int FirstSide { get; } = firstSide;

    public int SecondSide { get; } = secondSide;

    public Innings[] Innings { get; set; } = [];

    public Outcome Outcome { get; set; }

    public string Result { get; set; } = "";

    /// <summary>Balls of both innings; 0 for a fixture lost to rain.</summary>
    public int BallCount => Innings.Length == 0 ? 0 : Innings[0].Balls.Count + Innings[1].Balls.Count;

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
        var order = LeagueTable.Rank(played.AsSpan(0, SeasonFixtures.LeagueFixtureCount));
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
    }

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

    /// <summary>The season as it stands at <paramref name="step"/>.</summary>
    public SeasonMoment At(int step) => new(this, Math.Clamp(step, 0, SeasonSteps));

    private PlayedFixture Play(Fixture fixture, int first, int second, bool allowRain)
    {
        var random = new Random(unchecked((Seed * 7919) + (fixture.Number * 104_729)));
        var played = new PlayedFixture(fixture, first, second);
        if (allowRain && random.NextDouble() < 0.03)
        {
            played.Outcome = Outcome.NoResult;
            played.Result = "No result (rain)";
            return played;
        }

        var firstBats = random.Next(2) == 0;
        var setting = new Innings(firstBats ? first : second, firstBats ? second : first);
        Bowl(setting, int.MaxValue, random);
        var chasing = new Innings(setting.BowlingSide, setting.BattingSide);
        Bowl(chasing, setting.Runs, random);
        played.Innings = [setting, chasing];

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
            played.Result = $"Match tied; {name[winner]} won the Super Over";
        }

        played.Outcome = winner == first ? Outcome.FirstSideWon : Outcome.SecondSideWon;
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
                innings.Balls.Add(new Ball(0, true, batter.Id, bowler.Id));
                innings.Wickets++;
                striker = next++;
            }
            else
            {
                var runs = Runs(random, batter.Batting / bowler.Bowling);
                innings.Balls.Add(new Ball(runs, false, batter.Id, bowler.Id));
                innings.Runs += runs;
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
