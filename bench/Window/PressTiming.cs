/*
 * Runs the game as a child process and drives one measurement from start to finish. The game's
 * standard error is collected into a shared queue by the process's reader callback, while the
 * bench thread takes lines out of it. Run first waits for the intro and clock lines through
 * WaitFor, finds the window through Geometry, makes the presses, and only then parses the press
 * lines that have piled up. Report pairs made and counted presses by position, so it gives figures
 * only when the two counts agree.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using CreaseRush.Tests.Shared;

namespace CreaseRush.WindowBench;

/// <summary>
/// How far from its making a press counts: the game runs in its own process on this display with its press log on,
/// presses (clicks and Space, alternately, at uneven gaps so they fall anywhere in a frame) are made through XTEST at
/// moments this bench knows, and each is compared with the moment the game counted it at, read from the game's log.
/// </summary>
internal static partial class PressTiming
{
    /// <summary>
    /// Passed to --scene and looked for again in the log line that ends the first wait, so both
    /// uses must name the same scene.
    /// </summary>
    private const string IntroScene = "02_IntroScreen";
    /// <summary>
    /// 0x20 is both the ASCII code of the space character and its X keysym.
    /// </summary>
    private const uint SpaceKey = 0x20;
    /// <summary>
    /// Bounds each wait on its own, not the run as a whole: both WaitFor calls and the final
    /// collecting of press lines start from zero.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Returns 0 when the game counted exactly as many presses as were made, else 1. A missed
    /// timing target is only printed and leaves the exit code alone; failures while setting up
    /// throw.
    /// </summary>
    public static int Run(Options options)
    {
        var gameDll = options.Text("--game") ?? throw new ArgumentException("--game DLL is required");
        var count = (int)options.Number("--presses", 200);
        // With the same seed the gaps and hold times are drawn in the same order on each run.
        var random = new Random((int)options.Number("--seed", 20));
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? throw new InvalidOperationException("no DISPLAY: run under xvfb-run");
        var dataDir = Directory.CreateTempSubdirectory("crease-presses-");
        // The error callback adds lines from another thread while this one removes them, hence a
        // concurrent queue.
        var lines = new ConcurrentQueue<string>();
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in new[] { gameDll, "--data-dir", dataDir.FullName, "--offline", "--scene", IntroScene, "--quit-after", "900" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["CREASE_PRESS_LOG"] = "1";
        // The cache lies under the data folder, so the one delete at the end removes both.
        start.Environment["CREASE_RUSH_CACHE_DIR"] = Path.Combine(dataDir.FullName, "cache");
        using var game = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Standard output is read only to be dropped: left unread, its pipe would fill and block
        // the game in a write.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream, not a line of the log.
            if (e.Data is not null)
            {
                lines.Enqueue(e.Data);
            }
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // WaitFor throws away the lines it passes over, so these two waits must stay in the
            // order in which the game logs the lines.
            WaitFor(game, lines, "the intro", l => l.Contains("Scene loaded: " + IntroScene, StringComparison.Ordinal));
            var clock = WaitFor(game, lines, "the probed server clock", l => l.Contains("Press timing:", StringComparison.Ordinal));
            Console.WriteLine(clock[(clock.IndexOf("Press timing:", StringComparison.Ordinal))..]);
            using var sender = XPressSender.Open(display) ?? throw new InvalidOperationException($"no XTEST on {display}");
            var (x, y, width, height) = Geometry(display);

            // Below the intro's last row, where a press reaches nothing; the keyboard follows the pointer on a bare server.
            sender.MoveTo(x + (width / 2), y + (int)(height * 0.97));
            Thread.Sleep(1000);

            var made = new List<(bool Click, double Sent, double Answered)>(count);
            for (var i = 0; i < count; i++)
            {
                // Gaps are 20 to 60 ms and holds 8 to 29 ms, since Next leaves out its upper
                // bound. That averages about 58.5 ms a press, or some 12 s for 200 presses, round
                // trips aside.
                Thread.Sleep(random.Next(20, 61));
                // Even presses are clicks and odd ones Space. The strict alternation is what lets
                // Report notice a pair that does not belong together.
                var click = i % 2 == 0;
                var (sent, answered) = click ? sender.Button(down: true) : sender.Key(SpaceKey, down: true);
                // Just the press going down is recorded; the release below ends it so that the
                // next one of its kind is a new press.
                made.Add((click, sent, answered));
                Thread.Sleep(random.Next(8, 30));
                _ = click ? sender.Button(down: false) : sender.Key(SpaceKey, down: false);
            }

            var taken = new List<(bool Click, double Stamped, double CountedAt, double Frame)>(count);
            var waited = Stopwatch.StartNew();
            while (taken.Count < count && waited.Elapsed < StepTimeout && !game.HasExited)
            {
                // Empties the queue without stopping at count, so a surplus line also makes the
                // totals differ: 201 lines for 200 presses returns 1.
                while (lines.TryDequeue(out var line))
                {
                    if (PressLine().Match(line) is { Success: true } m)
                    {
                        taken.Add((m.Groups[1].Value == "pointer", Parse(m.Groups[2].Value), Parse(m.Groups[3].Value), Parse(m.Groups[4].Value)));
                    }
                }

                Thread.Sleep(20);
            }

            Report(made, taken);
            return taken.Count == count ? 0 : 1;
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
                // Waits for the killed game to be gone before its data folder is deleted.
                game.WaitForExit();
            }

            dataDir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Subtracts the bench's times from the game's directly, so both must be seconds on the same
    /// clock.
    /// </summary>
    private static void Report(List<(bool Click, double Sent, double Answered)> made, List<(bool Click, double Stamped, double CountedAt, double Frame)> taken)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{made.Count} presses made ({made.Count(p => p.Click)} clicks, {made.Count(p => !p.Click)} Space), {taken.Count} counted by the game"));
        // Pairing is by position, so one lost press would set each later one against the wrong
        // partner and spoil all the figures after it.
        if (taken.Count != made.Count)
        {
            Console.WriteLine("not every press was counted: no figures");
            return;
        }

        // A press is made when its request is sent; the server has made it by the time it answers a round trip sent after it.
        var pairs = made.Zip(taken).ToArray();
        var mismatched = pairs.Count(p => p.First.Click != p.Second.Click);
        // Positive means counted late: sent at 12.0000 s and counted at 12.0012 s gives +1.2 ms.
        var errors = pairs.Select(p => (p.Second.CountedAt - p.First.Sent) * 1000).ToArray();
        var unstamped = taken.Count(t => double.IsNaN(t.Stamped));
        var widths = made.Select(p => (p.Answered - p.Sent) * 1000).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from sending a press to the server's answer after it: median {Median(widths):F3} ms, p99 {Percentile(widths, 0.99):F3} ms, max {widths.Max():F3} ms; {unstamped} unstamped, {mismatched} out of order"));
        Console.WriteLine("| judgement error e = counted − sent | median |e| | p99 |e| | max |e| | mean e | target |");
        Console.WriteLine("|---|---|---|---|---|---|");
        Row("all presses", errors, "≤ 1 ms median, ≤ 2 ms p99");
        Row("clicks", pairs.Where(p => p.First.Click).Select(p => (p.Second.CountedAt - p.First.Sent) * 1000).ToArray(), "");
        Row("Space", pairs.Where(p => !p.First.Click).Select(p => (p.Second.CountedAt - p.First.Sent) * 1000).ToArray(), "");

        // What the game adds beyond what the bench cannot tell itself: how far outside sending-to-answer it counted.
        Row("outside sending-to-answer", pairs.Select(p => Outside(p.Second.CountedAt, p.First.Sent, p.First.Answered) * 1000).ToArray(), "");

        // For comparison: where the press would have counted had it been judged at the frame that read it.
        Row("at the frame that read it (for comparison)", pairs.Select(p => (p.Second.Frame - p.First.Sent) * 1000).ToArray(), "");
        var absolute = errors.Select(Math.Abs).ToArray();
        // The verdict uses the sizes of the errors over clicks and Space together; early and late
        // count alike.
        var met = Median(absolute) <= 1.0 && Percentile(absolute, 0.99) <= 2.0;
        Console.WriteLine(met ? "target met" : "target NOT met");
    }

    /// <summary>
    /// Signed distance from a range, zero inside it: for 10 to 12, the value 9 gives -1, 11 gives 0
    /// and 13 gives 1.
    /// </summary>
    private static double Outside(double value, double from, double to) => value < from ? value - from : value > to ? value - to : 0;

    /// <summary>
    /// Needs at least one error, as Max and Average throw on an empty array. The mean keeps signs
    /// while the other columns drop them: errors of -1 and +1 ms show a mean of 0 but a median of
    /// 1.
    /// </summary>
    private static void Row(string name, double[] errors, string target)
    {
        var absolute = errors.Select(Math.Abs).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {Median(absolute):F3} ms | {Percentile(absolute, 0.99):F3} ms | {absolute.Max():F3} ms | {errors.Average():+0.000;-0.000} ms | {target} |"));
    }

    private static double Median(IEnumerable<double> values) => Percentile(values.ToArray(), 0.5);

    /// <summary>
    /// Interpolates between the two nearest ranks. For 1, 2, 3, 10 the median sits at index 1.5 and
    /// gives 2.5; p99 sits at 2.97 and gives 3 + 7 × 0.97 = 9.79. An empty input gives NaN.
    /// </summary>
    private static double Percentile(double[] values, double fraction)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return double.NaN;
        }

        var at = fraction * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        // Held to the last index, so a fraction of 1 does not read past the end.
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + ((sorted[above] - sorted[below]) * (at - below));
    }

    /// <summary>
    /// Returns the first queued line that satisfies the test and consumes it along with those
    /// before it. Throws if the game exits or the step's time runs out first.
    /// </summary>
    private static string WaitFor(Process game, ConcurrentQueue<string> lines, string what, Func<string, bool> reached)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < StepTimeout)
        {
            // The queue is emptied before the exit check, so a line already waiting still counts
            // when the game has just ended.
            while (lines.TryDequeue(out var line))
            {
                if (reached(line))
                {
                    return line;
                }
            }

            if (game.HasExited)
            {
                throw new InvalidOperationException($"the game exited ({game.ExitCode}) while the bench waited for {what}");
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException($"waited {StepTimeout.TotalSeconds} s for {what}");
    }

    private static (int X, int Y, int Width, int Height) Geometry(string display)
    {
        // With --sync, xdotool waits until a matching window exists; of several matches the first
        // is used.
        var window = Xdotool(display, "search", "--sync", "--name", "Crease Rush").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in Xdotool(display, "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.TrimEntries))
        {
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            // Keeps NAME=number lines, such as WIDTH=540, and passes over anything else. The four
            // names read below must be among them, or the lookup throws.
            if (equals > 0 && int.TryParse(line[(equals + 1)..], CultureInfo.InvariantCulture, out var value))
            {
                values[line[..equals]] = value;
            }
        }

        // The intro fills the window at its own shape (540x960 on a 1280x1024 server: no bars).
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private static string Xdotool(string display, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
        // Read to the end before waiting for exit: the other way round, a full pipe would leave
        // both processes waiting on each other.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    /// <summary>
    /// NaN stands for a press the game had no stamp for; Report counts these as unstamped.
    /// </summary>
    private static double Parse(string text) => text == "NaN" ? double.NaN : double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// The groups are the device, its stamp, the moment counted and the frame's moment; the game
    /// time is matched but not captured. A change to the game's log wording must be made here too,
    /// since a line that fails to match is silently passed over.
    /// </summary>
    [GeneratedRegex(@"Press taken: (\w+) made at (NaN|[0-9.]+) s, counted at game time [0-9.]+ s, at ([0-9.]+) s \(frame \d+ at ([0-9.]+) s\)")]
    private static partial Regex PressLine();
}
