using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Runs the built game in a real window (under Xvfb when there is no display) and checks what it drew, and how it starts or refuses to.</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_game_opens_its_window_draws_the_splash_and_quits_cleanly()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);

        using var dataDir = new TempDataDir("window");
        var shot = Path.Combine(dataDir.Path, "shot.png");
        var run = GameLaunch.Run(displayName, RunTimeout, "--data-dir", dataDir.Path, "--quit-after", "3", "--screenshot", shot, "--seed", "1");
        GameLaunch.Check(run.Report, () =>
        {
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            KeepArtefact(shot, "splash.png");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(GameLaunch.DistinctColours(image.Data) > 16, "the screenshot is (nearly) a single colour");
            Assert.Contains("Scene loaded: 01_SplashScreen", run.Log, StringComparison.Ordinal);

            // Without a sound card the game's own line is the only word about sound.
            Assert.DoesNotContain("ALSA", run.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("WARNING: AUDIO", run.Stderr, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--seed", "many")]
    [InlineData("--quit-after")]
    public void A_bad_command_line_exits_with_code_2_before_any_window(params string[] args)
    {
        // No display is needed: the flags are checked before the window opens.
        var run = GameLaunch.Run(null, RunTimeout, args);
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(ExitCodes.BadCommandLine, run.ExitCode);
            Assert.Contains("crease-rush:", run.Stderr, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData("{\"format\":\"crease-rush-replay\",\"version\":1,\"rules\":1,\"seed\":", "the replay is damaged")]
    [InlineData("{\"format\":\"crease-rush-replay\",\"version\":1,\"rules\":999}", "the replay was played under rules version 999; this game plays version 1")]
    [InlineData(null, "there is no such file")]
    public void A_replay_that_cannot_be_played_is_refused_in_one_line_before_any_window(string? text, string reason)
    {
        using var dataDir = new TempDataDir("replay-refused");
        var file = Path.Combine(dataDir.Path, "innings.replay");
        if (text is not null)
        {
            File.WriteAllText(file, text);
        }

        var run = GameLaunch.Run(null, RunTimeout, "--data-dir", dataDir.Path, "--replay", file);
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(ExitCodes.BadCommandLine, run.ExitCode);
            var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith($"crease-rush: replay '{file}' refused: {reason}", line, StringComparison.Ordinal);
        });
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":nowhere")]
    public void Without_a_display_it_says_so_in_one_line_and_leaves_the_saved_game_closed(string? displayValue)
    {
        using var dataDir = new TempDataDir("no-display");
        var database = DataFolder.PreferencesPath(dataDir.Path);
        using (var store = SqlitePreferenceStore.Open(database, new Log()))
        {
            store.SetInt("IPL_PlayerScore", 450);
        }

        var before = File.ReadAllBytes(database);
        var start = GameLaunch.StartInfo(null, ["--data-dir", dataDir.Path]);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (displayValue is not null)
        {
            start.Environment["DISPLAY"] = displayValue == ":nowhere" ? UnusedDisplay() : displayValue;
        }

        using var game = GameProcess.Start(start, dataDir.Path);
        Assert.True(game.WaitForExit(RunTimeout), game.Report("the game did not exit"));
        GameLaunch.Check(game.Report, () =>
        {
            Assert.Equal(ExitCodes.NoDisplay, game.ExitCode);
            var line = Assert.Single(game.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith("crease-rush: no display: run it on a desktop, or under xvfb-run for a virtual screen", line, StringComparison.Ordinal);
            Assert.False(File.Exists(database + "-wal") || File.Exists(database + "-shm"), "the database was left open (its -wal or -shm is there)");
            Assert.Equal(before, File.ReadAllBytes(database));
        });
    }

    [Fact]
    public void A_home_folder_that_does_not_exist_is_refused_with_exit_5_and_nothing_is_made_in_it()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var parent = new TempDataDir("no-home");
        var home = Path.Combine(parent.Path, "gone");
        var start = GameLaunch.StartInfo(displayName, []);
        start.Environment["HOME"] = home;
        foreach (var variable in (string[])["XDG_DATA_HOME", "XDG_CACHE_HOME", Rendering.AtlasCache.FolderVariable, DataFolder.EnvironmentVariable])
        {
            start.Environment.Remove(variable);
        }

        var run = GameLaunch.Run(start, RunTimeout);
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(ExitCodes.DataFolderUnusable, run.ExitCode);
            Assert.StartsWith($"crease-rush: the home folder {home} does not exist", run.Stderr.Trim(), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(parent.Path));
        });
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_refused_in_plain_words()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var dataDir = new TempDataDir("file");
        var file = Path.Combine(dataDir.Path, "not-a-folder");
        File.WriteAllText(file, "");

        var run = GameLaunch.Run(displayName, RunTimeout, "--data-dir", file);
        GameLaunch.Check(run.Report, () =>
        {
            Assert.Equal(ExitCodes.DataFolderUnusable, run.ExitCode);
            Assert.Equal($"crease-rush: the data folder {file} is a file, not a folder; pass --data-dir with a folder", run.Stderr.Trim());
        });
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_while_the_first_plays_on()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var dataDir = new TempDataDir("twice");

        using var first = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--quit-after", "60", "--seed", "2");
        first.WaitForLog("the first game's splash", log => log.Contains("Scene loaded: 01_SplashScreen", StringComparison.Ordinal), RunTimeout);

        var second = GameLaunch.Run(displayName, RunTimeout, "--data-dir", dataDir.Path, "--quit-after", "60");
        GameLaunch.Check(second.Report, () =>
        {
            Assert.Equal(ExitCodes.AlreadyRunning, second.ExitCode);
            Assert.Equal(
                $"crease-rush: the game is already running with the data folder {dataDir.Path}; close it first, or pass --data-dir DIR to play with another folder",
                second.Stderr.Trim());
        });
        Assert.False(first.HasExited, first.Report("the first game stopped when the second was refused"));
        Assert.Single(first.ReadLog().Split('\n'), line => line.Contains("Crease Rush starting", StringComparison.Ordinal));
    }

    // A display number with no server behind it.
    private static string UnusedDisplay()
    {
        for (var number = 917; ; number++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !File.Exists($"/tmp/.X{number}-lock"))
            {
                return $":{number}";
            }
        }
    }

    private static void KeepArtefact(string file, string name)
    {
        if (GameLaunch.ArtefactFolder() is { } folder)
        {
            File.Copy(file, Path.Combine(folder, name), overwrite: true);
        }
    }
}
