/*
 * Stores standings, counted results, the season and scorers in PostgreSQL through one pooled data
 * source. InitializeAsync must run first, as it creates the tables that the other methods use.
 * Points are credited in transactions that also store a batch id, so a caller that lost the answer
 * to a commit can ask BatchCommittedAsync whether it went through. Season changes and new entries
 * go through InWriteAsync, which takes a table lock before SeasonSql reads or writes, while plain
 * reads and scorer changes take no such lock. Apart from the pool, the only changing state in the
 * process is a counter that decides when old rows are deleted.
 */
using Npgsql;

namespace CreaseRush.DataServer.Standings;

/// <summary>The standings in a PostgreSQL table, which several service instances may share.</summary>
public sealed class PostgresStandingsStore : IStandingsStore
{
    // Taken while the table is created and filled, so two instances starting together do not race.
    private const long InitializeLock = 7_305_518_264;

    /// <summary>
    /// The instance is needed for the statements that differ between databases, Create and
    /// WriteAsync; the other SeasonSql helpers are static.
    /// </summary>
    private static readonly SeasonSql Sql = new(postgres: true);

    // How long a batch's mark is kept: a commit whose answer was lost is asked about within seconds.
    private const int BatchKeptMinutes = 60;

    /// <summary>
    /// Run at every start, hence IF NOT EXISTS. The primary key on `id` and the UNIQUE on `ticket`
    /// are what make CountResultsAsync refuse a repeat or a spent ticket, and the indexes on `at`
    /// serve the deletes by age.
    /// </summary>
    private static readonly string[] BatchTables =
    [
        "CREATE TABLE IF NOT EXISTS contest_credit_batches (id uuid PRIMARY KEY, at timestamptz NOT NULL DEFAULT now())",
        "CREATE INDEX IF NOT EXISTS contest_credit_batches_at ON contest_credit_batches (at)",
        "CREATE TABLE IF NOT EXISTS contest_results (id text PRIMARY KEY, ticket text NOT NULL UNIQUE, team integer NOT NULL, at timestamptz NOT NULL DEFAULT now())",
        "CREATE INDEX IF NOT EXISTS contest_results_at ON contest_results (at)",
        "CREATE TABLE IF NOT EXISTS contest_keys (name text PRIMARY KEY, value bytea NOT NULL)",
    ];

    private readonly NpgsqlDataSource source;
    /// <summary>
    /// Batches sent by this instance through CreditAllAsync and CountResultsAsync together. Calls
    /// may overlap, so it is raised with Interlocked.
    /// </summary>
    private long batches;

