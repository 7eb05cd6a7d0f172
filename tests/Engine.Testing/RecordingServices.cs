namespace CreaseRush.Engine.Platform;

/// <summary>Reachability that a test sets by hand.</summary>
public sealed class RecordingReachability : INetworkReachability
{
    /// <inheritdoc/>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}

/// <summary>Records device actions.</summary>
public sealed class RecordingDevice : IDevice
{
    /// <summary>Number of vibrations asked for.</summary>
    public int Vibrations { get; private set; }

    /// <summary>True once quit was asked for.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of asset releases asked for.</summary>
    public int AssetReleases { get; private set; }

    /// <summary>Called on every vibration (a host may shake its camera).</summary>
    public Action? Vibrated { get; set; }

    /// <inheritdoc/>
    public void Vibrate()
    {
        Vibrations++;
        Vibrated?.Invoke();
    }

    /// <inheritdoc/>
    public void Quit() => QuitRequested = true;

    /// <inheritdoc/>
    public void ReleaseUnusedAssets() => AssetReleases++;
}

/// <summary>Records the URLs opened.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    /// <summary>Every URL asked for, in order.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Called with each URL as it is asked for, before it is recorded.</summary>
    public Action<string>? Opening { get; set; }

    /// <inheritdoc/>
    public bool OpenUrl(string url)
    {
        Opening?.Invoke(url);
        Opened.Add(url);
        return true;
    }
}

/// <summary>Records the texts shared.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    /// <summary>Every text shared, in order.</summary>
    public List<string> Shared { get; } = [];

    /// <inheritdoc/>
    public void ShareText(string text, string? subject = null) => Shared.Add(text);
}

/// <summary>
/// Records analytics events, user properties and topics; the dependency check completes with <see cref="Status"/>,
/// at once or, while <see cref="HoldCheck"/> is set, when <see cref="CompleteCheck"/> is called.
/// </summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    private TaskCompletionSource<DependencyStatus>? heldCheck;

    /// <inheritdoc/>
    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <inheritdoc/>
    public event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>What the dependency check reports.</summary>
    public DependencyStatus Status { get; set; } = DependencyStatus.Available;

    /// <summary>When set, a dependency check waits for <see cref="CompleteCheck"/>.</summary>
    public bool HoldCheck { get; set; }

    /// <summary>How often the dependency check ran.</summary>
    public int DependencyChecks { get; private set; }

    /// <summary>Whether collection is on; the service starts with it on.</summary>
    public bool CollectionEnabled { get; private set; } = true;

    /// <summary>Every event logged, in order.</summary>
    public List<(string Name, string Parameter, string Value)> Events { get; } = [];

    /// <summary>Every user property set, in order.</summary>
    public List<(string Name, string Value)> UserProperties { get; } = [];

    /// <summary>Every topic subscribed.</summary>
    public List<string> Topics { get; } = [];

    /// <summary>Number of handlers of incoming messages.</summary>
    public int MessageHandlers => MessageReceived?.GetInvocationList().Length ?? 0;

    /// <summary>Number of handlers of new tokens.</summary>
    public int TokenHandlers => TokenReceived?.GetInvocationList().Length ?? 0;

    /// <summary>Delivers a push message to the handlers, as the service does when one arrives.</summary>
    public void Receive(PushMessageEventArgs message) => MessageReceived?.Invoke(this, message);

    /// <summary>Delivers a new token to the handlers.</summary>
    public void ReceiveToken(string token) => TokenReceived?.Invoke(this, new PushTokenEventArgs(token));

    /// <summary>Completes the held dependency check with <see cref="Status"/>, on the calling thread.</summary>
    public void CompleteCheck() => (heldCheck ?? throw new InvalidOperationException("no check is held")).SetResult(Status);

    /// <inheritdoc/>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        DependencyChecks++;
        if (!HoldCheck)
        {
            return Task.FromResult(Status);
        }

        heldCheck = new TaskCompletionSource<DependencyStatus>();
        return heldCheck.Task;
    }

    /// <inheritdoc/>
    public void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    /// <inheritdoc/>
    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));

    /// <inheritdoc/>
    public void LogEvent(string name, string parameterName, string parameterValue) => Events.Add((name, parameterName, parameterValue));

    /// <inheritdoc/>
    public Task SubscribeAsync(string topic)
    {
        Topics.Add(topic);
        return Task.CompletedTask;
    }
}

