/*
 * Saves an unlocked achievement to a data folder, then starts the built game on that folder in a
 * real window and works its menu with xdotool. The game is a separate process, so the test follows
 * it through its log and checks its screenshot after it exits. Where to click comes from a
 * headless copy of the menu run inside the test process, which touches the static GameConstants;
 * Dispose puts that back.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Screens;
using CreaseRush.Game.Services;
using CreaseRush.Game.State;
using StbImageSharp;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The built game in a window opens its achievements overlay on the profile an earlier process saved.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class GameServicesWindowTests : IDisposable
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    public void Dispose()
    {
        // ButtonCentre boots a game in this process, so its static state must be reset before
        // another test class reads it.
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
    }

    [Fact]
    public void The_menus_achievements_button_opens_the_overlay_on_the_unlock_an_earlier_process_saved_and_the_back_key_closes_it()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");

        using var dataDir = new TempDataDir("services-window");
        var clock = new DateTimeOffset(2026, 12, 20, 19, 0, 0, TimeSpan.Zero);
        // The store is disposed at the end of this block, before the game starts, so the unlock
        // can reach the game only through the file.
        using (var saved = GameServicesStore.Open(Path.Combine(dataDir.Path, GameServicesStore.FileName), TimeProvider.System, out var problem, out _))
        {
            Assert.True(saved is not null, problem);
            Assert.True(saved.Unlock(Achievements.ACH_FirstWin, clock, out _, out problem), problem);
        }

        var achievements = ButtonCentre("Btn_Ach");
        var shot = Path.Combine(dataDir.Path, "overlay.png");

        // The clicks are held well past a frame, the game runs offline (arriving league pictures make long frames) and
        // the first click waits for the start-up frames to pass: what is tested here is the overlay, not quick clicks.
        using var game = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--scene", SceneNames.IntroScreen, "--offline", "--seed", "4", "--quit-after", "60", "--screenshot", shot);
        try
        {
            GameLaunch.Check(game.Report, () =>
            {
                // Both lines must be in the log before the window is looked up and clicked; they
                // may come in either order.
                game.WaitForLog("the sign-in and the first frame", log => log.Contains("Game services: signed in as ", StringComparison.Ordinal) && log.Contains("First frame", StringComparison.Ordinal), StepTimeout);
                var window = X.GameWindow(displayName);
                var bounds = X.Geometry(displayName, window);
                var box = Letterbox.Fit(bounds.Width, bounds.Height, World.ScreenWidth, World.ScreenHeight);
                Thread.Sleep(TimeSpan.FromSeconds(1.5));

                Click(displayName, window, box, achievements);
                // The log only grows, so openings are told apart by count: one matching line now,
                // two after the second click. A plain search would pass at once the second time.
                game.WaitForLog("the achievements", log => Count(log, "Game services: achievements shown (1 of 5 unlocked)") == 1, StepTimeout);

                // The back key closes the overlay and does not reach the menu (whose exit prompt would block the next click).
                X.Tool(displayName, TimeSpan.FromSeconds(10), "keydown", "--window", window, "Escape", "sleep", "0.6", "keyup", "--window", window, "Escape");
                game.WaitForLog("the achievements to close", log => log.Contains("Game services: achievements closed", StringComparison.Ordinal), StepTimeout);
                Click(displayName, window, box, achievements);
                game.WaitForLog("the achievements again", log => Count(log, "Game services: achievements shown (1 of 5 unlocked)") == 2, StepTimeout);

                // Closing the window ends the game, and the screenshot is read only after that
                // exit.
                X.Close(displayName, window);
                Assert.True(game.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
                Assert.True(game.ExitCode == 0, $"the game exited with {game.ExitCode}");
                var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                // A blank or failed drawing has very few colours, so more than 16 shows that
                // something was drawn.
                Assert.True(GameLaunch.DistinctColours(image.Data) > 16, "the screenshot is (nearly) a single colour");
                if (GameLaunch.ArtefactFolder() is { } folder)
                {
                    File.Copy(shot, Path.Combine(folder, "achievements-overlay.png"), overwrite: true);
                }
            });
        }
        finally
        {
            game.Kill();
        }
    }

    /// <summary>
    /// Maps a point on the game's screen to window pixels through the letterbox. With a box at X
    /// 100 that is 270 wide, x 270 of 540 lands at 100 + 270 * 270 / 540 = 235.
    /// </summary>
    private static void Click(string display, string window, Letterbox box, Vector2 screen)
    {
        var x = (int)MathF.Round(box.X + (screen.X * box.Width / World.ScreenWidth));
        var y = (int)MathF.Round(box.Y + (screen.Y * box.Height / World.ScreenHeight));
        X.Tool(display, TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.6", "mouseup", "1");
    }

    // Where a menu button is on the 540x960 screen, from a headless copy of the menu.
    internal static Vector2 ButtonCentre(string path)
    {
        // Values left by an earlier test could change the menu, so the copy starts from the
        // defaults, with the same scene and seed as the real game.
        GameConstants.RestoreDefaults();
        var shadow = new HeadlessHost(seed: 4);
        GameBoot.Install(shadow.World);
        GameBoot.Start(shadow.World, SceneNames.IntroScreen);
        shadow.Step();
        var (min, max) = shadow.World.Find(path)!.GetComponent<BoxCollider>()!.WorldBounds();
        return shadow.World.WorldToScreen(new Vector3((min + max) / 2f, 0f));
    }

    /// <summary>
    /// Counts the log lines that contain the text, not its occurrences, so a line holding it twice
    /// counts once.
    /// </summary>
    internal static int Count(string log, string line) => log.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));
}
