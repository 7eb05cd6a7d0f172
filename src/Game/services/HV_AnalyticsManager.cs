using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Game.Services;

/// <summary>
/// Analytics and push messaging, on "PersistantObject" (so once per process). When created it has the
/// service check its dependencies; once they are available it switches collection on, tags the user,
/// registers the message handlers and subscribes to <see cref="topic"/>. <see cref="GALogScreen"/> is the one
/// way the game logs an event.
/// </summary>
/// <remarks>
/// The check completes on whatever thread the service chooses; its continuation touches only
/// <see cref="dependencyStatus"/>, the service and the log, never a scene object.
/// </remarks>
public sealed class HV_AnalyticsManager : Component
{
    /// <summary>The value of every event's parameter: the version label.</summary>
    public static readonly string verNo = "6.0f";

    /// <summary>The sign-up method every user is tagged with.</summary>
    public const string SignUpMethod = "IPL_Init";

    private static IAnalyticsService? analytics;

    private volatile DependencyStatus status = DependencyStatus.UnavailableOther;
    private IAnalyticsService? service;
    private Log? log;

    /// <summary>The push-messaging topic the device subscribes to.</summary>
    public string topic = "IPL";

    /// <summary>What the dependency check found; "unavailable for another reason" until it completes.</summary>
    public DependencyStatus dependencyStatus => status;

    /// <summary>The dependency check and what follows it; complete once the manager has initialised or given up.</summary>
    public Task DependencyCheck { get; private set; } = Task.CompletedTask;

    /// <summary>Logs the event <paramref name="str"/> with one parameter named <paramref name="param"/> whose value is <see cref="verNo"/>.</summary>
    public static void GALogScreen(string str, string param) => analytics?.LogEvent(str, param, verNo);

    /// <summary>Switches collection on, tags the user, registers the handlers and subscribes to the topic, in that order.</summary>
    public void InitializeAnalytics()
    {
        var service = this.service ?? World.Platform.Analytics;
        var log = this.log ?? World.Log;
        service.SetAnalyticsCollectionEnabled(true);
        service.SetUserProperty(IAnalyticsService.SignUpMethodProperty, SignUpMethod);
        log.Write("Analytics: initialised");
        service.MessageReceived += OnMessageReceived;
        service.TokenReceived += OnTokenReceived;

        // Not awaited: the outcome of the subscription is the service's business.
        _ = service.SubscribeAsync(topic);
    }

    /// <summary>Reads an incoming message's notification and drops it: push messages change nothing in the game.</summary>
    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _ = e.Notification;
    }

    /// <summary>A new registration token needs nothing from the game.</summary>
    public void OnTokenReceived(object? sender, PushTokenEventArgs token)
    {
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        var analyticsService = World.Platform.Analytics;
        var engineLog = World.Log;
        service = analyticsService;
        log = engineLog;
        analytics = analyticsService;
        DependencyCheck = analyticsService.CheckAndFixDependenciesAsync().ContinueWith(
            check =>
            {
                status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
                if (status == DependencyStatus.Available)
                {
                    InitializeAnalytics();
                }
                else
                {
                    engineLog.Write("Analytics: could not resolve all dependencies: " + status);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }
}
