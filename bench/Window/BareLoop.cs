/*
 * Replays one captured match frame with direct Raylib calls to give a baseline frame time. Capture
 * resolves the world's renderers into flat records with screen position, pixel size, premultiplied
 * colour and a flag for balls; Run draws those records into the offscreen texture and presents it
 * until the time is up. Run never consults the world, so the records must be complete when Capture
 * returns. They hold atlas rectangles and text layouts, so Run needs the same atlas and font that
 * Capture was given.
 */
using System.Diagnostics;
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using CreaseRush.Game.Match;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace CreaseRush.WindowBench;

/// <summary>
/// The floor under the game's frame: a plain Raylib loop that draws, from the same atlas into the
/// same 540x960 screen and window, exactly the sprites and labels (outline copies included) that one
/// frame of the match drew, with the balls moving, and nothing else: no world, no sorting, no input.
/// </summary>
internal sealed unsafe class BareLoop
{
    /// <summary>
    /// Offsets are in multiples of the outline thickness. The straight ones reach 1.25 to come
    /// closer to the diagonals, whose length is about 1.41.
    /// </summary>
    private static readonly Vector2[] Outline8 =
    [
        new(-1f, -1f), new(0f, -1.25f), new(1f, -1f), new(1.25f, 0f), new(1f, 1f), new(0f, 1.25f), new(-1f, 1f), new(-1.25f, 0f),
    ];

    private static readonly Vector2[] Outline4 = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    /// <summary>
    /// Order is kept within each list, but Run draws all sprites before any label.
    /// </summary>
    private readonly List<SpriteDraw> sprites = [];
    private readonly List<TextDraw> texts = [];

    public int SpriteCount => sprites.Count;

    public int LabelCount => texts.Count;

    /// <summary>Copies what the world would draw now.</summary>
    public static BareLoop Capture(World world, Atlas atlas, GameFont font)
    {
        var loop = new BareLoop();
        var renderers = new List<Renderer>(512);
        world.CollectRenderers(renderers);
        var camera = world.MainCamera!;
        var ppu = camera.PixelsPerUnit;
        foreach (var renderer in renderers)
        {
            var moving = IsBall(renderer.GameObject);
            var at = camera.WorldToScreen(renderer.Transform.Position);
            switch (renderer)
            {
                // A sprite missing from the atlas matches no case and is left out without an
                // error, as is a label with no layout or no codepoints.
                case SpriteRenderer sprite when atlas.TryGet(sprite.Sprite, out var source):
                    {
                        var size = new Vector2(sprite.Size.X * sprite.Transform.Scale.X, sprite.Size.Y * sprite.Transform.Scale.Y) * ppu;
                        // A mirrored object has a negative scale; the absolute value keeps its
                        // extent positive, so -100 pixels becomes 100.
                        size = Vector2.Abs(size);
                        // The rotation changes sign because the world's Y axis points up and the
                        // screen's points down, which reverses the sense of a turn.
                        loop.sprites.Add(new SpriteDraw(source, at, size, -sprite.Transform.Rotation, WorldRenderer.Premultiply(sprite.Color), moving));
                        break;
                    }

                case TextLabel { LayoutData: TextLayout layout } label when layout.Codepoints.Length > 0:
                    {
                        var pixelSize = label.FontSize * ppu * MathF.Abs(label.Transform.Scale.Y);
                        // The letter spacing is scaled from the font's line height to this label's
                        // pixel size. A label without an outline gets the transparent default,
                        // which Run tests to skip the outline copies.
                        loop.texts.Add(new TextDraw(layout, at, pixelSize, font.Spacing * pixelSize / font.LineHeight, WorldRenderer.Premultiply(label.Color), label.Outline.A > 0f ? WorldRenderer.Premultiply(label.Outline) : default, moving));
                        break;
                    }
            }
        }

        return loop;
    }

    /// <summary>Runs the loop for <paramref name="seconds"/>; returns the frame-to-frame times in milliseconds.</summary>
    public List<double> Run(Atlas atlas, GameFont font, RenderTexture2D screen, double seconds)
    {
        var times = new List<double>(20000);
        var start = Stopwatch.GetTimestamp();
        var last = start;
        var frame = 0;
        var f = font.Font;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            frame++;
            // Balls move 1.5 pixels a frame, up to 358.5, and jump back to the start every 240
            // frames; the step depends on frames, not on elapsed time.
            var fall = new Vector2(0f, (frame % 240) * 1.5f);
            Raylib.BeginTextureMode(screen);
            Raylib.ClearBackground(new RayColor(8, 12, 30, 255));
            // This mode matches the colours, which Capture has already multiplied by their alpha.
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            foreach (var s in sprites)
            {
                var centre = s.Moving ? s.Centre + fall : s.Centre;
                // The origin is half the size, so the rectangle's position means the sprite's
                // centre and the rotation turns about it.
                Raylib.DrawTexturePro(atlas.Texture, s.Source, new Rectangle(centre.X, centre.Y, s.Size.X, s.Size.Y), s.Size / 2f, s.Rotation, s.Tint);
            }

            foreach (var t in texts)
            {
                var anchor = t.Moving ? t.Anchor + fall : t.Anchor;
                var unit = t.PixelSize / font.LineHeight;
                // Pinning the array lets each line be drawn as a pointer into it, with no copy per
                // line.
                fixed (int* codepoints = t.Layout.Codepoints)
                {
                    if (t.Outline.A > 0)
                    {
                        var offsets = t.PixelSize >= 30f ? Outline8 : Outline4;
                        // Five per cent of the text size but at least one pixel: 40 px text gets 2
                        // px, 12 px text gets 1 px.
                        var thickness = MathF.Max(1f, t.PixelSize * 0.05f);
                        foreach (var line in t.Layout.Lines)
                        {
                            var origin = new Vector2(MathF.Round(anchor.X + (line.X * unit)), MathF.Round(anchor.Y + (line.Y * unit)));
                            foreach (var offset in offsets)
                            {
                                Raylib.DrawTextCodepoints(f, codepoints + line.Start, line.Count, origin + (offset * thickness), t.PixelSize, t.Spacing, t.Outline);
                            }
                        }
                    }

                    // The fill comes in a second pass, after the outlines of all lines, so one
                    // line's outline cannot cover another line's fill.
                    foreach (var line in t.Layout.Lines)
                    {
                        var origin = new Vector2(MathF.Round(anchor.X + (line.X * unit)), MathF.Round(anchor.Y + (line.Y * unit)));
                        Raylib.DrawTextCodepoints(f, codepoints + line.Start, line.Count, origin, t.PixelSize, t.Spacing, t.Fill);
                    }
                }
            }

            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            WindowSession.Present(screen);
            var now = Stopwatch.GetTimestamp();
            // Measured from the end of one present to the end of the next, so it includes any wait
            // inside Present; the first entry counts from the start of the loop.
            times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
        }

        return times;
    }

    /// <summary>
    /// Climbs through the parents, so a label or sprite nested under a ball moves with it.
    /// </summary>
    private static bool IsBall(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Ball>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    private readonly record struct SpriteDraw(Rectangle Source, Vector2 Centre, Vector2 Size, float Rotation, RayColor Tint, bool Moving);

    private readonly record struct TextDraw(TextLayout Layout, Vector2 Anchor, float PixelSize, float Spacing, RayColor Fill, RayColor Outline, bool Moving);
}
