using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CreaseRush.Engine.Storage;

/// <summary>
/// The durable preference store: one SQLite file in WAL mode with synchronous=FULL, read through an
/// in-memory mirror. Every write is committed before it returns. When the disk refuses a write (a read-only
/// folder, a full disk, a lock held by another program) the session goes on from memory: the change is kept
/// there, <see cref="SaveProblem"/> says so in plain words, and the unsaved changes are written together with a
/// later write once the disk takes them again (tried at most every <see cref="RetrySeconds"/> s, so a lock never
/// costs more than one short wait in a while). Failures are logged, never thrown. Main thread only.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How long one statement waits for another program's lock before it counts as a failed write.</summary>
    public const int BusyTimeoutMilliseconds = 250;

    /// <summary>Seconds between attempts to write unsaved changes after a failed write.</summary>
    public const double RetrySeconds = 5;

    internal const string TableName = "preferences";

    // Storage codes of the kind column; fixed here so reordering PreferenceKind cannot change the file format.
    private const long IntCode = 0;
    private const long FloatCode = 1;
    private const long StringCode = 2;

    private const int FullSynchronous = 2;

    private readonly Log log;
    private readonly TimeProvider time;
    private readonly PreferenceMirror mirror = new();

    // Keys changed in memory but not yet on disk, and whether a delete-all is still to be written first.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private bool unsavedDeleteAll;
    private DateTimeOffset nextAttempt;

    // The store opened read-only (or not at all) because writing was refused, not because the file is damaged:
    // opening it for writing is tried again on the retry schedule.
    private bool reopenForWriting;

    // What refused the last connection, for the notice.
    private Exception? connectFault;

    private SqliteConnection? connection;
    private SqliteStatement? upsert;
    private SqliteStatement? delete;
    private SqliteStatement? deleteAll;
    private bool disposed;

    private SqlitePreferenceStore(string path, Log log, TimeProvider time)
    {
        Path = path;
        this.log = log;
        this.time = time;
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>True while a database is in use (perhaps read-only); false when none could be opened and the session runs from memory.</summary>
    public bool IsOpen => connection is not null;

    /// <summary>True when the database could only be opened for reading: the saved values are loaded and changes stay in memory.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>The journal mode read back from the connection ("wal" when open for writing).</summary>
    public string JournalMode { get; private set; } = "";

    /// <summary>The synchronous level read back from the connection (2, FULL, when open for writing).</summary>
    public int Synchronous { get; private set; } = -1;

    /// <summary>The busy timeout read back from the connection, in milliseconds.</summary>
    public int BusyTimeout { get; private set; } = -1;

    /// <summary>
    /// Null while everything is saved; otherwise, from the first failure until the disk takes every unsaved change
    /// again, a line for the player that names the cause, such as "Progress can't be saved: … is read-only".
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Null unless the saved game was found damaged at start: then a line for the player saying where it was kept.</summary>
    public string? SetAsideNotice { get; private set; }

    /// <summary>Number of keys changed in memory that are not on disk yet.</summary>
    public int UnsavedCount => unsaved.Count + (unsavedDeleteAll ? 1 : 0);

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and loads every value. A damaged file is moved
    /// aside with its -wal and -shm files and a fresh store is started; a file that cannot be written is loaded
    /// read-only. Never throws for I/O or database faults: when no database can be used the session starts
    /// empty in memory, and <see cref="SaveProblem"/> says why.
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
        if (Refused("delete", key))
        {
            return;
        }

        mirror.Remove(key);
        unsaved.Add(key);
        Persist("delete", key);
    }

    /// <inheritdoc/>
    public void DeleteAll()
    {
        if (Refused("delete", "every key"))
        {
            return;
        }

        mirror.Clear();
        unsaved.Clear();
        unsavedDeleteAll = true;
        Persist("delete", "every key");
    }

    /// <inheritdoc/>
    public void Apply(PreferenceBatch batch)
    {
        PreferenceMirror.Validate(batch);
        if (batch.Writes.Count == 0 || Refused("batch", $"{batch.Writes.Count} keys"))
        {
            return;
        }

        mirror.Apply(batch);
        foreach (var write in batch.Writes)
        {
            unsaved.Add(write.Key);
        }

        Persist("batch", $"{batch.Writes.Count} keys");
    }

    /// <summary>Nothing to do: every write is already committed (or kept in memory while the disk refuses it).</summary>
    public void Save()
    {
    }

    /// <summary>
    /// While the disk refuses this session's changes, tries again once the retry is due (at most every
    /// <see cref="RetrySeconds"/> s): a store opened read-only is opened for writing, and the unsaved changes are
    /// written in one commit. Cheap when nothing is pending; call once per frame so changes land without a new write.
    /// </summary>
    public void RetryWhenDue()
    {
        if (disposed || (UnsavedCount == 0 && !reopenForWriting) || time.GetUtcNow() < nextAttempt)
        {
            return;
        }

        if (reopenForWriting && !ReopenForWriting())
        {
            return;
        }

        Persist("write", "the unsaved changes");
    }

    /// <summary>Writes what is still unsaved if the disk takes it now, then closes the database. Later writes are logged and refused.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        if (UnsavedCount > 0)
        {
            nextAttempt = DateTimeOffset.MinValue;
            if (CanWrite || (reopenForWriting && ReopenForWriting()))
            {
                Persist("write", "the unsaved changes");
            }
        }

        if (UnsavedCount > 0)
        {
            log.Write($"Preference database {Path}: {UnsavedCount} changes of this session were never saved");
        }

        disposed = true;
        CloseConnection(keepWal: false);
    }

    private bool CanWrite => connection is not null && !IsReadOnly;

    private string Folder => System.IO.Path.GetDirectoryName(Path) ?? Path;

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Refused("write", key))
        {
            return;
        }

        mirror.Set(key, value);
        unsaved.Add(key);
        Persist("write", key);
    }

    private bool Refused(string what, string key)
    {
        if (!disposed)
        {
            return false;
        }

        log.Write($"Preference {what} of '{key}' not saved: the store is closed");
        return true;
    }

    /// <summary>
    /// Writes every unsaved change (the one just made, and any kept from earlier failures) in one commit.
    /// After a failure, the disk is tried again no sooner than <see cref="RetrySeconds"/> later.
    /// </summary>
    private void Persist(string what, string key)
    {
        if (time.GetUtcNow() < nextAttempt || (!CanWrite && !(reopenForWriting && ReopenForWriting())))
        {
            return;
        }

        var backlog = UnsavedCount;
        // A store that started read-only and has now been opened for writing counts as failing until this lands.
        var wasFailing = SaveProblem is not null;
        try
        {
            if (!File.Exists(Path) && !RecreateFromMirror())
            {
                throw new IOException("the database file is gone and could not be made again");
            }

            WriteUnsaved();
            unsaved.Clear();
            unsavedDeleteAll = false;
            if (wasFailing)
            {
                log.Write($"Preference database {Path} takes writes again: {backlog} unsaved changes written");
                nextAttempt = default;
                SaveProblem = null;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            nextAttempt = time.GetUtcNow().AddSeconds(RetrySeconds);
            var first = SaveProblem is null;
            Failed(Notice(e));
            log.Write(first || !wasFailing
                ? $"Preference {what} of '{key}' failed ({e.Message}); the session goes on from memory ({UnsavedCount} unsaved changes), trying the disk again at most every {RetrySeconds} s"
                : $"Preference database {Path} still refuses writes ({e.Message}); {UnsavedCount} changes kept in memory");
        }
    }

    private void WriteUnsaved()
    {
        var single = !unsavedDeleteAll && unsaved.Count == 1;
        if (single)
        {
            foreach (var key in unsaved)
            {
                WriteKey(key);
            }

            return;
        }

        SqliteStatement.Execute(connection!.Handle!, "BEGIN IMMEDIATE");
        try
        {
            if (unsavedDeleteAll)
            {
                deleteAll!.Run();
            }

            foreach (var key in unsaved)
            {
                WriteKey(key);
            }

            SqliteStatement.Execute(connection.Handle!, "COMMIT");
        }
        catch
        {
            Rollback();
            throw;
        }
    }

    private void Rollback()
    {
        try
        {
            SqliteStatement.Execute(connection!.Handle!, "ROLLBACK");
        }
        catch (SqliteException)
        {
            // SQLite has already rolled back a transaction that failed this way.
        }
    }

    private void WriteKey(string key)
    {
        if (mirror.TryGet(key, out var value))
        {
            ExecuteUpsert(key, value);
        }
        else
        {
            delete!.Bind(1, key);
            delete.Run();
        }
    }

    // The player-facing line for the first failure; later ones do not replace it.
    private void Failed(string notice) => SaveProblem ??= notice;

    private string Notice(Exception e)
    {
        var primary = e is SqliteException sqlite ? sqlite.SqliteErrorCode & 0xFF : 0;
        return primary switch
        {
            raw.SQLITE_BUSY or raw.SQLITE_LOCKED => $"Progress can't be saved: {Path} is locked by another program",
            raw.SQLITE_FULL => FullNotice(),
            _ when IsFull(Folder) => FullNotice(),
            raw.SQLITE_READONLY => ReadOnlyNotice(),
            _ when e is UnauthorizedAccessException => ReadOnlyNotice(),
            _ => $"Progress can't be saved: {Path} cannot be written ({e.Message})",
        };
    }

    // A full disk also refuses the -shm file SQLite needs, which it reports as an I/O error rather than as "full".
    private string ReadOnlyNotice() => IsFull(Folder) ? FullNotice() : $"Progress can't be saved: {(IsWritableFolder(Folder) ? Path : Folder)} is read-only";

    private string FullNotice() => $"Progress can't be saved: the disk holding {Folder} is full";

    private void ExecuteUpsert(string key, in PreferenceValue value)
    {
        var command = upsert!;
        command.Bind(1, key);
        switch (value.Kind)
        {
            case PreferenceKind.Int:
                command.Bind(2, IntCode);
                command.Bind(3, (long)value.IntValue);
                break;
            case PreferenceKind.Float:
                command.Bind(2, FloatCode);
                // SQLite has no NaN; it is stored as NULL and read back as NaN.
                if (float.IsNaN(value.FloatValue))
                {
                    command.BindNull(3);
                }
                else
                {
                    command.Bind(3, (double)value.FloatValue);
                }

                break;
            default:
                command.Bind(2, StringCode);
                command.Bind(3, value.StringValue);
                break;
        }

        command.Run();
    }

    private void OpenAtStart()
    {
        // Judged before anything opens the files for writing, so what is set aside is exactly what was found.
        var verdict = DatabaseFiles.Judge(Path, PreferenceLayout, out var judged);
        if (verdict is DatabaseVerdict.Leftovers or DatabaseVerdict.StrayWal or DatabaseVerdict.StrayJournal)
        {
            var then = verdict == DatabaseVerdict.Leftovers ? "started a fresh one" : "kept the database";
            log.Write(DatabaseFiles.SetAside(Path, verdict, time, out var setAside, out var error)
                ? $"Preference database {Path}: {judged}; moved {setAside} aside and {then}"
                : $"Preference database {Path}: {judged}, and could not move them aside ({error})");
        }

        // A journal that fits the database is played back as SQLite opens it; a copy is kept first.
        if (verdict != DatabaseVerdict.Damaged && DatabaseFiles.KeepJournal(Path, time) is { } journal)
        {
            log.Write($"Preference database {Path}: {journal}");
        }

        var reason = judged;
        var outcome = verdict == DatabaseVerdict.Damaged ? ConnectOutcome.Damaged : Connect(OpenMode.ReadWrite, out reason);

        if (outcome == ConnectOutcome.Damaged)
        {
            if (!DatabaseFiles.MoveAside(Path, "damaged", time, out var movedTo, out var moveError))
            {
                log.Write($"Preference database {Path} is damaged ({reason}) and could not be moved aside ({moveError}); the session starts empty and nothing will be saved");
                Failed($"Progress can't be saved: {Path} is damaged and cannot be replaced ({moveError})");
                return;
            }

            log.Write($"Preference database {Path} was damaged ({reason}); moved it aside to {movedTo} and started a fresh one");
            SetAsideNotice = movedTo is null
                ? "Your saved game could not be read; a fresh one was started"
                : $"Your saved game could not be read; it was kept as {movedTo.Split(", ")[0]} and a fresh one started";
            outcome = Connect(OpenMode.ReadWrite, out reason);
        }

        if (outcome == ConnectOutcome.Open)
        {
            return;
        }

        // Writing is refused (locked, full, read-only): the saved values can still be read, the session goes on from
        // them in memory, and opening for writing is tried again on the retry schedule.
        var refusal = connectFault;
        reopenForWriting = outcome == ConnectOutcome.Unavailable;
        nextAttempt = time.GetUtcNow().AddSeconds(RetrySeconds);
        var retrying = reopenForWriting ? $"; trying to open it for writing again at most every {RetrySeconds} s" : "";
        var readOnly = Connect(OpenMode.ReadOnly, out var readOnlyReason);
        if (readOnly != ConnectOutcome.Open && !HasWalFrames())
        {
            // With nothing in a -wal to replay, a folder that cannot even hold the -shm file is read as an unchanging file.
            readOnly = Connect(OpenMode.Immutable, out readOnlyReason);
        }

        if (readOnly == ConnectOutcome.Open)
        {
            IsReadOnly = true;
            Failed(StartNotice(refusal));
            log.Write($"Preference database {Path} cannot be written ({reason}); loaded its {mirror.Count} values read-only, and this session's changes stay in memory{retrying}");
            return;
        }

        var nothingSaved = !File.Exists(Path);
        log.Write($"Could not open preference database {Path} ({reason}{(nothingSaved ? "" : "; reading it failed too: " + readOnlyReason)}); the session starts empty{(reopenForWriting ? retrying : " and nothing will be saved")}");
        Failed(IsLock(refusal) ? StartNotice(refusal)
            : IsFull(Folder) ? FullNotice()
            : IsWritableFolder(Folder) || !Directory.Exists(Folder) ? $"Progress can't be saved: {Path} cannot be opened ({reason})"
            : $"Progress can't be saved: {Folder} is read-only");
    }

    /// <summary>
    /// Opens the database for writing in place of the read-only connection (or none) the session started with; the
    /// mirror keeps what the session holds. On failure the store stays as it was and the next try is due later.
    /// </summary>
    private bool ReopenForWriting()
    {
        if (time.GetUtcNow() < nextAttempt)
        {
            return false;
        }

        var readOnly = connection;
        connection = null;

        // A try that meets the lock gives up at once rather than stall a frame: the next one is due soon.
        if (Connect(OpenMode.ReadWrite, out _, loadMirror: false, waitForLocks: false) == ConnectOutcome.Open)
        {
            readOnly?.Dispose();
            reopenForWriting = false;
            IsReadOnly = false;
            connectFault = null;
            if (UnsavedCount == 0)
            {
                log.Write($"Preference database {Path} opened for writing; nothing of this session was unsaved");
                SaveProblem = null;
                nextAttempt = default;
            }
            else
            {
                // The changes are written by the caller's next step; its log line says so.
                nextAttempt = default;
            }

            return true;
        }

        connection = readOnly;
        nextAttempt = time.GetUtcNow().AddSeconds(RetrySeconds);
        return false;
    }

    /// <summary>The notice for a store that could not be opened for writing at start, naming what refused it.</summary>
    private string StartNotice(Exception? fault) =>
        IsLock(fault) ? $"Progress can't be saved: {Path} is locked by another program"
        : fault is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) == raw.SQLITE_FULL ? FullNotice()
        : ReadOnlyNotice();

    private static bool IsLock(Exception? fault) =>
        fault is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>Null for a database with the preference table (or no table yet); otherwise what is wrong with its tables.</summary>
    private static string? PreferenceLayout(SqliteConnection connection)
    {
        var tables = DatabaseFiles.Tables(connection);
        if (tables.Count == 0)
        {
            return null;
        }

        if (!tables.Contains(TableName))
        {
            return $"not a preference database: it holds {string.Join(", ", tables)}";
        }

        var columns = DatabaseFiles.Columns(connection, TableName);
        return columns.Contains("key") && columns.Contains("kind") && columns.Contains("value") ? null : $"table '{TableName}' has an unexpected layout";
    }

    private bool RecreateFromMirror()
    {
        CloseConnection(keepWal: true);
        if (!DatabaseFiles.MoveAside(Path, "orphaned", time, out var movedTo, out var moveError))
        {
            log.Write($"Preference database {Path} vanished and its leftover files could not be moved aside ({moveError})");
            return false;
        }

        var entries = new List<KeyValuePair<string, PreferenceValue>>(mirror.Entries);
        try
        {
            if (Connect(OpenMode.ReadWrite, out var reason) != ConnectOutcome.Open)
            {
                log.Write($"Preference database {Path} vanished and could not be recreated ({reason})");
                return false;
            }

            SqliteStatement.Execute(connection!.Handle!, "BEGIN IMMEDIATE");
            try
            {
                foreach (var entry in entries)
                {
                    ExecuteUpsert(entry.Key, entry.Value);
                }

                SqliteStatement.Execute(connection.Handle!, "COMMIT");
            }
            catch
            {
                Rollback();
                throw;
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            log.Write($"Preference database {Path} vanished and could not be refilled ({e.Message})");
            CloseConnection(keepWal: true);
            return false;
        }
        finally
        {
            // Connecting loaded the new, empty file; the mirror keeps what the session holds.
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

    private ConnectOutcome Connect(OpenMode mode, out string reason, bool loadMirror = true, bool waitForLocks = true)
    {
        SqliteConnection? candidate = null;
        var writable = mode == OpenMode.ReadWrite;
        connectFault = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (writable && !string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (!writable && !File.Exists(Path))
            {
                reason = "there is no saved file";
                return ConnectOutcome.Unavailable;
            }

            // A file that is plainly not a database is judged before SQLite opens it, so its -wal and -shm stay untouched.
            if (!DatabaseFiles.HasDatabaseHeader(Path))
            {
                reason = "no SQLite header";
                return ConnectOutcome.Damaged;
            }

            var connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = mode == OpenMode.Immutable ? new Uri(Path).AbsoluteUri + "?immutable=1" : Path,
                Mode = writable ? SqliteOpenMode.ReadWriteCreate : SqliteOpenMode.ReadOnly,
                Pooling = false,
            }.ToString();
            candidate = new SqliteConnection(connectionString);
            candidate.Open();
            var handle = candidate.Handle!;
            raw.sqlite3_busy_timeout(handle, waitForLocks ? BusyTimeoutMilliseconds : 0);

            // Until the file has passed its checks, closing must not fold the -wal into it or remove it.
            SetCheckpointOnClose(candidate, false);

            if (writable)
            {
                // SQLite quietly opens a file it may not write read-only.
                if (raw.sqlite3_db_readonly(handle, "main") == 1)
                {
                    throw new UnauthorizedAccessException($"{Path} may only be read");
                }

                SqliteStatement.Execute(handle, "PRAGMA journal_mode=WAL");
                SqliteStatement.Execute(handle, "PRAGMA synchronous=FULL");
            }

            var journalMode = SqliteStatement.Scalar(handle, "PRAGMA journal_mode");
            var synchronous = int.Parse(SqliteStatement.Scalar(handle, "PRAGMA synchronous"), CultureInfo.InvariantCulture);
            if (writable && (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase) || synchronous != FullSynchronous))
            {
                reason = $"journal_mode read back as '{journalMode}' and synchronous as {synchronous}, wanted 'wal' and {FullSynchronous}";
                return ConnectOutcome.Damaged;
            }

            var check = DatabaseFiles.QuickCheck(candidate);
            if (check is not null)
            {
                reason = "quick_check: " + check;
                return ConnectOutcome.Damaged;
            }

            if (writable)
            {
                SqliteStatement.Execute(handle, $"CREATE TABLE IF NOT EXISTS {TableName} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            }

            var columns = SqliteStatement.Scalar(handle, $"SELECT count(*) FROM pragma_table_info('{TableName}') WHERE name IN ('key', 'kind', 'value')");
            var empty = !writable && columns == "0" && SqliteStatement.Scalar(handle, $"SELECT count(*) FROM sqlite_schema WHERE name = '{TableName}'") == "0";
            if (columns != "3" && !empty)
            {
                reason = $"table '{TableName}' has an unexpected layout";
                return ConnectOutcome.Damaged;
            }

            var skipped = 0;
            var loaded = empty || !loadMirror ? [] : Load(handle, out skipped);
            SetCheckpointOnClose(candidate, writable);
            if (writable)
            {
                PrepareCommands(handle);
            }

            connection = candidate;
            candidate = null;
            JournalMode = journalMode.ToLowerInvariant();
            Synchronous = synchronous;
            raw.sqlite3_busy_timeout(handle, BusyTimeoutMilliseconds);
            BusyTimeout = int.Parse(SqliteStatement.Scalar(handle, "PRAGMA busy_timeout"), CultureInfo.InvariantCulture);
            if (loadMirror)
            {
                mirror.Clear();
                foreach (var entry in loaded)
                {
                    mirror.Set(entry.Key, entry.Value);
                }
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
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            reason = e.Message;
            connectFault = e;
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

    private static bool IsDamage(SqliteException e)
    {
        const int corrupt = 11;
        const int notADatabase = 26;
        var primary = e.SqliteErrorCode & 0xFF;
        return primary is corrupt or notADatabase;
    }

    private static List<KeyValuePair<string, PreferenceValue>> Load(sqlite3 handle, out int skipped)
    {
        var loaded = new List<KeyValuePair<string, PreferenceValue>>();
        skipped = 0;
        using var statement = new SqliteStatement(handle, $"SELECT key, kind, value FROM {TableName}");
        while (statement.Read())
        {
            if (statement.ColumnType(0) == raw.SQLITE_NULL || statement.ColumnType(1) == raw.SQLITE_NULL)
            {
                skipped++;
                continue;
            }

            var key = statement.Text(0);
            var kind = statement.Int64(1);
            var type = statement.ColumnType(2);
            PreferenceValue? value = kind switch
            {
                IntCode when type == raw.SQLITE_INTEGER && statement.Int64(2) is >= int.MinValue and <= int.MaxValue
                    => PreferenceValue.OfInt((int)statement.Int64(2)),
                FloatCode when type is raw.SQLITE_FLOAT or raw.SQLITE_INTEGER => PreferenceValue.OfFloat((float)statement.Double(2)),
                FloatCode when type == raw.SQLITE_NULL => PreferenceValue.OfFloat(float.NaN),
                StringCode when type == raw.SQLITE_TEXT => PreferenceValue.OfString(statement.Text(2)),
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

    private void PrepareCommands(sqlite3 handle)
    {
        upsert = new SqliteStatement(
            handle,
            $"INSERT INTO {TableName} (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        delete = new SqliteStatement(handle, $"DELETE FROM {TableName} WHERE key = ?1");
        deleteAll = new SqliteStatement(handle, $"DELETE FROM {TableName}");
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

    private bool HasWalFrames() => File.Exists(Path + "-wal") && new FileInfo(Path + "-wal").Length > 0;

    private static bool IsFull(string folder)
    {
        try
        {
            return Directory.Exists(folder) && new DriveInfo(folder).AvailableFreeSpace == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static bool IsWritableFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        const int writeAccess = 2;
        return Directory.Exists(folder) && Access(folder, writeAccess) == 0;
    }

    [DllImport("libc", EntryPoint = "access", SetLastError = true)]
    private static extern int Access([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    private enum ConnectOutcome
    {
        Open,
        Damaged,
        Unavailable,
    }

    private enum OpenMode
    {
        ReadWrite,
        ReadOnly,

        // Read-only, and trusted not to change, so SQLite needs no -shm file beside it.
        Immutable,
    }
}
