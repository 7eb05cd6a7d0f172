using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CreaseRush.Engine.Storage;

/// <summary>What the files of an SQLite database on disk were found to be.</summary>
public enum DatabaseVerdict
{
    /// <summary>No database and nothing of one: a fresh one can be made.</summary>
    Missing,

    /// <summary>A sound database of the expected layout, with whatever -wal it has.</summary>
    Sound,

    /// <summary>Not a sound database of the expected layout: set it aside with its -wal and -shm.</summary>
    Damaged,

    /// <summary>A sound database beside a -wal that SQLite would ignore and then overwrite: set the -wal and -shm aside.</summary>
    StrayWal,

    /// <summary>A sound database beside a rollback journal whose playback would damage or empty it: set the -journal aside.</summary>
    StrayJournal,

    /// <summary>A -wal or -shm, or a journal that may hold pages, with no database (or an empty file) beside it: set them aside.</summary>
    Leftovers,

    /// <summary>The files could not be judged (no room for a private copy); open them as they are.</summary>
    Unjudged,
}

/// <summary>
/// The files of one SQLite database (the file, its -wal and -shm): judged without being changed, and moved aside
/// together, never deleted.
/// </summary>
public static class DatabaseFiles
{
    /// <summary>The database's own file, the two files SQLite keeps beside it in WAL mode, and a rollback journal.</summary>
    public static readonly IReadOnlyList<string> Suffixes = ["", "-wal", "-shm", "-journal"];

    private const int WalHeaderBytes = 32;
    private const int ReportedProblems = 3;

