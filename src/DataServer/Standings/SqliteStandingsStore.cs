/*
 * Keeps team points, counted results, keys, season data and scorers in one SQLite database.
 * InitializeAsync must run first, because it creates the folder and tables the other methods rely
 * on. Each operation opens its own pooled connection through OpenAsync and disposes it at the end.
 * Credits, counted results, the ticket key and season writes queue on the writer semaphore and do
 * their work in one transaction, while reads and scorer changes go straight to SQLite. The two
 * crediting methods also share refusedAt, through which one credit's lock failure ends the wait of
 * those queued behind it.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace CreaseRush.DataServer.Standings;

/// <summary>The standings in one SQLite file (WAL, full sync): one service instance, posts kept across restarts.</summary>
public sealed class SqliteStandingsStore : IStandingsStore
{
    /// <summary>How long a read or a credit waits for a lock another program holds before giving up.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    /// <summary>
    /// SQLite's primary result codes for a database locked by another connection and for a locked
    /// table. SqliteErrorCode carries the primary code, so the extended variants of both match as
    /// well.
    /// </summary>
    private const int Busy = 5;
    private const int Locked = 6;

    /// <summary>
    /// Holds what differs by database: the season's CREATE statements and WriteAsync go through
    /// this instance, while the other season calls are static.
    /// </summary>
    private static readonly SeasonSql Sql = new(postgres: false);

    private readonly string connectionString;

    // Credits from this service take turns here, so they never wait on each other inside SQLite, whose busy
    // retries are coarse; only another program's lock makes a credit wait, and then for LockWait at most.
    private readonly SemaphoreSlim writer = new(1, 1);

    // When the last credit gave up on another program's lock (a Stopwatch timestamp).
    private long refusedAt;
    /// <summary>
    /// Batches counted since this store was made; CountResultsAsync uses it only to decide when to
    /// prune. It starts again at zero with each new store.
    /// </summary>
    private long batches;

    /// <summary>
    /// The path is made absolute once, so a later change of working directory can't point the store
    /// at another file. The timeout is cut to whole seconds, 2 for the present LockWait. Keep
    /// LockWait at one second or more: a fraction would become 0, which the provider takes as
    /// waiting without limit.
    /// </summary>
    public SqliteStandingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = (int)LockWait.TotalSeconds,
        }.ToString();
    }

    /// <summary>
    /// This property hides the System.IO class of the same name inside the store, which is why that
    /// class is written out in full here.
    /// </summary>
    public string Path { get; }

    public string Describe => "SQLite " + Path;

    /// <summary>Those of the file, the files SQLite keeps beside it and the folders above it that nothing stands at yet, files first.</summary>
    internal List<string> AbsentPaths()
    {
        var absent = new List<string>();
        foreach (var suffix in (string[])["", "-wal", "-shm", "-journal"])
        {
            if (!System.IO.Path.Exists(Path + suffix))
            {
                absent.Add(Path + suffix);
            }
        }

        // Climbs from the nearest folder towards the root and stops at the first one that exists,
        // or when no parent is left. For /a/b/c/s.db with only /a present it adds /a/b/c and then
        // /a/b, so deeper folders come before the ones that hold them.
        for (var folder = System.IO.Path.GetDirectoryName(Path); !string.IsNullOrEmpty(folder) && !System.IO.Path.Exists(folder); folder = System.IO.Path.GetDirectoryName(folder))
        {
            absent.Add(folder);
        }

        return absent;
    }

    public async Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel)
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            // SQLite creates a missing file but not a missing folder, so this has to come before
            // the first open. It does nothing when the folder is already there.
            Directory.CreateDirectory(folder);
        }

        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // The journal mode is stored in the file, so setting it here once is enough for later
        // connections. It can't be changed inside a transaction, so it stays ahead of the one
        // below.
        await ExecuteAsync(connection, "PRAGMA journal_mode=WAL", cancel).ConfigureAwait(false);
        // With team as the primary key, an update by team touches one row or none, which is what
        // the "== 1" tests on credits rely on.
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS contest_standings (team INTEGER PRIMARY KEY, name TEXT NOT NULL, points INTEGER NOT NULL)", cancel).ConfigureAwait(false);
        // Both id and ticket are unique, so an insert is turned away if either has been stored
        // before. CountResultsAsync then tells the two cases apart.
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS contest_results (id TEXT PRIMARY KEY, ticket TEXT NOT NULL UNIQUE, team INTEGER NOT NULL, at INTEGER NOT NULL)", cancel).ConfigureAwait(false);
        // Lets the pruning delete find old rows by time without scanning the whole table.
        await ExecuteAsync(connection, "CREATE INDEX IF NOT EXISTS contest_results_at ON contest_results (at)", cancel).ConfigureAwait(false);
        await ExecuteAsync(connection, "CREATE TABLE IF NOT EXISTS contest_keys (name TEXT PRIMARY KEY, value BLOB NOT NULL)", cancel).ConfigureAwait(false);
        foreach (var create in Sql.Create)
        {
            await ExecuteAsync(connection, create, cancel).ConfigureAwait(false);
        }

        // Seeding is all or nothing. The CREATE statements above commit one by one, but IF NOT
        // EXISTS lets a start that was cut short simply run again.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        await StandingsQuery.SeedAsync(connection, transaction, starting, cancel).ConfigureAwait(false);

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// Takes no turn on the writer: in WAL mode a reader sees the last committed state while a
    /// write is under way.
    /// </summary>
    public async Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var query = connection.CreateCommand();
        query.CommandText = StandingsQuery.Sql;
        return await StandingsQuery.ReadAsync(query, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// A batch of one team. The result is true only if that team has a row, since CreditAllAsync
    /// leaves unknown teams out of its set.
    /// </summary>
    public async Task<bool> CreditAsync(int team, int points, CancellationToken cancel) =>
        (await CreditAllAsync(new Dictionary<int, long> { [team] = points }, Guid.Empty, cancel).ConfigureAwait(false)).Contains(team);

    // A commit that fails in SQLite is rolled back, so a failed batch never stands.
    public Task<bool> BatchCommittedAsync(Guid batch, CancellationToken cancel) => Task.FromResult(false);

    public async Task<IReadOnlySet<int>> CreditAllAsync(IReadOnlyDictionary<int, long> points, Guid batch, CancellationToken cancel)
    {
        // Taken before queueing, so it can be compared with refusedAt afterwards. Say one credit
        // starts at 0 s, a second asks at 1 s and the first gives up at 2 s: the second sees 2 > 1
        // and fails at once. A third asking at 3 s sees 2 < 3 and tries the file itself.
        var asked = Stopwatch.GetTimestamp();
        // Stays outside the try: a cancelled wait never got the turn, and releasing it in the
        // finally would let two writers in.
        await writer.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // A credit ahead of this one gave up on another program's lock while this one waited its turn: give up
            // too, rather than wait as long again, so a queue of posts is answered in one wait and not one each.
            if (Volatile.Read(ref refusedAt) > asked)
            {
                throw new StandingsUnavailableException("another program holds the file's lock");
            }

            await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
            try
            {
                var credited = new HashSet<int>();
                // Disposing the transaction without a commit rolls it back, so an error or
                // cancellation part way through leaves no team credited.
                await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
                foreach (var (team, added) in points)
                {
                    await using var update = connection.CreateCommand();
                    update.Transaction = transaction;
                    // The sum is done inside SQLite, so no total read earlier can overwrite points
                    // added since.
                    update.CommandText = "UPDATE contest_standings SET points = points + $points WHERE team = $team";
                    update.Parameters.AddWithValue("$points", added);
                    update.Parameters.AddWithValue("$team", team);
                    // No row changed means the team is unknown. It is left out of the returned
                    // set, and the other teams are still credited.
                    if (await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1)
                    {
                        credited.Add(team);
                    }
                }

                await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return credited;
            }
            catch (SqliteException error) when (error.SqliteErrorCode is Busy or Locked)
            {
                // Written before the finally hands over the turn, so the next credit in the queue
                // is sure to see it.
                Volatile.Write(ref refusedAt, Stopwatch.GetTimestamp());
                throw;
            }
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// Stores each verified result and credits the points in one transaction, so a result can't be
    /// on record without its points, nor the points without the record. The outcome of each insert
    /// goes to ResultsSql.Points, together with the unverified points, to work out what each team
    /// gets.
    /// </summary>
    public async Task<CountedBatch> CountResultsAsync(IReadOnlyList<VerifiedResult> results, IReadOnlyDictionary<int, long> unverified, Guid batch, CancellationToken cancel)
    {
        // The same give-up rule as in CreditAllAsync, with the same refusedAt, so a refusal in
        // either method also ends the wait of credits queued in the other.
        var asked = Stopwatch.GetTimestamp();
        await writer.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (Volatile.Read(ref refusedAt) > asked)
            {
                throw new StandingsUnavailableException("another program holds the file's lock");
            }

            await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
            try
            {
                // Takes the write lock at BEGIN, so another program's lock shows here, before any
                // result has been worked on.
                await using var transaction = connection.BeginTransaction(deferred: false);
                var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
                // Indexed by position in results, not by the order of insertion, so the caller can
                // match each outcome to its result.
                var counts = new ResultCount[results.Count];
                foreach (var i in ResultsSql.Order(results))
                {
                    await using var insert = connection.CreateCommand();
                    insert.Transaction = transaction;
                    insert.CommandText = "INSERT INTO contest_results (id, ticket, team, at) VALUES ($id, $ticket, $team, $at) ON CONFLICT DO NOTHING";
                    insert.Parameters.AddWithValue("$id", results[i].Id);
                    insert.Parameters.AddWithValue("$ticket", results[i].Ticket);
                    insert.Parameters.AddWithValue("$team", results[i].Team);
                    insert.Parameters.AddWithValue("$at", now);
                    // No row inserted means the id or the ticket is taken, and looking up the id
                    // tells which. With id A and ticket T stored, A with T again is a Repeat,
                    // while B with T is TicketUsed. The lookup runs in the same transaction, so it
                    // also sees rows inserted earlier in this batch.
                    counts[i] = await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1
                        ? ResultCount.Counted
                        : await HasResultAsync(connection, transaction, results[i].Id, cancel).ConfigureAwait(false) ? ResultCount.Repeat : ResultCount.TicketUsed;
                }

                var credited = new HashSet<int>();
                foreach (var (team, added) in ResultsSql.Points(results, counts, unverified).OrderBy(p => p.Key))
                {
                    await using var update = connection.CreateCommand();
                    update.Transaction = transaction;
                    update.CommandText = "UPDATE contest_standings SET points = points + $points WHERE team = $team";
                    update.Parameters.AddWithValue("$points", added);
                    update.Parameters.AddWithValue("$team", team);
                    if (await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1)
                    {
                        credited.Add(team);
                    }
                }

                // True when the low eight bits are zero, so on batches 256, 512 and so on. The
                // count moves on even if the transaction is later rolled back, and the delete then
                // waits for the next multiple.
                if ((Interlocked.Increment(ref batches) & 255) == 0)
                {
                    await using var prune = connection.CreateCommand();
                    prune.Transaction = transaction;
                    prune.CommandText = "DELETE FROM contest_results WHERE at < $before";
                    // Only rows older than Kept go; one exactly that old stays. A pruned id or
                    // ticket is no longer recognised and would count as new, so Kept bounds how
                    // long repeats are caught.
                    prune.Parameters.AddWithValue("$before", now - (long)ResultsSql.Kept.TotalSeconds);
                    await prune.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }

                await transaction.CommitAsync(cancel).ConfigureAwait(false);
                return new CountedBatch(counts, credited);
            }
            catch (SqliteException error) when (error.SqliteErrorCode is Busy or Locked)
            {
                Volatile.Write(ref refusedAt, Stopwatch.GetTimestamp());
                throw;
            }
        }
        finally
        {
            writer.Release();
        }
    }

    public async Task<IReadOnlySet<string>> StoredResultsAsync(IReadOnlyCollection<string> ids, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // Ordinal comparison matches SQLite's default for text, so ids differing only in case stay
        // distinct in both.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in ids)
        {
            if (await HasResultAsync(connection, null, id, cancel).ConfigureAwait(false))
            {
                stored.Add(id);
            }
        }

        return stored;
    }

    /// <summary>
    /// Inserts a new key only if none is stored, then reads back the one that is, so every caller
    /// gets the first key kept. make runs on each call, and its result is dropped when a key
    /// already exists.
    /// </summary>
    public Task<byte[]> TicketKeyAsync(Func<byte[]> make, CancellationToken cancel) =>
        InWriteAsync(async (connection, transaction) =>
        {
            await using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO contest_keys (name, value) VALUES ($name, $value) ON CONFLICT DO NOTHING";
            insert.Parameters.AddWithValue("$name", ResultsSql.KeyName);
            insert.Parameters.AddWithValue("$value", make());
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            await using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT value FROM contest_keys WHERE name = $name";
            read.Parameters.AddWithValue("$name", ResultsSql.KeyName);
            return (byte[])(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }, cancel);

    /// <summary>
    /// The scalar is null only when no row matches. If the connection has an open transaction it
    /// must be passed in, because the provider refuses a command that doesn't carry it.
    /// </summary>
    private static async Task<bool> HasResultAsync(SqliteConnection connection, SqliteTransaction? transaction, string id, CancellationToken cancel)
    {
        await using var query = connection.CreateCommand();
        query.Transaction = transaction;
        query.CommandText = "SELECT 1 FROM contest_results WHERE id = $id";
        query.Parameters.AddWithValue("$id", id);
        return await query.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null;
    }

    public async Task<StoredSeason?> ReadSeasonAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadSeasonAsync(connection, null, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// choose is passed into the write transaction, so it should be quick and must not wait on a
    /// method of this store that needs the writer: the semaphore can't be taken twice and the call
    /// would hang.
    /// </summary>
    public Task<StoredSeason> PlaceSeasonAsync(Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel) =>
        InWriteAsync((connection, transaction) => SeasonSql.PlaceAsync(connection, transaction, choose, cancel), cancel);

    public async Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(long after, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadEntriesAsync(connection, null, after, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// decide is under the same limits as choose in PlaceSeasonAsync, as it is also passed into the
    /// write transaction.
    /// </summary>
    public Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel) =>
        InWriteAsync((connection, transaction) => Sql.WriteAsync(connection, transaction, after, decide, cancel), cancel);

    /// <summary>
    /// Doesn't queue on the writer, so if a credit is being written, it waits for SQLite's own
    /// lock, within the connection's timeout.
    /// </summary>
    public async Task AddScorerAsync(string name, string tokenHash, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await SeasonSql.AddScorerAsync(connection, name, tokenHash, cancel).ConfigureAwait(false);
    }

    public async Task<bool> RevokeScorerAsync(string name, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.RevokeScorerAsync(connection, name, cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadScorersAsync(connection, cancel).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync()
    {
        // Pooled connections keep the file open after they are disposed; clearing them lets it go.
        // This empties the pools of the whole process, not just this store's.
        SqliteConnection.ClearAllPools();
        // Dispose only once no write is running or queued, since releasing a disposed semaphore
        // throws.
        writer.Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Runs <paramref name="work"/> in a write transaction (BEGIN IMMEDIATE: the file's one writer) and commits it.</summary>
    private async Task<T> InWriteAsync<T>(Func<SqliteConnection, SqliteTransaction, Task<T>> work, CancellationToken cancel)
    {
        // Unlike the credits, this neither checks nor sets refusedAt, so each caller makes its own
        // attempt at the file's lock.
        await writer.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
            await using var transaction = connection.BeginTransaction(deferred: false);
            // If work throws, the commit is skipped and disposal rolls back whatever it wrote.
            var result = await work(connection, transaction).ConfigureAwait(false);
            await transaction.CommitAsync(cancel).ConfigureAwait(false);
            return result;
        }
        finally
        {
            writer.Release();
        }
    }

    private static async Task ExecuteAsync(SqliteConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        // This setting belongs to the connection and isn't stored in the file, so it is applied at
        // every open. In WAL mode, FULL syncs the log at each commit, which is what keeps a
        // committed credit through a power cut.
        await ExecuteAsync(connection, "PRAGMA synchronous=FULL", cancel).ConfigureAwait(false);
        return connection;
    }
}
