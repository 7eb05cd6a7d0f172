/*
 * Puts the preference folder into a broken or half-finished state, opens SqlitePreferenceStore on
 * it, and checks the files left behind, the log lines, the notices and the saved values. Make
 * builds the state a theory row names, mostly from a full database left by Crashed or
 * Checkpointed, and Snapshot reads its bytes before the open so that Same can compare them
 * afterwards. The fixed clock makes the names of kept files predictable. Helpers that open the
 * store only to prepare files give it a Log of their own, so their lines don't count in the
 * asserts.
 */
using System.Buffers.Binary;
using CreaseRush.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

/// <summary>
/// Damaged and hostile files where the preference database should be: whatever is found is judged as it stands,
/// kept beside the new database byte for byte (with its -wal and -shm), and the store starts and takes writes.
/// </summary>
public sealed class DamagedFolderTests : IDisposable
{
    /// <summary>
    /// The clock's instant below as year, month, day, hour, minute and second without separators.
    /// The two must change together, because kept files are looked up by this text.
    /// </summary>
    private const string Stamp = "20261223092405";
    /// <summary>
    /// With 50-character values this makes over 20,000 bytes, so the database spans at least five
    /// 4096-byte pages and the damage done at offset 4096 lands inside it.
    /// </summary>
    private const int Keys = 400;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so folder, log and clock are not
    /// shared between cases.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private readonly FixedTime clock = new(new DateTimeOffset(2026, 12, 23, 9, 24, 5, TimeSpan.Zero));

    private string Db => folder.File(DataFolder.PreferencesFileName);

    public void Dispose() => folder.Dispose();

