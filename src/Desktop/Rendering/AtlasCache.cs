using System.Buffers.Binary;
using System.IO.Hashing;
using System.Reflection;
using System.Text;
using CreaseRush.Desktop.Text;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The painted atlas kept in the user's cache folder, so later starts load it instead of painting it. A file is
/// named and keyed by a hash of the code that paints the art (the game's assemblies), the drawing library and the
/// font file's bytes, so any change of them paints afresh. A file is trusted only whole: its checksum, its key and
/// every size and place in it are checked, and a damaged or foreign file is ignored (and replaced once painted).
/// The hashes guard against damage and change, not against an attacker (the cache is the user's own), so they are
/// non-cryptographic: that keeps the system's cryptography library out of the game's memory.
/// Files are written under a temporary name and renamed, so a reader never sees half a file. A file holds every mip
/// level and is read in bands straight into the texture, so a loaded atlas never has a second whole copy in memory.
/// </summary>
internal sealed class AtlasCache
{
    public const string FolderVariable = "CREASE_RUSH_CACHE_DIR";

    private const string Prefix = "atlas-";
    private const string Extension = ".bin";
    private const int KeptFiles = 4;
    private const int HashSize = 16;
    private const int MaxSprites = 4096;
    private const int MaxHeight = 8192;
    private const int MaxNameBytes = 255;
    private const long MaxFileBytes = 256L * 1024 * 1024;
    private const int ChunkBytes = 1 << 20;

    // The header's largest possible size: the fixed fields, then every sprite's name and place, then every glyph's place.
    private const int MaxHeaderBytes = 64 + (MaxSprites * (2 + MaxNameBytes + 20)) + (MaxSprites * 16);
    private static readonly byte[] Magic = "CRATLAS2"u8.ToArray();

    public AtlasCache(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// The game's cache folder: <c>$CREASE_RUSH_CACHE_DIR</c> when set, else <c>$XDG_CACHE_HOME/crease-rush</c>
    /// (normally <c>~/.cache/crease-rush</c>) on Linux, the platform's cache folder elsewhere; null when there is none,
    /// and null when it would lie in a home folder that does not exist (the game never makes a home folder). Writes nothing.
    /// </summary>
    public static string? DefaultFolder()
    {
        if (Environment.GetEnvironmentVariable(FolderVariable) is { Length: > 0 } chosen)
        {
            return Path.GetFullPath(chosen);
        }

        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return local.Length > 0 ? Path.Combine(local, "CreaseRush", "Cache") : null;
        }

        var home = Environment.GetEnvironmentVariable("HOME");
        if (home is { Length: > 0 } && !Directory.Exists(home))
        {
            home = null;
        }

        if (OperatingSystem.IsMacOS())
        {
            return home is { Length: > 0 } ? Path.Combine(home, "Library", "Caches", "CreaseRush") : null;
        }

        if (Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg))
        {
            return Path.Combine(xdg, "crease-rush");
        }

