using Npgsql;
using Xunit;

namespace CreaseRush.DataServer.Tests;

/// <summary>A clock that moves only when a test moves it.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => now;

    public void Advance(TimeSpan by) => now += by;
}

/// <summary>A temporary folder removed when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Path is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    /// <summary>
    /// The new GUID keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A running league service on a free loopback port with its own standings file and a manual clock.</summary>
internal sealed class TestService : IAsyncDisposable
{
    /// <summary>
    /// The same list the service's log callback adds to, so every access takes its lock.
    /// </summary>
    private readonly List<string> log;

    private TestService(LeagueService service, HttpClient http, List<string> log)
    {
        Service = service;
        Http = http;
        this.log = log;
    }

    public LeagueService Service { get; }

    public HttpClient Http { get; }

    /// <summary>The service's log lines so far.</summary>
    public IReadOnlyList<string> Log
    {
        get
        {
            lock (log)
            {
                // Returns a copy, which a test can search while the service goes on logging.
                return [.. log];
            }
        }
    }

    public static async Task<TestService> StartAsync(string standingsFile, TimeProvider? clock = null, int? startStep = null, string? postgres = null, double? ballSeconds = null, string? seasonFile = null, string? publicUrl = null, bool memoryFallback = false, ClientLimits? limits = null, IReadOnlyList<System.Net.IPAddress>? trustedProxies = null, bool acceptUnverified = true, int refereeQueue = 64, string? ticketKeyFile = null)
    {
        var lines = new List<string>();
        var options = new LeagueServiceOptions
        {
            Urls = "http://127.0.0.1:0",
            StandingsFile = standingsFile,
            Postgres = postgres,
            SeasonFile = seasonFile,
            PublicUrl = publicUrl,
            Clock = clock ?? new ManualClock(),
            Embedded = true,
            MemoryStandingsFallback = memoryFallback,
            // Tests post far faster than a person plays; the limits are tested on their own.
            Limits = limits,
            TrustedProxies = trustedProxies ?? [],
            // Most tests post the one-field form of older peers; the referee's own tests refuse it.
            AcceptUnverified = acceptUnverified,
            RefereeQueue = refereeQueue,
            TicketKeyFile = ticketKeyFile,
            Log = line =>
            {
                lock (lines)
                {
                    lines.Add(line);
                }
            },
        };
        if (startStep is { } step)
        {
            options = options with { StartStep = step };
        }

        if (ballSeconds is { } seconds)
        {
            options = options with { BallSeconds = seconds };
        }

        var service = await LeagueService.StartAsync(options, TestContext.Current.CancellationToken);
        return new TestService(service, new HttpClient { BaseAddress = new Uri(service.ListeningUrl) }, lines);
    }

    public async Task<string> GetAsync(string path) => await Http.GetStringAsync(path, TestContext.Current.CancellationToken);

    public async Task<HttpResponseMessage> PostTeamAsync(string? teamNo)
    {
        // Null sends an empty form, without the TeamNo field, which is not the same as an empty
        // value.
        var fields = teamNo is null ? [] : new[] { new KeyValuePair<string, string>("TeamNo", teamNo) };
        return await Http.PostAsync(League.LeagueFeeds.ContestResult, new FormUrlEncodedContent(fields), TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
    }
}

/// <summary>
/// The PostgreSQL the tests may use: CREASE_TEST_POSTGRES names it. Each use gets a schema of its own, dropped at the
/// end. Without one the test is skipped with the reason, unless CI=true or CREASE_REQUIRE_POSTGRES=1 make that a failure.
/// </summary>
internal sealed class TestPostgres : IAsyncDisposable
{
    public const string Variable = "CREASE_TEST_POSTGRES";

    private readonly string admin;
    private readonly string schema;

    private TestPostgres(string admin, string schema, string connectionString)
    {
        this.admin = admin;
        this.schema = schema;
        ConnectionString = connectionString;
    }

    /// <summary>A connection string whose search path is the test's own schema.</summary>
    public string ConnectionString { get; }

    public static async Task<TestPostgres> CreateAsync()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            var reason = $"no PostgreSQL given: set {Variable} to a connection string (Host=...;Database=...;Username=...)";
            // Fail and Skip both throw, so past this block there is a connection string to use.
            if (Required)
            {
                Assert.Fail(reason + "; CI and CREASE_REQUIRE_POSTGRES=1 require these tests to run");
            }

            Assert.Skip(reason);
        }

        // A schema name cannot be passed as a parameter, so it goes into the SQL text. The "N"
        // format gives only hex digits, with no hyphens that would need quoting.
        var schema = "crease_test_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync(TestContext.Current.CancellationToken);
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await create.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }

        // With this search path, table names without a schema resolve to the test's own.
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestPostgres(admin, schema, builder.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        // Closes the idle connections that pools still hold, in the whole process. The calls below
        // take no cancellation token, so the schema is dropped even after a cancelled test.
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static bool Required =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
        || Environment.GetEnvironmentVariable("CREASE_REQUIRE_POSTGRES") == "1";
}
