/*
 * Checks that credited points are neither lost nor invented, at three levels: a standings store by
 * itself, a CreditBatcher in front of a store, and whole services under concurrent HTTP posts.
 * Database hides which store a test runs on, and each Open gives a new store over the same data.
 * GatedStore wraps a real store so that a test can hold the first batch or lose its answer at a
 * chosen point. The load tests share PostFromManyClientsAsync, which works out the expected totals
 * before posting and then compares them with what every service reports.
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
    private const int Clients = 50;
    /// <summary>
    /// Divided evenly among the clients, 2000 / 50 = 40 posts each. The division is an integer one,
    /// so a total that is not a multiple of Clients would send fewer posts than stated here.
    /// </summary>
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
        await using (var store = database.Open())
        {
            await store.InitializeAsync([new Standing(1, "MI", 100), new Standing(2, "CSK", 50)], cancel);
            Assert.True(await store.CreditAsync(2, 70, cancel));
            // Side 9 was never initialized. The credit must report false and must not create a
            // row, which the full comparison at the end confirms.
            Assert.False(await store.CreditAsync(9, 1, cancel));
        }

        await using var reopened = database.Open();
        // The 999s must be ignored because sides 1 and 2 already have rows, while side 3 is new
        // and takes its starting 10.
        await reopened.InitializeAsync([new Standing(1, "MI", 999), new Standing(2, "CSK", 999), new Standing(3, "RCB", 10)], cancel);
        // Side 2 holds 50 + 70 = 120 and so comes before side 1 with 100. The order is part of the
        // check: highest points first.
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

        // The 400 credits alternate between the two sides, so each gets 200 credits of 3 points,
        // 600 in all. Sixteen at a time makes credits to the same side overlap, which would expose
        // a read followed by a separate write.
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
        // A name unique to this run lets the count below pick out these two services' connections
        // from everything else on the server.
        var application = "crease-pool-" + Guid.NewGuid().ToString("N")[..8];
        var shared = new NpgsqlConnectionStringBuilder(database.ConnectionString) { ApplicationName = application }.ConnectionString;
        await using var first = await TestService.StartAsync(Path.Combine(folder.Path, "unused-1.db"), postgres: shared);
        await using var second = await TestService.StartAsync(Path.Combine(folder.Path, "unused-2.db"), postgres: shared);
        // Shows that the connection string took precedence over the file path, without which the
        // rest of the test would say nothing about PostgreSQL.
        Assert.Contains("PostgreSQL", first.Service.StandingsDescription, StringComparison.Ordinal);

        await PostFromManyClientsAsync([first, second]);

        // The driver's default pool is the server's whole connection limit; each service keeps to its own share.
        await using var admin = new NpgsqlConnection(database.ConnectionString);
        // The admin connection uses the connection string without the special application name, so
        // it does not count itself.
        await admin.OpenAsync(TestContext.Current.CancellationToken);
        await using var count = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @name", admin);
        count.Parameters.AddWithValue("name", application);
        var open = (long)(await count.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
        // Both services are still running, so their idle pooled connections are included. The
        // lower bound of 1 proves that the name reached the server; with a count of zero the upper
        // bound alone would pass without meaning anything.
        Assert.InRange(open, 1, 2 * PostgresStandingsStore.DefaultPoolSize);
    }

    [Theory]
    [InlineData("Host=/var/run/postgresql;Database=league", PostgresStandingsStore.DefaultPoolSize)]
    [InlineData("Host=/var/run/postgresql;Database=league;Maximum Pool Size=40", 40)]
    [InlineData("Host=/var/run/postgresql;Database=league;MaxPoolSize=5", 5)]
    public async Task A_connection_string_that_names_a_pool_size_keeps_it_and_any_other_gets_the_services_share(string connectionString, int expected)
    {
        // Only the constructor and PoolSize are used, so these cases ask for no test database.
        // Both spellings of the pool size keyword must be recognized as the caller's own choice.
        await using var store = new PostgresStandingsStore(connectionString);
        Assert.Equal(expected, store.PoolSize);
    }

    private static async Task PostFromManyClientsAsync(TestService[] services)
    {
        var cancel = TestContext.Current.CancellationToken;
        // Read before any post, so the totals build on whatever points the sides already have.
        var before = await services[0].GetAsync(LeagueFeeds.ContestStandings);
        var expected = new Dictionary<int, int>();
        foreach (var team in LeagueSides.ContestSides)
        {
            expected[team] = LeagueServiceTests.PointsOf(team, before);
        }

        // Each client posts its share for a fixed side through its own connection to one of the services.
        var perClient = Posts / Clients;
        for (var client = 0; client < Clients; client++)
        {
            // Clients map to sides 1 to 10, five clients to a side. Each side therefore expects 5
            // * 40 = 200 results on top of its earlier points. The indexer throws if one of these
            // sides is missing from ContestSides.
            expected[1 + (client % 10)] += perClient * LeagueService.PointsPerResult;
        }

        await Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients, CancellationToken = cancel }, async (client, token) =>
        {
            var service = services[client % services.Length];
            // A separate HttpClient has its own connection pool, so the clients do not share
            // connections.
            using var http = new HttpClient { BaseAddress = service.Http.BaseAddress };
            var team = (1 + (client % 10)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (var post = 0; post < perClient; post++)
            {
                using var form = new FormUrlEncodedContent([new("TeamNo", team)]);
                using var reply = await http.PostAsync(LeagueFeeds.ContestResult, form, token);
                // Each post is awaited before the next, so a client has one request open at a time
                // and the load comes from the 50 clients side by side.
                Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            }
        });

        // Every service must report the full totals, including the points that were posted through
        // another one.
        foreach (var service in services)
        {
            var after = await service.GetAsync(LeagueFeeds.ContestStandings);
            foreach (var (team, points) in expected)
            {
                Assert.Equal(points, LeagueServiceTests.PointsOf(team, after));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Posts_that_arrive_while_a_batch_is_written_are_added_up_into_the_next_transaction(string kind)
    {
        await using var database = await DatabaseAsync(kind);
        var cancel = TestContext.Current.CancellationToken;
        var store = new GatedStore(database.Open());
        await store.InitializeAsync([new Standing(4, "SRH", 0), new Standing(5, "KXIP", 0)], cancel);
        var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The task stays incomplete until first.SetResult, which holds the first batch inside the
        // store.
        store.BeforeCredit = _ => first.Task;
        await using (var batcher = new CreditBatcher(store, TimeSpan.Zero, _ => { }))
        {
            var posts = new List<Task<bool>> { batcher.CreditAsync(4, 1) };
            // Waits until the first batch has been handed to the store. Without this the posts
            // below could join that batch and the expected split would not hold.
            await store.Entered.Task.WaitAsync(cancel);
            // For i from 0 to 28 side 4 gets the 15 even turns and side 5 the 14 odd ones. The
            // unknown side 9 follows as the last post.
            for (var i = 0; i < 29; i++)
            {
                posts.Add(batcher.CreditAsync(4 + (i % 2), 1));
            }

            posts.Add(batcher.CreditAsync(9, 1));
            // With the first batch still held, no post may have been answered, since an answer has
            // to wait for its batch to be written.
            Assert.DoesNotContain(posts, post => post.IsCompleted);
            first.SetResult();
            var answers = await Task.WhenAll(posts).WaitAsync(cancel);

            // The answers follow the order of the posts: the first one and the 29 queued ones
            // succeed, and side 9 alone is refused without failing the others in its batch.
            Assert.Equal([.. Enumerable.Repeat(true, 30), false], answers);
            // Thirty waiting posts become a single second batch with one sum per side.
            Assert.Equal([new Dictionary<int, long> { [4] = 1 }, new Dictionary<int, long> { [4] = 15, [5] = 14, [9] = 1 }], store.Batches);
        }

        // Side 4 holds 1 + 15 = 16. The store is read after the batcher has been disposed, and the
        // test disposes the store itself.
        Assert.Equal([new Standing(4, "SRH", 16), new Standing(5, "KXIP", 14)], await store.ReadAsync(cancel));
        await store.DisposeAsync();
    }

    [Theory]
    [InlineData("postgres", true)]
    [InlineData("postgres", false)]
    [InlineData("sqlite", false)]
    public async Task A_batch_whose_answer_is_lost_is_answered_by_what_the_store_holds(string kind, bool committed)
    {
        await using var database = await DatabaseAsync(kind);
        var cancel = TestContext.Current.CancellationToken;
        var store = new GatedStore(database.Open());
        await store.InitializeAsync([new Standing(4, "SRH", 0)], cancel);
        // The commit stands (or the connection dies before it), and either way the service hears only a broken connection.
        store.Lose = committed ? GatedStore.Loss.AfterCommit : GatedStore.Loss.BeforeCommit;
        var log = new List<string>();
        await using (var batcher = new CreditBatcher(store, TimeSpan.Zero, log.Add))
        {
            var post = batcher.CreditAsync(4, 1);
            if (committed)
            {
                // The poster must see success although the store threw, because the points are in.
                // Reporting a failure would invite a second post and a double count.
                Assert.True(await post.WaitAsync(cancel));
                Assert.Contains("answered as counted", Assert.Single(log), StringComparison.Ordinal);
            }
            else
            {
                // Nothing was written, so the error has to reach the poster instead of a false
                // success.
                await Assert.ThrowsAsync<IOException>(() => post.WaitAsync(cancel));
                Assert.Empty(log);
            }
        }

        // Reads the real points, so the answer given to the poster is checked against what was
        // actually stored.
        Assert.Equal(committed ? 1 : 0, (await store.ReadAsync(cancel)).Single().Points);
        await store.DisposeAsync();
    }

    /// <summary>
    /// For PostgreSQL, CreateAsync skips or fails the test when no server is configured, so that
    /// happens before any store is opened.
    /// </summary>
    private async Task<Database> DatabaseAsync(string kind) =>
        kind == "postgres" ? new Database(null, await TestPostgres.CreateAsync()) : new Database(Path.Combine(folder.Path, "store.db"), null);

    /// <summary>
    /// Exactly one of the two arguments is set. Disposing it drops the PostgreSQL schema, so tests
    /// declare it before their stores and it is released after them. The SQLite file goes with the
    /// temporary folder.
    /// </summary>
    private sealed class Database(string? file, TestPostgres? postgres) : IAsyncDisposable
    {
        public IStandingsStore Open() => postgres is null ? new SqliteStandingsStore(file!) : new PostgresStandingsStore(postgres.ConnectionString);

        public ValueTask DisposeAsync() => postgres?.DisposeAsync() ?? ValueTask.CompletedTask;
    }

    /// <summary>A real store whose credits can be held at a gate or have their answer lost, as a dying connection loses it.</summary>
    private sealed class GatedStore(IStandingsStore inner) : IStandingsStore
    {
        public enum Loss
        {
            None,
            BeforeCommit,
            AfterCommit,
        }

        /// <summary>
        /// Completes on the first batch and stays completed. Continuations run asynchronously so
        /// that the waiting test does not resume inside CreditAllAsync.
        /// </summary>
        public TaskCompletionSource Entered { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Consulted for the first batch only; later batches pass straight through.
        /// </summary>
        public Func<int, Task>? BeforeCredit { get; set; }

        public Loss Lose { get; set; }

        /// <summary>
        /// Holds each batch as it was received, including those that later fail. The list has no
        /// lock, so it relies on batches arriving one at a time.
        /// </summary>
        public List<Dictionary<int, long>> Batches { get; } = [];

        public string Describe => inner.Describe;

        public async Task<IReadOnlySet<int>> CreditAllAsync(IReadOnlyDictionary<int, long> points, Guid batch, CancellationToken cancel)
        {
            var count = Batches.Count;
            // Copied so that later changes to the caller's dictionary cannot alter the record. It
            // is recorded before Entered is set, so a test that wakes up finds the batch already
            // listed.
            Batches.Add(new Dictionary<int, long>(points));
            Entered.TrySetResult();
            if (count == 0 && BeforeCredit is { } gate)
            {
                await gate(count);
            }

            // Throws before the inner store is called, so nothing is written.
            if (Lose == Loss.BeforeCommit)
            {
                throw new IOException("connection reset before the commit");
            }

            var credited = await inner.CreditAllAsync(points, batch, cancel);
            // The inner call has already finished and its points stand; only the result is
            // replaced by the exception.
            return Lose == Loss.AfterCommit ? throw new IOException("connection reset before the commit's answer") : credited;
        }

        /// <summary>
        /// Passed on without the simulated loss, so a batch can still be looked up by its id after
        /// its answer was lost.
        /// </summary>
        public Task<bool> BatchCommittedAsync(Guid batch, CancellationToken cancel) => inner.BatchCommittedAsync(batch, cancel);

        /// <summary>
        /// Loses answers at the same two points as CreditAllAsync but neither records the batch nor
        /// waits at the gate.
        /// </summary>
        public async Task<CountedBatch> CountResultsAsync(IReadOnlyList<VerifiedResult> results, IReadOnlyDictionary<int, long> unverified, Guid batch, CancellationToken cancel)
        {
            if (Lose == Loss.BeforeCommit)
            {
                throw new IOException("connection reset before the commit");
            }

            var counted = await inner.CountResultsAsync(results, unverified, batch, cancel);
            return Lose == Loss.AfterCommit ? throw new IOException("connection reset before the commit's answer") : counted;
        }

        public Task<IReadOnlySet<string>> StoredResultsAsync(IReadOnlyCollection<string> ids, CancellationToken cancel) => inner.StoredResultsAsync(ids, cancel);

        public Task<byte[]> TicketKeyAsync(Func<byte[]> make, CancellationToken cancel) => inner.TicketKeyAsync(make, cancel);

        /// <summary>
        /// Goes straight to the inner store, so single credits are not recorded, held or lost.
        /// </summary>
        public Task<bool> CreditAsync(int team, int points, CancellationToken cancel) => inner.CreditAsync(team, points, cancel);

        public Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel) => inner.InitializeAsync(starting, cancel);

        public Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel) => inner.ReadAsync(cancel);

        public Task<StoredSeason?> ReadSeasonAsync(CancellationToken cancel) => inner.ReadSeasonAsync(cancel);

        public Task<StoredSeason> PlaceSeasonAsync(Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel) => inner.PlaceSeasonAsync(choose, cancel);

        public Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(long after, CancellationToken cancel) => inner.ReadEntriesAsync(after, cancel);

        public Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel) => inner.WriteAsync(after, decide, cancel);

        public Task AddScorerAsync(string name, string tokenHash, CancellationToken cancel) => inner.AddScorerAsync(name, tokenHash, cancel);

        public Task<bool> RevokeScorerAsync(string name, CancellationToken cancel) => inner.RevokeScorerAsync(name, cancel);

        public Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(CancellationToken cancel) => inner.ReadScorersAsync(cancel);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
