using System.Diagnostics;
using System.Numerics;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// The one texture every sprite and glyph is drawn from (so draws batch), with premultiplied alpha
/// and mipmaps. Built at start-up on the GPU: every painter draws at twice the size into its own
/// cell of one paint sheet, each cell is halved into its place in the atlas (which anti-aliases
/// the edges), then the font's glyphs are copied in and the font is pointed at the atlas.
/// </summary>
/// <remarks>
/// Render textures store their rows bottom-up. Everything is placed into the atlas mirrored, so
/// its texture reads top-down like any loaded image and needs no read-back to the CPU.
/// </remarks>
internal sealed class Atlas : IDisposable
{
    public const int Width = 2048;

    /// <summary>Set to a PNG path to have the atlas written out at start-up (for working on the art).</summary>
    public const string DumpVariable = "CREASE_RUSH_ATLAS_PNG";

    /// <summary>Painted size over atlas size.</summary>
    public const int Supersample = 2;

    private const int Bleed = 4;
    private const int Gap = 2;

    private static readonly Raylib_cs.Color Transparent = new(0, 0, 0, 0);

    private readonly Dictionary<string, Rectangle> regions;
    private readonly Dictionary<string, float> slices;

    private Atlas(Texture2D texture, Dictionary<string, Rectangle> regions, Dictionary<string, float> slices)
    {
        Texture = texture;
        this.regions = regions;
        this.slices = slices;
    }

    public Texture2D Texture { get; private set; }

    public int SpriteCount => regions.Count;

    public bool TryGet(string name, out Rectangle source) => regions.TryGetValue(name, out source);

    /// <summary>The nine-slice border of a sprite, in atlas pixels; false for a sprite that stretches whole.</summary>
    public bool TryGetSlice(string name, out float border) => slices.TryGetValue(name, out border);

    public static Atlas Build(IReadOnlyList<SpritePainter> painters, GameFont font, Log log)
    {
        var started = Stopwatch.GetTimestamp();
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

        // Sprites are packed first (the paint sheet covers only them), glyphs below.
        var spriteSizes = new List<(int Width, int Height)>(unique.Count);
        foreach (var painter in unique)
        {
            spriteSizes.Add((painter.Width + (2 * Bleed), painter.Height + (2 * Bleed)));
        }

        var spritePlaces = RectPacker.Pack(spriteSizes, Width, Gap, out var spritesHeight);
        var glyphSources = font.CanMoveIntoAtlas ? font.PaddedGlyphRects() : [];
        var glyphSizes = new List<(int Width, int Height)>(glyphSources.Length);
        foreach (var glyph in glyphSources)
        {
            glyphSizes.Add(((int)glyph.Width, (int)glyph.Height));
        }

        var glyphTop = spritesHeight + Gap;
        var glyphPlaces = RectPacker.Pack(glyphSizes, Width, Gap, out var glyphsHeight);
        var height = (glyphTop + glyphsHeight + 63) / 64 * 64;

        var atlas = LoadColourTarget(Width, height);
        var sheet = LoadColourTarget(Width * Supersample, spritesHeight * Supersample);

        Raylib.BeginTextureMode(sheet);
        Raylib.ClearBackground(Transparent);
        Canvas.BeginPremultipliedOutput();
        for (var i = 0; i < unique.Count; i++)
        {
            var painter = unique[i];
            var (x, y) = spritePlaces[i];
            var (w, h) = spriteSizes[i];
            Raylib.BeginScissorMode(x * Supersample, y * Supersample, w * Supersample, h * Supersample);
            painter.Paint(new Canvas(painter.Width, painter.Height, Bleed, new Vector2(x, y), Supersample, painter.Zoom, font.Font, font.IsDefault));
            Raylib.EndScissorMode();
        }

        Canvas.EndPremultipliedOutput();
        Raylib.EndTextureMode();

        // Halving with bilinear filtering at exact pixel centres averages each 2x2 block; the
        // cells carry their margins, so no sample reaches a neighbour.
        var regions = new Dictionary<string, Rectangle>(StringComparer.Ordinal);
        var slices = new Dictionary<string, float>(StringComparer.Ordinal);
        Raylib.SetTextureFilter(sheet.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(atlas);
        Raylib.ClearBackground(Transparent);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var sheetHeight = sheet.Texture.Height;
        for (var i = 0; i < unique.Count; i++)
        {
            var (x, y) = spritePlaces[i];
            var (w, h) = spriteSizes[i];
            var cell = new Rectangle(x * Supersample, sheetHeight - ((y + h) * Supersample), w * Supersample, h * Supersample);
            Raylib.DrawTexturePro(sheet.Texture, cell, Mirrored(new Rectangle(x, y, w, h), height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            regions[unique[i].Name] = new Rectangle(x + Bleed, y + Bleed, unique[i].Width, unique[i].Height);
            if (unique[i].Slice > 0)
            {
                slices[unique[i].Name] = MathF.Min(unique[i].Slice, MathF.Min(unique[i].Width, unique[i].Height) / 2f);
            }
        }

        Raylib.EndBlendMode();

        var glyphTargets = new Rectangle[glyphSources.Length];
        if (glyphSources.Length > 0)
        {
            Raylib.SetTextureFilter(font.Font.Texture, TextureFilter.Point);
            Canvas.BeginPremultipliedOutput();
            for (var g = 0; g < glyphSources.Length; g++)
            {
                var (x, y) = glyphPlaces[g];
                var source = glyphSources[g];
                glyphTargets[g] = new Rectangle(x, glyphTop + y, source.Width, source.Height);
                Raylib.DrawTexturePro(font.Font.Texture, source with { Height = -source.Height }, Mirrored(glyphTargets[g], height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            }

            Canvas.EndPremultipliedOutput();
        }

        Raylib.EndTextureMode();
        UnloadColourTarget(sheet, keepTexture: false);
        var texture = UnloadColourTarget(atlas, keepTexture: true);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);

        if (glyphSources.Length > 0)
        {
            font.MoveIntoAtlas(texture, glyphTargets);
        }

        if (Environment.GetEnvironmentVariable(DumpVariable) is { Length: > 0 } dump)
        {
            var image = Raylib.LoadImageFromTexture(texture);
            Raylib.ExportImage(image, dump);
            Raylib.UnloadImage(image);
            log.Write($"Atlas: written to {dump} (premultiplied alpha)");
        }

        log.Write($"Atlas: {regions.Count} sprites and {glyphSources.Length} glyphs in one {Width}x{height} texture, built in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0} ms");
        return new Atlas(texture, regions, slices);
    }

    public void Dispose()
    {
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
