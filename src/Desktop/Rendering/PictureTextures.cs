using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// GPU copies of downloaded pictures, premultiplied and mipmapped, uploaded once per picture. A picture no renderer has
/// drawn for a couple of seconds is unloaded once the game has let it go; one the game still holds stays (the menu shows
/// the same pictures again after every match, and uploading them anew each time churned the driver's and the
/// collector's memory), within a budget for such idle textures, beyond which the longest idle go first. The premultiplied mip chain is made on a worker thread and the
/// upload waits for it: asking the driver for mipmaps stalls the frame until the frames before it are drawn (some
/// 15 ms on a software renderer), while uploading a ready chain takes a fraction of a millisecond.
/// </summary>
internal sealed unsafe class PictureTextures : IDisposable
{
    private const long UnusedFrames = 120;
    private const long SweepEveryFrames = 60;
    private const long IdleBudgetBytes = 16L * 1024 * 1024;

    private static readonly Comparison<(long LastUsed, int Id)> OldestFirst = static (a, b) => a.LastUsed.CompareTo(b.LastUsed);

    private readonly Dictionary<int, Entry> entries = [];
    private readonly Dictionary<int, Preparing> preparing = [];
    private readonly List<int> expired = [];
    private readonly List<(long LastUsed, int Id)> idle = [];
    private long lastUploadFrame = -1;

    public int Count => entries.Count;

    /// <summary>Pictures uploaded since the start.</summary>
    public long Uploads { get; private set; }

    /// <summary>The picture's texture; false while its mip chain is still being made (asked for the first time, it starts).</summary>
    public bool TryGet(Picture picture, long frame, out Texture2D texture)
    {
        if (entries.TryGetValue(picture.Id, out var entry))
        {
            entry.LastUsed = frame;
            texture = entry.Texture;
            return true;
        }

        texture = default;
        if (!preparing.TryGetValue(picture.Id, out var pending))
        {
            preparing[picture.Id] = new Preparing { Chain = Prepare(picture), AskedAt = frame };
            return false;
        }

        // One upload a frame, so pictures that are ready together spread over frames instead of piling into one.
        pending.AskedAt = frame;
        if (!pending.Chain.IsCompletedSuccessfully || frame == lastUploadFrame)
        {
            return false;
        }

        lastUploadFrame = frame;
        preparing.Remove(picture.Id);
        var chain = pending.Chain.Result;
        texture = Upload(chain);
        chain.Release();
        Uploads++;
        entries[picture.Id] = new Entry { Texture = texture, LastUsed = frame, Source = new WeakReference<Picture>(picture), Bytes = chain.Length };
        return true;
    }

