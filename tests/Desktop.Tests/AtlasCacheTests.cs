/*
 * Checks that an atlas written to the disk cache comes back byte for byte, and that a file which
 * is damaged, belongs to another key or places sprites outside the atlas is refused with a reason.
 * Tests build a small painted atlas in unmanaged memory, write it under a 16-byte key and open it
 * again by that key. The cache folder is the only thing the write and the read share. The
 * remaining tests cover how the key is derived, what a failed write may throw and leave behind,
 * and how many atlases stay on disk.
 */
using System.Runtime.InteropServices;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class AtlasCacheTests : IDisposable
{
    private const int Width = 8;
    private const int Height = 4;

    /// <summary>
    /// Sprites and glyphs together reach the right and bottom edges exactly (4 + 4 = 8, 2 + 2 = 4),
    /// so the round trip also shows that touching an edge is accepted.
    /// </summary>
    private static readonly AtlasSprite[] Sprites =
    [
        new("Ball", new Rectangle(0, 0, 4, 4), 0f),
        new("Pill", new Rectangle(4, 0, 4, 2), 1.5f),
    ];

    private static readonly Rectangle[] Glyphs = [new(4, 2, 2, 2), new(6, 2, 2, 2)];

    private readonly TempDataDir folder = new("atlas-cache");

    /// <summary>
    /// A new instance on each access: nothing held in memory by the writing cache can help the
    /// reading one.
    /// </summary>
    private AtlasCache Cache => new(folder.Path);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_written_atlas_reads_back_whole_with_every_level_sprite_and_glyph()
    {
        var key = Key(1);
        using (var painted = Painted())
        {
            Cache.Write(key, painted);
        }

        using var read = Cache.TryOpen(key, out var reason);

        Assert.True(read is not null, reason);
        Assert.Equal((Width, Height, 4), (read.Width, read.Height, read.Levels));
        Assert.Equal(Sprites, read.Sprites);
        Assert.Equal(Glyphs, read.GlyphTargets);
        var levels = new List<byte>();
        // Each side halves down to 1, so the pixel counts are 32, 8, 2 and 1; at four bytes each,
        // the levels joined make 172 bytes.
        foreach (var (level, size) in new[] { (0, 8 * 4), (1, 4 * 2), (2, 2 * 1), (3, 1 * 1) })
        {
            var rows = new byte[size * 4];
            read.ReadRows(level, 0, rows);
            levels.AddRange(rows);
        }

        Assert.Equal(PaintedBytes(), levels);
        // Reading from a row other than 0: rows 2 and 3 of the top level are its bytes 64 to 127.
        var lastRows = new byte[Width * 4 * 2];
        read.ReadRows(0, Height - 2, lastRows);
        Assert.Equal(PaintedBytes()[(Width * 4 * 2)..(Width * 4 * 4)], lastRows);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    /// <summary>
    /// The damage done, then a word the refusal must contain, so a file refused by the wrong check
    /// fails the test too.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "a pixel changed", "checksum" },
        { "cut short", "checksum" },
        { "empty", "size" },
        { "another program's file", "checksum" },
        { "another key's atlas under this name", "other code" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_not_trusted(string damage, string reasonWord)
    {
        var key = Key(1);
        var path = Cache.PathFor(key);
        using (var painted = Painted())
        {
            // For the foreign key the file is written whole under Key(2) and later moved to
            // Key(1)'s name. Its checksum still holds, so only the key stored with it can give it
            // away.
            Cache.Write(damage == "another key's atlas under this name" ? Key(2) : key, painted);
        }

        switch (damage)
        {
            case "a pixel changed":
                var bytes = File.ReadAllBytes(path);
                // Flipping one bit always changes the byte and keeps the length, so the size alone
                // cannot reveal it.
                bytes[^40] ^= 0x10;
                File.WriteAllBytes(path, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(path, File.ReadAllBytes(path)[..^7]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "another program's file":
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 31))]);
                break;
            default:
                File.Move(Cache.PathFor(Key(2)), path);
                break;
        }

        using var read = Cache.TryOpen(key, out var reason);

        Assert.Null(read);
        Assert.Contains(reasonWord, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_whose_checksum_holds_but_whose_places_lie_outside_the_atlas_is_not_trusted()
    {
        var key = Key(1);
        // The sprite spans x from 6 to 10 in an atlas 8 wide. It goes through the normal write, so
        // the checksum matches and only the bounds check can refuse it.
        using (var painted = Painted([new("Ball", new Rectangle(6, 0, 4, 4), 0f)]))
        {
            Cache.Write(key, painted);
        }

        Assert.Null(Cache.TryOpen(key, out var reason));
        Assert.Contains("sprite 0", reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_follows_the_font_file_and_no_cache_yet_is_just_a_miss()
    {
        var font = Path.Combine(folder.Path, "font.ttf");
        File.WriteAllBytes(font, [1, 2, 3]);
        var first = AtlasCache.Key(font, 2048, 2);
        // Same path and same length, with only the last byte different: a key made from the name
        // or size would not change.
        File.WriteAllBytes(font, [1, 2, 4]);

        Assert.NotEqual(first, AtlasCache.Key(font, 2048, 2));
        Assert.Equal(AtlasCache.Key(font, 2048, 2), AtlasCache.Key(font, 2048, 2));
        Assert.NotEqual(AtlasCache.Key(font, 2048, 2), AtlasCache.Key(null, 2048, 2));
        Assert.Null(new AtlasCache(Path.Combine(folder.Path, "none")).TryOpen(first, out var reason));
        Assert.Equal("none yet", reason);
    }

    public static TheoryData<string> Obstacles => new() { "the cache folder is a file", "the atlas's name is taken by a folder" };

    // The painted atlas is written on a worker thread that the game waits for as it quits: anything but an I/O
    // refusal from here would end the game with an error instead of a line in the log.
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void A_cache_that_cannot_take_the_atlas_refuses_with_an_io_error_and_leaves_no_partial_file(string obstacle)
    {
        var key = Key(1);
        var cacheFolder = Path.Combine(folder.Path, "cache");
        var cache = new AtlasCache(cacheFolder);
        if (obstacle == "the cache folder is a file")
        {
            File.WriteAllBytes(cacheFolder, [1, 2, 3]);
        }
        else
        {
            // Creates the cache folder as well, so here the write fails on the atlas's own name
            // and not on its folder.
            Directory.CreateDirectory(cache.PathFor(key));
        }

        using (var painted = Painted())
        {
            var error = Record.Exception(() => cache.Write(key, painted));
            Assert.True(error is IOException or UnauthorizedAccessException, $"{obstacle}: {error?.GetType().Name ?? "no error"}");
        }

        Assert.Null(cache.TryOpen(key, out var reason));
        Assert.NotEmpty(reason);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void Only_the_newest_few_atlases_are_kept()
    {
        for (var i = 0; i < 6; i++)
        {
            using var painted = Painted();
            Cache.Write(Key((byte)(10 + i)), painted);
            // Backdated from ten minutes ago for Key(10) to five for Key(15), giving a clear order
            // of age that does not hang on the clock's resolution. Key(1), written last, keeps its
            // real time and is the newest.
            File.SetLastWriteTimeUtc(Cache.PathFor(Key((byte)(10 + i))), DateTime.UtcNow.AddMinutes(i - 10));
        }

        using (var painted = Painted())
        {
            Cache.Write(Key(1), painted);
        }

        var kept = Directory.GetFiles(folder.Path).Select(Path.GetFileName).ToHashSet();
        // Seven were written; the four left include the one just written, so Key(10), the oldest,
        // must be gone.
        Assert.Equal(4, kept.Count);
        Assert.Contains(Path.GetFileName(Cache.PathFor(Key(1))), kept);
        Assert.Contains(Path.GetFileName(Cache.PathFor(Key(15))), kept);
        Assert.DoesNotContain(Path.GetFileName(Cache.PathFor(Key(10))), kept);
    }

    private static byte[] Key(byte seed) => [.. Enumerable.Range(0, 16).Select(i => (byte)(seed + i))];

    /// <summary>
    /// Because 7 is odd, i * 7 repeats as a byte only after 256 steps. The 172 bytes all differ,
    /// and a shifted or swapped row cannot pass unnoticed.
    /// </summary>
    private static byte[] PaintedBytes()
    {
        var levels = new byte[MipChain.ByteCount(Width, Height)];
        for (var i = 0; i < levels.Length; i++)
        {
            levels[i] = (byte)(i * 7);
        }

        return levels;
    }

    /// <summary>
    /// Each call allocates its own block and hands it over with Marshal.FreeHGlobal as the way to
    /// release it, so the caller must dispose the result and not free the memory itself.
    /// </summary>
    private static AtlasPixels Painted(AtlasSprite[]? sprites = null)
    {
        var bytes = PaintedBytes();
        var data = Marshal.AllocHGlobal(bytes.Length);
        Marshal.Copy(bytes, 0, data, bytes.Length);
        return new AtlasPixels(data, Width, Height, sprites ?? Sprites, Glyphs, Marshal.FreeHGlobal);
    }
}
