/*
 * Feeds hand-made scorer commands to a ScoreBook and checks the verdicts, the fixture and the
 * league table that come out. A book must see an innings started before it takes balls, so the
 * tests set one up through Accept, which stops a test with the book's own reason if a set-up step
 * is turned down. Play builds a closed first innings and an open chase, while Refusals supplies
 * commands that cannot follow three balls already entered. The books share one season with its
 * demoSeed taken out, and RealSeason also gives the scorer API tests their season file.
 */
using CreaseRush.League;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The score book: what a scorer's entries make of a fixture, and what it refuses.</summary>
public sealed class ScoreBookTests
{
    /// <summary>
    /// Shared by the tests here. Entries go into a ScoreBook made afresh by each test or by Play,
    /// so scores do not carry over from one test to the next.
    /// </summary>
    private static readonly Season League = RealSeason();

    /// <summary>The demo's fixture table as a real season: no simulated scorer.</summary>
    internal static Season RealSeason()
    {
        // The edited text goes back through Season.Parse, so this season passes the same checks as
        // a season file would. If it has faults, the exception carries them joined into one
        // message.
        var node = System.Text.Json.Nodes.JsonNode.Parse(Season.DemoText(1))!;
        node.AsObject().Remove("demoSeed");
        node["name"] = "Test league";
        return Season.Parse(node.ToJsonString(), out var faults) ?? throw new InvalidOperationException(string.Join("; ", faults));
    }

    /// <summary>
    /// The number is the ball's place in the innings, from 1, and wides and no-balls use one up as
    /// well. The runs are those off the bat; extraRuns come on top of the one run a wide or no-ball
    /// brings by itself, so a wide with extraRuns 4 is worth 5.
    /// </summary>
    internal static ScoreCommand Ball(int match, int innings, int number, int runs = 0, string? extra = null, int extraRuns = 0, string? wicket = null, string striker = "A. Batter", string bowler = "B. Bowler") =>
        new() { Kind = ScoreCommand.Delivery, Match = match, Innings = innings, Ball = number, Runs = runs, Extra = extra, ExtraRuns = extraRuns, Wicket = wicket, Striker = striker, Bowler = bowler };

    /// <summary>
    /// Puts the verdict and reason in the failure message, so a set-up step that is turned down
    /// explains itself instead of upsetting a later assertion.
    /// </summary>
    private static void Accept(ScoreBook book, ScoreCommand command)
    {
        var (verdict, reason) = book.Enter(command);
        Assert.True(verdict == Verdict.Accepted, $"{command.Kind}: {verdict} {reason}");
    }

    /// <summary>Match 1 (MI v DD): MI bat, score <paramref name="first"/> off single runs, DD chase with <paramref name="second"/>.</summary>
    private static ScoreBook Play(int[] first, int[] second)
    {
        var book = new ScoreBook(League);
        Accept(book, new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 1, Innings = 1, Batting = "MI" });
        for (var i = 0; i < first.Length; i++)
        {
            Accept(book, Ball(1, 1, i + 1, first[i]));
        }

