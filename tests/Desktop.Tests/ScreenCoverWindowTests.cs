using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>In the real window, a frame that shows only a cover is the cover's colour to the last pixel.</summary>
public sealed class ScreenCoverWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_splash_opens_on_its_curtain_black_to_the_last_pixel()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);

        using var dataDir = new TempDataDir("cover");
        var shot = Path.Combine(dataDir.Path, "shot.png");
        // Stops after the first frame, in which the curtain is still at full strength.
        var run = GameLaunch.Run(displayName, RunTimeout, "--data-dir", dataDir.Path, "--offline", "--quit-after", "0.001", "--screenshot", shot, "--seed", "4");
        GameLaunch.Check(run.Report, () =>
        {
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((540, 960), (image.Width, image.Height));
            var data = image.Data;
            for (var i = 0; i < data.Length; i += 4)
            {
                if (data[i] != 0 || data[i + 1] != 0 || data[i + 2] != 0 || data[i + 3] != 255)
                {
                    var pixel = i / 4;
                    Assert.Fail($"pixel ({pixel % image.Width}, {pixel / image.Width}) is ({data[i]}, {data[i + 1]}, {data[i + 2]}, {data[i + 3]}), not opaque black");
                }
            }
        });
    }
}
