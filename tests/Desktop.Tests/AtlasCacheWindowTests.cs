using CreaseRush.Desktop.Rendering;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The real game's start-ups with a cache folder of their own: painted and kept, loaded, and a damaged file painted over.</summary>
public sealed class AtlasCacheWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(90);

    [Fact]
    public void The_first_start_paints_and_keeps_the_atlas_the_next_loads_it_and_a_damaged_one_is_painted_again()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        using var cache = new TempDataDir("atlas-cache-window");

        var first = Start(displayName, cache.Path);
        GameLaunch.Check(first.Report, () =>
        {
            Assert.Equal(0, first.ExitCode);
            Assert.Contains("Atlas: no cached atlas used (none yet); painting it", first.Log, StringComparison.Ordinal);
            Assert.Contains("for the next start", first.Log, StringComparison.Ordinal);
        });
        var file = Assert.Single(Directory.GetFiles(cache.Path));

        var second = Start(displayName, cache.Path);
        GameLaunch.Check(second.Report, () =>
        {
            Assert.Equal(0, second.ExitCode);
            Assert.Contains($"loaded from {file}", second.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("painting it", second.Log, StringComparison.Ordinal);
        });

        var bytes = File.ReadAllBytes(file);
        bytes[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        var third = Start(displayName, cache.Path);
        GameLaunch.Check(third.Report, () =>
        {
            Assert.Equal(0, third.ExitCode);
            Assert.Contains("Atlas: no cached atlas used (its checksum does not match (damaged)); painting it", third.Log, StringComparison.Ordinal);
            Assert.Contains("Scene loaded: 01_SplashScreen", third.Log, StringComparison.Ordinal);
        });
        Assert.NotEqual(bytes, File.ReadAllBytes(file));
    }

    private static GameRun Start(string display, string cacheFolder)
    {
        using var data = new TempDataDir("atlas-cache-data");
        var start = GameLaunch.StartInfo(display, ["--data-dir", data.Path, "--quit-after", "1", "--offline", "--seed", "1"]);
        start.Environment[AtlasCache.FolderVariable] = cacheFolder;
        using var game = GameProcess.Start(start, data.Path);
        if (!game.WaitForExit(RunTimeout))
        {
            var report = game.Report($"the game did not exit within {RunTimeout.TotalSeconds} s");
            game.Kill();
            Assert.Fail(report);
        }

        return new GameRun(game.ExitCode, game.Stderr, game.ReadLog());
    }
}
