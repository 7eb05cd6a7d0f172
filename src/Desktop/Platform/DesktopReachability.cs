using System.Net.NetworkInformation;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Reachability from the operating system's network interfaces: any interface that is up and not
/// loopback counts as a local area network. Never probes the internet. The answer is kept for a
/// couple of seconds so a screen that asks every frame costs nothing.
/// </summary>
internal sealed class DesktopReachability(bool offline, Log log) : INetworkReachability
{
    private const long RefreshMilliseconds = 2000;
    private NetworkReachability cached;
    private long checkedAt = long.MinValue;

    public NetworkReachability Reachability
    {
        get
        {
            if (offline)
            {
                return NetworkReachability.NotReachable;
            }

            var now = Environment.TickCount64;
            if (checkedAt == long.MinValue || now - checkedAt >= RefreshMilliseconds)
            {
                var previous = cached;
                cached = Query();
                if (checkedAt != long.MinValue && previous != cached)
                {
                    log.Write($"Network reachability changed: {cached}");
                }

                checkedAt = now;
            }

            return cached;
        }
    }

    private NetworkReachability Query()
    {
        try
        {
            foreach (var face in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (face.OperationalStatus == OperationalStatus.Up && face.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException error)
        {
            log.Write($"Network interfaces cannot be read: {error.Message}");
        }

        return NetworkReachability.NotReachable;
    }
}
