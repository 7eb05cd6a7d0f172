using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>
/// The live ball is the only one that looks live: a played ball loses its collider, its number and its ring in the
/// frame of its tap, streaks to the bat instead of jumping there, fades as it flies off and is drawn behind every ball
/// that can still be tapped; none of that changes what a recorded innings comes to.
/// </summary>
public sealed class PlayedBallTests : MatchTest
{
    // About 58 px of a 960-px window: a move no longer than this from one frame to the next reads as motion, not a jump.
    private const float LongestStep = 0.6f;

    [Theory]
    [InlineData('6')]
    [InlineData('4')]
    [InlineData('1')]
    [InlineData('W')]
    public void A_played_ball_has_no_collider_no_number_and_no_ring_from_the_frame_it_is_played(char outcome)
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var ball = BallFor(outcome);
        Assert.True(ball.Runs.Enabled);
        Assert.True(ball.GameObject.GetComponent<BoxCollider>()!.Enabled);

        Play(ball, outcome);

        Assert.True(ball.IsPlayed);
        Assert.False(ball.GameObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(ball.Runs.Enabled);
        Assert.False(ball.WicketRing!.Enabled);
        Assert.True(ball.Body!.Color.A < 1f && ball.Body.Color.R < 1f, $"the played ball is drawn {ball.Body.Color}");
    }

    [Fact]
    public void A_ball_played_far_from_the_bat_streaks_to_it_without_a_jump_then_fades_as_it_flies_off_and_is_gone()
    {
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        var ball = NextBall();
        var contact = World.Find(Batsman.Figure)!.GetComponent<Batsman>()!.ContactPoint;
        var from = Flat(ball.Transform.Position);
        Assert.True(Vector2.Distance(from, Flat(contact)) > 4f, $"the ball at {from} is not far from the bat");

        TapBall(ball);
        var playedAt = World.Time.Time;
        var previous = from;
        var alpha = ball.Body!.Color.A;
        var longest = 0f;
        var nearestToBat = float.MaxValue;
        while (ball.GameObject.ActiveInHierarchy && !ball.IsDestroyed)
        {
            var at = Flat(ball.Transform.Position);
            longest = MathF.Max(longest, Vector2.Distance(previous, at));
            nearestToBat = MathF.Min(nearestToBat, Vector2.Distance(at, Flat(contact)));
            Assert.True(ball.Body.Color.A <= alpha + 1e-6f, "the played ball grew brighter again");
            alpha = ball.Body.Color.A;
            previous = at;
            Assert.True(World.Time.Time - playedAt < 1f, "the played ball is still in the picture a second after its tap");
            Step();
        }

        Assert.True(longest <= LongestStep, $"the played ball moved {longest} world units in one frame");
        Assert.True(nearestToBat < 0.02f, $"the ball came no nearer the bat than {nearestToBat}");
        Assert.True(alpha < 0.35f, $"the played ball ended its flight at alpha {alpha}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_ball_that_can_still_be_tapped_is_drawn_behind_a_played_one(bool playTheUpperBall)
    {
        // The upper ball played streaks down past the lower one to the bat; the lower one played as a six flies up
        // past the upper one.
        StartChase(overs: 20, target: 1000);
        BeginPlay();
        Ball lower, upper;
        do
        {
            lower = NextBall();
            upper = NextBall();
            if (!playTheUpperBall && IsWicketKind(lower))
            {
                Play(lower, '1');
                Play(upper, '1');
                continue;
            }

            break;
        }
        while (true);

        var played = playTheUpperBall ? upper : lower;
        var live = playTheUpperBall ? lower : upper;
        TapBall(played);
        var frames = 0;
        while (played.GameObject.ActiveInHierarchy && !played.IsDestroyed && !live.IsTapped)
        {
            var (playedNearest, _) = DrawnDepths(played);
            var (_, liveFarthest) = DrawnDepths(live);
            Assert.True(playedNearest > liveFarthest, $"frame {frames}: the played ball is drawn at z {playedNearest}, the live one at z {liveFarthest}");
            frames++;
            Step();
        }

        Assert.True(frames > 10, $"the two balls were on the field together for {frames} frames only");
    }

    [Fact]
    public void Innings_recorded_by_an_earlier_build_replay_to_their_recorded_outcomes()
    {
        // Kept from a build whose played balls jumped to the bat and stayed at the live balls' depth; the presses
        // include hurried ones made on balls already played (which play a live ball only where one lies beneath).
        GameConstants.IsSoundEnabled = false;
        var path = Path.Combine(AppContext.BaseDirectory, "Match", "Fixtures", "recorded-innings.jsonl");
        var lines = File.ReadAllLines(path).Where(line => line.Length > 0).ToList();
        Assert.True(lines.Count >= 10, $"{path} holds {lines.Count} innings");
        for (var i = 0; i < lines.Count; i++)
        {
            var record = InningsReplay.Parse(lines[i], out var fault);
            Assert.True(record?.Outcome is not null, $"innings {i}: {fault ?? "no outcome"}");
            MatchReplays.Prepare(record!);
            World.LoadSceneNow(SceneNames.InGameScreen);
            ForgetBalls();
            Assert.True(Game.IsReplay);
            StepUntil(() => GameConstants.IsGameOver, $"innings {i} to end");
            var replayed = Game.RecordOfInnings(withOutcome: true).Outcome!;
            Assert.True(record!.Outcome!.Balls.SequenceEqual(replayed.Balls), $"innings {i} (seed {record.Seed}) came out [{string.Join(", ", replayed.Balls)}], recorded [{string.Join(", ", record.Outcome.Balls)}]");
            Assert.Equal((record.Outcome.Runs, record.Outcome.Wickets, record.Outcome.Result), (replayed.Runs, replayed.Wickets, replayed.Result));
        }
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Y);

    // The nearest and the farthest world depth at which any part of the ball is drawn now.
    private static (float Nearest, float Farthest) DrawnDepths(Ball ball)
    {
        var nearest = float.MaxValue;
        var farthest = float.MinValue;
        var pending = new Stack<GameObject>([ball.GameObject]);
        while (pending.TryPop(out var part))
        {
            if (part.GetComponent<Renderer>() is { Enabled: true } renderer && part.ActiveInHierarchy && renderer.Color.A > 0f)
            {
                var z = part.Transform.Position.Z;
                nearest = MathF.Min(nearest, z);
                farthest = MathF.Max(farthest, z);
            }

            foreach (var child in part.Children)
            {
                pending.Push(child);
            }
        }

        return (nearest, farthest);
    }

    // The next ball that can be played for the outcome, the others played for a single on the way.
    private Ball BallFor(char outcome)
    {
        while (true)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            var fits = outcome switch
            {
                '6' => !IsWicketKind(ball),
                'W' => ball.WicketText == "W",
                _ => true,
            };
            if (fits)
            {
                return ball;
            }

            Play(ball, '1');
        }
    }
}
