/*
 * Renders one SeasonMoment as the texts of the season's feeds and builds the picture paths they
 * refer to. Each feed method gathers its fields as strings and leaves the wire layout to
 * TableReply or LineReply, so the order of rows and fields is decided here. Side numbers index
 * LeagueSides.ClubNames, with 0 standing for a side not yet decided or no winner. ScoreLine and
 * Overs are static and need no moment, which lets ScorerApi show scorers the same wording the live
 * feed uses.
 */
using System.Globalization;
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>Paths of the pictures the service draws; the replies carry them as absolute URLs.</summary>
internal static class PicturePaths
{
    public const string Players = "/Games/PRX1/players/";
    public const string Fans = "/Games/PRX1/fans/";
    public const string Banner = "/Games/PRX1/promo/banner.png";

    /// <summary>
    /// The id is written without padding, so Player(7) ends in "players/7.png". Board uses id 0
    /// when there is no leader.
    /// </summary>
    public static string Player(int id) => Players + id.ToString(CultureInfo.InvariantCulture) + ".png";

    public static string Fan(int id) => Fans + id.ToString(CultureInfo.InvariantCulture) + ".png";
}

/// <summary>The reply texts of the season's feeds at one moment, in the wire formats the game reads.</summary>
internal sealed class SeasonFeeds(SeasonMoment moment, string baseUrl, string promoLink)
{
    /// <summary>Fans whose posts the featured post quotes; the index names the picture.</summary>
    public static readonly string[] Fans = ["Meera Das", "Tom Ashby", "Farah Qureshi"];

    /// <summary>
    /// Keeps the decimal point and signs the same whatever the server's locale.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static IReadOnlyList<string> Names => LeagueSides.ClubNames;

    /// <summary>The fixture list: one row per fixture (number, losing side, result, live mark), then the play-off slots.</summary>
    public string FixtureList()
    {
        var rows = new List<IReadOnlyList<string>>(SeasonFixtures.Count + 1);
        foreach (var played in moment.Book.Fixtures)
        {
            var number = played.Number.ToString(Invariant);
            var state = played.State;
            // The second field is the loser, so it runs opposite to the outcome: a win for the
            // first side gives "2", a win for the second gives "1", and any other outcome "0".
            // Only a live fixture has "1" in the last field; every state other than complete or
            // live takes the default row.
            rows.Add(state switch
            {
                FixtureState.Complete => [number, played.Outcome switch { Outcome.FirstSideWon => "2", Outcome.SecondSideWon => "1", _ => "0" }, played.Result, "0"],
                FixtureState.Live => [number, "0", "Match in progress", "1"],
                _ => [number, "0", "Result", "0"],
            });
        }

        var slots = new string[SeasonFixtures.PlayOffSlots];
        for (var slot = 0; slot < slots.Length; slot++)
        {
            slots[slot] = moment.PlayOffSlot(slot).ToString(Invariant);
        }

        // Added after the loop because this row holds play-off slots rather than the four fields
        // of a fixture, and has to follow them all.
        rows.Add(slots);
        return TableReply.Format(rows);
    }

    /// <summary>The league table: position and team index in two digits, played, won, lost, tied, no result, net run rate, points.</summary>
    public string LeagueTable()
    {
        var rows = new List<IReadOnlyList<string>>(8);
        for (var i = 0; i < moment.Table.Count; i++)
        {
            var row = moment.Table[i];
            // Position is just the index plus one, so moment.Table must already be in ranking
            // order. A side that has not played shows "0.000" without its rate being consulted.
            // Otherwise the sign is explicit: 1.25 becomes "+1.250" and -0.5 becomes "-0.500",
            // while a rate that rounds to zero takes the unsigned third form.
            rows.Add(
            [
                (i + 1).ToString("00", Invariant),
                row.Side.ToString("00", Invariant),
                row.Played.ToString(Invariant),
                row.Won.ToString(Invariant),
                row.Lost.ToString(Invariant),
                row.Tied.ToString(Invariant),
                row.NoResult.ToString(Invariant),
                row.Played == 0 ? "0.000" : row.NetRunRate.ToString("+0.000;-0.000;0.000", Invariant),
                row.Points.ToString(Invariant),
            ]);
        }

        return TableReply.Format(rows);
    }

