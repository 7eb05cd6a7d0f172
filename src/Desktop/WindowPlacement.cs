using System.Globalization;
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Raylib_cs;

namespace CreaseRush.Desktop;

/// <summary>A window's place on the desktop, in screen pixels.</summary>
internal readonly record struct WindowBounds(int X, int Y, int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at ({X}, {Y})");

    /// <summary>
    /// The stored bounds made to fit the monitor: no smaller than the window's minimum, no larger than the monitor,
    /// and moved so that the whole window is on it. Null when nothing usable was stored.
    /// </summary>
    public static WindowBounds? Fit(WindowBounds stored, WindowBounds monitor, int minWidth, int minHeight)
    {
        if (stored.Width <= 0 || stored.Height <= 0 || monitor.Width <= 0 || monitor.Height <= 0)
        {
            return null;
        }

        var width = Math.Clamp(stored.Width, Math.Min(minWidth, monitor.Width), monitor.Width);
        var height = Math.Clamp(stored.Height, Math.Min(minHeight, monitor.Height), monitor.Height);
        var x = Math.Clamp(stored.X, monitor.X, monitor.X + monitor.Width - width);
        var y = Math.Clamp(stored.Y, monitor.Y, monitor.Y + monitor.Height - height);
        return new WindowBounds(x, y, width, height);
    }
}

/// <summary>
/// Fullscreen (a borderless window over the whole monitor, the game letterboxed in it) on F11 and Alt+Enter,
/// and the window's size, position and fullscreen state kept in the preference store for the next start.
/// </summary>
internal sealed class WindowPlacement(Log log)
{
    public const string XKey = "Desktop_WindowX";
    public const string YKey = "Desktop_WindowY";
    public const string WidthKey = "Desktop_WindowWidth";
    public const string HeightKey = "Desktop_WindowHeight";
    public const string FullscreenKey = "Desktop_Fullscreen";

    // Where the window was before it went fullscreen, so leaving fullscreen (or the next start) puts it back there.
    private WindowBounds? windowed;

    public static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts a freshly opened window where the last run left it.</summary>
    public void Restore(IPreferenceStore store, int minWidth, int minHeight)
    {
        if (!store.HasKey(WidthKey))
        {
            return;
        }

        var stored = new WindowBounds(store.GetInt(XKey), store.GetInt(YKey), store.GetInt(WidthKey), store.GetInt(HeightKey));
        if (WindowBounds.Fit(stored, MonitorUnder(stored), minWidth, minHeight) is { } bounds)
        {
            Raylib.SetWindowSize(bounds.Width, bounds.Height);
            Raylib.SetWindowPosition(bounds.X, bounds.Y);
            windowed = bounds;
        }

        var fullscreen = store.GetInt(FullscreenKey) == 1;
        log.Write($"Window restored: {(windowed is { } place ? place.ToString() : "default size")}{(fullscreen ? ", fullscreen" : "")}");
        if (fullscreen)
        {
            Toggle();
        }
    }

    /// <summary>Fullscreen on or off (F11, Alt+Enter).</summary>
    public void Toggle()
    {
        if (!IsFullscreen)
        {
            windowed = Current();
        }

        Raylib.ToggleBorderlessWindowed();
        var monitor = Monitor();
        log.Write(IsFullscreen
            ? $"Fullscreen on ({monitor.Width}x{monitor.Height})"
            : $"Fullscreen off ({windowed?.ToString() ?? "default size"})");
    }

    /// <summary>Stores the windowed size and position and whether the window is fullscreen, in one commit.</summary>
    public void Save(IPreferenceStore store)
    {
        var fullscreen = IsFullscreen;
        var bounds = fullscreen ? windowed ?? Current() : Current();
        store.Apply(new PreferenceBatch()
            .SetInt(XKey, bounds.X)
            .SetInt(YKey, bounds.Y)
            .SetInt(WidthKey, bounds.Width)
            .SetInt(HeightKey, bounds.Height)
            .SetInt(FullscreenKey, fullscreen ? 1 : 0));
        log.Write($"Window kept for the next start: {bounds}{(fullscreen ? ", fullscreen" : "")}");
    }

    private static WindowBounds Current()
    {
        var position = Raylib.GetWindowPosition();
        return new WindowBounds((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static WindowBounds Monitor() => MonitorBounds(Raylib.GetCurrentMonitor());

    // The monitor the stored window's centre was on; the current one when that monitor is gone.
    private static WindowBounds MonitorUnder(WindowBounds stored)
    {
        var centreX = stored.X + (stored.Width / 2);
        var centreY = stored.Y + (stored.Height / 2);
        for (var monitor = 0; monitor < Raylib.GetMonitorCount(); monitor++)
        {
            var bounds = MonitorBounds(monitor);
            if (centreX >= bounds.X && centreX < bounds.X + bounds.Width && centreY >= bounds.Y && centreY < bounds.Y + bounds.Height)
            {
                return bounds;
            }
        }

        return Monitor();
    }

    private static WindowBounds MonitorBounds(int monitor)
    {
        var position = Raylib.GetMonitorPosition(monitor);
        return new WindowBounds((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }
}
