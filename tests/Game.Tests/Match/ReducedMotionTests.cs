using CreaseRush.Game.Match;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Game.Tests.Match;

/// <summary>Reduced motion in a match: a wicket shakes nothing and flashes nothing; a fifty fires no fireworks.</summary>
public sealed class ReducedMotionTests : MatchTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wicket_shakes_the_camera_and_flashes_the_ball_only_without_reduced_motion(bool reduced)
    {
        GameConstants.ReducedMotion = reduced;
        StartMatch(seed: 3);

        // As on the desktop, where a vibration is a shake of the match camera.
        Host.Platform.Device.Vibrated = () => World.MainCamera!.GameObject.SendMessage("SetShake");
        var shake = World.MainCamera!.GameObject.GetComponent<CameraShake>()!;
        var rest = World.MainCamera.Transform.LocalPosition;
        BeginPlay();
        var tweens = World.Tweens.Played.Count;

        // The first ball that shows "W" is tapped: out, with a tap on the ball.
        var wickets = Game.NmbrOfWickets;
        var shook = false;
        for (var guard = 0; guard < 30 && Game.NmbrOfWickets == wickets; guard++)
        {
            if (Game.IsOverBreak)
            {
                PressMain();
            }

            var ball = NextBall();
            if (ball.WicketText == "W")
            {
                TapBall(ball);
            }
            else
            {
                TapAfter(ball, ball.CurrRuns);
            }
        }

        Assert.Equal(wickets + 1, Game.NmbrOfWickets);
        for (var frame = 0; frame < 30; frame++)
        {
            shook |= shake.shake > 0f || World.MainCamera.Transform.LocalPosition != rest;
            Step();
        }

        var flashes = World.Tweens.Played.Skip(tweens).Count(t => t.EventName == BallTemplate.FlashEvent);
        Assert.True(Host.Platform.Device.Vibrations > 0, "the wicket was not felt at all");
        Assert.Equal(!reduced, shook);
        Assert.Equal(!reduced, flashes > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fifty_fires_the_fireworks_only_without_reduced_motion(bool reduced)
    {
        GameConstants.ReducedMotion = reduced;
        StartMatch();
        Game.StartCelebration();
        Step();
        Assert.Equal(!reduced, Game.FireWorks.ActiveSelf);
    }
}