    /// <summary>The live score line: "1" and the score while a fixture is being played, else "0" and what comes next.</summary>
    public string LiveScore()
    {
        if (moment.Live is { } live)
        {
            return LineReply.Format("1", LiveLine(live));
        }

        var next = moment.Upcoming(1);
        if (next.Count == 0)
        {
            // Fixture numbers start at 1 and the list at 0, hence the minus one. Winner is 0 when
            // the final produced no winner, and then no champion is named.
            var final = moment.Book.Fixtures[SeasonFixtures.Final - 1];
            return LineReply.Format("0", final.Winner == 0 ? "Season complete" : $"Season complete: {Names[final.Winner]} are the champions");
        }

        // A play-off can be next before its sides are known; SideName then says "TBD".
        var (first, second) = moment.SidesOf(next[0]);
        return LineReply.Format("0", $"No live match. Next: {SideName(first)} v {SideName(second)}, {moment.Season.Get(next[0]).Details}");
    }

    /// <summary>The cross-promotion banner: picture URL and link.</summary>
    public string CrossPromotion() => LineReply.Format(baseUrl + PicturePaths.Banner, promoLink);

    /// <summary>The data feed: the next two matches, the four award boards, the news line and the featured post.</summary>
    public string DataFeed()
    {
        // None of the seven rows says which it is, so their order must hold: upcoming matches,
        // four award boards, news, post.
        var rows = new List<IReadOnlyList<string>>(7) { UpcomingRow() };
        var awards = new Awards(moment);
        rows.Add(Board(awards.MostRuns, p => $"{awards.Runs(p)} runs", p => $"in {awards.Innings(p)} innings, best {awards.BestScore(p)}"));
        rows.Add(Board(awards.MostSixes, p => $"{awards.Sixes(p)} sixes", p => $"{awards.Runs(p)} runs so far"));
        rows.Add(Board(awards.MostWickets, p => $"{awards.Wickets(p)} wickets", p => $"economy {awards.Economy(p).ToString("0.00", Invariant)}"));
        rows.Add(Board(awards.BestFigures, p => awards.Figures(p), p => awards.FiguresAgainst(p)));
        rows.Add([News()]);
        // The fan changes with each completed match and wraps round. After four matches 4 % 3 is
        // 1, which picks "Tom Ashby"; pictures are numbered from 1, so his is fan 2.
        var fan = moment.Completed.Count % Fans.Length;
        rows.Add([baseUrl + PicturePaths.Fan(fan + 1), Fans[fan], Post()]);
        return TableReply.Format(rows);
    }

    private static string SideName(int side) => side == 0 ? "TBD" : Names[side];

    /// <summary>
    /// The digit after the point counts balls, not tenths: 27 balls are 4 overs and 3 balls, "4.3",
    /// while 24 give plain "4".
    /// </summary>
    internal static string Overs(int balls) => (balls / 6).ToString(Invariant) + (balls % 6 == 0 ? "" : "." + (balls % 6).ToString(Invariant));

    private string LiveLine(PlayedFixture live) => ScoreLine(moment.Book, live);

