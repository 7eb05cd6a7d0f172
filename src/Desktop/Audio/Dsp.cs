using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CreaseRush.Desktop.Audio;

/// <summary>Cheap signal pieces for clips made by code: a table sine, a noise source and a state-variable filter.</summary>
internal static class Dsp
{
    private const int TableSize = 4096;
    private static readonly float[] SineTable = BuildSineTable();

    /// <summary>sin(2π·<paramref name="cycles"/>) from a table with linear interpolation (any phase, positive or negative).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float cycles) => SineUnit(Math.Clamp(cycles - MathF.Floor(cycles), 0f, 0.99999f));

    /// <summary>sin(2π·<paramref name="cycles"/>) for a phase already in 0..1 (an oscillator's), without the wrap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SineUnit(float cycles)
    {
        var x = cycles * TableSize;
        var i = (int)x;
        var frac = x - i;

        // The hottest line of music generation: read the table without bounds checks (the phase is in 0..1).
        ref var entry = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(SineTable), i);
        return entry + ((Unsafe.Add(ref entry, 1) - entry) * frac);
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="seconds"/>.</summary>
    public static float DecayFactor(float seconds, int sampleRate) => MathF.Exp(-1f / (seconds * sampleRate));

    /// <summary>A gentle saturation that keeps small signals as they are and rounds off peaks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        return x * (27f + (x * x)) / (27f + (9f * x * x));
    }

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Scales <paramref name="buffer"/> so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalise(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var sample in buffer)
        {
            max = MathF.Max(max, MathF.Abs(sample));
        }

        if (max > 0f)
        {
            var gain = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= gain;
            }
        }

        return buffer;
    }

    private static float[] BuildSineTable()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = MathF.Sin(i * MathF.Tau / TableSize);
        }

        return table;
    }
}

/// <summary>White noise from a seeded xorshift, so every clip sounds the same on every start.</summary>
internal struct NoiseSource(uint seed)
{
    private uint state = seed == 0 ? 0x2545F491u : seed;

    /// <summary>A sample in -1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue * 2f) - 1f;
    }

    /// <summary>A number in 0..1.</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public float Range(float min, float max) => min + ((max - min) * Unit());
}

/// <summary>A state-variable filter: low-, band- and high-pass outputs of one input, tuned by centre and Q.</summary>
internal struct Svf(float hz, float q, int sampleRate)
{
    private readonly float f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, sampleRate / 6f) / sampleRate);
    private readonly float damping = 1f / q;
    private float low;
    private float band;

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(float input)
    {
        low += f * band;
        var high = input - low - (damping * band);
        band += f * high;
        Low = low;
        Band = band;
        High = high;
    }
}
