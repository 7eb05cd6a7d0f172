using System.Globalization;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.State;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CreaseRush.Desktop.Platform;

/// <summary>One score as the leaderboard received it.</summary>
internal readonly record struct ScoreReport(long Score, DateTimeOffset ReportedAt);

/// <summary>
/// The local game-services profile in its own SQLite file: every score reported to each leaderboard with
/// its time, and each unlocked achievement with the time it unlocked. WAL with synchronous=FULL (read back),
/// so a report or an unlock survives a crash once the call returns. A damaged file is moved aside with its
/// -wal and -shm, never deleted, and a fresh profile started. Main thread only.
/// </summary>
internal sealed class GameServicesStore : IDisposable
{
    public const string FileName = "game-services.db";

    private const int SchemaVersion = 1;
    private const int FullSynchronous = 2;

    private static readonly (string Table, string[] Columns)[] Expected =
    [
        ("profile", ["id", "player", "created_at"]),
        ("scores", ["id", "leaderboard", "score", "reported_at"]),
        ("achievements", ["id", "unlocked_at"]),
    ];

    private readonly SqliteConnection connection;

    private GameServicesStore(string path, SqliteConnection connection, string player)
    {
        Path = path;
        this.connection = connection;
        PlayerName = player;
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>The local profile's display name.</summary>
    public string PlayerName { get; }

    /// <summary>The journal mode read back when the file was opened.</summary>
    public string JournalMode { get; private init; } = "";

    /// <summary>The synchronous level read back when the file was opened (2 is FULL).</summary>
    public int Synchronous { get; private init; }

    /// <summary>
    /// Opens (or creates) the profile at <paramref name="path"/>. The files are judged first, as they were found: a
    /// damaged file is moved aside with its -wal and -shm and a fresh one started, and a -wal or -shm that belongs to
    /// no usable database is moved aside too; <paramref name="setAside"/> then says what was set aside and why. Null,
    /// with the reason, when no database can be used at all.
    /// </summary>
    public static GameServicesStore? Open(string path, TimeProvider time, out string problem, out string? setAside)
    {
        path = System.IO.Path.GetFullPath(path);
        setAside = null;
        var verdict = DatabaseFiles.Judge(path, Layout, out var judged);
        var damaged = verdict == DatabaseVerdict.Damaged;
        GameServicesStore? store = null;
        problem = judged;
        if (!damaged)
        {
            if (DatabaseFiles.MustSetAside(verdict))
            {
                if (!DatabaseFiles.SetAside(path, verdict, time, out var movedTo, out var moveError))
                {
                    problem = $"{judged}, and could not move them aside ({moveError})";
                    return null;
                }

                setAside = $"{judged}; moved {movedTo} aside and {(verdict == DatabaseVerdict.Leftovers ? "started a fresh profile" : "kept the profile")}";
            }

            if (DatabaseFiles.KeepJournal(path, time) is { } journal)
            {
                setAside = setAside is null ? journal : $"{setAside}; {journal}";
            }

            store = TryOpen(path, time, out problem, out damaged);
        }

        if (store is null && damaged)
        {
            if (!DatabaseFiles.MoveAside(path, "damaged", time, out var movedTo, out var moveError))
            {
                problem = $"{problem}; it could not be moved aside ({moveError})";
                return null;
            }

            setAside = $"was damaged ({problem}); moved it aside to {movedTo} and started a fresh profile";
            store = TryOpen(path, time, out problem, out _);
        }

        return store;
    }

    /// <summary>Records one report; false (and the reason) when it could not be committed.</summary>
    public bool AddScore(string leaderboardId, long score, DateTimeOffset at, out string problem) =>
        Run(out problem, command =>
        {
            command.CommandText = "INSERT INTO scores (leaderboard, score, reported_at) VALUES ($board, $score, $at)";
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$at", Stamp(at));
            command.ExecuteNonQuery();
        });

    /// <summary>
    /// Unlocks an achievement; <paramref name="isNew"/> is false when it was unlocked before (its first time is
    /// kept). False (and the reason) when it could not be committed.
    /// </summary>
    public bool Unlock(string achievementId, DateTimeOffset at, out bool isNew, out string problem)
    {
        var added = false;
        var ok = Run(out problem, command =>
        {
            command.CommandText = "INSERT INTO achievements (id, unlocked_at) VALUES ($id, $at) ON CONFLICT (id) DO NOTHING";
            command.Parameters.AddWithValue("$id", achievementId);
            command.Parameters.AddWithValue("$at", Stamp(at));
            added = command.ExecuteNonQuery() == 1;
        });
        isNew = ok && added;
        return ok;
    }

    /// <summary>The highest score of a leaderboard, or null when none has been reported (or it cannot be read).</summary>
    public long? Best(string leaderboardId)
    {
        long? best = null;
        Run(out _, command =>
        {
            command.CommandText = "SELECT max(score) FROM scores WHERE leaderboard = $board";
            command.Parameters.AddWithValue("$board", leaderboardId);
            var value = command.ExecuteScalar();
            best = value is null or DBNull ? null : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        });
        return best;
    }

    /// <summary>The latest <paramref name="count"/> reports of a leaderboard, newest first.</summary>
    public IReadOnlyList<ScoreReport> Recent(string leaderboardId, int count)
    {
        var reports = new List<ScoreReport>(count);
        Run(out _, command =>
        {
            command.CommandText = "SELECT score, reported_at FROM scores WHERE leaderboard = $board ORDER BY id DESC LIMIT $count";
            command.Parameters.AddWithValue("$board", leaderboardId);
            command.Parameters.AddWithValue("$count", count);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (TryParseStamp(reader.GetString(1), out var at))
                {
                    reports.Add(new ScoreReport(reader.GetInt64(0), at));
                }
            }
        });
        return reports;
    }

