/*
 * Runs the SQLite and PostgreSQL standings stores through the same checks, first directly and then
 * behind running services. The direct tests get a Database for the kind asked for and open stores
 * from it; opening twice shows what was really saved. The service tests share
 * PostFromManyClientsAsync, which works out the expected points beforehand, posts from many
 * clients at once and then compares every side on every service. SQLite files live in the test's
 * temporary folder, while each PostgreSQL test has a schema of its own.
 */
using System.Net;
using CreaseRush.DataServer.Standings;
using CreaseRush.League;
using Npgsql;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>The same behaviour from both standings stores; the PostgreSQL cases need CREASE_TEST_POSTGRES.</summary>
public sealed class StandingsStoreTests : IDisposable
{
    /// <summary>
    /// Posts should be a multiple of Clients, since the share of each client is an integer
    /// division: 2000 / 50 = 40.
    /// </summary>
    private const int Clients = 50;
    private const int Posts = 2000;

    private readonly TempFolder folder = new();

    public static TheoryData<string> Stores() => ["sqlite", "postgres"];

    public void Dispose() => folder.Dispose();

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Initializing_again_keeps_the_points_already_earned_and_adds_missing_sides(string kind)
    {
        await using var database = await DatabaseAsync(kind);
        var cancel = TestContext.Current.CancellationToken;
        // The block disposes the first store before the second opens, so the later table can come
        // only from what was stored.
        await using (var store = database.Open())
        {
            await store.InitializeAsync([new Standing(1, "MI", 100), new Standing(2, "CSK", 50)], cancel);
            Assert.True(await store.CreditAsync(2, 70, cancel));
            // Side 9 was never initialized, so the credit reports false, and the final table shows
            // that no row was made for it.
            Assert.False(await store.CreditAsync(9, 1, cancel));
        }

        await using var reopened = database.Open();
        await reopened.InitializeAsync([new Standing(1, "MI", 999), new Standing(2, "CSK", 999), new Standing(3, "RCB", 10)], cancel);
        // Side 1 keeps its 100 and side 2 its 50 + 70 = 120, not the 999 offered the second time;
        // only side 3 is new and takes its 10. The rows come highest points first.
        Assert.Equal([new Standing(2, "CSK", 120), new Standing(1, "MI", 100), new Standing(3, "RCB", 10)], await reopened.ReadAsync(cancel));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_credits_through_one_store_lose_no_increment(string kind)
    {
        await using var database = await DatabaseAsync(kind);
        var cancel = TestContext.Current.CancellationToken;
        await using var store = database.Open();
        await store.InitializeAsync([new Standing(4, "SRH", 0), new Standing(5, "KXIP", 0)], cancel);

        // Even numbers credit side 4 and odd ones side 5, so each gets 200 credits of 3 points,
        // 600 in all. An update lost between the 16 workers would leave a smaller sum.
        await Parallel.ForAsync(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 16, CancellationToken = cancel }, async (i, token) =>
            Assert.True(await store.CreditAsync(4 + (i % 2), 3, token)));

        Assert.Equal([new Standing(4, "SRH", 600), new Standing(5, "KXIP", 600)], await store.ReadAsync(cancel));
    }

    [Fact]
    public async Task Two_thousand_posts_from_fifty_clients_to_one_service_on_sqlite_lose_no_increment()
    {
        var file = Path.Combine(folder.Path, "standings.db");
        await using var service = await TestService.StartAsync(file);

        await PostFromManyClientsAsync([service]);
    }

