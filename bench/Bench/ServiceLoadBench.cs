using CreaseRush.DataServer;
using CreaseRush.League;
using CreaseRush.Tests.Shared;

namespace CreaseRush.Bench;

/// <summary>
/// Many clients reading every feed and posting results against the league service on loopback, then the standings
/// checked against the posts that were answered: no reply other than a well-formed 200, no increment lost, and the
/// latency of every request. Options: --seconds S (60), --clients N (50), --database "Host=..." for PostgreSQL
/// (the SQLite file in a temporary folder otherwise).
/// </summary>
public static class ServiceLoadBench
{
    public static void Run(string[] args)
    {
        var seconds = PreferenceWriteBench.IntOption(args, "--seconds", 60);
        var clients = PreferenceWriteBench.IntOption(args, "--clients", 50);
        var database = PreferenceWriteBench.StringOption(args, "--database");
        var folder = Path.Combine(Path.GetTempPath(), "crease-rush-bench", Guid.NewGuid().ToString("N"));
        var logLines = 0;
        try
        {
            var service = LeagueService.StartAsync(new LeagueServiceOptions
            {
                Urls = "http://127.0.0.1:0",
                StandingsFile = Path.Combine(folder, "standings.db"),
                Postgres = database,
                BallSeconds = 0.25,
                Embedded = true,
                Limits = null,
                Log = line =>
                {
                    Console.WriteLine("service: " + line);
                    Interlocked.Increment(ref logLines);
                },
            }).GetAwaiter().GetResult();
            try
            {
                using var http = new HttpClient { BaseAddress = new Uri(service.BaseUrl) };
                var before = ServiceLoad.PointsIn(http.GetStringAsync(LeagueFeeds.ContestStandings).GetAwaiter().GetResult());
                var report = ServiceLoad.RunAsync(new Uri(service.BaseUrl), clients, TimeSpan.FromSeconds(seconds), seed: 13, CancellationToken.None).GetAwaiter().GetResult();
                var after = ServiceLoad.PointsIn(http.GetStringAsync(LeagueFeeds.ContestStandings).GetAwaiter().GetResult());
                var lost = before.Sum(side => side.Value + (report.Credited[side.Key] * LeagueService.PointsPerResult) - after[side.Key]);

                Console.WriteLine($"{clients} clients against {service.StandingsDescription}");
                Console.WriteLine(report.Summary);
                Console.WriteLine($"posts answered 1: {report.Posts}; increments lost: {lost}; service log lines: {logLines}");
                foreach (var fault in report.Faults.Take(10))
                {
                    Console.WriteLine("fault: " + fault);
                }
            }
            finally
            {
                service.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
