using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace CreaseRush.DataServer.Standings;

/// <summary>One contest side's line of the standings.</summary>
public readonly record struct Standing(int Team, string Name, long Points);

/// <summary>
/// Where the contest standings live. Crediting a side is one atomic statement, so concurrent posts, from one
/// service instance or several sharing the store, never lose an increment.
/// </summary>
public interface IStandingsStore : ISeasonStore, IAsyncDisposable
{
    /// <summary>A short description for the log, with no secret in it.</summary>
    string Describe { get; }

    /// <summary>Creates the tables when missing and adds the sides it lacks with their starting points; existing points stay.</summary>
    Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel);

    /// <summary>Every side, most points first (ties by team index).</summary>
    Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel);

    /// <summary>Adds <paramref name="points"/> to side <paramref name="team"/>; false when the side has no line.</summary>
    Task<bool> CreditAsync(int team, int points, CancellationToken cancel);

    /// <summary>
    /// Adds each side's points in one transaction, marked with <paramref name="batch"/> where the store can be asked
    /// afterwards (<see cref="BatchCommittedAsync"/>); gives the sides that have a line.
    /// </summary>
    Task<IReadOnlySet<int>> CreditAllAsync(IReadOnlyDictionary<int, long> points, Guid batch, CancellationToken cancel);

    /// <summary>
    /// Whether the transaction of <paramref name="batch"/> committed, for a commit whose answer was lost; false for a
    /// store whose failed commit never stands.
    /// </summary>
    Task<bool> BatchCommittedAsync(Guid batch, CancellationToken cancel);

    /// <summary>
    /// In one transaction, marked with <paramref name="batch"/> as <see cref="CreditAllAsync"/> marks it: stores each
    /// verified result by its id and ticket, adds the points of those not stored before and the
    /// <paramref name="unverified"/> points to their sides. A result whose id is stored already is a repeat and adds
    /// nothing; one whose ticket another result used adds nothing either.
    /// </summary>
    Task<CountedBatch> CountResultsAsync(IReadOnlyList<VerifiedResult> results, IReadOnlyDictionary<int, long> unverified, Guid batch, CancellationToken cancel);

    /// <summary>Those of <paramref name="ids"/> that are stored, for a batch whose commit answer was lost.</summary>
    Task<IReadOnlySet<string>> StoredResultsAsync(IReadOnlyCollection<string> ids, CancellationToken cancel);

    /// <summary>The key contest tickets are signed with: the one stored, or <paramref name="make"/>'s, stored now (one for every instance sharing the store).</summary>
    Task<byte[]> TicketKeyAsync(Func<byte[]> make, CancellationToken cancel);
}

/// <summary>A contest result the referee verified: its id (the hash of its replay), the ticket it was played on and the side it credits.</summary>
public readonly record struct VerifiedResult(string Id, string Ticket, int Team, int Points);

/// <summary>What became of a verified result in the store.</summary>
public enum ResultCount
{
    /// <summary>Stored now and its points added.</summary>
    Counted,

    /// <summary>The same result was counted before: nothing added, and the post is answered as counted.</summary>
    Repeat,

    /// <summary>Another result was counted on its ticket: nothing added.</summary>
    TicketUsed,
}

/// <summary>What a batch of results came to: each verified result's count, in order, and the sides that have a line.</summary>
public sealed record CountedBatch(IReadOnlyList<ResultCount> Results, IReadOnlySet<int> Credited);

/// <summary>The store could not be reached in time (locked, restarting, refusing connections); the request may be tried again.</summary>
public sealed class StandingsUnavailableException(string message) : Exception(message);

/// <summary>Opens the store the options name: PostgreSQL by connection string, else an SQLite file.</summary>
public static class StandingsStores
{
    /// <summary>PostgreSQL through <paramref name="postgres"/> when given; otherwise the SQLite file at <paramref name="sqliteFile"/>.</summary>
    public static IStandingsStore Open(string? postgres, string sqliteFile) =>
        postgres is not null ? new PostgresStandingsStore(postgres) : new SqliteStandingsStore(sqliteFile);

