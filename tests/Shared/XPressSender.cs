using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CreaseRush.Tests.Shared;

/// <summary>
/// Presses and releases the mouse button and keys on an X display as a device would (through the XTEST extension, so
/// the server stamps them and reports them as raw events to every client that asks), telling when each was made on
/// the host's monotonic clock: at the moment the request was sent, and no later than the server's answer to a round
/// trip sent after it (the server works through one client's requests in order). Only for a local display, whose
/// clock is this machine's.
/// </summary>
internal sealed class XPressSender : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private static readonly double SecondsPerTick = 1.0 / Stopwatch.Frequency;

    private readonly IntPtr display;

    private XPressSender(IntPtr display) => this.display = display;

    /// <summary>Now on the clock the game stamps presses on (CLOCK_MONOTONIC).</summary>
    public static double Now => Stopwatch.GetTimestamp() * SecondsPerTick;

    /// <summary>Connects to <paramref name="displayName"/>; null when that or XTEST is not there.</summary>
    public static XPressSender? Open(string displayName)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        if (XTestQueryExtension(display, out _, out _, out _, out _) == 0)
        {
            _ = XCloseDisplay(display);
            return null;
        }

        return new XPressSender(display);
    }

    /// <summary>Moves the pointer to root-window pixels (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void MoveTo(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, 0);
    }

    /// <summary>The left button down or up; returns when it was sent and when the server had answered a round trip after it.</summary>
    public (double Sent, double Answered) Button(bool down)
    {
        var sent = Now;
        _ = XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        _ = XSync(display, 0);
        return (sent, Now);
    }

    /// <summary>A key (by its X key symbol, 0x20 for Space) down or up; returns when it was sent and when the server had answered after it.</summary>
    public (double Sent, double Answered) Key(uint keySym, bool down)
    {
        var code = XKeysymToKeycode(display, keySym);
        var sent = Now;
        _ = XTestFakeKeyEvent(display, code, down ? 1 : 0, 0);
        _ = XSync(display, 0);
        return (sent, Now);
    }

    public void Dispose() => XCloseDisplay(display);

    [DllImport(X11)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keySym);

    [DllImport(Xtst)]
    private static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport(Xtst)]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keyCode, int isPress, nuint delay);

    [DllImport(Xtst)]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
}
