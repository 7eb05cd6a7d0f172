/*
 * Starts the game three times against one cache folder and follows the kept profile through its
 * life: recorded, read back, then damaged and replaced. The order matters, because each start
 * works on the file the previous one left. The log shows what the game decided, and
 * StartupJitProfile.Read confirms the state of the file between starts.
 */
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The real game's start-ups with a cache folder of their own: a start-up profile recorded and kept, read, and a damaged one set aside.</summary>
public sealed class StartupJitProfileWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_first_start_keeps_a_profile_the_next_reads_it_and_a_damaged_one_is_not_used_and_replaced()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("jit-profile-window");
        var kept = Path.Combine(cache.Path, StartupJitProfile.FileName);

        var first = Start(displayName, cache.Path);
        GameLaunch.Check(first.Report, () =>
        {
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("JIT profile: none used (none yet); recording one", first.Log, StringComparison.Ordinal);
            Assert.Contains($"JIT profile: kept in {kept} for the next start", first.Log, StringComparison.Ordinal);
        });
        // The test reads the file with the game's own reader. The length of the unwrapped profile,
        // not of the file, is what the second start must log.
        var (recorded, problem) = StartupJitProfile.Read(kept);
        Assert.Null(problem);

        var second = Start(displayName, cache.Path);
        GameLaunch.Check(second.Report, () =>
        {
            Assert.Equal(0, second.ExitCode);
            Assert.Contains($"JIT profile: read from {kept} ({recorded.Length} bytes)", second.Log, StringComparison.Ordinal);
        });

        var damaged = File.ReadAllBytes(kept);
        // Inverts every bit of the middle byte, so the content is sure to differ while the length
        // stays the same. Only the checksum can reveal it.
        damaged[damaged.Length / 2] ^= 0xFF;
        File.WriteAllBytes(kept, damaged);
        var third = Start(displayName, cache.Path);
        GameLaunch.Check(third.Report, () =>
        {
            Assert.Equal(0, third.ExitCode);
            Assert.Contains($"JIT profile: none used ({kept} is damaged: its checksum does not match); recording one", third.Log, StringComparison.Ordinal);
            Assert.Contains("Scene loaded: 01_SplashScreen", third.Log, StringComparison.Ordinal);
            Assert.Contains($"JIT profile: kept in {kept}", third.Log, StringComparison.Ordinal);
        });
        // The third start must have written a sound profile over the damaged one, not merely
        // ignored it.
        Assert.Null(StartupJitProfile.Read(kept).Problem);

        // Each run's own copy for the runtime is gone; what stays is the kept profile beside the atlas.
        Assert.Equal([StartupJitProfile.FileName], Directory.GetFiles(cache.Path).Select(Path.GetFileName).Where(name => !name!.StartsWith("atlas-", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each start gets a new data folder, so the cache folder is the only thing carried from one
    /// run to the next. It is passed through the child's environment, which leaves the test
    /// process's own variables unchanged. The data folder is deleted only after Run has returned.
    /// </summary>
    private static GameRun Start(string display, string cacheFolder)
    {
        using var data = new TempDataDir("jit-profile-data");
        var start = GameLaunch.StartInfo(display, ["--data-dir", data.Path, "--quit-after", "0.5", "--offline", "--seed", "1"]);
        start.Environment[Rendering.AtlasCache.FolderVariable] = cacheFolder;
        return GameLaunch.Run(start, RunTimeout);
    }
}
