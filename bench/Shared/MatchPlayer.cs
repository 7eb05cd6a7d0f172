using CreaseRush.Engine;
using CreaseRush.Game.Match;
using CreaseRush.Game.State;

namespace CreaseRush.Bench.Shared;

/// <summary>
/// Plays a long innings from the keyboard, through the world's input queue: Space on the
/// end-of-over panel, Space on the lowest ball at its last offer before the catching zone (0, or 1
/// for the faster wicket balls), so two balls are usually in flight.
/// </summary>
internal sealed class MatchPlayer(World world)
{
    private readonly GameObject panel = world.Find(MatchNames.PanelOver) ?? throw new InvalidOperationException("not in the match scene");
    private bool spaceHeld;

    /// <summary>True when the last <see cref="BeforeFrame"/> queued a tap on a ball (not on the panel).</summary>
    public bool TappedBall { get; private set; }

    /// <summary>True while the status panel is up.</summary>
    public bool PanelShown => panel.ActiveSelf;

    /// <summary>Sets up a match that does not end during a measurement: one side against another, a huge target, many overs.</summary>
    public static void ConfigureLongMatch(bool night)
    {
        GameConstants.TotalOvers = 1000;
        GameConstants.TargetRuns = 1_000_000;
        GameConstants.MyTeam = 1;
        GameConstants.Opponent = 2;
        GameConstants.FLoodLights = night ? 1 : 0;
    }

    /// <summary>Queues this frame's key press or release.</summary>
    public void BeforeFrame()
    {
        TappedBall = false;
        if (spaceHeld)
        {
            world.Input.QueueKey(Key.Space, false);
            spaceHeld = false;
            return;
        }

        var lowest = Lowest();
        var press = panel.ActiveSelf
            ? !world.Tweens.IsTweening(panel)
            : lowest is not null && lowest.CurrRuns >= (lowest.CurrBall is 3 or 5 ? 4 : 5);
        if (press)
        {
            world.Input.QueueKey(Key.Space, true);
            spaceHeld = true;
            TappedBall = !panel.ActiveSelf;
        }
    }

    /// <summary>Untapped balls on their way down.</summary>
    public int CountFalling()
    {
        var count = 0;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var ball = roots[i].GetComponent<Ball>();
            if (ball is not null && !ball.IsTapped && ball.IsBallMoved)
            {
                count++;
            }
        }

        return count;
    }

    private Ball? Lowest()
    {
        Ball? lowest = null;
        var roots = world.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var ball = roots[i].GetComponent<Ball>();
            if (ball is not null && !ball.IsTapped && (lowest is null || ball.Transform.Position.Y < lowest.Transform.Position.Y))
            {
                lowest = ball;
            }
        }

        return lowest;
    }
}
