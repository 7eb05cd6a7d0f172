/*
 * Compares the game's start-up, frame times and memory with two minimal window programs and prints
 * the medians as a Markdown table. Run builds one argument list per program and passes them to
 * Launch, which runs a single process to its end and reads its figures from the standard error
 * lines. The figures collect in one list per program and phase; Row and Median reduce them at the
 * end. The programs' log wording is therefore a contract with the regular expressions here.
 * Progress goes to standard error, so standard output holds only the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CreaseRush.WindowBench;

/// <summary>
/// The game against two floors, each its own process, taking turns: the bare Raylib-cs program with the game's 96 px
/// font, and the same program with the library's default font (the plain bare, which rasterises no font). First
/// <c>cold-runs</c> rounds of a game start with an empty cache folder of its own (no atlas, no start-up profile) and
/// one start of each floor; then, after a warm-up (which also fills the game's atlas cache and the GL shader cache),
/// <c>runs</c> rounds of one start of each, each quitting after a few seconds. Start-up is timed from the process's
/// launch to its "First frame" line; the rest comes from the lines all print as they quit (frame times, managed bytes
/// per frame, the kernel's peak resident memory). By default the game starts its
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
        // Measured and cold rounds are held to at least one, so the medians have something to work
        // on; warm-up may be 0, which skips that loop.
        var runs = Math.Max(1, (int)options.Number("--runs", 10));
        var warmUp = Math.Max(0, (int)options.Number("--warm-up", 3));
        var coldRuns = Math.Max(1, (int)options.Number("--cold-runs", 3));
        var seconds = options.Number("--seconds", 6);
        var font = options.Text("--font") ?? FindFont();
        var scratch = Directory.CreateTempSubdirectory("crease-rush-compare-").FullName;
        var cache = Path.Combine(scratch, "cache");
        var data = Path.Combine(scratch, "data");
        // Formatted without regard to the machine's culture, so a fraction reaches the child
        // processes as 2.5 and not as 2,5.
        var secondsText = seconds.ToString(CultureInfo.InvariantCulture);
        // The service's dll is looked for in the folder of the game's dll. A null service means
        // that each game start brings its own, which later decides both the game's arguments and
        // the rows printed.
        using var service = options.Flag("--external-service") ? ExternalService.Start(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game))!, "CreaseRush.DataServer.dll"), scratch) : null;
        // The order matters: the cold rounds replace the first three elements (dll, --data-dir and
        // its value) and keep the rest through gameArgs[3..]. Insert new options after those
        // three.
        string[] gameArgs = [game, "--data-dir", data, "--quit-after", secondsText, "--uncapped", "--seed", "1", .. service is null ? Array.Empty<string>() : ["--data-server", service.Url]];
        string[] bareArgs = [bare, "--font", font, "--quit-after", secondsText, "--uncapped"];
        string[] plainArgs = [bare, "--quit-after", secondsText, "--uncapped"];
        try
        {
            Console.WriteLine($"game: {game}");
            Console.WriteLine($"bare: {bare} (font {font}); plain bare: the same program with the library's default font");
            Console.WriteLine(service is null ? "league service: the demo one, started by each game as its child process" : $"league service: one process started apart, at {service.Url}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{coldRuns} rounds of a first start (no atlas, no start-up profile), {warmUp} warm-up starts of each, then {runs} rounds of one start each, {seconds} s a start, uncapped; {Environment.ProcessorCount} cores, load average {LoadAverage()} at the beginning"));

            // A first start each round: its own empty cache folder, so no atlas and no start-up profile; the floors
            // start beside it with the shared cache (they keep nothing there).
            var coldGame = new List<Figures>();
            var coldBare = new List<Figures>();
            var coldPlain = new List<Figures>();
            for (var i = 0; i < coldRuns; i++)
            {
                var fresh = Path.Combine(scratch, $"cold-cache-{i}");
                // Data folder and cache folder are both numbered by round, so nothing stored by an
                // earlier cold round is found by the next. The seed, duration and service address
                // stay those of the warm runs.
                coldGame.Add(Launch([game, "--data-dir", Path.Combine(scratch, $"cold-data-{i}"), .. gameArgs[3..]], fresh));
                coldBare.Add(Launch(bareArgs, cache));
                coldPlain.Add(Launch(plainArgs, cache));
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first-start round {i + 1}: game {coldGame[^1]}; bare {coldBare[^1]}; plain {coldPlain[^1]}"));
            }

            for (var i = 0; i < warmUp; i++)
            {
                // The figures of these starts are dropped, but Launch still throws if one fails,
                // so a broken setup ends the comparison before the measured rounds.
                Launch(gameArgs, cache);
                Launch(bareArgs, cache);
                Launch(plainArgs, cache);
            }

            var gameRuns = new List<Figures>();
            var bareRuns = new List<Figures>();
            var plainRuns = new List<Figures>();
            for (var i = 0; i < runs; i++)
            {
                // Launch returns only after its process has exited, so the three never overlap.
                // Alternating them within a round spreads a slow change in the machine's load over
                // all three lists.
                gameRuns.Add(Launch(gameArgs, cache));
                bareRuns.Add(Launch(bareArgs, cache));
                plainRuns.Add(Launch(plainArgs, cache));
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {i + 1}: game {gameRuns[^1]}; bare {bareRuns[^1]}; plain {plainRuns[^1]}"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()} at the end"));
            Console.WriteLine();
            Console.WriteLine("| Figure (median of the rounds) | Crease Rush | Bare window (96 px font) | Ratio | Plain bare (default font) | Ratio | Target |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            // The last argument is only text for the Target column; nothing compares it with the
            // ratio, and Run returns 0 whatever the figures are.
            Row("start-up to first frame (from process launch)", gameRuns, bareRuns, plainRuns, f => f.StartupMs, "ms", "≤ 1.3x");
            Row("first start (no atlas, no profile) to first frame", coldGame, coldBare, coldPlain, f => f.StartupMs, "ms", "≤ 1.5x");
            Row("first start's peak resident memory (the game's process)", coldGame, coldBare, coldPlain, f => f.PeakMb, "MB", "≤ 1.5x");
            Row("frame-to-frame p50", gameRuns, bareRuns, plainRuns, f => f.FrameP50, "ms", "");
            Row("frame-to-frame p99", gameRuns, bareRuns, plainRuns, f => f.FrameP99, "ms", "");
            Row("work before present p50", gameRuns, bareRuns, plainRuns, f => f.WorkP50, "ms", "");
            Row("work before present p99", gameRuns, bareRuns, plainRuns, f => f.WorkP99, "ms", "");
            Row("peak resident memory (the game's process)", gameRuns, bareRuns, plainRuns, f => f.PeakMb, "MB", "≤ 1.5x");
            // With a service started apart, the games have no child whose peak could be reported,
            // so both rows are left out.
            if (service is null)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| the demo league service's own peak resident memory (the game's child) | {Median(gameRuns.Select(f => f.ServicePeakMb)):F1} MB | | | | | |"));
                // Adds the two peaks within each run before taking the median, which can differ
                // from adding two medians. Games of 100, 120 and 110 MB with services of 50, 30
                // and 45 MB give sums of 150, 150 and 155, so 150 rather than 110 + 45 = 155.
                Row("the game's and its demo service's peaks together", gameRuns, bareRuns, plainRuns, f => f.PeakMb + f.ServicePeakMb, "MB", "≤ 1.5x");
            }

            Row("managed bytes per frame (mean after 10 frames)", gameRuns, bareRuns, plainRuns, f => f.BytesPerFrame, "B", "0");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up of the game over the rounds: {Joined(gameRuns, f => f.StartupMs)} ms; bare: {Joined(bareRuns, f => f.StartupMs)} ms; plain bare: {Joined(plainRuns, f => f.StartupMs)} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first starts of the game: {Joined(coldGame, f => f.StartupMs)} ms, peaks {Joined(coldGame, f => f.PeakMb)} MB; bare beside them: {Joined(coldBare, f => f.StartupMs)} ms; plain bare: {Joined(coldPlain, f => f.StartupMs)} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Keeps the rounds in the order they ran, so a drift or a single outlier hidden by the median
    /// can be seen.
    /// </summary>
    private static string Joined(List<Figures> runs, Func<Figures, double> pick) =>
        string.Join(", ", runs.Select(r => pick(r).ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>
    /// Applies one selector to all three lists, so a row compares like with like. Both ratios put
    /// the game on top: 390 ms against a floor of 300 ms prints 1.30x.
    /// </summary>
    private static void Row(string name, List<Figures> game, List<Figures> bare, List<Figures> plain, Func<Figures, double> pick, string unit, string target)
    {
        var g = Median(game.Select(pick));
        var b = Median(bare.Select(pick));
        var p = Median(plain.Select(pick));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {g:F1} {unit} | {b:F1} {unit} | {Ratio(g, b)} | {p:F1} {unit} | {Ratio(g, p)} | {target} |"));
    }

    /// <summary>
    /// A floor of 0, as managed bytes per frame can be, has no meaningful ratio and gets a dash
    /// instead of infinity or NaN.
    /// </summary>
    private static string Ratio(double game, double floor) => floor > 0 ? string.Create(CultureInfo.InvariantCulture, $"{game / floor:F2}x") : "—";

    /// <summary>
    /// Sorts a copy and takes the middle value, or the mean of the two middle ones when the count
    /// is even: 3 runs use index 1, 10 runs use indexes 4 and 5. No values give 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// Runs one program to its end and turns its log into figures. It throws unless the exit code
    /// is 0 and both the first frame and the peak memory were reported, so a failed start never
    /// enters a median.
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
            start.ArgumentList.Add(arg);
        }

        start.Environment["CREASE_RUSH_CACHE_DIR"] = cache;
        var figures = new Figures();
        // Taken before Process.Start, so the start-up figure includes creating the process and
        // loading the .NET runtime.
        var launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        // Standard output is redirected but not wanted. It still has to be drained, or a child
        // that writes a lot would block on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        string? line;
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            // Zero means not seen yet, so only the first matching line sets the time. It is taken
            // as the line arrives, which is why standard error is read line by line while the
            // process runs.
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
        // Only start-up and peak memory are required. Frame figures and the service's peak stay 0
        // when their lines are missing, as the latter does with an external service.
        if (process.ExitCode != 0 || figures.StartupMs == 0 || figures.PeakMb == 0)
        {
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode} without its figures");
        }

        return figures;
    }

    private static double Number(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks fontconfig's fc-match for the file of the system's bold sans font, used when --font is
    /// not given. The output is read to its end before waiting, so the child cannot block on a full
    /// pipe.
    /// </summary>
    private static string FindFont()
    {
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add("sans:bold");
        using var process = Process.Start(start)!;
        var path = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return path;
    }

    private static string LoadAverage()
    {
        try
        {
            // Keeps the first three fields, the averages over 1, 5 and 15 minutes. Where the file
            // does not exist, the exception is an IOException and the report says unknown.
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// The group names are looked up by Launch, and the text must match the programs' log line
    /// exactly. A change of wording there leaves all five figures at 0 without an exception.
    /// </summary>
    [GeneratedRegex(@"frame-to-frame p50 (?<f50>[\d.]+) ms, p99 (?<f99>[\d.]+) ms; work before present p50 (?<w50>[\d.]+) ms, p99 (?<w99>[\d.]+) ms; (?<bytes>[\d.]+) managed bytes")]
    private static partial Regex FramesLine();

    /// <summary>
    /// Case keeps this apart from the service's line, which has a lower-case "peak" and would
    /// otherwise be caught here first, overwriting the game's own figure.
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

        /// <summary>
        /// Blocks until the service logs its address, which is known only then because port 0 lets
        /// the system choose. The caller owns the returned object and must dispose it to end the
        /// process.
        /// </summary>
        public static ExternalService Start(string dll, string scratch)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--standings-file", Path.Combine(scratch, "service-standings.db") })
            {
                start.ArgumentList.Add(arg);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException("the league service could not be started");
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            string? line;
            while ((line = process.StandardError.ReadLine()) is not null)
            {
                if (ServiceLine().Match(line) is { Success: true } started)
                {
                    // Its later lines are read and dropped, so a full pipe never stalls it.
                    _ = process.StandardError.ReadToEndAsync();
                    return new ExternalService(process, started.Groups["url"].Value);
                }
            }

            // Reached when standard error closes without an address line, which usually means that
            // the process has exited.
            throw new InvalidOperationException($"the league service {dll} ended before it listened");
        }

        public void Dispose()
        {
            // The service has no time limit of its own here, so it is killed along with any
            // children. Waiting afterwards makes sure that it has ended before the handle is
            // released.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }
    }

    [GeneratedRegex(@"league service at (?<url>http://\S+):")]
    private static partial Regex ServiceLine();

    /// <summary>
    /// What one process reported, filled in by Launch as lines arrive. A 0 stands for a line not
    /// seen, which the checks in Launch and ToString rely on.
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
