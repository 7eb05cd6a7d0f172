/*
 * Builds sound clips from sums of sines, filtered noise and envelopes. Each internal method
 * allocates its own buffer for the given sample rate, adds its layers into it, and scales the sum
 * last with Dsp.Normalise, so the gains inside a clip only set its layers against each other. The
 * private helpers mix into the caller's buffer from a start in seconds and stop at its end. Sine
 * phases are counted in cycles, not radians. No state is kept between calls, and each noise source
 * has a constant seed; since layers draw from it in turn, adding or reordering draws changes the
 * noise that follows.
 */
using System.Runtime.CompilerServices;

namespace CreaseRush.Desktop.Audio;

/// <summary>
/// The match's short sounds, each built from tones, filtered noise and envelopes. Each runs once,
/// at start-up, so its loops are compiled fully optimised at once rather than tiered up.
/// </summary>
internal static class SoundEffects
{
    /// <summary>Leather on willow: a sharp crack, a short woody ring and a low knock, 0.28 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Bat(int rate)
    {
        var buffer = new float[(int)(0.28f * rate)];
        var noise = new NoiseSource(3);
        var crack = new Svf(3200f, 0.8f, rate);
        var body = new Svf(1800f, 4f, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            var white = noise.Next();
            // The filters carry state from sample to sample, so each must be processed exactly
            // once per sample, before its High or Band is read.
            crack.Process(white);
            body.Process(white);
            var sample = crack.High * MathF.Exp(-t / 0.0035f) * 1.1f;
            sample += body.Band * MathF.Exp(-t / 0.025f) * 0.9f;
            sample += Dsp.Sine(760f * t) * MathF.Exp(-t / 0.045f) * 0.45f;
            sample += Dsp.Sine(1420f * t) * MathF.Exp(-t / 0.03f) * 0.3f;
            sample += Dsp.Sine(2650f * t) * MathF.Exp(-t / 0.018f) * 0.2f;
            // The phase 165t - 200t² has the slope 165 - 400t, so the knock falls from 165 Hz at
            // the start to about 53 Hz at 0.28 s.
            sample += Dsp.Sine((165f * t) - (200f * t * t)) * MathF.Exp(-t / 0.04f) * 0.5f;
            buffer[i] = sample * MathF.Min(1f, t / 0.0004f) * Tail(t, buffer.Length / (float)rate, 0.02f);
        }

        // Driven into a soft saturation: a denser crack, louder for the same peak, so it cuts through the music.
        Dsp.Normalise(buffer, 1f);
        // The peak was brought to 1 just before, so the loudest sample enters the clipper at
        // exactly 4, whatever the layers summed to. The amount of saturation therefore doesn't
        // shift when a layer's gain is changed.
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = Dsp.SoftClip(4f * buffer[i]);
        }