/// <summary>Records game-services calls; sign-in succeeds unless told otherwise.</summary>
public sealed class RecordingGameServices : IGameServices
{
    /// <summary>Whether the next sign-in succeeds.</summary>
    public bool SignInSucceeds { get; set; } = true;

    /// <inheritdoc/>
    public bool IsSignedIn { get; private set; }

    /// <summary>How often the platform was set up, and whether the last set-up asked for debug logging.</summary>
    public (int Count, bool DebugLogging) Initialized { get; private set; }

    /// <summary>How often sign-in was asked for.</summary>
    public int SignIns { get; private set; }

    /// <summary>The pop-up placement last set, or null before any.</summary>
    public PopupGravity? Gravity { get; private set; }

    /// <summary>Every score reported, in order.</summary>
    public List<(long Score, string LeaderboardId)> Scores { get; } = [];

    /// <summary>Every achievement unlocked, in order.</summary>
    public List<string> Achievements { get; } = [];

    /// <summary>How often the leaderboard screen was opened.</summary>
    public int LeaderboardShows { get; private set; }

    /// <summary>How often the achievements screen was opened.</summary>
    public int AchievementShows { get; private set; }

    /// <inheritdoc/>
    public void Initialize(bool debugLogging) => Initialized = (Initialized.Count + 1, debugLogging);

    /// <inheritdoc/>
    public void SignIn(Action<bool>? completed = null)
    {
        SignIns++;
        IsSignedIn = SignInSucceeds;
        completed?.Invoke(IsSignedIn);
    }

    /// <inheritdoc/>
    public void SetPopupGravity(PopupGravity gravity) => Gravity = gravity;

    /// <inheritdoc/>
    public void ReportScore(long score, string leaderboardId, Action<bool>? completed = null)
    {
        Scores.Add((score, leaderboardId));
        completed?.Invoke(IsSignedIn);
    }

    /// <inheritdoc/>
    public void ShowLeaderboards() => LeaderboardShows++;

    /// <summary>The best score reported to <paramref name="leaderboardId"/>, or null before any or while signed out.</summary>
    public void LoadPlayerScore(string leaderboardId, Action<long?> loaded)
    {
        long? best = null;
        foreach (var (score, id) in Scores)
        {
            if (id == leaderboardId && (best is null || score > best))
            {
                best = score;
            }
        }

        loaded(IsSignedIn ? best : null);
    }

    /// <inheritdoc/>
    public void UnlockAchievement(string achievementId, Action<bool>? completed = null)
    {
        Achievements.Add(achievementId);
        completed?.Invoke(IsSignedIn);
    }

    /// <inheritdoc/>
    public void ShowAchievements() => AchievementShows++;
}

/// <summary>Records adverts; every kind counts as loaded unless a test says otherwise.</summary>
public sealed class RecordingAdverts : IAdvertService
{
    private readonly HashSet<AdvertKind> notLoaded = [];
    private readonly HashSet<AdvertKind> visible = [];
    private readonly Queue<(AdvertKind Kind, Action<bool>? Closed)> held = [];

    /// <summary>The ids the network was initialised with, or null before.</summary>
    public AdvertIds? Ids { get; private set; }

    /// <summary>Every advert shown, in order.</summary>
    public List<AdvertKind> Shown { get; } = [];

    /// <summary>Every advert hidden, in order.</summary>
    public List<AdvertKind> Hidden { get; } = [];

    /// <summary>Every load asked for, in order.</summary>
    public List<AdvertKind> Loads { get; } = [];

    /// <summary>Whether a rewarded video runs to its end when shown.</summary>
    public bool RewardedRunsToEnd { get; set; } = true;

    /// <summary>When set, a shown interstitial or video stays open until <see cref="CloseHeld"/>; otherwise it closes inside the show.</summary>
    public bool HoldOpen { get; set; }

    /// <summary>Marks a kind as loaded or not.</summary>
    public void SetLoaded(AdvertKind kind, bool loaded)
    {
        if (loaded)
        {
            notLoaded.Remove(kind);
        }
        else
        {
            notLoaded.Add(kind);
        }
    }

    /// <summary>True while a shown banner or medium rectangle has not been hidden.</summary>
    public bool IsVisible(AdvertKind kind) => visible.Contains(kind);

