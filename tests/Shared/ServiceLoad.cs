/*
 * Puts a league service under load from many concurrent clients and gathers what they saw into one
 * report. Each client loops until the clock passes the duration, picking a feed to read or a
 * result to post, and turns each reply into null or a fault text. Latencies go to lists owned by
 * the client, while faults and post counts are shared and so are locked or interlocked. When the
 * clients have finished, the lists are merged and sorted for the percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using CreaseRush.League;

namespace CreaseRush.Tests.Shared;

/// <summary>What a load run saw: every reply that was not a well-formed 200, the results credited per side, latencies.</summary>
internal sealed record LoadReport(
    int Requests,
    int Posts,
    IReadOnlyDictionary<int, int> Credited,
    IReadOnlyList<string> Faults,
    double MedianMs,
    double P99Ms,
    double MaxMs,
    TimeSpan Took,
    double PostMedianMs = 0,
    double PostP99Ms = 0)
{
    public string Summary => string.Create(
        CultureInfo.InvariantCulture,
        $"{Requests} requests ({Posts} posts) in {Took.TotalSeconds:F1} s = {Requests / Took.TotalSeconds:F0}/s; latency median {MedianMs:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F1} ms; posts {Posts / Took.TotalSeconds:F0}/s, post latency median {PostMedianMs:F2} ms, p99 {PostP99Ms:F2} ms; faults {Faults.Count}");
}

/// <summary>
/// Many clients, each with a connection of its own, reading every feed and posting contest results against a running
/// league service until the time is up. Each reply must be a 200 whose body fits its feed, and the standings a client
/// reads must never go back below what that client has already seen.
/// </summary>
internal static class ServiceLoad
{
    /// <summary>
    /// The grid also picks the parser in ReadAsync: a feed with one is read as a table, a feed with
    /// null as a line reply.
    /// </summary>
    private static readonly (string Path, GridSize? Grid)[] Feeds =
    [
        (LeagueFeeds.DataFeed, LeagueFeeds.DataFeedGrid),
        (LeagueFeeds.FixtureList, LeagueFeeds.FixtureGrid),
        (LeagueFeeds.LeagueTable, LeagueFeeds.TableGrid),
        (LeagueFeeds.ContestStandings, LeagueFeeds.StandingsGrid),
        (LeagueFeeds.LiveScore, null),
        (LeagueFeeds.CrossPromotion, null),
    ];

    public static Task<LoadReport> RunAsync(Uri service, int clients, TimeSpan duration, int seed, CancellationToken cancel) =>
        RunAsync([service], clients, duration, seed, cancel);

    /// <summary>Client n talks to <paramref name="services"/>[n % count]; with <paramref name="postsOnly"/> every request is a post.</summary>
    public static async Task<LoadReport> RunAsync(IReadOnlyList<Uri> services, int clients, TimeSpan duration, int seed, CancellationToken cancel, bool postsOnly = false)
    {
        var faults = new List<string>();
        var latencies = new List<double>[clients];
        var postLatencies = new List<double>[clients];
        // Eleven slots let sides 1 to 10 index directly; slot 0 stays at zero.
        var credited = new int[11];
        var posts = 0;
        var clock = Stopwatch.StartNew();
        // The degree of parallelism equals the client count because each body runs for the whole
        // duration; with a lower one, clients left waiting would start after the time was up and
        // send nothing.
        await Parallel.ForAsync(0, clients, new ParallelOptions { MaxDegreeOfParallelism = clients, CancellationToken = cancel }, async (client, token) =>
        {
            // A generator per client repeats the same picks for the same seed, though how many of
            // them are used depends on the service's speed.
            var random = new Random(seed + client);
            var mine = latencies[client] = new List<double>(4096);
            var minePosts = postLatencies[client] = new List<double>(1024);
            // Kept per client because a client's requests follow one another; across clients,
            // replies may arrive out of order and an older standing would look like a step back.
            var seen = new Dictionary<int, long>();
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1 }) { BaseAddress = services[client % services.Count] };
            while (clock.Elapsed < duration)
            {
                // The one value past the last feed index stands for a post, so with six feeds
                // about one request in seven is a post.
                var pick = postsOnly ? Feeds.Length : random.Next(Feeds.Length + 1);
                var started = Stopwatch.GetTimestamp();
                string? fault;
                try
                {
                    if (pick == Feeds.Length)
                    {
                        var team = 1 + random.Next(10);
                        fault = await PostAsync(http, team, token);
                        if (fault is null)
                        {
                            // Counted only after an accepted reply, so a post whose reply was lost
                            // is missing here even if the service recorded it.
                            Interlocked.Increment(ref credited[team]);
                            Interlocked.Increment(ref posts);
                        }
                    }
                    else
                    {
                        fault = await ReadAsync(http, Feeds[pick], seen, token);
                    }
                }
                catch (HttpRequestException error)
                {
                    // Only a failed request becomes a fault and lets the client go on; other
                    // exceptions, cancellation included, end the run without a report.
                    fault = $"request failed: {error.Message}";
                }

                // Faulted requests are timed too, and the time covers reading and checking the
                // body.
                var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                mine.Add(elapsed);
                if (pick == Feeds.Length)
                {
                    minePosts.Add(elapsed);
                }

                if (fault is not null)
                {
                    lock (faults)
                    {
                        faults.Add(fault);
                    }
                }
            }
        });
        // Read after the last client is done, so it includes requests still under way when the
        // duration ran out.
        var took = clock.Elapsed;

        var all = latencies.SelectMany(static l => l).Order().ToArray();
        var allPosts = postLatencies.SelectMany(static l => l).Order().ToArray();
        return new LoadReport(
            all.Length,
            posts,
            Enumerable.Range(1, 10).ToDictionary(static team => team, team => credited[team]),
            faults,
            Percentile(all, 0.50),
            Percentile(all, 0.99),
            all.Length == 0 ? 0 : all[^1],
            took,
            Percentile(allPosts, 0.50),
            Percentile(allPosts, 0.99));
    }

    /// <summary>Each contest side's points in a standings reply.</summary>
    public static Dictionary<int, long> PointsIn(string standings)
    {
        var points = new Dictionary<int, long>();
        foreach (var row in TableReply.Parse(standings, LeagueFeeds.StandingsGrid, out _)?.Rows ?? [])
        {
            // Rows of another width or with anything but digits are skipped, and a repeated side
            // keeps its last value; ReadAsync notices lost sides by the count.
            if (row.Length == 3
                && int.TryParse(row[0], NumberStyles.None, CultureInfo.InvariantCulture, out var team)
                && long.TryParse(row[1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                points[team] = value;
            }
        }

        return points;
    }

    private static async Task<string?> PostAsync(HttpClient http, int team, CancellationToken cancel)
    {
        using var form = new FormUrlEncodedContent([new(LeagueFeeds.TeamNoField, team.ToString(CultureInfo.InvariantCulture))]);
        using var reply = await http.PostAsync(LeagueFeeds.ContestResult, form, cancel);
        var body = await reply.Content.ReadAsStringAsync(cancel);
        // The body must be exactly "1"; trimming only tidies the fault text.
        return reply.StatusCode == HttpStatusCode.OK && body == "1" ? null : $"post for side {team}: {(int)reply.StatusCode} \"{body.Trim()}\"";
    }

    private static async Task<string?> ReadAsync(HttpClient http, (string Path, GridSize? Grid) feed, Dictionary<int, long> seen, CancellationToken cancel)
    {
        using var reply = await http.GetAsync(feed.Path, cancel);
        var body = await reply.Content.ReadAsStringAsync(cancel);
        if (reply.StatusCode != HttpStatusCode.OK)
        {
            return $"{feed.Path}: {(int)reply.StatusCode} \"{body.Trim()}\"";
        }

        if (feed.Grid is not { } grid)
        {
            return LineReply.Parse(body, out var lineFault) is null ? $"{feed.Path}: {lineFault}" : null;
        }

        // Fails both for a body that does not parse and for a table without rows; the latter may
        // carry no fault text, hence the fallback.
        if (TableReply.Parse(body, grid, out var fault) is not { Rows.Count: > 0 })
        {
            return $"{feed.Path}: {fault ?? "no row"}";
        }

        if (feed.Path != LeagueFeeds.ContestStandings)
        {
            return null;
        }

        var points = PointsIn(body);
        if (points.Count != 10)
        {
            return $"standings with {points.Count} sides";
        }

        foreach (var (team, value) in points)
        {
            // Equal points pass: after 7, a reading of 7 or 9 is fine and 5 is a fault. The higher
            // value then stays in place for later reads.
            if (seen.TryGetValue(team, out var before) && value < before)
            {
                return $"standings went back: side {team} from {before} to {value}";
            }

            seen[team] = value;
        }

        return null;
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 5 values, 0.50 gives ceiling(2.5) - 1 = 2, the third
    /// value. An empty array gives 0.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
}
