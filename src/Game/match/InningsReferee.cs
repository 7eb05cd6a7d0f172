using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Storage;
using CreaseRush.Game.Screens;
using CreaseRush.Game.State;
using CreaseRush.League;

namespace CreaseRush.Game.Match;

/// <summary>
/// Plays a recorded innings again in the real match scene on a headless host, as WATCH REPLAY plays it, and says how it
/// came out. The game's shared state is process-wide, so one referee plays one innings at a time, and a process that
/// also runs a game of its own loads the referee's copy of the game apart from it.
/// </summary>
public sealed class InningsReferee : IInningsReferee
{
    /// <summary>Real seconds per stepped frame: the longest frame the engine takes, since an innings comes out the same at any frame length.</summary>
    public const float FrameSeconds = 0.1f;

    /// <summary>Game seconds the referee waits past the last recorded press for the innings to be decided.</summary>
    public const double SettleSeconds = 30d;

    private readonly Lock gate = new();

    /// <inheritdoc/>
    public RefereeVerdict Judge(InningsReplay record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            GameSettings.Current = new GameSettings();
            GameConstants.RestoreDefaults();
            var host = new HeadlessHost(seed: 1, preferences: new MemoryPreferenceStore());
            host.World.Tweens.KeepsPlayed = false;
            GameBoot.Install(host.World);
            GameConstants.IsSoundEnabled = false;
            MatchReplays.Prepare(record);
            GameBoot.Start(host.World, SceneNames.InGameScreen);
            var game = host.World.Find(MatchNames.UICamera)?.GetComponent<Game>();
            if (game is null || !game.IsReplay)
            {
                return new RefereeVerdict { Fault = "the match scene did not start the replay" };
            }

            var lastPress = record.Presses.Count > 0 ? record.Presses[^1].Time : 0d;
            var deadline = game.InningsOrigin + lastPress + SettleSeconds;
            var world = host.World;
            while (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver && world.Time.Time < deadline && world.CurrentSceneName == SceneNames.InGameScreen)
            {
                host.StepFrame(FrameSeconds);
            }

            var decided = GameConstants.IsGameOver;
            var verdict = new RefereeVerdict
            {
                Finished = decided,
                Contest = GameConstants.TMode && GameConstants.GameMode == 1 && GameConstants.TotalOvers == 5,
                Team = GameConstants.MyTeam,
                Opponent = GameConstants.Opponent,
                Lost = decided && game.IsChaseLost,
                Outcome = game.RecordOfInnings(withOutcome: true).Outcome!,
                Seconds = Math.Max(0d, world.Time.Time - game.InningsOrigin - FrameSeconds),
                Fault = decided ? null : GameConstants.IsFirstInningsOver ? "the innings is the first of a two-player match" : "the presses do not finish the innings",
            };
            GameConstants.RestoreDefaults();
            return verdict;
        }
    }
}
