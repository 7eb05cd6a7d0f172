using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>Device actions on the desktop: quit ends the host's loop; vibration is logged (and reported to the host).</summary>
internal sealed class DesktopDevice(Log log) : IDevice
{
    public bool QuitRequested { get; private set; }

    /// <summary>Raised on every vibration, so the host can shake the match camera.</summary>
    public Action? Vibrated { get; set; }

    public void Vibrate()
    {
        log.Write("Vibrate");
        Vibrated?.Invoke();
    }

    public void Quit()
    {
        if (!QuitRequested)
        {
            log.Write("Quit requested");
        }

        QuitRequested = true;
    }

    public void ReleaseUnusedAssets() => log.Write("Release unused assets: nothing to release (art is generated once at start-up)");
}
