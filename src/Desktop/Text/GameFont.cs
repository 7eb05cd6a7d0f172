using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop.Text;

/// <summary>
/// The game's one font, loaded large (96 px) for crisp scaling, with the code points the game
/// writes. Falls back to Raylib's own font when the system has none. Its glyphs can be rasterised
/// on a worker thread while the window opens (<see cref="Rasterise"/>); their texture is made only
/// when something draws from it before the font is moved into the atlas, which a cached atlas
/// makes unnecessary.
/// </summary>
internal sealed unsafe class GameFont : IDisposable, IGlyphMetrics
{
    public const int LoadSize = 96;

    // Space around each glyph in its texture, as the drawing library's own font loading leaves it.
    private const int GlyphPadding = 4;

    private readonly float[] asciiAdvances = new float[128];
    private readonly Dictionary<int, float> otherAdvances = [];
    private Font font;
    private bool ownsFont;

    // The glyphs' picture, rasterised but not yet made into the font's texture.
    private Image pendingTexture;

    private GameFont(Font font, bool isDefault, string source, Image pendingTexture = default)
    {
        this.font = font;
        this.pendingTexture = pendingTexture;
        ownsFont = !isDefault;
        IsDefault = isDefault;
        Source = source;
        LineHeight = font.BaseSize;
        for (var cp = 0; cp < asciiAdvances.Length; cp++)
        {
            asciiAdvances[cp] = MeasureAdvance(cp);
        }

        for (var i = 0; i < font.GlyphCount; i++)
        {
            var cp = font.Glyphs[i].Value;
            if (cp >= asciiAdvances.Length)
            {
                otherAdvances[cp] = MeasureAdvance(cp);
            }
        }
    }

    /// <summary>The code points loaded: printable ASCII, Latin-1 and the few signs the game writes.</summary>
    public static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>The drawing library's font; its texture is made here if it is still pending.</summary>
    public Font Font
    {
        get
        {
            if (pendingTexture.Data != null)
            {
                MakeTexture();
            }

            return font;
        }
    }

    /// <summary>The glyphs and their places without making a pending texture (which needs the window).</summary>
    public Font FontData => font;

    /// <summary>True for Raylib's built-in pixel font.</summary>
    public bool IsDefault { get; }

    /// <summary>The file the font came from, or "raylib default".</summary>
    public string Source { get; }

    public float LineHeight { get; }

    /// <summary>Extra space between glyphs in font units (Raylib's own font needs one pixel).</summary>
    public float Spacing => IsDefault ? 1f : 0f;

    public bool CanMoveIntoAtlas => !IsDefault && font.GlyphCount > 0;

    public static GameFont Load(Log log) => Load(FontLocator.Find(log.Write), log);

    /// <summary>
    /// Rasterises the font file's glyphs as the drawing library's own font loading does, without touching the GPU, so
    /// any thread may call it; null when the file cannot be read or holds no glyphs. Dispose what is not used.
    /// </summary>
    public static GameFont? Rasterise(string path)
    {
        if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // The font reader trusts its input; a file that does not even begin as a font is not handed to it.
        if (!LooksLikeFont(bytes))
        {
            return null;
        }

        var codepoints = Codepoints;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, bytes.Length, LoadSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs;
        var picture = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        if (picture.Data == null || recs == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.UnloadImage(picture);
            return null;
        }

        // Each glyph keeps its part of the picture, as a loaded font's glyphs do.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(picture, recs[i]);
        }

        var font = new Font { BaseSize = LoadSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
        return new GameFont(font, false, path, picture);
    }

    /// <summary>The font <see cref="Rasterise"/> made on a worker (null: the file found could not be rasterised, or none was found).</summary>
    public static GameFont Load(GameFont? rasterised, string? path, Log log)
    {
        if (rasterised is not null)
        {
            log.Write($"Font: {rasterised.Source} at {LoadSize} px, {rasterised.font.GlyphCount} glyphs");
            return rasterised;
        }

        log.Write(path is not null ? $"Font {path} could not be loaded; using Raylib's own font" : "No system font found; using Raylib's own font");
        return new GameFont(Raylib.GetFontDefault(), true, "raylib default");
    }

    /// <summary>Loads the font file found beforehand (null: none was found).</summary>
    public static GameFont Load(string? path, Log log) => Load(path is null ? null : Rasterise(path), path, log);

    public float Advance(int codepoint)
    {
        if ((uint)codepoint < (uint)asciiAdvances.Length)
        {
            return asciiAdvances[codepoint];
        }

        return otherAdvances.TryGetValue(codepoint, out var advance) ? advance : asciiAdvances['?'];
    }

