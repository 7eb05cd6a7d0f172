using CreaseRush.Desktop.Text;
using Raylib_cs;
using Xunit;

namespace CreaseRush.Desktop.Tests;

/// <summary>The font rasterised on a worker thread, against the drawing library's own load of the same file.</summary>
public sealed unsafe class GameFontTests
{
    [Fact]
    public void A_font_rasterised_off_the_window_has_the_glyphs_places_and_pictures_of_the_librarys_own_load()
    {
        var path = FontLocator.Find(_ => { });
        Assert.NotNull(path);

        // No window is open: the library's load makes no texture either, only the glyphs and their places.
        var codepoints = GameFont.Codepoints;
        var expected = Raylib.LoadFontEx(path, GameFont.LoadSize, codepoints, codepoints.Length);
        using var rasterised = GameFont.Rasterise(path);
        try
        {
            Assert.NotNull(rasterised);
            var actual = rasterised.FontData;
            Assert.Equal((expected.BaseSize, expected.GlyphCount, expected.GlyphPadding), (actual.BaseSize, actual.GlyphCount, actual.GlyphPadding));
            Assert.True(expected.GlyphCount > 200, $"only {expected.GlyphCount} glyphs");
            for (var i = 0; i < expected.GlyphCount; i++)
            {
                var (e, a) = (expected.Glyphs[i], actual.Glyphs[i]);
                Assert.Equal(expected.Recs[i], actual.Recs[i]);
                Assert.Equal((e.Value, e.OffsetX, e.OffsetY, e.AdvanceX), (a.Value, a.OffsetX, a.OffsetY, a.AdvanceX));
                Assert.Equal((e.Image.Width, e.Image.Height, e.Image.Format), (a.Image.Width, a.Image.Height, a.Image.Format));
                var bytes = Raylib.GetPixelDataSize(e.Image.Width, e.Image.Height, e.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(e.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(a.Image.Data, bytes)), $"glyph {e.Value} is drawn differently");
            }
        }
        finally
        {
            Raylib.UnloadFont(expected);
        }
    }

    // Each would have been read past its end by the font reader, or is not a font file at all.
    [Theory]
    [InlineData("text.ttf", "this is no font file at all")]
    [InlineData("short.ttf", "OTTO")]
    [InlineData("empty.otf", "")]
    [InlineData("font-named.png", "true and twelve bytes")]
    public void A_file_that_is_no_font_gives_no_rasterised_font(string name, string content)
    {
        using var folder = new TempDataDir("game-font");
        var path = Path.Combine(folder.Path, name);
        File.WriteAllText(path, content);
        Assert.Null(GameFont.Rasterise(path));
        Assert.Null(GameFont.Rasterise(Path.Combine(folder.Path, "missing.ttf")));
    }
}