    /// <summary>A fixture's score line as the live-score feed says it while the fixture is played; its result once done.</summary>
    internal static string ScoreLine(ScoreBook book, PlayedFixture live)
    {
        // The checks run from finished to unstarted to first innings, and each later step relies
        // on the earlier ones having returned. Taking the last innings below would throw on an
        // empty list.
        if (live.State == FixtureState.Complete)
        {
            return $"Match {live.Number}: {live.Result}";
        }

        if (live.Innings.Count == 0)
        {
            var (first, second) = book.SidesOf(live.Number);
            return $"Match {live.Number}: {SideName(first)} v {SideName(second)}, not started";
        }

        var innings = live.Innings[^1];
        var score = $"{Names[innings.BattingSide]} {innings.Runs}/{innings.Wickets} ({Overs(innings.LegalBalls)} ov)";
        if (live.Innings.Count == 1)
        {
            var lead = $"Match {live.Number}: {score} v {Names[innings.BowlingSide]}";
            // A closed first innings with no second one yet is the break between them.
            if (innings.Closed)
            {
                return lead + ", innings break";
            }

            // The batter's name comes from the last recorded ball, so before the first ball there
            // is none to show and the lead stands alone.
            return innings.Balls.Count == 0 ? lead : $"{lead}, {book.PlayerById(innings.Balls[^1].Striker).Name} on strike";
        }

        var setting = live.Innings[0];
        // Without a Target of its own, the chase needs one more than the first innings made.
        // Against 150 the target is 151, so a side on 120 needs 31. Both figures stop at zero, so
        // passing the target never shows a negative need.
        var need = Math.Max(0, (innings.Target ?? (setting.Runs + 1)) - innings.Runs);
        var left = Math.Max(0, DemoSeason.BallsPerInnings - innings.LegalBalls);
        return $"Match {live.Number}: {score}, need {need} from {left} balls ({Names[setting.BattingSide]} {setting.Runs}/{setting.Wickets})";
    }

    private List<string> UpcomingRow()
    {
        var next = moment.Upcoming(2);
        // The flag is "2" only when two matches remain, and seven fields result. With one match or
        // none it is "0" and the row has four: flag, two sides and a text. The loop below adds
        // nothing once the season is over.
        var row = new List<string> { next.Count == 2 ? "2" : "0" };
        if (next.Count == 0)
        {
            row.AddRange(["0", "0", "The season is over"]);
        }

        foreach (var number in next)
        {
            var (first, second) = moment.SidesOf(number);
            row.Add(first.ToString(Invariant));
            row.Add(second.ToString(Invariant));
            row.Add(moment.Season.Get(number).Details);
        }

        return row;
    }

    /// <summary>
    /// Gives four fields with or without a leader, so the row keeps its shape. The two functions
    /// run only when there is a leader and may rely on a real player.
    /// </summary>
    private string[] Board(Player? leader, Func<Player, string> second, Func<Player, string> third)
    {
        if (leader is null)
        {
            return [baseUrl + PicturePaths.Player(0), "No leader yet", "The season starts soon", "Check back after match 1"];
        }

        return [baseUrl + PicturePaths.Player(leader.Id), $"{leader.Name} ({Names[leader.Side]})", second(leader), third(leader)];
    }

    private string News()
    {
        if (moment.Completed.Count == 0)
        {
            var opener = moment.Season.Get(1);
            return $"The season opens with {Names[opener.FirstSide]} v {Names[opener.SecondSide]}: {opener.Details}";
        }

        // Takes the end of Completed as the latest match and the first table row as the leader, so
        // both lists must arrive in that order.
        var last = moment.Completed[^1];
        var leader = moment.Table[0];
        return $"Match {last.Number}, {Names[last.FirstSide]} v {Names[last.SecondSide]}: {last.Result}. {Names[leader.Side]} top the table on {leader.Points} points.";
    }

    private string Post()
    {
        if (moment.Completed.Count == 0)
        {
            return "Counting the days to the first ball of the season!";
        }

        var last = moment.Completed[^1];
        // Must come before the win count, which needs a winner to name.
        if (last.Outcome == Outcome.NoResult)
        {
            return $"Rain at match {last.Number}. One point each and a long drive home.";
        }

        // The last match is itself in Completed, so its winner's count is at least 1, and exactly
        // 1 drops the plural "s".
        var wins = 0;
        foreach (var fixture in moment.Completed)
        {
            wins += fixture.Winner == last.Winner ? 1 : 0;
        }

        return $"{Names[last.Winner]} make it {wins} win{(wins == 1 ? "" : "s")} this season. What a game at match {last.Number}!";
    }
}
