using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Game.Screens;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The one texture every sprite and glyph is drawn from (so draws batch), with premultiplied alpha
/// and mipmaps. Loaded from the cache folder when an atlas painted by the same code for the same font
/// is there (<see cref="AtlasCache"/>); otherwise painted on the GPU: every painter draws at twice the
/// size into its own cell of one paint sheet, each cell is halved into its place in the atlas (which
/// anti-aliases the edges), the font's glyphs are copied in, and the painted texture is kept; its
/// top level is read back once, the smaller levels are made from it on the CPU (as a loaded atlas
/// has them) and added to the texture, and all are written to the cache on a worker thread. Either
/// way the font is then pointed at the atlas.
/// </summary>
/// <remarks>
/// Render textures store their rows bottom-up. Everything is placed into the atlas mirrored, so
/// its texture reads top-down like any loaded image and needs no read-back to the CPU.
/// </remarks>
internal sealed unsafe class Atlas : IDisposable
{
    public const int Width = 2048;

    /// <summary>Set to a PNG path to have the atlas written out at start-up (for working on the art).</summary>
    public const string DumpVariable = "CREASE_RUSH_ATLAS_PNG";

    /// <summary>Painted size over atlas size.</summary>
    public const int Supersample = 2;

    private const int Bleed = 4;
    private const int Gap = 2;

    // Atlas rows painted at a time (at least the tallest sprite's cell).
    private const int BandRows = 512;

    /// <summary>Set to a number of bytes: how much of a loaded atlas's rest is uploaded per frame (0: none until it is needed).</summary>
    public const string FrameBytesVariable = "CREASE_RUSH_ATLAS_FRAME_BYTES";

