/*
 * Checks that SqlitePreferenceStore writes each change through to its database and, when it can't,
 * carries on from memory and catches up later. A typical test changes values through the store,
 * then looks at the file through RawDatabase's separate connection, so memory and disk are
 * compared independently. Failures are real ones: a trigger that refuses a key, a lock held by
 * another connection, a deleted or damaged file. Retries depend on the fixed clock, so a test must
 * advance it by RetrySeconds before a deferred write can land. Stores opened through the helper
 * are closed before the temp folder is removed.
 */
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// Aborts the insert of the key 'boom' and lets other keys through, so a batch can fail in the
    /// middle. Deletes don't fire it.
    /// </summary>
    private const string RefuseBoom =
        "CREATE TRIGGER refuse_boom BEFORE INSERT ON preferences WHEN NEW.key = 'boom' " +
        "BEGIN SELECT RAISE(ABORT, 'injected failure'); END";

    /// <summary>
    /// Copies set aside carry this instant in their names as 20261223092405, so changing it breaks
    /// the file names the tests below expect.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 9, 24, 5, TimeSpan.Zero);

    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private readonly FixedTime clock = new(Now);
    private readonly List<SqlitePreferenceStore> opened = [];

    private string DbPath => folder.File(DataFolder.PreferencesFileName);

    public void Dispose()
    {
        // Stores are closed before the folder goes, so that no database file in it is still open.
        // Several tests have already disposed theirs, so a second Dispose must do no harm.
        foreach (var store in opened)
        {
            store.Dispose();
        }

        folder.Dispose();
    }

    /// <summary>
    /// Open stores through this helper rather than directly, so that they are closed even when an
    /// assertion fails. The path differs from DbPath just where a test needs one that can't be
    /// opened.
    /// </summary>
    private SqlitePreferenceStore Open(string? path = null)
    {
        var store = SqlitePreferenceStore.Open(path ?? DbPath, log, clock);
        opened.Add(store);
        return store;
    }

    [Fact]
    public void Every_connection_reads_back_wal_and_full_synchronous()
    {
        var store = Open();
        Assert.True(store.IsOpen);
        Assert.Equal("wal", store.JournalMode);
        // SQLite reports FULL as 2. The journal mode is recorded in the database file, but
        // synchronous belongs to the connection, so the store must set it at each opening; the
        // reopened store below checks that.
        Assert.Equal(2, store.Synchronous);
        Assert.Equal("wal", RawDatabase.Scalar(DbPath, "PRAGMA journal_mode"));

        store.Dispose();
        var again = Open();
        Assert.Equal(("wal", 2), (again.JournalMode, again.Synchronous));
    }

    [Fact]
    public void A_value_is_in_the_database_file_as_soon_as_its_setter_returns()
    {
        var store = Open();
        store.SetInt("QVL_TotalSixes", 7);
        store.SetFloat("volume", 0.75f);
        store.SetString("IPL_PlayerName", "blank");

        // Read by a second connection while the store still holds the file open.
        var rows = RawDatabase.Read(DbPath);
        // RawDatabase.Read gives each row as kind:value, where kind 0 is an int, 1 a float and 2 a
        // string.
        Assert.Equal("0:7", rows["QVL_TotalSixes"]);
        Assert.Equal("1:0.75", rows["volume"]);
        Assert.Equal("2:blank", rows["IPL_PlayerName"]);

        store.DeleteKey("volume");
        Assert.False(RawDatabase.Read(DbPath).ContainsKey("volume"));
        store.DeleteAll();
        Assert.Empty(RawDatabase.Read(DbPath));
    }

    [Fact]
    public void A_batch_that_fails_part_way_stores_nothing_on_disk_keeps_all_of_it_in_memory_and_lands_whole_later()
    {
        var store = Open();
        store.SetInt("a", 1);
        // Installed after the first write of "a", so the disk holds a=1 when the batch begins to
        // fail.
        RawDatabase.Execute(DbPath, RefuseBoom);

        store.Apply(new PreferenceBatch().SetInt("a", 2).SetString("b", "new").SetInt("boom", 3).SetInt("c", 4));

        Assert.Equal((2, "new", 3, 4), (store.GetInt("a"), store.GetString("b"), store.GetInt("boom"), store.GetInt("c")));
        // "boom" comes third in the batch, yet neither "a" = 2 nor "b" is on disk: the batch is
        // written as a whole or not at all. Memory holds all four changes, which is the unsaved
        // count.
        Assert.Equal(new Dictionary<string, string> { ["a"] = "0:1" }, RawDatabase.Read(DbPath));
        Assert.True(log.Contains("injected failure"));
        Assert.Equal(4, store.UnsavedCount);

        RawDatabase.Execute(DbPath, "DROP TRIGGER refuse_boom");
        clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
        // This write finds the retry due and takes the four waiting changes with it, hence five in
        // the log line.
        store.SetInt("d", 5);

        Assert.Equal(0, store.UnsavedCount);
        Assert.Equal(
            new Dictionary<string, string> { ["a"] = "0:2", ["b"] = "2:new", ["boom"] = "0:3", ["c"] = "0:4", ["d"] = "0:5" },
            RawDatabase.Read(DbPath));
        Assert.True(log.Contains("takes writes again: 5 unsaved changes written"));
    }

    [Fact]
    public void A_write_the_disk_refuses_keeps_the_session_going_from_memory_and_is_saved_once_the_disk_takes_it()
    {
        var store = Open();
        // Both keys reach the disk before the trigger exists, so the later checks can tell old
        // disk values from new memory values.
        store.SetInt("boom", 1);
        store.SetInt("gone", 9);
        RawDatabase.Execute(DbPath, RefuseBoom);

        store.SetInt("boom", 2);
        Assert.Equal(2, store.GetInt("boom"));
        Assert.StartsWith($"Progress can't be saved: {DbPath} cannot be written", store.SaveProblem);

        // Until the next attempt is due, writes go to memory only and the disk is left alone.
        store.SetString("boom", "changed");
        // The trigger would let this delete through, so "gone" still being on disk below shows
        // that the store didn't try.
        store.DeleteKey("gone");
        // The disk would now take writes, but the clock hasn't moved, so "other" must still stay
        // in memory.
        RawDatabase.Execute(DbPath, "DROP TRIGGER refuse_boom");
        store.SetInt("other", 3);
        Assert.Equal(("changed", 3, false), (store.GetString("boom"), store.GetInt("other"), store.HasKey("gone")));
        Assert.Equal(new Dictionary<string, string> { ["boom"] = "0:1", ["gone"] = "0:9" }, RawDatabase.Read(DbPath));
        Assert.Single(log.Lines, line => line.Contains("Preference write of 'boom' failed", StringComparison.Ordinal));

        clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
        store.SetInt("later", 4);
        // The deferred delete is carried out too: "gone" has left the disk, and "boom" has its
        // latest value, not the 2 that was first refused.
        Assert.Equal(new Dictionary<string, string> { ["boom"] = "2:changed", ["other"] = "0:3", ["later"] = "0:4" }, RawDatabase.Read(DbPath));
    }

    [Fact]
    public void A_lock_held_by_another_program_is_a_failed_write_after_a_short_wait_and_the_values_land_when_it_goes()
    {
        var store = Open();
        store.SetInt("IPL_PlayerScore", 100);
        // A setter waits for a lock at most this many milliseconds, so the upper bound limits how
        // long a blocked write can stall its caller.
        Assert.InRange(store.BusyTimeout, 1, 500);

        using (RawDatabase.HoldWriteLock(DbPath))
        {
            store.SetInt("IPL_PlayerScore", 200);
            store.SetInt("QVL_TotalSixes", 1);
            Assert.Equal((200, 1), (store.GetInt("IPL_PlayerScore"), store.GetInt("QVL_TotalSixes")));
            Assert.Equal($"Progress can't be saved: {DbPath} is locked by another program", store.SaveProblem);
        }

        // Releasing the lock saves nothing by itself; the values wait until a write comes after
        // the retry time.
        Assert.Equal("0:100", RawDatabase.Read(DbPath)["IPL_PlayerScore"]);
        clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
        store.SetInt("QVL_TotalSixes", 2);
        Assert.Equal(("0:200", "0:2"), (RawDatabase.Read(DbPath)["IPL_PlayerScore"], RawDatabase.Read(DbPath)["QVL_TotalSixes"]));
    }

    [Fact]
    public void A_lock_held_at_start_still_loads_the_saved_profile()
    {
        var first = Open();
        first.SetString("IPL_PlayerName", "Asha");
        first.Dispose();

        // A write lock leaves readers alone in WAL mode, so the saved name can still be loaded.
        using (RawDatabase.HoldWriteLock(DbPath))
        {
            var store = Open();
            Assert.Equal("Asha", store.GetString("IPL_PlayerName"));
            store.SetString("IPL_PlayerName", "Ravi");
            Assert.Equal("Ravi", store.GetString("IPL_PlayerName"));
            Assert.Contains("locked by another program", store.SaveProblem);
            // Closed while the lock is still held, so the last attempt to save fails too. The one
            // pending change is lost, which the log must report, and "Asha" stays on disk.
            store.Dispose();
        }

        Assert.Equal("2:Asha", RawDatabase.Read(DbPath)["IPL_PlayerName"]);
        Assert.True(log.Contains("1 changes of this session were never saved"));
    }

    /// <summary>
    /// Each string is the case's display name and also what the test compares to choose the lock,
    /// so the two places must change together.
    /// </summary>
    public static TheoryData<string> Locks => ["a write lock", "a lock that keeps readers out too"];

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_lock_held_from_before_the_start_says_locked_and_the_sessions_changes_land_once_it_goes(string kind)
    {
        var first = Open();
        first.Apply(new PreferenceBatch().SetString("IPL_PlayerName", "Asha").SetInt("IPL_PlayerScore", 100).SetInt("gone", 1));
        first.Dispose();

        var holder = kind == "a write lock" ? RawDatabase.HoldWriteLock(DbPath) : RawDatabase.HoldExclusiveLock(DbPath);
        // Declared outside the try because the store is used again after the lock is released.
        SqlitePreferenceStore store;
        try
        {
            store = Open();
            Assert.Equal("Asha", store.GetString("IPL_PlayerName"));
            store.SetString("IPL_PlayerName", "Ravi");
            store.Apply(new PreferenceBatch().SetInt("IPL_PlayerScore", 250).SetInt("QVL_TotalSixes", 4));
            store.DeleteKey("gone");
            // Four changes are pending by now: the name, the two values of the batch and the
            // delete of "gone".
            Assert.Equal($"Progress can't be saved: {DbPath} is locked by another program", store.SaveProblem);

            // Still locked when the retry falls due: nothing changes and the next try is later.
            clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
            // This failed attempt moves the next one a further RetrySeconds on. That is why the
            // call just after the release, with the clock unmoved, still leaves four changes
            // unsaved.
            store.RetryWhenDue();
            Assert.Equal(4, store.UnsavedCount);
            Assert.NotNull(store.SaveProblem);
        }
        finally
        {
            holder.Dispose();
        }

        Assert.Equal("2:Asha", RawDatabase.Read(DbPath)["IPL_PlayerName"]);
        store.RetryWhenDue();
        Assert.Equal(4, store.UnsavedCount);

        clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
        store.RetryWhenDue();

        Assert.Equal(0, store.UnsavedCount);
        Assert.Null(store.SaveProblem);
        // A store opened under a lock may begin read-only, so catching up must also leave it
        // writable with its normal busy timeout. The last write of the test confirms that it goes
        // straight to disk.
        Assert.False(store.IsReadOnly);
        Assert.Equal(SqlitePreferenceStore.BusyTimeoutMilliseconds, store.BusyTimeout);
        Assert.Equal(
            new Dictionary<string, string> { ["IPL_PlayerName"] = "2:Ravi", ["IPL_PlayerScore"] = "0:250", ["QVL_TotalSixes"] = "0:4" },
            RawDatabase.Read(DbPath));
        Assert.Single(log.Lines, line => line.EndsWith("takes writes again: 4 unsaved changes written", StringComparison.Ordinal));
        store.SetInt("QVL_TotalSixes", 5);
        Assert.Equal("0:5", RawDatabase.Read(DbPath)["QVL_TotalSixes"]);
    }

    [Fact]
    public void A_store_that_started_locked_writes_the_sessions_changes_at_the_quit_once_the_lock_has_gone()
    {
        // Creates the database first, because RawDatabase connects in ReadWrite mode, which
        // doesn't create a missing file.
        Open().Dispose();
        SqlitePreferenceStore store;
        using (RawDatabase.HoldExclusiveLock(DbPath))
        {
            store = Open();
            Assert.True(store.IsReadOnly);
            store.SetInt("IPL_TotalMatchesWon", 3);
        }

        // The clock hasn't moved since the store opened, so closing must try to save without
        // waiting for the retry time.
        store.Dispose();

        Assert.Equal("0:3", RawDatabase.Read(DbPath)["IPL_TotalMatchesWon"]);
        Assert.DoesNotContain(log.Lines, line => line.Contains("never saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_database_file_that_vanishes_is_recreated_from_memory_on_the_next_write(bool sideFilesGoToo)
    {
        var store = Open();
        store.SetInt("IPL_PlayerScore", 100);
        store.SetString("IPL_PlayerName", "blank");
        // Taken before the delete, to be compared with the copy set aside when the side files stay
        // behind.
        var walBefore = File.ReadAllBytes(DbPath + "-wal");

        File.Delete(DbPath);
        if (sideFilesGoToo)
        {
            File.Delete(DbPath + "-wal");
            File.Delete(DbPath + "-shm");
        }

        // One new key is set, but all three must be in the recreated file, so the store has to
        // write out its whole memory and not just this change.
        store.SetInt("QVL_TotalFours", 4);

        Assert.True(log.Contains("vanished; recreated it from memory"));
        Assert.Equal(("0:100", "2:blank", "0:4"), Values(RawDatabase.Read(DbPath)));
        if (!sideFilesGoToo)
        {
            // The old -wal belonged to the vanished file: it was set aside, not deleted and not replayed.
            Assert.Equal(walBefore, File.ReadAllBytes(DbPath + ".orphaned-20261223092405-wal"));
        }

        store.Dispose();
        var reopened = Open();
        Assert.Equal((100, "blank", 4), (reopened.GetInt("IPL_PlayerScore"), reopened.GetString("IPL_PlayerName"), reopened.GetInt("QVL_TotalFours")));

        static (string, string, string) Values(Dictionary<string, string> rows) =>
            (rows["IPL_PlayerScore"], rows["IPL_PlayerName"], rows["QVL_TotalFours"]);
    }

    public static TheoryData<string> Damage => ["garbage", "smashed pages"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_database_is_moved_aside_with_its_wal_and_shm_and_a_fresh_store_starts(string damage)
    {
        if (damage == "garbage")
        {
            // The bytes begin 0, 37, 74, which is not a SQLite header, so this case fails at the
            // first look at the file.
            File.WriteAllBytes(DbPath, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 37))]);
        }
        else
        {
            var original = Open();
            var batch = new PreferenceBatch();
            // 400 values of 50 characters are about 20,000 bytes, enough for the file to reach
            // past the range overwritten below.
            for (var i = 0; i < 400; i++)
            {
                batch.SetString($"PRX1_MR{i}", new string('r', 50));
            }

            original.Apply(batch);
            // Closing the last connection moves the WAL's contents into the main file, so the
            // pages to be smashed are really there.
            original.Dispose();
            using var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
            // Bytes 4096 to 12287 are overwritten and the header before them is kept, so the file
            // still looks like SQLite and the damage shows up when its pages are read.
            file.Position = 4096;
            file.Write(Enumerable.Repeat((byte)0x55, 8192).ToArray());
        }

        var damagedBytes = File.ReadAllBytes(DbPath);
        File.WriteAllText(DbPath + "-wal", "not a real wal");
        File.WriteAllText(DbPath + "-shm", "not a real shm");

        var store = Open();

        const string aside = "preferences.db.damaged-20261223092405";
        Assert.Equal(damagedBytes, File.ReadAllBytes(folder.File(aside)));
        Assert.Equal("not a real wal", File.ReadAllText(folder.File(aside + "-wal")));
        Assert.True(File.Exists(folder.File(aside + "-shm")));
        if (damage == "garbage")
        {
            // Only a file with a SQLite header is opened by SQLite, which may rebuild its -shm.
            Assert.Equal("not a real shm", File.ReadAllText(folder.File(aside + "-shm")));
        }

        // The fresh store may have a -wal of its own, so what is ruled out is the old content, not
        // the file.
        Assert.False(File.Exists(DbPath + "-wal") && File.ReadAllText(DbPath + "-wal") == "not a real wal");
        Assert.Contains(log.Lines, l => l.Contains("was damaged") && l.Contains(aside) && l.Contains("started a fresh one"));

        Assert.True(store.IsOpen);
        Assert.False(store.HasKey("PRX1_MR0"));
        store.SetInt("IPL_PlayerScore", 100);
        store.Dispose();
        Assert.Equal(100, Open().GetInt("IPL_PlayerScore"));
    }

    [Fact]
    public void Moving_aside_never_overwrites_an_earlier_damaged_copy()
    {
        File.WriteAllText(DbPath, "first damaged file, long enough to be looked at as a database header");
        Open().Dispose();
        File.WriteAllText(DbPath, "second damaged file, long enough to be looked at as a database header");
        // The clock stands still, so both copies want the same timestamped name and the second
        // must take the suffix -1.
        Open();

        Assert.StartsWith("first", File.ReadAllText(folder.File("preferences.db.damaged-20261223092405")));
        Assert.StartsWith("second", File.ReadAllText(folder.File("preferences.db.damaged-20261223092405-1")));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_gives_a_session_in_memory_without_throwing()
    {
        // A plain file used as a parent directory means that the database's folder can neither
        // exist nor be created.
        File.WriteAllText(folder.File("not-a-folder"), "");
        var store = Open(Path.Combine(folder.File("not-a-folder"), DataFolder.PreferencesFileName));

        Assert.False(store.IsOpen);
        store.SetInt("QVL_TotalSixes", 1);
        store.Apply(new PreferenceBatch().SetInt("a", 1));
        Assert.Equal((1, 1), (store.GetInt("QVL_TotalSixes"), store.GetInt("a")));
        store.DeleteAll();

        Assert.False(store.HasKey("QVL_TotalSixes") || store.HasKey("a"));
        Assert.True(log.Contains("Could not open preference database"));
        Assert.StartsWith("Progress can't be saved: ", store.SaveProblem);
    }

    [Fact]
    public void Writes_after_closing_are_refused_and_logged()
    {
        var store = Open();
        store.Dispose();
        store.SetInt("late", 1);
        // After closing, a value is refused in memory as well, unlike a failed write, which memory
        // keeps.
        Assert.False(store.HasKey("late"));
        Assert.True(log.Contains("the store is closed"));
    }

    [Fact]
    public void Rows_it_cannot_read_are_skipped_and_the_rest_load()
    {
        Open().Dispose();
        // Three rows are bad in different ways: 9999999999 is above the int maximum of 2147483647,
        // kind 9 is none of 0, 1 and 2, and 'x' is text under the int kind. "good" must load in
        // spite of them.
        RawDatabase.Execute(
            DbPath,
            "INSERT INTO preferences (key, kind, value) VALUES ('good', 0, 5), ('too big', 0, 9999999999), ('odd kind', 9, 1), ('int as text', 0, 'x')");

        var store = Open();

        Assert.Equal(5, store.GetInt("good"));
        Assert.False(store.HasKey("too big") || store.HasKey("odd kind") || store.HasKey("int as text"));
        Assert.True(log.Contains("ignored 3 unreadable entries"));
    }
}
