using System.Runtime.InteropServices;

namespace CreaseRush.Desktop;

/// <summary>
/// Finds out, without touching Raylib, whether a window can be opened: on Linux the game's window
/// library speaks X11 only, so an X display must answer (a Wayland desktop provides one through
/// XWayland). Without this check the window library fails to start and the process crashes.
/// </summary>
internal static unsafe class DisplayProbe
{
    public const string NoDisplay = "no display: run it on a desktop, or under xvfb-run for a virtual screen";

    private const string X11Library = "libX11.so.6";

    /// <summary>The display that answered (with the probe's connection held), or null and the line to print in <paramref name="problem"/>.</summary>
    public static HeldDisplay? Probe(out string? problem)
    {
        problem = Problem(out var connection, out var close);
        return problem is null ? new HeldDisplay(connection, close) : null;
    }

    private static string? Problem(out nint held, out delegate* unmanaged<nint, int> closeHeld)
    {
        held = 0;
        closeHeld = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrWhiteSpace(wayland)
                ? $"{NoDisplay} (DISPLAY is not set)"
                : $"{NoDisplay} (DISPLAY is not set; a Wayland session needs XWayland)";
        }

        if (!NativeLibrary.TryLoad(X11Library, out var x11))
        {
            return $"{NoDisplay} (the X11 client library {X11Library} is missing: apt-get install libx11-6)";
        }

        // The library stays loaded: the window library loads it again at once.
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var connection = open(0);
        if (connection == 0)
        {
            return $"{NoDisplay} (the X display \"{display}\" does not answer)";
        }

        // Kept open until the window library has its own connection: an X server with no other client (a bare Xvfb)
        // resets itself when its last client leaves, and the window's connection would wait ~40 ms for that.
        held = connection;
        closeHeld = close;
        return null;
    }
}

/// <summary>A display that answered the probe. Its connection stays open until <see cref="Dispose"/>: once the window is open (or will not be).</summary>
internal sealed unsafe class HeldDisplay : IDisposable
{
    private readonly delegate* unmanaged<nint, int> close;
    private nint connection;

    internal HeldDisplay(nint connection, delegate* unmanaged<nint, int> close)
    {
        this.connection = connection;
        this.close = close;
    }

    public void Dispose()
    {
        if (connection != 0)
        {
            _ = close(connection);
            connection = 0;
        }
    }
}
