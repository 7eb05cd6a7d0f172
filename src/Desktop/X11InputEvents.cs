using System.Globalization;
using System.Runtime.InteropServices;
using CreaseRush.Engine;

namespace CreaseRush.Desktop;

/// <summary>What the X server reported: the left button or a game key going down or up.</summary>
internal enum X11InputKind : byte
{
    ButtonPress,
    ButtonRelease,
    KeyPress,
    KeyRelease,
}

/// <summary>One press or release from the X server, with the host moment it happened (<see cref="MonotonicClock"/>).</summary>
internal readonly record struct X11Input(X11InputKind Kind, Key Key, double Moment);

/// <summary>
/// The left mouse button's and the game keys' presses and releases as the X server sends them, each with the moment it
/// happened. Raylib keeps only the button's state at each frame's poll and no time at all, so a click whose press and
/// release both arrive during one long frame leaves no trace there, and every press would count at the next frame;
/// these events hold both. Read through a connection of our own to the X server (XInput 2 raw events on the root
/// window, which every client that asks for them receives) by a thread that waits on it and reads each event as it
/// arrives; the server's event time, mapped onto the host's clock by <see cref="XServerClock"/>, places it, and the
/// moment it was read bounds it. Where there is no X server or no XInput 2, <see cref="Open"/> returns null and the
/// host relies on Raylib alone.
/// </summary>
internal sealed unsafe class X11InputEvents : IDisposable
{
    private const int GenericEvent = 35;
    private const int PropertyNotify = 28;
    private const int XIRawKeyPress = 13;
    private const int XIRawKeyRelease = 14;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;
    private const nint PropertyChangeMask = 1 << 22;
    private const nuint IntegerAtom = 19;
    private const int PropModeAppend = 2;
    private const short PollIn = 1;

    // The first probes come quickly, at steps that fall at different points of the server's millisecond; then one now and then.
    private const int QuickProbes = 24;
    private const double QuickProbeSeconds = 0.00137;
    private const double ProbeSeconds = 2.0;

    private const int RingSize = 256;

    // The keys the host reads, by their X key symbol.
    private static readonly (nuint KeySym, Key Key)[] KeySyms =
    [
        (0xff1b, Key.Back),
        (0xff51, Key.Left),
        (0xff53, Key.Right),
        (0xff52, Key.Up),
        (0xff54, Key.Down),
        (0x0020, Key.Space),
        (0xff0d, Key.Enter),
        (0xff8d, Key.Enter),
        (0xff09, Key.Tab),
        (0xffe1, Key.Shift),
        (0xffe2, Key.Shift),
        (0x0070, Key.P),
        (0xff55, Key.PageUp),
        (0xff56, Key.PageDown),
        (0xff50, Key.Home),
        (0xff57, Key.End),
    ];

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly nuint probeWindow;
    private readonly nuint probeAtom;
    private readonly int connection;
    private readonly int wakeRead;
    private readonly int wakeWrite;
    private readonly short[] keyOfCode = new short[256];
    private readonly X11Input[] ring = new X11Input[RingSize];
    private readonly XServerClock clock = new();
    private readonly Action<string> log;
    private readonly Thread reader;
    private Action<Key, double>? keyPressed;
    private long written;
    private long taken;
    private int reading;
    private volatile bool stopping;

    private X11InputEvents(IntPtr display, int opcode, nuint probeWindow, nuint probeAtom, int wakeRead, int wakeWrite, Action<string> log)
    {
        this.display = display;
        this.opcode = opcode;
        this.probeWindow = probeWindow;
        this.probeAtom = probeAtom;
        this.wakeRead = wakeRead;
        this.wakeWrite = wakeWrite;
        this.log = log;
        connection = XConnectionNumber(display);
        Array.Fill(keyOfCode, (short)-1);
        foreach (var (keySym, key) in KeySyms)
        {
            var code = XKeysymToKeycode(display, keySym);
            if (code != 0)
            {
                keyOfCode[code] = (short)key;
            }
        }

        reader = new Thread(Run) { IsBackground = true, Name = "X input events" };
        reader.Start();
    }

    /// <summary>
    /// Told on the reader's thread of each game key's press as it is read (its key and moment), when no press read
    /// before it waits for a frame: the host can act on it before the next frame does.
    /// </summary>
    public Action<Key, double>? KeyPressed
    {
        get => Volatile.Read(ref keyPressed);
        set => Volatile.Write(ref keyPressed, value);
    }

