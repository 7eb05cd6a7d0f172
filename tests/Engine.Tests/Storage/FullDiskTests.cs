/*
 * Runs the preference store on a small mounted disk that is filled and freed at chosen moments,
 * and checks what it reports, what it still returns and what reaches the file. Retries go by the
 * test's clock, so a test frees the disk, advances the clock by RetrySeconds and then triggers the
 * retry. Opening the database again at the end shows what was really written, apart from values
 * held in memory.
 */
using CreaseRush.Engine.Storage;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

/// <summary>The preference store on a real filesystem that runs out of room.</summary>
public sealed class FullDiskTests
{
    private readonly FixedTime clock = new(new DateTimeOffset(2026, 12, 23, 9, 24, 5, TimeSpan.Zero));

    [Fact]
    public void A_disk_that_fills_up_refuses_writes_with_a_line_and_the_full_notice_and_they_land_once_there_is_room()
    {
        using var disk = SmallDisk.Mount(2);
        var path = Path.Combine(disk.Path, DataFolder.PreferencesFileName);
        var log = new Log();
        using (var store = SqlitePreferenceStore.Open(path, log, clock))
        {
            // Written while there is room, so this value is on disk before the trouble starts.
            store.SetInt("IPL_PlayerScore", 100);
            disk.Fill();

            store.Apply(Results("full"));
            store.SetInt("QVL_TotalSixes", 7);

            // The refused values must still be readable in this session. The slice drops the 1000
            // dots that Results appends.
            Assert.Equal((100, 7, "full"), (store.GetInt("IPL_PlayerScore"), store.GetInt("QVL_TotalSixes"), store.GetString("PRX1_MR59")[..4]));
            Assert.Equal($"Progress can't be saved: the disk holding {disk.Path} is full", store.SaveProblem);
            Assert.Single(log.Lines, line => line.StartsWith("Preference batch of '60 keys' failed", StringComparison.Ordinal));

            disk.Free();
            clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
            // An ordinary write made once the retry time has passed must also carry the earlier
            // refused changes, so nothing is left unsaved.
            store.SetInt("QVL_TotalFours", 3);
            Assert.Equal(0, store.UnsavedCount);
        }

        using var reopened = SqlitePreferenceStore.Open(path, new Log(), clock);
        Assert.Equal((100, 7, 3, "full"), (reopened.GetInt("IPL_PlayerScore"), reopened.GetInt("QVL_TotalSixes"), reopened.GetInt("QVL_TotalFours"), reopened.GetString("PRX1_MR59")[..4]));
    }

    [Fact]
    public void A_disk_already_full_at_start_loads_the_saved_values_and_says_the_disk_is_full()
    {
        using var disk = SmallDisk.Mount(2);
        var path = Path.Combine(disk.Path, DataFolder.PreferencesFileName);
        using (var first = SqlitePreferenceStore.Open(path, new Log(), clock))
        {
            first.Apply(Results("saved"));
        }

        // Read after the first store has closed, so the values are in the main file and it can be
        // compared byte for byte at the end.
        var saved = File.ReadAllBytes(path);
        disk.Fill();
        var log = new Log();

        using (var store = SqlitePreferenceStore.Open(path, log, clock))
        {
            Assert.StartsWith("saved.", store.GetString("PRX1_MR0"), StringComparison.Ordinal);
            Assert.True(store.IsReadOnly);
            Assert.Equal($"Progress can't be saved: the disk holding {disk.Path} is full", store.SaveProblem);
            // A read-only store still takes changes for the session, and the final comparison
            // shows that they don't touch the file.
            store.SetString("PRX1_MR0", "this session");
            Assert.Equal("this session", store.GetString("PRX1_MR0"));
        }

        Assert.Equal(saved, File.ReadAllBytes(path));
    }

    /// <summary>
    /// True starts from an existing database, false from a disk that was filled before any database
    /// was made.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_disk_full_at_start_and_freed_later_takes_the_sessions_changes_on_the_retry(bool saved)
    {
        using var disk = SmallDisk.Mount(2);
        var path = Path.Combine(disk.Path, DataFolder.PreferencesFileName);
        if (saved)
        {
            using var first = SqlitePreferenceStore.Open(path, new Log(), clock);
            first.SetString("IPL_PlayerName", "Asha");
        }

        disk.Fill();
        var log = new Log();
        using (var store = SqlitePreferenceStore.Open(path, log, clock))
        {
            Assert.Equal($"Progress can't be saved: the disk holding {disk.Path} is full", store.SaveProblem);
            store.SetInt("IPL_PlayerScore", 60);
            store.Apply(Results("session"));

            disk.Free();
            clock.Advance(TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds));
            // The retry is asked for directly here, without a new write to set it off.
            store.RetryWhenDue();

            Assert.Equal(0, store.UnsavedCount);
            Assert.Null(store.SaveProblem);
            // The score and the 60 batch keys make 61 changes.
            Assert.Single(log.Lines, line => line.EndsWith("takes writes again: 61 unsaved changes written", StringComparison.Ordinal));
        }

        using var reopened = SqlitePreferenceStore.Open(path, new Log(), clock);
        // A name that was never saved reads back as an empty string.
        Assert.Equal((saved ? "Asha" : "", 60, "session"), (reopened.GetString("IPL_PlayerName"), reopened.GetInt("IPL_PlayerScore"), reopened.GetString("PRX1_MR59")[..7]));
    }

    /// <summary>
    /// Makes 60 values of just over 1000 characters, about 60,000 in all, so the batch needs new
    /// pages that a full disk can't give.
    /// </summary>
    private static PreferenceBatch Results(string text)
    {
        var batch = new PreferenceBatch();
        for (var i = 0; i < 60; i++)
        {
            batch.SetString($"PRX1_MR{i}", text + new string('.', 1000));
        }

        return batch;
    }
}
