using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CreaseRush.Engine.Storage;

/// <summary>
/// The durable preference store: one SQLite file in WAL mode with synchronous=FULL, read through an
/// in-memory mirror. Every write is committed before it returns and reaches the mirror only once committed.
/// Failures are logged, never thrown. Main thread only.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    internal const string TableName = "preferences";

    // Storage codes of the kind column; fixed here so reordering PreferenceKind cannot change the file format.
    private const long IntCode = 0;
    private const long FloatCode = 1;
    private const long StringCode = 2;

    private const int FullSynchronous = 2;

    private readonly Log log;
    private readonly TimeProvider time;
    private readonly PreferenceMirror mirror = new();
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool disposed;

    private SqlitePreferenceStore(string path, Log log, TimeProvider time)
    {
        Path = path;
        this.log = log;
        this.time = time;
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>True while the database is in use; false when it could not be opened and writes are being refused.</summary>
    public bool IsOpen => connection is not null;

    /// <summary>The journal mode read back from the connection ("wal" when open).</summary>
    public string JournalMode { get; private set; } = "";

    /// <summary>The synchronous level read back from the connection (2, FULL, when open).</summary>
    public int Synchronous { get; private set; } = -1;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and loads every value. A damaged file is moved
    /// aside with its -wal and -shm files and a fresh store is started. Never throws for I/O or database faults:
    /// when no database can be used, <see cref="IsOpen"/> is false and every write is logged and refused.
    /// </summary>
    public static SqlitePreferenceStore Open(string path, Log log, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        var store = new SqlitePreferenceStore(System.IO.Path.GetFullPath(path), log, time ?? TimeProvider.System);
        store.OpenAtStart();
        return store;
    }

    /// <inheritdoc/>
    public int GetInt(string key) => mirror.GetInt(key);

    /// <inheritdoc/>
    public float GetFloat(string key) => mirror.GetFloat(key);

    /// <inheritdoc/>
    public string GetString(string key) => mirror.GetString(key);

    /// <inheritdoc/>
    public bool HasKey(string key) => mirror.HasKey(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value) => Set(key, PreferenceValue.OfInt(value));

    /// <inheritdoc/>
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.OfFloat(value));

    /// <inheritdoc/>
    public void SetString(string key, string value) => Set(key, PreferenceValue.OfString(value ?? ""));

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Run("delete", key, key, static (store, k) => store.ExecuteDelete(k)))
        {
            mirror.Remove(key);
        }
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        if (Run("delete", "every key", 0, static (store, _) => store.deleteAll!.ExecuteNonQuery()))
        {
            mirror.Clear();
        }
    }

    /// <inheritdoc/>
    public void Apply(PreferenceBatch batch)
    {
        PreferenceMirror.Validate(batch);
        if (batch.Writes.Count == 0)
        {
            return;
        }

        if (Run("batch", $"{batch.Writes.Count} keys", batch, static (store, b) => store.ExecuteBatch(b)))
        {
            mirror.Apply(batch);
        }
    }

    /// <summary>Nothing to do: every write is already committed.</summary>
    public void Save()
    {
    }

    /// <summary>Closes the database. Later writes are logged and refused.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        CloseConnection(keepWal: false);
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Run("write", key, (key, value), static (store, w) => store.ExecuteUpsert(w.key, w.value, null)))
        {
            mirror.Set(key, value);
        }
    }

    /// <summary>Runs one committed database step; true when it committed. Recreates a vanished file from the mirror first.</summary>
    private bool Run<TState>(string what, string key, TState state, Action<SqlitePreferenceStore, TState> step)
    {
        if (disposed)
        {
            log.Write($"Preference {what} of '{key}' not saved: the store is closed");
            return false;
        }

        if (connection is null)
        {
            log.Write($"Preference {what} of '{key}' not saved: no database is open ({Path})");
            return false;
        }

        if (!File.Exists(Path) && !RecreateFromMirror())
        {
            log.Write($"Preference {what} of '{key}' not saved: the database file is gone ({Path})");
            return false;
        }

        try
        {
            step(this, state);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            log.Write($"Preference {what} of '{key}' failed, value not saved: {e.Message}");
            return false;
        }
    }

    private void ExecuteUpsert(string key, in PreferenceValue value, SqliteTransaction? transaction)
    {
        var command = upsert!;
        command.Transaction = transaction;
        command.Parameters[0].Value = key;
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                command.Parameters[1].Value = IntCode;
                command.Parameters[2].Value = value.IntValue;
                break;
            case PreferenceKind.Float:
                command.Parameters[1].Value = FloatCode;
                // SQLite has no NaN; it is stored as NULL and read back as NaN.
                command.Parameters[2].Value = float.IsNaN(value.FloatValue) ? DBNull.Value : (double)value.FloatValue;
                break;
            default:
                command.Parameters[1].Value = StringCode;
                command.Parameters[2].Value = value.StringValue;
                break;
        }

        command.ExecuteNonQuery();
    }

    private void ExecuteDelete(string key)
    {
        delete!.Parameters[0].Value = key;
        delete.ExecuteNonQuery();
    }

    private void ExecuteBatch(PreferenceBatch batch)
    {
        using var transaction = connection!.BeginTransaction();
        try
        {
            foreach (var write in batch.Writes)
            {
                ExecuteUpsert(write.Key, PreferenceValue.Of(write), transaction);
            }

            transaction.Commit();
        }
        finally
        {
            upsert!.Transaction = null;
        }
    }

    private void OpenAtStart()
    {
        var outcome = Connect(out var reason);
        if (outcome == ConnectOutcome.Damaged)
        {
            if (!TryMoveAside("damaged", out var movedTo, out var moveError))
            {
                log.Write($"Preference database {Path} is damaged ({reason}) and could not be moved aside ({moveError}); preferences will not be saved this session");
                return;
            }

            log.Write($"Preference database {Path} was damaged ({reason}); moved it aside to {movedTo} and started a fresh one");
            outcome = Connect(out reason);
        }

        if (outcome != ConnectOutcome.Open)
        {
            log.Write($"Could not open preference database {Path} ({reason}); preferences will not be saved this session");
        }
    }

    private bool RecreateFromMirror()
    {
        CloseConnection(keepWal: true);
        if (!TryMoveAside("orphaned", out var movedTo, out var moveError))
        {
            log.Write($"Preference database {Path} vanished and its leftover files could not be moved aside ({moveError})");
            return false;
        }

        var entries = new List<KeyValuePair<string, PreferenceValue>>(mirror.Entries);
        try
        {
            if (Connect(out var reason) != ConnectOutcome.Open)
            {
                log.Write($"Preference database {Path} vanished and could not be recreated ({reason})");
                return false;
            }

            using (var transaction = connection!.BeginTransaction())
            {
                foreach (var entry in entries)
                {
                    ExecuteUpsert(entry.Key, entry.Value, transaction);
                }

                transaction.Commit();
            }

            upsert!.Transaction = null;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            log.Write($"Preference database {Path} vanished and could not be refilled ({e.Message})");
            CloseConnection(keepWal: true);
            return false;
        }
        finally
        {
            // Connecting loaded the new, empty file; the mirror keeps what the session had committed.
            mirror.Clear();
            foreach (var entry in entries)
            {
                mirror.Set(entry.Key, entry.Value);
            }
        }

        var leftovers = movedTo is null ? "" : $"; its leftover files were moved aside to {movedTo}";
        log.Write($"Preference database {Path} vanished; recreated it from memory with {entries.Count} values{leftovers}");
        return true;
    }

    private ConnectOutcome Connect(out string reason)
    {
        SqliteConnection? candidate = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // A file that is plainly not a database is judged before SQLite opens it, so its -wal and -shm stay untouched.
            if (!HasDatabaseHeader(Path))
            {
                reason = "no SQLite header";
                return ConnectOutcome.Damaged;
            }

            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString();
            candidate = new SqliteConnection(connectionString);
            candidate.Open();

            // Until the file has passed its checks, closing must not fold the -wal into it or remove it.
            SetCheckpointOnClose(candidate, false);

            Execute(candidate, "PRAGMA journal_mode=WAL");
            Execute(candidate, "PRAGMA synchronous=FULL");
            var journalMode = Convert.ToString(Scalar(candidate, "PRAGMA journal_mode"), CultureInfo.InvariantCulture) ?? "";
            var synchronous = Convert.ToInt32(Scalar(candidate, "PRAGMA synchronous"), CultureInfo.InvariantCulture);
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase) || synchronous != FullSynchronous)
            {
                reason = $"journal_mode read back as '{journalMode}' and synchronous as {synchronous}, wanted 'wal' and {FullSynchronous}";
                return ConnectOutcome.Damaged;
            }

            var check = QuickCheck(candidate);
            if (check is not null)
            {
                reason = "quick_check: " + check;
                return ConnectOutcome.Damaged;
            }

            Execute(candidate, $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            var columns = Convert.ToInt64(
                Scalar(candidate, $"SELECT count(*) FROM pragma_table_info('{TableName}') WHERE name IN ('key', 'kind', 'value')"),
                CultureInfo.InvariantCulture);
            if (columns != 3)
            {
                reason = $"table '{TableName}' has an unexpected layout";
                return ConnectOutcome.Damaged;
            }

            var loaded = Load(candidate, out var skipped);
            SetCheckpointOnClose(candidate, true);
            PrepareCommands(candidate);

            connection = candidate;
            candidate = null;
            JournalMode = journalMode.ToLowerInvariant();
            Synchronous = synchronous;
            mirror.Clear();
            foreach (var entry in loaded)
            {
                mirror.Set(entry.Key, entry.Value);
            }

            if (skipped > 0)
            {
                log.Write($"Preference database {Path}: ignored {skipped} unreadable entries");
            }

            reason = "";
            return ConnectOutcome.Open;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            reason = e.Message;
            return ConnectOutcome.Damaged;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            reason = e.Message;
            return ConnectOutcome.Unavailable;
        }
        finally
        {
            if (candidate is not null)
            {
                DisposeCommands();
                candidate.Dispose();
            }
        }
    }

    private static bool HasDatabaseHeader(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length == 0)
        {
            return true;
        }

        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> header = stackalloc byte[16];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) == header.Length && header.SequenceEqual(magic);
    }

    private static bool IsDamage(SqliteException e)
    {
        const int corrupt = 11;
        const int notADatabase = 26;
        var primary = e.SqliteErrorCode & 0xFF;
        return primary is corrupt or notADatabase;
    }

    private static string? QuickCheck(SqliteConnection candidate)
    {
        using var command = candidate.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using var reader = command.ExecuteReader();
        var first = reader.Read() ? reader.GetString(0) : "no answer";
        if (first == "ok" && !reader.Read())
        {
            return null;
        }

        return first;
    }

    private static List<KeyValuePair<string, PreferenceValue>> Load(SqliteConnection candidate, out int skipped)
    {
        var loaded = new List<KeyValuePair<string, PreferenceValue>>();
        skipped = 0;
        using var command = candidate.CreateCommand();
        command.CommandText = $"SELECT key, kind, value, typeof(value) FROM {TableName}";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1))
            {
                skipped++;
                continue;
            }

            var key = reader.GetString(0);
            var kind = reader.GetInt64(1);
            var type = reader.GetString(3);
            PreferenceValue? value = kind switch
            {
                IntCode when type == "integer" && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue
                    => PreferenceValue.OfInt((int)reader.GetInt64(2)),
                FloatCode when type is "real" or "integer" => PreferenceValue.OfFloat((float)reader.GetDouble(2)),
                FloatCode when type == "null" => PreferenceValue.OfFloat(float.NaN),
                StringCode when type == "text" => PreferenceValue.OfString(reader.GetString(2)),
                _ => null,
            };
            if (value is { } known)
            {
                loaded.Add(new KeyValuePair<string, PreferenceValue>(key, known));
            }
            else
            {
                skipped++;
            }
        }

        return loaded;
    }

    private void PrepareCommands(SqliteConnection target)
    {
        upsert = target.CreateCommand();
        upsert.CommandText =
            $"INSERT INTO {TableName} (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = target.CreateCommand();
        delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = target.CreateCommand();
        deleteAll.CommandText = $"DELETE FROM {TableName}";
    }

    private void DisposeCommands()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = null;
        delete = null;
        deleteAll = null;
    }

    private void CloseConnection(bool keepWal)
    {
        DisposeCommands();
        if (connection is null)
        {
            return;
        }

        if (keepWal)
        {
            SetCheckpointOnClose(connection, false);
        }

        connection.Dispose();
        connection = null;
        JournalMode = "";
        Synchronous = -1;
    }

    private static void SetCheckpointOnClose(SqliteConnection target, bool enabled) =>
        raw.sqlite3_db_config(target.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, enabled ? 0 : 1, out _);

    /// <summary>Renames the database and whichever of its -wal and -shm files exist to one fresh name; never deletes.</summary>
    private bool TryMoveAside(string tag, out string? movedTo, out string error)
    {
        movedTo = null;
        error = "";
        string[] suffixes = ["", "-wal", "-shm"];
        var present = new List<string>(3);
        foreach (var suffix in suffixes)
        {
            if (File.Exists(Path + suffix))
            {
                present.Add(suffix);
            }
        }

        if (present.Count == 0)
        {
            return true;
        }

        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{Path}.{tag}-{stamp}";
        for (var counter = 1; NameTaken(target, suffixes); counter++)
        {
            target = $"{Path}.{tag}-{stamp}-{counter.ToString(CultureInfo.InvariantCulture)}";
        }

        // A fresh database must never meet the old -wal, so all of them move or the fresh start is refused.
        try
        {
            foreach (var suffix in present)
            {
                File.Move(Path + suffix, target + suffix, overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }

        var names = new List<string>(present.Count);
        foreach (var suffix in present)
        {
            names.Add(System.IO.Path.GetFileName(target + suffix));
        }

        movedTo = string.Join(", ", names);
        return true;
    }

    private static bool NameTaken(string target, string[] suffixes)
    {
        foreach (var suffix in suffixes)
        {
            if (File.Exists(target + suffix) || Directory.Exists(target + suffix))
            {
                return true;
            }
        }

        return false;
    }

    private static void Execute(SqliteConnection target, string sql)
    {
        using var command = target.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection target, string sql)
    {
        using var command = target.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private enum ConnectOutcome
    {
        Open,
        Damaged,
        Unavailable,
    }
}
