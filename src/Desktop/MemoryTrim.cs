using System.Runtime.InteropServices;
using CreaseRush.Engine;

namespace CreaseRush.Desktop;

/// <summary>
/// Gives memory nothing uses back to the system when a scene loads. Between loads the game makes little garbage, so
/// the collector would let it pile up for many minutes; and memory the C side frees (the GL driver's, SQLite's, the
/// sockets') stays with the process in the C allocator's per-thread pools. Over long play both read as growth. A scene
/// load already costs a frame, so a collection and a trim there go unnoticed.
/// </summary>
internal static partial class MemoryTrim
{
    private static bool trimAvailable = OperatingSystem.IsLinux();

    public static void AfterSceneLoad(Log log)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
        if (!trimAvailable)
        {
            return;
        }

        try
        {
            MallocTrim(0);
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, for one): nothing to trim with.
            trimAvailable = false;
            log.Write($"Memory: the C allocator cannot be trimmed here ({error.Message})");
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
