using System.Runtime.InteropServices;
using CreaseRush.Desktop.Rendering;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed unsafe partial class AtlasMemoryTests
{
    // What the driver does with the atlas's storage: one allocation of its size on the thread that reserved the block,
    // zero-filled. It must land in the block, on pages already resident, or the fill faults every page in again.
    [Fact]
    public void The_atlas_sized_allocation_after_the_release_gets_the_reserved_pages_already_resident()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the reserve works with glibc's allocator");
        var bytes = AtlasMemory.AtlasBytes;
        // The atlas as it is now, and as the driver asks for it (with room to align it).
        var storage = MipChain.ByteCount(Atlas.Width, 1984) + 64;
        var (resident, pages) = (-1, 0);
        Task? touching = null;

        // A thread of its own, so its heap arena serves this test only.
        var thread = new Thread(() =>
        {
            AtlasMemory.Reserve(bytes);
            touching = AtlasMemory.Touching;
            touching?.GetAwaiter().GetResult();
            AtlasMemory.Release();
            var allocated = Malloc((nuint)storage);
            resident = ResidentPages(allocated, storage, out pages);
            Free(allocated);
        });
        thread.Start();
        thread.Join();

        Assert.NotNull(touching);
        Assert.True(resident == pages, $"{resident} of the allocation's {pages} pages were resident");
    }

    private static int ResidentPages(void* start, long length, out int pages)
    {
        var page = Environment.SystemPageSize;
        var first = (long)start / page * page;
        var end = (long)start + length;
        pages = (int)((end - first + page - 1) / page);
        var vector = new byte[pages];
        fixed (byte* v = vector)
        {
            if (MinCore((void*)first, (nuint)(end - first), v) != 0)
            {
                return -1;
            }
        }

        return vector.Count(b => (b & 1) != 0);
    }

    [LibraryImport("libc", EntryPoint = "malloc")]
    private static partial void* Malloc(nuint size);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(void* pointer);

    [LibraryImport("libc", EntryPoint = "mincore")]
    private static partial int MinCore(void* start, nuint length, byte* vector);
}
