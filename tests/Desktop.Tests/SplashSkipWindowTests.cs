using System.Globalization;
using System.Text.RegularExpressions;
using CreaseRush.Game.Screens;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>A returning player's start: a key on the splash goes straight on to the menu's loading.</summary>
public sealed partial class SplashSkipWindowTests
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_second_start_skips_the_splash_on_a_key_and_reaches_the_menu_in_under_half_the_first_starts_time()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var dataDir = new TempDataDir("splash-skip");
        string[] args = ["--data-dir", dataDir.Path, "--offline", "--seed", "3", "--quit-after", "90"];

        // The first start: a key on the splash changes nothing, the whole splash runs.
        double first;
        using (var game = GameProcess.Start(displayName, dataDir.Path, args))
        {
            try
            {
                GameLaunch.Check(game.Report, () =>
                {
                    game.WaitForLog("the first start's splash", log => log.Contains("Scene loaded: " + SceneNames.SplashScreen, StringComparison.Ordinal)
                        && log.Contains("First frame", StringComparison.Ordinal), StepTimeout);
                    X.Tool(displayName, TimeSpan.FromSeconds(10), "key", "--window", X.GameWindow(displayName), "space");
                    game.WaitForLog("the first start's menu", log => MenuUp(log).Count == 1, StepTimeout);
                    var log = game.ReadLog();
                    Assert.DoesNotContain("Splash skipped", log, StringComparison.Ordinal);
                    first = MenuUp(log)[0];
                    Assert.True(first >= SplashScreen.SplashSeconds, $"the first start reached the menu after {first} s, before the splash's {SplashScreen.SplashSeconds} s");
                });
            }
            finally
            {
                game.Kill();
            }
        }

        first = MenuUp(ReadLog(dataDir.Path))[0];
        using var again = GameProcess.Start(displayName, dataDir.Path, args);
        try
        {
            GameLaunch.Check(again.Report, () =>
            {
                again.WaitForLog("the second start's splash", log => Regex.Count(log, "First frame") == 2
                    && Regex.Count(log, "Scene loaded: " + SceneNames.SplashScreen) == 2, StepTimeout);
                X.Tool(displayName, TimeSpan.FromSeconds(10), "key", "--window", X.GameWindow(displayName), "space");
                again.WaitForLog("the second start's menu", log => MenuUp(log).Count == 2, StepTimeout);
                var log = again.ReadLog();
                Assert.Single(Regex.Matches(log, "Splash skipped after"));
                var second = MenuUp(log)[1];
                Assert.True(second < first / 2, $"the second start reached the menu after {second} s on the frame clock, the first after {first} s");
            });
        }
        finally
        {
            again.Kill();
        }
    }

    private static string ReadLog(string dataDir)
    {
        using var stream = new FileStream(Path.Combine(dataDir, "crease-rush.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The frame-clock seconds at which each start of the game in this log brought up the menu.
    private static List<double> MenuUp(string log)
    {
        var times = new List<double>();
        foreach (Match match in MenuLine().Matches(log))
        {
            times.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        return times;
    }

    [GeneratedRegex(@"Scene 02_IntroScreen up at frame \d+, ([0-9.]+) s on the frame clock")]
    private static partial Regex MenuLine();
}
