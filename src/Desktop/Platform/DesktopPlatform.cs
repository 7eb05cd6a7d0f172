/*
 * Wires one set of desktop services together over a shared log and data folder. Make is the only
 * way in, as the constructor is private; it builds the toast, link opener and reachability before
 * the services that take them. Device, Adverts and GameServices are the same objects that Services
 * holds, so state set through either is shared.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;
using CreaseRush.Engine.Storage;

namespace CreaseRush.Desktop.Platform;

/// <summary>The desktop forms of the platform services, and the parts of them the host draws or drives itself.</summary>
internal sealed class DesktopPlatform : IDisposable
{
    private DesktopPlatform(PlatformServices services, Toast toast, DesktopDevice device, HouseAdverts adverts, LocalGameServices gameServices)
    {
        Services = services;
        Toast = toast;
        Device = device;
        Adverts = adverts;
        GameServices = gameServices;
    }

    public PlatformServices Services { get; }

    public Toast Toast { get; }

    public DesktopDevice Device { get; }

    public HouseAdverts Adverts { get; }

    public LocalGameServices GameServices { get; }

    /// <summary>The services of a game whose files are in <paramref name="dataFolder"/>.</summary>
    public static DesktopPlatform Make(string dataFolder, bool offline, Log log)
    {
        var toast = new Toast();
        // Its World is still null here; until the host sets it, a vibration is only logged and
        // raised through Vibrated.
        var device = new DesktopDevice(log);
        var urls = new DesktopUrlOpener(log);
        // With offline true this answers NotReachable without querying any interface, and the
        // adverts share that answer.
        var reachability = new DesktopReachability(offline, log);
        var adverts = new HouseAdverts(log, urls, reachability);
        var gameServices = new LocalGameServices(Path.Combine(dataFolder, GameServicesStore.FileName), GameServicesCatalogue.ForGame(), toast, log);
        var services = new PlatformServices
        {
            Reachability = reachability,
            Device = device,
            UrlOpener = urls,
            ShareSheet = new ClipboardShareSheet(toast, log),
            Analytics = new FileAnalytics(Path.Combine(dataFolder, FileAnalytics.FileName), log),
            GameServices = gameServices,
            Adverts = adverts,
            PlacementAdverts = adverts,
            Replays = new ReplayFolder(Path.Combine(dataFolder, DesktopHost.ReplayFolderName), log),
        };

        return new DesktopPlatform(services, toast, device, adverts, gameServices);
    }

    /// <summary>
    /// Services still refers to the disposed object, so call this last.
    /// </summary>
    public void Dispose() => GameServices.Dispose();
}
