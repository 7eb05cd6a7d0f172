using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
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

    /// <summary>The longest innings the referee plays, in game seconds, whatever its presses' times say.</summary>
    public const double LongestSeconds = 2 * 60 * 60;

    private readonly Lock gate = new();

    /// <inheritdoc/>
    public RefereeVerdict Judge(InningsReplay record)
    {
        ArgumentNullException.ThrowIfNull(record);
        lock (gate)
        {
            GameSettings.Current = new GameSettings();
            GameConstants.RestoreDefaults();
            var world = new World(Silent.Services, Silent.Instance, new MemoryPreferenceStore(), web: null, seed: 1);
            GameBoot.Install(world);
            GameConstants.IsSoundEnabled = false;
            MatchReplays.Prepare(record);
            GameBoot.Start(world, SceneNames.InGameScreen);
            var game = world.Find(MatchNames.UICamera)?.GetComponent<Game>();
            if (game is null || !game.IsReplay)
            {
                return new RefereeVerdict { Fault = "the match scene did not start the replay" };
            }

            var lastPress = record.Presses.Count > 0 ? record.Presses[^1].Time : 0d;
            var deadline = game.InningsOrigin + Math.Min(lastPress + SettleSeconds, LongestSeconds);
            while (!GameConstants.IsGameOver && !GameConstants.IsFirstInningsOver && world.Time.Time < deadline && world.CurrentSceneName == SceneNames.InGameScreen)
            {
                world.Frame(FrameSeconds);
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

    /// <summary>The platform of a referee's world: nothing to show, play, share or report, and no network.</summary>
    private sealed class Silent : INetworkReachability, IDevice, IUrlOpener, IShareSheet, IAnalyticsService, IGameServices, IAdvertService, IPlacementAdvertService, IAudioBackend
    {
        public static readonly Silent Instance = new();

        public static readonly PlatformServices Services = new()
        {
            Reachability = Instance,
            Device = Instance,
            UrlOpener = Instance,
            ShareSheet = Instance,
            Analytics = Instance,
            GameServices = Instance,
            Adverts = Instance,
            PlacementAdverts = Instance,
        };

        event EventHandler<PushMessageEventArgs>? IAnalyticsService.MessageReceived
        {
            add { }
            remove { }
        }

        event EventHandler<PushTokenEventArgs>? IAnalyticsService.TokenReceived
        {
            add { }
            remove { }
        }

        public NetworkReachability Reachability => NetworkReachability.NotReachable;

        public bool IsSignedIn => false;

        public AudioMix Mix { get; } = new();

        public void Vibrate()
        {
        }

        public void Quit()
        {
        }

        public void ReleaseUnusedAssets()
        {
        }

        public bool OpenUrl(string url) => false;

        public void ShareText(string text, string? subject = null)
        {
        }

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.UnavailableDisabled);

        public void SetAnalyticsCollectionEnabled(bool enabled)
        {
        }

        public void SetUserProperty(string name, string value)
        {
        }

        public void LogEvent(string name, string parameterName, string parameterValue)
        {
        }

        public Task SubscribeAsync(string topic) => Task.CompletedTask;

        public void Initialize(bool debugLogging)
        {
        }

        public void SignIn(Action<bool>? completed = null) => completed?.Invoke(false);

        public void SetPopupGravity(PopupGravity gravity)
        {
        }

        public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null) => completed?.Invoke(false);

        public void ShowLeaderboards()
        {
        }

        public void LoadPlayerScore(string leaderboardId, Action<long?> loaded) => loaded(null);

        public void UnlockAchievement(string achievementId, Action<bool>? completed = null) => completed?.Invoke(false);

        public void ShowAchievements()
        {
        }

        public void Initialize(AdvertIds ids)
        {
        }

        public void Load(AdvertKind kind)
        {
        }

        public bool IsLoaded(AdvertKind kind) => false;

        public void Show(AdvertKind kind, Action<bool>? closed = null) => closed?.Invoke(false);

        public void Hide(AdvertKind kind)
        {
        }

        public void Initialize(string gameId, bool testMode)
        {
        }

        public bool IsReady(string placement) => false;

        public void Show(string placement, Action<PlacementResult>? result = null) => result?.Invoke(PlacementResult.Failed);

        public void Play(AudioSource source)
        {
        }

        public void Pause(AudioSource source)
        {
        }

        public void Resume(AudioSource source)
        {
        }

        public void Stop(AudioSource source)
        {
        }

        public bool IsPlaying(AudioSource source) => false;
    }
}