    /// <summary>
    /// Unloads the pictures no renderer has drawn lately that the game has let go, and the longest idle beyond the idle
    /// budget; forgets mip chains made for a picture nobody asked for again (its screen closed before the upload).
    /// </summary>
    public void Sweep(long frame)
    {
        if (frame % SweepEveryFrames != 0 || (entries.Count == 0 && preparing.Count == 0))
        {
            return;
        }

        expired.Clear();
        foreach (var (id, pending) in preparing)
        {
            if (frame - pending.AskedAt > UnusedFrames)
            {
                expired.Add(id);
            }
        }

        foreach (var id in expired)
        {
            if (preparing.Remove(id, out var pending))
            {
                Forget(pending.Chain);
            }
        }

        expired.Clear();
        idle.Clear();
        var idleBytes = 0L;
        foreach (var (id, entry) in entries)
        {
            if (frame - entry.LastUsed <= UnusedFrames)
            {
                continue;
            }

            if (entry.Source.TryGetTarget(out _))
            {
                idle.Add((entry.LastUsed, id));
                idleBytes += entry.Bytes;
            }
            else
            {
                expired.Add(id);
            }
        }

        if (idleBytes > IdleBudgetBytes)
        {
            idle.Sort(OldestFirst);
            for (var i = 0; i < idle.Count && idleBytes > IdleBudgetBytes; i++)
            {
                expired.Add(idle[i].Id);
                idleBytes -= entries[idle[i].Id].Bytes;
            }
        }

        foreach (var id in expired)
        {
            if (entries.Remove(id, out var entry))
            {
                Raylib.UnloadTexture(entry.Texture);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
        foreach (var pending in preparing.Values)
        {
            Forget(pending.Chain);
        }

        preparing.Clear();
    }

    // A chain nobody will upload hands its buffer back, now or once it is made.
    private static void Forget(Task<MipChain> chain)
    {
        if (chain.IsCompleted)
        {
            Release(chain);
        }
        else
        {
            chain.ContinueWith(Release, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    private static void Release(Task<MipChain> chain)
    {
        if (chain.IsCompletedSuccessfully)
        {
            chain.Result.Release();
        }
    }

    // Its own method: a lambda in TryGet would capture the picture there, and the closure would be allocated on every call.
    private static Task<MipChain> Prepare(Picture picture) => Task.Run(() => MipChain.Build(picture));

    private static Texture2D Upload(MipChain chain)
    {
        Texture2D texture;
        fixed (byte* data = chain.Pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = chain.Width,
                Height = chain.Height,
                Mipmaps = chain.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    private sealed class Entry
    {
        public Texture2D Texture;
        public long LastUsed;
        public WeakReference<Picture> Source = null!;
        public long Bytes;
    }

    private sealed class Preparing
    {
        public Task<MipChain> Chain = null!;
        public long AskedAt;
    }
}

/// <summary>
/// A picture's premultiplied RGBA levels, largest first, one after the other as the GPU upload reads them: each level
/// half the one before (rounded down, at least 1), each pixel the mean of the 2x2 block beneath it. The bytes live in
/// a buffer rented from <see cref="PixelBuffers"/> (it may be longer than <see cref="Length"/>); <see cref="Release"/>
/// hands it back once the levels are uploaded.
/// </summary>
internal sealed class MipChain
{
    private readonly PixelBuffers pool;
    private byte[]? buffer;

    private MipChain(PixelBuffers pool, byte[] buffer, int length, int width, int height, int levels)
    {
        this.pool = pool;
        this.buffer = buffer;
        Length = length;
        Width = width;
        Height = height;
        Levels = levels;
    }

    /// <summary>Every level's bytes.</summary>
    public ReadOnlySpan<byte> Pixels => (buffer ?? throw new ObjectDisposedException(nameof(MipChain))).AsSpan(0, Length);

    /// <summary>Bytes of every level together.</summary>
    public int Length { get; }

    public int Width { get; }

    public int Height { get; }

    public int Levels { get; }

    /// <summary>The chain of <paramref name="picture"/>, in a buffer from <paramref name="pool"/> (the shared one unless given).</summary>
    public static MipChain Build(Picture picture, PixelBuffers? pool = null)
    {
        pool ??= PixelBuffers.Shared;
        var (width, height) = (picture.Width, picture.Height);
        var levels = LevelCount(width, height);
        var total = checked((int)ByteCount(width, height));
        var buffer = pool.Rent(total);
        var pixels = buffer.AsSpan(0, total);
        var source = picture.Rgba;
        for (var i = 0; i < source.Length; i += 4)
        {
            var a = source[i + 3];
            pixels[i] = (byte)(((source[i] * a) + 127) / 255);
            pixels[i + 1] = (byte)(((source[i + 1] * a) + 127) / 255);
            pixels[i + 2] = (byte)(((source[i + 2] * a) + 127) / 255);
            pixels[i + 3] = a;
        }

        Downsample(pixels, width, height);
        return new MipChain(pool, buffer, total, width, height, levels);
    }

    /// <summary>Hands the buffer back; the chain cannot be read afterwards.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref buffer, null) is { } done)
        {
            pool.Return(done);
        }
    }

    /// <summary>Levels down to 1x1.</summary>
    public static int LevelCount(int width, int height)
    {
        var levels = 1;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }

        return levels;
    }

    /// <summary>Bytes of every level together.</summary>
    public static long ByteCount(int width, int height)
    {
        long total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
            if (w == 1 && h == 1)
            {
                return total;
            }
        }
    }

    /// <summary>Fills every level after the first (which <paramref name="pixels"/> starts with) from the one before it.</summary>
    public static void Downsample(Span<byte> pixels, int width, int height)
    {
        var from = 0;
        var to = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            var nw = Math.Max(1, w / 2);
            var nh = Math.Max(1, h / 2);
            for (var y = 0; y < nh; y++)
            {
                var row0 = from + (Math.Min(2 * y, h - 1) * w * 4);
                var row1 = from + (Math.Min((2 * y) + 1, h - 1) * w * 4);
                var target = to + (y * nw * 4);
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, w - 1) * 4;
                    var x1 = Math.Min((2 * x) + 1, w - 1) * 4;
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = pixels[row0 + x0 + c] + pixels[row0 + x1 + c] + pixels[row1 + x0 + c] + pixels[row1 + x1 + c];
                        pixels[target + (x * 4) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            from = to;
            to += nw * nh * 4;
            (w, h) = (nw, nh);
        }
    }
}
