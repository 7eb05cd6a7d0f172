using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CreaseRush.Desktop.Audio;

/// <summary>The instruments of the music loops.</summary>
internal enum Instrument
{
    /// <summary>A soft electric piano (two-operator FM, the brightness fading as the note rings).</summary>
    Keys,

    /// <summary>A slow pad of two slightly detuned sines, beating gently under the harmony.</summary>
    Pad,

    /// <summary>A round bass with a little bite at the start.</summary>
    Bass,

    /// <summary>A short, bright pluck for riffs.</summary>
    Pluck,

    /// <summary>A glassy bell for melodies.</summary>
    Bell,
}

/// <summary>
/// A bar-based sequencer for loops of whole bars. Notes and drum hits are collected first, then
/// rendered in parallel, each worker into its own buffer, and summed. Whatever rings past the end
/// (note tails, decays) wraps around to the start, so the loop joins without a seam.
/// </summary>
internal sealed class MusicLoop
{
    private readonly int sampleRate;
    private readonly float secondsPerBeat;
    private readonly int length;
    private readonly uint seed;
    private readonly List<Hit> hits = new(512);

    public MusicLoop(int sampleRate, float beatsPerMinute, int bars, uint seed)
    {
        this.sampleRate = sampleRate;
        this.seed = seed;
        secondsPerBeat = 60f / beatsPerMinute;
        length = (int)MathF.Round(bars * 4 * secondsPerBeat * sampleRate);
    }

    public float Seconds => length / (float)sampleRate;

    /// <summary>A note at <paramref name="beat"/> (from the loop's start) held for <paramref name="beats"/>.</summary>
    public void Note(float beat, float beats, float midi, Instrument instrument, float gain) => hits.Add(new Hit(Sound.Note, beat, beats, midi, instrument, gain));

    /// <summary>A soft kick: a sine falling from about 140 to 48 Hz with a short click.</summary>
    public void Kick(float beat, float gain) => hits.Add(new Hit(Sound.Kick, beat, 0f, 0f, default, gain));

    /// <summary>A clap: three quick bursts of band-passed noise and a short tail.</summary>
    public void Clap(float beat, float gain) => hits.Add(new Hit(Sound.Clap, beat, 0f, 0f, default, gain));

    /// <summary>A hi-hat: high-passed noise, closed (short) or open (ringing).</summary>
    public void Hat(float beat, float gain, bool open = false) => hits.Add(new Hit(open ? Sound.OpenHat : Sound.Hat, beat, 0f, 0f, default, gain));

    /// <summary>A shaker: a soft swell of band-passed noise.</summary>
    public void Shaker(float beat, float gain) => hits.Add(new Hit(Sound.Shaker, beat, 0f, 0f, default, gain));

    /// <summary>
    /// Renders the loop, rounded off and scaled so its loudest moment reaches <paramref name="peak"/>; with
    /// <paramref name="topHz"/>, a gentle low-pass there takes the hiss off the top.
    /// </summary>
    public float[] Finish(float peak, float topHz = 0f)
    {
        var workers = Math.Clamp(Environment.ProcessorCount, 1, 4);
        var parts = new float[workers][];
        Parallel.For(0, workers, w =>
        {
            var part = new float[length];
            for (var i = w; i < hits.Count; i += workers)
            {
                Render(hits[i], part, new NoiseSource(seed + ((uint)i * 7919u)));
            }

            parts[w] = part;
        });

        var mix = parts[0];
        for (var w = 1; w < workers; w++)
        {
            var part = parts[w];
            for (var i = 0; i < mix.Length; i++)
            {
                mix[i] += part[i];
            }
        }

        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = Dsp.SoftClip(mix[i]);
        }

        if (topHz > 0f)
        {
            // Two poles; a first pass over the loop settles them to its end, so the filtered loop joins seamlessly.
            var k = 1f - MathF.Exp(-MathF.Tau * topHz / sampleRate);
            var (a, b) = (0f, 0f);
            foreach (var x in mix)
            {
                a += k * (x - a);
                b += k * (a - b);
            }

            for (var i = 0; i < mix.Length; i++)
            {
                a += k * (mix[i] - a);
                b += k * (a - b);
                mix[i] = b;
            }
        }

