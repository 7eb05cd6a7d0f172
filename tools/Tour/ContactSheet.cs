/*
 * Loads the screenshots as textures, draws them with their names into an off-screen render
 * texture, and hands that to Screenshots.Write, whose result is returned. The drawing library's
 * window must already be open, because textures need its GL context.
 */
using System.Numerics;
using CreaseRush.Desktop;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace CreaseRush.Tour;

/// <summary>One picture of many screenshots: a grid of thumbnails at a third of their size, each named beneath.</summary>
internal static class ContactSheet
{
    public const int Columns = 6;
    public const int ThumbWidth = World.ScreenWidth / 3;
    public const int ThumbHeight = World.ScreenHeight / 3;
    private const int Gap = 10;
    private const int Caption = 22;
    private const float CaptionPixels = 14f;

    /// <summary>Writes the sheet of <paramref name="shots"/> to <paramref name="path"/>; logs either way.</summary>
    public static bool Write(IReadOnlyList<(string Name, string Path)> shots, string path, GameFont font, Log log)
    {
        if (shots.Count == 0)
        {
            log.Write("Contact sheet: no pictures to put on it");
            return false;
        }

        // Rounds up, so a part-filled last row counts: 13 shots give (13 + 5) / 6 = 3 rows.
        var rows = (shots.Count + Columns - 1) / Columns;
        // One gap at the left edge and one after each column; with thumbnails 180 wide that is 10
        // + 6 * 190 = 1150.
        var width = Gap + (Columns * (ThumbWidth + Gap));
        var height = Gap + (rows * (ThumbHeight + Caption + Gap));
        var textures = new Texture2D[shots.Count];
        for (var i = 0; i < shots.Count; i++)
        {
            textures[i] = Raylib.LoadTexture(shots[i].Path);
            Raylib.SetTextureFilter(textures[i], TextureFilter.Bilinear);
        }

        var sheet = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(sheet);
        Raylib.ClearBackground(new Color(18, 22, 34, 255));
        for (var i = 0; i < shots.Count; i++)
        {
            // Fills row by row: shot 7 lands in column 1 of row 1.
            var x = Gap + ((i % Columns) * (ThumbWidth + Gap));
            var y = Gap + ((i / Columns) * (ThumbHeight + Caption + Gap));
            var texture = textures[i];
            Raylib.DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, texture.Height), new Rectangle(x, y, ThumbWidth, ThumbHeight), Vector2.Zero, 0f, Color.White);

            // The font lives in the premultiplied atlas.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            // Spacing is scaled by the same ratio as the glyphs, from the font's line height to
            // the caption size.
            Raylib.DrawTextEx(font.Font, Fit(font, shots[i].Name), new Vector2(x + 2f, y + ThumbHeight + 4f), CaptionPixels, font.Spacing * CaptionPixels / font.LineHeight, new Color(214, 222, 240, 255));
            Raylib.EndBlendMode();
        }

        Raylib.EndTextureMode();
        // Only after EndTextureMode, which flushes the batched draws that still refer to these
        // textures.
        foreach (var texture in textures)
        {
            Raylib.UnloadTexture(texture);
        }

        var written = Screenshots.Write(sheet, path, log);
        Raylib.UnloadRenderTexture(sheet);
        return written;
    }

    /// <summary>
    /// Drops characters from the end until the name fits the thumbnail less 4 pixels, but keeps at
    /// least four, so a very short name is returned as it is.
    /// </summary>
    private static string Fit(GameFont font, string name)
    {
        var text = name;
        while (text.Length > 4 && Raylib.MeasureTextEx(font.Font, text, CaptionPixels, 0f).X > ThumbWidth - 4)
        {
            text = text[..^1];
        }

        return text;
    }
}
