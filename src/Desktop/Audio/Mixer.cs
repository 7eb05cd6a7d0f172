namespace CreaseRush.Desktop.Audio;

/// <summary>
/// The game's own mixer: every playing clip is a voice summed into one mono output, so effects overlap instead of
/// cutting each other off. Pausing, stopping and muting fade over about 10 ms rather than cutting (a hard cut
/// ticks), gain changes glide, and the sum goes through a make-up gain and a peak limiter that holds it under
/// the ceiling. The main thread starts and stops voices; the sound device's thread calls <see cref="Render"/>.
/// Both take the same short lock. Voices are a fixed pool, so playing allocates nothing.
/// </summary>
internal sealed class Mixer
{
    /// <summary>Voices at once; a new effect past this takes the place of the oldest effect.</summary>
    public const int MaxVoices = 24;

    /// <summary>How long a pause, stop, resume or mute takes to fade.</summary>
    public const float FadeSeconds = 0.010f;

    private readonly Lock gate = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly float fadeStep;
    private readonly float glide;
    private readonly float release;
    private readonly float duckAttack;
    private readonly float duckRelease;
    private float[] duckScratch = new float[1024];
    private long started;
    private int duckHold;
    private float duckDepth = 1f;
    private float duckNow = 1f;
    private float master = 1f;
    private float masterTarget = 1f;
    private float limiterEnvelope;

    public Mixer(int sampleRate)
    {
        SampleRate = sampleRate;
        fadeStep = 1f / (FadeSeconds * sampleRate);
        glide = 1f - MathF.Exp(-1f / (0.005f * sampleRate));
        release = MathF.Exp(-1f / (0.120f * sampleRate));
        duckAttack = 1f - MathF.Exp(-1f / (0.003f * sampleRate));
        duckRelease = 1f - MathF.Exp(-1f / (0.180f * sampleRate));
        for (var i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
        }
    }

    public int SampleRate { get; }

    /// <summary>Gain applied to the whole sum before the limiter.</summary>
    public float MakeUpGain { get; set; } = 1f;

    /// <summary>The limiter's ceiling: no output sample is louder than this.</summary>
    public float Ceiling { get; set; } = 0.85f;

