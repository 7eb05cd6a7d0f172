using System.Data.Common;
using System.Globalization;

namespace CreaseRush.DataServer.Standings;

/// <summary>The season a store holds: its file, whether it is the demo (and its seed), and the demo's clock.</summary>
/// <param name="Revision">Goes up each time the season is put in afresh, so a feed of an old one is never served for a new one.</param>
/// <param name="ClockStartMs">When the demo's step 0 was, in Unix milliseconds.</param>
/// <param name="BallMs">Milliseconds per step of the demo.</param>
/// <param name="EnteredStep">The last step the simulated scorer has entered; -1 before the first.</param>
public sealed record StoredSeason(long Revision, string Text, int? DemoSeed, long ClockStartMs, long BallMs, int EnteredStep);

/// <summary>One stored entry of a scorer (or of the simulated scorer): its place in the order and its text.</summary>
public readonly record struct StoredEntry(long Sequence, string Payload);

/// <summary>What a write adds: entries in order and, for the simulated scorer, the step it has entered up to.</summary>
public sealed record WriteDecision(IReadOnlyList<string> Entries, int? EnteredStep);

/// <summary>A scorer who may enter balls: the name and the hash of the token (never the token).</summary>
public readonly record struct ScorerRecord(string Name, string TokenHash, bool Revoked);

/// <summary>
/// The season's state in the store: the season, every entry in the order it was accepted, the demo's clock and the
/// scorers. Writes take the store's write lock, read what other instances wrote since, decide and commit in one
/// transaction, so entries from several instances fall into one order and an acknowledged entry is on disk.
/// </summary>
public interface ISeasonStore
{
    /// <summary>The season the store holds, or null.</summary>
    Task<StoredSeason?> ReadSeasonAsync(CancellationToken cancel);

    /// <summary>
    /// Puts a season in under the write lock. <paramref name="choose"/> sees what is stored (or null) and how many
    /// entries it has, and gives the season to keep (the stored one itself to change nothing), or throws to refuse;
    /// a new season with <paramref name="clearEntries"/> drops the stored entries. Gives the season now stored.
    /// </summary>
    Task<StoredSeason> PlaceSeasonAsync(Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel);

    /// <summary>The entries after <paramref name="after"/>, in order.</summary>
    Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(long after, CancellationToken cancel);

    /// <summary>
    /// Under the write lock: reads the season and the entries after <paramref name="after"/>, asks
    /// <paramref name="decide"/> what to add, adds it and commits. Gives the entries read and the sequence of the last one added.
    /// </summary>
    Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel);

    /// <summary>Adds a scorer, or gives one of that name a new token (and lifts a revocation).</summary>
    Task AddScorerAsync(string name, string tokenHash, CancellationToken cancel);

    /// <summary>Revokes a scorer's token; false when there is no scorer of that name.</summary>
    Task<bool> RevokeScorerAsync(string name, CancellationToken cancel);

    /// <summary>Every scorer, revoked ones too.</summary>
    Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(CancellationToken cancel);
}

/// <summary>The season tables and their statements, the same for SQLite and PostgreSQL but for a few words.</summary>
internal sealed class SeasonSql(bool postgres)
{
    public string[] Create =>
    [
        "CREATE TABLE IF NOT EXISTS league_season (id INTEGER PRIMARY KEY, revision BIGINT NOT NULL, body TEXT NOT NULL, demo_seed INTEGER, clock_start_ms BIGINT NOT NULL, ball_ms BIGINT NOT NULL, entered_step INTEGER NOT NULL)",
        postgres
            ? "CREATE TABLE IF NOT EXISTS score_entries (seq BIGSERIAL PRIMARY KEY, payload TEXT NOT NULL)"
            : "CREATE TABLE IF NOT EXISTS score_entries (seq INTEGER PRIMARY KEY AUTOINCREMENT, payload TEXT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS league_scorers (name TEXT PRIMARY KEY, token_hash TEXT NOT NULL, revoked INTEGER NOT NULL)",
    ];

