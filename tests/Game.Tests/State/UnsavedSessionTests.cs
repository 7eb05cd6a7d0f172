/*
 * Plays a session on an SQLite preference file while another connection holds its write lock. The
 * constructor saves a profile and closes its store; the test then takes the lock, opens a second
 * store and drives the screens through a headless host. Once the lock is released it closes that
 * store and reopens the file to find the new counts. GameSettings and GameConstants are static, so
 * what one test leaves in them would reach the next.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Microsoft.Data.Sqlite;
using Xunit;

namespace CreaseRush.Game.Tests.State;

/// <summary>A saved game whose database another program holds locked: the session plays on the loaded values in memory.</summary>
public sealed class UnsavedSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each its own database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "crease-rush-tests", Guid.NewGuid().ToString("N"));
    private readonly Log log = new();

    private string DbPath => Path.Combine(folder, DataFolder.PreferencesFileName);

    public UnsavedSessionTests()
    {
        GameSettings.Current = new GameSettings();
        GameConstants.RestoreDefaults();
        // The using declaration closes this store when the constructor returns, before the test
        // takes the lock.
        using var saved = SqlitePreferenceStore.Open(DbPath, log);
        GameConstants.Bind(saved, new RecordingReachability());
        GameConstants.IsNewPlayer = false;
        GameConstants.PlayerScore = 450;
        GameConstants.TotalSixes = 12;
        GameConstants.TotalMatchesWon = 3;
        GameConstants.IsSoundEnabled = true;
    }

    public void Dispose()
    {
        // The statics outlive the test, so they are rebound to a memory store before the database
        // folder is deleted.
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void With_the_database_locked_the_player_sees_the_saved_profile_and_every_switch_and_counter_works()
    {
        // Declared outside the using block because the store has to outlive the lock and be closed
        // after it.
        SqlitePreferenceStore store;
        using (HoldWriteLock())
        {
            store = SqlitePreferenceStore.Open(DbPath, log);
            var host = new HeadlessHost(seed: 3, preferences: store);
            GameBoot.Install(host.World);
            GameBoot.Start(host.World, SceneNames.DetailsScreen);
            host.Step();

            Assert.Equal(("450", "12", "3"), (host.Label("Txt_PlayerPoints"), host.Label("Txt_Sixes"), host.Label("Txt_Won")));

            GameBoot.Start(host.World, SceneNames.IntroScreen);
            host.Step();
            var music = host.World.Find(IntroObjects.BGMusic)!.GetComponent<AudioSource>()!;
            Assert.True(music.IsPlaying);
            host.Tap(IntroObjects.BtnVol);
            Assert.Equal((false, false), (GameConstants.IsSoundEnabled, music.IsPlaying));
            // Counted after the tap, so only a click sound played while muted could change the
            // number.
            var clicks = host.Audio.Played.Count;
            host.World.SendTo(SceneNames.AudioManager, "PlayBtnSound");
            Assert.Equal(clicks, host.Audio.Played.Count);
            host.Tap(IntroObjects.BtnVol);
            Assert.Equal((true, true), (GameConstants.IsSoundEnabled, music.IsPlaying));

            // 12 + 1 gives 13 and 450 + 50 gives 500, read back although the file can't be written
            // yet.
            GameConstants.TotalSixes++;
            GameConstants.PlayerScore += 50;
            Assert.Equal((13, 500), (GameConstants.TotalSixes, GameConstants.PlayerScore));
            Assert.Equal($"Progress can't be saved: {DbPath} is locked by another program", store.SaveProblem);
        }

        // Closing once the lock has gone writes what the session kept in memory.
        store.Dispose();
        // A new store has only the file to read from, so these values must have reached the disk.
        using var reopened = SqlitePreferenceStore.Open(DbPath, log);
        Assert.Equal((13, 500), (reopened.GetInt("QVL_TotalSixes"), reopened.GetInt("IPL_PlayerScore")));
    }

    private SqliteConnection HoldWriteLock()
    {
        // Without pooling, disposing the connection really closes it, which ends its transaction
        // and frees the lock.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        // IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the first
        // write. Nothing commits, so the lock lasts until the caller disposes the connection.
        command.CommandText = "BEGIN IMMEDIATE";
        command.ExecuteNonQuery();
        return connection;
    }
}