    // About 1 ms a frame through llvmpipe: the rest of the atlas is in within a dozen frames.
    private const long DefaultFrameBytes = 2 << 20;

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);

    private readonly Dictionary<string, Rectangle> regions;
    private readonly Dictionary<string, float> slices;
    private readonly Log? log;
    private AtlasUpload? rest;
    private int readyRows;
    private int restFrames;
    private readonly long frameBytes;
    private long restTicks;

    private Atlas(Texture2D texture, SpritePlaces places, Task? cacheWrite, AtlasUpload? rest = null, int firstRows = 0, Log? log = null)
    {
        Texture = texture;
        regions = places.Regions;
        slices = places.Slices;
        CacheWrite = cacheWrite;
        this.rest = rest;
        readyRows = rest is null ? texture.Height : firstRows;
        frameBytes = rest is null ? 0 : ReadFrameBytes();
        this.log = log;
    }

    /// <summary>
    /// The sprites the first scene (the splash) draws, and the panel of a notice that can show over it. They and every
    /// glyph are packed into the atlas's top rows, which a loaded atlas uploads before the first frame.
    /// </summary>
    public static IReadOnlyList<string> FirstSceneSprites { get; } = ["Splash_BG", MenuArt.Glow, MenuArt.Ball, MenuArt.Square, "RoundedPanel"];

    /// <summary>The write of a freshly painted atlas into the cache, while it runs (wait for it before the process ends).</summary>
    public Task? CacheWrite { get; }

    public Texture2D Texture { get; private set; }

    public int SpriteCount => regions.Count;

    /// <summary>Where a sprite lies; one that lies below the part uploaded so far has the rest uploaded first.</summary>
    public bool TryGet(string name, out Rectangle source)
    {
        if (!regions.TryGetValue(name, out source))
        {
            return false;
        }

        if (source.Y + source.Height > readyRows)
        {
            FinishUpload($"'{name}' was drawn before it was uploaded");
        }

        return true;
    }

    /// <summary>Uploads the next bands of a loaded atlas's rest; call once a frame.</summary>
    public void UploadMore()
    {
        if (rest is null)
        {
            return;
        }

        restFrames++;
        var started = Stopwatch.GetTimestamp();
        var done = RestContinues(frameBytes);
        restTicks += Stopwatch.GetTimestamp() - started;
        Complete(done);
    }

    /// <summary>Uploads all that is left of a loaded atlas now (<paramref name="why"/> goes to the log).</summary>
    public void FinishUpload(string why)
    {
        if (rest is null)
        {
            return;
        }

        log?.Write($"Atlas: {why}; the rest of it uploaded now");
        Complete(RestContinues(long.MaxValue));
    }

    /// <summary>The rows from the top that hold every glyph and the first scene's sprites (and their margins).</summary>
    public static int FirstPartRows(IReadOnlyList<AtlasSprite> sprites, Rectangle[] glyphTargets)
    {
        var rows = 0f;
        foreach (var sprite in sprites)
        {
            if (FirstSceneSprites.Contains(sprite.Name))
            {
                rows = MathF.Max(rows, sprite.Region.Y + sprite.Region.Height + Bleed);
            }
        }

        foreach (var glyph in glyphTargets)
        {
            rows = MathF.Max(rows, glyph.Y + glyph.Height);
        }

        return (int)MathF.Ceiling(rows);
    }

    private static long ReadFrameBytes() =>
        long.TryParse(Environment.GetEnvironmentVariable(FrameBytesVariable), out var bytes) && bytes >= 0 ? bytes : DefaultFrameBytes;

    // A file that fails this late leaves the rows not yet read empty: the sprites there draw blank.
    private bool RestContinues(long budget)
    {
        try
        {
            return budget > 0 && rest!.Continue(budget);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log?.Write($"Atlas: the rest of it could not be read ({error.Message}); the sprites there stay blank");
            return true;
        }
    }

    private void Complete(bool done)
    {
        if (!done)
        {
            return;
        }

        rest!.Dispose();
        rest = null;
        readyRows = Texture.Height;
        log?.Write(string.Create(CultureInfo.InvariantCulture, $"Atlas: all of it uploaded, the rest over {restFrames} frames ({Stopwatch.GetElapsedTime(0, restTicks).TotalMilliseconds:F1} ms in all)"));
        if (log is not null && Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 } dump)
        {
            Dump(Texture, dump, log);
        }
    }

    /// <summary>The nine-slice border of a sprite, in atlas pixels; false for a sprite that stretches whole.</summary>
    public bool TryGetSlice(string name, out float border) => slices.TryGetValue(name, out border);

    /// <summary>The atlas for <paramref name="font"/>: the cached one the prefetch found, if it fits the font, else painted (and cached).</summary>
    public static Atlas Load(GameFont font, AtlasPrefetch prefetch, Log log)
    {
        var started = Stopwatch.GetTimestamp();
        var (cache, key, cached, places, reason) = prefetch.Result();
        AtlasMemory.Release();
        if (cached is not null && Fits(cached.GlyphTargets, font, out reason))
        {
            var firstRows = FirstPartRows(cached.Sprites, cached.GlyphTargets);
            if (AtlasUpload.Begin(cached, firstRows, out var uploaded, out reason) is { } upload)
            {
                var rest = upload.IsDone ? null : upload;
                var loaded = Finish(uploaded, cached.GlyphTargets, font, log, dump: rest is null);
                log.Write($"Atlas: {cached.Sprites.Count} sprites and {cached.GlyphTargets.Length} glyphs in one {cached.Width}x{cached.Height} texture, loaded from {cache!.PathFor(key)} in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms" + (rest is null ? "" : $" (its first {firstRows} rows; the rest follows over the next frames)"));
                if (rest is null)
                {
                    upload.Dispose();
                }

                return new Atlas(loaded, places ?? new SpritePlaces(cached.Sprites), null, rest, firstRows, log);
            }
        }

        cached?.Dispose();

        if (cache is not null)
        {
            log.Write($"Atlas: no cached atlas used ({reason}); painting it");
        }

        var (top, sprites, glyphTargets) = Paint(Painters.All(), font, log);
        var painted = WithLevels(ref top, sprites, glyphTargets);
        var texture = Finish(top, glyphTargets, font, log);
        log.Write($"Atlas: {sprites.Count} sprites and {glyphTargets.Length} glyphs in one {texture.Width}x{texture.Height} texture, painted in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        Task? write = null;
        if (cache is null)
        {
            painted.Dispose();
        }
        else
        {
            write = Task.Run(() =>
            {
                try
                {
                    cache.Write(key, painted);
                    log.Write($"Atlas: kept in {cache.PathFor(key)} for the next start");
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException)
                {
                    log.Write($"Atlas: could not be kept in {cache.Folder} ({error.Message}); the next start paints it again");
                }
                finally
                {
                    painted.Dispose();
                    MemoryReport.ReturnFreeMemory();
                }
            });
        }

        return new Atlas(texture, new SpritePlaces(sprites), write);
    }

    // Reads the painted top level back, makes the smaller levels on the CPU and gives them to the texture; returns every level for the cache.
    private static AtlasPixels WithLevels(ref Texture2D texture, IReadOnlyList<AtlasSprite> sprites, Rectangle[] glyphTargets)
    {
        var (width, height) = (texture.Width, texture.Height);
        var total = MipChain.ByteCount(width, height);
        var chain = (byte*)NativeMemory.Alloc((nuint)total);
        var all = new Span<byte>(chain, checked((int)total));
        var image = Raylib.LoadImageFromTexture(texture);
        new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(all);
        Raylib.UnloadImage(image);
        MipChain.Downsample(all, width, height);
        var levels = TextureLevels.Available ? MipChain.LevelCount(width, height) : 1;
        var offset = (long)width * height * 4;
        var (w, h) = (width, height);
        for (var level = 1; level < levels; level++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            TextureLevels.Define(texture.Id, level, w, h, chain + offset);
            offset += 4L * w * h;
        }

        texture = WithGpuLevelsIfNeeded(texture, levels);
        return new AtlasPixels((nint)chain, width, height, sprites, glyphTargets, data => NativeMemory.Free((void*)data));
    }

    // Where the levels could not be written one by one, the GPU makes them from the top level.
    private static Texture2D WithGpuLevelsIfNeeded(Texture2D texture, int levelsWritten)
    {
        if (levelsWritten > 1)
        {
            return texture with { Mipmaps = levelsWritten };
        }

        Raylib.GenTextureMipmaps(ref texture);
        return texture;
    }

    /// <summary>Paints every sprite and copies the font's glyphs in; returns the atlas's texture (its top level only) and what lies where.</summary>
    public static (Texture2D Texture, List<AtlasSprite> Sprites, Rectangle[] GlyphTargets) Paint(IReadOnlyList<SpritePainter> painters, GameFont font, Log log)
    {
        var unique = new List<SpritePainter>(painters.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var painter in painters)
        {
            if (names.Add(painter.Name))
            {
                unique.Add(painter);
            }
            else
            {
                log.Write($"Atlas: sprite '{painter.Name}' is painted twice; the first one is kept");
            }
        }

        // The first scene's sprites and every glyph are packed first, into the top rows a loaded atlas uploads before
        // the first frame; the other sprites fill in around and below them.
        var spriteSizes = new List<(int Width, int Height)>(unique.Count);
        var tallest = 0;
        foreach (var painter in unique)
        {
            spriteSizes.Add((painter.Width + (2 * Bleed), painter.Height + (2 * Bleed)));
            tallest = Math.Max(tallest, spriteSizes[^1].Height);
        }

        var glyphSources = font.CanMoveIntoAtlas ? font.PaddedGlyphRects() : [];
        var items = new List<(int Width, int Height)>(unique.Count + glyphSources.Length);
        var owners = new List<int>(items.Capacity);
        for (var i = 0; i < unique.Count; i++)
        {
            if (FirstSceneSprites.Contains(unique[i].Name))
            {
                items.Add(spriteSizes[i]);
                owners.Add(i);
            }
        }

        for (var g = 0; g < glyphSources.Length; g++)
        {
            items.Add(((int)glyphSources[g].Width, (int)glyphSources[g].Height));
            owners.Add(~g);
        }

        var firstCount = items.Count;
        for (var i = 0; i < unique.Count; i++)
        {
            if (!FirstSceneSprites.Contains(unique[i].Name))
            {
                items.Add(spriteSizes[i]);
                owners.Add(i);
            }
        }

        var placed = RectPacker.Pack(items, Width, Gap, firstCount, out _, out var usedHeight);
        var spritePlaces = new (int X, int Y)[unique.Count];
        var glyphPlaces = new (int X, int Y)[glyphSources.Length];
        for (var k = 0; k < placed.Length; k++)
        {
            if (owners[k] >= 0)
            {
                spritePlaces[owners[k]] = placed[k];
            }
            else
            {
                glyphPlaces[~owners[k]] = placed[k];
            }
        }

        var spritesHeight = 0;
        for (var i = 0; i < unique.Count; i++)
        {
            spritesHeight = Math.Max(spritesHeight, spritePlaces[i].Y + spriteSizes[i].Height);
        }

        var height = (usedHeight + 63) / 64 * 64;

        var atlas = LoadColourTarget(Width, height);
        Raylib.BeginTextureMode(atlas);
        Raylib.ClearBackground(Transparent);
        Raylib.EndTextureMode();

        // The paint sheet holds one band of the atlas's rows at a time (a whole sheet at twice the size would be
        // four times the atlas): each band takes the sprites whose cells lie in it, from the highest one left.
        var bandRows = Math.Max(1, Math.Min(Math.Max(BandRows, tallest), spritesHeight));
        var sheet = LoadColourTarget(Width * Supersample, bandRows * Supersample);
        Raylib.SetTextureFilter(sheet.Texture, TextureFilter.Bilinear);
        var order = new int[unique.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => spritePlaces[a].Y.CompareTo(spritePlaces[b].Y));
        var done = new bool[unique.Count];
        var band = new List<int>(unique.Count);
        var sheetHeight = sheet.Texture.Height;
        for (var next = 0; next < order.Length;)
        {
            var bandTop = spritePlaces[order[next]].Y;
            band.Clear();
            for (var k = next; k < order.Length; k++)
            {
                var i = order[k];
                if (!done[i] && spritePlaces[i].Y + spriteSizes[i].Height <= bandTop + bandRows)
                {
                    band.Add(i);
                    done[i] = true;
                }
            }

            Raylib.BeginTextureMode(sheet);
            Raylib.ClearBackground(Transparent);
            Canvas.BeginPremultipliedOutput();
            foreach (var i in band)
            {
                var painter = unique[i];
                var (x, y) = spritePlaces[i];
                var (w, h) = spriteSizes[i];
                Raylib.BeginScissorMode(x * Supersample, (y - bandTop) * Supersample, w * Supersample, h * Supersample);
                painter.Paint(new Canvas(painter.Width, painter.Height, Bleed, new Vector2(x, y - bandTop), Supersample, painter.Zoom, font.Font, font.IsDefault));
                Raylib.EndScissorMode();
            }

            Canvas.EndPremultipliedOutput();
            Raylib.EndTextureMode();

            // Halving with bilinear filtering at exact pixel centres averages each 2x2 block; the
            // cells carry their margins, so no sample reaches a neighbour.
            Raylib.BeginTextureMode(atlas);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var i in band)
            {
                var (x, y) = spritePlaces[i];
                var (w, h) = spriteSizes[i];
                var cell = new Rectangle(x * Supersample, sheetHeight - ((y - bandTop + h) * Supersample), w * Supersample, h * Supersample);
                Raylib.DrawTexturePro(sheet.Texture, cell, Mirrored(new Rectangle(x, y, w, h), height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            while (next < order.Length && done[order[next]])
            {
                next++;
            }
        }

        UnloadColourTarget(sheet, keepTexture: false);

        var sprites = new List<AtlasSprite>(unique.Count);
        for (var i = 0; i < unique.Count; i++)
        {
            var (x, y) = spritePlaces[i];
            var painter = unique[i];
            var slice = painter.Slice > 0 ? MathF.Min(painter.Slice, MathF.Min(painter.Width, painter.Height) / 2f) : 0f;
            sprites.Add(new AtlasSprite(painter.Name, new Rectangle(x + Bleed, y + Bleed, painter.Width, painter.Height), slice));
        }

        var glyphTargets = new Rectangle[glyphSources.Length];
        if (glyphSources.Length > 0)
        {
            Raylib.BeginTextureMode(atlas);
            Raylib.SetTextureFilter(font.Font.Texture, TextureFilter.Point);
            Canvas.BeginPremultipliedOutput();
            for (var g = 0; g < glyphSources.Length; g++)
            {
                var (x, y) = glyphPlaces[g];
                var source = glyphSources[g];
                glyphTargets[g] = new Rectangle(x, y, source.Width, source.Height);
                Raylib.DrawTexturePro(font.Font.Texture, source with { Height = -source.Height }, Mirrored(glyphTargets[g], height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Canvas.EndPremultipliedOutput();
            Raylib.EndTextureMode();
        }

        return (UnloadColourTarget(atlas, keepTexture: true), sprites, glyphTargets);
    }

    // A loaded atlas must have been made for this font: its glyphs, in order, at their sizes.
    private static bool Fits(Rectangle[] glyphTargets, GameFont font, out string reason)
    {
        var glyphs = font.CanMoveIntoAtlas ? font.PaddedGlyphRects() : [];
        var fits = glyphs.Length == glyphTargets.Length;
        for (var i = 0; fits && i < glyphs.Length; i++)
        {
            fits = glyphs[i].Width == glyphTargets[i].Width && glyphs[i].Height == glyphTargets[i].Height;
        }

        reason = fits ? "" : "its glyphs are not this font's";
        return fits;
    }

    // Sets the filtering and points the font at the texture.
    private static Texture2D Finish(Texture2D texture, Rectangle[] glyphTargets, GameFont font, Log log, bool dump = true)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (!TextureLevels.Available)
        {
            log.Write($"Atlas: its levels cannot be written one by one here; the GPU made the smaller ones ({texture.Mipmaps} levels)");
        }

        if (glyphTargets.Length > 0)
        {
            font.MoveIntoAtlas(texture, glyphTargets);
        }

        if (dump && Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 } path)
        {
            Dump(texture, path, log);
        }

        return texture;
    }

    // The top level to the given PNG and each smaller level beside it as NAME-levelN.png, as far as they can be read back.
    private static void Dump(Texture2D texture, string path, Log log)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        var (w, h) = (texture.Width, texture.Height);
        var levels = 1;
        // Level 1, the largest of the smaller levels, takes a quarter of the top level's w * h * 4 bytes.
        var buffer = (byte*)NativeMemory.Alloc((nuint)(w * h));
        try
        {
            for (var level = 1; level < texture.Mipmaps; level++)
            {
                (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
                if (!TextureLevels.TryRead(texture.Id, level, buffer))
                {
                    break;
                }

                var levelImage = new Image { Data = buffer, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Raylib.ExportImage(levelImage, Path.ChangeExtension(path, null) + $"-level{level}.png");
                levels++;
            }
        }
        finally
        {
            NativeMemory.Free(buffer);
        }

        log.Write($"Atlas: {levels} of {texture.Mipmaps} levels written to {path} (premultiplied alpha)");
    }

    public void Dispose()
    {
        // A run short enough to end before the upload did still writes the whole atlas out when asked to.
        if (Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 })
        {
            FinishUpload("the game closes before the atlas was all uploaded");
        }

        rest?.Dispose();
        rest = null;
        if (Texture.Id != 0)
        {
            Raylib.UnloadTexture(Texture);
            Texture = default;
        }
    }

    // Where a top-down atlas rectangle lies in the render texture's drawing space.
    private static Rectangle Mirrored(Rectangle r, int atlasHeight) => r with { Y = atlasHeight - r.Y - r.Height };

    // A render target with only a colour texture: no depth buffer is needed for painting.
    private static RenderTexture2D LoadColourTarget(int width, int height)
    {
        unsafe
        {
            var textureId = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            var framebuffer = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.FramebufferAttach(framebuffer, textureId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            if (!complete)
            {
                throw new InvalidOperationException($"a {width}x{height} render target could not be made");
            }

            return new RenderTexture2D
            {
                Id = framebuffer,
                Texture = new Texture2D { Id = textureId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            };
        }
    }

    private static Texture2D UnloadColourTarget(RenderTexture2D target, bool keepTexture)
    {
        Rlgl.UnloadFramebuffer(target.Id);
        if (!keepTexture)
        {
            Raylib.UnloadTexture(target.Texture);
            return default;
        }

        return target.Texture;
    }
}

/// <summary>Where each sprite lies in the atlas and its nine-slice border, looked up by name.</summary>
internal sealed class SpritePlaces
{
    public SpritePlaces(IReadOnlyList<AtlasSprite> sprites)
    {
        Regions = new Dictionary<string, Rectangle>(sprites.Count, StringComparer.Ordinal);
        Slices = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            Regions[sprite.Name] = sprite.Region;
            if (sprite.Slice > 0f)
            {
                Slices[sprite.Name] = sprite.Slice;
            }
        }
    }

    public Dictionary<string, Rectangle> Regions { get; }

    public Dictionary<string, float> Slices { get; }
}
