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

/// <summary>The analytics and push-messaging service.</summary>
public interface IAnalyticsService
{
    /// <summary>Logs one event: a screen name and one parameter.</summary>
    void LogEvent(string screen, string parameter);

    /// <summary>Subscribes to a push-messaging topic.</summary>
    void SubscribeToTopic(string topic);
}

/// <summary>The game-services platform: sign-in, leaderboards and achievements.</summary>
public interface IGameServices
{
    /// <summary>True once the local player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>Signs the local player in; <paramref name="completed"/> receives the outcome.</summary>
    void SignIn(Action<bool>? completed = null);

    /// <summary>Reports a score to a leaderboard; <paramref name="completed"/> receives the outcome.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool>? completed = null);

    /// <summary>Opens the leaderboard screen.</summary>
    void ShowLeaderboards();

    /// <summary>Unlocks an achievement.</summary>
    void UnlockAchievement(string achievementId);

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

/// <summary>The ad networks. Loads finish asynchronously; callbacks arrive on the main thread.</summary>
public interface IAdvertService
{
    /// <summary>Starts loading an advert of <paramref name="kind"/>.</summary>
    void Load(AdvertKind kind);

    /// <summary>True when an advert of <paramref name="kind"/> is loaded and can be shown.</summary>
    bool IsLoaded(AdvertKind kind);

    /// <summary>Shows an advert of <paramref name="kind"/>; <paramref name="closed"/> receives true when a rewarded video ran to its end.</summary>
    void Show(AdvertKind kind, Action<bool>? closed = null);

    /// <summary>Hides a shown banner or medium rectangle.</summary>
    void Hide(AdvertKind kind);
}

/// <summary>Every platform service a world uses, in one place.</summary>
public sealed class PlatformServices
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
}
