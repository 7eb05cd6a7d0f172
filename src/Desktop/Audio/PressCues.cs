using CreaseRush.Engine;

namespace CreaseRush.Desktop.Audio;

/// <summary>
/// The sound a press is foretold to make, and the one a press started before its frame played it. The main thread arms
/// a cue after each frame and disarms it before the next reads its input; the input reader's thread starts the cue's
/// clip in the mixer as it reads a press that falls in the cue's span; the frame that then handles the press claims
/// that voice instead of starting another. One started sound waits for its frame at a time. Both threads take one
/// short lock, never while holding the mixer's.
/// </summary>
internal sealed class PressCues(Mixer mixer)
{
    /// <summary>A started sound no frame has claimed after this long is given up on (its press never reached the game).</summary>
    public const double ClaimSeconds = 1.0;

    private readonly Lock gate = new();
    private readonly Cue armed = new();
    private readonly Cue started = new();

    /// <summary>
    /// A press of <paramref name="key"/> made after <paramref name="from"/> and up to <paramref name="until"/> sounds
    /// <paramref name="sound"/>: <paramref name="samples"/> for mixer voice owner <paramref name="owner"/>.
    /// </summary>
    public void Arm(Key key, double from, double until, PressSound sound, int owner, float[] samples, float gain, float duckDb)
    {
        lock (gate)
        {
            armed.Set(key, from, until, sound, owner, samples, gain, duckDb);
        }
    }

    /// <summary>Forgets the armed cue.</summary>
    public void Disarm()
    {
        lock (gate)
        {
            armed.Active = false;
        }
    }

    /// <summary>
    /// A press read at <paramref name="moment"/>: starts the armed cue's clip when the press falls in its span and no
    /// started sound still waits for its frame. True when it started.
    /// </summary>
    public bool Pressed(Key key, double moment)
    {
        lock (gate)
        {
            if (!armed.Active || started.Active || armed.Key != key || !(moment > armed.From && moment <= armed.Until))
            {
                return false;
            }

            started.CopyFrom(armed);
            started.Moment = moment;
            armed.Active = false;
            mixer.Start(started.Owner, started.Samples!, loop: false, started.Gain, started.DuckDb);
            return true;
        }
    }

    /// <summary>The frame took the press of <paramref name="key"/> made at <paramref name="moment"/> in.</summary>
    public void Taken(Key key, double moment)
    {
        lock (gate)
        {
            if (started.Active && started.Key == key && started.Moment == moment)
            {
                started.Taken = true;
            }
        }
    }

    /// <summary>
    /// The frame plays <paramref name="source"/>'s clip for voice owner <paramref name="owner"/>: when a press the frame
    /// took started that very sound, it is claimed and its gain returned (the caller starts nothing); else null.
    /// </summary>
    public float? Claim(AudioSource source, int owner)
    {
        lock (gate)
        {
            if (!started.Active || !started.Taken || started.Source != source || started.Clip != source.Clip || started.Owner != owner)
            {
                return null;
            }

            started.Active = false;
            return started.Gain;
        }
    }

    /// <summary>
    /// After a frame (at <paramref name="now"/>): a started sound the frame that took its press did not claim, or that
    /// no frame took within <see cref="ClaimSeconds"/>, is forgotten, and what went wrong returned for the log.
    /// </summary>
    public string? Unplayed(double now)
    {
        lock (gate)
        {
            if (!started.Active || !(started.Taken || now - started.Moment > ClaimSeconds))
            {
                return null;
            }

            started.Active = false;
            return started.Taken
                ? $"Sound: '{started.Clip}' was started at a press that its frame then played no '{started.Clip}' for"
                : $"Sound: '{started.Clip}' was started at a press that never reached the game";
        }
    }

    private sealed class Cue
    {
        public bool Active;
        public bool Taken;
        public Key Key;
        public double From;
        public double Until;
        public double Moment;
        public AudioSource? Source;
        public string Clip = "";
        public int Owner;
        public float[]? Samples;
        public float Gain;
        public float DuckDb;

        public void Set(Key key, double from, double until, PressSound sound, int owner, float[] samples, float gain, float duckDb)
        {
            Active = true;
            Taken = false;
            Key = key;
            From = from;
            Until = until;
            Source = sound.Source;
            Clip = sound.Clip;
            Owner = owner;
            Samples = samples;
            Gain = gain;
            DuckDb = duckDb;
        }

        public void CopyFrom(Cue other)
        {
            Set(other.Key, other.From, other.Until, new PressSound(other.Source!, other.Clip), other.Owner, other.Samples!, other.Gain, other.DuckDb);
        }
    }
}
