using System.Runtime.InteropServices;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// A cached atlas read from its file into a new texture in two parts: first the top rows that hold what the first
/// scene draws, at every level (with the rows a filtered sample reaches past them, and each level's last row, which
/// a sample at the very top wraps to), then the rest a band at a time over the next frames.
/// </summary>
internal sealed unsafe class AtlasUpload : IDisposable
{
    // Bytes of the file read and uploaded at a time.
    private const int BandBytes = 1 << 20;

    // Past the first part's rows, a level's filtered samples reach this many rows further down.
    private const int SampleReach = 2;

    private readonly CachedAtlas cached;
    private readonly uint id;
    private readonly int levels;
    private readonly (int Width, int Height)[] sizes;

    // Per level: the next row to upload and where the rest ends (before its last row when that went first).
    private readonly int[] next;
    private readonly int[] end;
    private byte* band;

    private AtlasUpload(CachedAtlas cached, uint id, int levels)
    {
        this.cached = cached;
        this.id = id;
        this.levels = levels;
        sizes = new (int, int)[levels];
        next = new int[levels];
        end = new int[levels];
        var (w, h) = (cached.Width, cached.Height);
        for (var level = 0; level < levels; level++)
        {
            sizes[level] = (w, h);
            end[level] = h;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }

        band = (byte*)NativeMemory.Alloc((nuint)Math.Min(BandBytes, cached.Width * cached.Height * 4));
    }

    /// <summary>True once every row of every level is in the texture.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// A new texture with the top <paramref name="firstRows"/> rows of <paramref name="cached"/> at every level (all of it
    /// where the levels cannot be written one by one: the GPU then makes them from a whole top level); the upload of the
    /// rest, or null (and the texture let go) when the file fails.
    /// </summary>
    public static AtlasUpload? Begin(CachedAtlas cached, int firstRows, out Texture2D texture, out string reason)
    {
        // All levels in one allocation where the driver allows it; else level 0 now and each smaller level empty.
        var allocated = TextureLevels.CanAllocateLevels;
        var id = allocated ? TextureLevels.CreateWithLevels(cached.Width, cached.Height, cached.Levels) : Rlgl.LoadTexture(null, cached.Width, cached.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        texture = new Texture2D { Id = id, Width = cached.Width, Height = cached.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var levels = TextureLevels.Available ? cached.Levels : 1;
        var upload = new AtlasUpload(cached, id, levels);
        try
        {
            for (var level = 0; level < levels; level++)
            {
                var (w, h) = upload.sizes[level];
                if (level > 0 && !allocated)
                {
                    TextureLevels.Define(id, level, w, h, null);
                }

                var first = levels == 1 ? h : Math.Min(h, ((firstRows + (1 << level) - 1) >> level) + SampleReach);
                upload.Rows(level, 0, first);
                upload.next[level] = first;
                if (first < h)
                {
                    upload.Rows(level, h - 1, 1);
                    upload.end[level] = h - 1;
                }
            }

            if (levels > 1)
            {
                texture = texture with { Mipmaps = levels };
            }
            else
            {
                Raylib.GenTextureMipmaps(ref texture);
            }

            upload.IsDone = upload.Left() == 0;
            reason = "";
            return upload;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            upload.Dispose();
            Raylib.UnloadTexture(texture);
            texture = default;
            reason = $"it could not be read ({error.Message})";
            return null;
        }
    }

    /// <summary>Uploads bands of the rest until about <paramref name="budgetBytes"/> went (at least one band); true once all is in.</summary>
    public bool Continue(long budgetBytes)
    {
        for (var level = 0; level < levels && budgetBytes > 0; level++)
        {
            var rowBytes = sizes[level].Width * 4;
            while (next[level] < end[level] && budgetBytes > 0)
            {
                var rows = Math.Min(end[level] - next[level], Math.Max(1, BandBytes / rowBytes));
                Rows(level, next[level], rows);
                next[level] += rows;
                budgetBytes -= (long)rows * rowBytes;
            }
        }

        IsDone = Left() == 0;
        return IsDone;
    }

    public void Dispose()
    {
        if (band != null)
        {
            NativeMemory.Free(band);
            band = null;
        }

        cached.Dispose();
    }

    private long Left()
    {
        long left = 0;
        for (var level = 0; level < levels; level++)
        {
            left += (long)(end[level] - next[level]) * sizes[level].Width * 4;
        }

        return left;
    }

    // Rows top onwards of a level, read from the file a band at a time into the texture.
    private void Rows(int level, int top, int count)
    {
        var w = sizes[level].Width;
        var bandRows = Math.Max(1, BandBytes / (w * 4));
        for (var row = top; row < top + count; row += bandRows)
        {
            var rows = Math.Min(bandRows, top + count - row);
            cached.ReadRows(level, row, new Span<byte>(band, rows * w * 4));
            if (level == 0)
            {
                Rlgl.UpdateTexture(id, 0, row, w, rows, PixelFormat.UncompressedR8G8B8A8, band);
            }
            else
            {
                TextureLevels.Update(id, level, row, w, rows, band);
            }
        }
    }
}
