/*
 * Replays each ball of the completed fixtures once, in the constructor, and keeps one running
 * total per player for the award boards. Each innings is first gathered into its own scores and
 * spells, which are then folded into the season totals, because a best score or best figures
 * belong to a single innings. The four leaders are picked after the last fixture, and nothing
 * changes from then on. The lookup methods read the same totals and throw KeyNotFoundException for
 * a player who neither faced nor bowled a ball.
 */
using CreaseRush.League;

namespace CreaseRush.DataServer;

/// <summary>The award boards' leaders, counted from the balls of the completed fixtures.</summary>
internal sealed class Awards
{
    private readonly Dictionary<int, Tally> tallies = [];

    public Awards(SeasonMoment moment)
    {
        foreach (var fixture in moment.Completed)
        {
            foreach (var innings in fixture.Innings)
            {
                // An entry appears at the first ball faced, even for no runs, so a duck still
                // counts as an innings below, while a batter who was never the striker gets none.
                var scores = new Dictionary<int, int>();
                var spells = new Dictionary<int, (int Wickets, int Runs)>();
                foreach (var ball in innings.Balls)
                {
                    var batter = Of(ball.Striker);
                    batter.Runs += ball.Runs;
                    batter.Sixes += ball.Runs == 6 ? 1 : 0;
                    scores[ball.Striker] = scores.GetValueOrDefault(ball.Striker) + ball.Runs;
                    var bowler = Of(ball.Bowler);
                    // A wicket not credited to the bowler, where BowlerWicket is false, adds
                    // nothing to the bowler's figures.
                    var taken = ball.Wicket && ball.BowlerWicket ? 1 : 0;
                    bowler.Balls += ball.Legal ? 1 : 0;
                    bowler.Conceded += ball.Conceded;
                    bowler.Wickets += taken;
                    var spell = spells.GetValueOrDefault(ball.Bowler);
                    spells[ball.Bowler] = (spell.Wickets + taken, spell.Runs + ball.Conceded);
                }

                foreach (var (id, score) in scores)
                {
                    var batter = Of(id);
                    batter.Innings++;
                    batter.Best = Math.Max(batter.Best, score);
                }

                foreach (var (id, spell) in spells)
                {
                    var bowler = Of(id);
                    // More wickets win, then fewer runs: 3/20 replaces 2/5, and 3/18 replaces
                    // 3/20. Equal figures keep the earlier spell.
                    if (spell.Wickets > bowler.BestWickets || (spell.Wickets == bowler.BestWickets && spell.Runs < bowler.BestRuns))
                    {
                        bowler.BestWickets = spell.Wickets;
                        bowler.BestRuns = spell.Runs;
                        bowler.BestAgainst = innings.BattingSide;
                        bowler.BestMatch = fixture.Number;
                    }
                }
            }
        }

        MostRuns = Leader(static t => t.Runs);
        MostSixes = Leader(static t => t.Sixes);
        MostWickets = Leader(static t => t.Wickets);
        // Folds wickets and runs into one number that sorts as figures do while a spell concedes
        // under 1000: 3/20 gives 2980, 2/5 gives 1995.
        BestFigures = Leader(static t => t.Balls == 0 ? -1 : (t.BestWickets * 1000) - t.BestRuns);
        Player? Leader(Func<Tally, int> score)
        {
            Tally? best = null;
            foreach (var tally in tallies.Values)
            {
                // Ties go to the lower player id, so the result does not depend on dictionary
                // order.
                if (best is null || score(tally) > score(best) || (score(tally) == score(best) && tally.Player.Id < best.Player.Id))
                {
                    best = tally;
                }
            }

            // A top score of zero or less gives no leader, so a wicketless spell never takes best
            // figures.
            return best is null || score(best) <= 0 ? null : best.Player;
        }

        Tally Of(int id)
        {
            if (!tallies.TryGetValue(id, out var tally))
            {
                tally = new Tally(moment.Book.PlayerById(id));
                tallies[id] = tally;
            }

            return tally;
        }
    }

    public Player? MostRuns { get; }

    public Player? MostSixes { get; }

    public Player? MostWickets { get; }

    public Player? BestFigures { get; }

    public int Runs(Player player) => tallies[player.Id].Runs;

    public int Innings(Player player) => tallies[player.Id].Innings;

    public int BestScore(Player player) => tallies[player.Id].Best;

    public int Sixes(Player player) => tallies[player.Id].Sixes;

    public int Wickets(Player player) => tallies[player.Id].Wickets;

    public double Economy(Player player)
    {
        var tally = tallies[player.Id];
        // Runs per six legal balls: 45 conceded from 30 balls gives 9.0.
        return tally.Balls == 0 ? 0 : tally.Conceded * 6.0 / tally.Balls;
    }

    public string Figures(Player player)
    {
        var tally = tallies[player.Id];
        return $"figures of {tally.BestWickets}/{tally.BestRuns}";
    }

    public string FiguresAgainst(Player player)
    {
        var tally = tallies[player.Id];
        return $"v {LeagueSides.ClubNames[tally.BestAgainst]}, match {tally.BestMatch}";
    }

    private sealed class Tally(Player player)
    {
        public Player Player { get; } = player;

        public int Runs { get; set; }

        public int Innings { get; set; }

        public int Best { get; set; }

        public int Sixes { get; set; }

        public int Wickets { get; set; }

        public int Balls { get; set; }

        public int Conceded { get; set; }

        public int BestWickets { get; set; }

        /// <summary>
        /// Starts at the maximum so that a first spell without a wicket, such as 0/30, is still
        /// recorded.
        /// </summary>
        public int BestRuns { get; set; } = int.MaxValue;

        public int BestAgainst { get; set; }

        public int BestMatch { get; set; }
    }
}
