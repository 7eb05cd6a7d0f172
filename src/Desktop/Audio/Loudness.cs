/*
 * Measures loudness, peak and spectral balance of finished mono sample arrays, keeping nothing
 * between calls. Integrated and MomentaryMax share one path: KWeighted filters the samples,
 * BlockPowers turns them into mean squares of overlapping blocks, and Lufs makes a level of a mean
 * square. Averages are taken over mean squares and converted afterwards, because decibels do not
 * average linearly. OctaveShares and PeakDbfs work on the unfiltered samples, the former through
 * Fft.
 */
namespace CreaseRush.Desktop.Audio;

/// <summary>
/// Measures of the mono mix, read as one channel of what the device plays: integrated loudness in LUFS (K-weighted,
/// 400 ms blocks every 100 ms, gated at −70 LUFS and 10 LU under the ungated level), sample peak in dBFS, and the
/// share of energy in each octave band.
/// </summary>
internal static class Loudness
{
    /// <summary>Centres of the octave bands <see cref="OctaveShares"/> reports.</summary>
    public static readonly float[] OctaveCentres = [31.5f, 63f, 125f, 250f, 500f, 1000f, 2000f, 4000f, 8000f, 16000f];

    /// <summary>Integrated loudness of <paramref name="samples"/>, in LUFS.</summary>
    public static double Integrated(float[] samples, int rate)
    {
        // At 44100 Hz a block is 17640 samples and starts 4410 after the last, so neighbours
        // overlap by three quarters.
        var blocks = BlockPowers(KWeighted(samples, rate), rate, 0.4, 0.1);
        var loud = blocks.Where(z => Lufs(z) > -70.0).ToList();
        // Silence and clips shorter than one block end here; Average would throw on an empty list.
        if (loud.Count == 0)
        {
            return double.NegativeInfinity;
        }

        // The second gate hangs on the mean power of the blocks that passed the first. With blocks
        // at −20 and −40 LUFS the mean is about −23, the gate −33, so the quiet block drops out
        // and the result is −20.
        var relative = Lufs(loud.Average()) - 10.0;
        var gated = loud.Where(z => Lufs(z) > relative).ToList();
        return gated.Count == 0 ? double.NegativeInfinity : Lufs(gated.Average());
    }

    /// <summary>The loudest 400 ms (momentary loudness) of <paramref name="samples"/>, in LUFS.</summary>
    public static double MomentaryMax(float[] samples, int rate) =>
        Lufs(BlockPowers(KWeighted(samples, rate), rate, 0.4, 0.01).DefaultIfEmpty(0).Max());