    [Fact]
    public async Task Two_thousand_posts_from_fifty_clients_to_two_services_sharing_postgresql_lose_no_increment()
    {
        await using var database = await TestPostgres.CreateAsync();
        // A random name of its own lets the query below count the connections of these two
        // services and no others.
        var application = "crease-pool-" + Guid.NewGuid().ToString("N")[..8];
        var shared = new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ConnectionString;
        await using var first = await TestService.StartAsync(Path.Combine(folder.Path, "unused-1.db"), postgres: shared);
        await using var second = await TestService.StartAsync(Path.Combine(folder.Path, "unused-2.db"), postgres: shared);
        Assert.Contains("PostgreSQL", first.Service.StandingsDescription, StringComparison.Ordinal);

        await PostFromManyClientsAsync([first, second]);

        // The driver's default pool is the server's whole connection limit; each service keeps to its own share.
        await using var admin = new NpgsqlConnection(database.ConnectionString);
        await admin.OpenAsync(TestContext.Current.CancellationToken);
        await using var count = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @name", admin);
        count.Parameters.AddWithValue("name", application);
        var open = (long)(await count.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
        // At least one connection proves that the name was matched; the upper bound is one full
        // pool for each of the two services.
        Assert.InRange(open, 1, 2 * PostgresStandingsStore.DefaultPoolSize);
    }

    /// <summary>
    /// Only the pool size is read from the store. The last two cases name it by different keywords,
    /// and both must override the default.
    /// </summary>
    [Theory]
    [InlineData("Host=/var/run/postgresql;Database=league", PostgresStandingsStore.DefaultPoolSize)]
    [InlineData("Host=/var/run/postgresql;Database=league;Maximum Pool Size=40", 40)]
    [InlineData("Host=/var/run/postgresql;Database=league;MaxPoolSize=5", 5)]
    public async Task A_connection_string_that_names_a_pool_size_keeps_it_and_any_other_gets_the_services_share(string connectionString, int expected)
    {
        await using var store = new PostgresStandingsStore(connectionString);
        Assert.Equal(expected, store.PoolSize);
    }

    private static async Task PostFromManyClientsAsync(TestService[] services)
    {
        var cancel = TestContext.Current.CancellationToken;
        var before = await services[0].GetAsync(LeagueFeeds.ContestStandings);
        var expected = new Dictionary<int, int>();
        // Starting from the points already there keeps the check independent of the table a
        // service begins with.
        foreach (var team in LeagueSides.ContestSides)
        {
            expected[team] = LeagueServiceTests.PointsOf(team, before);
        }

        // Each client posts its share for a fixed side through its own connection to one of the services.
        var perClient = Posts / Clients;
        for (var client = 0; client < Clients; client++)
        {
            // Clients 0, 10, 20, 30 and 40 all post for side 1, so each of the sides 1 to 10 gains
            // 5 * 40 = 200 results. All ten must be among ContestSides, or this lookup throws.
            expected[1 + (client % 10)] += perClient * LeagueService.PointsPerResult;
        }

        await Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients, CancellationToken = cancel }, async (client, token) =>
        {
            // With two services, even clients post to the first and odd ones to the second.
            var service = services[client % services.Length];
            using var http = new HttpClient { BaseAddress = service.Http.BaseAddress };
            var team = (1 + (client % 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (var post = 0; post < perClient; post++)
            {
                using var form = new FormUrlEncodedContent([new("TeamNo", team)]);
                using var reply = await http.PostAsync(LeagueFeeds.ContestResult, form, token);
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
        });

        // Each service is asked, so points posted through one must also show in the table of the
        // other.
        foreach (var service in services)
        {
            var after = await service.GetAsync(LeagueFeeds.ContestStandings);
            foreach (var (team, points) in expected)
            {
                Assert.Equal(points, LeagueServiceTests.PointsOf(team, after));
            }
        }
    }

    /// <summary>
    /// Exactly one of the two arguments is set, and Open relies on that: without a PostgreSQL there
    /// must be a file.
    /// </summary>
    private async Task<Database> DatabaseAsync(string kind) =>
        kind == "postgres" ? new Database(null, await TestPostgres.CreateAsync()) : new Database(Path.Combine(folder.Path, "store.db"), null);

    private sealed class Database(string? file, TestPostgres? postgres) : IAsyncDisposable
    {
        /// <summary>
        /// Each call makes a new store on the same data, which the caller disposes.
        /// </summary>
        public IStandingsStore Open() => postgres is null ? new SqliteStandingsStore(file!) : new PostgresStandingsStore(postgres.ConnectionString);

        /// <summary>
        /// Drops the schema, if there is one; the SQLite file goes with the temporary folder.
        /// </summary>
        public ValueTask DisposeAsync() => postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
    }
}
