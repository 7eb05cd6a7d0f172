using System.Diagnostics;
using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>
/// The menu's companion cards in the real window, fed by the built-in demo league: once the pictures are in, the
/// carousel moves on by itself, follows a mouse swipe and the arrow keys. The game's log says what moved it.
/// </summary>
public sealed class CarouselWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    // A motion under way drops a swipe or a key (that is the carousel's rule): each action waits out the motion before it,
    // and is repeated should a slow machine still be moving the cards.
    private static readonly TimeSpan ActionPatience = TimeSpan.FromSeconds(2);
    private const int Attempts = 5;

    [Fact]
    public void The_cards_move_on_by_themselves_by_a_mouse_swipe_and_by_the_arrow_keys()
    {
        using var display = TestDisplay.Acquire();
        var name = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");

        var dataDir = Directory.CreateTempSubdirectory("crease-rush-carousel-").FullName;
        using var game = GameProcess.Start(name, dataDir, "--data-dir", dataDir, "--scene", SceneNames.IntroScreen, "--quit-after", "150");
        try
        {
            var window = X.GameWindow(name);
            var bounds = X.Geometry(name, window);
            var box = Letterbox.Fit(bounds.Width, bounds.Height, World.ScreenWidth, World.ScreenHeight);

            game.WaitForLog("the cards with their pictures", log => log.Contains("Companion cards filled: the four boards, the news and the post, with 5 of 5 pictures", StringComparison.Ordinal), StepTimeout);
            game.WaitForLog("the first automatic advance", log => log.Contains("Carousel: moved left by itself", StringComparison.Ordinal), StepTimeout);

            // Right to left across the card in front: the next card comes in from the right.
            var y = Window(box, 0f, -1.85f).Y;
            var from = Window(box, 1.2f, -1.85f).X;
            var middle = Window(box, 0f, -1.85f).X;
            var to = Window(box, -1.2f, -1.85f).X;
            Until(game, "Carousel: moved left by a swipe", () => X.Tool(
                name, StepTimeout, "mousemove", "--window", window, from, y, "mousedown", "1", "sleep", "0.1",
                "mousemove", "--window", window, middle, y, "sleep", "0.1", "mousemove", "--window", window, to, y, "sleep", "0.1", "mouseup", "1"));

            Until(game, "Carousel: moved right by the right arrow key", () => X.Tool(name, StepTimeout, "key", "--window", window, "Right"));
            Until(game, "Carousel: moved left by the left arrow key", () => X.Tool(name, StepTimeout, "key", "--window", window, "Left"));

            X.Close(name, window);
            Assert.True(game.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
            Assert.True(game.ExitCode == 0, game.Report($"the game exited with {game.ExitCode}"));
        }
        finally
        {
            game.Kill();
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    // A world point of the menu in window pixels, through the host's letterbox.
    private static (string X, string Y) Window(Letterbox box, float worldX, float worldY)
    {
        const float pixelsPerUnit = World.ScreenHeight / 10f;
        var screenX = (World.ScreenWidth / 2f) + (worldX * pixelsPerUnit);
        var screenY = (World.ScreenHeight / 2f) - (worldY * pixelsPerUnit);
        var x = box.X + (screenX * box.Width / World.ScreenWidth);
        var y = box.Y + (screenY * box.Height / World.ScreenHeight);
        return (((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture));
    }

    private void Until(GameProcess game, string line, Action act)
    {
        var before = Count(game.ReadLog(), line);
        for (var attempt = 1; attempt <= Attempts; attempt++)
        {
            Thread.Sleep(TimeSpan.FromSeconds(IntroScene.CarouselMoveSeconds + 0.2f));
            act();
            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < ActionPatience)
            {
                if (Count(game.ReadLog(), line) > before)
                {
                    output.WriteLine($"'{line}' after {attempt} attempt(s)");
                    return;
                }

                Thread.Sleep(50);
            }
        }

        Assert.Fail(game.Report($"'{line}' never showed after {Attempts} attempts"));
    }

    private static int Count(string log, string line)
    {
        var count = 0;
        for (var at = log.IndexOf(line, StringComparison.Ordinal); at >= 0; at = log.IndexOf(line, at + line.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }
}