    /// <summary>
    /// Judges the database at <paramref name="path"/> as SQLite would find it, -wal included, on a private copy, so
    /// nothing (header, -wal, -shm) changes before the verdict: a file of the old journal format is not converted,
    /// a damaged one not repaired, a stray -wal not replayed or discarded. <paramref name="layout"/> gets the copy
    /// and says what is wrong with its tables, or null when they are the expected ones (or there are none yet).
    /// </summary>
    public static DatabaseVerdict Judge(string path, Func<SqliteConnection, string?> layout, out string reason)
    {
        ArgumentNullException.ThrowIfNull(layout);
        reason = "";
        if (Directory.Exists(path))
        {
            reason = "a folder stands where the file should be";
            return DatabaseVerdict.Damaged;
        }

        var file = new FileInfo(path);
        if (!file.Exists || file.Length == 0)
        {
            // SQLite deletes any rollback journal beside a database of no pages. The one a process killed while making
            // the file leaves holds nothing and goes; any other holds pages of a database that is not there, and is kept.
            var leftovers = Present(path, sideFilesOnly: true);
            if (File.Exists(path + "-journal") && !IsJournalOfNothing(path + "-journal"))
            {
                leftovers.Add("-journal");
            }

            if (leftovers.Count == 0)
            {
                return DatabaseVerdict.Missing;
            }

            reason = $"{(file.Exists ? "an empty database" : "no database")} beside its {string.Join(" and ", leftovers)}";
            return DatabaseVerdict.Leftovers;
        }

        try
        {
            if (!HasDatabaseHeader(path))
            {
                reason = "no SQLite header";
                return DatabaseVerdict.Damaged;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return DatabaseVerdict.Unjudged;
        }

        var withWal = File.Exists(path + "-wal");
        var withJournal = File.Exists(path + "-journal");
        var verdict = JudgeCopy(path, withWal, withJournal, layout, out reason);
        string? Strict(SqliteConnection c) => Tables(c).Count == 0 ? "no tables" : layout(c);

        // SQLite plays a rollback journal back before anything else. One that would damage or empty a database that
        // holds its tables soundly without it belongs to another database, or is damaged.
        if (withJournal && verdict != DatabaseVerdict.Unjudged
            && JudgeCopy(path, withWal, withJournal: false, Strict, out _) == DatabaseVerdict.Sound
            && JudgeCopy(path, withWal, withJournal: true, Strict, out var played) != DatabaseVerdict.Sound)
        {
            reason = $"its -journal does not fit it (played back: {played})";
            return DatabaseVerdict.StrayJournal;
        }

        // A database that holds its tables soundly without its -wal has been given a -wal that is not its own, or a
        // damaged one. (An empty file beside a -wal is a database whose content is all in the -wal.)
        if (verdict == DatabaseVerdict.Damaged && withWal
            && JudgeCopy(path, withWal: false, withJournal, Strict, out _) == DatabaseVerdict.Sound)
        {
            reason = $"its -wal does not fit it ({reason})";
            return DatabaseVerdict.StrayWal;
        }

        return verdict;
    }

    /// <summary>True when the file is empty or starts with the SQLite header; false for anything else.</summary>
    public static bool HasDatabaseHeader(string path)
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

    /// <summary>
    /// Renames the database and whichever of its -wal, -shm and -journal exist (only the -wal and -shm with <paramref name="sideFilesOnly"/>)
    /// to one fresh name, "<paramref name="path"/>.<paramref name="tag"/>-yyyyMMddHHmmss" with a counter when taken.
    /// All of them move or the call fails; nothing is deleted. <paramref name="movedTo"/> names the new files.
    /// </summary>
    public static bool MoveAside(string path, string tag, TimeProvider time, out string? movedTo, out string error, bool sideFilesOnly = false) =>
        MoveAside(path, tag, time, Present(path, sideFilesOnly), out movedTo, out error);

    private static bool MoveAside(string path, string tag, TimeProvider time, List<string> present, out string? movedTo, out string error)
    {
        ArgumentNullException.ThrowIfNull(time);
        movedTo = null;
        error = "";
        if (present.Count == 0)
        {
            return true;
        }

        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.{tag}-{stamp}";
        for (var counter = 1; NameTaken(target); counter++)
        {
            target = $"{path}.{tag}-{stamp}-{counter.ToString(CultureInfo.InvariantCulture)}";
        }

        try
        {
            foreach (var suffix in present)
            {
                if (Directory.Exists(path + suffix))
                {
                    Directory.Move(path + suffix, target + suffix);
                }
                else
                {
                    File.Move(path + suffix, target + suffix, overwrite: false);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }

        movedTo = string.Join(", ", present.ConvertAll(suffix => System.IO.Path.GetFileName(target + suffix)));
        return true;
    }

    /// <summary>
    /// Keeps a byte-for-byte copy of a rollback journal beside the database at <paramref name="path"/>, as
    /// "<paramref name="path"/>.journal-yyyyMMddHHmmss-journal", before anything opens the database: SQLite plays a
    /// journal back and deletes it, or deletes one it cannot read. Where no copy can be written the journal itself is
    /// moved there (nothing is deleted). Returns a line for the log, or null when there is nothing to keep: no journal,
    /// or one of a database that was empty when it began (what a process ended while making the file leaves), which
    /// holds no page.
    /// </summary>
    public static string? KeepJournal(string path, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        var journal = path + "-journal";
        if (!File.Exists(journal) || !File.Exists(path) || new FileInfo(path).Length == 0 || IsJournalOfNothing(journal))
        {
            return null;
        }

        var stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.journal-{stamp}";
        for (var counter = 1; NameTaken(target); counter++)
        {
            target = $"{path}.journal-{stamp}-{counter.ToString(CultureInfo.InvariantCulture)}";
        }

        var kept = System.IO.Path.GetFileName(target + "-journal");
        try
        {
            File.Copy(journal, target + "-journal");
            return $"a rollback journal lay beside it; kept a copy as {kept} before opening it";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(target + "-journal");
                File.Move(journal, target + "-journal");
                return $"a rollback journal lay beside it and could not be copied ({e.Message}); moved it aside as {kept}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                return $"a rollback journal lay beside it and could neither be copied nor moved aside ({moveError.Message})";
            }
        }
    }

    /// <summary>True for the verdicts whose files must be set aside before a database can be used there.</summary>
    public static bool MustSetAside(DatabaseVerdict verdict) =>
        verdict is DatabaseVerdict.Damaged or DatabaseVerdict.StrayWal or DatabaseVerdict.StrayJournal or DatabaseVerdict.Leftovers;

    /// <summary>
    /// Moves aside what <paramref name="verdict"/> says cannot stay: the whole set when damaged ("damaged"), the -wal and
    /// -shm, or the -journal, of a sound database ("stray"), or leftovers with no usable database ("orphaned").
    /// </summary>
    public static bool SetAside(string path, DatabaseVerdict verdict, TimeProvider time, out string? movedTo, out string error)
    {
        var tag = verdict switch
        {
            DatabaseVerdict.Damaged => "damaged",
            DatabaseVerdict.StrayWal or DatabaseVerdict.StrayJournal => "stray",
            DatabaseVerdict.Leftovers => "orphaned",
            _ => throw new ArgumentOutOfRangeException(nameof(verdict), verdict, "nothing to set aside"),
        };
        return verdict == DatabaseVerdict.StrayJournal
            ? MoveAside(path, tag, time, File.Exists(path + "-journal") ? ["-journal"] : [], out movedTo, out error)
            : MoveAside(path, tag, time, out movedTo, out error, sideFilesOnly: verdict == DatabaseVerdict.StrayWal);
    }

    /// <summary>The problems <c>PRAGMA quick_check</c> reports as one line (rows joined, line breaks folded), or null for "ok".</summary>
    public static string? QuickCheck(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var statement = new SqliteStatement(connection.Handle!, $"PRAGMA quick_check({(ReportedProblems + 1).ToString(CultureInfo.InvariantCulture)})");
        var problems = new List<string>();
        while (statement.Read())
        {
            problems.Add(statement.Text(0));
        }

        if (problems is ["ok"])
        {
            return null;
        }

        if (problems.Count == 0)
        {
            return "no answer";
        }

        var line = new StringBuilder();
        for (var i = 0; i < Math.Min(problems.Count, ReportedProblems); i++)
        {
            line.Append(i == 0 ? "" : "; ").AppendJoin(' ', problems[i].Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        if (problems.Count > ReportedProblems)
        {
            line.Append("; and more");
        }

        return line.ToString();
    }

    /// <summary>The names of the user tables in the database, in order.</summary>
    public static List<string> Tables(SqliteConnection connection)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var statement = new SqliteStatement(connection.Handle!, "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite%' ORDER BY name");
        var names = new List<string>();
        while (statement.Read())
        {
            names.Add(statement.Text(0));
        }

        return names;
    }

    /// <summary>The column names of <paramref name="table"/>, empty when there is no such table.</summary>
    public static HashSet<string> Columns(SqliteConnection connection, string table)
    {
        ArgumentNullException.ThrowIfNull(connection);
        using var statement = new SqliteStatement(connection.Handle!, "SELECT name FROM pragma_table_info(?1)");
        statement.Bind(1, table);
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        while (statement.Read())
        {
            names.Add(statement.Text(0));
        }

        return names;
    }

    private static DatabaseVerdict JudgeCopy(string path, bool withWal, bool withJournal, Func<SqliteConnection, string?> layout, out string reason)
    {
        string folder;
        try
        {
            folder = Directory.CreateTempSubdirectory("crease-rush-judge-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return DatabaseVerdict.Unjudged;
        }

        try
        {
            var copy = System.IO.Path.Combine(folder, "judged.db");
            long walBytes = 0;
            try
            {
                File.Copy(path, copy);
                if (withWal)
                {
                    File.Copy(path + "-wal", copy + "-wal");
                    walBytes = new FileInfo(copy + "-wal").Length;
                }

                // SQLite plays a journal back when it opens the real file, so the copy is judged after the same.
                if (withJournal)
                {
                    File.Copy(path + "-journal", copy + "-journal");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reason = e.Message;
                return DatabaseVerdict.Unjudged;
            }

            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = copy,
                Mode = SqliteOpenMode.ReadWrite,
                Pooling = false,
            }.ToString());
            connection.Open();
            reason = QuickCheck(connection) ?? layout(connection) ?? "";
            if (reason.Length > 0)
            {
                return DatabaseVerdict.Damaged;
            }

            // A -wal that is not a log at all (garbage) would be thrown away at the next write. (A log of which SQLite
            // takes no frame is normal after a crash in the first write since a checkpoint.)
            if (walBytes > WalHeaderBytes && WalFrames(connection) <= 0 && !IsWalHeader(copy + "-wal"))
            {
                reason = $"its -wal ({walBytes.ToString(CultureInfo.InvariantCulture)} bytes) holds nothing SQLite can use";
                return DatabaseVerdict.StrayWal;
            }

            return DatabaseVerdict.Sound;
        }
        catch (SqliteException e)
        {
            reason = e.Message;
            return DatabaseVerdict.Damaged;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary copy left behind harms nothing.
            }
        }
    }

    /// <summary>
    /// True for a rollback journal that can hold no page: what the first transaction on a new file leaves at each
    /// point of its making (an empty file, a header not yet marked as a journal, a marked one), all saying the
    /// database had no pages when it began. Anything else may hold pages and is not ours to lose.
    /// </summary>
    private static bool IsJournalOfNothing(string path)
    {
        ReadOnlySpan<byte> magic = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];
        Span<byte> header = stackalloc byte[28];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (read < header.Length)
            {
                return !header[..read].ContainsAnyExcept((byte)0);
            }

            // Until the journal is synced SQLite leaves its magic and record count as zeros.
            var marked = header[..8].SequenceEqual(magic);
            var unmarked = !header[..12].ContainsAnyExcept((byte)0);
            return (marked || unmarked) && BinaryPrimitives.ReadUInt32BigEndian(header[16..]) == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>True when the file starts with a write-ahead log header whose checksum holds.</summary>
    private static bool IsWalHeader(string path)
    {
        Span<byte> header = stackalloc byte[WalHeaderBytes];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            if (file.ReadAtLeast(header, WalHeaderBytes, throwOnEndOfStream: false) < WalHeaderBytes)
            {
                return false;
            }
        }

        var magic = BinaryPrimitives.ReadUInt32BigEndian(header);
        if (magic is not (0x377F0682 or 0x377F0683))
        {
            return false;
        }

        // The checksum of the first 24 bytes, read as 32-bit words in the byte order the magic number names.
        var bigEndian = (magic & 1) == 1;
        uint s1 = 0, s2 = 0;
        for (var i = 0; i < 24; i += 8)
        {
            s1 += Word(header[i..], bigEndian) + s2;
            s2 += Word(header[(i + 4)..], bigEndian) + s1;
        }

        return s1 == BinaryPrimitives.ReadUInt32BigEndian(header[24..]) && s2 == BinaryPrimitives.ReadUInt32BigEndian(header[28..]);

        static uint Word(ReadOnlySpan<byte> bytes, bool bigEndian) =>
            bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    // The frames of the -wal that SQLite reads as part of the database; -1 when the copy is not in WAL mode.
    private static long WalFrames(SqliteConnection connection)
    {
        using var statement = new SqliteStatement(connection.Handle!, "PRAGMA wal_checkpoint(PASSIVE)");
        return statement.Read() ? statement.Int64(1) : -1;
    }

    private static List<string> Present(string path, bool sideFilesOnly)
    {
        var present = new List<string>(3);
        foreach (var suffix in Suffixes)
        {
            // The side files are the -wal and -shm; a rollback journal moves only with the whole set.
            if ((!sideFilesOnly || suffix is "-wal" or "-shm") && (File.Exists(path + suffix) || Directory.Exists(path + suffix)))
            {
                present.Add(suffix);
            }
        }

        return present;
    }

    private static bool NameTaken(string target)
    {
        foreach (var suffix in Suffixes)
        {
            if (File.Exists(target + suffix) || Directory.Exists(target + suffix))
            {
                return true;
            }
        }

        return false;
    }
}
