/*
 * Launches the game once per scene name in a window on a test display, then judges the run by its
 * exit code, its log and one screenshot. Every case gets its own temporary data folder, which also
 * receives the screenshot and so must outlive the checks. The assertions go to GameLaunch.Check as
 * a callback, together with the run's report. A regex takes the atlas width and height out of the
 * log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CreaseRush.Game.Screens;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Starts the built game in each scene in a real window: the art is all there and fits one 2048x2048 atlas.</summary>
public sealed partial class SceneArtWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(SceneNames.IntroScreen)]
    [InlineData(SceneNames.InGameScreen)]
    [InlineData(SceneNames.ModeSelectScreen)]
    [InlineData(SceneNames.DetailsScreen)]
    [InlineData(SceneNames.LoadingScreen)]
    [InlineData(SceneNames.TournamentScreen)]
    [InlineData(SceneNames.PointsTable)]
    [InlineData(SceneNames.Schedule)]
    public void A_scene_draws_no_unpainted_sprite_from_an_atlas_within_2048_square(string scene)
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);

        using var dataDir = new TempDataDir("scene");
        var shot = Path.Combine(dataDir.Path, "shot.png");
        var run = GameLaunch.Run(displayName, RunTimeout, "--scene", scene, "--data-dir", dataDir.Path, "--quit-after", "2.5", "--screenshot", shot, "--seed", "4");
        GameLaunch.Check(run.Report, () =>
        {
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
            Assert.Contains("Scene loaded: " + scene, run.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Unknown sprite", run.Log, StringComparison.Ordinal);

            var atlas = AtlasLine().Match(run.Log);
            Assert.True(atlas.Success, "the log has no atlas line");
            Assert.Equal(2048, int.Parse(atlas.Groups[1].Value, CultureInfo.InvariantCulture));
            // Only the height may vary: the width has to be exactly 2048, so a 2048x1024 atlas
            // passes while 2048x4096 fails.
            Assert.InRange(int.Parse(atlas.Groups[2].Value, CultureInfo.InvariantCulture), 1, 2048);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.True(GameLaunch.DistinctColours(image.Data) > 500, "the screenshot has too few colours to be the painted scene");
        });
    }

    /// <summary>
    /// Group 1 is the width and group 2 the height. The sprite and glyph counts are matched without
    /// being captured, so capturing them would shift the indexes the test uses.
    /// </summary>
    [GeneratedRegex(@"Atlas: \d+ sprites and \d+ glyphs in one (\d+)x(\d+) texture")]
    private static partial Regex AtlasLine();
}
