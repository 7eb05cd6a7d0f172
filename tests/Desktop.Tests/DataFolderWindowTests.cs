/*
 * Prepares data folders in a bad state, starts the game on them, and judges it by its log, its
 * standard error, its exit code and the files it leaves. One test damages what is in the folder,
 * one keeps the disk full for the whole run, and one refuses the saved game at the start and lets
 * go of it midway. The order matters in all three: the folder's contents are written and closed
 * before the lock, the full disk or the launch. HoldExclusiveLock makes the locked case, and
 * KeptAside finds the renamed copies of damaged files.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using CreaseRush.Tests.Shared;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The built game, in a real window, on data folders that are damaged, hostile or full.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderWindowTests
{
    /// <summary>
    /// Bounds each single wait, not the whole test.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void On_a_folder_where_every_file_is_damaged_the_game_starts_reaches_the_menu_and_keeps_each_one_aside_as_it_was()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("hostile");
        using var scratch = new TempDataDir("hostile-tmp");
        var folder = dataDir.Path;
        // Sixteen bytes stand where SQLite expects its header, and 4,080 zeros bring the file to
        // 4,096 bytes, a usual page size. The file is thus refused for its header, not for being
        // too short.
        File.WriteAllBytes(Path.Combine(folder, "preferences.db"), [.. "Not a database!!"u8, .. new byte[4080]]);
        File.WriteAllText(Path.Combine(folder, "preferences.db-wal"), "a log that belongs to nothing");
        File.WriteAllText(Path.Combine(folder, "preferences.db-shm"), "an index that belongs to nothing");
        // This one is a sound SQLite file with somebody else's table, so it passes the header
        // check and has to be recognised by its contents. Without pooling, disposing the
        // connection really closes the file before its bytes are read below.
        using (var other = new SqliteConnection($"Data Source={Path.Combine(folder, "game-services.db")};Pooling=False"))
        {
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "PRAGMA journal_mode=DELETE; CREATE TABLE notes (body TEXT); INSERT INTO notes VALUES ('another program''s file')";
            command.ExecuteNonQuery();
        }

        File.WriteAllText(Path.Combine(folder, "league-standings.db-wal"), "a log left with no database");
        // A directory takes the name of the analytics file, so it cannot be opened for writing.
        // GetFiles leaves directories out, so it is not among the files expected to be kept aside.
        Directory.CreateDirectory(Path.Combine(folder, "analytics.jsonl"));
        // Taken before the launch, as the reference for what "as it was" means: five files, by
        // name and content.
        var found = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

        // Waits for the menu rather than a fixed time: on a loaded machine a cold atlas and the splash take longer than any guess.
        var start = GameLaunch.StartInfo(displayName, ["--data-dir", folder, "--quit-after", "150", "--seed", "5"]);
        // Keeps the game's temporary files out of the folder under test.
        start.Environment["TMPDIR"] = scratch.Path;
        using var run = GameProcess.Start(start, folder);
        run.WaitForLog("the menu", log => log.Contains("Scene loaded: 02_IntroScreen", StringComparison.Ordinal), RunTimeout);
        X.Close(displayName, X.GameWindow(displayName));
        Assert.True(run.WaitForExit(RunTimeout), run.Report("the game did not exit after its window was closed"));
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(0, run.ExitCode);
            var log = run.ReadLog();
            Assert.Contains("Scene loaded: 02_IntroScreen", log, StringComparison.Ordinal);
            Assert.Contains("preferences.db was damaged (no SQLite header); moved it aside to preferences.db.damaged-", log, StringComparison.Ordinal);
            // The name of the kept file ends in a part that changes from run to run, so the line
            // is matched by its beginning and its end. Single also fails if the notice is shown
            // twice.
            Assert.Single(log.Split('\n'), line => line.Contains("Notice shown: Your saved game could not be read; it was kept as preferences.db.damaged-", StringComparison.Ordinal) && line.EndsWith(" and a fresh one started", StringComparison.Ordinal));
            Assert.Contains("game-services.db: was damaged (not a game-services database: it holds notes); moved it aside", log, StringComparison.Ordinal);
            Assert.Contains("Game services: signed in", log, StringComparison.Ordinal);
            Assert.Contains("league-standings.db: no database beside its -wal; moved league-standings.db.orphaned-", log, StringComparison.Ordinal);
            Assert.Contains("League data: demo service started", log, StringComparison.Ordinal);
            Assert.Contains("Analytics file", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Fatal", log, StringComparison.Ordinal);

            foreach (var (name, bytes) in found)
            {
                // Compares contents, because the new name cannot be known in advance.
                Assert.True(KeptAside(folder, name).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)), $"{name} was not kept aside as it was");
            }

            // The fresh profile took this session's writes.
            using var store = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder), new Log());
            Assert.True(store.HasKey("PRX4_NewPlayer"));
        });
    }

    [Fact]
    public void On_a_full_disk_the_game_starts_from_the_saved_profile_and_says_once_that_the_disk_is_full()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var disk = SmallDisk.Mount(4, windowTest: true);
        using var scratch = new TempDataDir("full-tmp");
        var folder = Path.Combine(disk.Path, "data");
        // Three values are saved and the store is closed while there is still room; the game must
        // later report loading exactly these 3.
        using (var saved = SqlitePreferenceStore.Open(DataFolder.PreferencesPath(folder), new Log()))
        {
            saved.SetInt("PRX4_NewPlayer", 1);
            saved.SetString("IPL_PlayerName", "Asha");
            saved.SetInt("IPL_PlayerScore", 450);
        }

        // Read before the disk is filled and compared after the run, to show that the game left
        // the saved profile untouched.
        var before = File.ReadAllBytes(DataFolder.PreferencesPath(folder));
        disk.Fill();

        var start = GameLaunch.StartInfo(displayName, ["--data-dir", folder, "--quit-after", "4", "--seed", "5"]);
        start.Environment["TMPDIR"] = scratch.Path;
        // The run is followed through standard error, since a full disk cannot be counted on to
        // take a log file.
        using var run = GameProcess.Start(start, null);
        Assert.True(run.WaitForExit(RunTimeout), run.Report("the game did not exit"));
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(0, run.ExitCode);
            var stderr = run.Stderr;
            Assert.Contains("loaded its 3 values read-only", stderr, StringComparison.Ordinal);
            Assert.Contains("Scene loaded: 01_SplashScreen", stderr, StringComparison.Ordinal);
            Assert.Single(stderr.Split('\n'), line => line.EndsWith($"Notice shown: Progress can't be saved: the disk holding {folder} is full", StringComparison.Ordinal));
            Assert.Contains("Crease Rush stopped", stderr, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(DataFolder.PreferencesPath(folder)));
        });
    }

    /// <summary>
    /// These strings are also what the test below uses to pick its case: anything other than the
    /// exact lock text selects the full disk. Rewording the first one here alone would run the
    /// full-disk case twice.
    /// </summary>
    public static TheoryData<string> Refusals => ["locked by another program", "a full disk"];

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_session_that_starts_on_a_refused_saved_game_says_why_and_is_saved_once_the_disk_takes_it_again(string refusal)
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        var locked = refusal == "locked by another program";
        // Exactly one of disk and plainDir is set, and using accepts the null one.
        using var disk = locked ? null : SmallDisk.Mount(8, windowTest: true);
        using var plainDir = locked ? new TempDataDir("locked") : null;
        using var scratch = new TempDataDir("refused-tmp");
        var folder = locked ? plainDir!.Path : Path.Combine(disk!.Path, "data");
        var database = DataFolder.PreferencesPath(folder);
        using (var saved = SqlitePreferenceStore.Open(database, new Log()))
        {
            saved.SetInt("PRX4_NewPlayer", 1);
            saved.SetString("IPL_PlayerName", "Asha");
        }

        // Held from before the start by a connection of this process (another process to the game) that keeps readers out too.
        var holder = locked ? HoldExclusiveLock(database) : null;
        try
        {
            disk?.Fill();
            var start = GameLaunch.StartInfo(displayName, ["--data-dir", folder, "--scene", "02_IntroScreen", "--quit-after", "150", "--seed", "5"]);
            start.Environment["TMPDIR"] = scratch.Path;
            using var run = GameProcess.Start(start, null);
            var notice = locked ? $"Notice shown: Progress can't be saved: {database} is locked by another program" : $"Notice shown: Progress can't be saved: the disk holding {folder} is full";
            // The refusal has to be seen before the lock or the full disk goes away; otherwise the
            // game might save at its first try and the test would prove nothing. Waiting for the
            // league data too gives the session something unsaved to write later.
            run.WaitForStderr("the notice and the league data", errors => errors.Contains(notice, StringComparison.Ordinal) && errors.Contains("GCons IPL Data = 2", StringComparison.Ordinal), RunTimeout);

            holder?.Dispose();
            // Cleared so that the finally block disposes the lock only if the test failed before
            // reaching this point.
            holder = null;
            disk?.Free();
            run.WaitForStderr("the unsaved changes written", errors => errors.Contains($"Preference database {database} takes writes again: ", StringComparison.Ordinal), RunTimeout);
            using (var meanwhile = SqlitePreferenceStore.Open(database, new Log()))
            {
                // This key was not in the profile saved above, so its value can only come from the
                // running game's delayed writes.
                Assert.Equal("01", meanwhile.GetString("PRX1_PT00"));
            }

            X.Close(displayName, X.GameWindow(displayName));
            Assert.True(run.WaitForExit(RunTimeout), run.Report("the game did not exit after its window was closed"));
            GameLaunch.Check(run.Report, () =>
            {
                Assert.Equal(0, run.ExitCode);
                var stderr = run.Stderr;
                // The only notice of the whole run is the refusal itself; the recovery must not
                // show another.
                Assert.Single(stderr.Split('\n'), line => line.Contains("Notice shown: ", StringComparison.Ordinal));
                Assert.DoesNotContain("never saved", stderr, StringComparison.Ordinal);
                using var after = SqlitePreferenceStore.Open(database, new Log());
                // The old name and the new value together show that the session's changes were
                // added to the saved profile and did not replace it.
                Assert.Equal(("Asha", "01"), (after.GetString("IPL_PlayerName"), after.GetString("PRX1_PT00")));
                Assert.Contains(" won ", after.GetString("PRX1_MR0"), StringComparison.Ordinal);
                Assert.True(after.HasKey(WindowPlacement.WidthKey), "the window's place was not saved at the quit");
            });
        }
        finally
        {
            holder?.Dispose();
        }
    }

    /// <summary>
    /// Gives back an open connection that holds the lock; the caller lets go of it by disposing the
    /// connection. Pooling is off because a pooled connection could stay open after Dispose and
    /// keep the lock.
    /// </summary>
    private static SqliteConnection HoldExclusiveLock(string database)
    {
        var connection = new SqliteConnection($"Data Source={database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // In WAL mode BEGIN EXCLUSIVE alone still lets readers in, so the exclusive locking mode
        // is set first. The transaction is left open on purpose: ending it is left to the closing
        // of the connection.
        command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM sqlite_schema;";
        command.ExecuteNonQuery();
        return connection;
    }

    // "x.db-wal" is kept aside as "x.db.<why>-<when>-wal".
    private static IEnumerable<string> KeptAside(string folder, string name)
    {
        // The name must contain ".db". For "preferences.db-wal" the index is 11, so the cut at 14
        // gives "preferences.db" and "-wal"; a plain "preferences.db" gives an empty suffix.
        var at = name.IndexOf(".db", StringComparison.Ordinal) + 3;
        var (database, suffix) = (name[..at], name[at..]);
        foreach (var file in Directory.GetFiles(folder))
        {
            var own = Path.GetFileName(file);
            // The added dot leaves out the live files: "preferences.db" and "preferences.db-wal"
            // do not start with "preferences.db.", but "preferences.db.damaged-..." does.
            if (!own.StartsWith(database + ".", StringComparison.Ordinal))
            {
                continue;
            }

            var tail = own[(database.Length + 1)..];
            var ownSuffix = tail.EndsWith("-wal", StringComparison.Ordinal) ? "-wal" : tail.EndsWith("-shm", StringComparison.Ordinal) ? "-shm" : "";
            // The endings must agree, so a kept -wal or -shm file never counts as the copy of the
            // database itself, whose suffix is empty.
            if (ownSuffix == suffix)
            {
                yield return file;
            }
        }
    }
}
