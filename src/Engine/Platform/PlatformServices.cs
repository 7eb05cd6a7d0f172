namespace CreaseRush.Engine.Platform;

/// <summary>How the platform says the network can be reached.</summary>
public enum NetworkReachability
{
    /// <summary>No network interface is up.</summary>
    NotReachable,

    /// <summary>Reachable through a carrier data network.</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Reachable through a local area network (wired or wireless).</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>The platform's view of the network interfaces; never a probe of the internet.</summary>
public interface INetworkReachability
{
    /// <summary>The current reachability.</summary>
    NetworkReachability Reachability { get; }
}

/// <summary>Device-level actions.</summary>
public interface IDevice
{
    /// <summary>A short vibration (on the desktop, a shake of the match camera).</summary>
    void Vibrate();

    /// <summary>Asks the application to quit at the end of the frame.</summary>
    void Quit();

    /// <summary>Releases assets no scene refers to any more.</summary>
    void ReleaseUnusedAssets();
}

/// <summary>Opens web and store links outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when it was refused or could not be opened.</summary>
    bool OpenUrl(string url);
}

/// <summary>Hands a plain text to the platform's share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Shares <paramref name="text"/>, with an optional subject line.</summary>
    void ShareText(string text, string? subject = null);
}

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the service needs is present.</summary>
    Available,

    /// <summary>A dependency is switched off.</summary>
    UnavailableDisabled,

    /// <summary>A dependency is present but not usable.</summary>
    UnavailableInvalid,

    /// <summary>A dependency is missing.</summary>
    UnavailableMissing,

    /// <summary>The service is not allowed to use a dependency.</summary>
    UnavailablePermission,

    /// <summary>A dependency is being updated.</summary>
    UnavailableUpdating,

    /// <summary>A dependency needs an update first.</summary>
    UnavailableUpdaterequired,

    /// <summary>Unavailable for another reason (also the status before any check has completed).</summary>
    UnavailableOther,
}

/// <summary>The visible part of a push message.</summary>
public sealed record PushNotification(string Title, string Body);

/// <summary>A push message as the messaging service delivers it.</summary>
public sealed class PushMessageEventArgs(PushNotification? notification, IReadOnlyDictionary<string, string>? data = null) : EventArgs
{
    /// <summary>The notification part, if the message has one.</summary>
    public PushNotification? Notification { get; } = notification;

    /// <summary>The data part.</summary>
    public IReadOnlyDictionary<string, string> Data { get; } = data ?? new Dictionary<string, string>();
}

/// <summary>A new registration token of this device.</summary>
public sealed class PushTokenEventArgs(string token) : EventArgs
{
    /// <summary>The token.</summary>
    public string Token { get; } = token;
}

/// <summary>The analytics and push-messaging service.</summary>
public interface IAnalyticsService
{
    /// <summary>The predefined user property that tells how the user signed up.</summary>
    const string SignUpMethodProperty = "sign_up_method";

    /// <summary>Raised when a push message arrives while the game runs; may be raised on any thread.</summary>
    event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>Raised when the device gets a new registration token; may be raised on any thread.</summary>
    event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>Checks (and where it can, fixes) what the service needs; completes on any thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Switches the collection of analytics data on or off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Sets a user property that every later event carries.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>Logs one event <paramref name="name"/> with one text parameter.</summary>
    void LogEvent(string name, string parameterName, string parameterValue);

    /// <summary>Subscribes this device to a push-messaging topic; completes on any thread.</summary>
    Task SubscribeAsync(string topic);
}

/// <summary>Where the game-services platform shows its pop-ups (sign-in greeting, achievement unlocked).</summary>
public enum PopupGravity
{
    /// <summary>Along the top edge (the platform's default).</summary>
    Top,

    /// <summary>Along the bottom edge.</summary>
    Bottom,
}

/// <summary>The game-services platform: sign-in, leaderboards and achievements.</summary>
public interface IGameServices
{
    /// <summary>True once the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Sets the platform up with its default configuration; <paramref name="debugLogging"/> logs every call.</summary>
    void Initialize(bool debugLogging);

    /// <summary>Signs the local player in; <paramref name="completed"/> receives the outcome.</summary>
    void SignIn(Action<bool>? completed = null);