        return Dsp.Normalise(mix, peak);
    }

    private void Render(Hit hit, float[] target, NoiseSource noise)
    {
        var first = (int)(hit.Beat * secondsPerBeat * sampleRate);
        if (hit.Sound == Sound.Note)
        {
            RenderNote(hit, target, first);
        }
        else
        {
            RenderDrum(hit, target, first, ref noise);
        }
    }

    // Runs a few hundred times at start-up: compiled fully optimised at once rather than tiered up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RenderDrum(Hit hit, float[] target, int first, ref NoiseSource noise)
    {
        var (seconds, decay, hz, q) = hit.Sound switch
        {
            Sound.Kick => (0.25f, 0.09f, 3500f, 1f),
            Sound.Clap => (0.2f, 0.06f, 2000f, 1.2f),
            Sound.Hat => (0.12f, 0.025f, 7000f, 1.4f),
            Sound.OpenHat => (0.6f, 0.12f, 7000f, 1.4f),
            _ => (0.12f, 0.035f, 5200f, 1.2f),
        };

        var count = (int)(seconds * sampleRate);
        var dt = 1f / sampleRate;
        var filter = new Svf(MathF.Max(hz, 100f), q, sampleRate);
        var tail = Dsp.DecayFactor(decay, sampleRate);
        var pitch = Dsp.DecayFactor(0.035f, sampleRate);
        var envelope = 1f;
        var sweep = 1f;
        var phase = 0f;
        var at = first % target.Length;
        for (var i = 0; i < count; i++)
        {
            var t = i * dt;
            float sample;
            switch (hit.Sound)
            {
                case Sound.Kick:
                    {
                        // A tight kick for small speakers: it settles near 95 Hz rather than 50, and a band of
                        // noise at its start gives the beat a knock a laptop can play.
                        phase = Wrap(phase + ((95f + (110f * sweep)) * dt));
                        sweep *= pitch;
                        filter.Process(noise.Next());
                        var click = t < 0.012f ? filter.Band * 0.5f * (1f - (t / 0.012f)) : 0f;
                        sample = ((Dsp.SineUnit(phase) * envelope) + click) * MathF.Min(1f, t / 0.002f);
                        break;
                    }

                case Sound.Clap:
                    {
                        // Three quick bursts, then the tail.
                        var burst = t < 0.024f ? MathF.Exp(-(t % 0.008f) / 0.003f) : envelope * 1.5f;
                        filter.Process(noise.Next());
                        sample = filter.Band * burst;
                        break;
                    }

                case Sound.Hat or Sound.OpenHat:
                    // Band-passed rather than high-passed: a hat's tick near 7 kHz without a hiss up at 16.
                    filter.Process(noise.Next());
                    sample = filter.Band * envelope * MathF.Min(1f, t / 0.001f);
                    break;
                default:
                    filter.Process(noise.Next());
                    sample = filter.Band * MathF.Min(1f, t / 0.012f) * envelope;
                    break;
            }

            target[at] += sample * hit.Gain;
            at = at + 1 == target.Length ? 0 : at + 1;
            envelope *= tail;
        }
    }

    private void RenderNote(Hit hit, float[] target, int first)
    {
        var instrument = hit.Instrument;
        var held = hit.Beats * secondsPerBeat;
        var (attack, release) = instrument switch
        {
            Instrument.Pad => (0.35f, 0.45f),
            Instrument.Bass => (0.004f, 0.08f),
            Instrument.Pluck => (0.002f, 0.05f),
            Instrument.Bell => (0.003f, 0.6f),
            _ => (0.004f, 0.25f),
        };

        // Exponential envelopes as running products: one multiply a sample instead of an exp.
        var (fastTime, slowTime) = instrument switch
        {
            Instrument.Keys => (0.3f, 1.1f),
            Instrument.Bass => (0.12f, 0.3f),
            Instrument.Pluck => (0.06f, 0.22f),
            Instrument.Bell => (0.25f, 0.75f),
            _ => (1f, 1f),
        };

        var step = Dsp.Hz(hit.Midi) / sampleRate;
        var voice = new Voice
        {
            Step = step,
            OvertoneStep = step * (instrument == Instrument.Bell ? 2.76f : instrument == Instrument.Pluck ? 3f : 2f),
            FastFactor = Dsp.DecayFactor(fastTime, sampleRate),
            SlowFactor = Dsp.DecayFactor(slowTime, sampleRate),
            AttackStep = 1f / (attack * sampleRate),
            ReleaseStep = 1f / (release * sampleRate),
            Held = (int)(held * sampleRate),
            Gain = hit.Gain,
        };

        // One loop per instrument, so the per-sample path has no branch on the instrument.
        var count = (int)((held + release) * sampleRate);
        var at = first % target.Length;
        switch (instrument)
        {
            case Instrument.Keys:
                Render<KeysTone>(ref voice, target, count, at);
                break;
            case Instrument.Pad:
                Render<PadTone>(ref voice, target, count, at);
                break;
            case Instrument.Bass:
                Render<BassTone>(ref voice, target, count, at);
                break;
            case Instrument.Pluck:
                Render<PluckTone>(ref voice, target, count, at);
                break;
            default:
                Render<BellTone>(ref voice, target, count, at);
                break;
        }
    }

    // Runs once per note at start-up: compiled fully optimised at once rather than tiered up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Render<TTone>(ref Voice voice, float[] target, int count, int at)
        where TTone : struct, ITone
    {
        var n = target.Length;
        ref var start = ref MemoryMarshal.GetArrayDataReference(target);
        for (var i = 0; i < count; i++)
        {
            voice.Rise = MathF.Min(1f, voice.Rise + voice.AttackStep);
            if (i >= voice.Held)
            {
                voice.Fall = MathF.Max(0f, voice.Fall - voice.ReleaseStep);
            }

            Unsafe.Add(ref start, at) += default(TTone).Sample(ref voice) * voice.Rise * voice.Fall * voice.Fall * voice.Gain;
            at = at + 1 == n ? 0 : at + 1;
            voice.Fast *= voice.FastFactor;
            voice.Slow *= voice.SlowFactor;
            voice.Phase = Wrap(voice.Phase + voice.Step);
            voice.Detune = Wrap(voice.Detune + (voice.Step * 1.004f));
            voice.Overtone = Wrap(voice.Overtone + voice.OvertoneStep);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Wrap(float phase) => phase >= 1f ? phase - 1f : phase;

    private enum Sound
    {
        Note,
        Kick,
        Clap,
        Hat,
        OpenHat,
        Shaker,
    }

    private readonly record struct Hit(Sound Sound, float Beat, float Beats, float Midi, Instrument Instrument, float Gain);

    // The running state of one note.
    private struct Voice
    {
        public float Step;
        public float OvertoneStep;
        public float FastFactor;
        public float SlowFactor;
        public float AttackStep;
        public float ReleaseStep;
        public int Held;
        public float Gain;
        public float Fast;
        public float Slow;
        public float Rise;
        public float Fall;
        public float Phase;
        public float Detune;
        public float Overtone;

        public Voice()
        {
            Fast = 1f;
            Slow = 1f;
            Fall = 1f;
        }
    }

    private interface ITone
    {
        float Sample(ref Voice v);
    }

    private readonly struct KeysTone : ITone
    {
        public float Sample(ref Voice v) => Dsp.Sine(v.Phase + (1.1f * v.Fast * Dsp.SineUnit(v.Phase) / MathF.Tau)) * v.Slow;
    }

    private readonly struct PadTone : ITone
    {
        public float Sample(ref Voice v) => (0.5f * Dsp.SineUnit(v.Phase)) + (0.5f * Dsp.SineUnit(v.Detune));
    }

    private readonly struct BassTone : ITone
    {
        public float Sample(ref Voice v) => Dsp.SoftClip(1.3f * (Dsp.SineUnit(v.Phase) + (0.35f * Dsp.SineUnit(v.Overtone) * v.Fast))) * (0.55f + (0.45f * v.Slow));
    }

    private readonly struct PluckTone : ITone
    {
        public float Sample(ref Voice v) => Dsp.Sine(v.Phase + (1.6f * v.Fast * Dsp.SineUnit(v.Overtone) / MathF.Tau)) * v.Slow;
    }

    private readonly struct BellTone : ITone
    {
        public float Sample(ref Voice v) => (Dsp.SineUnit(v.Phase) + (0.28f * Dsp.SineUnit(v.Overtone) * v.Fast)) * v.Slow;
    }
}
