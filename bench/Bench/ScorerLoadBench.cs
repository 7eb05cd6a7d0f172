/*
 * Measures how fast one scorer can post match entries to a league service, first alone and then
 * beside polling readers. Run reads the options and owns a temporary folder; RunAsync starts the
 * service, obtains a scorer's token and calls EnterAsync once per phase. Both phases draw on one
 * ordered list of commands, the second continuing where the first ended. Readers time their
 * requests into lists of their own, merged only after their tasks have finished.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using CreaseRush.DataServer;
using CreaseRush.League;

namespace CreaseRush.Bench;

/// <summary>
/// A scorer entering balls through the scorer's API on loopback: entries per second with nobody reading, then again
/// while readers poll the live score, fixture list, table and data feed, with the feed requests per second and their
/// latency. The entries are the demo's simulated matches, in order. Options: --entries N (2000 per phase),
/// --readers N (20), --seconds S (60 at most per phase), --database "Host=..." for PostgreSQL (a temporary SQLite file
/// otherwise).
/// </summary>
public static class ScorerLoadBench
{
    private static readonly string[] Feeds = [LeagueFeeds.LiveScore, LeagueFeeds.FixtureList, LeagueFeeds.LeagueTable, LeagueFeeds.DataFeed];

    public static void Run(string[] args)
    {
        var entries = PreferenceWriteBench.IntOption(args, "--entries", 2000);
        var readers = PreferenceWriteBench.IntOption(args, "--readers", 20);
        var seconds = PreferenceWriteBench.IntOption(args, "--seconds", 60);
        var database = PreferenceWriteBench.StringOption(args, "--database");
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Blocks until RunAsync has ended, and with it the service's disposal, so the service
            // is gone before the folder with its files is deleted.
            RunAsync(folder, database, entries, readers, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunAsync(string folder, string? database, int entries, int readers, TimeSpan limit)
    {
        // The season is the demo's text without its demoSeed property. The commands posted below
        // come from the same seed, so a different seed has to be set in both places.
        var node = System.Text.Json.Nodes.JsonNode.Parse(Season.DemoText(LeagueServiceOptions.DefaultSeed))!;
        node.AsObject().Remove("demoSeed");
        var seasonFile = Path.Combine(folder, "season.json");
        await File.WriteAllTextAsync(seasonFile, node.ToJsonString());
        var options = new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = Path.Combine(folder, "league.db"),
            Postgres = database,
            SeasonFile = seasonFile,
            Embedded = true,
            Limits = null,
            Log = line => Console.WriteLine("service: " + line),
        };
        // Registers the scorer before the service starts, on a copy of the options, so the service
        // itself runs without AddScorer. The token returned authorises the entries.
        var token = await LeagueService.ManageScorerAsync(options with { AddScorer = "Bench Scorer" });
        await using var service = await LeagueService.StartAsync(options);
        var commands = new DemoSeason(LeagueServiceOptions.DefaultSeed).Timeline.Select(t => t.Command.ToJson()).ToList();
        using var scorer = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
        scorer.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var next = 0;

        Console.WriteLine($"store: {service.StandingsDescription}");
        var alone = await EnterAsync(scorer, commands, next, entries, limit);
        // Advances by the entries made, not the number asked for: if time ran out after 1500 of
        // 2000, the second phase starts at command 1500.
        next += alone.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"entries alone: {alone.Count} in {alone.Seconds:F2} s = {alone.Count / alone.Seconds:F0} entries/s; median {alone.Median:F2} ms, p99 {alone.P99:F2} ms"));

        using var stop = new CancellationTokenSource();
        var reads = new List<double>[readers];
        var readerTasks = new Task[readers];
        for (var r = 0; r < readers; r++)
        {
            var mine = reads[r] = [];
            // The lambdas would all share the loop's r, so each task captures a copy. Reader 5
            // starts at 5 % 4 = 1, the fixture list.
            var seed = r;
            readerTasks[r] = Task.Run(async () =>
            {
                using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                var i = seed;
                while (!stop.IsCancellationRequested)
                {
                    var started = Stopwatch.GetTimestamp();
                    try
                    {
                        using var reply = await http.GetAsync(Feeds[i++ % Feeds.Length], stop.Token);
                        await reply.Content.ReadAsByteArrayAsync(stop.Token);
                        if (!reply.IsSuccessStatusCode)
                        {
                            throw new InvalidOperationException($"feed answered {(int)reply.StatusCode}");
                        }
                    }
                    catch (OperationCanceledException)
                    {
                        // Cancellation is a reader's normal end, and the request it cuts short is
                        // not timed. A reply without a success status fails the task instead,
                        // which surfaces at Task.WhenAll.
                        break;
                    }

                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            });
        }

        var busy = await EnterAsync(scorer, commands, next, entries, limit);
        await stop.CancelAsync();
        await Task.WhenAll(readerTasks);
        // The lists have no lock, so they are joined only now that the tasks have ended.
        // Percentile and all[^1], the maximum, both depend on the sorting.
        var all = reads.SelectMany(r => r).Order().ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"entries with {readers} readers: {busy.Count} in {busy.Seconds:F2} s = {busy.Count / busy.Seconds:F0} entries/s; median {busy.Median:F2} ms, p99 {busy.P99:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"feed requests meanwhile: {all.Count} = {all.Count / busy.Seconds:F0} requests/s; median {Percentile(all, 0.5):F2} ms, p99 {Percentile(all, 0.99):F2} ms, max {(all.Count == 0 ? 0 : all[^1]):F2} ms"));
    }

    /// <summary>
    /// Posts commands one at a time, in order, until count are entered, the list ends or the limit
    /// has passed. The limit is checked only between entries, so a request under way is completed.
    /// </summary>
    private static async Task<(int Count, double Seconds, double Median, double P99)> EnterAsync(HttpClient scorer, List<string> commands, int from, int count, TimeSpan limit)
    {
        var times = new List<double>(count);
        var clock = Stopwatch.StartNew();
        var i = from;
        for (; i < commands.Count && i - from < count && clock.Elapsed < limit; i++)
        {
            var started = Stopwatch.GetTimestamp();
            using var content = new StringContent(commands[i], Encoding.UTF8, "application/json");
            using var reply = await scorer.PostAsync(ScorerApi.Enter, content);
            var body = await reply.Content.ReadAsStringAsync();
            // A success status alone is not enough: the body must also say "entered". A refusal
            // ends the run, so the times recorded are those of accepted entries.
            if (!reply.IsSuccessStatusCode || !body.Contains("\"entered\"", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"entry {i} was not entered: {(int)reply.StatusCode} {body}");
            }

            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }

        times.Sort();
        return (i - from, clock.Elapsed.TotalSeconds, Percentile(times, 0.5), Percentile(times, 0.99));
    }

    /// <summary>
    /// Needs an ascending list and takes the element at p times its count, rounded down. Ten values
    /// give index 5 for the median and 9 (from 9.9) for p99; an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
