using System.Globalization;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>
/// Fifty clients reading every feed and posting results against the service on a real socket, on either store.
/// CREASE_LOAD_SECONDS sets how long (3 s by default; the bench's service-load runs 60 s).
/// </summary>
public sealed class ServiceLoadTests : IDisposable
{
    private const int Clients = 50;

    private static readonly TimeSpan Duration = TimeSpan.FromSeconds(
        double.TryParse(Environment.GetEnvironmentVariable("CREASE_LOAD_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 3);

    private readonly TempFolder folder = new();

    public static TheoryData<string> Stores() => ["sqlite", "postgres"];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Fifty_clients_reading_and_posting_get_only_well_formed_replies_and_every_post_counts(string kind)
    {
        await using var postgres = kind == "postgres" ? await TestPostgres.CreateAsync() : null;
        // The season moves four steps a second, so the shared feeds are rebuilt while they are read.
        await using var service = await TestService.StartAsync(Path.Combine(folder.Path, "standings.db"), TimeProvider.System, postgres: postgres?.ConnectionString, ballSeconds: 0.25);
        var before = ServiceLoad.PointsIn(await service.GetAsync(LeagueFeeds.ContestStandings));

        var report = await ServiceLoad.RunAsync(new Uri(service.Service.BaseUrl), Clients, Duration, seed: 13, TestContext.Current.CancellationToken);

        TestContext.Current.TestOutputHelper?.WriteLine($"{kind}: {report.Summary}");
        Assert.True(report.Faults.Count == 0, string.Join("\n", report.Faults.Take(10)));
        Assert.True(report.Posts > 0, "no post was made");
        var after = ServiceLoad.PointsIn(await service.GetAsync(LeagueFeeds.ContestStandings));
        Assert.Equal(
            before.OrderBy(static s => s.Key).Select(s => (s.Key, s.Value + (report.Credited[s.Key] * LeagueService.PointsPerResult))),
            after.OrderBy(static s => s.Key).Select(static s => (s.Key, s.Value)));
        Assert.DoesNotContain(service.Log, static line => line.Contains("unavailable", StringComparison.Ordinal));
    }
}