    /// <summary>Each kind: how it is made, the name it is kept aside under, which files go there, and whether the saved values stay.</summary>
    public static TheoryData<string, string, string, bool> Kinds() => new()
    {
        { "bad header", "damaged", "db wal shm", false },
        { "bad page size in the header", "damaged", "db", false },
        { "truncated", "damaged", "db", false },
        { "non-database bytes", "damaged", "db wal shm", false },
        { "damaged page", "damaged", "db", false },
        { "unused page", "damaged", "db", false },
        { "wrong table layout in the old journal format", "damaged", "db", false },
        { "another program's database with its wal and shm", "damaged", "db wal shm", false },
        { "stray wal from another database", "stray", "wal shm", true },
        { "garbage wal", "stray", "wal shm", true },
        { "a journal whose playback would empty the database", "stray", "journal", true },
        { "a journal whose playback would damage the database", "stray", "journal", true },
        { "a directory where the file should be", "damaged", "db", false },
        { "leftover wal and shm with no database", "orphaned", "wal shm", false },
        { "leftover wal beside an empty file", "orphaned", "db wal", false },
        { "a journal holding pages beside an empty file", "orphaned", "db journal", false },
        { "a journal holding pages with no database", "orphaned", "journal", false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void What_is_found_is_kept_aside_as_it_was_and_the_store_starts_and_takes_writes(string kind, string tag, string keptAside, bool valuesStay)
    {
        Make(kind);
        // Read before the open, which moves or replaces what it finds.
        var found = Snapshot(Db);

        var store = SqlitePreferenceStore.Open(Db, log, clock);

        var aside = $"{Db}.{tag}-{Stamp}";
        foreach (var suffix in DatabaseFiles.Suffixes)
        {
            // The theory rows name files without the dash: the empty suffix is "db" and "-wal" is
            // "wal". Kept files carry the suffix at the very end, as in
            // preferences.db.damaged-<stamp>-wal.
            var name = suffix.Length == 0 ? "db" : suffix[1..];
            if (keptAside.Split(' ').Contains(name))
            {
                // Guards the test itself: a row that promises a file Make didn't create fails here
                // and not with a missing key.
                Assert.True(found.ContainsKey(suffix), $"the test made no {name}");
                Assert.True(Same(found[suffix], aside + suffix), $"{kind}: the {name} kept aside is not the one found; {string.Join(" / ", log.Lines)}");
            }
            else
            {
                Assert.False(File.Exists(aside + suffix) || Directory.Exists(aside + suffix), $"{kind}: a {name} was kept aside");
            }
        }

        var line = Assert.Single(log.Lines);
        // Cuts off the folder and its separator, leaving the bare file name the line must mention.
        Assert.Contains(aside[(folder.Path.Length + 1)..], line);
        // Neither a written-out backslash and n nor a real control character may show up. The
        // "unused page" kind puts this to the test, as its integrity report runs over two lines.
        Assert.DoesNotContain("\\n", line);
        Assert.DoesNotContain(line, char.IsControl);

        Assert.True(store.IsOpen && !store.IsReadOnly, line);
        Assert.Null(store.SaveProblem);
        // Only a damaged database costs the player saved values, so stray and orphaned files are
        // logged without a notice.
        Assert.Equal(tag == "damaged" ? $"Your saved game could not be read; it was kept as {Path.GetFileName(aside)} and a fresh one started" : null, store.SetAsideNotice);
        // All or nothing: 400 keys when the database itself was sound, 0 when a fresh one was
        // started.
        Assert.Equal(valuesStay ? Keys : 0, Enumerable.Range(0, Keys).Count(i => store.HasKey($"PRX1_MR{i}")));
        store.SetInt("IPL_PlayerScore", 120);
        // Closed before the second open, so that the score is read back from disk and not from
        // this store's memory.
        store.Dispose();
        using var reopened = SqlitePreferenceStore.Open(Db, log, clock);
        Assert.Equal(120, reopened.GetInt("IPL_PlayerScore"));
        Assert.Equal("ok", RawDatabase.Scalar(Db, "PRAGMA integrity_check"));
    }

    [Fact]
    public void A_sound_database_in_the_old_journal_format_is_converted_with_its_values_and_nothing_is_set_aside()
    {
        using (var connection = Connect(Db))
        {
            // Sets the rollback-journal format, so the "wal" asserted below can only come from the
            // store's conversion.
            Run(connection, "PRAGMA journal_mode=DELETE");
            Run(connection, "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Run(connection, "INSERT INTO preferences VALUES ('QVL_TotalSixes', 0, 12), ('IPL_PlayerName', 2, 'Asha')");
        }

        using var store = SqlitePreferenceStore.Open(Db, log, clock);

        Assert.Equal((12, "Asha", "wal"), (store.GetInt("QVL_TotalSixes"), store.GetString("IPL_PlayerName"), store.JournalMode));
        Assert.Empty(log.Lines);
        // Leaves out the live -wal and -shm; the one entry left must be the database, so neither a
        // kept copy nor a -journal remains.
        Assert.Single(Directory.GetFileSystemEntries(folder.Path, DataFolder.PreferencesFileName + "*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("a journal of another database")]
    public void A_rollback_journal_beside_the_database_is_kept_byte_for_byte_before_sqlite_opens_it(string kind)
    {
        Checkpointed();
        byte[] journal;
        if (kind == "garbage")
        {
            // Doesn't start with the journal magic, so SQLite has nothing in it to play back.
            journal = [.. "not a journal at all"u8, .. new byte[1000]];
        }
        else
        {
            journal = HotJournal();
        }

        File.WriteAllBytes(Db + "-journal", journal);

        using var store = SqlitePreferenceStore.Open(Db, log, clock);

        // The name holds "journal" twice: first as the tag for why the file was kept, then as the
        // suffix of the file itself. A copy is needed because SQLite may play back or delete a
        // journal when it opens the database.
        Assert.Equal(journal, File.ReadAllBytes($"{Db}.journal-{Stamp}-journal"));
        Assert.Contains(log.Lines, line => line.Contains($"kept a copy as preferences.db.journal-{Stamp}-journal", StringComparison.Ordinal));
        Assert.True(store.IsOpen && !store.IsReadOnly);
        Assert.Equal(Keys, Enumerable.Range(0, Keys).Count(i => store.HasKey($"PRX1_MR{i}")));
    }

    /// <summary>What the first transaction on a new file leaves in its journal at each point where a kill can land.</summary>
    public static TheoryData<string> FirstJournals() => ["created", "header written, not yet marked", "marked"];

    [Theory]
    [MemberData(nameof(FirstJournals))]
    public void An_empty_file_and_journal_left_by_a_process_killed_while_making_the_database_is_a_fresh_start_said_nowhere(string point)
    {
        var journal = point == "created" ? [] : JournalHeader(initialPages: 0);
        // The first 12 bytes are the magic and the record count. SQLite can write them as zeros
        // and fill them in once the journal is synced, so a kill in between leaves this header.
        if (point == "header written, not yet marked")
        {
            Array.Clear(journal, 0, 12);
        }

        File.WriteAllBytes(Db, []);
        File.WriteAllBytes(Db + "-journal", journal);

        using var store = SqlitePreferenceStore.Open(Db, log, clock);
        store.SetInt("IPL_PlayerScore", 5);

        Assert.Empty(log.Lines);
        Assert.Null(store.SaveProblem);
        // Kept files add a dot and a tag to the database name, while the live -wal and -shm add a
        // dash and so pass.
        Assert.DoesNotContain(Directory.GetFiles(folder.Path), file => Path.GetFileName(file).StartsWith(DataFolder.PreferencesFileName + ".", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_database_with_its_own_wal_after_a_crash_keeps_every_value_and_sets_nothing_aside()
    {
        Crashed();

        using var store = SqlitePreferenceStore.Open(Db, log, clock);

        Assert.Equal(Keys, Enumerable.Range(0, Keys).Count(i => store.HasKey($"PRX1_MR{i}")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_log_in_which_no_frame_was_committed_yet_is_the_normal_state_after_a_crash_and_stays_with_its_database()
    {
        Checkpointed();
        byte[] header;
        // The log header has to be read while the store is open, since a clean close removes the
        // -wal. The store still holds the file, hence the ReadWrite sharing.
        using (var store = SqlitePreferenceStore.Open(Db, new Log(), clock))
        {
            store.SetInt("IPL_PlayerScore", 5);
            using var wal = new FileStream(Db + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            header = new byte[32];
            wal.ReadExactly(header);
        }

        // Killed in the first write after a checkpoint: a log header, and frames SQLite does not take.
        File.WriteAllBytes(Db + "-wal", [.. header, .. new byte[8192]]);

        using var reopened = SqlitePreferenceStore.Open(Db, log, clock);

        Assert.Equal(Keys, Enumerable.Range(0, Keys).Count(i => reopened.HasKey($"PRX1_MR{i}")));
        Assert.Empty(log.Lines);
        // Tells this log apart from the "garbage wal" kind, which is set aside as stray.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.stray-*"));
    }

    /// <summary>
    /// Builds the state named by a row of Kinds in the still empty folder. A name without a case
    /// throws, so a new row can't pass without being built.
    /// </summary>
    private void Make(string kind)
    {
        switch (kind)
        {
            case "bad header":
                Crashed();
                // Exactly the 16 bytes of SQLite's header string; the rest of the file stays
                // sound.
                Overwrite(Db, 0, "Not a database!!"u8.ToArray());
                break;
            case "bad page size in the header":
                Checkpointed();
                // Offset 16 holds the page size as two big-endian bytes. This makes it 3, which is
                // not a power of two from 512 up.
                Overwrite(Db, 16, [0x00, 0x03]);
                break;
            case "truncated":
                Checkpointed();
                using (var file = new FileStream(Db, FileMode.Open))
                {
                    // The header still states the full page count, so the file is shorter than it
                    // claims.
                    file.SetLength(file.Length / 2);
                }

                break;
            case "non-database bytes":
                File.WriteAllBytes(Db, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37))]);
                File.WriteAllText(Db + "-wal", "not a real wal");
                File.WriteAllText(Db + "-shm", "not a real shm");
                break;
            case "damaged page":
                Checkpointed();
                // Page 1, with the header and the schema, stays sound; pages 2 and 3 are
                // overwritten.
                Overwrite(Db, 4096, Enumerable.Repeat((byte)0x55, 8192).ToArray());
                break;
            case "unused page":
                // Passes every read, but the check reports it over two lines.
                Checkpointed();
                var pages = (int)(new FileInfo(Db).Length / 4096);
                // Adds an empty page that nothing refers to and raises the page count at offset 28
                // to match, say from 8 to 9. With the old count SQLite would not look at the added
                // page.
                File.AppendAllBytes(Db, new byte[4096]);
                var count = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(count, pages + 1);
                Overwrite(Db, 28, count);
                break;
            case "wrong table layout in the old journal format":
                using (var connection = Connect(Db))
                {
                    Run(connection, "PRAGMA journal_mode=DELETE");
                    // The table has the expected name but other columns, so finding a table called
                    // preferences is not enough to accept the file.
                    Run(connection, "CREATE TABLE preferences (name TEXT, setting TEXT)");
                    Run(connection, "INSERT INTO preferences VALUES ('volume', 'loud')");
                }

                break;
            case "another program's database with its wal and shm":
                OtherDatabase(Db);
                break;
            case "stray wal from another database":
                Checkpointed();
                var other = folder.File("other.db");
                OtherDatabase(other);
                // These two files are sound in themselves but describe another database's pages;
                // applied here, they would overwrite the player's.
                File.Copy(other + "-wal", Db + "-wal");
                File.Copy(other + "-shm", Db + "-shm");
                break;
            case "garbage wal":
                Checkpointed();
                File.WriteAllBytes(Db + "-wal", [.. Enumerable.Range(0, 5000).Select(i => (byte)((i * 131) + 7))]);
                File.WriteAllBytes(Db + "-shm", new byte[32768]);
                break;
            case "a journal whose playback would empty the database":
                Checkpointed();
                File.WriteAllBytes(Db + "-journal", JournalHeader(initialPages: 0));
                break;
            case "a journal whose playback would damage the database":
                Checkpointed();
                // One page is kept and the rest cut off, so the schema would point at pages that
                // are gone, where a count of 0 leaves an empty file.
                File.WriteAllBytes(Db + "-journal", JournalHeader(initialPages: 1));
                break;
            case "a directory where the file should be":
                Directory.CreateDirectory(Db);
                // Snapshot stores null for a directory, so Same recognises the kept one by this
                // text.
                File.WriteAllText(Path.Combine(Db, "inside.txt"), "someone's notes");
                break;
            case "leftover wal and shm with no database":
                Crashed();
                File.Delete(Db);
                break;
            case "leftover wal beside an empty file":
                Crashed();
                // Without this the -shm would be found as well, and the row expects only the
                // database and its -wal to be kept.
                File.Delete(Db + "-shm");
                File.WriteAllBytes(Db, []);
                break;
            case "a journal holding pages beside an empty file":
                File.WriteAllBytes(Db, []);
                File.WriteAllBytes(Db + "-journal", HotJournal());
                break;
            case "a journal holding pages with no database":
                File.WriteAllBytes(Db + "-journal", HotJournal());
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>A preference database of <see cref="Keys"/> keys as a killed process leaves it: the file, its -wal and its -shm.</summary>
    private void Crashed()
    {
        var left = folder.File("left");
        Directory.CreateDirectory(left);
        // The files are copied while the store is open, because closing it would fold the -wal
        // into the database and delete it. The copies then replace what the clean close left.
        using (var store = SqlitePreferenceStore.Open(Db, new Log(), clock))
        {
            Fill(store);
            foreach (var suffix in DatabaseFiles.Suffixes)
            {
                if (File.Exists(Db + suffix))
                {
                    File.Copy(Db + suffix, Path.Combine(left, "p" + suffix));
                }
            }
        }

        foreach (var suffix in DatabaseFiles.Suffixes)
        {
            // Deletes even where no copy exists, so no file of the cleanly closed store mixes with
            // the copied set.
            File.Delete(Db + suffix);
            if (File.Exists(Path.Combine(left, "p" + suffix)))
            {
                File.Move(Path.Combine(left, "p" + suffix), Db + suffix);
            }
        }

        // Without a filled -wal the state would be that of a clean close, and the tests built on
        // it would prove nothing.
        Assert.True(new FileInfo(Db + "-wal").Length > 4096, "the crashed copy has no -wal to speak of");
    }

    /// <summary>A hot journal left by a program killed mid-transaction on another database in the old journal format: it holds pages.</summary>
    private byte[] HotJournal()
    {
        var other = folder.File("other.db");
        using var connection = Connect(other);
        Run(connection, "PRAGMA journal_mode=DELETE; CREATE TABLE t (x); INSERT INTO t VALUES (randomblob(5000))");
        // The update makes SQLite save the old pages in the journal first. The bytes must be read
        // before the ROLLBACK, because in PERSIST mode the end of a transaction zeroes the
        // journal's header.
        Run(connection, "PRAGMA journal_mode=PERSIST; BEGIN; UPDATE t SET x = randomblob(5000)");
        var journal = File.ReadAllBytes(other + "-journal");
        Run(connection, "ROLLBACK");
        return journal;
    }

    /// <summary>A rollback journal's sound header (no page records): played back, it cuts the database to <paramref name="initialPages"/>.</summary>
    private static byte[] JournalHeader(uint initialPages)
    {
        // The format pads the header to a full sector, so the array has the 512 bytes stated at
        // offset 20. The record count at offset 8 stays zero.
        var header = new byte[512];
        byte[] magic = [0xd9, 0xd5, 0x05, 0xf9, 0x20, 0xa1, 0x63, 0xd7];
        magic.CopyTo(header, 0);
        // The seed for page checksums; with no page records any value will do.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(12), 1234);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(16), initialPages);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(20), 512);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(24), 4096);
        return header;
    }

    /// <summary>The same database closed cleanly: everything in the file, no -wal or -shm.</summary>
    private void Checkpointed()
    {
        // Disposing the store closes the database, which moves the log into the file and removes
        // it; the assert below makes sure of that.
        using (var store = SqlitePreferenceStore.Open(Db, new Log(), clock))
        {
            Fill(store);
        }

        Assert.False(File.Exists(Db + "-wal"));
    }

    private static void Fill(SqlitePreferenceStore store)
    {
        var batch = new PreferenceBatch();
        for (var i = 0; i < Keys; i++)
        {
            batch.SetString($"PRX1_MR{i}", new string('r', 50));
        }

        // One batch for all the keys, not 400 separate writes.
        store.Apply(batch);
    }

    /// <summary>Another program's database in WAL mode, left with its -wal and -shm as that program was killed.</summary>
    private static void OtherDatabase(string path)
    {
        var left = path + ".left";
        using (var connection = Connect(path))
        {
            // Keeps SQLite from folding the -wal into the database on close, so it stays behind as
            // after a kill.
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            Run(connection, "PRAGMA journal_mode=WAL");
            Run(connection, "CREATE TABLE scores (id INTEGER PRIMARY KEY, score INTEGER)");
            for (var i = 0; i < 50; i++)
            {
                Run(connection, $"INSERT INTO scores (score) VALUES ({i})");
            }

            // Saved while the connection is open, when the -shm still matches the running
            // program's state.
            File.Copy(path + "-shm", left);
        }

        // Closing rewrote the -shm; put back the one the killed program would have left.
        File.Copy(left, path + "-shm", overwrite: true);
        File.Delete(left);
    }

    /// <summary>
    /// Maps each suffix found to its bytes. Null marks a directory, and a missing key means nothing
    /// was there.
    /// </summary>
    private static Dictionary<string, byte[]?> Snapshot(string path)
    {
        var found = new Dictionary<string, byte[]?>();
        foreach (var suffix in DatabaseFiles.Suffixes)
        {
            if (File.Exists(path + suffix))
            {
                found[suffix] = File.ReadAllBytes(path + suffix);
            }
            else if (Directory.Exists(path + suffix))
            {
                found[suffix] = null;
            }
        }

        return found;
    }

    /// <summary>
    /// For a file, a missing copy counts as different, so the caller's assert fails with its
    /// message instead of an exception.
    /// </summary>
    private static bool Same(byte[]? bytes, string path) =>
        bytes is null ? File.ReadAllText(Path.Combine(path, "inside.txt")) == "someone's notes" : File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    private static void Overwrite(string path, long offset, byte[] bytes)
    {
        // FileMode.Open keeps the bytes around the patch; Create would empty the file first.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Position = offset;
        file.Write(bytes);
    }

    private static SqliteConnection Connect(string path)
    {
        // Without pooling, Dispose really closes the file. A pooled connection would keep it open,
        // and the work SQLite does on close would not happen when the tests expect it.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        // The text may hold several statements separated by semicolons; HotJournal relies on them
        // running in order on one connection.
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