    /// <summary>Every unlocked achievement with the time it unlocked.</summary>
    public IReadOnlyDictionary<string, DateTimeOffset> Unlocked()
    {
        var unlocked = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
        Run(out _, command =>
        {
            command.CommandText = "SELECT id, unlocked_at FROM achievements";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (TryParseStamp(reader.GetString(1), out var at))
                {
                    unlocked[reader.GetString(0)] = at;
                }
            }
        });
        return unlocked;
    }

    public void Dispose() => connection.Dispose();

    private bool Run(out string problem, Action<SqliteCommand> step)
    {
        try
        {
            using var command = connection.CreateCommand();
            step(command);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or FormatException)
        {
            problem = e.Message;
            return false;
        }
    }

    private static GameServicesStore? TryOpen(string path, TimeProvider time, out string problem, out bool damaged)
    {
        damaged = false;
        SqliteConnection? candidate = null;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // A file that is plainly not a database is judged before SQLite opens it, so its -wal and -shm stay as they are.
            if (!DatabaseFiles.HasDatabaseHeader(path))
            {
                damaged = true;
                problem = "no SQLite header";
                return null;
            }

            candidate = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            candidate.Open();

            // Until the file has passed its checks, closing must not fold a -wal into it.
            raw.sqlite3_db_config(candidate.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            Execute(candidate, "PRAGMA busy_timeout=2000");
            Execute(candidate, "PRAGMA journal_mode=WAL");
            Execute(candidate, "PRAGMA synchronous=FULL");
            var journal = Convert.ToString(Scalar(candidate, "PRAGMA journal_mode"), CultureInfo.InvariantCulture) ?? "";
            var synchronous = Convert.ToInt32(Scalar(candidate, "PRAGMA synchronous"), CultureInfo.InvariantCulture);
            if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase) || synchronous != FullSynchronous)
            {
                problem = $"journal_mode read back as '{journal}' and synchronous as {synchronous}";
                return null;
            }

            var check = DatabaseFiles.QuickCheck(candidate);
            if (check is not null)
            {
                damaged = true;
                problem = "quick_check: " + check;
                return null;
            }

            var version = Convert.ToInt32(Scalar(candidate, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
            {
                problem = $"made by a newer version of the game (schema {version})";
                return null;
            }

            using (var transaction = candidate.BeginTransaction())
            {
                Execute(candidate, "CREATE TABLE IF NOT EXISTS profile (id INTEGER PRIMARY KEY CHECK (id = 1), player TEXT NOT NULL, created_at TEXT NOT NULL)", transaction);
                Execute(candidate, "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, score INTEGER NOT NULL, reported_at TEXT NOT NULL)", transaction);
                Execute(candidate, "CREATE INDEX IF NOT EXISTS scores_by_board ON scores (leaderboard, id)", transaction);
                Execute(candidate, "CREATE TABLE IF NOT EXISTS achievements (id TEXT PRIMARY KEY NOT NULL, unlocked_at TEXT NOT NULL) WITHOUT ROWID", transaction);
                using (var profile = candidate.CreateCommand())
                {
                    profile.Transaction = transaction;
                    profile.CommandText = "INSERT INTO profile (id, player, created_at) VALUES (1, $player, $at) ON CONFLICT (id) DO NOTHING";
                    profile.Parameters.AddWithValue("$player", DefaultPlayerName());
                    profile.Parameters.AddWithValue("$at", Stamp(time.GetUtcNow()));
                    profile.ExecuteNonQuery();
                }

                Execute(candidate, $"PRAGMA user_version={SchemaVersion}", transaction);
                transaction.Commit();
            }

            raw.sqlite3_db_config(candidate.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            var player = Convert.ToString(Scalar(candidate, "SELECT player FROM profile WHERE id = 1"), CultureInfo.InvariantCulture) ?? DefaultPlayerName();
            var store = new GameServicesStore(path, candidate, player) { JournalMode = journal.ToLowerInvariant(), Synchronous = synchronous };
            candidate = null;
            problem = "";
            return store;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) is 11 or 26)
        {
            damaged = true;
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            problem = e.Message;
            return null;
        }
        finally
        {
            candidate?.Dispose();
        }
    }

    /// <summary>Null for a database with this profile's tables (or none yet); otherwise what is wrong with its tables.</summary>
    private static string? Layout(SqliteConnection connection)
    {
        var tables = DatabaseFiles.Tables(connection);
        if (tables.Count == 0)
        {
            return null;
        }

        var known = 0;
        foreach (var (table, columns) in Expected)
        {
            if (!tables.Contains(table))
            {
                continue;
            }

            known++;
            var found = DatabaseFiles.Columns(connection, table);
            foreach (var column in columns)
            {
                if (!found.Contains(column))
                {
                    return $"table '{table}' has an unexpected layout";
                }
            }
        }

        return known > 0 ? null : $"not a game-services database: it holds {string.Join(", ", tables)}";
    }

    // A new profile takes the game's default name, never the operating system's login.
    private static string DefaultPlayerName() => GameConstants.DefaultPlayerName;

    private static string Stamp(DateTimeOffset at) => at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private static bool TryParseStamp(string text, out DateTimeOffset at) =>
        DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out at);

    private static void Execute(SqliteConnection target, string sql, SqliteTransaction? transaction = null)
    {
        using var command = target.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection target, string sql)
    {
        using var command = target.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
