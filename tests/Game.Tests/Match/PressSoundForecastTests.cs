using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>
/// What the match foretells a Space press will sound after a frame, which the desktop starts at the press itself: it
/// must never foretell a sound the frame that handles the press then does not play.
/// </summary>
public sealed class PressSoundForecastTests : MatchTest
{
    private const double Horizon = 0.05;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(23)]
    public void Every_crack_foretold_is_the_one_a_press_inside_the_span_then_plays(int seed)
    {
        var random = new Random(seed);
        GameConstants.TotalOvers = 50;
        GameConstants.TargetRuns = 100_000;
        StartMatch(seed);
        BeginPlay();
        var checkedPresses = 0;
        var declined = 0;
        for (var frame = 0; frame < 12_000 && !GameConstants.IsGameOver && checkedPresses < 60; frame++)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
                StepUntil(() => !Game.IsOverBreak, "the next over");
            }

            var now = World.Time.Time;
            var foretold = World.PressSounds?.Foretell(Key.Space, now, now + Horizon);
            var length = (float)(1d / 60d * (0.6d + (0.8d * random.NextDouble())));
            var played = Host.SoundsPlayed.Count;
            if (foretold is { } sound && random.NextDouble() < 0.3)
            {
                // Anywhere in the next frame, which the span covers; half the time shown a frame late, as a host may.
                var into = (float)(random.NextDouble() * length);
                if (random.NextDouble() < 0.5)
                {
                    Host.PressKeyAt(Key.Space, into);
                    Host.StepFrame(length);
                }
                else
                {
                    var moment = Host.Moment + into;
                    Host.StepFrame(length);
                    World.Input.QueueKey(Key.Space, true, moment);
                    World.Input.QueueKey(Key.Space, false, moment);
                    Host.StepFrame((float)(1d / 60d * (0.6d + (0.8d * random.NextDouble()))));
                }

                Assert.Equal(MatchArt.ClipBat, sound.Clip);
                Assert.Equal(World.Find(MatchNames.AudioManager)!.GetComponent<AudioSource>(), sound.Source);
                Assert.Contains(MatchArt.ClipBat, Host.SoundsPlayed.Skip(played));
                checkedPresses++;
                continue;
            }

            if (foretold is null && random.NextDouble() < 0.02)
            {
                // Now and then a press the forecast would not vouch for, so wickets, misses and lost balls come too.
                declined++;
                Host.PressKeyAt(Key.Space, (float)(random.NextDouble() * length));
            }

            Host.StepFrame(length);
        }

        Assert.True(checkedPresses >= 20, $"only {checkedPresses} foretold presses were made ({declined} others)");
    }

    public static TheoryData<string> Unsure => ["wicket ball offering W", "ball about to be lost", "sound off", "paused", "frozen time"];

    [Theory]
    [MemberData(nameof(Unsure))]
    public void Nothing_is_foretold_where_the_press_may_not_crack(string situation)
    {
        var ball = situation == "wicket ball offering W" ? BallInPlay(wicketBall: true, age: 0.25) : BallInPlay(wicketBall: false);
        var now = World.Time.Time;
        if (situation != "wicket ball offering W")
        {
            // Foretold as it stands: the situation is what takes it away.
            Assert.NotNull(World.PressSounds!.Foretell(Key.Space, now, now + Horizon));
        }

        var span = Horizon;
        switch (situation)
        {
            case "ball about to be lost":
                StepUntil(() => World.Time.Time > ball.LostAt - 0.12, "the ball to near the catching zone");
                break;
            case "sound off":
                GameConstants.IsSoundEnabled = false;
                break;
            case "paused":
                Tap(MatchNames.BtnPause);
                break;
            case "frozen time":
                span = 0;
                break;
        }

        now = World.Time.Time;
        Assert.Null(World.PressSounds!.Foretell(Key.Space, now, now + span));
        if (situation is "wicket ball offering W" or "sound off")
        {
            var played = Host.SoundsPlayed.Count;
            Host.PressKeyAt(Key.Space, 0.001f);
            Step();
            Assert.DoesNotContain(MatchArt.ClipBat, Host.SoundsPlayed.Skip(played));
        }
    }

    [Fact]
    public void A_look_ahead_across_the_end_of_the_throw_in_leaves_every_ball_as_it_was()
    {
        var ball = BallInPlay(wicketBall: false, age: 0.17);
        var before = (ball.Transform.LocalPosition, ball.Transform.LocalScale, ball.Visual!.LocalScale, ball.Shadow!.Transform.LocalPosition, ball.Shadow.Color, ball.IsBallMoved);
        Assert.False(ball.IsBallMoved);

        var now = World.Time.Time;
        _ = World.PressSounds!.Foretell(Key.Space, now, now + Horizon);

        Assert.Equal(before, (ball.Transform.LocalPosition, ball.Transform.LocalScale, ball.Visual!.LocalScale, ball.Shadow!.Transform.LocalPosition, ball.Shadow.Color, ball.IsBallMoved));
    }

    // A ball of the kind asked for, at the age asked for (past a wicket ball's "W" only when asked), in a long innings.
    private Ball BallInPlay(bool wicketBall, double age = 0.3)
    {
        GameConstants.TotalOvers = 50;
        GameConstants.TargetRuns = 100_000;
        StartMatch(3);
        BeginPlay();
        for (var tries = 0; tries < 40; tries++)
        {
            var ball = NextBall();
            if (IsWicketKind(ball) == wicketBall)
            {
                StepUntil(() => World.Time.Time - ball.BornAt >= age || ball.IsTapped, "the ball's age");
                if (!ball.IsTapped && World.Time.Time - ball.BornAt < age + 0.05 && Game.LiveBalls.Count(b => !b.IsTapped) == 1)
                {
                    return ball;
                }
            }

            // Played for runs, so the innings goes on.
            if (!ball.IsTapped)
            {
                Play(ball, 'H');
            }

            if (Game.IsOverBreak)
            {
                PressMain();
            }
        }

        throw new Xunit.Sdk.XunitException("no such ball came alone");
    }
}
