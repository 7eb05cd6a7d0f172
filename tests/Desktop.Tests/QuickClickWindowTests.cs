/*
 * Checks that clicks and key taps too short for raylib's once-a-frame polling still count. A table
 * test covers the decision in DesktopInput.IsQuickClick. The window test starts the built game
 * under an X display, freezes its process with a signal, sends input with xdotool and lets the
 * process go on, then reads the game's log to see whether the button or overlay reacted. The steps
 * depend on each other: the overlay has to be open before it can be closed.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using CreaseRush.Desktop.Platform;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>A click or a key tap whose press and release both arrive while one frame is still being made.</summary>
[Collection(nameof(GameStateCollection))]
public sealed partial class QuickClickWindowTests : IDisposable
{
    /// <summary>
    /// Limits each wait for a log line; the game's own --quit-after of 60 seconds ends it if the
    /// test cannot.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    public void Dispose()
    {
        GameConstants.RestoreDefaults();
        GameConstants.Bind(new MemoryPreferenceStore(), new RecordingReachability());
    }

    /// <summary>
    /// The three flags are what raylib reported for the frame and the two numbers are counted
    /// presses and releases. One press with no release is a button still held, so it is not quick;
    /// two of each is.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1, 1, true)]
    [InlineData(false, false, false, 2, 2, true)]
    [InlineData(true, false, false, 1, 1, false)]
    [InlineData(false, true, false, 1, 1, false)]
    [InlineData(false, false, true, 1, 1, false)]
    [InlineData(false, false, false, 1, 0, false)]
    [InlineData(false, false, false, 0, 1, false)]
    [InlineData(false, false, false, 0, 0, false)]
    public void A_click_counts_as_quick_only_when_raylib_saw_nothing_of_it_and_every_press_was_released(bool pressed, bool released, bool down, int presses, int releases, bool quick) =>
        Assert.Equal(quick, DesktopInput.IsQuickClick(pressed, released, down, presses, releases));

    [Fact]
    public void A_click_or_a_back_key_made_while_the_game_is_held_inside_a_frame_still_reaches_the_button_or_the_overlay()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("quick-click");
        // The button centres are in the game's virtual screen units; QuickClick turns them into
        // window pixels.
        var achievements = GameServicesWindowTests.ButtonCentre("Btn_Ach");
        var close = LocalGameServices.CloseButton.Centre;

        using var game = GameProcess.Start(displayName, dataDir.Path, "--data-dir", dataDir.Path, "--scene", SceneNames.IntroScreen, "--offline", "--seed", "4", "--quit-after", "60");
        try
        {
            GameLaunch.Check(game.Report, () =>
            {
                // Input sent before the button watch runs could be lost, and the achievements need
                // the sign-in, so all three lines must be there first.
                game.WaitForLog("the sign-in, the button watch and the first frame", log => log.Contains("Game services: signed in as ", StringComparison.Ordinal)
                    && log.Contains("Quick clicks: read from the X server", StringComparison.Ordinal) && log.Contains("First frame", StringComparison.Ordinal), StepTimeout);
                // The process number comes from the game's own log line, so the signals go to the
                // process that runs the game.
                var pid = int.Parse(ProcessLine().Match(game.ReadLog()).Groups[1].Value, CultureInfo.InvariantCulture);
                var window = X.GameWindow(displayName);
                var bounds = X.Geometry(displayName, window);
                // The same fit of the virtual screen into the window that turns a virtual point
                // into a pixel, leaving out any bars at the sides.
                var box = Letterbox.Fit(bounds.Width, bounds.Height, World.ScreenWidth, World.ScreenHeight);

                // The game's own button, then the overlay's close button, then the back key on the overlay.
                QuickClick(displayName, window, pid, box, achievements);
                // The log keeps growing, so counts are totals since the start: the first opening
                // makes 1, the second makes 2.
                game.WaitForLog("the achievements", log => GameServicesWindowTests.Count(log, "Game services: achievements shown") == 1, StepTimeout);
                QuickClick(displayName, window, pid, box, close);
                game.WaitForLog("the overlay's close button", log => GameServicesWindowTests.Count(log, "Game services: achievements closed") == 1, StepTimeout);
                QuickClick(displayName, window, pid, box, achievements);
                game.WaitForLog("the achievements again", log => GameServicesWindowTests.Count(log, "Game services: achievements shown") == 2, StepTimeout);
                // The key goes through the same freeze as the clicks, which covers a tap on the
                // keyboard as well as the mouse.
                WhileStopped(pid, () => X.Tool(displayName, TimeSpan.FromSeconds(10), "key", "--window", window, "Escape"));
                game.WaitForLog("the back key on the overlay", log => GameServicesWindowTests.Count(log, "Game services: achievements closed") == 2, StepTimeout);
            });
        }
        finally
        {
            // Runs after a failed check too, so no game window is left on the display.
            game.Kill();
        }
    }

    // Stopped, the game is inside one frame for as long as it takes: the press and the release both reach it before its
    // next look at the mouse, as in a long frame while pictures arrive.
    private static void QuickClick(string display, string window, int pid, Letterbox box, Vector2 at)
    {
        // Scales the virtual point to the letterbox and adds its offset: halfway across the
        // virtual screen lands at box.X + box.Width / 2.
        var x = (int)MathF.Round(box.X + (at.X * box.Width / World.ScreenWidth));
        var y = (int)MathF.Round(box.Y + (at.Y * box.Height / World.ScreenHeight));
        // Move, press and release go in one xdotool call with no pause, and the X server queues
        // them until the game runs again.
        WhileStopped(pid, () => X.Tool(display, TimeSpan.FromSeconds(10), "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1"));
    }

    private static void WhileStopped(int pid, Action action)
    {
        // kill returns 0 on success; a failure here means the process has gone or may not be
        // signalled, and the input would prove nothing.
        Assert.Equal(0, Kill(pid, SigStop));
        try
        {
            action();
        }
        finally
        {
            // The game has to be woken even when the action throws, or it would stay frozen and
            // could not reach its own time limit.
            Assert.Equal(0, Kill(pid, SigCont));
        }
    }

    /// <summary>
    /// Signal numbers as Linux defines them on common processors; they differ on some other Unix
    /// systems.
    /// </summary>
    private const int SigStop = 19;
    private const int SigCont = 18;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"Crease Rush starting \(process (\d+)\)")]
    private static partial Regex ProcessLine();
}
