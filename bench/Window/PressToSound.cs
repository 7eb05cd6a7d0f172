/*
 * Measures the delay between a Space press and the bat sound it causes, working in rounds of one
 * game process each. Run opens Capture once, and its thread keeps appending samples and timing
 * anchors while PlayRound starts the game, presses the key and returns the press times. After a
 * round, Run copies the recording with Snapshot, has OriginNear place it on the clock around a
 * press, and has FindCrack look for the clip shortly after that press. Press times, read times and
 * origins are all seconds on the clock of XPressSender, so they can be subtracted directly. The
 * delays found are pooled over the rounds and printed as a table.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using CreaseRush.Desktop.Audio;
using CreaseRush.Tests.Shared;

namespace CreaseRush.WindowBench;

/// <summary>
/// Press to sound: the game as it ships plays matches in its own process, its sound going to a paced sound server's
/// null sink (PULSE_SERVER, started by bench/sound.sh), whose monitor this bench records while it presses Space
/// through the X server at random moments. Each bat crack is found in the recording by correlating it with the crack
/// clip itself and timed from the press before it; the recording's samples are placed on the host's clock from the
/// moments they were read and the recording's own latency.
/// </summary>
internal static unsafe class PressToSound
{
    private const string MatchScene = "03_InGameScreen";
    private const uint SpaceKey = 0x20;
    /// <summary>
    /// The clip is generated and the monitor recorded at this one rate, so FindCrack can compare
    /// them sample by sample without resampling.
    /// </summary>
    private const int Rate = ClipBank.SampleRate;
    /// <summary>
    /// Samples per read. A chunk gives one timing anchor, so a larger value leaves OriginNear fewer
    /// anchors within its second.
    /// </summary>
    private const int Chunk = 64;

    public static int Run(Options options)
    {
        var gameDll = options.Text("--game") ?? throw new ArgumentException("--game DLL is required");
        var wanted = (int)options.Number("--cracks", 40);
        // A fixed seed repeats the same sequence of pauses and hold times from run to run.
        var random = new Random((int)options.Number("--seed", 28));
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("no DISPLAY: run under xvfb-run");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            throw new InvalidOperationException("no PULSE_SERVER: run through bench/sound.sh");
        }

        // Rate / 100 samples are 10 ms. AsSpan throws if the clip is shorter than that.
        var template = SoundEffects.Bat(Rate).AsSpan(0, Rate / 100).ToArray();
        // Opened before the first game starts and kept across rounds, so sample indices run on
        // through the whole bench and an earlier press time stays valid against a later snapshot.
        using var capture = Capture.Open();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"press to sound: the game as it ships, Space at random moments in matches, its output recorded from a paced null sink; load average {LoadAverage()}"));
        var latencies = new List<double>();
        var presses = 0;
        var rounds = 0;
        // The count is checked only between rounds, so the last round may carry it past the
        // target; the limit of eight rounds ends a run in which too few cracks are heard.
        while (latencies.Count < wanted && rounds < 8)
        {
            rounds++;
            var made = PlayRound(gameDll, display, random, 40);
            presses += made.Count;
            // Taken once PlayRound has returned: its closing 500 ms pause exceeds the 250 ms
            // FindCrack searches, so the last press has its whole window recorded.
            var (samples, ends, offsets) = capture.Snapshot();
            var spreads = new List<double>();
            foreach (var sent in made)
            {
                var (origin, spread) = OriginNear(ends, offsets, sent);
                spreads.Add(spread);
                // A press without a recognisable crack still counts in presses but adds no
                // latency, so the figures describe heard cracks only.
                if (FindCrack(samples, origin, template, sent) is { } onset)
                {
                    latencies.Add((onset - sent) * 1000);
                }
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {rounds}: {made.Count} presses, {latencies.Count} cracks heard so far; the recording placed on the host's clock to ±{spreads.Order().ElementAt(spreads.Count / 2) * 1000:F2} ms around each press (median)"));
        }

        var sorted = latencies.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()} at the end"));
        Console.WriteLine();
        Console.WriteLine("| press to sound (onset of the crack in the sink's output) | ms |");
        Console.WriteLine("|---|---|");
        foreach (var (name, p) in new[] { ("median", 0.5), ("p99", 0.99), ("worst", 1.0), ("best", 0.0) })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {Percentile(sorted, p):F1} |"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{presses} presses, {sorted.Length} cracks; all: {string.Join(", ", sorted.Select(l => l.ToString("F1", CultureInfo.InvariantCulture)))} ms"));
        // With no crack heard the table shows NaN and the exit code is 1, which lets a calling
        // script notice.
        return sorted.Length > 0 ? 0 : 1;
    }

    // One match from its start: Space pressed at random moments until the match is over or enough presses are made.
    private static List<double> PlayRound(string gameDll, string display, Random random, int count)
    {
        // A new directory per round, so nothing saved in one match carries into the next; the
        // cache directory below has a fixed name and is shared by the rounds.
        var dataDir = Directory.CreateTempSubdirectory("crease-sound-");
        var lines = new ConcurrentQueue<string>();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { gameDll, "--data-dir", dataDir.FullName, "--offline", "--scene", MatchScene, "--quit-after", "120" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["CREASE_RUSH_CACHE_DIR"] = Path.Combine(Path.GetTempPath(), "crease-sound-cache");
        using var game = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Output is read and dropped, because a redirected pipe nobody drains would fill and block
        // the game.
        game.OutputDataReceived += (_, _) => { };
        // Runs on a thread other than the one pressing keys, hence the concurrent queue. Null data
        // marks the end of the stream.
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Enqueue(e.Data);
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var made = new List<double>(count);
        try
        {
            // Removes the lines up to and including the match, so the scene check in the loop
            // below sees only what the game logged afterwards.
            WaitFor(game, lines, "Press timing:");
            using var sender = XPressSender.Open(display) ?? throw new InvalidOperationException($"no XTEST on {display}");

            // The countdown first.
            Thread.Sleep(4000);
            for (var i = 0; i < count && !game.HasExited; i++)
            {
                // From 350 to 899 ms, as the upper bound is exclusive. With the hold of at least
                // 30 ms, presses are at least 380 ms apart, so the 250 ms search after one press
                // ends before the next.
                Thread.Sleep(random.Next(350, 900));
                var (sent, _) = sender.Key(SpaceKey, down: true);
                made.Add(sent);
                Thread.Sleep(random.Next(30, 80));
                _ = sender.Key(SpaceKey, down: false);
                // Loading any scene other than the match means the match is over. The queue is
                // only looked at here, not emptied.
                if (lines.Any(l => l.Contains("Scene loaded:", StringComparison.Ordinal) && !l.Contains(MatchScene, StringComparison.Ordinal)))
                {
                    break;
                }
            }

            // The last crack's tail reaches the sink.
            Thread.Sleep(500);
        }
        finally
        {
            // Also reached when the wait or the sender throws. The process must be gone before its
            // data directory is deleted, or it could still be writing there.
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }

            dataDir.Delete(recursive: true);
        }

        return made;
    }

    // Where the recording's first sample stands on the host's clock, from the chunks read within a second of the moment
    // (the sink's clock and the host's drift apart over minutes): their median, and half their middle half's width.
    private static (double Origin, double Spread) OriginNear(long[] ends, double[] offsets, double moment)
    {
        var near = new List<double>();
        for (var i = 0; i < ends.Length; i++)
        {
            // Offset plus end / Rate is when the chunk's last sample was recorded. With offset
            // 100.0 and end 2 × Rate that is 102.0, which is near a press at 102.5 but not one at
            // 103.5.
            if (Math.Abs(offsets[i] + ((double)ends[i] / Rate) - moment) < 1.0)
            {
                near.Add(offsets[i]);
            }
        }

        // Too few anchors for a usable median; the NaN origin makes FindCrack return null for this
        // press.
        if (near.Count < 8)
        {
            return (double.NaN, double.NaN);
        }

        near.Sort();
        // With eight sorted offsets this takes near[4] as the origin and half of near[6] - near[2]
        // as the spread, so a few late reads hardly move either.
        return (near[near.Count / 2], (near[near.Count * 3 / 4] - near[near.Count / 4]) / 2);
    }

    // The moment the crack began within 250 ms after a press: the best normalised correlation with the clip's first 10 ms.
    private static double? FindCrack(float[] samples, double origin, float[] template, double sent)
    {
        if (double.IsNaN(origin))
        {
            return null;
        }

        // Starts 5 ms before the press to allow for error in the origin, so a latency can come out
        // slightly negative.
        var from = (int)Math.Max(0, (sent - origin - 0.005) * Rate);
        // Keeps k + i inside the recording. If the window lies beyond its end, the loop does not
        // run and the result is null.
        var to = Math.Min(samples.Length - template.Length, (int)((sent - origin + 0.25) * Rate));
        var energy = 0.0;
        foreach (var h in template)
        {
            energy += h * h;
        }

        var best = 0.0;
        var at = -1;
        for (var k = from; k < to; k++)
        {
            double dot = 0, power = 0;
            for (var i = 0; i < template.Length; i++)
            {
                var x = samples[k + i];
                dot += x * template[i];
                power += x * x;
            }

            // Dividing by both energies removes loudness: a window that is the template at half
            // volume has dot 0.5E and power 0.25E, and scores 1. Pure silence scores 0 instead of
            // dividing by zero.
            var score = power > 0 ? dot / Math.Sqrt(power * energy) : 0;
            // Strictly greater, so the earliest of equal scores wins, and a negative correlation
            // is never taken.
            if (score > best)
            {
                best = score;
                at = k;
            }
        }

        // Below 0.6 the best position is not accepted as a crack. Otherwise its index becomes a
        // clock time, in steps of one sample.
        return best >= 0.6 && at >= 0 ? origin + ((double)at / Rate) : null;
    }

    /// <summary>
    /// Polls every 20 ms and discards lines that do not match. The queue is drained before the exit
    /// check, so a matching line already queued is found even if the game has since ended.
    /// </summary>
    private static string WaitFor(Process game, ConcurrentQueue<string> lines, string text)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            while (lines.TryDequeue(out var line))
            {
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return line;
                }
            }

            if (game.HasExited)
            {
                throw new InvalidOperationException($"the game exited ({game.ExitCode}) while the bench waited for '{text}'");
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"waited 60 s for '{text}'");
    }

    /// <summary>
    /// Interpolates between neighbours of an ascending array. For 10, 20, 30, 40 at 0.99 the
    /// position is 2.97, giving 30 + 10 × 0.97 = 39.7.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction)
    {
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var at = fraction * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        // At fraction 1.0 below is already the last index, so above must not step past it.
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + ((sorted[above] - sorted[below]) * (at - below));
    }

    private static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    // The null sink's monitor, read in small chunks on a thread of its own, each chunk's last sample placed at the
    // moment it was read less the recording's latency then.
    private sealed class Capture : IDisposable
    {
        private readonly IntPtr stream;
        private readonly Thread reader;
        /// <summary>
        /// Room for ten minutes up front, so the list need not be regrown and copied while
        /// recording; it still grows beyond that.
        /// </summary>
        private readonly List<float> samples = new(Rate * 600);
        private readonly List<double> offsets = new(Rate * 600 / Chunk);
        private readonly List<long> ends = new(Rate * 600 / Chunk);
        /// <summary>
        /// Guards the three lists together, so a snapshot never holds an anchor whose samples are
        /// missing. Offsets and ends share an index, one entry per chunk.
        /// </summary>
        private readonly Lock gate = new();
        private volatile bool stopping;

        private Capture(IntPtr stream)
        {
            this.stream = stream;
            // High priority shortens the gap between a chunk arriving and its time being taken.
            // The thread starts last, when the stream it reads is already set.
            reader = new Thread(Read) { IsBackground = true, Priority = ThreadPriority.Highest, Name = "capture" };
            reader.Start();
        }

        public static Capture Open()
        {
            var format = new SampleFormat { Format = 5, Rate = Rate, Channels = 1 };
            // FragSize is in bytes: 64 samples of 4 bytes ask for fragments of 256, one chunk.
            var attr = new BufferAttr { MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue, FragSize = Chunk * 4 };
            int error;
            IntPtr stream;
            fixed (byte* name = "crease-sound-bench\0"u8, device = "cap.monitor\0"u8, streamName = "capture\0"u8)
            {
                stream = pa_simple_new(null, name, 2, device, streamName, &format, null, &attr, &error);
            }

            return stream == IntPtr.Zero ? throw new InvalidOperationException($"the sound server's monitor could not be recorded (error {error})") : new Capture(stream);
        }

        // Everything recorded so far, and for each chunk read its last sample and where that put the first on the host's clock.
        public (float[] Samples, long[] Ends, double[] Offsets) Snapshot()
        {
            lock (gate)
            {
                return ([.. samples], [.. ends], [.. offsets]);
            }
        }

        public void Dispose()
        {
            // The order matters: the flag ends the loop, Join waits for the read in progress, and
            // only then is the stream freed, since the reader uses it until it returns.
            stopping = true;
            reader.Join();
            pa_simple_free(stream);
        }

        private void Read()
        {
            var buffer = new float[Chunk];
            while (!stopping)
            {
                int error;
                fixed (float* data = buffer)
                {
                    // Blocks until a full chunk has arrived. A failure ends the thread, and what
                    // was recorded up to then stays available to Snapshot.
                    if (pa_simple_read(stream, data, Chunk * 4, &error) < 0)
                    {
                        return;
                    }
                }

                // Taken before the latency query and the lock, so time spent in either does not
                // shift the anchor.
                var readAt = XPressSender.Now;
                var latency = pa_simple_get_latency(stream, &error) / 1e6;
                lock (gate)
                {
                    samples.AddRange(buffer);
                    // Samples are added first, so Count - 1 is the index of this chunk's last
                    // sample: 63 for the first chunk, 127 for the second. Subtracting that index
                    // in seconds gives the time of sample 0.
                    offsets.Add(readAt - latency - ((samples.Count - 1) / (double)Rate));
                    ends.Add(samples.Count - 1);
                }
            }
        }

        /// <summary>
        /// Passed to native code by pointer, so field order and types must match the library's own
        /// struct; the same holds for BufferAttr.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct SampleFormat
        {
            public int Format;
            public uint Rate;
            public byte Channels;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct BufferAttr
        {
            public uint MaxLength;
            public uint TLength;
            public uint PreBuf;
            public uint MinReq;
            public uint FragSize;
        }

        [DllImport("libpulse-simple.so.0")]
        private static extern IntPtr pa_simple_new(byte* server, byte* name, int direction, byte* device, byte* streamName, SampleFormat* format, void* map, BufferAttr* attr, int* error);

        [DllImport("libpulse-simple.so.0")]
        private static extern int pa_simple_read(IntPtr stream, void* data, nuint bytes, int* error);

        [DllImport("libpulse-simple.so.0")]
        private static extern ulong pa_simple_get_latency(IntPtr stream, int* error);

        [DllImport("libpulse-simple.so.0")]
        private static extern void pa_simple_free(IntPtr stream);
    }
}
