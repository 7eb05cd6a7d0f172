using System.Runtime.InteropServices;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// Memory for the atlas's texture, made resident on a worker thread while the window opens. A GL driver that keeps
/// textures in main memory (Mesa's llvmpipe) zero-fills a new texture's storage as it is made; on fresh memory that
/// is a page fault per page, ~20 ms on the main thread for the 21.7 MB atlas, against ~2 ms on resident pages.
/// So a block is taken from the C heap on the main thread (the driver allocates from that thread's arena), its pages
/// are written once on a worker, and it is handed back to the heap just before the texture is made, where the
/// driver's allocation finds it. Only with glibc's allocator; elsewhere, or where the heap hands the block to
/// something else, the texture costs what it did.
/// </summary>
internal static unsafe partial class AtlasMemory
{
    private static byte* block;
    private static Task? touching;
    private static volatile bool stopTouching;

    /// <summary>The worker writing the reserved block's pages, while there is a block.</summary>
    public static Task? Touching => touching;

    /// <summary>The atlas's storage at its largest (a 2048 square with every level) and room for the heap's own use of the block.</summary>
    public static long AtlasBytes => MipChain.ByteCount(Atlas.Width, Atlas.Width) + (1 << 20);

    /// <summary>Takes <paramref name="bytes"/> from the heap and starts writing its pages on a worker; call on the thread that will make the atlas's texture.</summary>
    public static void Reserve(long bytes)
    {
        if (!OperatingSystem.IsLinux() || block != null)
        {
            return;
        }

        try
        {
            // glibc maps a block this big apart from its heap and unmaps it when freed, but freeing one raises the
            // size it maps apart above the block's: the second comes from the heap and stays there when freed.
            Free(Malloc((nuint)bytes));
            block = (byte*)Malloc((nuint)bytes);
        }
        catch (Exception error) when (error is EntryPointNotFoundException or DllNotFoundException)
        {
            return;
        }

        if (block == null)
        {
            return;
        }

        var start = block;
        var page = Environment.SystemPageSize;
        stopTouching = false;
        touching = Task.Run(() =>
        {
            for (long at = 0; at < bytes && !stopTouching; at += page)
            {
                start[at] = 0;
            }
        });
    }

    /// <summary>Hands the block back to the heap (its pages written as far as the worker got); call just before the texture is made.</summary>
    public static void Release()
    {
        if (block == null)
        {
            return;
        }

        stopTouching = true;
        touching?.GetAwaiter().GetResult();
        Free(block);
        block = null;
        touching = null;
    }

    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial void* Malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(void* pointer);
}