        return home is { Length: > 0 } ? Path.Combine(home, ".cache", "crease-rush") : null;
    }

    /// <summary>What the atlas is made from: the painting code, the drawing library and the font's bytes (none for Raylib's own font).</summary>
    public static byte[] Key(string? fontFile, int atlasWidth, int supersample)
    {
        var hash = new XxHash128();
        hash.Append(Magic);
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(number, atlasWidth);
        BinaryPrimitives.WriteInt32LittleEndian(number[4..], supersample);
        hash.Append(number);

        // The painters live in the desktop assembly and read the game's colours and the engine's types.
        foreach (var assembly in new[] { typeof(AtlasCache).Assembly, typeof(Game.GameBoot).Assembly, typeof(Engine.World).Assembly, typeof(Raylib).Assembly })
        {
            hash.Append(assembly.ManifestModule.ModuleVersionId.ToByteArray());
            hash.Append(Encoding.UTF8.GetBytes(assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? ""));
        }

        if (fontFile is not null)
        {
            hash.Append(Encoding.UTF8.GetBytes(fontFile));
            try
            {
                hash.Append(File.ReadAllBytes(fontFile));
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // An unreadable font cannot be loaded either; the key only has to differ from a readable one's.
                hash.Append("unreadable"u8);
            }
        }

        return hash.GetHashAndReset();
    }

    public string PathFor(byte[] key) => Path.Combine(Folder, Prefix + Convert.ToHexStringLower(key, 0, 12) + Extension);

    /// <summary>
    /// Opens and checks the file for <paramref name="key"/> (its checksum over the whole file, then its layout); null
    /// with the reason when there is none or it cannot be trusted. The file stays open for the reading of its rows.
    /// </summary>
    public CachedAtlas? TryOpen(byte[] key, out string reason)
    {
        var path = PathFor(key);
        Microsoft.Win32.SafeHandles.SafeFileHandle? file = null;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var length = RandomAccess.GetLength(file);
            if (length < 64 + HashSize || length > MaxFileBytes)
            {
                reason = $"its size ({length} bytes) is not an atlas's";
                return null;
            }

            var bodyLength = length - HashSize;
            var chunk = new byte[(int)Math.Min(ChunkBytes, bodyLength)];
            var hash = new XxHash128();
            for (long at = 0; at < bodyLength;)
            {
                var part = chunk.AsSpan(0, (int)Math.Min(chunk.Length, bodyLength - at));
                ReadExactly(file, part, at);
                hash.Append(part);
                at += part.Length;
            }

            Span<byte> stored = stackalloc byte[HashSize];
            ReadExactly(file, stored, bodyLength);
            if (!hash.GetHashAndReset().AsSpan().SequenceEqual(stored))
            {
                reason = "its checksum does not match (damaged)";
                return null;
            }

            var header = new byte[(int)Math.Min(MaxHeaderBytes, bodyLength)];
            ReadExactly(file, header, 0);
            var atlas = Parse(header, bodyLength, key, file, out reason);
            if (atlas is not null)
            {
                file = null;
            }

            return atlas;
        }
        catch (FileNotFoundException)
        {
            reason = "none yet";
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            reason = "none yet";
            return null;
        }
        catch (EndOfStreamException)
        {
            reason = "it ended early";
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be read ({error.Message})";
            return null;
        }
        finally
        {
            file?.Dispose();
        }
    }

    internal static void ReadExactly(Microsoft.Win32.SafeHandles.SafeFileHandle file, Span<byte> into, long offset)
    {
        for (var read = 0; read < into.Length;)
        {
            var n = RandomAccess.Read(file, into[read..], offset + read);
            if (n == 0)
            {
                throw new EndOfStreamException("the atlas file ended early");
            }

            read += n;
        }
    }

    /// <summary>Writes <paramref name="pixels"/> under <paramref name="key"/> (a temporary file renamed into place) and keeps only the newest few atlases.</summary>
    public void Write(byte[] key, AtlasPixels pixels)
    {
        Directory.CreateDirectory(Folder);
        var path = PathFor(key);
        var temporary = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                var hash = new XxHash128();
                var header = Header(key, pixels);
                hash.Append(header);
                stream.Write(header);
                unsafe
                {
                    var data = new ReadOnlySpan<byte>((void*)pixels.Data, checked((int)pixels.ByteCount));
                    hash.Append(data);
                    stream.Write(data);
                }

                stream.Write(hash.GetHashAndReset());
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }

        Prune(path);
    }

    private static byte[] Header(byte[] key, AtlasPixels pixels)
    {
        using var memory = new MemoryStream();
        using var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(key);
        writer.Write(pixels.Width);
        writer.Write(pixels.Height);
        writer.Write(pixels.Levels);
        writer.Write(pixels.Sprites.Count);
        writer.Write(pixels.GlyphTargets.Length);
        writer.Write(pixels.ByteCount);
        foreach (var sprite in pixels.Sprites)
        {
            var name = Encoding.UTF8.GetBytes(sprite.Name);
            if (name.Length > MaxNameBytes)
            {
                throw new ArgumentException($"sprite name '{sprite.Name}' is longer than {MaxNameBytes} bytes", nameof(pixels));
            }

            writer.Write((ushort)name.Length);
            writer.Write(name);
            WriteRectangle(writer, sprite.Region);
            writer.Write(sprite.Slice);
        }

        foreach (var glyph in pixels.GlyphTargets)
        {
            WriteRectangle(writer, glyph);
        }

        writer.Flush();
        return memory.ToArray();
    }

    private static void WriteRectangle(BinaryWriter writer, Rectangle r)
    {
        writer.Write(r.X);
        writer.Write(r.Y);
        writer.Write(r.Width);
        writer.Write(r.Height);
    }

    private static CachedAtlas? Parse(ReadOnlySpan<byte> header, long bodyLength, byte[] key, Microsoft.Win32.SafeHandles.SafeFileHandle file, out string reason)
    {
        var reader = new SpanReader(header);
        if (!reader.Bytes(Magic.Length).SequenceEqual(Magic))
        {
            reason = "it is not an atlas file";
            return null;
        }

        if (!reader.Bytes(key.Length).SequenceEqual(key))
        {
            reason = "it was painted by other code or for another font";
            return null;
        }

        var width = reader.Int();
        var height = reader.Int();
        var levels = reader.Int();
        var spriteCount = reader.Int();
        var glyphCount = reader.Int();
        var byteCount = reader.Long();
        if (width is < 1 or > MaxHeight || height is < 1 or > MaxHeight || levels != MipChain.LevelCount(width, height)
            || byteCount != MipChain.ByteCount(width, height) || spriteCount is < 0 or > MaxSprites || glyphCount is < 0 or > MaxSprites)
        {
            reason = $"its sizes do not fit together ({width}x{height}, {levels} levels, {byteCount} bytes, {spriteCount} sprites, {glyphCount} glyphs)";
            return null;
        }

        var bounds = new Rectangle(0, 0, width, height);
        var sprites = new List<AtlasSprite>(spriteCount);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < spriteCount && reader.Ok; i++)
        {
            var nameLength = reader.UShort();
            if (nameLength > MaxNameBytes)
            {
                reason = $"sprite {i} is not a sound entry";
                return null;
            }

            var name = Encoding.UTF8.GetString(reader.Bytes(nameLength));
            var region = reader.Rectangle();
            var slice = reader.Float();
            if (name.Length == 0 || !names.Add(name) || !Inside(region, bounds) || !float.IsFinite(slice) || slice < 0f)
            {
                reason = $"sprite {i} is not a sound entry";
                return null;
            }

            sprites.Add(new AtlasSprite(name, region, slice));
        }

        var glyphs = new Rectangle[glyphCount];
        for (var i = 0; i < glyphCount && reader.Ok; i++)
        {
            glyphs[i] = reader.Rectangle();
            if (!Inside(glyphs[i], bounds))
            {
                reason = $"glyph {i} lies outside the atlas";
                return null;
            }
        }

        if (!reader.Ok || bodyLength - reader.Position != byteCount)
        {
            reason = "its layout does not match its length";
            return null;
        }

        reason = "";
        return new CachedAtlas(file, reader.Position, width, height, levels, sprites, glyphs);
    }

    private static bool Inside(Rectangle r, Rectangle bounds) =>
        float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height)
        && r.Width >= 0f && r.Height >= 0f && r.X >= bounds.X && r.Y >= bounds.Y
        && r.X + r.Width <= bounds.X + bounds.Width && r.Y + r.Height <= bounds.Y + bounds.Height;

    private void Prune(string kept)
    {
        try
        {
            var files = new DirectoryInfo(Folder).GetFiles(Prefix + "*");
            Array.Sort(files, (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
            var atlases = 0;
            foreach (var file in files)
            {
                var stale = file.Name.EndsWith(".tmp", StringComparison.Ordinal)
                    ? DateTime.UtcNow - file.LastWriteTimeUtc > TimeSpan.FromHours(1)
                    : file.FullName != kept && ++atlases >= KeptFiles;
                if (stale)
                {
                    file.Delete();
                }
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Old atlases left behind cost only disk space.
        }
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int Position { get; private set; }

        public bool Ok { get; private set; } = true;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            if (!Ok || count < 0 || Position + count > data.Length)
            {
                Ok = false;
                return default;
            }

            var slice = data.Slice(Position, count);
            Position += count;
            return slice;
        }

        public int Int() => Bytes(4) is { Length: 4 } b ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;

        public long Long() => Bytes(8) is { Length: 8 } b ? BinaryPrimitives.ReadInt64LittleEndian(b) : 0;

        public ushort UShort() => Bytes(2) is { Length: 2 } b ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;

        public float Float() => Bytes(4) is { Length: 4 } b ? BinaryPrimitives.ReadSingleLittleEndian(b) : float.NaN;

        public Rectangle Rectangle() => new(Float(), Float(), Float(), Float());
    }
}

/// <summary>A sprite's place in the atlas and its nine-slice border (0: it stretches whole).</summary>
internal readonly record struct AtlasSprite(string Name, Rectangle Region, float Slice);

/// <summary>
/// The atlas on the CPU side, for writing to the cache: every mip level's premultiplied RGBA rows top-down, largest
/// level first, with the sprites' places and the glyphs' padded rectangles; <c>release</c> frees the pixels.
/// </summary>
internal sealed class AtlasPixels(nint data, int width, int height, IReadOnlyList<AtlasSprite> sprites, Rectangle[] glyphTargets, Action<nint> release) : IDisposable
{
    private nint owned = data;

    public nint Data { get; } = data;

    public long ByteCount => MipChain.ByteCount(Width, Height);

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int Levels => MipChain.LevelCount(Width, Height);

    public IReadOnlyList<AtlasSprite> Sprites { get; } = sprites;

    public Rectangle[] GlyphTargets { get; } = glyphTargets;

    public void Dispose()
    {
        if (owned != 0)
        {
            release(owned);
            owned = 0;
        }
    }
}

/// <summary>A checked atlas file, open, with its sprites and glyphs; the rows of its levels are read on demand.</summary>
internal sealed class CachedAtlas(Microsoft.Win32.SafeHandles.SafeFileHandle file, long pixelOffset, int width, int height, int levels, IReadOnlyList<AtlasSprite> sprites, Rectangle[] glyphTargets) : IDisposable
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public int Levels { get; } = levels;

    public IReadOnlyList<AtlasSprite> Sprites { get; } = sprites;

    public Rectangle[] GlyphTargets { get; } = glyphTargets;

    /// <summary>Reads whole rows of <paramref name="level"/> from <paramref name="top"/> on into <paramref name="into"/>; throws an <see cref="IOException"/> when the file fails.</summary>
    public void ReadRows(int level, int top, Span<byte> into)
    {
        var offset = pixelOffset;
        var (w, h) = (Width, Height);
        for (var l = 0; l < level; l++)
        {
            offset += 4L * w * h;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }

        AtlasCache.ReadExactly(file, into, offset + (4L * w * top));
    }

    public void Dispose() => file.Dispose();
}

