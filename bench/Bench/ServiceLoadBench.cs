using CreaseRush.DataServer;
using CreaseRush.League;
using CreaseRush.Tests.Shared;

namespace CreaseRush.Bench;

/// <summary>
/// Many clients reading every feed and posting results against the league service on loopback, then the standings
/// checked against the posts that were answered: no reply other than a well-formed 200, no increment lost, and the
/// latency of every request. Options: --seconds S (60), --clients N (50), --database "Host=..." for PostgreSQL
/// (the SQLite file in a temporary folder otherwise), --instances N (1; more than one wants --database: the clients
/// are spread over N instances sharing it), --posts-only (every request a result post), --credit-window MS (0: how
/// long a batch of results waits for more before it is written).
/// </summary>
public static class ServiceLoadBench
{
    public static void Run(string[] args)
    {
        var seconds = PreferenceWriteBench.IntOption(args, "--seconds", 60);
        var clients = PreferenceWriteBench.IntOption(args, "--clients", 50);
        var database = PreferenceWriteBench.StringOption(args, "--database");
        var instances = PreferenceWriteBench.IntOption(args, "--instances", 1);
        var postsOnly = args.Contains("--posts-only");
        var window = TimeSpan.FromMilliseconds(PreferenceWriteBench.IntOption(args, "--credit-window", 0));
        if (instances > 1 && database is null)
        {
            Console.Error.WriteLine("--instances above 1 wants --database: instances share the standings only through PostgreSQL");
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        var logLines = 0;
        try
        {
            var services = Enumerable.Range(0, instances).Select(_ => LeagueService.StartAsync(new LeagueServiceOptions
            {
                AcceptUnverified = true,
                Urls = "http://127.0.0.1:0",
                StandingsFile = Path.Combine(folder, "standings.db"),
                Postgres = database,
                BallSeconds = 0.25,
                Embedded = true,
                Limits = null,
                CreditWindow = window,
                Log = line =>
                {
                    Console.WriteLine("service: " + line);
                    Interlocked.Increment(ref logLines);
                },
            }).GetAwaiter().GetResult()).ToList();
            var service = services[0];
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                var before = ServiceLoad.PointsIn(http.GetStringAsync(LeagueFeeds.ContestStandings).GetAwaiter().GetResult());
                var report = ServiceLoad.RunAsync([.. services.Select(static s => new Uri(s.BaseUrl))], clients, TimeSpan.FromSeconds(seconds), seed: 13, CancellationToken.None, postsOnly).GetAwaiter().GetResult();
                var after = ServiceLoad.PointsIn(http.GetStringAsync(LeagueFeeds.ContestStandings).GetAwaiter().GetResult());
                var lost = before.Sum(side => side.Value + (report.Credited[side.Key] * LeagueService.PointsPerResult) - after[side.Key]);

                Console.WriteLine($"{clients} clients against {instances} instance(s) on {service.StandingsDescription}{(postsOnly ? ", posts only" : "")}, credit window {window.TotalMilliseconds} ms");
                Console.WriteLine(report.Summary);
                Console.WriteLine($"posts answered 1: {report.Posts}; increments lost: {lost}; service log lines: {logLines}");
                foreach (var fault in report.Faults.Take(10))
                {
                    Console.WriteLine("fault: " + fault);
                }
            }
            finally
            {
                foreach (var each in services)
                {
                    each.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