    /// <summary>Each glyph's rectangle in the font texture, padding included (Raylib draws the padding too).</summary>
    public Rectangle[] PaddedGlyphRects()
    {
        var rects = new Rectangle[font.GlyphCount];
        var pad = font.GlyphPadding;
        for (var i = 0; i < rects.Length; i++)
        {
            var r = font.Recs[i];
            rects[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + (2 * pad), r.Height + (2 * pad));
        }

        return rects;
    }

    /// <summary>Points the font at the atlas, where its glyphs were copied (padded rectangles in glyph order).</summary>
    public void MoveIntoAtlas(Texture2D atlas, Rectangle[] paddedTargets)
    {
        PlaceGlyphs(paddedTargets);
        if (pendingTexture.Data != null)
        {
            Raylib.UnloadImage(pendingTexture);
            pendingTexture = default;
        }
        else
        {
            Raylib.UnloadTexture(font.Texture);
        }

        font.Texture = atlas;
        ownsTexture = false;
    }

    /// <summary>
    /// Points the font at the atlas as <see cref="MoveIntoAtlas"/> does, but hands back the font as it was (its own
    /// texture and a copy of its glyph rectangles), for lettering painted into the atlas meanwhile; free that with
    /// <see cref="ReleaseKept"/>.
    /// </summary>
    public Font MoveIntoAtlasKeepingOwn(Texture2D atlas, Rectangle[] paddedTargets)
    {
        var own = Font;
        var recs = (Rectangle*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)own.GlyphCount, (nuint)sizeof(Rectangle));
        new ReadOnlySpan<Rectangle>(own.Recs, own.GlyphCount).CopyTo(new Span<Rectangle>(recs, own.GlyphCount));
        own.Recs = recs;
        PlaceGlyphs(paddedTargets);
        font.Texture = atlas;
        ownsTexture = false;
        return own;
    }

    /// <summary>Frees the font <see cref="MoveIntoAtlasKeepingOwn"/> handed back (its texture and rectangles).</summary>
    public static void ReleaseKept(Font kept)
    {
        Raylib.UnloadTexture(kept.Texture);
        System.Runtime.InteropServices.NativeMemory.Free(kept.Recs);
    }

    /// <summary>Points a font already moved into the atlas at the atlas's new texture (its glyphs in the same places).</summary>
    public void PointAt(Texture2D atlas)
    {
        if (!ownsTexture && !IsDefault)
        {
            font.Texture = atlas;
        }
    }

    private void PlaceGlyphs(Rectangle[] paddedTargets)
    {
        var pad = font.GlyphPadding;
        for (var i = 0; i < paddedTargets.Length; i++)
        {
            var t = paddedTargets[i];
            font.Recs[i] = new Rectangle(t.X + pad, t.Y + pad, t.Width - (2 * pad), t.Height - (2 * pad));
        }
    }

    public void Dispose()
    {
        if (!ownsFont)
        {
            return;
        }

        ownsFont = false;
        if (pendingTexture.Data != null)
        {
            Raylib.UnloadImage(pendingTexture);
            pendingTexture = default;
            ownsTexture = false;
        }

        if (ownsTexture)
        {
            Raylib.UnloadFont(font);
        }
        else
        {
            // The texture is the atlas's; free only the glyph data.
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    private bool ownsTexture = true;

    // The signatures the font reader accepts: TrueType (two forms), OpenType with outlines, and old Apple fonts.
    private static bool LooksLikeFont(ReadOnlySpan<byte> file) =>
        file.Length >= 12 && (file[..4].SequenceEqual("\0\u0001\0\0"u8) || file[..4].SequenceEqual("1\0\0\0"u8) || file[..4].SequenceEqual("OTTO"u8) || file[..4].SequenceEqual("true"u8) || file[..4].SequenceEqual("typ1"u8));

    private void MakeTexture()
    {
        font.Texture = Raylib.LoadTextureFromImage(pendingTexture);
        Raylib.UnloadImage(pendingTexture);
        pendingTexture = default;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    private float MeasureAdvance(int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var cp = 32; cp < 127; cp++)
        {
            list.Add(cp);
        }

        for (var cp = 0xA0; cp <= 0xFF; cp++)
        {
            list.Add(cp);
        }

        // Dashes, quotes, bullet, ellipsis, rupee, euro, arrows, tick and star.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20B9, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2605]);
        return [.. list];
    }
}
