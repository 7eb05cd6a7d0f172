using System.Numerics;
using CreaseRush.Engine;
using CreaseRush.League;

namespace CreaseRush.Game.Match;

/// <summary>
/// Plays a recorded innings on "UICamera": each frame, once its time is known, it makes the recorded presses that fall
/// in it, at their own game times, through the same paths the player's presses take; the player's own taps on the
/// balls are not taken meanwhile.
/// </summary>
public sealed class ReplayPlayer : Component, IInputFeeder
{
    private readonly List<double> fedTaps = new(4);
    private Game game = null!;
    private IReadOnlyList<ReplayPress> presses = [];
    private int next;

    /// <summary>True once every recorded press has been made.</summary>
    public bool IsDone => next >= presses.Count;

    /// <inheritdoc/>
    public void FeedInput(Input input)
    {
        fedTaps.Clear();
        if (!game.IsStarted)
        {
            return;
        }

        var now = World.Time.Time;
        while (next < presses.Count)
        {
            var press = presses[next];
            var at = game.InningsOrigin + press.Time;
            if (at > now)
            {
                return;
            }

            // The main button acts at once, so it waits for a frame of its own behind taps made before it.
            if (press.Kind == ReplayPressKind.Main && fedTaps.Count > 0)
            {
                return;
            }

            next++;
            switch (press.Kind)
            {
                case ReplayPressKind.Main:
                    game.PressMainAt(at);
                    break;
                case ReplayPressKind.Tap:
                    fedTaps.Add(at);
                    input.QueueTapAtGameTime(World.WorldToScreen(new Vector3(press.X, press.Y, 0f)), at);
                    break;
                case ReplayPressKind.Key:
                    fedTaps.Add(at);
                    input.QueueKeyTapAtGameTime(Key.Space, at);
                    break;
            }
        }
    }

    /// <summary>True when a tap at <paramref name="gameTime"/> is one of the recorded ones made this frame.</summary>
    internal bool Made(double gameTime) => fedTaps.Contains(gameTime);

    /// <inheritdoc/>
    protected override void Awake()
    {
        game = GameObject.GetComponent<Game>()!;
        presses = game.Replay?.Presses ?? [];
    }
}
