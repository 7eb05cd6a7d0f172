/*
 * Drives the built game with xdotool on a test display and follows it through its log, with the
 * window geometry read back from the display. One test starts the game twice on the same data
 * folder, since the window's place is carried from one process to the next through that folder.
 * The other takes the focus away and gives it back within one run. Each action is followed by a
 * wait for its log line or its visible result before the next, because the game reacts in its own
 * time. StartGame returns once the splash scene is in the log.
 */
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The built game in a real window: fullscreen and the window's place kept across starts, and sound that follows the focus.</summary>
public sealed class DesktopHabitsWindowTests
{
    /// <summary>
    /// Applies to each tool call and each wait on its own, not to a whole test.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    [Fact]
    public void Fullscreen_and_the_windows_size_and_place_are_kept_for_the_next_start()
    {
        using var display = TestDisplay.Acquire();
        var name = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("fullscreen");
        // Serves both starts: the first must reach this place, and the second must come back to it
        // after fullscreen. It differs from the 1280x1024 screen in every number, so the two
        // cannot be confused.
        var placed = new WindowBounds(100, 50, 600, 800);

        // First start: the player moves and sizes the window, goes fullscreen with F11 and closes the game.
        using (var first = StartGame(name, dataDir.Path))
        {
            // The surrounding using ends the first process before the second start opens the same
            // data folder.
            GameLaunch.Check(first.Report, () =>
            {
                var window = X.GameWindow(name);
                // With --sync the tool returns only after the window has changed, so the geometry
                // can be compared straight after the move.
                X.Tool(name, StepTimeout, "windowsize", "--sync", window, "600", "800");
                X.Tool(name, StepTimeout, "windowmove", "--sync", window, "100", "50");
                Assert.Equal(placed, X.Geometry(name, window));

                X.Tool(name, StepTimeout, "key", "--window", window, "F11");
                first.WaitForLog("fullscreen", log => log.Contains("Fullscreen on (1280x1024)", StringComparison.Ordinal), StepTimeout);
                Assert.Equal(new WindowBounds(0, 0, 1280, 1024), X.Geometry(name, window));

                X.Close(name, window);
                Assert.True(first.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
                Assert.Equal(0, first.ExitCode);
                // The game is closed while fullscreen, yet the size kept must be the windowed
                // 600x800 and not 1280x1024. Fullscreen is recorded beside it as a separate fact.
                Assert.Contains("Window kept for the next start: 600x800 at (100, 50), fullscreen", first.ReadLog(), StringComparison.Ordinal);
            });
        }

        // Second start: fullscreen again at once; Alt+Enter puts the window back where the player had it.
        using var second = StartGame(name, dataDir.Path);
        // The count below relies on Split giving one piece more than there are matches: two
        // switches to fullscreen make three pieces, and 3 - 1 = 2.
        GameLaunch.Check(second.Report, () =>
        {
            // The restored line comes before the switch to fullscreen; the log holds the first start's switch too.
            second.WaitForLog("the restored window in fullscreen", log => log.Contains("Window restored: 600x800 at (100, 50), fullscreen", StringComparison.Ordinal)
                && log.Split("Fullscreen on (1280x1024)").Length - 1 == 2, StepTimeout);
            var window = X.GameWindow(name);
            Assert.Equal(new WindowBounds(0, 0, 1280, 1024), X.Geometry(name, window));

            // Alt is held, as a player holds it, while Return goes down and up.
            X.Tool(name, StepTimeout, "keydown", "--window", window, "alt");
            X.Tool(name, StepTimeout, "key", "--window", window, "Return");
            second.WaitForLog("leaving fullscreen", log => log.Contains("Fullscreen off (600x800 at (100, 50))", StringComparison.Ordinal), StepTimeout);
            // Released only after the log shows the switch, so Alt is certain to be down when the
            // game handles Return.
            X.Tool(name, StepTimeout, "keyup", "--window", window, "alt");
            Assert.Equal(placed, X.Geometry(name, window));

            X.Close(name, window);
            Assert.True(second.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
            Assert.Equal(0, second.ExitCode);
            // The line break straight after "(100, 50)" matters: the first start's line goes on
            // with ", fullscreen" and sits in the same log, so without the break it would match as
            // well. Carriage returns are removed so that the break can be matched.
            Assert.Contains("Window kept for the next start: 600x800 at (100, 50)\n", second.ReadLog().Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Losing_the_focus_pauses_and_mutes_the_game_and_getting_it_back_resumes_it_with_its_sound()
    {
        using var display = TestDisplay.Acquire();
        var name = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("focus");

        using var game = StartGame(name, dataDir.Path);
        GameLaunch.Check(game.Report, () =>
        {
            var window = X.GameWindow(name);
            // The game must have the focus before it can lose it, so this is confirmed in the log
            // before the focus is taken away.
            X.Tool(name, StepTimeout, "windowfocus", "--sync", window);
            game.WaitForLog("the focus", log => log.Contains("Window focused", StringComparison.Ordinal), StepTimeout);

            X.TakeFocusAway(name);
            game.WaitForLog("the pause", log => log.Contains("Application paused (window lost focus or was minimised); sound muted", StringComparison.Ordinal), StepTimeout);

            X.Tool(name, StepTimeout, "windowfocus", "--sync", window);
            game.WaitForLog("the resume", log => log.Contains("Application resumed; sound restored", StringComparison.Ordinal), StepTimeout);

            X.Close(name, window);
            Assert.True(game.WaitForExit(StepTimeout), "the game did not exit after its window was closed");
            Assert.Equal(0, game.ExitCode);
        });
    }

    private static GameProcess StartGame(string display, string dataDir)
    {
        // The 120 seconds of --quit-after are a backstop that ends a game whose test never closes
        // it. The tests themselves close the window and expect an exit code of 0.
        var game = GameProcess.Start(display, dataDir, "--data-dir", dataDir, "--seed", "6", "--quit-after", "120");
        game.WaitForLog("the splash", log => log.Contains("Scene loaded: 01_SplashScreen", StringComparison.Ordinal), StepTimeout);
        return game;
    }
}
