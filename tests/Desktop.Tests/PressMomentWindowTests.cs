using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using CreaseRush.Tests.Shared;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>A press made while the game is held inside a frame counts at the moment it was made, not when the game goes on.</summary>
public sealed partial class PressMomentWindowTests
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);
    private const uint SpaceKey = 0x20;

    // The server stamps in whole milliseconds: a press read late (the game was stopped) is placed within its millisecond.
    private const double ServerTick = 0.001;

    [Fact]
    public void A_click_and_a_space_made_while_the_game_is_stopped_count_at_their_own_moments()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var sender = XPressSender.Open(displayName);
        GameLaunch.RequireOrSkip(sender is not null, $"the display {displayName} has no XTEST extension");
        using var dataDir = new TempDataDir("press-moment");

        var start = GameLaunch.StartInfo(displayName, ["--data-dir", dataDir.Path, "--scene", SceneNames.IntroScreen, "--offline", "--seed", "4", "--quit-after", "60"]);
        start.Environment[DesktopHost.PressLogVariable] = "1";
        using var game = GameProcess.Start(start, dataDir.Path);
        try
        {
            GameLaunch.Check(game.Report, () =>
            {
                game.WaitForLog("the intro, the input events and the probed server clock", log => log.Contains("Scene loaded: " + SceneNames.IntroScreen, StringComparison.Ordinal)
                    && log.Contains("Quick clicks: read from the X server", StringComparison.Ordinal) && log.Contains("Press timing: the X server's clock stands", StringComparison.Ordinal), StepTimeout);
                var uncertainty = double.Parse(ClockLine().Match(game.ReadLog()).Groups[1].Value, CultureInfo.InvariantCulture) / 1000;
                var window = X.GameWindow(displayName);
                var bounds = X.Geometry(displayName, window);
                var box = Letterbox.Fit(bounds.Width, bounds.Height, World.ScreenWidth, World.ScreenHeight);

                // Below the intro's last row, where a press reaches nothing; the keyboard follows the pointer on a bare server.
                sender!.MoveTo(bounds.X + (int)(box.X + (box.Width / 2)), bounds.Y + (int)(box.Y + (box.Height * 0.97f)));

                var (clickMade, clickResumed) = WhileStopped(game.Id, () => sender.Button(down: true));
                sender.Button(down: false);
                var click = WaitForPress(game, "pointer");
                var (spaceMade, spaceResumed) = WhileStopped(game.Id, () => sender.Key(SpaceKey, down: true));
                sender.Key(SpaceKey, down: false);
                var space = WaitForPress(game, nameof(Key.Space));

                foreach (var (what, made, resumed, press) in new[] { ("click", clickMade, clickResumed, click), ("Space", spaceMade, spaceResumed, space) })
                {
                    // The server made it between the sending and its answer; read late, it is placed within the millisecond
                    // the server stamped it in, through an offset known to the probes' uncertainty.
                    var slack = ServerTick + uncertainty + 1e-6;
                    Assert.True(press.Stamped >= made.Sent - slack && press.Stamped <= made.Answered + slack,
                        $"the {what} was stamped {(press.Stamped - made.Sent) * 1000:F3} ms after it was sent, {(press.Stamped - made.Answered) * 1000:F3} ms after the server answered (±{slack * 1000:F3} ms allowed)");
                    Assert.True(Math.Abs(press.CountedAt - press.Stamped) < 1e-6, $"the {what} counted {(press.CountedAt - press.Stamped) * 1000:F3} ms from its own moment");
                    Assert.True(press.CountedAt < resumed && press.FrameMoment > resumed, $"the {what} counted at {press.CountedAt:F6} s, in a frame at {press.FrameMoment:F6} s, the game going on at {resumed:F6} s");
                }

                Assert.Equal(1, Regex.Count(game.ReadLog(), "Scene loaded: "));
            });
        }
        finally
        {
            game.Kill();
        }
    }

    private readonly record struct TakenPress(double Stamped, double CountedAt, double FrameMoment);

    private static TakenPress WaitForPress(GameProcess game, string what)
    {
        Match? found = null;
        game.WaitForLog($"the {what} taken", log => (found = PressLine().Matches(log).LastOrDefault(m => m.Groups[1].Value == what)) is not null, StepTimeout);
        return new TakenPress(Number(found!.Groups[2]), Number(found.Groups[4]), Number(found.Groups[5]));
    }

    private static double Number(Group group) => double.Parse(group.Value, CultureInfo.InvariantCulture);

    // Stopped, the game is held inside a frame for as long as this takes: the press reaches it only after the resume.
    // A few milliseconds go by before it goes on, so counting the press at the resume would show.
    private static ((double Sent, double Answered) Made, double Resumed) WhileStopped(int pid, Func<(double, double)> press)
    {
        Assert.Equal(0, Kill(pid, SigStop));
        double resumed;
        (double, double) made;
        try
        {
            made = press();
            Thread.Sleep(5);
        }
        finally
        {
            resumed = XPressSender.Now;
            Assert.Equal(0, Kill(pid, SigCont));
        }

        return (made, resumed);
    }

    private const int SigStop = 19;
    private const int SigCont = 18;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [GeneratedRegex(@"known to ±([0-9.]+) ms")]
    private static partial Regex ClockLine();

    [GeneratedRegex(@"Press taken: (\w+) made at ([0-9.]+) s, counted at game time ([0-9.]+) s, at ([0-9.]+) s \(frame \d+ at ([0-9.]+) s\)")]
    private static partial Regex PressLine();
}
