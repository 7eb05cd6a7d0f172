using CreaseRush.Engine;
using Raylib_cs;

namespace CreaseRush.Desktop.Text;

/// <summary>
/// The game's one font, loaded large (96 px) for crisp scaling, with the code points the game
/// writes. Falls back to Raylib's own font when the system has none.
/// </summary>
internal sealed unsafe class GameFont : IDisposable, IGlyphMetrics
{
    public const int LoadSize = 96;

    private readonly float[] asciiAdvances = new float[128];
    private readonly Dictionary<int, float> otherAdvances = [];
    private Font font;
    private bool ownsFont;

    private GameFont(Font font, bool isDefault, string source)
    {
        this.font = font;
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

    public Font Font => font;

    /// <summary>True for Raylib's built-in pixel font.</summary>
    public bool IsDefault { get; }

    /// <summary>The file the font came from, or "raylib default".</summary>
    public string Source { get; }

    public float LineHeight { get; }

    /// <summary>Extra space between glyphs in font units (Raylib's own font needs one pixel).</summary>
    public float Spacing => IsDefault ? 1f : 0f;

    public bool CanMoveIntoAtlas => !IsDefault && font.GlyphCount > 0;

    public static GameFont Load(Log log) => Load(FontLocator.Find(log.Write), log);

    /// <summary>Loads the font file found beforehand (null: none was found).</summary>
    public static GameFont Load(string? path, Log log)
    {
        if (path is not null)
        {
            var codepoints = Codepoints;
            var loaded = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0 && loaded.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                log.Write($"Font: {path} at {LoadSize} px, {loaded.GlyphCount} glyphs");
                return new GameFont(loaded, false, path);
            }

            log.Write($"Font {path} could not be loaded; using Raylib's own font");
        }
        else
        {
            log.Write("No system font found; using Raylib's own font");
        }

        return new GameFont(Raylib.GetFontDefault(), true, "raylib default");
    }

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
        var pad = font.GlyphPadding;
        for (var i = 0; i < paddedTargets.Length; i++)
        {
            var t = paddedTargets[i];
            font.Recs[i] = new Rectangle(t.X + pad, t.Y + pad, t.Width - (2 * pad), t.Height - (2 * pad));
        }

        Raylib.UnloadTexture(font.Texture);
        font.Texture = atlas;
        ownsTexture = false;
    }

    public void Dispose()
    {
        if (!ownsFont)
        {
            return;
        }

        ownsFont = false;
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
