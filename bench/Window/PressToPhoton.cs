/*
 * Measures how long a key press takes to show in the game's window, by comparing pictures of it.
 * For each press, Run has Settled capture a still picture and a mask of moving bytes, waits a
 * random moment, sends Tab, and has FirstChange look for the first picture that differs outside
 * the mask. Both read the window through Grab, which uses the shared image set up by ShareImage
 * and falls back to an ordinary X request without it. ShareImage must therefore run before the
 * first read, and a picture read through shared memory lasts only until the next one. Grab also
 * totals its own time, which is reported as the resolution of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace CreaseRush.WindowBench;

/// <summary>
/// Press to photon: the game as it ships, pressed through the X server (XTest) at random moments, and its window read
/// back from the X server as fast as it answers, to find when the first picture showing the press's effect arrived
/// there. The press is Tab on the mode screen, which moves the focus mark to the next button in the frame that reads
/// it: before each press the screen is watched until it stands still (what moves even so is left out of the
/// comparison), so the first changed picture is the press's. Reports the median, p99 and worst in ms, and in frames
/// at 60 Hz.
/// </summary>
internal static unsafe partial class PressToPhoton
{
    private const double FrameMs = 1000.0 / 60.0;

    /// <summary>
    /// Returns 0 once the measuring loop has ended, even if presses were missed or the screen never
    /// settled; the printed counts tell those cases apart. Setup failures throw.
    /// </summary>
    public static int Run(Options options)
    {
        var game = options.Text("--game") ?? throw new ArgumentException("--game PATH/CreaseRush.dll is needed");
        var presses = Math.Max(1, (int)options.Number("--presses", 40));
        var random = new Random((int)options.Number("--seed", 1));

        // The same waits with nothing pressed: every press should then read as missed (the screen stands still).
        var control = options.Flag("--no-press");
        var scratch = Directory.CreateTempSubdirectory("crease-rush-photon-").FullName;
        // A null name takes the display from the DISPLAY variable, which the game inherits as
        // well, so both talk to the same server.
        var display = XOpenDisplay(null);
        if (display == 0)
        {
            throw new InvalidOperationException("no X display (run under xvfb-run)");
        }

        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The game's own seed is fixed at 1; the bench's --seed only varies the waits before the
        // presses.
        foreach (var arg in new[] { game, "--data-dir", Path.Combine(scratch, "data"), "--scene", "04_ModeSelectScreen", "--offline", "--seed", "1" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["CREASE_RUSH_CACHE_DIR"] = Path.Combine(scratch, "cache");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game could not be started");
        // Both streams are drained and dropped, since a full pipe would block the game and distort
        // the timings.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var window = FindWindow("Crease Rush", TimeSpan.FromSeconds(30));
            Thread.Sleep(3000);
            // Keycodes depend on the server's keyboard map, so Tab's is looked up by name.
            var tab = XKeysymToKeycode(display, XStringToKeysym("Tab"));
            // Simulated keys go to the window that has the focus. The 1 lets the focus fall back
            // to the pointer's root, and the 0 means the current time.
            XSetInputFocus(display, window, 1, 0);
            // Waits until the server has handled the focus change, not merely until it was sent.
            XSync(display, 0);

            // The whole window: the focus mark may be anywhere.
            XGetWindowAttributes(display, window, out var attributes);
            // The shared image takes the window's size at this moment, so the window must keep
            // that size for the whole run.
            var sharedMemory = ShareImage(display, attributes);
            // Grab's shared path fills an image of the full window height starting at the strip's
            // first row, so a strip that began lower down would reach past the window.
            var (stripY, stripHeight) = (0, attributes.Height);
            var latencies = new List<double>(presses);
            var missed = 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game: {game}, window {attributes.Width}x{attributes.Height}; {presses} presses of Tab at random moments on the mode screen{(control ? " (control: not pressed, only waited for)" : "")}; load average {LoadAverage()}"));
            for (var i = 0; i < presses && !process.HasExited; i++)
            {
                // Taken afresh for each press: the last Tab moved the mark, so the earlier picture
                // no longer shows the screen at rest.
                if (!Settled(display, window, attributes.Width, stripY, stripHeight, TimeSpan.FromSeconds(5), out var still, out var moving))
                {
                    Console.Error.WriteLine($"press {i + 1}: the screen never stood still; stopping");
                    break;
                }

                // 0 to 49 ms, about three frames at 60 Hz, so the press can fall at any point
                // within a frame.
                Thread.Sleep(random.Next(0, 50));
                // Taken before the request is sent, so the latency includes the key's way to the
                // server.
                var pressed = Stopwatch.GetTimestamp();
                if (!control)
                {
                    XTestFakeKeyEvent(display, tab, 1, 0);
                    // Without the flush the key event could sit in Xlib's buffer until a later
                    // request pushed it out.
                    XFlush(display);
                }

                var seen = FirstChange(display, window, attributes.Width, stripY, stripHeight, still, moving, TimeSpan.FromMilliseconds(1000));
                // The key is let go only after the search has ended, so the change found cannot
                // come from the release.
                XTestFakeKeyEvent(display, tab, 0, 0);
                XFlush(display);
                if (seen is { } at)
                {
                    latencies.Add(Stopwatch.GetElapsedTime(pressed, at).TotalMilliseconds);
                }
                else
                {
                    // Misses are only counted; they do not enter the percentiles.
                    missed++;
                }

                Thread.Sleep(100);
            }

            // Percentile picks by index and needs ascending order.
            latencies.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()} at the end"));
            Console.WriteLine();
            Console.WriteLine("| press to photon | ms | frames at 60 Hz |");
            Console.WriteLine("|---|---|---|");
            foreach (var (name, p) in new[] { ("median", 0.5), ("p99", 0.99), ("worst", 1.0) })
            {
                var ms = Percentile(latencies, p);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {ms:F1} | {ms / FrameMs:F2} |"));
            }

            // The limit is two frame times, 33.3 ms.
            var withinOne = latencies.Count(ms => ms <= 2 * FrameMs);
            // Elapsed time from 0 turns the raw tick total into a time span; the lower bound of 1
            // avoids dividing by zero.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"a read of the window took {Stopwatch.GetElapsedTime(0, grabTicks).TotalMilliseconds / Math.Max(1, grabs):F1} ms on average (the figures' resolution){(sharedMemory ? ", through shared memory" : "")}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{latencies.Count} presses seen, {missed} with no change within 1 s; {withinOne} ({100.0 * withinOne / Math.Max(1, latencies.Count):F0} %) within the next frame and its present (2 frames, {2 * FrameMs:F1} ms); all: {string.Join(", ", latencies.Select(l => l.ToString("F0", CultureInfo.InvariantCulture)))} ms"));
            return 0;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                // The game has to be gone before its scratch folder is deleted.
                process.WaitForExit();
            }

            XCloseDisplay(display);
            Directory.Delete(scratch, recursive: true);
        }
    }

    // Watches the window for 400 ms: what changes meanwhile (an animation that goes on by itself) is masked out; true
    // once most of it has read the same for all of it, with that picture and the mask.
    private static bool Settled(nint display, nint window, int width, int y, int height, TimeSpan timeout, out byte[] still, out bool[] moving)
    {
        var begun = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(begun) < timeout)
        {
            // Must be a copy: a shared-memory read is overwritten by the next Grab, and the
            // picture would then be compared with itself.
            still = Grab(display, window, width, y, height).ToArray();
            moving = new bool[still.Length];
            var watched = Stopwatch.GetTimestamp();
            var changedBytes = 0;
            while (Stopwatch.GetElapsedTime(watched).TotalMilliseconds < 400)
            {
                Thread.Sleep(2);
                var now = Grab(display, window, width, y, height);
                // Pictures are compared byte by byte at the same index, which needs equal lengths.
                if (now.Length != still.Length)
                {
                    break;
                }

                for (var i = 0; i < now.Length; i++)
                {
                    // A byte is counted only when first masked, so the count is the size of the
                    // mask and a long-running animation does not keep adding to it.
                    if (now[i] != still[i] && !moving[i])
                    {
                        moving[i] = true;
                        changedBytes++;
                    }
                }
            }

            // Mostly still: the screen has settled (a scene still on its way in would change most of it).
            if (changedBytes < still.Length / 4)
            {
                // For a 540x960 window at 4 bytes a pixel the picture has 2,073,600 bytes, so
                // fewer than 518,400 may have moved.
                return true;
            }
        }

        // Out parameters need values on this path too; the caller stops without using them.
        still = [];
        moving = [];
        return false;
    }

    /// <summary>
    /// Reads the window over and over with no pause, and returns the Stopwatch timestamp of the
    /// first picture that differs enough from the still one, or null when the time runs out.
    /// </summary>
    private static long? FirstChange(nint display, nint window, int width, int y, int height, byte[] still, bool[] moving, TimeSpan timeout)
    {
        var begun = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(begun) < timeout)
        {
            var now = Grab(display, window, width, y, height);
            // Taken as soon as the read is done, so the time spent comparing is not charged to the
            // game.
            var at = Stopwatch.GetTimestamp();
            if (now.Length != still.Length)
            {
                // A failed or differently sized read cannot be compared; another is tried while
                // time remains.
                continue;
            }

            // Counts bytes, not pixels: if three colour bytes change in each pixel, the threshold
            // of 256 is reached at 86 pixels.
            var changed = 0;
            for (var i = 0; i < now.Length; i++)
            {
                if (!moving[i] && now[i] != still[i])
                {
                    changed++;
                }
            }

            // A few hundred bytes: more than a stray pixel at a masked animation's edge.
            if (changed >= 256)
            {
                return at;
            }
        }

        return null;
    }

    /// <summary>
    /// Number and total duration of reads by Settled and FirstChange alike, kept for the average
    /// printed at the end.
    /// </summary>
    private static long grabs;
    private static long grabTicks;
    /// <summary>
    /// Null means there is no shared memory, and Grab then asks for each picture over the
    /// connection.
    /// </summary>
    private static XImage* shared;
    private static XShmSegmentInfo* segment;

    // The window's pixels through the X server's shared memory when it offers it (a copy in memory, not over the socket).
    private static ReadOnlySpan<byte> Grab(nint display, nint window, int width, int y, int height)
    {
        // Gives an empty span when neither way yields a picture, which the callers notice by its
        // length.
        var begun = Stopwatch.GetTimestamp();
        grabs++;
        try
        {
            // The mask of all ones asks for every colour plane. A zero result falls through to the
            // ordinary request below.
            if (shared != null && XShmGetImage(display, window, shared, 0, y, ulong.MaxValue) != 0)
            {
                // Not copied, so it shows whatever the server writes there next. The length uses
                // BytesPerLine because rows may be padded beyond their pixels.
                return new ReadOnlySpan<byte>(shared->Data, shared->BytesPerLine * height);
            }

            // Format 2 is ZPixmap, whole pixels row by row, the same layout as the shared image,
            // so pictures from the two paths compare byte for byte.
            var image = XGetImage(display, window, 0, y, (uint)width, (uint)height, ulong.MaxValue, 2);
            if (image == null)
            {
                return [];
            }

            try
            {
                // Copied because the image and its pixels are freed on the way out.
                return new ReadOnlySpan<byte>(image->Data, image->BytesPerLine * height).ToArray();
            }
            finally
            {
                ((delegate* unmanaged<XImage*, int>)image->DestroyImage)(image);
            }
        }
        finally
        {
            // Runs on each way out, so failed reads and fallbacks are in the average too.
            grabTicks += Stopwatch.GetTimestamp() - begun;
        }
    }

    /// <summary>
    /// Returns whether the server can write into memory shared with this process. When it returns
    /// false, the shared image is null and Grab still works, only more slowly.
    /// </summary>
    private static bool ShareImage(nint display, WindowAttributes attributes)
    {
        if (XShmQueryExtension(display) == 0)
        {
            return false;
        }

        // Native memory, because Xlib keeps this pointer in the image and the garbage collector
        // must not move what it points to.
        segment = (XShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(XShmSegmentInfo));
        // Created without pixel memory, since the segment's size is known only from the row length
        // Xlib chooses here.
        shared = XShmCreateImage(display, attributes.Visual, (uint)attributes.Depth, 2, null, segment, (uint)attributes.Width, (uint)attributes.Height);
        if (shared == null)
        {
            return false;
        }

        // Key 0 makes a private segment; 0x200 is the create flag and 0x1B6 is octal 666, read and
        // write for all users, so a server running under another account can attach.
        segment->ShmId = shmget(0, (nuint)(shared->BytesPerLine * shared->Height), 0x200 | 0x1B6);
        segment->ShmAddr = (byte*)shmat(segment->ShmId, 0, 0);
        // The image and the segment record must name the same address, as Grab reads through the
        // image what the server writes into the segment.
        shared->Data = segment->ShmAddr;
        // Zero lets the server write to the segment, which it must do to deliver pictures.
        segment->ReadOnly = 0;
        var attached = XShmAttach(display, segment) != 0;
        // The attach request is only queued until now. It has to reach the server before the
        // segment is marked for removal below.
        XSync(display, 0);

        // Marked for removal now, it goes once both sides let go.
        shmctl(segment->ShmId, 0, 0);
        if (!attached)
        {
            shared = null;
        }

        return attached;
    }

    /// <summary>
    /// Asks xdotool every 200 ms until a window with the title exists, and throws when the time is
    /// up. Of several matches the last listed is taken.
    /// </summary>
    private static nint FindWindow(string title, TimeSpan timeout)
    {
        var begun = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(begun) < timeout)
        {
            var search = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "search", "--name", title })
            {
                search.ArgumentList.Add(arg);
            }

            using var xdotool = Process.Start(search)!;
            var found = xdotool.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            xdotool.WaitForExit();
            // No output, or a last line that is not a number, means not yet, and the search is
            // repeated.
            if (found.Length > 0 && long.TryParse(found[^1], out var id))
            {
                return (nint)id;
            }

            Thread.Sleep(200);
        }

        throw new InvalidOperationException($"no window named '{title}' within {timeout.TotalSeconds} s");
    }

    /// <summary>
    /// Nearest rank, without interpolation, on a list sorted ascending. With 40 values the median
    /// is the 20th, while p99 gives ceiling(39.6) = 40, the last and so the same as the worst. An
    /// empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[(int)Math.Clamp(Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes; they show whether
    /// other work on the machine may have stretched the latencies.
    /// </summary>
    private static string LoadAverage() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    /// <summary>
    /// Shared with Xlib by pointer, so the order and widths of the fields must match the C struct.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XShmSegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public byte* ShmAddr;
        public int ReadOnly;
    }

    /// <summary>
    /// Holds the front part of Xlib's image struct, as far as the destroy pointer. That is enough
    /// because it is only reached through pointers Xlib returns and never allocated or copied here.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width;
        public int Height;
        public int XOffset;
        public int Format;
        public byte* Data;
        public int ByteOrder;
        public int BitmapUnit;
        public int BitmapBitOrder;
        public int BitmapPad;
        public int Depth;
        public int BytesPerLine;
        public int BitsPerPixel;
        public nuint RedMask;
        public nuint GreenMask;
        public nuint BlueMask;
        public nint ObData;
        public nint CreateImage;
        /// <summary>
        /// Grab calls this pointer to free an image, as Xlib's own XDestroyImage macro does.
        /// </summary>
        public nint DestroyImage;
    }

    /// <summary>
    /// Unlike XImage, this one is filled in by Xlib in memory provided here, so it must have the
    /// full size of the C struct: dropping unused fields at the end would let Xlib write past it.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X;
        public int Y;
        public int Width;
        public int Height;
        public int BorderWidth;
        public int Depth;
        public nint Visual;
        public nint Root;
        public int Class;
        public int BitGravity;
        public int WinGravity;
        public int BackingStore;
        public nuint BackingPlanes;
        public nuint BackingPixel;
        public int SaveUnder;
        public nint Colormap;
        public int MapInstalled;
        public int MapState;
        public nint AllEventMasks;
        public nint YourEventMask;
        public nint DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    /// <summary>
    /// Unlike XFlush, this also waits until the server has processed the requests; a discard of 0
    /// keeps queued events.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XSetInputFocus(nint display, nint window, int revertTo, nuint time);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    /// <summary>
    /// X keycodes fit in 8 bits, hence the byte; 0 means no key carries the symbol.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nuint keysym);

    /// <summary>
    /// The plane mask is C's unsigned long, which matches ulong on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial XImage* XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nint window, out WindowAttributes attributes);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmQueryExtension(nint display);

    [LibraryImport("libXext.so.6")]
    private static partial XImage* XShmCreateImage(nint display, nint visual, uint depth, int format, byte* data, XShmSegmentInfo* info, uint width, uint height);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmAttach(nint display, XShmSegmentInfo* info);

    [LibraryImport("libXext.so.6")]
    private static partial int XShmGetImage(nint display, nint drawable, XImage* image, int x, int y, ulong planeMask);

    [LibraryImport("libc")]
    private static partial int shmget(int key, nuint size, int flags);

    [LibraryImport("libc")]
    private static partial nint shmat(int id, nint address, int flags);

    [LibraryImport("libc")]
    private static partial int shmctl(int id, int command, nint buffer);

    /// <summary>
    /// isPress is 1 for down and 0 for up, and a delay of 0 means at once. The request is buffered,
    /// so callers flush after it.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
