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
/// The one texture every sprite and glyph is drawn from (so draws batch), with premultiplied alpha and mipmaps. Loaded
/// from the cache folder when an atlas painted by the same code for the same font is there (<see cref="AtlasCache"/>),
/// its first rows before the first frame and the rest over the next frames; otherwise painted on the GPU
/// (<see cref="AtlasPainting"/>), at once or, on a start whose first scene is the splash, behind the first frames:
/// what the splash draws first, the rest a few sprites a frame. A painted atlas is then given its levels and written to
/// the cache on a worker thread. Either way the font is pointed at the atlas.
/// </summary>
internal sealed unsafe class Atlas : IDisposable
{
    public const int Width = 2048;

    /// <summary>Set to a PNG path to have the atlas written out at start-up (for working on the art).</summary>
    public const string DumpVariable = "CREASE_RUSH_ATLAS_PNG";

    /// <summary>Painted size over atlas size.</summary>
    public const int Supersample = 2;

    private const int Bleed = 4;

    /// <summary>Set to a number of bytes: how much of a loaded atlas's rest is uploaded per frame (0: none until it is needed).</summary>
    public const string FrameBytesVariable = "CREASE_RUSH_ATLAS_FRAME_BYTES";

    // About 1 ms a frame through llvmpipe: the rest of the atlas is in within a dozen frames.
    private const long DefaultFrameBytes = 2 << 20;

    /// <summary>Set to milliseconds: how long a frame paints the rest of an atlas painted behind the first frames (0: none until it is needed).</summary>
    public const string PaintMillisecondsVariable = "CREASE_RUSH_ATLAS_PAINT_MS";

    private const double DefaultPaintMilliseconds = 6;

    private readonly Dictionary<string, Rectangle> regions;
    private readonly Dictionary<string, float> slices;
    private readonly Log? log;
    private AtlasUpload? rest;
    private int readyRows;
    private int restFrames;
    private readonly long frameBytes;
    private long restTicks;

    // An atlas being painted: the painting, the font pointed at it, where it is kept, and whether a sprite not yet
    // painted was drawn (the rest is then painted after that frame).
    private AtlasPainting? painting;
    private readonly GameFont? font;
    private readonly AtlasCache? cache;
    private readonly byte[]? key;
    private readonly long paintBudgetTicks;
    private readonly long paintStarted;
    private bool paintNeeded;

    private Atlas(Texture2D texture, SpritePlaces places, AtlasUpload? rest = null, int firstRows = 0, Log? log = null)
    {
        Texture = texture;
        regions = places.Regions;
        slices = places.Slices;
        this.rest = rest;
        readyRows = rest is null ? texture.Height : firstRows;
        frameBytes = rest is null ? 0 : ReadFrameBytes();
        this.log = log;
    }

    private Atlas(AtlasPainting painting, GameFont font, AtlasCache? cache, byte[] key, Log log)
        : this(painting.Texture, new SpritePlaces(painting.Sprites), null, 0, log)
    {
        this.painting = painting;
        this.font = font;
        this.cache = cache;
        this.key = key;
        readyRows = painting.ReadyRows;
        paintStarted = Stopwatch.GetTimestamp();
        var milliseconds = double.TryParse(Environment.GetEnvironmentVariable(PaintMillisecondsVariable), NumberStyles.Float, CultureInfo.InvariantCulture, out var asked) && asked >= 0 ? asked : DefaultPaintMilliseconds;
        paintBudgetTicks = (long)(milliseconds * Stopwatch.Frequency / 1000);
    }

    /// <summary>
    /// The sprites the first scene (the splash) draws, and the panel of a notice that can show over it. They and every
    /// glyph are packed into the atlas's top rows, which a loaded atlas uploads before the first frame.
    /// </summary>
    public static IReadOnlyList<string> FirstSceneSprites { get; } = ["Splash_BG", MenuArt.Glow, MenuArt.Ball, MenuArt.Square, ToastView.Panel];

    /// <summary>The write of a freshly painted atlas into the cache, while it runs (wait for it before the process ends).</summary>
    public Task? CacheWrite { get; private set; }

