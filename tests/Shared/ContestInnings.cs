using System.Numerics;
using CreaseRush.Engine.Hosting;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Online;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Controller = CreaseRush.Game.Match.Game;

namespace CreaseRush.Tests.Shared;

/// <summary>The result a scripted contest innings aims for.</summary>
public enum ContestAim
{
    /// <summary>Every ball for the most it gives: the target is passed.</summary>
    Win,

    /// <summary>The target's runs exactly, then nothing: level when the fifth over ends.</summary>
    Tie,

    /// <summary>No ball is played: ten wickets fall.</summary>
    Loss,
}

/// <summary>
/// Plays a contest innings live in the real match scene on a headless host, on a ticket's seed, pressing each ball at a
/// chosen age inside its frame, and gives its replay record and the side its result credits. The game keeps its state
/// process-wide, so innings are played one at a time.
/// </summary>
public static class ContestInnings
{
    private const float Frame = 1f / 30f;
    private const int Balls = 30;
    private static readonly Lock Gate = new();

    /// <summary>Plays a contest innings for <paramref name="side"/> on <paramref name="ticket"/>.</summary>
    public static (InningsReplay Record, int Credited) Play(ContestTicketReply ticket, int side, ContestAim aim)
    {
        lock (Gate)
        {
            GameSettings.Current = new GameSettings();
            GameConstants.RestoreDefaults();
            var host = new HeadlessHost(seed: ticket.Seed);
            GameBoot.Install(host.World);
            GameConstants.IsSoundEnabled = false;
            GameConstants.TMode = true;
            GameConstants.GameMode = 1;
            GameConstants.CurrGameMode = 1;
            GameConstants.TotalOvers = 5;
            GameConstants.MyTeam = side;
            ContestEntry.Arrived(ContestEntry.Ask(), ticket);
            GameBoot.Start(host.World, SceneNames.InGameScreen);
            var world = host.World;
            var game = world.Find(MatchNames.UICamera)!.GetComponent<Controller>()!;
            var plan = new Dictionary<Ball, (double Age, int Runs)>();
            var seen = new HashSet<Ball>();
            var pending = 0;
            var mainAt = world.Time.Time + 0.2;
            for (var guard = 0; guard < 20_000 && !GameConstants.IsGameOver; guard++)
            {
                var start = world.Time.Time;
                var end = start + Frame;
                if (mainAt > start && mainAt <= end)
                {
                    var button = world.Find(MatchNames.BtnResumePath)!.GetComponent<CreaseRush.Engine.BoxCollider>()!;
                    var (min, max) = button.WorldBounds();
                    host.PressAt((min + max) * 0.5f, (float)(mainAt - start));
                    mainAt = double.NaN;
                }

                foreach (var ball in game.LiveBalls)
                {
                    if (!ball.IsTapped && seen.Add(ball))
                    {
                        var choice = Choose(ball, aim, GameConstants.TargetRuns - GameConstants.TotalRuns - pending, Balls - seen.Count + 1);
                        if (!double.IsNaN(choice.Age))
                        {
                            pending += choice.Runs;
                            plan[ball] = choice;
                        }
                    }
                }

                foreach (var (ball, (age, runs)) in plan.OrderBy(p => p.Key.BornAt + p.Value.Age).ToList())
                {
                    var at = ball.BornAt + age;
                    if (ball.IsTapped || ball.IsDestroyed)
                    {
                        plan.Remove(ball);
                        pending -= runs;
                        continue;
                    }

                    if (at > start && at <= end)
                    {
                        ball.PoseAt(at);
                        var p = ball.Transform.Position;
                        ball.PoseAt(start);
                        host.PressAt(new Vector2(p.X, p.Y), (float)(at - start));
                    }
                }

                host.StepFrame(Frame);
                if (game.IsOverBreak && double.IsNaN(mainAt))
                {
                    mainAt = world.Time.Time + 0.4;
                }
            }

            if (!GameConstants.IsGameOver)
            {
                throw new InvalidOperationException("the scripted contest innings never ended");
            }

            var credited = game.IsChaseLost ? GameConstants.Opponent : GameConstants.MyTeam;
            var record = MatchReplays.Last!;
            GameConstants.RestoreDefaults();
            return (record, credited);
        }
    }

    // The age to press a ball at for the runs wanted (NaN: let it fall), and those runs (-1 for a wicket).
    private static (double Age, int Runs) Choose(Ball ball, ContestAim aim, int need, int ballsLeft)
    {
        var wicketKind = ball.CurrBall is 3 or 5;
        var first = ball.CurrBall is 1 or 6 ? Ball.ShortFirstDelay : Ball.LongFirstDelay;
        if (aim == ContestAim.Loss)
        {
            return (double.NaN, -1);
        }

        var runs = aim == ContestAim.Win ? (wicketKind ? 4 : 6) : TieRuns(wicketKind, need, ballsLeft);
        return runs switch
        {
            -1 => (double.NaN, -1),
            6 => (first / 2d, 6),
            _ => (first + (0.3 * Array.IndexOf(Ladder, runs)) + 0.15, runs),
        };
    }

    private static readonly int[] Ladder = [4, 3, 2, 1, 0];

    /// <summary>
    /// The runs a ball of a tie gives (-1: let it fall, a wicket): the most that leaves at least one run for each ball
    /// after it and no more than 4 each, so the last ball of the fifth over can level the scores. A wicket ball is
    /// pressed only for its early offers (4 or 3), which it is sure to give; else it falls. Some seeds still end short
    /// or past the target: <see cref="PlayTie"/> plays new tickets until one ties.
    /// </summary>
    public static int TieRuns(bool wicketKind, int need, int ballsLeft)
    {
        var most = need - (ballsLeft - 1);
        if (!wicketKind && most >= 6 && need - 6 <= 4 * (ballsLeft - 1))
        {
            return 6;
        }

        if (wicketKind)
        {
            return most >= 3 ? Math.Min(most, 4) : -1;
        }

        return Math.Clamp(most, 1, 4);
    }

    /// <summary>Plays tied innings on the tickets <paramref name="tickets"/> gives until one ties (at most 30 tickets).</summary>
    public static (ContestTicketReply Ticket, InningsReplay Record, int Credited) PlayTie(Func<ContestTicketReply> tickets, int side)
    {
        for (var attempt = 0; attempt < 30; attempt++)
        {
            var ticket = tickets();
            var (record, credited) = Play(ticket, side, ContestAim.Tie);
            if (record.Outcome!.Result == "Match Tied..!!!")
            {
                return (ticket, record, credited);
            }
        }

        throw new InvalidOperationException("thirty scripted innings in a row did not tie");
    }
}