    /// <summary>Closes the oldest advert held open; a rewarded video pays when <see cref="RewardedRunsToEnd"/> is set.</summary>
    public void CloseHeld()
    {
        var (kind, closed) = held.Dequeue();
        closed?.Invoke(kind == AdvertKind.RewardedVideo && RewardedRunsToEnd);
    }

    /// <inheritdoc/>
    public void Initialize(AdvertIds ids) => Ids = ids;

    /// <inheritdoc/>
    public void Load(AdvertKind kind) => Loads.Add(kind);

    /// <inheritdoc/>
    public bool IsLoaded(AdvertKind kind) => !notLoaded.Contains(kind);

    /// <inheritdoc/>
    public void Show(AdvertKind kind, Action<bool>? closed = null)
    {
        Shown.Add(kind);
        if (kind is AdvertKind.Banner or AdvertKind.MediumRectangle)
        {
            visible.Add(kind);
        }
        else if (HoldOpen)
        {
            held.Enqueue((kind, closed));
        }
        else
        {
            closed?.Invoke(kind == AdvertKind.RewardedVideo && RewardedRunsToEnd);
        }
    }

    /// <inheritdoc/>
    public void Hide(AdvertKind kind)
    {
        Hidden.Add(kind);
        visible.Remove(kind);
    }
}

/// <summary>Records the placement network; every placement is ready and finishes unless a test says otherwise.</summary>
public sealed class RecordingPlacementAdverts : IPlacementAdvertService
{
    private readonly Queue<Action<PlacementResult>?> held = [];

    /// <summary>The game id given at initialisation, or null before.</summary>
    public string? GameId { get; private set; }

    /// <summary>Whether initialisation asked for test mode.</summary>
    public bool TestMode { get; private set; }

    /// <summary>Whether placements are ready.</summary>
    public bool Ready { get; set; } = true;

    /// <summary>How a shown placement ends.</summary>
    public PlacementResult Result { get; set; } = PlacementResult.Finished;

    /// <summary>When set, results wait for <see cref="CompleteHeld"/>; otherwise they arrive inside the show.</summary>
    public bool HoldResults { get; set; }

    /// <summary>Every placement shown, in order.</summary>
    public List<string> Shown { get; } = [];

    /// <summary>Reports <paramref name="result"/> for the oldest placement held open.</summary>
    public void CompleteHeld(PlacementResult result) => held.Dequeue()?.Invoke(result);

    /// <inheritdoc/>
    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        TestMode = testMode;
    }

    /// <inheritdoc/>
    public bool IsReady(string placement) => Ready;

    /// <inheritdoc/>
    public void Show(string placement, Action<PlacementResult>? result = null)
    {
        Shown.Add(placement);
        if (HoldResults)
        {
            held.Enqueue(result);
        }
        else
        {
            result?.Invoke(Result);
        }
    }
}

/// <summary>A full set of recording services, as the headless host uses.</summary>
public sealed class RecordingPlatform
{
    /// <summary>Reachability.</summary>
    public RecordingReachability Reachability { get; } = new();

    /// <summary>Device actions.</summary>
    public RecordingDevice Device { get; } = new();

    /// <summary>URLs opened.</summary>
    public RecordingUrlOpener UrlOpener { get; } = new();

    /// <summary>Texts shared.</summary>
    public RecordingShareSheet ShareSheet { get; } = new();

    /// <summary>Analytics events.</summary>
    public RecordingAnalytics Analytics { get; } = new();

    /// <summary>Game services.</summary>
    public RecordingGameServices GameServices { get; } = new();

    /// <summary>Adverts.</summary>
    public RecordingAdverts Adverts { get; } = new();

    /// <summary>The placement network.</summary>
    public RecordingPlacementAdverts PlacementAdverts { get; } = new();

    /// <summary>The replays kept, in memory.</summary>
    public Storage.MemoryReplayShelf Replays { get; } = new();

    /// <summary>The same recorders as a service set.</summary>
    public PlatformServices ToServices() => new()
    {
        Reachability = Reachability,
        Device = Device,
        UrlOpener = UrlOpener,
        ShareSheet = ShareSheet,
        Analytics = Analytics,
        GameServices = GameServices,
        Adverts = Adverts,
        PlacementAdverts = PlacementAdverts,
        Replays = Replays,
    };
}
