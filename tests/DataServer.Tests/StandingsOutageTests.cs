/*
 * Puts the standings store out of reach in three ways, by a held SQLite lock, a relay that resets
 * connections, and backends ended inside PostgreSQL, and checks the replies meanwhile. Each test
 * reads the table first, causes the outage, and has UnavailableAsync check each 503. All end in
 * AssertRecoveredAsync, which posts one result, compares every side with the first table and
 * expects a single outage in the log. The PostgreSQL tests take their database from TestPostgres,
 * so they are skipped or failed there when none is given.
 */
using System.Net;
using CreaseRush.DataServer.Standings;
using CreaseRush.League;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The standings store out of reach for a while: the service answers 503 for what needs it, never a wrong table, and recovers.</summary>
public sealed class StandingsOutageTests : IDisposable
{
    private readonly TempFolder folder = new();

    private string StandingsFile => Path.Combine(folder.Path, "standings.db");

    public void Dispose() => folder.Dispose();

    [Fact]
    public async Task While_another_program_holds_the_sqlite_file_locked_posts_get_503_and_reads_keep_the_committed_table()
    {
        await using var service = await TestService.StartAsync(StandingsFile);
        var before = await service.GetAsync(LeagueFeeds.ContestStandings);

        // Without pooling, disposing the connection really closes the file, so no idle handle
        // outlives this block.
        await using (var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StandingsFile, Pooling = false }.ToString()))
        {
            await holder.OpenAsync(TestContext.Current.CancellationToken);
            await ExecuteAsync(holder, "BEGIN EXCLUSIVE");
            // This update is never committed. Had a read below seen it, the points would be 0 and
            // the table would differ from the one read before.
            await ExecuteAsync(holder, "UPDATE contest_standings SET points = 0");

            // Several at once: the first waits on the file, the rest on it; none waits for ever.
            var posts = await Task.WhenAll(Enumerable.Range(1, 4).Select(team => service.PostTeamAsync(team.ToString(System.Globalization.CultureInfo.InvariantCulture))));
            // Every one of the four must fail: a post that got through would add points that the
            // recovery check does not expect.
            foreach (var post in posts)
            {
                await UnavailableAsync(post);
            }

            Assert.Equal(before, await service.GetAsync(LeagueFeeds.ContestStandings));
            Assert.NotEmpty(await service.GetAsync(LeagueFeeds.LeagueTable));
            await ExecuteAsync(holder, "ROLLBACK");
        }

        await AssertRecoveredAsync(service, before);
    }

    [Fact]
    public async Task While_postgresql_refuses_connections_the_standings_answer_503_and_the_feeds_go_on()
    {
        // Disposal runs in reverse order: the service stops first, then the relay, and the schema
        // is dropped when nobody uses it any more.
        await using var database = await TestPostgres.CreateAsync();
        await using var relay = new PostgresRelay(database.ConnectionString);
        await using var service = await TestService.StartAsync(StandingsFile, postgres: relay.ConnectionString);
        var before = await service.GetAsync(LeagueFeeds.ContestStandings);

        relay.Down();
        // Three rounds give at least six failures, yet the recovery check allows one "unavailable"
        // line, so the service must log the outage once and not each failure.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            await UnavailableAsync(await GetStandingsAsync(service));
            await UnavailableAsync(await service.PostTeamAsync("3"));
            Assert.NotEmpty(await service.GetAsync(LeagueFeeds.DataFeed));
        }

        relay.Up();
        await AssertRecoveredAsync(service, before);
    }

    [Fact]
    public async Task When_postgresql_ends_the_services_connections_the_next_replies_are_503_or_the_right_table()
    {
        await using var database = await TestPostgres.CreateAsync();
        // The random name marks this service's connections in pg_stat_activity, so TerminateAsync
        // leaves those of other tests alone.
        var application = "crease-outage-" + Guid.NewGuid().ToString("N")[..12];
        var connection = new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ConnectionString;
        await using var service = await TestService.StartAsync(StandingsFile, postgres: connection);
        var before = await service.GetAsync(LeagueFeeds.ContestStandings);

        // With no connection ended there would be no outage, and the loop below would pass on its
        // first reply without testing anything.
        Assert.True(await TerminateAsync(application) > 0, "the service held no connection to end");

        // The pooled connections PostgreSQL ended are found dead one by one, each a 503, then a new one answers.
        var replies = new List<HttpStatusCode>();
        // On the empty list LastOrDefault gives status 0, which is not OK, so at least one request
        // is made. The assertion inside stops the loop after ten replies without a table.
        while (replies.LastOrDefault() != HttpStatusCode.OK)
        {
            Assert.True(replies.Count < 10, $"no table after {replies.Count} tries");
            var reply = await GetStandingsAsync(service);
            replies.Add(reply.StatusCode);
            if (reply.StatusCode == HttpStatusCode.OK)
            {
                Assert.Equal(before, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
                // This branch disposes the reply itself; in the other one UnavailableAsync does.
                reply.Dispose();
            }
            else
            {
                await UnavailableAsync(reply);
            }
        }

        await AssertRecoveredAsync(service, before);
    }

    /// <summary>
    /// Posts one result for side 7 and expects only that side to have gained PointsPerResult. A
    /// post that was answered 503 but still counted would show up here as extra points.
    /// </summary>
    private static async Task AssertRecoveredAsync(TestService service, string before)
    {
        using var posted = await service.PostTeamAsync("7");
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        var after = await service.GetAsync(LeagueFeeds.ContestStandings);
        foreach (var team in LeagueSides.ContestSides)
        {
            Assert.Equal(LeagueServiceTests.PointsOf(team, before) + (team == 7 ? LeagueService.PointsPerResult : 0), LeagueServiceTests.PointsOf(team, after));
        }

        var log = service.Log;
        // Single fails on none as well as on two, so the log must show one outage and one recovery
        // over the whole test.
        Assert.Single(log, static line => line.Contains("unavailable, answering 503", StringComparison.Ordinal));
        Assert.Single(log, static line => line.EndsWith("answers again", StringComparison.Ordinal));
    }

    private static async Task UnavailableAsync(HttpResponseMessage reply)
    {
        using (reply)
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
            // Delta is null when the header is missing or gives a date, so the service must send
            // the wait as two seconds.
            Assert.Equal(TimeSpan.FromSeconds(2), reply.Headers.RetryAfter?.Delta);
            Assert.DoesNotContain("#", await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), StringComparison.Ordinal);
        }
    }

    private static Task<HttpResponseMessage> GetStandingsAsync(TestService service) =>
        service.Http.GetAsync(LeagueFeeds.ContestStandings, TestContext.Current.CancellationToken);

    private static async Task ExecuteAsync(SqliteConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
    }

    /// <summary>Ends every backend of <paramref name="application"/> and waits until PostgreSQL lists none.</summary>
    private static async Task<int> TerminateAsync(string application)
    {
        var cancel = TestContext.Current.CancellationToken;
        // Connects with the plain string from the variable, which lacks the random name, so this
        // session neither ends nor counts itself.
        await using var admin = new NpgsqlConnection(Environment.GetEnvironmentVariable(TestPostgres.Variable));
        await admin.OpenAsync(cancel);
        // The filter counts only the backends for which pg_terminate_backend returned true.
        await using var terminate = new NpgsqlCommand("SELECT count(*) FILTER (WHERE pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = @name", admin);
        terminate.Parameters.AddWithValue("name", application);
        var ended = Convert.ToInt32(await terminate.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        await using var left = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @name", admin);
        left.Parameters.AddWithValue("name", application);
        // Ending a backend only sends it a signal, and it may be listed for a moment longer.
        // Waiting until none is left makes sure that the service's next request meets dead
        // connections.
        while (Convert.ToInt32(await left.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) > 0)
        {
            await Task.Delay(20, cancel);
        }

        return ended;
    }
}
