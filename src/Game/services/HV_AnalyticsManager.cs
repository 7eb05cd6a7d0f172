using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Game.Services;

/// <summary>The one way the game logs analytics events: a screen name and one parameter, through the platform's analytics service.</summary>
public sealed class HV_AnalyticsManager : Component
{
    private static IAnalyticsService? analytics;

    /// <summary>Connects the logging calls to the world's analytics service; until then events are dropped.</summary>
    public static void Bind(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        analytics = world.Platform.Analytics;
    }

    /// <summary>Logs the event <paramref name="str"/> with the parameter <paramref name="param"/>.</summary>
    public static void GALogScreen(string str, string param) => analytics?.LogEvent(str, param);
}