    /// <summary>True while some of the atlas is still to be painted.</summary>
    public bool IsPainting => painting is not null;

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
            if (painting is not null)
            {
                // Painting now would leave the frame being drawn; this frame draws it blank, the next one painted.
                if (!paintNeeded)
                {
                    paintNeeded = true;
                    log?.Write($"Atlas: '{name}' was drawn before it was painted; the rest of it is painted after this frame");
                }
            }
            else
            {
                FinishUpload($"'{name}' was drawn before it was uploaded");
            }
        }

        return true;
    }

    /// <summary>True when the atlas has the sprite (without uploading or painting anything for it).</summary>
    public bool Contains(string name) => regions.ContainsKey(name);

    /// <summary>Uploads the next bands of a loaded atlas's rest, or paints the next sprites of a painted one; call once a frame, outside its drawing.</summary>
    public void LoadMore()
    {
        if (painting is not null)
        {
            restFrames++;
            Paint(paintNeeded ? long.MaxValue : paintBudgetTicks, finishNow: false);
            return;
        }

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

    /// <summary>Paints all that is left of the atlas now, outside any drawing (<paramref name="why"/> goes to the log).</summary>
    public void FinishPainting(string why)
    {
        if (painting is null)
        {
            return;
        }

        log?.Write($"Atlas: {why}; the rest of it painted now");
        Paint(long.MaxValue, finishNow: true);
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

    /// <summary>
    /// The atlas for <paramref name="font"/>: the cached one the prefetch found, if it fits the font, else painted (and
    /// cached): all of it now, or with <paramref name="paintBehind"/> only what the first scene draws first, the rest
    /// over the frames that follow (<see cref="LoadMore"/>).
    /// </summary>
    public static Atlas Load(GameFont font, AtlasPrefetch prefetch, Log log, bool paintBehind = false)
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

                return new Atlas(loaded, places ?? new SpritePlaces(cached.Sprites), rest, firstRows, log);
            }
        }

        cached?.Dispose();

        if (cache is not null)
        {
            log.Write($"Atlas: no cached atlas used ({reason}); painting it");
        }

        var painting = AtlasPainting.Begin(Painters.All(), font, log);
        var atlas = new Atlas(painting, font, cache, key, log);
        if (paintBehind)
        {
            log.Write(string.Create(CultureInfo.InvariantCulture, $"Atlas: {painting.Sprites.Count} sprites and {painting.GlyphTargets.Length} glyphs laid out in one {Width}x{painting.Height} texture in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms; painted from the next frame on, what the first scene draws first"));
        }
        else
        {
            atlas.Paint(long.MaxValue, finishNow: true);
        }

        return atlas;
    }

    // Paints for about the budget; once all is painted, gives the atlas its levels, points the font at it and keeps it:
    // at once when asked to, else at the next call, a frame later, when the driver has let go of the paint sheet.
    private void Paint(long budgetTicks, bool finishNow)
    {
        var started = Stopwatch.GetTimestamp();
        if (!painting!.IsPainted)
        {
            painting.Continue(budgetTicks);
            restTicks += Stopwatch.GetTimestamp() - started;
            readyRows = painting.ReadyRows;
            if (!painting.IsPainted || !finishNow)
            {
                return;
            }
        }

        var finishing = Stopwatch.GetTimestamp();
        var (texture, pixels) = painting.Finish();
        painting.Dispose();
        painting = null;
        paintNeeded = false;
        Texture = Finish(texture, pixels.GlyphTargets, null, log!, dump: true);
        font!.PointAt(Texture);
        readyRows = Texture.Height;
        restTicks += Stopwatch.GetTimestamp() - finishing;
        var spread = restFrames > 0 ? string.Create(CultureInfo.InvariantCulture, $" (over {restFrames} frames, {Stopwatch.GetElapsedTime(0, restTicks).TotalMilliseconds:F1} ms of painting in all)") : "";
        log!.Write(string.Create(CultureInfo.InvariantCulture, $"Atlas: {regions.Count} sprites and {pixels.GlyphTargets.Length} glyphs in one {Texture.Width}x{Texture.Height} texture, painted in {Stopwatch.GetElapsedTime(paintStarted).TotalMilliseconds:F0} ms{spread}"));
        MemoryReport.Trace(log!, "the atlas painted");
        if (cache is null)
        {
            pixels.Dispose();
            MemoryReport.ReturnFreeMemory();
            return;
        }

        var (folder, writeLog, fileKey) = (cache, log!, key!);
        CacheWrite = Task.Run(() =>
        {
            try
            {
                folder.Write(fileKey, pixels);
                writeLog.Write($"Atlas: kept in {folder.PathFor(fileKey)} for the next start");
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                writeLog.Write($"Atlas: could not be kept in {folder.Folder} ({error.Message}); the next start paints it again");
            }
            finally
            {
                pixels.Dispose();
                MemoryReport.ReturnFreeMemory();
            }
        });
    }

    /// <summary>
    /// Paints every sprite and copies the font's glyphs in (pointing the font at them); returns the atlas's texture (its
    /// top level only, the caller's to unload) and what lies where.
    /// </summary>
    public static (Texture2D Texture, List<AtlasSprite> Sprites, Rectangle[] GlyphTargets) Paint(IReadOnlyList<SpritePainter> painters, GameFont font, Log log)
    {
        using var painting = AtlasPainting.Begin(painters, font, log);
        painting.Continue(long.MaxValue);
        return (painting.TakeTexture(), painting.Sprites, painting.GlyphTargets);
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

    // Sets the filtering and points the font at the texture (a painted atlas's font already is).
    private static Texture2D Finish(Texture2D texture, Rectangle[] glyphTargets, GameFont? font, Log log, bool dump = true)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (!TextureLevels.Available)
        {
            log.Write($"Atlas: its levels cannot be written one by one here; the GPU made the smaller ones ({texture.Mipmaps} levels)");
        }

        if (font is not null && glyphTargets.Length > 0)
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
        // A run short enough to end before the upload did still writes the whole atlas out when asked to; one that ends
        // before the painting did still keeps the atlas for the next start.
        if (Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 })
        {
            FinishUpload("the game closes before the atlas was all uploaded");
        }

        if (painting is not null && (cache is not null || Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 }))
        {
            FinishPainting("the game closes before the atlas was all painted");
        }

        painting?.Dispose();
        painting = null;

        rest?.Dispose();
        rest = null;
        if (Texture.Id != 0)
        {
            Raylib.UnloadTexture(Texture);
            Texture = default;
        }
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