    /// <summary>Events the ring could not hold because the frames did not take them (none in a running game).</summary>
    public long Dropped { get; private set; }

    /// <summary>
    /// Connects to the display Raylib's window is on and starts reading; null when that cannot be done (not X11, no
    /// XInput 2). <paramref name="log"/> hears, once, how the server's clock was found to stand against the host's.
    /// </summary>
    public static X11InputEvents? Open(Action<string> log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // Plain pointers, not marshalled strings or refs: the precompiled code then calls the library itself, with
            // no call stub compiled in a frame.
            int major = 2, minor = 2, opcode, firstEvent, firstError;
            int found;
            fixed (byte* name = "XInputExtension\0"u8)
            {
                found = XQueryExtension(display, name, &opcode, &firstEvent, &firstError);
            }

            var pipe = stackalloc int[2];
            if (found == 0 || XIQueryVersion(display, &major, &minor) != 0 || Pipe(pipe) != 0)
            {
                XCloseDisplay(display);
                return null;
            }

            var root = XDefaultRootWindow(display);
            var mask = stackalloc byte[3];
            mask[XIRawKeyPress >> 3] |= 1 << (XIRawKeyPress & 7);
            mask[XIRawKeyRelease >> 3] |= 1 << (XIRawKeyRelease & 7);
            mask[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            mask[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var eventMask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = mask };
            XISelectEvents(display, root, &eventMask, 1);

            // A window of our own, never shown, whose property changes the server answers with its time.
            var probeWindow = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            XSelectInput(display, probeWindow, PropertyChangeMask);
            nuint probeAtom;
            fixed (byte* name = "CREASE_RUSH_CLOCK\0"u8)
            {
                probeAtom = XInternAtom(display, name, 0);
            }

            XFlush(display);
            return new X11InputEvents(display, opcode, probeWindow, probeAtom, pipe[0], pipe[1], log);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Takes the next event read since the last call, oldest first.</summary>
    public bool TryTake(out X11Input input)
    {
        if (taken == Volatile.Read(ref written))
        {
            input = default;
            return false;
        }

        input = ring[taken & (RingSize - 1)];
        Volatile.Write(ref taken, taken + 1);
        return true;
    }

    /// <summary>
    /// Waits, for at most <paramref name="seconds"/>, while events are on their way to <see cref="TryTake"/>: bytes from
    /// the server not yet read, or being read. For a press the window has seen before this reader has; with nothing on
    /// the way it returns at once.
    /// </summary>
    public void AwaitInFlight(double seconds)
    {
        var until = MonotonicClock.Now + seconds;
        // The socket first: the reader marks itself reading before it takes the bytes, so one of the two shows them.
        while ((Readable(connection) || Volatile.Read(ref reading) != 0) && MonotonicClock.Now < until)
        {
            Thread.Yield();
        }
    }

    /// <summary>Stops the reader and closes the connection.</summary>
    public void Dispose()
    {
        stopping = true;
        byte wake = 1;
        _ = Write(wakeWrite, &wake, 1);
        reader.Join();
        XDestroyWindow(display, probeWindow);
        XCloseDisplay(display);
        _ = Close(wakeRead);
        _ = Close(wakeWrite);
    }

    private void Run()
    {
        var xevent = stackalloc byte[192];
        var fds = stackalloc PollFd[2];
        var probes = 0;
        var probeSentAt = double.NaN;
        var nextProbe = MonotonicClock.Now;
        var reported = false;
        while (!stopping)
        {
            var now = MonotonicClock.Now;
            if (now - probeSentAt > ProbeSeconds)
            {
                // Unanswered (it cannot be on a working connection): the next one goes out now.
                probeSentAt = double.NaN;
            }

            if (double.IsNaN(probeSentAt) && now >= nextProbe)
            {
                probeSentAt = MonotonicClock.Now;
                XChangeProperty(display, probeWindow, probeAtom, IntegerAtom, 8, PropModeAppend, null, 0);
                XFlush(display);
            }

            Volatile.Write(ref reading, 1);
            while (XPending(display) > 0)
            {
                XNextEvent(display, xevent);
                var readAt = MonotonicClock.Now;
                var type = *(int*)xevent;
                if (type == PropertyNotify)
                {
                    var property = (XPropertyEvent*)xevent;
                    if (property->Window == probeWindow && !double.IsNaN(probeSentAt))
                    {
                        clock.AddProbe(probeSentAt, (uint)property->Time, readAt);
                        probeSentAt = double.NaN;
                        probes++;
                        nextProbe = readAt + (probes < QuickProbes ? QuickProbeSeconds : ProbeSeconds);
                    }

                    continue;
                }

                var cookie = (XGenericEventCookie*)xevent;
                if (type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                {
                    continue;
                }

                Take(cookie->EvType, (XIRawEvent*)cookie->Data, readAt);
                XFreeEventData(display, cookie);
            }

            Volatile.Write(ref reading, 0);
            if (!reported && probes >= QuickProbes)
            {
                reported = true;
                log(string.Create(CultureInfo.InvariantCulture, $"Press timing: the X server's clock stands {clock.Offset * 1000:F3} ms from the host's (known to ±{clock.Uncertainty * 1000:F3} ms, from {clock.Probes} probes)"));
            }

            fds[0] = new PollFd { Fd = connection, Events = PollIn };
            fds[1] = new PollFd { Fd = wakeRead, Events = PollIn };
            var wait = double.IsNaN(probeSentAt) ? Math.Max(0.0, nextProbe - MonotonicClock.Now) : ProbeSeconds;
            _ = Poll(fds, 2, (int)Math.Ceiling(wait * 1000));
        }
    }

    private void Take(int evType, XIRawEvent* raw, double readAt)
    {
        X11InputKind kind;
        var key = default(Key);
        switch (evType)
        {
            case XIRawButtonPress or XIRawButtonRelease when raw->Detail == LeftButton:
                kind = evType == XIRawButtonPress ? X11InputKind.ButtonPress : X11InputKind.ButtonRelease;
                break;
            case XIRawKeyPress or XIRawKeyRelease when (uint)raw->Detail < 256 && keyOfCode[raw->Detail] >= 0:
                kind = evType == XIRawKeyPress ? X11InputKind.KeyPress : X11InputKind.KeyRelease;
                key = (Key)keyOfCode[raw->Detail];
                break;
            default:
                return;
        }

        if (written - Volatile.Read(ref taken) >= RingSize)
        {
            Dropped++;
            return;
        }

        var moment = clock.MomentOf((uint)raw->Time, readAt);
        if (kind == X11InputKind.KeyPress && Volatile.Read(ref keyPressed) is { } heard && !PressWaiting())
        {
            heard(key, moment);
        }

        ring[written & (RingSize - 1)] = new X11Input(kind, key, moment);
        Volatile.Write(ref written, written + 1);
    }

    // True when a press read earlier has not been taken by a frame yet.
    private bool PressWaiting()
    {
        for (var i = Volatile.Read(ref taken); i < written; i++)
        {
            if (ring[i & (RingSize - 1)].Kind is X11InputKind.KeyPress or X11InputKind.ButtonPress)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Readable(int fd)
    {
        var pollFd = new PollFd { Fd = fd, Events = PollIn };
        return Poll(&pollFd, 1, 0) > 0 && (pollFd.Returned & PollIn) != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XPropertyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Atom;
        public nuint Time;
        public int State;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(byte* name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern nuint XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, byte* name, int* opcode, int* firstEvent, int* firstError);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, nuint keySym);

    [DllImport("libX11.so.6")]
    private static extern nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyWindow(IntPtr display, nuint window);

    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(IntPtr display, nuint window, nint mask);

    [DllImport("libX11.so.6")]
    private static extern nuint XInternAtom(IntPtr display, byte* name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode, byte* data, int count);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XNextEvent(IntPtr display, byte* xevent);

    [DllImport("libX11.so.6")]
    private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libX11.so.6")]
    private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [DllImport("libXi.so.6")]
    private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);

    [DllImport("libXi.so.6")]
    private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    [DllImport("libc", EntryPoint = "poll")]
    private static extern int Poll(PollFd* fds, nuint count, int timeoutMilliseconds);

    [DllImport("libc", EntryPoint = "pipe")]
    private static extern int Pipe(int* fds);

    [DllImport("libc", EntryPoint = "write")]
    private static extern nint Write(int fd, byte* data, nuint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