        // A few balls do not end an innings by themselves, so the first is closed by command
        // before the chase starts. The second is left open, because whether it needs closing
        // depends on the score, which the caller works out.
        Accept(book, new ScoreCommand { Kind = ScoreCommand.EndInnings, Match = 1, Innings = 1 });
        Accept(book, new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 1, Innings = 2, Batting = "DD" });
        for (var i = 0; i < second.Length; i++)
        {
            Accept(book, Ball(1, 2, i + 1, second[i], striker: "C. Chaser", bowler: "D. Seamer"));
        }

        return book;
    }

    /// <summary>
    /// The totals are 11 v 3, a win by 8 runs; 11 v 12, where the chase passes the score with no
    /// wicket down and so wins by 10; and 1 v 1, a tie that needs a Super Over.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 6, 1 }, new[] { 1, 1, 1 }, "MI won by 8 runs")]
    [InlineData(new[] { 4, 6, 1 }, new[] { 6, 6 }, "DD won by 10 wickets")]
    [InlineData(new[] { 1 }, new[] { 0, 0, 0, 0, 0, 1 }, "Match tied; DD won the Super Over")]
    public void The_result_follows_from_the_entered_balls(int[] first, int[] second, string result)
    {
        var book = Play(first, second);
        var tied = first.Sum() == second.Sum();
        // A chase that has passed the first score is over without a command: at 12 against 11 this
        // step is skipped and the result is still accepted. At 3 against 11, or level at 1, the
        // innings has to be ended first.
        if (!second.Sum().Equals(first.Sum() + 1) && second.Sum() <= first.Sum())
        {
            Accept(book, new ScoreCommand { Kind = ScoreCommand.EndInnings, Match = 1, Innings = 2 });
        }

        if (tied)
        {
            // With the scores level the result is turned down until a Super Over winner is
            // entered, so the order of these two steps matters.
            Assert.Equal(Verdict.Refused, book.Check(new ScoreCommand { Kind = ScoreCommand.Result, Match = 1 }).Verdict);
            Accept(book, new ScoreCommand { Kind = ScoreCommand.SuperOver, Match = 1, Winner = "DD" });
        }

        Accept(book, new ScoreCommand { Kind = ScoreCommand.Result, Match = 1 });
        Assert.Equal(result, book.Fixtures[0].Result);
        Assert.Equal(FixtureState.Complete, book.Fixtures[0].State);
        // Entering the same result again is a Repeat, not a refusal, and the table below still
        // counts one match played.
        Assert.Equal(Verdict.Repeat, book.Enter(new ScoreCommand { Kind = ScoreCommand.Result, Match = 1 }).Verdict);
        var table = book.Table();
        Assert.Equal(1, table.Single(row => row.Side == 1).Played);
        // The winner is looked up by the fixture's own Winner, so the tied case also shows that a
        // Super Over win earns the full 2 points.
        Assert.Equal(2, table.Single(row => row.Side == book.Fixtures[0].Winner).Points);
    }

    // Commands go in as their JSON, the form they come in and are stored in.
    public static TheoryData<string, string, string> Refusals() => new()
    {
        { "a gap", Ball(1, 1, 5).ToJson(), "does not follow" },
        { "a clash", Ball(1, 1, 2, runs: 4).ToJson(), "is entered already and differs" },
        { "an innings not started", Ball(1, 2, 1).ToJson(), "has not started" },
        { "a match not started", Ball(2, 1, 1).ToJson(), "has not started" },
        { "a side not in the match", new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 2, Innings = 1, Batting = "MI" }.ToJson(), "does not play match 2" },
        { "a side not in the league", new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 2, Innings = 1, Batting = "XYZ" }.ToJson(), "is not a side of the league" },
        { "undo of a ball not the last", new ScoreCommand { Kind = ScoreCommand.Undo, Match = 1, Innings = 1, Ball = 1 }.ToJson(), "only the last ball can be undone" },
        { "runs off a wide", Ball(1, 1, 4, runs: 2, extra: "wide").ToJson(), "no runs off the bat" },
        { "bowled off a no-ball", Ball(1, 1, 4, extra: "no-ball", wicket: "bowled").ToJson(), "is not out bowled off a no-ball" },
        { "no striker", Ball(1, 1, 4, striker: " ").ToJson(), "striker's name is missing" },
        { "a name with a separator", Ball(1, 1, 4, bowler: "B|C").ToJson(), "no '#', '|'" },
        { "the result mid-innings", new ScoreCommand { Kind = ScoreCommand.Result, Match = 1 }.ToJson(), "is not over" },
        { "a play-off before its sides", new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 57, Innings = 1, Batting = "MI" }.ToJson(), "not decided yet" },
        { "no such match", Ball(61, 1, 1).ToJson(), "there is no match 61" },
        { "no such kind", new ScoreCommand { Kind = "declare", Match = 1 }.ToJson(), "is not something a scorer enters" },
    };

    /// <summary>
    /// Each refusal is tried on a book with balls 1 to 3 of match 1 entered, worth 1, 2 and 3 runs.
    /// Ball 4 is therefore the next in order, and the rows that use it can be refused for their
    /// contents alone, while ball 5 leaves a gap and ball 2 with 4 runs clashes with the 2 entered.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_command_that_does_not_fit_is_refused_with_its_reason_and_changes_nothing(string how, string json, string reason)
    {
        var command = ScoreCommand.FromJson(json)!;
        var book = new ScoreBook(League);
        Accept(book, new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 1, Innings = 1, Batting = "MI" });
        Accept(book, Ball(1, 1, 1, 1));
        Accept(book, Ball(1, 1, 2, 2));
        Accept(book, Ball(1, 1, 3, 3));
        var before = SeasonFeeds.ScoreLine(book, book.Fixtures[0]);

        var (verdict, why) = book.Enter(command);

        Assert.True(verdict == Verdict.Refused, how);
        Assert.Contains(reason, why, StringComparison.Ordinal);
        Assert.Equal(before, SeasonFeeds.ScoreLine(book, book.Fixtures[0]));
        // The ball count is checked beside the score line, which shows totals and not the entries
        // behind them.
        Assert.Equal(3, book.Fixtures[0].Innings[0].Balls.Count);
    }

    [Fact]
    public void Extras_undo_and_correct_keep_the_score_overs_and_net_run_rate_right()
    {
        var book = new ScoreBook(League);
        Accept(book, new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 1, Innings = 1, Batting = "MI" });
        // The running total goes 1 for the wide, 6 after the no-ball hit for 4, 8 after two byes
        // and 14 after the six. The undo takes it back to 8.
        Accept(book, Ball(1, 1, 1, extra: "wide"));
        Accept(book, Ball(1, 1, 2, runs: 4, extra: "no-ball"));
        Accept(book, Ball(1, 1, 3, extra: "bye", extraRuns: 2));
        Accept(book, Ball(1, 1, 4, runs: 6));
        Assert.Equal(Verdict.Repeat, book.Enter(Ball(1, 1, 4, runs: 6)).Verdict);
        Accept(book, new ScoreCommand { Kind = ScoreCommand.Undo, Match = 1, Innings = 1, Ball = 4 });
        // Undoing a ball that is already gone is a Repeat, so a command sent twice does not take
        // off ball 3 as well.
        Assert.Equal(Verdict.Repeat, book.Enter(new ScoreCommand { Kind = ScoreCommand.Undo, Match = 1, Innings = 1, Ball = 4 }).Verdict);
        // Number 4 is free again after the undo, so a different ball can take it without a clash.
        // The total is now 9.
        Accept(book, Ball(1, 1, 4, runs: 1, wicket: "run out"));
        // A correction replaces an earlier ball in place, where undo reaches only the last one.
        // Ball 1 goes from 1 wide to 5, which lifts the total from 9 to 13 and leaves the legal
        // balls at two.
        Accept(book, Ball(1, 1, 1, extra: "wide", extraRuns: 4) with { Kind = ScoreCommand.Correct });

        var innings = book.Fixtures[0].Innings[0];
        // 5 wides, 4 and a no-ball, 2 byes, 1 run: 13 from two legal balls, one wicket.
        Assert.Equal((13, 1, 2), (innings.Runs, innings.Wickets, innings.LegalBalls));
        Assert.Equal("Match 1: MI 13/1 (0.2 ov) v DD, A. Batter on strike", SeasonFeeds.ScoreLine(book, book.Fixtures[0]));
        // A ball holds its bowler as an id, so the name has to be looked up in the book.
        var awards = book.PlayerById(innings.Balls[0].Bowler);
        Assert.Equal("B. Bowler", awards.Name);
    }

    [Fact]
    public void A_match_abandoned_for_rain_is_no_result_with_a_point_each_and_no_run_rate()
    {
        var book = new ScoreBook(League);
        Accept(book, new ScoreCommand { Kind = ScoreCommand.StartInnings, Match = 1, Innings = 1, Batting = "MI" });
        Accept(book, Ball(1, 1, 1, 6));
        Accept(book, new ScoreCommand { Kind = ScoreCommand.Abandon, Match = 1 });

        Assert.Equal("No result (rain)", book.Fixtures[0].Result);
        var mi = book.Table().Single(row => row.Side == 1);
        // The abandoned match counts as played and gives one point, but the six runs already
        // scored leave the net run rate at exactly 0.
        Assert.Equal((1, 1, 1, 0.0), (mi.Played, mi.NoResult, mi.Points, mi.NetRunRate));
        // Ball 2 would be next in order, so it is the abandoned match that makes the book refuse
        // it.
        Assert.Equal(Verdict.Refused, book.Enter(Ball(1, 1, 2)).Verdict);
    }
}
