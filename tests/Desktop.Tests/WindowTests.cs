using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Runs the built game in a real window (under Xvfb when there is no display) and checks what it drew.</summary>
public sealed class WindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_game_opens_its_window_draws_the_splash_and_quits_cleanly()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);

        var dataDir = Directory.CreateTempSubdirectory("crease-rush-window-").FullName;
        try
        {
            var shot = Path.Combine(dataDir, "shot.png");
            var run = GameLaunch.Run(displayName, RunTimeout, "--data-dir", dataDir, "--quit-after", "3", "--screenshot", shot, "--seed", "1");
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}\n--- stderr ---\n{run.Stderr}");

            Assert.True(File.Exists(shot), $"no screenshot was written\n--- stderr ---\n{run.Stderr}");
            KeepArtefact(shot, "splash.png");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(GameLaunch.DistinctColours(image.Data) > 16, "the screenshot is (nearly) a single colour");

            var log = File.ReadAllText(Path.Combine(dataDir, "crease-rush.log"));
            Assert.Contains("Scene loaded: 01_SplashScreen", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--seed", "many")]
    [InlineData("--quit-after")]
    public void A_bad_command_line_exits_with_code_2_before_any_window(params string[] args)
    {
        // No display is needed: the flags are checked before the window opens.
        var run = GameLaunch.Run(null, RunTimeout, args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("crease-rush:", run.Stderr, StringComparison.Ordinal);
    }

    private static void KeepArtefact(string file, string name)
    {
        if (GameLaunch.ArtefactFolder() is { } folder)
        {
            File.Copy(file, Path.Combine(folder, name), overwrite: true);
        }
    }
}