    public PostgresStandingsStore(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // The driver's builder reports a pool size even when none was given, so the text itself
        // must be checked before the default is put in.
        if (!NamesPoolSize(connectionString))
        {
            builder.MaxPoolSize = DefaultPoolSize;
        }

        // Put together from chosen parts rather than the connection string, so the user name and
        // password stay out of it.
        Describe = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}" + (string.IsNullOrEmpty(builder.SearchPath) ? "" : $" (schema {builder.SearchPath})");
        PoolSize = builder.MaxPoolSize;
        source = NpgsqlDataSource.Create(builder);
    }

    public string Describe { get; }

    /// <summary>The most connections this store opens at once.</summary>
    internal int PoolSize { get; }

    /// <summary>
    /// Connections one service keeps at most unless its connection string says otherwise: the driver's own default
    /// (100) equals the server's default limit, so two services under load would use up every connection the server
    /// allows and the rest would be refused. Requests beyond it wait for a free connection.
    /// </summary>
    public const int DefaultPoolSize = 16;

    /// <summary>True for a connection string that names a PostgreSQL host ("Host=...").</summary>
    public static bool IsConnectionString(string text)
    {
        // The builder throws ArgumentException for text that is not a connection string or has a
        // keyword it does not know, such as a bare file name; both mean false here.
        try
        {
            return !string.IsNullOrEmpty(new NpgsqlConnectionStringBuilder(text).Host);
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool NamesPoolSize(string connectionString)
    {
        // The general builder lists only the keys present in the text. Spaces are removed and case
        // ignored, so "Maximum Pool Size=40" is compared as MaximumPoolSize and matches.
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return given.Keys.Cast<string>()
            .Select(key => key.Replace(" ", "", StringComparison.Ordinal))
            .Any(key => key.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase) || key.Equals("MaximumPoolSize", StringComparison.OrdinalIgnoreCase));
    }

    public async Task InitializeAsync(IReadOnlyList<Standing> starting, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // The lock belongs to the transaction and is freed at commit or rollback. A second
        // instance waits here and then finds the tables made and filled. If a step fails,
        // PostgreSQL also undoes the tables created so far.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@key)", connection, transaction))
        {
            command.Parameters.AddWithValue("key", InitializeLock);
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        await using (var command = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS contest_standings (team integer PRIMARY KEY, name text NOT NULL, points bigint NOT NULL)", connection, transaction))
        {
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        foreach (var create in Sql.Create)
        {
            await SeasonSql.ExecuteAsync(connection, transaction, create, cancel).ConfigureAwait(false);
        }

        foreach (var create in BatchTables)
        {
            await SeasonSql.ExecuteAsync(connection, transaction, create, cancel).ConfigureAwait(false);
        }

        // Seeding comes after the tables exist and still under the lock, so another instance
        // cannot seed at the same moment.
        await StandingsQuery.SeedAsync(connection, transaction, starting, cancel).ConfigureAwait(false);

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<Standing>> ReadAsync(CancellationToken cancel)
    {
        await using var query = source.CreateCommand(StandingsQuery.Sql);
        return await StandingsQuery.ReadAsync(query, cancel).ConfigureAwait(false);
    }

    public async Task<bool> CreditAsync(int team, int points, CancellationToken cancel)
    {
        // The database does the addition, so simultaneous credits from several instances all
        // count; reading, adding and writing back here would lose some. `team` is the primary key,
        // so one row changes, or none for an unknown team.
        await using var update = source.CreateCommand("UPDATE contest_standings SET points = points + @points WHERE team = @team");
        update.Parameters.AddWithValue("points", (long)points);
        update.Parameters.AddWithValue("team", team);
        return await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// The points and the batch id commit together, so the id is stored only if the points were.
    /// Sending the same id again while it is stored breaks the primary key and rolls the whole
    /// batch back, so points are not added twice.
    /// </summary>
    public async Task<IReadOnlySet<int>> CreditAllAsync(IReadOnlyDictionary<int, long> points, Guid batch, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // One round trip; the rows are taken in team order, so two instances' batches never wait on each other in a circle.
        await using var commands = new NpgsqlBatch(connection, transaction);
        var teams = points.Keys.Order().ToArray();
        foreach (var team in teams)
        {
            commands.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE contest_standings SET points = points + $1 WHERE team = $2")
            {
                Parameters = { new() { Value = points[team] }, new() { Value = team } },
            });
        }

        commands.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO contest_credit_batches (id) VALUES ($1)") { Parameters = { new() { Value = batch } } });
        // True when the low eight bits are zero, that is on the 256th, 512th and so on, so old
        // marks are cleared now and then and not on every call.
        if ((Interlocked.Increment(ref batches) & 255) == 0)
        {
            commands.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM contest_credit_batches WHERE at < now() - interval '{BatchKeptMinutes} minutes'"));
        }

        await commands.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        var credited = new HashSet<int>();
        for (var i = 0; i < teams.Length; i++)
        {
            // The updates were added first, so command i belongs to teams[i]; the insert and the
            // delete must stay behind them. Zero rows means there is no such team, which leaves it
            // out of the set but does not fail the batch.
            if (commands.BatchCommands[i].RecordsAffected == 1)
            {
                credited.Add(teams[i]);
            }
        }

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return credited;
    }

    /// <summary>
    /// Works in one transaction: store the results, sort out the refused ones, then credit points
    /// for the outcome. A failure at any step rolls back the stored ids and tickets too, so the
    /// same results can be sent again and still count.
    /// </summary>
    public async Task<CountedBatch> CountResultsAsync(IReadOnlyList<VerifiedResult> results, IReadOnlyDictionary<int, long> unverified, Guid batch, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        var counts = new ResultCount[results.Count];
        // Holds positions in `results`: insert k belongs to result order[k], and the loops below
        // rely on that pairing.
        var order = ResultsSql.Order(results);
        await using (var inserts = new NpgsqlBatch(connection, transaction))
        {
            foreach (var i in order)
            {
                // ON CONFLICT names no column, so it covers both the id and the ticket. A clash
                // then affects zero rows; an error would abort the whole transaction.
                inserts.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO contest_results (id, ticket, team) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING")
                {
                    Parameters = { new() { Value = results[i].Id }, new() { Value = results[i].Ticket }, new() { Value = results[i].Team } },
                });
            }

            if (order.Length > 0)
            {
                await inserts.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }

            for (var k = 0; k < order.Length; k++)
            {
                // TicketUsed is provisional here, because zero rows does not say which of the two
                // constraints refused the row.
                counts[order[k]] = inserts.BatchCommands[k].RecordsAffected == 1 ? ResultCount.Counted : ResultCount.TicketUsed;
            }
        }

        // A result not stored now is a repeat when its id is there, else its ticket went to another result.
        var refused = Enumerable.Range(0, results.Count).Where(i => counts[i] != ResultCount.Counted).ToList();
        if (refused.Count > 0)
        {
            // Suppose A is stored with ticket t1, and A with t1, B with t1 and C with t2 arrive.
            // Only C is inserted; this query finds A, so A is a Repeat and B is TicketUsed. It
            // runs in the same transaction, so it also sees ids inserted just above.
            await using var query = new NpgsqlCommand("SELECT id FROM contest_results WHERE id = ANY($1)", connection, transaction);
            query.Parameters.Add(new() { Value = refused.Select(i => results[i].Id).ToArray() });
            var there = new HashSet<string>(StringComparer.Ordinal);
            // The reader must be closed before the next command, as a connection runs one at a
            // time.
            await using (var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false))
            {
                while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                {
                    there.Add(reader.GetString(0));
                }
            }

            foreach (var i in refused)
            {
                counts[i] = there.Contains(results[i].Id) ? ResultCount.Repeat : ResultCount.TicketUsed;
            }
        }

        // Needs the final outcomes, so it must come after the refused results are sorted out.
        var points = ResultsSql.Points(results, counts, unverified);
        await using var commands = new NpgsqlBatch(connection, transaction);
        // Same team order as in CreditAllAsync, so the two methods cannot block each other in a
        // circle over these rows.
        var teams = points.Keys.Order().ToArray();
        foreach (var team in teams)
        {
            commands.BatchCommands.Add(new NpgsqlBatchCommand("UPDATE contest_standings SET points = points + $1 WHERE team = $2")
            {
                Parameters = { new() { Value = points[team] }, new() { Value = team } },
            });
        }

        commands.BatchCommands.Add(new NpgsqlBatchCommand("INSERT INTO contest_credit_batches (id) VALUES ($1)") { Parameters = { new() { Value = batch } } });
        if ((Interlocked.Increment(ref batches) & 255) == 0)
        {
            commands.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM contest_credit_batches WHERE at < now() - interval '{BatchKeptMinutes} minutes'"));
            // Once its row is deleted, a result can no longer be recognised as a repeat, so Kept
            // sets how long repeats are caught. The cast drops part hours: 90 minutes would become
            // 1.
            commands.BatchCommands.Add(new NpgsqlBatchCommand($"DELETE FROM contest_results WHERE at < now() - interval '{(int)ResultsSql.Kept.TotalHours} hours'"));
        }

        await commands.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        var credited = new HashSet<int>();
        for (var i = 0; i < teams.Length; i++)
        {
            // As in CreditAllAsync, the updates come first in the batch, so the index matches
            // `teams`.
            if (commands.BatchCommands[i].RecordsAffected == 1)
            {
                credited.Add(teams[i]);
            }
        }

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return new CountedBatch(counts, credited);
    }

    /// <summary>
    /// Gives the subset of `ids` that is stored now; results already deleted for age are missing
    /// from it. The ids travel as one array parameter, so the statement is the same for any number
    /// of them.
    /// </summary>
    public async Task<IReadOnlySet<string>> StoredResultsAsync(IReadOnlyCollection<string> ids, CancellationToken cancel)
    {
        await using var query = source.CreateCommand("SELECT id FROM contest_results WHERE id = ANY($1)");
        query.Parameters.Add(new() { Value = ids.ToArray() });
        var stored = new HashSet<string>(StringComparer.Ordinal);
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            stored.Add(reader.GetString(0));
        }

        return stored;
    }

    /// <summary>
    /// Instances starting together must end up with one key. Each offers its own, the first insert
    /// wins and the others do nothing, then all read back the stored value. `make` therefore runs
    /// on every call, and its result is dropped when a key exists.
    /// </summary>
    public async Task<byte[]> TicketKeyAsync(Func<byte[]> make, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using (var insert = new NpgsqlCommand("INSERT INTO contest_keys (name, value) VALUES ($1, $2) ON CONFLICT (name) DO NOTHING", connection))
        {
            insert.Parameters.Add(new() { Value = ResultsSql.KeyName });
            insert.Parameters.Add(new() { Value = make() });
            await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        await using var read = new NpgsqlCommand("SELECT value FROM contest_keys WHERE name = $1", connection);
        read.Parameters.Add(new() { Value = ResultsSql.KeyName });
        return (byte[])(await read.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
    }

    /// <summary>
    /// Looks for the mark that was committed with the points. Marks are deleted once older than
    /// BatchKeptMinutes, so false is conclusive only for a recent batch.
    /// </summary>
    public async Task<bool> BatchCommittedAsync(Guid batch, CancellationToken cancel)
    {
        await using var query = source.CreateCommand("SELECT 1 FROM contest_credit_batches WHERE id = $1");
        query.Parameters.Add(new() { Value = batch });
        return await query.ExecuteScalarAsync(cancel).ConfigureAwait(false) is not null;
    }

    public async Task<StoredSeason?> ReadSeasonAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadSeasonAsync(connection, null, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// `choose` runs while the write lock is held; if it throws, the transaction rolls back and the
    /// stored season stays.
    /// </summary>
    public Task<StoredSeason> PlaceSeasonAsync(Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel) =>
        InWriteAsync((connection, transaction) => SeasonSql.PlaceAsync(connection, transaction, choose, cancel), cancel);

    public async Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(long after, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadEntriesAsync(connection, null, after, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// `decide` sees every entry after `after` that other instances have committed, and none can be
    /// added until this commit. Other writers wait meanwhile, so it should be quick.
    /// </summary>
    public Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel) =>
        InWriteAsync((connection, transaction) => Sql.WriteAsync(connection, transaction, after, decide, cancel), cancel);

    /// <summary>
    /// One upsert statement, complete in itself, so it needs neither a transaction nor the season's
    /// write lock.
    /// </summary>
    public async Task AddScorerAsync(string name, string tokenHash, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await SeasonSql.AddScorerAsync(connection, name, tokenHash, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// True whenever the name exists, even if it was revoked before, since the update counts
    /// matching rows.
    /// </summary>
    public async Task<bool> RevokeScorerAsync(string name, CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.RevokeScorerAsync(connection, name, cancel).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(CancellationToken cancel)
    {
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        return await SeasonSql.ReadScorersAsync(connection, cancel).ConfigureAwait(false);
    }

    public ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction that holds the season's write lock until it commits, so writes
    /// from every instance sharing the database take turns and their entries are numbered in the order they commit.
    /// </summary>
    private async Task<T> InWriteAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work, CancellationToken cancel)
    {
        // The order matters: LOCK TABLE needs an open transaction, and the lock must be held
        // before `work` reads. At PostgreSQL's default isolation each statement sees what was
        // committed before it began, so `work` sees all that earlier holders of the lock wrote.
        await using var connection = await source.OpenConnectionAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // Readers are not held up: the lock conflicts only with itself and with changes to the table's shape.
        await using (var command = new NpgsqlCommand("LOCK TABLE league_season IN SHARE ROW EXCLUSIVE MODE", connection, transaction))
        {
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        // If `work` throws, the commit is skipped and disposing the transaction rolls back and
        // frees the lock. `work` must use the connection and transaction it is given, or its
        // changes fall outside both.
        var result = await work(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return result;
    }
}
