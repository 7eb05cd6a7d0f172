using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game;
using CreaseRush.Game.Match;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>An innings recorded headless plays out the same in the real window from its replay file.</summary>
[Collection(nameof(GameStateCollection))]
public sealed class ReplayWindowTests
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_recorded_innings_comes_out_the_same_in_the_window_as_headless_and_is_not_counted_again()
    {
        using var display = TestDisplay.Acquire();
        var displayName = GameLaunch.RequireDisplay(display);
        var record = RecordHeadless();
        Assert.NotNull(record.Outcome);

        using var dataDir = new TempDataDir("replay-window");
        var file = Path.Combine(dataDir.Path, "innings.replay");
        File.WriteAllText(file, record.ToText());
        var run = GameLaunch.Run(displayName, RunTimeout, "--data-dir", dataDir.Path, "--replay", file, "--offline", "--seed", "2", "--quit-after", "25");
        GameLaunch.Check(run.Report, () =>
        {
            Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}");
            Assert.Contains("Replay played as recorded: " + record.Outcome!.Result, run.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Replay kept", run.Log, StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(dataDir.Path, DesktopHost.ReplayFolderName)), "the replay was kept as a new innings");
        });
    }

    // A one-over chase played by a headless copy of the game, each ball pressed where it stands half a second old.
    private static InningsReplay RecordHeadless()
    {
        GameConstants.RestoreDefaults();
        try
        {
            GameConstants.TotalOvers = 1;
            GameConstants.MyTeam = 3;
            GameConstants.Opponent = 5;
            var shadow = new HeadlessHost(seed: 9);
            GameBoot.Install(shadow.World);
            if (!shadow.World.HasScene(SceneNames.LoadingScreen))
            {
                throw new InvalidOperationException("the game has no loading scene");
            }

            GameBoot.Start(shadow.World, SceneNames.InGameScreen);
            shadow.Step();
            shadow.Tap(MatchNames.BtnResumePath);
            var pressed = new HashSet<Ball>();
            for (var i = 0; i < 60 * 60 && !GameConstants.IsGameOver; i++)
            {
                foreach (var root in shadow.World.Roots)
                {
                    if (root.GetComponent<Ball>() is { IsTapped: false } ball && shadow.World.Time.Time - ball.BornAt >= 0.5 && pressed.Add(ball))
                    {
                        var p = ball.Transform.Position;
                        shadow.PressAt(new System.Numerics.Vector2(p.X, p.Y), 0.004f);
                    }
                }

                shadow.Step();
            }

            Assert.True(GameConstants.IsGameOver, "the headless innings did not end");
            return MatchReplays.Last ?? throw new InvalidOperationException("no replay was recorded");
        }
        finally
        {
            GameConstants.RestoreDefaults();
            GameConstants.Bind(new MemoryPreferenceStore(), new Engine.Platform.RecordingReachability());
        }
    }
}