    /// <summary>Places the platform's pop-ups.</summary>
    void SetPopupGravity(PopupGravity gravity);

    /// <summary>Reports a score to a leaderboard; <paramref name="completed"/> receives the outcome.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? completed = null);

    /// <summary>Opens the leaderboard screen.</summary>
    void ShowLeaderboards();

    /// <summary>Reads the local player's best score on a leaderboard; <paramref name="loaded"/> receives it on the main thread, or null when there is none or it cannot be read (not signed in).</summary>
    void LoadPlayerScore(string leaderboardId, Action<long?> loaded);

    /// <summary>Unlocks an achievement; <paramref name="completed"/> receives the outcome.</summary>
    void UnlockAchievement(string achievementId, Action<bool>? completed = null);

    /// <summary>Opens the achievements screen.</summary>
    void ShowAchievements();
}

/// <summary>The advert formats the game shows.</summary>
public enum AdvertKind
{
    /// <summary>The bottom banner (320 x 50).</summary>
    Banner,

    /// <summary>The centred medium rectangle (300 x 250).</summary>
    MediumRectangle,

    /// <summary>A full-screen interstitial.</summary>
    Interstitial,

    /// <summary>A rewarded video.</summary>
    RewardedVideo,
}

/// <summary>The ad network's application id and the ad-unit id of each format, in the network's own format.</summary>
public readonly record struct AdvertIds(string AppId, string Banner, string MediumRectangle, string Interstitial, string RewardedVideo);

/// <summary>The ad network. Loads finish asynchronously; callbacks may arrive on any thread.</summary>
public interface IAdvertService
{
    /// <summary>Initialises the network with its ids; called once, before the first load.</summary>
    void Initialize(AdvertIds ids);

    /// <summary>Starts loading an advert of <paramref name="kind"/>.</summary>
    void Load(AdvertKind kind);

    /// <summary>True when an advert of <paramref name="kind"/> is loaded and can be shown.</summary>
    bool IsLoaded(AdvertKind kind);

    /// <summary>Shows an advert of <paramref name="kind"/>; <paramref name="closed"/> receives true when a rewarded video ran to its end.</summary>
    void Show(AdvertKind kind, Action<bool>? closed = null);

    /// <summary>Hides a shown banner or medium rectangle.</summary>
    void Hide(AdvertKind kind);
}

/// <summary>How a video of the placement network ended.</summary>
public enum PlacementResult
{
    /// <summary>It could not be shown.</summary>
    Failed,

    /// <summary>The player closed it before its end.</summary>
    Skipped,

    /// <summary>It ran to its end.</summary>
    Finished,
}

/// <summary>
/// The second ad network: videos by placement name, the fallback for rewarded videos. Once
/// initialised it loads its placements by itself; results may arrive on any thread.
/// </summary>
public interface IPlacementAdvertService
{
    /// <summary>Initialises the network with its game id.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when <paramref name="placement"/> can be shown now.</summary>
    bool IsReady(string placement);

    /// <summary>Shows <paramref name="placement"/>; <paramref name="result"/> receives how it ended.</summary>
    void Show(string placement, Action<PlacementResult>? result = null);
}

/// <summary>Every platform service a world uses, in one place.</summary>
public sealed record PlatformServices
{
    /// <summary>Network reachability.</summary>
    public required INetworkReachability Reachability { get; init; }

    /// <summary>Vibration, quit and asset release.</summary>
    public required IDevice Device { get; init; }

    /// <summary>The URL opener.</summary>
    public required IUrlOpener UrlOpener { get; init; }

    /// <summary>The share sheet.</summary>
    public required IShareSheet ShareSheet { get; init; }

    /// <summary>Analytics and push messaging.</summary>
    public required IAnalyticsService Analytics { get; init; }

    /// <summary>Game services.</summary>
    public required IGameServices GameServices { get; init; }

    /// <summary>Adverts.</summary>
    public required IAdvertService Adverts { get; init; }

    /// <summary>The second ad network, the fallback for rewarded videos.</summary>
    public required IPlacementAdvertService PlacementAdverts { get; init; }

    /// <summary>Where the replays of finished innings are kept; in memory unless a host gives a folder.</summary>
    public Storage.IReplayShelf Replays { get; init; } = new Storage.MemoryReplayShelf();
}