    /// <summary>True fades everything out (and keeps it playing silently); false fades it back in.</summary>
    public bool Muted
    {
        get => masterTarget == 0f;
        set
        {
            lock (gate)
            {
                masterTarget = value ? 0f : 1f;
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="samples"/> for <paramref name="owner"/>. A loop restarts the owner's loop from its
    /// beginning; a short clip is a new voice, and the owner's earlier clips play on to their end.
    /// </summary>
    public void Start(int owner, float[] samples, bool loop, float gain) => Start(owner, samples, loop, gain, duckDb: 0f);

    /// <summary>
    /// As <see cref="Start(int, float[], bool, float)"/>; a positive <paramref name="duckDb"/> also dips the loops
    /// (the music) by that much while the clip's first 150 ms sound, so it stands clear of them.
    /// </summary>
    public void Start(int owner, float[] samples, bool loop, float gain, float duckDb)
    {
        lock (gate)
        {
            if (duckDb > 0f && gain > 0f)
            {
                duckDepth = MathF.Min(duckHold > 0 ? duckDepth : 1f, MathF.Pow(10f, -duckDb / 20f));
                duckHold = Math.Min(samples.Length, (int)(0.15f * SampleRate));
            }

            Voice? voice = null;
            if (loop)
            {
                foreach (var v in voices)
                {
                    if (v.Owner == owner && v.Loop && v.Samples is not null)
                    {
                        voice = v;
                        break;
                    }
                }
            }

            voice ??= FreeVoice();
            voice.Owner = owner;
            voice.Samples = samples;
            voice.Loop = loop;
            voice.Position = 0;
            voice.Gain = gain;
            voice.GainNow = gain;
            // A loop fades in, so restarting one mid-tune does not tick; an effect starts on its own attack.
            voice.Fade = loop ? 0f : 1f;
            voice.FadeTarget = 1f;
            voice.Ending = End.None;
            voice.Paused = false;
            voice.Started = ++started;
        }
    }

    /// <summary>Fades out the owner's voices and holds them where they are.</summary>
    public void Pause(int owner) => Fade(owner, 0f, End.Pause);

    /// <summary>Fades the owner's paused voices back in from where they stopped.</summary>
    public void Resume(int owner)
    {
        lock (gate)
        {
            foreach (var v in voices)
            {
                if (v.Owner == owner && v.Samples is not null && v.Ending != End.Stop)
                {
                    v.Paused = false;
                    v.Ending = End.None;
                    v.FadeTarget = 1f;
                }
            }
        }
    }

    /// <summary>Fades out the owner's voices and frees them.</summary>
    public void Stop(int owner) => Fade(owner, 0f, End.Stop);

    /// <summary>Sets the gain the owner's voices glide to.</summary>
    public void SetGain(int owner, float gain)
    {
        lock (gate)
        {
            foreach (var v in voices)
            {
                if (v.Owner == owner && v.Samples is not null)
                {
                    v.Gain = gain;
                }
            }
        }
    }

    /// <summary>True while any of the owner's voices sounds (not paused, stopping or finished).</summary>
    public bool IsPlaying(int owner)
    {
        lock (gate)
        {
            foreach (var v in voices)
            {
                if (v.Owner == owner && v.Samples is not null && !v.Paused && v.Ending == End.None)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Mixes the next <paramref name="output"/>.Length samples.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            // The dip the loops take under a ducking effect: in over 3 ms, back out over about 180 ms.
            if (duckScratch.Length < output.Length)
            {
                duckScratch = new float[output.Length];
            }

            var duck = duckScratch.AsSpan(0, output.Length);
            for (var i = 0; i < duck.Length; i++)
            {
                var target = duckHold > 0 ? duckDepth : 1f;
                duckHold = Math.Max(0, duckHold - 1);
                duckNow += (target - duckNow) * (target < duckNow ? duckAttack : duckRelease);
                duck[i] = duckNow;
            }

            foreach (var v in voices)
            {
                if (v.Samples is not null && !v.Paused)
                {
                    Mix(v, output, v.Loop ? duck : default);
                }
            }

            // Master fade, make-up gain and a peak limiter: the envelope jumps to any louder sample at once
            // (so nothing passes the ceiling) and lets go over about 120 ms (so it does not pump).
            var ceiling = Ceiling;
            for (var i = 0; i < output.Length; i++)
            {
                master = Step(master, masterTarget, fadeStep);
                var x = output[i] * MakeUpGain * master;
                var level = MathF.Abs(x);
                limiterEnvelope = level > limiterEnvelope ? level : limiterEnvelope * release;
                // The clamp only catches the rounding of the division at the very peak.
                output[i] = limiterEnvelope > ceiling ? Math.Clamp(x * (ceiling / limiterEnvelope), -ceiling, ceiling) : x;
            }
        }
    }

    private void Mix(Voice v, Span<float> output, ReadOnlySpan<float> duck)
    {
        var samples = v.Samples!;
        for (var i = 0; i < output.Length; i++)
        {
            if (v.Position >= samples.Length)
            {
                if (!v.Loop)
                {
                    v.Samples = null;
                    return;
                }

                v.Position = 0;
            }

            v.Fade = Step(v.Fade, v.FadeTarget, fadeStep);
            v.GainNow += (v.Gain - v.GainNow) * glide;
            output[i] += samples[v.Position++] * v.GainNow * v.Fade * (duck.IsEmpty ? 1f : duck[i]);
            if (v.Fade == 0f && v.FadeTarget == 0f)
            {
                if (v.Ending == End.Stop)
                {
                    v.Samples = null;
                }
                else
                {
                    v.Paused = true;
                }

                return;
            }
        }
    }

    private static float Step(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

    private void Fade(int owner, float target, End ending)
    {
        lock (gate)
        {
            foreach (var v in voices)
            {
                if (v.Owner == owner && v.Samples is not null && !(ending == End.Pause && v.Ending == End.Stop))
                {
                    v.FadeTarget = target;
                    v.Ending = ending;
                    if (v.Paused && ending == End.Stop)
                    {
                        v.Samples = null;
                    }
                }
            }
        }
    }

    // An idle voice, or else the oldest effect (loops are kept: they are the music).
    private Voice FreeVoice()
    {
        Voice? oldest = null;
        foreach (var v in voices)
        {
            if (v.Samples is null)
            {
                return v;
            }

            if (!v.Loop && (oldest is null || v.Started < oldest.Started))
            {
                oldest = v;
            }
        }

        return oldest ?? voices[0];
    }

    private enum End
    {
        None,
        Pause,
        Stop,
    }

    private sealed class Voice
    {
        public float[]? Samples;
        public int Owner;
        public int Position;
        public bool Loop;
        public bool Paused;
        public float Gain;
        public float GainNow;
        public float Fade;
        public float FadeTarget;
        public End Ending;
        public long Started;
    }
}
