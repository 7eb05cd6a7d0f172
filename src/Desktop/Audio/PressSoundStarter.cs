using CreaseRush.Engine;

namespace CreaseRush.Desktop.Audio;

/// <summary>
/// Starts a press's sound at the press, not at the frame that handles it: after each frame the scene foretells what a
/// Space press would sound (only when its rules are sure of it), the X input reader hands each press to the audio as
/// it reads it, and the frame that then handles the press finds its sound playing. Before each frame reads its input
/// the foretelling lapses, so a press is only ever judged by the rules as the frame before it left them.
/// </summary>
internal sealed class PressSoundStarter(RaylibAudio audio)
{
    /// <summary>How far past a frame a forecast reaches: the next frame's input is read well within it.</summary>
    public const double HorizonSeconds = 0.05;

    private bool watching;

    /// <summary>Hears presses from <paramref name="events"/> (nothing is started early without them).</summary>
    public void Watch(World world, X11InputEvents? events)
    {
        if (events is null || !audio.IsReady)
        {
            return;
        }

        events.KeyPressed = audio.PressedAt;
        world.PressTaken += (press, _) =>
        {
            if (press.Kind == InputEventKind.KeyDown)
            {
                audio.PressTaken(press.Key, press.Moment);
            }
        };
        watching = true;
    }

    /// <summary>Before the frame reads its input.</summary>
    public void BeforeInput()
    {
        if (watching)
        {
            audio.Disarm();
        }
    }

    /// <summary>
    /// After the frame whose input was read at <paramref name="frameMoment"/>: what a press after it sounds, while the
    /// game hears the keys (<paramref name="listening"/>: focused, and no overlay takes them).
    /// </summary>
    public void AfterFrame(World world, double frameMoment, bool listening)
    {
        if (!watching)
        {
            return;
        }

        audio.AfterFrame(MonotonicClock.Now);
        var now = world.Time.Time;
        var sound = listening && !double.IsNaN(frameMoment)
            ? world.PressSounds?.Foretell(Key.Space, now, now + (HorizonSeconds * world.Time.TimeScale))
            : null;
        audio.Arm(sound, Key.Space, frameMoment, frameMoment + HorizonSeconds);
    }
}
