/*
 * Measures two programs from outside, by starting each as a process and reading the figures it
 * prints on its error stream. Run makes a scratch folder, does one cold start and the warm-up
 * starts, then alternates game and bare starts and prints a table of medians through Row. Launch
 * does the measuring: it starts one process, matches its lines against the generated patterns and
 * fills a Figures. The patterns are tied to the wording of those lines, so the two must change
 * together. An ExternalService, when asked for, lives through all the starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CreaseRush.WindowBench;

/// <summary>
/// The game against a bare Raylib-cs program, each its own process, taking turns: after a warm-up (which also fills
/// the game's atlas cache and the GL shader cache), <c>runs</c> rounds of one game start and one bare start, each
/// quitting after a few seconds. Start-up is timed from the process's launch to its "First frame" line; the rest comes
/// from the lines both print as they quit (frame times, managed bytes per frame, the kernel's peak resident memory).
/// A first start of the game with no atlas cached is timed once, before the warm-up. By default the game starts its
/// demo league service as its child process (as <c>dotnet run</c> does); the game's peak is its own process's, and
/// the child's own peak (which the game logs as it stops it) is a row of its own. <c>--external-service</c> starts
/// that service once, apart, and points every game start at it, as a player's game talks to a league service
/// elsewhere.
/// </summary>
internal static partial class Compare
{
    public static int Run(Options options)
    {
        var game = options.Text("--game") ?? throw new ArgumentException("--game PATH/CreaseRush.dll is needed");
        var bare = options.Text("--bare") ?? throw new ArgumentException("--bare PATH/CreaseRush.Bare.dll is needed");
        // At least one round is forced so that the medians have data, while a warm-up of zero is
        // allowed.
        var runs = Math.Max(1, (int)options.Number("--runs", 10));
        var warmUp = Math.Max(0, (int)options.Number("--warm-up", 3));
        var seconds = options.Number("--seconds", 6);
        var font = options.Text("--font") ?? FindFont();
        // A new folder on each run guarantees an empty atlas cache for the cold start below.
        var scratch = Directory.CreateTempSubdirectory("crease-rush-compare-").FullName;
        var cache = Path.Combine(scratch, "cache");
        var data = Path.Combine(scratch, "data");
        var secondsText = seconds.ToString(CultureInfo.InvariantCulture);
        // The service's dll is looked for beside the game's. The path is made absolute first, so
        // that a plain file name still yields a folder.
        using var service = options.Flag("--external-service") ? ExternalService.Start(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game))!, "CreaseRush.DataServer.dll"), scratch) : null;
        // The dll comes first because the command is dotnet itself. The fixed seed gives each
        // start the same one, and without a service address the game starts its own service.
        string[] gameArgs = [game, "--data-dir", data, "--quit-after", secondsText, "--uncapped", "--seed", "1", .. service is null ? Array.Empty<string>() : ["--data-server", service.Url]];
        string[] bareArgs = [bare, "--font", font, "--quit-after", secondsText, "--uncapped"];
        try
        {
            Console.WriteLine($"game: {game}");
            Console.WriteLine($"bare: {bare} (font {font})");
            Console.WriteLine(service is null ? "league service: the demo one, started by each game as its child process" : $"league service: one process started apart, at {service.Url}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{warmUp} warm-up starts of each, then {runs} rounds of one start each, {seconds} s a start, uncapped; {Environment.ProcessorCount} cores, load average {LoadAverage()} at the beginning"));
            // Has to be the first launch: it finds the cache folder empty and fills it for the
            // starts that follow.
            var cold = Launch(gameArgs, cache);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first start of the game with no atlas cached: first frame after {cold.StartupMs:F0} ms, peak {cold.PeakMb:F0} MB"));
            for (var i = 0; i < warmUp; i++)
            {
                // The warm-up figures are dropped, but a start that fails still throws and ends
                // the comparison.
                Launch(gameArgs, cache);
                Launch(bareArgs, cache);
            }

            var gameRuns = new List<Figures>();
            var bareRuns = new List<Figures>();
            // Alternating the two programs spreads a slow drift in machine load over both instead
            // of charging it to one.
            for (var i = 0; i < runs; i++)
            {
                gameRuns.Add(Launch(gameArgs, cache));
                bareRuns.Add(Launch(bareArgs, cache));
                // Progress goes to the error stream, so redirected standard output holds just the
                // report.
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {i + 1}: game {gameRuns[^1]}; bare {bareRuns[^1]}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()} at the end"));
            Console.WriteLine();
            Console.WriteLine("| Figure (median of the rounds) | Crease Rush | Bare window | Ratio | Target |");
            Console.WriteLine("|---|---|---|---|---|");
            Row("start-up to first frame (from process launch)", gameRuns, bareRuns, f => f.StartupMs, "ms", "≤ 1.3x");
            Row("frame-to-frame p50", gameRuns, bareRuns, f => f.FrameP50, "ms", "");
            Row("frame-to-frame p99", gameRuns, bareRuns, f => f.FrameP99, "ms", "");
            Row("work before present p50", gameRuns, bareRuns, f => f.WorkP50, "ms", "");
            Row("work before present p99", gameRuns, bareRuns, f => f.WorkP99, "ms", "");
            Row("peak resident memory", gameRuns, bareRuns, f => f.PeakMb, "MB", "≤ 1.5x");
            // With an external service the game has no child to report on, so the row is left out
            // rather than shown as zero.
            if (service is null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the demo league service's own peak resident memory (the game's child) | {Median(gameRuns.Select(f => f.ServicePeakMb)):F1} MB | | | |"));
            }

            Row("managed bytes per frame (mean after 10 frames)", gameRuns, bareRuns, f => f.BytesPerFrame, "B", "0");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up of the game over the rounds: {string.Join(", ", gameRuns.Select(r => r.StartupMs.ToString("F0", CultureInfo.InvariantCulture)))} ms; bare: {string.Join(", ", bareRuns.Select(r => r.StartupMs.ToString("F0", CultureInfo.InvariantCulture)))} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Each side's median is taken on its own, so the ratio is one of medians, not a median of
    /// per-round ratios: 12 against 8 gives 1.50x. A bare median of zero gives a dash instead of a
    /// division by zero. The target is printed for the reader and not checked.
    /// </summary>
    private static void Row(string name, List<Figures> game, List<Figures> bare, Func<Figures, double> pick, string unit, string target)
    {
        var g = Median(game.Select(pick));
        var b = Median(bare.Select(pick));
        var ratio = b > 0 ? string.Create(CultureInfo.InvariantCulture, $"{g / b:F2}x") : "—";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {g:F1} {unit} | {b:F1} {unit} | {ratio} | {target} |"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        // The middle value, or the mean of the middle two for an even count: 4, 6, 10, 20 gives 8.
        // An empty input gives 0.
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Runs one process to its end and returns its figures, or throws if it failed or left out a
    /// required one.
    /// </summary>
    private static Figures Launch(string[] args, string cache)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in args)
        {
            // Passing arguments one by one leaves the quoting to the runtime, so paths with spaces
            // arrive whole.
            start.ArgumentList.Add(arg);
        }

        start.Environment["CREASE_RUSH_CACHE_DIR"] = cache;
        var figures = new Figures();
        // Taken just before the process starts, so the start-up figure includes loading the .NET
        // runtime.
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Standard output is redirected, so it has to be drained even though nothing uses it; a
        // full pipe would block the child and stall the loop below.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        string? line;
        // Lines are handled as they arrive, which is what makes the start-up time valid; the loop
        // ends when the error stream closes.
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            // Zero doubles as "not seen yet", so only the first such line sets the time.
            if (figures.StartupMs == 0 && line.Contains("First frame ", StringComparison.Ordinal))
            {
                figures.StartupMs = Stopwatch.GetElapsedTime(launched).TotalMilliseconds;
            }
            else if (FramesLine().Match(line) is { Success: true } frames)
            {
                figures.FrameP50 = Number(frames.Groups["f50"].Value);
                figures.FrameP99 = Number(frames.Groups["f99"].Value);
                figures.WorkP50 = Number(frames.Groups["w50"].Value);
                figures.WorkP99 = Number(frames.Groups["w99"].Value);
                figures.BytesPerFrame = Number(frames.Groups["bytes"].Value);
            }
            else if (PeakLine().Match(line) is { Success: true } peak)
            {
                figures.PeakMb = Number(peak.Groups["mb"].Value);
            }
            else if (ServicePeakLine().Match(line) is { Success: true } servicePeak)
            {
                figures.ServicePeakMb = Number(servicePeak.Groups["mb"].Value);
            }
        }

        process.WaitForExit();
        // Start-up and peak stay zero until their lines appear, so a clean exit code alone does
        // not make a run count.
        if (process.ExitCode != 0 || figures.StartupMs == 0 || figures.PeakMb == 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode} without its figures");
        }

        return figures;
    }

    /// <summary>
    /// The figures are parsed with a decimal point whatever the machine's locale.
    /// </summary>
    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks fontconfig for the file that best matches a bold sans font; used when --font is not
    /// given.
    /// </summary>
    private static string FindFont()
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans:bold");
        using var process = Process.Start(start)!;
        // The output is read to its end before waiting, so the child cannot block on a full pipe
        // while this side waits for its exit.
        var path = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return path;
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the 1, 5 and 15 minute averages. Where the file does not
            // exist, the exception is an IOException and the text becomes "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// One line has to carry all five figures in this order; if any part differs, nothing matches
    /// and they stay zero.
    /// </summary>
    [GeneratedRegex(@"frame-to-frame p50 (?<f50>[\d.]+) ms, p99 (?<f99>[\d.]+) ms; work before present p50 (?<w50>[\d.]+) ms, p99 (?<w99>[\d.]+) ms; (?<bytes>[\d.]+) managed bytes")]
    private static partial Regex FramesLine();

    /// <summary>
    /// The capital P matters: matching is case-sensitive, so the service's line, with its
    /// lower-case "peak", falls through to ServicePeakLine although this pattern is tried first.
    /// </summary>
    [GeneratedRegex(@"Peak resident memory (?<mb>[\d.]+) MB")]
    private static partial Regex PeakLine();

    [GeneratedRegex(@"demo service stopped .*its own peak resident memory (?<mb>[\d.]+) MB")]
    private static partial Regex ServicePeakLine();

    /// <summary>The league service as a process of its own, on a free port, until disposed.</summary>
    private sealed class ExternalService : IDisposable
    {
        private readonly Process process;

        private ExternalService(Process process, string url)
        {
            this.process = process;
            Url = url;
        }

        public string Url { get; }

        public static ExternalService Start(string dll, string scratch)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Port 0 lets the system pick a free port; the real one is learned from the line the
            // service prints.
            foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--standings-file", Path.Combine(scratch, "service-standings.db") })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("the league service could not be started");
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            string? line;
            // Waits for the line that announces the address, so no game starts before the service
            // has reported it.
            while ((line = process.StandardError.ReadLine()) is not null)
            {
                if (ServiceLine().Match(line) is { Success: true } started)
                {
                    // Its later lines are read and dropped, so a full pipe never stalls it.
                    _ = process.StandardError.ReadToEndAsync();
                    // The new object takes over the process, and its Dispose ends it.
                    return new ExternalService(process, started.Groups["url"].Value);
                }
            }

            // Reached when the error stream closes without the announcement.
            throw new InvalidOperationException($"the league service {dll} ended before it listened");
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // Kill only requests the end, so the wait that follows makes sure the process is
                // gone before its handle is disposed.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }

    /// <summary>
    /// The address runs up to the last colon before a space, so the colon in front of the port
    /// stays in it and the one that ends the phrase does not.
    /// </summary>
    [GeneratedRegex(@"league service at (?<url>http://\S+):")]
    private static partial Regex ServiceLine();

    /// <summary>
    /// Filled field by field as Launch reads lines; a zero means that the figure has not been seen,
    /// and ToString uses this to leave out the service's peak.
    /// </summary>
    private sealed class Figures
    {
        public double StartupMs;
        public double FrameP50;
        public double FrameP99;
        public double WorkP50;
        public double WorkP99;
        public double PeakMb;
        public double ServicePeakMb;
        public double BytesPerFrame;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"start-up {StartupMs:F0} ms, frames p50 {FrameP50:F1} p99 {FrameP99:F1} ms, peak {PeakMb:F0} MB{(ServicePeakMb > 0 ? $" (its league service {ServicePeakMb:F0} MB)" : "")}, {BytesPerFrame:F0} B/frame");
    }
}
