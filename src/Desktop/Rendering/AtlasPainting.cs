using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CreaseRush.Desktop.Text;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The atlas painted on the GPU a sprite at a time, so the painting can go on behind the first frames. The layout is
/// made at once: every sprite's and glyph's place is known before anything is painted. The glyphs are copied in
/// first; then each band of the atlas's rows is painted sprite by sprite, at twice the size, into one paint sheet,
/// and halved into its place (which anti-aliases the edges). The first band holds what the first scene draws; a band
/// is ready once it is halved in, and <see cref="ReadyRows"/> counts the rows from the top whose sprites all are.
/// Once all is painted, <see cref="Finish"/> reads the top level back, makes the smaller levels on the CPU (as a
/// loaded atlas has them) and gives the texture every level. The pixels are the same however many frames it took.
/// </summary>
/// <remarks>
/// Render textures store their rows bottom-up. Everything is placed into the atlas mirrored, so its texture reads
/// top-down like any loaded image.
/// </remarks>
internal sealed unsafe class AtlasPainting : IDisposable
{
    private const int Bleed = 4;
    private const int Gap = 2;

    // Atlas rows painted at a time (at least the tallest sprite's cell).
    private const int BandRows = 512;

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);

    private readonly List<SpritePainter> painters;
    private readonly (int X, int Y)[] places;
    private readonly (int Width, int Height)[] sizes;
    private readonly int[] order;
    private readonly bool[] done;
    private readonly List<int> band;
    private readonly int bandRows;
    private readonly bool fontIsDefault;

    // The font as the painters letter with it: its own texture and glyph rectangles, while the game's font draws from the atlas.
    private Font paintFont;
    private bool ownsPaintFont;
    private RenderTexture2D atlas;
    private bool levelsAllocated;
    private RenderTexture2D sheet;

    // The next sprite (in order of their tops) not yet in a band, the open band's top and how many of it are painted.
    private int next;
    private int bandTop;
    private int paintedInBand;
    private bool bandOpen;

    private AtlasPainting(List<SpritePainter> painters, (int X, int Y)[] places, (int Width, int Height)[] sizes, int spritesHeight, int tallest, int height, List<AtlasSprite> sprites, Rectangle[] glyphTargets, int firstRows, bool fontIsDefault)
    {
        this.painters = painters;
        this.places = places;
        this.sizes = sizes;
        this.fontIsDefault = fontIsDefault;
        Height = height;
        Sprites = sprites;
        GlyphTargets = glyphTargets;
        FirstRows = firstRows;
        bandRows = Math.Max(1, Math.Min(Math.Max(BandRows, tallest), spritesHeight));
        order = new int[painters.Count];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) => places[a].Y.CompareTo(places[b].Y));
        done = new bool[painters.Count];
        band = new List<int>(painters.Count);
    }

    public int Height { get; }

    /// <summary>Every sprite's place (known before it is painted).</summary>
    public List<AtlasSprite> Sprites { get; }

    /// <summary>Every glyph's padded rectangle, in glyph order.</summary>
    public Rectangle[] GlyphTargets { get; }

    /// <summary>The rows from the top that hold every glyph and the first scene's sprites.</summary>
    public int FirstRows { get; }

    /// <summary>Rows from the top whose sprites are all painted and in the atlas.</summary>
    public int ReadyRows { get; private set; }

    /// <summary>The atlas being painted: its top level only, filtered without levels until <see cref="Finish"/>.</summary>
    public Texture2D Texture => atlas.Texture;

    public bool IsPainted => next >= order.Length && !bandOpen;

    /// <summary>
    /// Lays the atlas out, makes its texture and copies the font's glyphs in, pointing the font at it; the sprites are
    /// painted by <see cref="Continue"/>.
    /// </summary>
    public static AtlasPainting Begin(IReadOnlyList<SpritePainter> all, GameFont font, Engine.Log log)
    {
        var unique = new List<SpritePainter>(all.Count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var painter in all)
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
        // the first frame and a painted one paints first; the other sprites fill in around and below them.
        var sizes = new (int Width, int Height)[unique.Count];
        var tallest = 0;
        for (var i = 0; i < unique.Count; i++)
        {
            sizes[i] = (unique[i].Width + (2 * Bleed), unique[i].Height + (2 * Bleed));
            tallest = Math.Max(tallest, sizes[i].Height);
        }

        var glyphSources = font.CanMoveIntoAtlas ? font.PaddedGlyphRects() : [];
        var items = new List<(int Width, int Height)>(unique.Count + glyphSources.Length);
        var owners = new List<int>(items.Capacity);
        for (var i = 0; i < unique.Count; i++)
        {
            if (Atlas.FirstSceneSprites.Contains(unique[i].Name))
            {
                items.Add(sizes[i]);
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
            if (!Atlas.FirstSceneSprites.Contains(unique[i].Name))
            {
                items.Add(sizes[i]);
                owners.Add(i);
            }
        }

        var placed = RectPacker.Pack(items, Atlas.Width, Gap, firstCount, out _, out var usedHeight);
        var places = new (int X, int Y)[unique.Count];
        var glyphPlaces = new (int X, int Y)[glyphSources.Length];
        for (var k = 0; k < placed.Length; k++)
        {
            if (owners[k] >= 0)
            {
                places[owners[k]] = placed[k];
            }
            else
            {
                glyphPlaces[~owners[k]] = placed[k];
            }
        }

        var spritesHeight = 0;
        var sprites = new List<AtlasSprite>(unique.Count);
        for (var i = 0; i < unique.Count; i++)
        {
            spritesHeight = Math.Max(spritesHeight, places[i].Y + sizes[i].Height);
            var painter = unique[i];
            var slice = painter.Slice > 0 ? MathF.Min(painter.Slice, MathF.Min(painter.Width, painter.Height) / 2f) : 0f;
            sprites.Add(new AtlasSprite(painter.Name, new Rectangle(places[i].X + Bleed, places[i].Y + Bleed, painter.Width, painter.Height), slice));
        }

        var glyphTargets = new Rectangle[glyphSources.Length];
        for (var g = 0; g < glyphSources.Length; g++)
        {
            glyphTargets[g] = new Rectangle(glyphPlaces[g].X, glyphPlaces[g].Y, glyphSources[g].Width, glyphSources[g].Height);
        }

        var height = (usedHeight + 63) / 64 * 64;
        var painting = new AtlasPainting(unique, places, sizes, spritesHeight, tallest, height, sprites, glyphTargets, Atlas.FirstPartRows(sprites, glyphTargets), font.IsDefault);
        // Where the driver allows it the painting goes straight into the texture the atlas keeps, with room for every level.
        painting.levelsAllocated = TextureLevels.CanAllocateLevels;
        painting.atlas = painting.levelsAllocated
            ? AttachTarget(TextureLevels.CreateWithLevels(Atlas.Width, height, MipChain.LevelCount(Atlas.Width, height)), Atlas.Width, height)
            : LoadColourTarget(Atlas.Width, height);
        Raylib.BeginTextureMode(painting.atlas);
        Raylib.ClearBackground(Transparent);
        Raylib.EndTextureMode();
        Raylib.SetTextureFilter(painting.atlas.Texture, TextureFilter.Bilinear);

        if (glyphSources.Length > 0)
        {
            var own = font.Font;
            Raylib.BeginTextureMode(painting.atlas);
            Raylib.SetTextureFilter(own.Texture, TextureFilter.Point);
            Canvas.BeginPremultipliedOutput();
            for (var g = 0; g < glyphSources.Length; g++)
            {
                var source = glyphSources[g];
                Raylib.DrawTexturePro(own.Texture, source with { Height = -source.Height }, Mirrored(glyphTargets[g], height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Canvas.EndPremultipliedOutput();
            Raylib.EndTextureMode();
            Raylib.SetTextureFilter(own.Texture, TextureFilter.Bilinear);
            painting.paintFont = font.MoveIntoAtlasKeepingOwn(painting.atlas.Texture, glyphTargets);
            painting.ownsPaintFont = true;
        }
        else
        {
            painting.paintFont = font.Font;
        }

        if (unique.Count == 0)
        {
            painting.ReadyRows = height;
        }

        return painting;
    }

    /// <summary>
    /// Paints sprites for about <paramref name="budgetTicks"/> (at least one), and always the whole first part; 0 paints
    /// only the first part. True once every sprite is in the atlas.
    /// </summary>
    public bool Continue(long budgetTicks)
    {
        var started = Stopwatch.GetTimestamp();
        while (!IsPainted)
        {
            var firstPartReady = ReadyRows >= FirstRows;
            if (firstPartReady && (budgetTicks <= 0 || Stopwatch.GetTimestamp() - started >= budgetTicks))
            {
                break;
            }

            if (!bandOpen)
            {
                OpenBand();
            }

            PaintSprite(band[paintedInBand++]);
            if (paintedInBand == band.Count)
            {
                CloseBand();
            }

            if (firstPartReady && budgetTicks <= 0)
            {
                break;
            }
        }

        return IsPainted;
    }

    /// <summary>
    /// Once all is painted: the atlas with every level (read back, halved on the CPU level by level, and given to a new
    /// texture in one allocation where the driver allows it), and every level's pixels for the cache.
    /// </summary>
    public (Texture2D Texture, AtlasPixels Pixels) Finish()
    {
        if (!IsPainted)
        {
            throw new InvalidOperationException("the atlas is not all painted yet");
        }

        ReleaseSheet();
        ReleasePaintFont();
        var (width, height) = (atlas.Texture.Width, atlas.Texture.Height);
        var total = MipChain.ByteCount(width, height);
        var chain = (byte*)NativeMemory.Alloc((nuint)total);
        var all = new Span<byte>(chain, checked((int)total));
        Rlgl.UnloadFramebuffer(atlas.Id);
        var texture = atlas.Texture;
        atlas = default;
        if (!TextureLevels.TryRead(texture.Id, 0, chain))
        {
            var image = Raylib.LoadImageFromTexture(texture);
            new ReadOnlySpan<byte>(image.Data, width * height * 4).CopyTo(all);
            Raylib.UnloadImage(image);
        }

        MipChain.Downsample(all, width, height);
        var levels = TextureLevels.Available ? MipChain.LevelCount(width, height) : 1;
        var offset = (long)width * height * 4;
        var (w, h) = (width, height);
        for (var level = 1; level < levels; level++)
        {
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            if (levelsAllocated)
            {
                TextureLevels.Update(texture.Id, level, 0, w, h, chain + offset);
            }
            else
            {
                TextureLevels.Define(texture.Id, level, w, h, chain + offset);
            }

            offset += 4L * w * h;
        }

        if (levels > 1)
        {
            texture = texture with { Mipmaps = levels };
        }
        else
        {
            Raylib.GenTextureMipmaps(ref texture);
        }

        ReadyRows = height;
        return (texture, new AtlasPixels((nint)chain, width, height, Sprites, GlyphTargets, data => NativeMemory.Free((void*)data)));
    }

    /// <summary>Once all is painted: the atlas's texture with its top level only, which the caller then owns.</summary>
    public Texture2D TakeTexture()
    {
        if (!IsPainted)
        {
            throw new InvalidOperationException("the atlas is not all painted yet");
        }

        ReleaseSheet();
        ReleasePaintFont();
        Rlgl.UnloadFramebuffer(atlas.Id);
        var texture = atlas.Texture;
        atlas = default;
        return texture;
    }

    public void Dispose()
    {
        ReleaseSheet();
        ReleasePaintFont();
        if (atlas.Id != 0)
        {
            Rlgl.UnloadFramebuffer(atlas.Id);
            Raylib.UnloadTexture(atlas.Texture);
            atlas = default;
        }
    }

    // The next band: the sprites whose cells lie within bandRows of the highest one not yet painted.
    private void OpenBand()
    {
        bandTop = places[order[next]].Y;
        band.Clear();
        for (var k = next; k < order.Length; k++)
        {
            var i = order[k];
            if (!done[i] && places[i].Y + sizes[i].Height <= bandTop + bandRows)
            {
                band.Add(i);
                done[i] = true;
            }
        }

        // The paint sheet holds one band of the atlas's rows at a time (a whole sheet at twice the size would be four
        // times the atlas).
        if (sheet.Id == 0)
        {
            sheet = LoadColourTarget(Atlas.Width * Atlas.Supersample, bandRows * Atlas.Supersample);
            Raylib.SetTextureFilter(sheet.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(sheet);
        Raylib.ClearBackground(Transparent);
        Raylib.EndTextureMode();

        paintedInBand = 0;
        bandOpen = true;
    }

    private void PaintSprite(int i)
    {
        var painter = painters[i];
        var (x, y) = places[i];
        var (w, h) = sizes[i];
        Raylib.BeginTextureMode(sheet);
        Canvas.BeginPremultipliedOutput();
        Raylib.BeginScissorMode(x * Atlas.Supersample, (y - bandTop) * Atlas.Supersample, w * Atlas.Supersample, h * Atlas.Supersample);
        painter.Paint(new Canvas(painter.Width, painter.Height, Bleed, new Vector2(x, y - bandTop), Atlas.Supersample, painter.Zoom, paintFont, fontIsDefault));
        Raylib.EndScissorMode();
        Canvas.EndPremultipliedOutput();
        Raylib.EndTextureMode();

        // Each sprite is done before the next: the driver's drawing queued behind one another holds tens of MB.
        TextureLevels.Finish();
    }

    // Halving with bilinear filtering at exact pixel centres averages each 2x2 block; the cells carry their margins, so
    // no sample reaches a neighbour.
    private void CloseBand()
    {
        var sheetHeight = sheet.Texture.Height;
        Raylib.BeginTextureMode(atlas);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var i in band)
        {
            var (x, y) = places[i];
            var (w, h) = sizes[i];
            var cell = new Rectangle(x * Atlas.Supersample, sheetHeight - ((y - bandTop + h) * Atlas.Supersample), w * Atlas.Supersample, h * Atlas.Supersample);
            Raylib.DrawTexturePro(sheet.Texture, cell, Mirrored(new Rectangle(x, y, w, h), Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        TextureLevels.Finish();
        bandOpen = false;
        while (next < order.Length && done[order[next]])
        {
            next++;
        }

        // Every sprite not yet painted ends below this band.
        ReadyRows = next < order.Length ? bandTop + bandRows : Height;
        if (next >= order.Length)
        {
            ReleaseSheet();
        }
    }

    private void ReleaseSheet()
    {
        if (sheet.Id != 0)
        {
            Rlgl.UnloadFramebuffer(sheet.Id);
            Raylib.UnloadTexture(sheet.Texture);
            sheet = default;

            // The driver lets go of the sheet's memory only once the drawing queued with it is done.
            TextureLevels.Finish();
        }
    }

    private void ReleasePaintFont()
    {
        if (ownsPaintFont)
        {
            GameFont.ReleaseKept(paintFont);
            ownsPaintFont = false;
        }

        paintFont = default;
    }

    // Where a top-down atlas rectangle lies in the render texture's drawing space.
    private static Rectangle Mirrored(Rectangle r, int atlasHeight) => r with { Y = atlasHeight - r.Y - r.Height };

    // A render target with only a colour texture: no depth buffer is needed for painting.
    private static RenderTexture2D LoadColourTarget(int width, int height) =>
        AttachTarget(Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1), width, height);

    // Draws into the top level of the texture.
    private static RenderTexture2D AttachTarget(uint textureId, int width, int height)
    {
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