    public static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
    }

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static async Task<StoredSeason?> ReadSeasonAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        await using var query = Command(connection, transaction, "SELECT revision, body, demo_seed, clock_start_ms, ball_ms, entered_step FROM league_season WHERE id = 1");
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            return null;
        }

        return new StoredSeason(
            reader.GetInt64(0),
            reader.GetString(1),
            reader.IsDBNull(2) ? null : reader.GetInt32(2),
            reader.GetInt64(3),
            reader.GetInt64(4),
            reader.GetInt32(5));
    }

    public static async Task<IReadOnlyList<StoredEntry>> ReadEntriesAsync(DbConnection connection, DbTransaction? transaction, long after, CancellationToken cancel)
    {
        var entries = new List<StoredEntry>();
        await using var query = Command(connection, transaction, "SELECT seq, payload FROM score_entries WHERE seq > @after ORDER BY seq", ("@after", after));
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            entries.Add(new StoredEntry(reader.GetInt64(0), reader.GetString(1)));
        }

        return entries;
    }

    public static async Task<long> CountEntriesAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var query = Command(connection, transaction, "SELECT COUNT(*) FROM score_entries");
        return Convert.ToInt64(await query.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    public static async Task<StoredSeason> PlaceAsync(DbConnection connection, DbTransaction transaction, Func<StoredSeason?, long, (StoredSeason Season, bool ClearEntries)> choose, CancellationToken cancel)
    {
        var stored = await ReadSeasonAsync(connection, transaction, cancel).ConfigureAwait(false);
        var entries = await CountEntriesAsync(connection, transaction, cancel).ConfigureAwait(false);
        var (season, clear) = choose(stored, entries);
        if (ReferenceEquals(season, stored))
        {
            return season;
        }

        if (clear)
        {
            await ExecuteAsync(connection, transaction, "DELETE FROM score_entries", cancel).ConfigureAwait(false);
        }

        season = season with { Revision = (stored?.Revision ?? 0) + 1 };
        await ExecuteAsync(connection, transaction, "DELETE FROM league_season", cancel).ConfigureAwait(false);
        await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO league_season (id, revision, body, demo_seed, clock_start_ms, ball_ms, entered_step) VALUES (1, @revision, @body, @seed, @start, @ball, @entered)",
            cancel,
            ("@revision", season.Revision),
            ("@body", season.Text),
            ("@seed", season.DemoSeed),
            ("@start", season.ClockStartMs),
            ("@ball", season.BallMs),
            ("@entered", season.EnteredStep));
        return season;
    }

    public async Task<(IReadOnlyList<StoredEntry> Read, long LastAdded)> WriteAsync(DbConnection connection, DbTransaction transaction, long after, Func<StoredSeason, IReadOnlyList<StoredEntry>, WriteDecision> decide, CancellationToken cancel)
    {
        var season = await ReadSeasonAsync(connection, transaction, cancel).ConfigureAwait(false) ?? throw new StandingsUnavailableException("the store holds no season");
        var read = await ReadEntriesAsync(connection, transaction, after, cancel).ConfigureAwait(false);
        var decision = decide(season, read);
        var last = read.Count > 0 ? read[^1].Sequence : after;
        if (decision.Entries.Count > 0)
        {
            if (postgres)
            {
                await using var insert = Command(connection, transaction, "INSERT INTO score_entries (payload) SELECT p FROM unnest(@payloads) WITH ORDINALITY AS t(p, n) ORDER BY n", ("@payloads", decision.Entries.ToArray()));
                await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            else
            {
                await using var insert = Command(connection, transaction, "INSERT INTO score_entries (payload) VALUES (@payload)", ("@payload", ""));
                foreach (var entry in decision.Entries)
                {
                    insert.Parameters[0].Value = entry;
                    await insert.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
                }
            }

            await using var max = Command(connection, transaction, "SELECT MAX(seq) FROM score_entries");
            last = Convert.ToInt64(await max.ExecuteScalarAsync(cancel).ConfigureAwait(false), CultureInfo.InvariantCulture);
        }

        if (decision.EnteredStep is { } step && step != season.EnteredStep)
        {
            await ExecuteAsync(connection, transaction, "UPDATE league_season SET entered_step = @step WHERE id = 1", cancel, ("@step", step)).ConfigureAwait(false);
        }

        return (read, last);
    }

    public static async Task AddScorerAsync(DbConnection connection, string name, string hash, CancellationToken cancel) =>
        await ExecuteAsync(
            connection,
            null,
            "INSERT INTO league_scorers (name, token_hash, revoked) VALUES (@name, @hash, 0) ON CONFLICT (name) DO UPDATE SET token_hash = excluded.token_hash, revoked = 0",
            cancel,
            ("@name", name),
            ("@hash", hash)).ConfigureAwait(false);

    public static async Task<bool> RevokeScorerAsync(DbConnection connection, string name, CancellationToken cancel)
    {
        await using var update = Command(connection, null, "UPDATE league_scorers SET revoked = 1 WHERE name = @name", ("@name", name));
        return await update.ExecuteNonQueryAsync(cancel).ConfigureAwait(false) == 1;
    }

    public static async Task<IReadOnlyList<ScorerRecord>> ReadScorersAsync(DbConnection connection, CancellationToken cancel)
    {
        var scorers = new List<ScorerRecord>();
        await using var query = Command(connection, null, "SELECT name, token_hash, revoked FROM league_scorers ORDER BY name");
        await using var reader = await query.ExecuteReaderAsync(cancel).ConfigureAwait(false);
        while (await reader.ReadAsync(cancel).ConfigureAwait(false))
        {
            scorers.Add(new ScorerRecord(reader.GetString(0), reader.GetString(1), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture) != 0));
        }

        return scorers;
    }
}