    /// <summary>
    /// Initializes <paramref name="store"/> and gives it back. With <paramref name="memoryFallback"/>, an SQLite file
    /// that cannot be opened or made (a read-only folder, a full disk, another user's folder) gives way to standings
    /// kept in memory, with one log line; whatever the failed attempt made on disk is removed again.
    /// </summary>
    public static async Task<IStandingsStore> InitializeAsync(IStandingsStore store, IReadOnlyList<Standing> starting, bool memoryFallback, Action<string> log, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        if (!memoryFallback || store is not SqliteStandingsStore sqlite)
        {
            await store.InitializeAsync(starting, cancel).ConfigureAwait(false);
            return store;
        }

        var absent = sqlite.AbsentPaths();
        try
        {
            await store.InitializeAsync(starting, cancel).ConfigureAwait(false);
            return store;
        }
        catch (Exception error) when (error is SqliteException or IOException or UnauthorizedAccessException)
        {
            await store.DisposeAsync().ConfigureAwait(false);
            var left = RemoveMade(absent);
            log($"Standings file {sqlite.Path} cannot be opened ({error.Message}); the standings are kept in memory for this run and not saved{left}");
            var memory = new MemoryStandingsStore("not saved: the standings file cannot be opened");
            await memory.InitializeAsync(starting, cancel).ConfigureAwait(false);
            return memory;
        }
    }

    // Removes what a failed open made of the paths that were absent before it (files first, then the folder); says what stayed.
    private static string RemoveMade(IReadOnlyList<string> absent)
    {
        var stayed = new List<string>();
        foreach (var path in absent)
        {
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
                else if (Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any())
                {
                    Directory.Delete(path);
                }
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                stayed.Add($"{path} ({error.Message})");
            }
        }

        return stayed.Count == 0 ? "" : "; could not remove " + string.Join(", ", stayed);
    }
}

/// <summary>The statements both SQL stores keep verified results and the ticket key with.</summary>
internal static class ResultsSql
{
    /// <summary>How long a result is kept: a ticket is good for a day, so a post of it after that is refused anyway.</summary>
    public static readonly TimeSpan Kept = TimeSpan.FromDays(2);

    public const string KeyName = "contest-ticket";

    /// <summary>The points per side of the results counted now, added to the unverified ones.</summary>
    public static Dictionary<int, long> Points(IReadOnlyList<VerifiedResult> results, IReadOnlyList<ResultCount> counts, IReadOnlyDictionary<int, long> unverified)
    {
        var points = new Dictionary<int, long>(unverified);
        for (var i = 0; i < results.Count; i++)
        {
            if (counts[i] == ResultCount.Counted)
            {
                points[results[i].Team] = points.GetValueOrDefault(results[i].Team) + results[i].Points;
            }
        }

        return points;
    }

    /// <summary>The order results are stored in, by id, so two instances' batches never wait on each other in a circle.</summary>
    public static int[] Order(IReadOnlyList<VerifiedResult> results)
    {
        var order = Enumerable.Range(0, results.Count).ToArray();
        Array.Sort(order, (a, b) => string.CompareOrdinal(results[a].Id, results[b].Id));
        return order;
    }
}

/// <summary>The statements both database stores share: the standings query and the seeding of the sides.</summary>
internal static class StandingsQuery
{
    public const string Sql = "SELECT team, name, points FROM contest_standings ORDER BY points DESC, team";

    /// <summary>Adds each side of <paramref name="starting"/> that has no line yet with its starting points, in <paramref name="transaction"/>; existing lines stay.</summary>
    public static async Task SeedAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<Standing> starting, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(starting);
        await using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO contest_standings (team, name, points) VALUES (@team, @name, @points) ON CONFLICT (team) DO NOTHING";
        var team = Parameter(insert, "@team");
        var name = Parameter(insert, "@name");
        var points = Parameter(insert, "@points");
        foreach (var side in starting)
        {
            team.Value = side.Team;
            name.Value = side.Name;
            points.Value = side.Points;
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>Runs <paramref name="query"/> (<see cref="Sql"/>) and reads its rows.</summary>
    public static async Task<IReadOnlyList<Standing>> ReadAsync(DbCommand query, CancellationToken cancel)
    {
        var standings = new List<Standing>(10);
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            standings.Add(new Standing(reader.GetInt32(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return standings;
    }

    private static DbParameter Parameter(DbCommand command, string name)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        command.Parameters.Add(parameter);
        return parameter;
    }
}
