using CreaseRush.Engine;
using CreaseRush.Game.State;

namespace CreaseRush.Game.Match;

public sealed partial class Game : IPressSoundForecast
{
    // Every ball must stay in play this long past a forecast's end, so the frame that handles the press (the next, or
    // the one after when the press shows late) meets the balls as the forecast did.
    private const double ForecastMargin = 0.1;

    private AudioManager? shots;

    /// <summary>
    /// The bat's crack, when a Space press at any moment of the span is sure to play a ball for runs: the same ball
    /// takes it at both ends (the balls move steadily), it offers no "W", no ball is lost and none bowled before the
    /// span's end and a little after, and nothing stands between the press and its ball (a panel, a pause, the end).
    /// </summary>
    public PressSound? Foretell(Key key, double from, double until)
    {
        if (key != Key.Space || !(until > from) || !IsActiveAndEnabled || !GameConstants.IsSoundEnabled || GameConstants.IsGameOver ||
            GameConstants.IsGamePaused || IsReplay || panelOver.ActiveInHierarchy || shots is null)
        {
            return null;
        }

        if (NextDeliveryAt >= 0d && NextDeliveryAt <= until + ForecastMargin)
        {
            return null;
        }

        for (var i = 0; i < liveBalls.Count; i++)
        {
            var ball = liveBalls[i];
            if (!ball.IsTapped && !ball.IsDestroyed && ball.IsLostBy(until + ForecastMargin))
            {
                return null;
            }
        }

        // Its offer only steps down, so a ball past its "W" at the start is past it throughout.
        var first = KeyTapTarget(from);
        if (first?.GetComponent<Ball>() is not { } reached || reached.IsWicketAt(from))
        {
            return null;
        }

        for (var i = 0; i < liveBalls.Count; i++)
        {
            liveBalls[i].LookAhead(until);
        }

        var last = KeyTapTarget(until);
        for (var i = 0; i < liveBalls.Count; i++)
        {
            liveBalls[i].LookBack();
        }

        return last == first ? shots.Shot : null;
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (World.PressSounds == this)
        {
            World.PressSounds = null;
        }
    }

    // Called from Start: this scene tells what a press will sound.
    private void ForetellPressSounds()
    {
        shots = audioManager.GetComponent<AudioManager>();
        World.PressSounds = this;
    }
}