    /// <summary>The loudest sample in dB below full scale.</summary>
    public static double PeakDbfs(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var x in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(x));
        }

        // The floor makes an empty or silent span read −180 dB instead of minus infinity.
        return 20.0 * Math.Log10(Math.Max(peak, 1e-9));
    }

    /// <summary>The share (0 to 1) of the signal's energy in each octave of <see cref="OctaveCentres"/>, from an averaged spectrum.</summary>
    public static double[] OctaveShares(float[] samples, int rate)
    {
        // Fft needs a power of two. Samples that do not fill a last window are left out, so a clip
        // under 8192 samples gives all zeros.
        const int size = 8192;
        var power = new double[(size / 2) + 1];
        var re = new double[size];
        var im = new double[size];
        for (var start = 0; start + size <= samples.Length; start += size / 2)
        {
            for (var i = 0; i < size; i++)
            {
                // A Hann window fades both ends to zero, so cutting the signal does not smear
                // energy across bands; the half overlap covers the faded parts.
                var window = 0.5 - (0.5 * Math.Cos(2 * Math.PI * i / (size - 1)));
                re[i] = samples[start + i] * window;
                im[i] = 0;
            }

            Fft(re, im);
            for (var k = 0; k <= size / 2; k++)
            {
                power[k] += (re[k] * re[k]) + (im[k] * im[k]);
            }
        }

        var bands = new double[OctaveCentres.Length];
        // Bin 0 is the constant offset, not sound, and is left out here and in the total.
        for (var k = 1; k <= size / 2; k++)
        {
            var hz = k * (double)rate / size;
            for (var b = 0; b < bands.Length; b++)
            {
                // A band runs from centre/√2 up to centre·√2: 1000 Hz takes 707 to 1414 Hz.
                if (hz >= OctaveCentres[b] / Math.Sqrt(2) && hz < OctaveCentres[b] * Math.Sqrt(2))
                {
                    bands[b] += power[k];
                }
            }
        }

        // Bins outside the bands count too, so the shares can add up to less than 1.
        var total = power.Skip(1).Sum();
        return bands.Select(b => total > 0 ? b / total : 0).ToArray();
    }

    /// <summary>
    /// A mean square of 0.5 (a full-scale sine) gives about −3.7; the floor keeps zero finite.
    /// </summary>
    private static double Lufs(double meanSquare) => -0.691 + (10.0 * Math.Log10(Math.Max(meanSquare, 1e-20)));

    private static List<double> BlockPowers(double[] weighted, int rate, double seconds, double step)
    {
        var length = (int)(seconds * rate);
        // A hop of 0 would loop forever.
        var hop = Math.Max(1, (int)(step * rate));
        // Running sums of squares make each block's energy one subtraction, however much the
        // blocks overlap.
        var prefix = new double[weighted.Length + 1];
        for (var i = 0; i < weighted.Length; i++)
        {
            prefix[i + 1] = prefix[i] + (weighted[i] * weighted[i]);
        }

        var blocks = new List<double>();
        for (var start = 0; start + length <= weighted.Length; start += hop)
        {
            blocks.Add((prefix[start + length] - prefix[start]) / length);
        }

        return blocks;
    }

    // The K-weighting: a +4 dB shelf above about 1.7 kHz (the head's effect), then a high-pass near 38 Hz.
    private static double[] KWeighted(float[] samples, int rate)
    {
        var shelf = HighShelf(1681.974450955533, 3.99984385397, 0.7071752369554196, rate);
        var highPass = HighPass(38.13547087602444, 0.5003270373238773, rate);
        var output = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Both filters carry history, so samples must go through in order.
            output[i] = highPass.Process(shelf.Process(samples[i]));
        }

        return output;
    }

    private static Biquad HighShelf(double hz, double gainDb, double q, int rate)
    {
        // Dividing by 40 makes a the square root of the shelf's linear gain.
        var a = Math.Pow(10, gainDb / 40);
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var root = 2 * Math.Sqrt(a) * alpha;
        return new Biquad(
            a * ((a + 1) + ((a - 1) * cos) + root),
            -2 * a * ((a - 1) + ((a + 1) * cos)),
            a * ((a + 1) + ((a - 1) * cos) - root),
            (a + 1) - ((a - 1) * cos) + root,
            2 * ((a - 1) - ((a + 1) * cos)),
            (a + 1) - ((a - 1) * cos) - root);
    }

    private static Biquad HighPass(double hz, double q, int rate)
    {
        var w = 2 * Math.PI * hz / rate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        return new Biquad((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    private static void Fft(double[] re, double[] im)
    {
        var n = re.Length;
        // Bit-reversal reordering: j counts with its bits mirrored, so for n = 8 index 1 pairs
        // with 4.
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            // Swapping only when i < j keeps a pair from being swapped back.
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            for (var i = 0; i < n; i += length)
            {
                for (var k = 0; k < length / 2; k++)
                {
                    var wr = Math.Cos(angle * k);
                    var wi = Math.Sin(angle * k);
                    var xr = (re[i + k + (length / 2)] * wr) - (im[i + k + (length / 2)] * wi);
                    var xi = (re[i + k + (length / 2)] * wi) + (im[i + k + (length / 2)] * wr);
                    // The upper half is written first, while re[i + k] still holds its old value.
                    re[i + k + (length / 2)] = re[i + k] - xr;
                    im[i + k + (length / 2)] = im[i + k] - xi;
                    re[i + k] += xr;
                    im[i + k] += xi;
                }
            }
        }
    }

    private struct Biquad(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        /// <summary>
        /// Dividing by a0 once here saves it per sample.
        /// </summary>
        private readonly double b0 = b0 / a0;
        private readonly double b1 = b1 / a0;
        private readonly double b2 = b2 / a0;
        private readonly double a1 = a1 / a0;
        private readonly double a2 = a2 / a0;
        private double x1;
        private double x2;
        private double y1;
        private double y2;

        public double Process(double x)
        {
            var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            // Older values move first, or x1 would be lost before x2 takes it.
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
