/*
 * Builds one clip in a single buffer: Tone and Noise each add a layer and return the same object
 * for chaining, and Normalised finishes by scaling that buffer in place and returning it. Noise
 * layers share one running generator state, so their order affects the result, while the same seed
 * and calls repeat it.
 */
namespace CreaseRush.Desktop.Audio;

/// <summary>Small building blocks for clips made by code: tones, filtered noise and envelopes, mixed into a buffer.</summary>
internal sealed class Synth(int sampleRate, float seconds, int seed = 1)
{
    /// <summary>
    /// Setting the lowest bit keeps the state from being zero, where the shifts and xors in
    /// NextNoise would stay for good.
    /// </summary>
    private uint noiseState = (uint)seed * 2654435761u | 1u;

    public int SampleRate { get; } = sampleRate;

    public float[] Buffer { get; } = new float[Math.Max(1, (int)(sampleRate * seconds))];

    /// <summary>A sine sweeping from <paramref name="fromHz"/> to <paramref name="toHz"/> under an exponential decay.</summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float gain, float decay, float attack = 0.002f)
    {
        var phase = 0.0;
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            var hz = fromHz + ((toHz - fromHz) * (i / (float)count));
            // Phase is summed in radians because the pitch moves; a double keeps the unwrapped sum
            // accurate.
            phase += 2.0 * Math.PI * hz / SampleRate;
            Buffer[first + i] += (float)Math.Sin(phase) * gain * Envelope(t, length, attack, decay);
        }

        return this;
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="brightness"/> 0..1) under an exponential decay.</summary>
    public Synth Noise(float start, float length, float brightness, float gain, float decay, float attack = 0.001f)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(length * SampleRate);
        var low = 0f;
        var previous = 0f;
        for (var i = 0; i < count && first + i < Buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            var white = NextNoise();
            low += brightness * (white - low);
            // Taking off 60% of the previous value thins the lows: a steady level comes out at
            // 40%.
            var band = low - (previous * 0.6f);
            previous = low;
            Buffer[first + i] += band * gain * Envelope(t, length, attack, decay);
        }

        return this;
    }

    /// <summary>Scales the buffer so its loudest sample reaches <paramref name="peak"/>.</summary>
    public float[] Normalised(float peak)
    {
        var max = 0f;
        foreach (var sample in Buffer)
        {
            max = MathF.Max(max, MathF.Abs(sample));
        }

        // A silent buffer is left as it is, which avoids dividing by zero.
        if (max > 0f)
        {
            var gain = peak / max;
            for (var i = 0; i < Buffer.Length; i++)
            {
                Buffer[i] *= gain;
            }
        }

        return Buffer;
    }

    /// <summary>
    /// Product of attack ramp, decay and a closing ramp over the last 4 ms. With a length of 0.1 s,
    /// the closing ramp is at 0.5 at 0.098 s. An attack of 0 skips the ramp instead of dividing by
    /// it.
    /// </summary>
    private static float Envelope(float t, float length, float attack, float decay)
    {
        var rise = attack > 0f ? MathF.Min(1f, t / attack) : 1f;
        var tail = MathF.Min(1f, (length - t) / 0.004f);
        return rise * MathF.Exp(-t / decay) * MathF.Max(0f, tail);
    }

    private float NextNoise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return (noiseState / (float)uint.MaxValue * 2f) - 1f;
    }
}