/// <summary>
/// Finds the font, then rasterises it and reads the cached atlas made for it, each on a worker thread, while the
/// window opens.
/// </summary>
internal sealed class AtlasPrefetch
{
    private readonly Task<string?> search;
    private readonly Task<GameFont?> rasterising;
    private readonly Task<Found> work;

    private AtlasPrefetch(Task<string?> search, Task<GameFont?> rasterising, Task<Found> work)
    {
        this.search = search;
        this.rasterising = rasterising;
        this.work = work;
    }

    /// <summary>The font file to load (null: none was found), once the search is done.</summary>
    public string? FontFile => search.GetAwaiter().GetResult();

    public static AtlasPrefetch Begin(AtlasCache? cache, Action<string> threadSafeLog)
    {
        var search = Task.Run(() => Text.FontLocator.Find(threadSafeLog));
        var rasterising = Task.Run(async () => await search.ConfigureAwait(false) is { } path ? GameFont.Rasterise(path) : null);
        var work = Task.Run(async () =>
        {
            var font = await search.ConfigureAwait(false);
            var key = AtlasCache.Key(font, Atlas.Width, Atlas.Supersample);
            string reason = "no cache folder";
            var cached = cache?.TryOpen(key, out reason);
            // Made here, the places' tables (and the code that fills them) are ready before the atlas is uploaded.
            return new Found(cache, key, cached, cached is null ? null : new SpritePlaces(cached.Sprites), reason);
        });
        return new AtlasPrefetch(search, rasterising, work);
    }

    /// <summary>The font found, rasterised on the worker; Raylib's own font when there was none or it failed (needs the window).</summary>
    public GameFont Font(Engine.Log log) => GameFont.Load(rasterising.GetAwaiter().GetResult(), FontFile, log);

    public (AtlasCache? Cache, byte[] Key, CachedAtlas? Cached, SpritePlaces? Places, string Reason) Result()
    {
        var found = work.GetAwaiter().GetResult();
        return (found.Cache, found.Key, found.Cached, found.Places, found.Reason);
    }

    private sealed record Found(AtlasCache? Cache, byte[] Key, CachedAtlas? Cached, SpritePlaces? Places, string Reason);
}
