/*
 * Plays the daily innings in two runs of the game and shows that the date, not the seed or the
 * data folder, decides what the player faces. PlayDaily steers one game process with key presses
 * and returns the replay it saved. BallsOf then runs that replay headless inside the test process
 * and lists its balls. That second step works on the static GameConstants, so the class sits in a
 * collection whose tests do not run alongside each other, and BallsOf resets the state before and
 * after.
 */
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>Two copies of the real game, each on a data folder of its own and offline, play the same daily innings.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class DailyWindowTests
{
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);
    private static readonly TimeSpan InningsTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan KeyTimeout = TimeSpan.FromSeconds(10);

    [Fact]
    public void Two_games_on_their_own_data_folders_offline_face_the_same_daily_balls_places_and_target()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        GameLaunch.RequireOrSkip(X.FindOnPath("xdotool") is not null, "xdotool is not on PATH (apt-get install xdotool)");
        using var first = new TempDataDir("daily-a");
        using var second = new TempDataDir("daily-b");
        // The games run one after the other, and each is killed before the next starts, so only
        // one game window is there to be found. The seeds differ on purpose: equal balls then
        // cannot come from an equal seed.
        var records = new[] { PlayDaily(displayName, first.Path, seed: 3), PlayDaily(displayName, second.Path, seed: 41) };

        // Each innings is its day's, as the date alone makes it (a run across midnight UTC plays two days).
        foreach (var record in records)
        {
            var day = DailyChase.For(DailyChase.DateOf(record.Settings.Daily));
            Assert.Equal((day.Seed, day.Target, day.Pace, day.Overs, day.Team, day.Opponent), (record.Seed, record.Settings.Target, record.Settings.Pace, record.Settings.Overs, record.Settings.Team, record.Settings.Opponent));
        }

        if (records[0].Settings.Daily == records[1].Settings.Daily)
        {
            var balls = records.Select(BallsOf).ToArray();
            // The two innings can end after different numbers of balls, so only the part both
            // reached is compared: with 14 and 9 balls, the first 9. The minimum of six keeps a
            // very short innings from passing with little or nothing compared.
            var compared = Math.Min(balls[0].Count, balls[1].Count);
            Assert.True(compared >= 6, $"only {compared} balls to compare");
            Assert.Equal(balls[0].Take(compared), balls[1].Take(compared));
        }
    }

    // Starts the game on the daily screen, presses PLAY, then Space now and then (the panel's button, then the nearest
    // ball) until the innings is decided; gives the innings' replay as the game kept it.
    private static InningsReplay PlayDaily(string display, string dataDir, int seed)
    {
        InningsReplay? record = null;
        using var game = GameProcess.Start(display, dataDir, "--data-dir", dataDir, "--offline", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--scene", SceneNames.DailyScreen, "--quit-after", "150");
        try
        {
            GameLaunch.Check(game.Report, () =>
            {
                // Waits for the first frame as well as the scene, so that the key press does not
                // arrive before the game has drawn anything.
                game.WaitForLog("the daily screen", log => log.Contains("Scene loaded: " + SceneNames.DailyScreen, StringComparison.Ordinal) && log.Contains("First frame", StringComparison.Ordinal), StepTimeout);
                var window = X.GameWindow(display);
                X.Tool(display, KeyTimeout, "key", "--window", window, "Return");
                game.WaitForLog("the match", log => log.Contains("Scene loaded: " + SceneNames.InGameScreen, StringComparison.Ordinal), StepTimeout);
                var deadline = DateTime.UtcNow + InningsTimeout;
                while (!game.ReadLog().Contains(" counted: Crease Rush Daily #", StringComparison.Ordinal))
                {
                    // Both checks sit inside the loop so that a stuck or closed game fails with
                    // its own message instead of leaving the test pressing keys forever.
                    Assert.True(DateTime.UtcNow < deadline, "the daily innings was not decided in time");
                    Assert.False(game.HasExited, "the game exited during the innings");
                    X.Tool(display, KeyTimeout, "key", "--window", window, "space");
                    Thread.Sleep(700);
                }

                var shelf = Path.Combine(dataDir, DesktopHost.ReplayFolderName);
                // The data folder was new, so one innings must have left exactly one replay; none
                // or several make Single throw.
                var file = Directory.EnumerateFiles(shelf, "*" + ReplayFolder.Extension).Single();
                record = InningsReplay.Parse(File.ReadAllText(file), out var fault);
                Assert.True(record is not null, fault);
                Assert.NotEqual(0, record!.Settings.Daily);
            });
        }
        finally
        {
            // Nothing closes the game after the innings, so it is still running here even when all
            // went well.
            game.Kill();
        }

        return record!;
    }

    // Plays the recorded innings again headless and gives each ball's kind and throw-in point in order.
    private static List<(int Kind, float X, float Y)> BallsOf(InningsReplay record)
    {
        GameConstants.RestoreDefaults();
        try
        {
            // The host's seed is the same for both records, so any difference between the ball
            // lists comes from the records themselves.
            var shadow = new HeadlessHost(seed: 1);
            GameBoot.Install(shadow.World);
            // The record is handed over before the scene starts, so that the innings is played
            // from it from the first step.
            MatchReplays.Prepare(record);
            GameBoot.Start(shadow.World, SceneNames.InGameScreen);
            var seen = new HashSet<Ball>();
            var balls = new List<(int, float, float)>();
            // Gives up after 7,200 steps, so a replay that never ends fails the check below
            // instead of hanging.
            for (var i = 0; i < 60 * 120 && !GameConstants.IsGameOver; i++)
            {
                shadow.Step();
                var game = shadow.World.Find(MatchNames.UICamera)!.GetComponent<Game.Match.Game>()!;
                foreach (var ball in game.LiveBalls)
                {
                    // A ball stays live over many steps; Add returns false once it has been seen,
                    // so each is listed once, in order of appearance.
                    if (seen.Add(ball))
                    {
                        balls.Add((ball.CurrBall, ball.ThrowTo.X, ball.ThrowTo.Y));
                    }
                }
            }

            Assert.True(GameConstants.IsGameOver, "the replayed innings did not end");
            return balls;
        }
        finally
        {
            GameConstants.RestoreDefaults();
            // Leaves GameConstants on a new in-memory store, so that nothing from this replay
            // reaches the next test.
            GameConstants.Bind(new MemoryPreferenceStore(), new Engine.Platform.RecordingReachability());
        }
    }
}
