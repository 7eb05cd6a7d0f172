/*
 * Keeps a cricket season's state as the outcome of score commands entered one after another. Enter
 * passes a command to Check, which picks the rule for its kind and answers without changing
 * anything, and only an accepted command goes on to Apply, which changes the fixture. The checks
 * for balls, undos and corrections share CurrentInnings, BallProblem and BallOf. Play-off sides
 * and the table are worked out from completed fixtures when asked for. Player ids depend on the
 * order of names, so the same commands in the same order rebuild the same book.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>
/// One thing a scorer enters: start an innings, a delivery, undo the last one, correct one, end an innings, abandon
/// the fixture, settle a tie by its super over, or the result. Stored as it came, one after another; the season's
/// state is these replayed in order.
/// </summary>
internal sealed record ScoreCommand
{
    /// <summary>
    /// Check and Apply compare Kind with these texts and ToJson writes them out, so changing one
    /// leaves commands stored earlier matching no case.
    /// </summary>
    public const string StartInnings = "start-innings";
    public const string Delivery = "ball";
    public const string Undo = "undo";
    public const string Correct = "correct";
    public const string EndInnings = "end-innings";
    public const string Abandon = "abandon";
    public const string SuperOver = "super-over";
    public const string Result = "result";

    public static readonly IReadOnlyList<string> Kinds = [StartInnings, Delivery, Undo, Correct, EndInnings, Abandon, SuperOver, Result];

    /// <summary>Ways a batter is out; all but run out (and retired) are the bowler's wicket.</summary>
    public static readonly IReadOnlyList<string> Dismissals = ["bowled", "caught", "lbw", "run out", "stumped", "hit wicket", "retired"];

    public string Kind { get; init; } = "";

    /// <summary>The fixture's number, 1 to 60.</summary>
    public int Match { get; init; }

    /// <summary>1 or 2.</summary>
    public int Innings { get; init; }

    /// <summary>The delivery's number in its innings, from 1, counting wides and no-balls: a repeat counts once, a gap or a clash is refused.</summary>
    public int Ball { get; init; }

    /// <summary>The batting side's short name, to start an innings.</summary>
    public string? Batting { get; init; }

    /// <summary>The runs the chasing side needs (default: the first innings' runs and one).</summary>
    public int? Target { get; init; }

    /// <summary>Runs off the bat.</summary>
    public int Runs { get; init; }

    /// <summary>"wide", "no-ball", "bye" or "leg-bye"; null for none.</summary>
    public string? Extra { get; init; }

    /// <summary>Runs added as wides run, byes or leg byes (a wide's or no-ball's one-run penalty is counted apart).</summary>
    public int ExtraRuns { get; init; }

    /// <summary>How the batter is out, one of <see cref="Dismissals"/>; null for no wicket.</summary>
    public string? Wicket { get; init; }

    /// <summary>
    /// Needed for a delivery or a correction. BallOf trims it and looks it up among the batting
    /// side's names, as it does Bowler among the bowling side's.
    /// </summary>
    public string? Striker { get; init; }

    public string? Bowler { get; init; }

    /// <summary>The super over's winner (short name), for a tie.</summary>
    public string? Winner { get; init; }

    /// <summary>
    /// Properties at their default are left out, so a ball with no runs has no "runs" entry;
    /// reading it back gives 0 again.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, ScoreJson.Default.ScoreCommand);

    /// <summary>The command in <paramref name="json"/>, or null when it is not one.</summary>
    public static ScoreCommand? FromJson(string json)
    {
        // Malformed text, or a value of the wrong type, ends in the catch; the JSON literal null
        // gives null without an exception.
        try
        {
            return JsonSerializer.Deserialize(json, ScoreJson.Default.ScoreCommand);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// A null result means the text is unknown, which is different from Extra.None for no extra.
    /// Matching is exact, so "Wide" is unknown. The enum is written with its namespace because the
    /// record's own Extra property hides it here.
    /// </summary>
    internal static Extra? ExtraOf(string? text) => text switch
    {
        null or "" or "none" => DataServer.Extra.None,
        "wide" => DataServer.Extra.Wide,
        "no-ball" => DataServer.Extra.NoBall,
        "bye" => DataServer.Extra.Bye,
        "leg-bye" => DataServer.Extra.LegBye,
        _ => null,
    };
}

/// <summary>
/// The JSON of score commands, made at build time: no reflection, so the demo service's first catch-up of thousands
/// of entries costs neither the time nor the memory of a reflection-built serializer.
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault)]
[JsonSerializable(typeof(ScoreCommand))]
internal sealed partial class ScoreJson : JsonSerializerContext;

/// <summary>What the score book makes of a command.</summary>
internal enum Verdict
{
    /// <summary>It changes the book and is to be stored.</summary>
    Accepted,

    /// <summary>The book holds it already (a request sent twice): nothing changes, and the scorer is told it is in.</summary>
    Repeat,

    /// <summary>It cannot be entered; the reason says why.</summary>
    Refused,
}

/// <summary>
/// The season's state, made only by entering commands in their stored order: each fixture's innings ball by ball,
/// the results, and the players named so far (each gets an id, by side and first appearance, for its picture).
/// </summary>
internal sealed class ScoreBook
{
    private const int LongestName = 40;

    /// <summary>
    /// Fixture number n is at index n - 1, with the league fixtures first and the play-offs after
    /// them.
    /// </summary>
    private readonly PlayedFixture[] fixtures;
    /// <summary>
    /// The side is part of the key, so one name on two sides is two players. Names match exactly,
    /// and different capitals make a different player.
    /// </summary>
    private readonly Dictionary<(int Side, string Name), int> playerIds = [];
    private readonly Dictionary<int, Player> players = [];
    /// <summary>
    /// The highest n given out on each side so far, held at 99 by PlayerId. Undoing a ball does not
    /// lower it.
    /// </summary>
    private readonly Dictionary<int, int> playersPerSide = [];
    private readonly Dictionary<string, int> sidesByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled by Complete alone, so its order is that of the results and may differ from the
    /// fixture numbers.
    /// </summary>
    private readonly List<PlayedFixture> completed = [];

    public ScoreBook(Season season)
    {
        Season = season;
        fixtures = new PlayedFixture[season.Fixtures.Count];
        for (var i = 0; i < fixtures.Length; i++)
        {
            // This indexing relies on the season listing its fixtures by number from 1, since the
            // book finds a fixture at number - 1.
            var fixture = season.Fixtures[i];
            fixtures[i] = new PlayedFixture(fixture, fixture.FirstSide, fixture.SecondSide);
        }

        foreach (var side in season.LeagueSides)
        {
            sidesByName[LeagueSides.ClubNames[side]] = side;
        }
    }

    public Season Season { get; }

    /// <summary>The sequence number of the last stored command entered; 0 for none.</summary>
    public long Sequence { get; set; }

    /// <summary>Commands entered so far, stored or not.</summary>
    public long Entered { get; private set; }

    public IReadOnlyList<PlayedFixture> Fixtures => fixtures;

    /// <summary>Completed fixtures in the order they were completed.</summary>
    public IReadOnlyList<PlayedFixture> CompletedInOrder => completed;

    /// <summary>
    /// When this returns false, player is null despite its type, so test the result before using
    /// it.
    /// </summary>
    public bool TryGetPlayer(int id, out Player player) => players.TryGetValue(id, out player!);

    /// <summary>
    /// Throws for an id that has not been given out; use TryGetPlayer when the id comes from a
    /// request.
    /// </summary>
    public Player PlayerById(int id) => players[id];

    /// <summary>The league table from the completed league fixtures.</summary>
    public List<TableRow> Table() => LeagueTable.Rank(LeagueFixtures(), Season.LeagueSides);

    /// <summary>The team index in play-off slot <paramref name="slot"/> (0 to 7), or 0 while it is not decided.</summary>
    public int PlayOffSlot(int slot)
    {
        // Slots 0 to 3 are the top four of the table, and stay 0 until the last league fixture is
        // complete because any result can still move a side.
        if (slot < 4)
        {
            foreach (var fixture in fixtures.AsSpan(0, SeasonFixtures.LeagueFixtureCount))
            {
                if (fixture.State != FixtureState.Complete)
                {
                    return 0;
                }
            }

            return Table()[slot].Side;
        }

        // Slot 4 is the loser of qualifier 1, slot 5 the winner of the eliminator, slot 6 the
        // winner of qualifier 1 and slot 7 the winner of qualifier 2. Fixture numbers start at 1,
        // hence the - 1.
        var decider = fixtures[(slot switch { 4 or 6 => SeasonFixtures.Qualifier1, 5 => SeasonFixtures.Eliminator, _ => SeasonFixtures.Qualifier2 }) - 1];
        if (decider.State != FixtureState.Complete)
        {
            return 0;
        }

        return slot == 4 ? decider.Loser : decider.Winner;
    }

    /// <summary>The sides of fixture <paramref name="number"/> as known now: 0 for a play-off slot not decided.</summary>
    public (int First, int Second) SidesOf(int number)
    {
        var fixture = fixtures[number - 1];
        // Only a play-off that has not started is worked out from the slots; once it starts, the
        // sides Apply wrote into the fixture are used.
        if (!fixture.Fixture.IsPlayOff || fixture.State != FixtureState.Upcoming)
        {
            return (fixture.FirstSide, fixture.SecondSide);
        }

        var slot = SeasonFixtures.FirstSlotOf(number);
        return (PlayOffSlot(slot), PlayOffSlot(slot + 1));
    }

    /// <summary>Whether <paramref name="command"/> can be entered now, and if not, why.</summary>
    public (Verdict Verdict, string Reason) Check(ScoreCommand command)
    {
        // Nothing in the book changes during a check, not even the list of player names, so a
        // refused command leaves no trace.
        ArgumentNullException.ThrowIfNull(command);
        if (command.Match < 1 || command.Match > fixtures.Length)
        {
            return Refuse($"there is no match {command.Match.ToString(CultureInfo.InvariantCulture)} (1 to {fixtures.Length.ToString(CultureInfo.InvariantCulture)})");
        }

        var fixture = fixtures[command.Match - 1];
        var label = "match " + command.Match.ToString(CultureInfo.InvariantCulture);
        // An abandon is judged in place: a second one is a repeat, one after a real result is
        // refused, and in any other state, even before the start, it is accepted.
        return command.Kind switch
        {
            ScoreCommand.StartInnings => CheckStart(fixture, command, label),
            ScoreCommand.Delivery => CheckBall(fixture, command, label),
            ScoreCommand.Undo => CheckUndo(fixture, command, label),
            ScoreCommand.Correct => CheckCorrect(fixture, command, label),
            ScoreCommand.EndInnings => CheckEnd(fixture, command, label),
            ScoreCommand.Abandon => fixture.State == FixtureState.Complete
                ? fixture.Outcome == Outcome.NoResult ? Repeat() : Refuse($"{label} has its result already")
                : (Verdict.Accepted, ""),
            ScoreCommand.SuperOver => CheckSuperOver(fixture, command, label),
            ScoreCommand.Result => CheckResult(fixture, command, label),
            _ => Refuse($"'{command.Kind}' is not something a scorer enters ({string.Join(", ", ScoreCommand.Kinds)})"),
        };
    }

    /// <summary>Enters a command <see cref="Check"/> accepted.</summary>
    public void Apply(ScoreCommand command)
    {
        // Nothing is checked again from here on. The indexes, side names and player names used
        // below are valid only because Check accepted the command against the book as it stands
        // now.
        var fixture = fixtures[command.Match - 1];
        Entered++;
        switch (command.Kind)
        {
            case ScoreCommand.StartInnings:
                if (command.Innings == 1)
                {
                    // The sides must be fixed before State becomes Live, because SidesOf works
                    // them out from the slots only while the fixture is Upcoming.
                    if (fixture.Fixture.IsPlayOff)
                    {
                        (fixture.FirstSide, fixture.SecondSide) = SidesOf(fixture.Number);
                    }

                    var batting = sidesByName[command.Batting!];
                    fixture.Innings.Add(new Innings(batting, batting == fixture.FirstSide ? fixture.SecondSide : fixture.FirstSide));
                    fixture.State = FixtureState.Live;
                }
                else
                {
                    // The second innings swaps the roles of the first. Without a given target the
                    // chase needs one run more than was scored: 160 sets 161.
                    var setting = fixture.Innings[0];
                    fixture.Innings.Add(new Innings(setting.BowlingSide, setting.BattingSide) { Target = command.Target ?? (setting.Runs + 1) });
                }

                break;
            case ScoreCommand.Delivery:
                {
                    var innings = fixture.Innings[command.Innings - 1];
                    // BallOf runs here with registering on, so a name seen for the first time gets
                    // its id now and not during the check.
                    innings.Add(BallOf(innings, command));
                    break;
                }

            case ScoreCommand.Undo:
                fixture.Innings[command.Innings - 1].RemoveLast();
                break;
            case ScoreCommand.Correct:
                {
                    var innings = fixture.Innings[command.Innings - 1];
                    // Ball numbers start at 1 and list positions at 0; the replaced ball keeps its
                    // place in the innings.
                    innings.Replace(command.Ball - 1, BallOf(innings, command));
                    break;
                }

            case ScoreCommand.EndInnings:
                // This closes the innings only; the fixture stays Live until a result or an
                // abandon completes it.
                fixture.Innings[command.Innings - 1].Ended = true;
                break;
            case ScoreCommand.Abandon:
                fixture.Outcome = Outcome.NoResult;
                fixture.Result = "No result (rain)";
                Complete(fixture);
                break;
            case ScoreCommand.SuperOver:
                // Only the winner is noted here. A result command must still follow to settle and
                // complete the fixture.
                fixture.SuperOverWinner = sidesByName[command.Winner!];
                break;
            case ScoreCommand.Result:
                // A result may name the super over's winner itself. It has to be stored before
                // Settle, which reads it for a tie.
                if (command.Winner is { } winner)
                {
                    fixture.SuperOverWinner = sidesByName[winner];
                }

                Settle(fixture);
                Complete(fixture);
                break;
        }
    }

    /// <summary>Checks and enters <paramref name="command"/>; the verdict and its reason.</summary>
    public (Verdict Verdict, string Reason) Enter(ScoreCommand command)
    {
        // Repeat and Refused both leave the book as it was; only the answer to the scorer differs.
        var verdict = Check(command);
        if (verdict.Verdict == Verdict.Accepted)
        {
            Apply(command);
        }

        return verdict;
    }

    private static (Verdict, string) Refuse(string reason) => (Verdict.Refused, reason);

    private static (Verdict, string) Repeat() => (Verdict.Repeat, "entered already");

    private static string Name(int side) => LeagueSides.ClubNames[side];

    /// <summary>
    /// Abandoned fixtures are Complete too, so they are passed to the table along with the decided
    /// ones.
    /// </summary>
    private IEnumerable<PlayedFixture> LeagueFixtures()
    {
        for (var i = 0; i < SeasonFixtures.LeagueFixtureCount; i++)
        {
            if (fixtures[i].State == FixtureState.Complete)
            {
                yield return fixtures[i];
            }
        }
    }

    /// <summary>
    /// Check accepts neither an abandon nor a result for a complete fixture, so each fixture enters
    /// the list once.
    /// </summary>
    private void Complete(PlayedFixture fixture)
    {
        fixture.State = FixtureState.Complete;
        completed.Add(fixture);
    }

    private static void Settle(PlayedFixture fixture)
    {
        // Compares the chase with its target, not with the first innings' runs, so a changed
        // target counts. With a target of 161, 161 or more wins by the wickets left, 160 is a tie,
        // and 150 loses by 161 - 1 - 150 = 10 runs.
        var setting = fixture.Innings[0];
        var chasing = fixture.Innings[1];
        int winner;
        if (chasing.Runs >= chasing.Target)
        {
            winner = chasing.BattingSide;
            var left = DemoSeason.WicketsPerInnings - chasing.Wickets;
            fixture.Result = $"{Name(winner)} won by {left} wicket{(left == 1 ? "" : "s")}";
        }
        else if (chasing.Runs < chasing.Target - 1)
        {
            winner = setting.BattingSide;
            var margin = chasing.Target!.Value - 1 - chasing.Runs;
            fixture.Result = $"{Name(winner)} won by {margin} run{(margin == 1 ? "" : "s")}";
        }
        else
        {
            // CheckResult lets a tie through only when a winner is named in the result or was
            // stored by an earlier super over.
            winner = fixture.SuperOverWinner;
            fixture.Result = $"Match tied; {Name(winner)} won the Super Over";
        }

        fixture.Outcome = winner == fixture.FirstSide ? Outcome.FirstSideWon : Outcome.SecondSideWon;
    }

    private (Verdict, string) CheckStart(PlayedFixture fixture, ScoreCommand command, string label)
    {
        // The batting side must be named for both innings; the name has to match a club name
        // exactly.
        if (command.Batting is null || !sidesByName.TryGetValue(command.Batting, out var batting))
        {
            return Refuse($"'{command.Batting}' is not a side of the league");
        }

        if (command.Innings == 1)
        {
            // Sending the same start again is a repeat if the same side bats, even after the match
            // has moved on. A fixture abandoned before its first innings cannot be started.
            if (fixture.Innings.Count > 0 || fixture.State == FixtureState.Complete)
            {
                return fixture.Innings.Count > 0 && fixture.Innings[0].BattingSide == batting ? Repeat() : Refuse($"{label} has started already");
            }

            // SidesOf is asked because an upcoming play-off has its sides only in the slots; 0
            // means an earlier fixture still has to decide one.
            var (first, second) = SidesOf(fixture.Number);
            if (first == 0 || second == 0)
            {
                return Refuse($"the sides of {label} are not decided yet");
            }

            return batting == first || batting == second ? (Verdict.Accepted, "") : Refuse($"{command.Batting} does not play {label} ({Name(first)} v {Name(second)})");
        }

        if (command.Innings != 2)
        {
            return Refuse("an innings is 1 or 2");
        }

        // Only the batting side is compared for a repeat; a different target in the second request
        // is not looked at.
        if (fixture.Innings.Count == 2)
        {
            return fixture.Innings[1].BattingSide == batting ? Repeat() : Refuse($"the second innings of {label} has started already");
        }

        if (fixture.Innings.Count == 0 || !fixture.Innings[0].Closed || fixture.State == FixtureState.Complete)
        {
            return Refuse($"the first innings of {label} is not over");
        }

        if (batting != fixture.Innings[0].BowlingSide)
        {
            return Refuse($"{Name(fixture.Innings[0].BowlingSide)} bat second in {label}");
        }

        // A missing target matches neither limit and is accepted; Apply then works it out from the
        // first innings.
        return command.Target is < 1 or > 1000 ? Refuse("a target is 1 to 1000 runs") : (Verdict.Accepted, "");
    }

    private (Verdict, string) CheckBall(PlayedFixture fixture, ScoreCommand command, string label)
    {
        if (CurrentInnings(fixture, command, label, out var innings) is { } problem)
        {
            return problem;
        }

        var count = innings.Balls.Count;
        // This comes before the test for a closed innings, so a last ball sent twice is still a
        // repeat. With 12 balls entered, an identical ball 12 is a repeat, a different one is
        // refused, 13 is next and 14 leaves a gap. BallProblem must pass first because BallOf
        // needs valid input.
        if (command.Ball <= count && command.Ball >= 1)
        {
            var entered = innings.Balls[command.Ball - 1];
            return BallProblem(innings, command) is null && BallOf(innings, command, register: false) == entered
                ? Repeat()
                : Refuse($"ball {command.Ball.ToString(CultureInfo.InvariantCulture)} of innings {command.Innings.ToString(CultureInfo.InvariantCulture)} is entered already and differs; undo or correct it");
        }

        if (command.Ball != count + 1)
        {
            return Refuse($"ball {command.Ball.ToString(CultureInfo.InvariantCulture)} does not follow: innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has {count.ToString(CultureInfo.InvariantCulture)} balls, the next is {(count + 1).ToString(CultureInfo.InvariantCulture)}");
        }

        if (fixture.State == FixtureState.Complete || innings.Closed)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} is over");
        }

        return BallProblem(innings, command) is { } bad ? Refuse(bad) : (Verdict.Accepted, "");
    }

    private (Verdict, string) CheckUndo(PlayedFixture fixture, ScoreCommand command, string label)
    {
        if (CurrentInnings(fixture, command, label, out var innings) is { } problem)
        {
            return problem;
        }

        // Ended is the mark of an end-innings command. Closed is not asked here, although
        // CheckBall does ask it.
        if (fixture.State == FixtureState.Complete || innings.Ended)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} is over; correct a ball instead");
        }

        var count = innings.Balls.Count;
        // A number one past the end means that ball is gone already: undoing ball 12 leaves 11,
        // and the same request again finds 12 = 11 + 1.
        if (command.Ball == count + 1)
        {
            return Repeat();
        }

        // The count > 0 test stops ball 0 from matching an innings with no balls.
        return command.Ball == count && count > 0
            ? (Verdict.Accepted, "")
            : Refuse($"only the last ball can be undone: innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has {count.ToString(CultureInfo.InvariantCulture)} balls");
    }

    private (Verdict, string) CheckCorrect(PlayedFixture fixture, ScoreCommand command, string label)
    {
        // Either started innings may be corrected, so a ball of the first can be changed while the
        // second is being played, which CurrentInnings would refuse.
        if (command.Innings is < 1 or > 2 || command.Innings > fixture.Innings.Count)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has not started");
        }

        if (fixture.State == FixtureState.Complete)
        {
            return Refuse($"{label} has its result already");
        }

        var innings = fixture.Innings[command.Innings - 1];
        if (command.Ball < 1 || command.Ball > innings.Balls.Count)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has no ball {command.Ball.ToString(CultureInfo.InvariantCulture)}");
        }

        if (BallProblem(innings, command) is { } bad)
        {
            return Refuse(bad);
        }

        // A new name is looked up as -1, so the ball differs from the stored one and the
        // correction is accepted; Apply then registers the name.
        return BallOf(innings, command, register: false) == innings.Balls[command.Ball - 1] ? Repeat() : (Verdict.Accepted, "");
    }

    private static (Verdict, string) CheckEnd(PlayedFixture fixture, ScoreCommand command, string label)
    {
        if (command.Innings is < 1 or > 2 || command.Innings > fixture.Innings.Count)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has not started");
        }

        if (fixture.Innings[command.Innings - 1].Ended || fixture.State == FixtureState.Complete)
        {
            return Repeat();
        }

        // Once the second innings exists the first counts as ended, so ending it again changes
        // nothing.
        return command.Innings == 1 && fixture.Innings.Count == 2 ? Repeat() : (Verdict.Accepted, "");
    }

    private (Verdict, string) CheckSuperOver(PlayedFixture fixture, ScoreCommand command, string label)
    {
        // A tie is a closed second innings exactly one run short of its target, such as 160 when
        // chasing 161.
        if (fixture.Innings.Count < 2 || !fixture.Innings[1].Closed || fixture.Innings[1].Runs != fixture.Innings[1].Target - 1)
        {
            return Refuse($"{label} is not a tie");
        }

        if (command.Winner is null || !sidesByName.TryGetValue(command.Winner, out var winner) || (winner != fixture.FirstSide && winner != fixture.SecondSide))
        {
            return Refuse($"the super over's winner is {Name(fixture.FirstSide)} or {Name(fixture.SecondSide)}");
        }

        // The same winner again is a repeat even after the result. Before the result, a different
        // winner is accepted and replaces the stored one.
        return fixture.SuperOverWinner == winner ? Repeat() : fixture.State == FixtureState.Complete ? Refuse($"{label} has its result already") : (Verdict.Accepted, "");
    }

    private (Verdict, string) CheckResult(PlayedFixture fixture, ScoreCommand command, string label)
    {
        // An abandoned match cannot be given a result later; any other completed match takes a
        // second result as a repeat.
        if (fixture.State == FixtureState.Complete)
        {
            return fixture.Outcome != Outcome.NoResult ? Repeat() : Refuse($"{label} was abandoned");
        }

        if (fixture.Innings.Count < 2 || !fixture.Innings[1].Closed)
        {
            return Refuse($"{label} is not over: end the second innings first");
        }

        var chasing = fixture.Innings[1];
        if (chasing.Runs == chasing.Target - 1)
        {
            // Side indexes start at 1, so 0 stands for no winner named. The lookup overwrites it
            // when the command names one, and the tie passes if either this or the stored winner
            // is set.
            var winner = 0;
            if (command.Winner is { } named && (!sidesByName.TryGetValue(named, out winner) || (winner != fixture.FirstSide && winner != fixture.SecondSide)))
            {
                return Refuse($"the super over's winner is {Name(fixture.FirstSide)} or {Name(fixture.SecondSide)}");
            }

            if (winner == 0 && fixture.SuperOverWinner == 0)
            {
                return Refuse($"{label} is tied: enter the super over's winner");
            }
        }

        return (Verdict.Accepted, "");
    }

    /// <summary>
    /// A null result means the command is for the latest innings and innings is set. Otherwise the
    /// refusal is returned and innings is null, so callers must return at once.
    /// </summary>
    private static (Verdict, string)? CurrentInnings(PlayedFixture fixture, ScoreCommand command, string label, out Innings innings)
    {
        innings = null!;
        if (command.Innings is < 1 or > 2 || command.Innings > fixture.Innings.Count)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} has not started");
        }

        if (command.Innings < fixture.Innings.Count)
        {
            return Refuse($"innings {command.Innings.ToString(CultureInfo.InvariantCulture)} of {label} is over; correct a ball instead");
        }

        innings = fixture.Innings[command.Innings - 1];
        return null;
    }

    private static string? BallProblem(Innings innings, ScoreCommand command)
    {
        // Returns the first problem found, or null for a ball that can be built. BallOf depends on
        // this having passed.
        if (command.Runs is < 0 or > 7 || command.ExtraRuns is < 0 or > 7)
        {
            return "runs off the bat and extra runs are 0 to 7";
        }

        if (ScoreCommand.ExtraOf(command.Extra) is not { } extra)
        {
            return $"'{command.Extra}' is not an extra (wide, no-ball, bye, leg-bye)";
        }

        // The or patterns belong together before the &&, so all three extras are refused with runs
        // off the bat: a wide that is run for two has runs 0 and extra runs 2.
        if (extra is Extra.Wide or Extra.Bye or Extra.LegBye && command.Runs != 0)
        {
            return "a wide, bye or leg bye has no runs off the bat; give them as extra runs";
        }

        if (extra == Extra.NoBall && command.ExtraRuns != 0)
        {
            return "a no-ball's runs are off the bat (or give byes as a bye)";
        }

        if (command.Wicket is { } how)
        {
            if (!ScoreCommand.Dismissals.Contains(how))
            {
                return $"'{how}' is not a way out ({string.Join(", ", ScoreCommand.Dismissals)})";
            }

            // Off a no-ball only "run out" passes, off a wide also "stumped"; "retired" is refused
            // with both.
            if ((extra == Extra.NoBall && how != "run out") || (extra == Extra.Wide && how is not ("run out" or "stumped")))
            {
                return $"a batter is not out {how} off a {(extra == Extra.Wide ? "wide" : "no-ball")}";
            }
        }

        if ((NameProblem(command.Striker, "striker") ?? NameProblem(command.Bowler, "bowler")) is { } bad)
        {
            return bad;
        }

        _ = innings;
        return null;
    }

    private static string? NameProblem(string? name, string role)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return $"the {role}'s name is missing";
        }

        // The length is counted before BallOf trims the name, so spaces at the ends count towards
        // the 40.
        if (name.Length > LongestName || name.Contains('#', StringComparison.Ordinal) || name.Contains('|', StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            return $"the {role}'s name is up to {LongestName} characters with no '#', '|' or control characters";
        }

        return null;
    }

    private Ball BallOf(Innings innings, ScoreCommand command, bool register = true)
    {
        // Needs a command that BallProblem passed: an unknown extra or a missing name would throw
        // here. Callers that only compare set register to false so that names are not added.
        var extra = ScoreCommand.ExtraOf(command.Extra)!.Value;
        var striker = PlayerId(innings.BattingSide, command.Striker!.Trim(), register);
        var bowler = PlayerId(innings.BowlingSide, command.Bowler!.Trim(), register);
        // The last value says whether the wicket is the bowler's: "caught" gives true for both
        // flags, while "run out" and "retired" give a wicket that is not the bowler's.
        return new Ball(command.Runs, command.Wicket is not null, striker, bowler, extra, command.ExtraRuns, command.Wicket is not (null or "run out" or "retired"));
    }

    private int PlayerId(int side, string name, bool register)
    {
        if (playerIds.TryGetValue((side, name), out var id))
        {
            return id;
        }

        // Ids given out are positive, so -1 equals none of them and a ball with an unknown name
        // never looks like a repeat.
        if (!register)
        {
            return -1;
        }

        // Ids by side and order of appearance (side x 100 + n) name each player's picture, the same in every instance.
        var n = Math.Min(99, playersPerSide.GetValueOrDefault(side) + 1);
        // The cap keeps ids inside the side's hundred, from which Portraits takes the colour: the
        // second name of side 3 is 302, and its last id is 399.
        playersPerSide[side] = n;
        id = (side * 100) + n;
        playerIds[(side, name)] = id;
        // From the hundredth name on, a side's new names share n = 99; TryAdd then keeps the
        // player who got that id first.
        players.TryAdd(id, new Player(id, side, name, 1, 1));
        return id;
    }
}
