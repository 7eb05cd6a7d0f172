/*
 * Drives the league service against standings paths that cannot be used and checks whether it
 * falls back to memory or refuses to start. The memoryFallback argument of TestService.StartAsync
 * decides which of the two is expected. Tests that expect a fallback put the obstacle in place
 * first, run the service through AssertServesAndCreditsAsync, and look at the disk only after the
 * service is disposed. The last test guards the opposite case, where a usable file must still be
 * chosen and keep its points.
 */
using System.Net;
using CreaseRush.League;
using CreaseRush.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The demo service on a standings file it cannot open: standings in memory, one log line, nothing left on disk.</summary>
public sealed class StandingsFallbackTests : IDisposable
{
    /// <summary>
    /// Matched as part of a log line, so it must stay in step with the service's wording. The test
    /// that expects no fallback would pass unnoticed if the two drifted apart.
    /// </summary>
    private const string FallbackLine = "the standings are kept in memory for this run and not saved";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The test picks its obstacle by the prefix "a file", so rewording a case can switch the
    /// branch it takes.
    /// </summary>
    public static TheoryData<string> Unopenable() => ["a file where its folder should be", "a folder where the file should be"];

    [Theory]
    [MemberData(nameof(Unopenable))]
    public async Task A_standings_file_that_cannot_be_opened_gives_standings_in_memory_that_take_posts(string what)
    {
        var file = Path.Combine(folder.Path, "data", "league-standings.db");
        if (what.StartsWith("a file", StringComparison.Ordinal))
        {
            // A plain file named "data" takes the place of the parent folder, so the path below it
            // can be neither created nor opened.
            await File.WriteAllTextAsync(Path.Combine(folder.Path, "data"), "in the way", TestContext.Current.CancellationToken);
        }
        else
        {
            Directory.CreateDirectory(file);
        }

        // Taken after the obstacle is in place, so the comparison at the end shows only what the
        // service added or removed.
        var before = Entries(folder.Path);
        await using (var service = await TestService.StartAsync(file, memoryFallback: true))
        {
            await AssertServesAndCreditsAsync(service);
            Assert.Single(service.Log, line => line.Contains(FallbackLine, StringComparison.Ordinal));
            Assert.StartsWith("memory", service.Service.StandingsDescription, StringComparison.Ordinal);
        }

        Assert.Equal(before, Entries(folder.Path));
    }

    [Fact]
    public async Task On_a_full_disk_the_standings_are_kept_in_memory_and_no_empty_file_is_left()
    {
        using var disk = SmallDisk.Mount(2);
        var data = Path.Combine(disk.Path, "data");
        // The folder has to exist before the disk is filled, since creating it may itself need
        // space.
        Directory.CreateDirectory(data);
        disk.Fill();
        var file = Path.Combine(data, "league-standings.db");

        await using (var service = await TestService.StartAsync(file, memoryFallback: true))
        {
            await AssertServesAndCreditsAsync(service);
            var line = Assert.Single(service.Log, line => line.Contains(FallbackLine, StringComparison.Ordinal));
            Assert.Contains(file, line, StringComparison.Ordinal);
        }

        // Checked once the service is disposed, and it covers side files as well as the database
        // itself.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public async Task A_service_on_its_own_still_refuses_to_start_on_a_file_it_cannot_open()
    {
        var file = Path.Combine(folder.Path, "league-standings.db");
        Directory.CreateDirectory(file);

        // memoryFallback is left at its default of false, so the unusable path must surface as a
        // start failure with its own exit code.
        var refused = await Assert.ThrowsAsync<ServiceStartException>(async () => await TestService.StartAsync(file));
        Assert.Equal(ServiceStartException.StoreUnusable, refused.ExitCode);
    }

    [Fact]
    public async Task A_sound_standings_file_is_used_as_before_with_the_fallback_on()
    {
        var file = Path.Combine(folder.Path, "league-standings.db");
        await using (var first = await TestService.StartAsync(file, memoryFallback: true))
        {
            Assert.Equal(HttpStatusCode.OK, (await first.PostTeamAsync("3")).StatusCode);
        }

        await using var second = await TestService.StartAsync(file, memoryFallback: true);
        Assert.Contains("SQLite", second.Service.StandingsDescription, StringComparison.Ordinal);
        Assert.DoesNotContain(second.Log, line => line.Contains(FallbackLine, StringComparison.Ordinal));
        // The expected total is worked out from the seed rather than read from the first run.
        // Standings held in memory would lack the first run's post and show only the starting
        // points.
        var starting = LeagueService.StartingStandings(LeagueServiceOptions.DefaultSeed).Single(side => side.Team == 3).Points;
        Assert.Equal(starting + LeagueService.PointsPerResult, PointsOf(await second.GetAsync(LeagueFeeds.ContestStandings), 3));
    }

    private static async Task AssertServesAndCreditsAsync(TestService service)
    {
        Assert.NotEmpty(await service.GetAsync(LeagueFeeds.LeagueTable));
        Assert.NotEmpty(await service.GetAsync(LeagueFeeds.DataFeed));
        // Comparing with a reading taken just before the post keeps the check independent of the
        // side's starting points.
        var before = PointsOf(await service.GetAsync(LeagueFeeds.ContestStandings), 3);
        Assert.Equal(HttpStatusCode.OK, (await service.PostTeamAsync("3")).StatusCode);
        Assert.Equal(before + LeagueService.PointsPerResult, PointsOf(await service.GetAsync(LeagueFeeds.ContestStandings), 3));
    }

    // The standings reply is "team|points|name#..." per side.
    private static long PointsOf(string standings, int team)
    {
        foreach (var row in standings.Split('#', StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = row.Split('|');
            // The whole cell is compared, so side 1 does not match the row of side 10.
            if (cells[0] == team.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                return long.Parse(cells[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        Assert.Fail($"side {team} is not in the standings: {standings}");
        // Not reached, because Assert.Fail throws, but the compiler needs a return value here.
        return 0;
    }

    /// <summary>
    /// Sorted because the file system promises no order. Only paths are compared, not file
    /// contents.
    /// </summary>
    private static string[] Entries(string path) =>
        [.. Directory.GetFileSystemEntries(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];
}
