using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The notice about the saved game: shown once, naming the cause, and taken down once the disk takes the changes.</summary>
public sealed class SaveNoticeTests
{
    [Fact]
    public void A_notice_that_progress_is_not_saved_goes_once_the_store_writes_again_and_is_not_shown_twice()
    {
        using var folder = new TempDataDir("save-notice");
        var path = DataFolder.PreferencesPath(folder.Path);
        SqlitePreferenceStore.Open(path, new Log()).Dispose();
        var clock = new StepClock();
        var log = new Log();
        var toast = new Toast();
        var notice = new SaveNotice(toast, log);

        SqlitePreferenceStore store;
        using (var holder = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            holder.Open();
            using var command = holder.CreateCommand();
            command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; SELECT count(*) FROM sqlite_schema;";
            command.ExecuteNonQuery();
            store = SqlitePreferenceStore.Open(path, log, clock);
            store.SetInt("IPL_PlayerScore", 90);
            notice.Update(store);
        }

        using (store)
        {
            Assert.True(toast.IsVisible);
            Assert.Equal($"Progress can't be saved: {path} is locked by another program", toast.Text);

            clock.Now += TimeSpan.FromSeconds(SqlitePreferenceStore.RetrySeconds);
            notice.Update(store);
            toast.Step(Toast.FadeSeconds);

            Assert.Null(store.SaveProblem);
            Assert.False(toast.IsVisible);
            Assert.Single(log.Lines, line => line.StartsWith("Notice shown: ", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_damaged_saved_game_kept_aside_is_told_once_and_stays_up_its_full_time()
    {
        using var folder = new TempDataDir("save-notice-damaged");
        var path = DataFolder.PreferencesPath(folder.Path);
        File.WriteAllText(path, "this is not a saved game at all, and far too long to be mistaken for one");
        var log = new Log();
        var toast = new Toast();
        var notice = new SaveNotice(toast, log);
        using var store = SqlitePreferenceStore.Open(path, log);

        notice.Update(store);
        notice.Update(store);
        toast.Step(Toast.FadeSeconds * 2);

        Assert.True(toast.IsVisible);
        Assert.StartsWith("Your saved game could not be read; it was kept as preferences.db.damaged-", toast.Text, StringComparison.Ordinal);
        Assert.EndsWith(" and a fresh one started", toast.Text, StringComparison.Ordinal);
        Assert.Single(log.Lines, line => line.StartsWith("Notice shown: ", StringComparison.Ordinal));
    }

    private sealed class StepClock : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2026, 12, 23, 9, 24, 5, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
