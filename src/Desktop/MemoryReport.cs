using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace CreaseRush.Desktop;

/// <summary>
/// Where the process's memory is, for the log: resident memory split as the kernel counts it (anonymous, file-backed,
/// shared), the managed heap, and the C heap (what the drawing library, the GL driver and SQLite allocate: in use, and
/// free but still held). <c>CREASE_RUSH_MEMORY_TRACE=1</c> logs a line at the end of each phase of the start-up and
/// every <see cref="TraceSeconds"/> seconds of play; <c>CREASE_RUSH_STARTUP_TRACE=1</c> logs only when each phase
/// began and ended (see <see cref="Startup.StartupTrace"/>).
/// </summary>
internal static partial class MemoryReport
{
    public const string TraceVariable = "CREASE_RUSH_MEMORY_TRACE";

    public const string StartupTraceVariable = "CREASE_RUSH_STARTUP_TRACE";

    public const double TraceSeconds = 10;

    private static long entryAt = Stopwatch.GetTimestamp();

    public static bool Tracing { get; } = Environment.GetEnvironmentVariable(TraceVariable) is "1";

    public static bool TimingStartup { get; } = Environment.GetEnvironmentVariable(StartupTraceVariable) is "1";

    /// <summary>Where the times of <see cref="Trace"/> count from (the entry point's first line).</summary>
    public static void StartupBegan(long at) => entryAt = at;

    /// <summary>The peak resident memory (the kernel's high-water mark) in MB.</summary>
    public static double PeakMegabytes() => Status("VmHWM:") ?? (System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0));

    /// <summary>The peak resident memory of another process in MB, while it runs; null where the kernel does not say.</summary>
    public static double? PeakMegabytesOf(int processId) => Status("VmHWM:", $"/proc/{processId}/status");

    public static string Line(string at)
    {
        var heap = NativeHeap();
        return string.Create(CultureInfo.InvariantCulture, $"Memory at {at}: resident {Status("VmRSS:"):F0} MB (anonymous {Status("RssAnon:"):F0}, files {Status("RssFile:"):F0}, shared {Status("RssShmem:"):F0}), peak {Status("VmHWM:"):F0} MB; managed heap {GC.GetTotalMemory(false) / 1048576.0:F0} MB; C heap in use {heap.InUse:F0} MB, free but held {heap.Free:F0} MB, of it mapped blocks {heap.Mapped:F0} MB");
    }

    /// <summary>Logs a moment outside the start-up's phases: when timing the start-up, when it came; when tracing, <see cref="Line"/>.</summary>
    public static void Trace(Engine.Log log, string at)
    {
        if (TimingStartup)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture, $"Start-up moment: {at} at {Stopwatch.GetElapsedTime(entryAt).TotalMilliseconds:F1} ms (thread {Environment.CurrentManagedThreadId})"));
        }

        if (Tracing)
        {
            log.Write(Line(at));
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system. Start-up frees tens of MB at once (the atlas's pixels once
    /// uploaded or written, the driver's painting targets), which the C allocator would otherwise keep as resident memory.
    /// </summary>
    public static void ReturnFreeMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: nothing to hand back this way.
        }
    }

    private static double? Status(string field, string file = "/proc/self/status")
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    var digits = line[field.Length..].Trim().Split(' ')[0];
                    return double.Parse(digits, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    private static (double InUse, double Free, double Mapped) NativeHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (0, 0, 0);
        }

        try
        {
            var info = MallInfo2();
            const double Mb = 1048576.0;
            return ((info.Uordblks + info.Hblkhd) / Mb, info.Fordblks / Mb, info.Hblkhd / Mb);
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            return (0, 0, 0);
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo MallInfo2();

    [StructLayout(LayoutKind.Sequential)]
    private readonly struct MallInfo
    {
        public readonly nuint Arena;
        public readonly nuint Ordblks;
        public readonly nuint Smblks;
        public readonly nuint Hblks;
        public readonly nuint Hblkhd;
        public readonly nuint Usmblks;
        public readonly nuint Fsmblks;
        public readonly nuint Uordblks;
        public readonly nuint Fordblks;
        public readonly nuint Keepcost;
    }
}
