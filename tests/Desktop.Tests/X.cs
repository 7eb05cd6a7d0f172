using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>What the window tests do to X windows: xdotool for input and geometry, Xlib for closing and focus.</summary>
internal static class X
{
    /// <summary>Runs xdotool on <paramref name="display"/> and returns what it printed; a failure or a hang fails the test.</summary>
    public static string Tool(string display, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill();
            process.WaitForExit();
            Assert.Fail($"xdotool {string.Join(' ', args)} did not finish within {timeout.TotalSeconds} s");
        }

        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({process.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>The id of the game's window on <paramref name="display"/>, waiting for it to appear.</summary>
    public static string GameWindow(string display) =>
        Tool(display, TimeSpan.FromSeconds(30), "search", "--sync", "--name", DesktopHost.Title)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];

    /// <summary>The window's position and size as xdotool reports them.</summary>
    public static WindowBounds Geometry(string display, string window)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var line in Tool(display, TimeSpan.FromSeconds(10), "getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.TrimEntries))
        {
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && int.TryParse(line[(equals + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            {
                values[line[..equals]] = value;
            }
        }

        Assert.True(values.ContainsKey("WIDTH") && values.ContainsKey("HEIGHT"), "xdotool did not report the window's size");
        return new WindowBounds(values.GetValueOrDefault("X"), values.GetValueOrDefault("Y"), values["WIDTH"], values["HEIGHT"]);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Takes the keyboard focus from every window (as switching to another program would).</summary>
    public static void TakeFocusAway(string display)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != IntPtr.Zero, $"cannot connect to the X display {display}");
        try
        {
            const int revertToNone = 0;
            _ = XSetInputFocus(connection, 0, revertToNone, 0);
            XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    /// <summary>Asks a window to close as a window manager's close button does (WM_DELETE_WINDOW), through Xlib.</summary>
    public static void Close(string display, string windowId)
    {
        var window = ulong.Parse(windowId, CultureInfo.InvariantCulture);
        var connection = XOpenDisplay(display);
        Assert.True(connection != IntPtr.Zero, $"cannot connect to the X display {display}");
        try
        {
            var message = new XClientMessageEvent
            {
                Type = ClientMessage,
                Window = (nuint)window,
                MessageType = XInternAtom(connection, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(connection, "WM_DELETE_WINDOW", 0),
            };
            Assert.True(XSendEvent(connection, (nuint)window, 0, 0, ref message) != 0, "XSendEvent refused the close request");
            XFlush(connection);
        }
        finally
        {
            _ = XCloseDisplay(connection);
        }
    }

    // XClientMessageEvent inside the 192-byte XEvent union that XSendEvent copies.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public nint Data0;
        public nint Data1;
        public nint Data2;
        public nint Data3;
        public nint Data4;
    }

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XSendEvent(IntPtr display, nuint window, int propagate, nint eventMask, ref XClientMessageEvent message);

    [DllImport(X11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XSetInputFocus(IntPtr display, nuint focus, int revertTo, nuint time);
}