        return Dsp.Normalise(buffer, 0.85f);
    }

    /// <summary>A soft two-note chime rising a fourth, 0.42 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PopUpTone(int rate)
    {
        var buffer = new float[(int)(0.42f * rate)];
        Chime(buffer, rate, 0f, Dsp.Hz(76), 0.17f, 1f);
        // Five semitones above the first note, which has only fallen to about half (exp(-0.11 /
        // 0.17) = 0.52) when this one enters, so the two overlap.
        Chime(buffer, rate, 0.11f, Dsp.Hz(81), 0.2f, 1f);
        return Dsp.Normalise(buffer, 0.55f);
    }

    /// <summary>A countdown beat ("3", "2", "1"): a short woody knock with a bell on top, 0.18 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CountTick(int rate)
    {
        var buffer = new float[(int)(0.18f * rate)];
        Chime(buffer, rate, 0f, Dsp.Hz(79), 0.05f, 0.8f);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            // Needs no fade at the end: by 0.18 s the knock has decayed through 15 time constants.
            // The bell has not, and relies on the end fade inside Chime.
            buffer[i] += Dsp.Sine(1250f * t) * MathF.Exp(-t / 0.012f) * 0.5f * MathF.Min(1f, t / 0.0008f);
        }

        return Dsp.Normalise(buffer, 0.6f);
    }

    /// <summary>"GO": a bright rising pair an octave above the beats, rung out a little longer, 0.45 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CountGo(int rate)
    {
        var buffer = new float[(int)(0.45f * rate)];
        Chime(buffer, rate, 0f, Dsp.Hz(84), 0.16f, 0.8f);
        // A fifth above the first note; the quieter note on the next line, an octave above the
        // first, starts with it and dies sooner, which brightens the attack.
        Chime(buffer, rate, 0.04f, Dsp.Hz(91), 0.18f, 0.6f);
        Chime(buffer, rate, 0.04f, Dsp.Hz(96), 0.12f, 0.25f);
        return Dsp.Normalise(buffer, 0.62f);
    }

    /// <summary>A bright sweep climbing two octaves with sparkles over it, 0.6 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] PowerUp(int rate)
    {
        const float length = 0.6f;
        var buffer = new float[(int)(length * rate)];
        var noise = new NoiseSource(9);
        var shimmer = new Svf(6500f, 2f, rate);
        var phase = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            // Climbs 2.2 octaves over the clip, from 320 Hz to about 1470 Hz.
            var hz = 320f * MathF.Pow(2f, 2.2f * t / length);
            // With a changing pitch the phase has to be summed step by step; hz * t would bend the
            // pitch wrongly. Dropping whole cycles keeps the float precise, and the overtones
            // below stay continuous because they use whole multiples of the phase.
            phase += hz / rate;
            phase -= MathF.Floor(phase);
            var tone = Dsp.Sine(phase) + (0.22f * Dsp.Sine(phase * 3f)) + (0.12f * Dsp.Sine(phase * 2f));
            var envelope = MathF.Min(1f, t / 0.02f) * Tail(t, length, 0.18f);
            shimmer.Process(noise.Next());
            buffer[i] = ((tone * 0.5f) + (shimmer.Band * 0.25f * t / length)) * envelope;
        }

        // Pings an octave above the sweep, every 50 ms.
        for (var k = 0; k < 11; k++)
        {
            // Starts run from 0 to 0.5 s, leaving the last ping two time constants to ring. The
            // pings are added after the sweep's envelope, so only Chime's own fade shapes their
            // end.
            var at = k * 0.05f;
            var hz = 2f * 320f * MathF.Pow(2f, 2.2f * at / length);
            Chime(buffer, rate, at, hz, 0.05f, 0.35f);
        }

        return Dsp.Normalise(buffer, 0.55f);
    }

    /// <summary>A crowd booing: a score of low "oo" voices sliding down, swelling and fading, 1.3 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Boo(int rate)
    {
        const float length = 1.3f;
        var buffer = new float[(int)(length * rate)];
        var vowel = VowelTable();
        var random = new NoiseSource(17);
        for (var v = 0; v < 22; v++)
        {
            // Each voice gets its own pitch, entry, vibrato, phase and loudness, so that the 22
            // copies of one waveform sound like separate people rather than one loud voice.
            var f0 = random.Range(105f, 185f);
            var start = random.Range(0f, 0.15f);
            var vibratoRate = random.Range(4f, 6.5f);
            var phase = random.Unit();
            var gain = random.Range(0.6f, 1f);
            for (var i = (int)(start * rate); i < buffer.Length; i++)
            {
                var t = i / (float)rate;
                var local = t - start;
                // Slides down by up to 9% of the starting pitch, with a vibrato of 1.2% either
                // way.
                var hz = f0 * (1f - (0.09f * local / length)) * (1f + (0.012f * Dsp.Sine(vibratoRate * local)));
                phase += hz / rate;
                phase -= MathF.Floor(phase);
                // The swell runs on the voice's own time, but the fade on the clip's, so late
                // voices still fall silent together with the rest.
                var envelope = MathF.Min(1f, local / 0.25f) * Tail(t, length, 0.5f);
                buffer[i] += Table(vowel, phase) * envelope * gain;
            }
        }

        // Breath of the crowd under the voices.
        var breath = new Svf(500f, 0.8f, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            breath.Process(random.Next());
            buffer[i] += breath.Low * 2.5f * MathF.Min(1f, t / 0.2f) * Tail(t, length, 0.5f);
        }

        return Dsp.Normalise(buffer, 0.62f);
    }

    /// <summary>Applause: many hands clapping at random over a wash of crowd, 2.2 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Applause(int rate)
    {
        const float length = 2.2f;
        var buffer = new float[(int)(length * rate)];
        var random = new NoiseSource(23);
        // How busy the applause is, from 0 to 1: full after 0.12 s, held to 1.3 s, then falling
        // evenly to 0 at 2.2 s. It thins out the claps and also scales the wash, so both swell and
        // fade together and the wash needs no separate end fade.
        float Density(float t) => MathF.Min(1f, t / 0.12f) * (t < 1.3f ? 1f : MathF.Max(0f, 1f - ((t - 1.3f) / 0.9f)));

        for (var c = 0; c < 190; c++)
        {
            var at = random.Range(0f, length - 0.05f);
            // Keeps a clap with a chance equal to the density at its time: at 1.75 s the density
            // is 0.5, so about half are dropped. Hence 190 is the number of tries, not of claps
            // heard.
            if (random.Unit() > Density(at))
            {
                continue;
            }

            var filter = new Svf(random.Range(800f, 2600f), 1.5f, rate);
            var decay = random.Range(0.006f, 0.014f);
            var gain = random.Range(0.4f, 1f);
            var first = (int)(at * rate);
            // Six time constants, after which the clap is down to about 0.25% and can be cut off
            // unheard.
            var count = (int)(decay * 6f * rate);
            for (var i = 0; i < count && first + i < buffer.Length; i++)
            {
                var t = i / (float)rate;
                filter.Process(random.Next());
                buffer[first + i] += filter.Band * MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / decay) * gain;
            }
        }

        var wash = new Svf(1300f, 0.7f, rate);
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            wash.Process(random.Next());
            buffer[i] += wash.Band * 0.25f * Density(t);
        }

        return Dsp.Normalise(buffer, 0.6f);
    }

    /// <summary>Fireworks: a whistling climb, a boom, crackle; a second smaller one, and a third, 3.2 s.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Fireworks(int rate)
    {
        const float length = 3.2f;
        var buffer = new float[(int)(length * rate)];
        var random = new NoiseSource(31);
        Whistle(buffer, rate, 0f, 0.7f, 900f, 2500f, 0.18f);
        // The noise source goes by ref so that each burst carries on the one sequence. The boom
        // follows the whistle's end at 0.7 s by a short gap, as the last one does at 2.25 s; the
        // middle burst has no whistle.
        Boom(buffer, rate, ref random, 0.75f, 1f);
        Crackle(buffer, rate, ref random, 0.85f, 1f, 140);
        Boom(buffer, rate, ref random, 1.45f, 0.6f);
        Crackle(buffer, rate, ref random, 1.5f, 0.8f, 80);
        Whistle(buffer, rate, 1.65f, 0.55f, 1100f, 2900f, 0.13f);
        Boom(buffer, rate, ref random, 2.25f, 0.85f);
        Crackle(buffer, rate, ref random, 2.32f, 0.8f, 110);
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= Tail(i / (float)rate, length, 0.15f);
        }

        return Dsp.Normalise(buffer, 0.7f);
    }

    /// <summary>
    /// Glides evenly from one pitch to the other with a fast 1% waver, fading to silence over its
    /// own last 0.12 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Whistle(float[] buffer, int rate, float start, float length, float fromHz, float toHz, float gain)
    {
        var phase = 0f;
        var first = (int)(start * rate);
        var count = (int)(length * rate);
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            var hz = (fromHz + ((toHz - fromHz) * t / length)) * (1f + (0.01f * Dsp.Sine(22f * t)));
            phase += hz / rate;
            phase -= MathF.Floor(phase);
            var envelope = MathF.Min(1f, t / 0.05f) * Tail(t, length, 0.12f);
            buffer[first + i] += Dsp.Sine(phase) * envelope * gain;
        }
    }

    /// <summary>
    /// Low-passed noise over a thump whose phase 70t - 25t² lets it sink from 70 Hz to 25 Hz across
    /// the 0.9 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Boom(float[] buffer, int rate, ref NoiseSource random, float start, float gain)
    {
        var low = new Svf(380f, 0.7f, rate);
        var first = (int)(start * rate);
        var count = (int)(0.9f * rate);
        for (var i = 0; i < count && first + i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            low.Process(random.Next());
            var thump = Dsp.Sine((70f * t) - (25f * t * t)) * MathF.Exp(-t / 0.22f);
            buffer[first + i] += ((low.Low * 2.2f * MathF.Exp(-t / 0.32f)) + (thump * 0.7f)) * MathF.Min(1f, t / 0.003f) * gain;
        }
    }

    /// <summary>
    /// Scatters short noise pops over the given length, each with a fresh filter so that none
    /// inherits another's ringing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crackle(float[] buffer, int rate, ref NoiseSource random, float start, float length, int pops)
    {
        for (var p = 0; p < pops; p++)
        {
            // The power crowds the pops towards the start: a draw of 0.5 lands at 0.33 of the
            // length. The gain below also sinks, to 30% by the end.
            var at = start + (length * MathF.Pow(random.Unit(), 1.6f));
            var filter = new Svf(random.Range(2500f, 5200f), 1.2f, rate);
            var gain = random.Range(0.15f, 0.45f) * (1f - ((at - start) / length * 0.7f));
            var first = (int)(at * rate);
            var count = (int)(0.006f * rate);
            for (var i = 0; i < count && first + i < buffer.Length; i++)
            {
                var t = i / (float)rate;
                filter.Process(random.Next());
                buffer[first + i] += filter.Band * MathF.Exp(-t / 0.0015f) * gain;
            }
        }
    }

    // A bell-like note: fundamental, a soft octave and a hint of the twelfth.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Chime(float[] buffer, int rate, float start, float hz, float decay, float gain)
    {
        var first = (int)(start * rate);
        for (var i = 0; first + i < buffer.Length; i++)
        {
            var t = i / (float)rate;
            var envelope = MathF.Min(1f, t / 0.006f) * MathF.Exp(-t / decay);
            // The envelope is also 0 at the very first sample, so the time check keeps the attack
            // from ending the note before it begins.
            if (envelope < 0.0005f && t > 0.01f)
            {
                break;
            }

            var sample = Dsp.Sine(hz * t) + (0.25f * Dsp.Sine(2f * hz * t)) + (0.08f * Dsp.Sine(3f * hz * t));
            // Here Tail is given samples, not seconds: the note fades over the buffer's last 200
            // samples if it still rings there. Any unit works as long as all three arguments share
            // it.
            buffer[first + i] += sample * envelope * gain * Tail(first + i, buffer.Length, 200f);
        }
    }

    // 1 until the last <paramref name="fade"/> seconds of a clip, then down to 0 at its end, so no clip ends on a click.
    private static float Tail(float t, float length, float fade) => Math.Clamp((length - t) / fade, 0f, 1f);

    // One cycle of an "oo" vowel for a voice near 150 Hz: harmonics weighted by two formants.
    private static float[] VowelTable()
    {
        const int size = 2048;
        // One extra entry repeats the start of the cycle, so that Table can read the neighbour of
        // the last step without wrapping.
        var table = new float[size + 1];
        for (var k = 1; k <= 14; k++)
        {
            var hz = k * 150f;
            // At 150 Hz the first harmonic weighs about 0.36 and the second, close to the 320 Hz
            // formant, about 1.0. The last term keeps a little of the higher harmonics.
            var weight = MathF.Exp(-MathF.Pow((hz - 320f) / 160f, 2f)) + (0.35f * MathF.Exp(-MathF.Pow((hz - 850f) / 220f, 2f))) + (0.04f / k);
            for (var i = 0; i <= size; i++)
            {
                table[i] += weight * MathF.Sin(k * i * MathF.Tau / size);
            }
        }

        return table;
    }

    /// <summary>
    /// Reads the cycle with linear interpolation; the phase must be at least 0 and below 1, or the
    /// neighbour lies outside the table. A phase of 0.3 gives position 614.4: 60% of entry 614 and
    /// 40% of entry 615.
    /// </summary>
    private static float Table(float[] table, float phase)
    {
        var x = phase * (table.Length - 1);
        var i = (int)x;
        return table[i] + ((table[i + 1] - table[i]) * (x - i));
    }
}
