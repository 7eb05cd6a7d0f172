using System.Numerics;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;
using EngineColor = CreaseRush.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// Draws the world's renderers, far to near, into the virtual screen through the main camera.
/// Sprites come from the atlas (or an uploaded picture); labels draw their cached layout. Nothing
/// here measures text or allocates in steady state.
/// </summary>
internal sealed unsafe class WorldRenderer(World world, Atlas atlas, GameFont font, ITextLayouter layouter, Log log) : IDisposable
{
    private const float DefaultPixelsPerUnit = World.ScreenHeight / 10f;

    private static readonly Vector2[] OutlineOffsets8 =
    [
        new(-1f, -1f), new(0f, -1.25f), new(1f, -1f), new(1.25f, 0f), new(1f, 1f), new(0f, 1.25f), new(-1f, 1f), new(-1.25f, 0f),
    ];

    private static readonly Vector2[] OutlineOffsets4 = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];

    private readonly List<Renderer> renderers = new(512);
    private readonly HashSet<string> missingSprites = new(StringComparer.Ordinal);
    private readonly PictureTextures pictures = new();
    private readonly Func<string, bool> isSolid = name => ShapeArt.IsSolid(name) && atlas.Contains(name);
    private long frame;

    public int PictureCount => pictures.Count;

    /// <summary>Pictures uploaded to the GPU since the start.</summary>
    public long PictureUploads => pictures.Uploads;

    /// <summary>The camera's background colour, opaque.</summary>
    public RayColor Background
    {
        get
        {
            var c = world.MainCamera?.Background ?? EngineColor.Black;
            return new RayColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), (byte)255);
        }
    }

    /// <summary>Draws every visible renderer; call inside the virtual screen's texture mode with premultiplied blending.</summary>
    public void Draw()
    {
        frame++;
        var camera = world.MainCamera;
        var pixelsPerUnit = camera?.PixelsPerUnit ?? DefaultPixelsPerUnit;
        world.CollectRenderers(renderers);
        var count = renderers.Count;
        var first = FirstShown(world, renderers, camera, pixelsPerUnit, isSolid);
        for (var i = 0; i < first; i++)
        {
            // Hidden, but a picture under a curtain is still in use: its texture stays.
            if (renderers[i] is SpriteRenderer { MainTexture: { } picture })
            {
                pictures.TryGet(picture, frame, out _);
            }
        }

        // The cover itself is one colour over the whole screen: a clear gives the same pixels without filling it from the
        // atlas, and a frame that shows only the cover (a scene's first) compiles no shader for the atlas.
        if (first > 0 && renderers[first] is SpriteRenderer cover)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(Premultiply(cover.Color));
            first++;
        }

        for (var i = first; i < count; i++)
        {
            switch (renderers[i])
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite, camera, pixelsPerUnit);
                    break;
                case TextLabel label:
                    DrawLabel(label, camera, pixelsPerUnit);
                    break;
            }
        }

        pictures.Sweep(frame);
    }

    /// <summary>
    /// Where drawing starts: nothing beneath the nearest solid sprite that covers the whole screen at full strength (a
    /// black curtain as a scene opens) can show, so it is not drawn. Zero when nothing covers the screen.
    /// </summary>
    internal static int FirstShown(World world, List<Renderer> renderers, Camera? camera, float pixelsPerUnit, Func<string, bool> isSolid)
    {
        for (var i = renderers.Count - 1; i > 0; i--)
        {
            if (renderers[i] is SpriteRenderer sprite && CoversScreen(world, sprite, camera, pixelsPerUnit, isSolid))
            {
                return i;
            }
        }

        return 0;
    }

    // Opaque to its last pixel: the sprite is painted solid over its bleed, its tint is at full strength, and it is not
    // turned. Magnified to the whole screen, its edges sample only that bleed.
    private static bool CoversScreen(World world, SpriteRenderer sprite, Camera? camera, float pixelsPerUnit, Func<string, bool> isSolid)
    {
        var transform = sprite.Transform;
        if (sprite.MainTexture is not null || transform.Rotation != 0f || Premultiply(sprite.Color).A != 255 || !isSolid(sprite.Sprite))
        {
            return false;
        }

        var width = MathF.Abs(sprite.Size.X * transform.Scale.X * pixelsPerUnit);
        var height = MathF.Abs(sprite.Size.Y * transform.Scale.Y * pixelsPerUnit);
        var centre = ToScreen(world, camera, transform.Position);
        return centre.X - (width / 2f) <= 0f && centre.X + (width / 2f) >= World.ScreenWidth
            && centre.Y - (height / 2f) <= 0f && centre.Y + (height / 2f) >= World.ScreenHeight;
    }

    /// <summary>Draws an atlas sprite centred at a virtual-screen point (for host overlays such as the toast).</summary>
    public void DrawSpriteAt(string name, Vector2 centre, Vector2 size, EngineColor color)
    {
        if (!atlas.TryGet(name, out var source))
        {
            return;
        }

        if (atlas.TryGetSlice(name, out var border))
        {
            DrawSliced(atlas.Texture, source, border, new Rectangle(centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), size.X, size.Y), 1f, Premultiply(color));
            return;
        }

        Raylib.DrawTexturePro(atlas.Texture, source, new Rectangle(centre.X, centre.Y, size.X, size.Y), size / 2f, 0f, Premultiply(color));
    }

    /// <summary>Draws a laid-out text at a virtual-screen point (for host overlays).</summary>
    public void DrawText(TextLayout layout, Vector2 anchor, float pixelSize, EngineColor color, EngineColor outline) =>
        DrawLayout(layout, anchor, pixelSize, color, outline);

    public void Dispose() => pictures.Dispose();

    internal static RayColor Premultiply(EngineColor c)
    {
        var a = Math.Clamp(c.A, 0f, 1f);
        return new RayColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static Vector2 ToScreen(World world, Camera? camera, Vector3 position) =>
        camera is not null ? camera.WorldToScreen(position) : world.WorldToScreen(position);

    private Vector2 ToScreen(Camera? camera, Vector3 position) => ToScreen(world, camera, position);

    private void DrawSprite(SpriteRenderer sprite, Camera? camera, float pixelsPerUnit)
    {
        var transform = sprite.Transform;
        var scale = transform.Scale;
        var width = sprite.Size.X * scale.X * pixelsPerUnit;
        var height = sprite.Size.Y * scale.Y * pixelsPerUnit;
        if (width == 0f || height == 0f)
        {
            return;
        }

        Texture2D texture;
        Rectangle source;
        // A picture whose texture is still being prepared leaves the sprite beneath it showing for those frames.
        if (sprite.MainTexture is { } picture && pictures.TryGet(picture, frame, out texture))
        {
            source = new Rectangle(0f, 0f, picture.Width, picture.Height);
        }
        else if (atlas.TryGet(sprite.Sprite, out source))
        {
            texture = atlas.Texture;
        }
        else
        {
            if (sprite.Sprite.Length > 0 && missingSprites.Add(sprite.Sprite))
            {
                log.Write($"Unknown sprite '{sprite.Sprite}' on '{sprite.GameObject.Path}': not drawn");
            }

            return;
        }

        if (width < 0f)
        {
            source.Width = -source.Width;
            width = -width;
        }

        if (height < 0f)
        {
            source.Height = -source.Height;
            height = -height;
        }

        var centre = ToScreen(camera, transform.Position);
        if (sprite.MainTexture is null && transform.Rotation == 0f && atlas.TryGetSlice(sprite.Sprite, out var border))
        {
            var cornerScale = MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)) * pixelsPerUnit / DefaultPixelsPerUnit;
            DrawSliced(texture, source, border, new Rectangle(centre.X - (width / 2f), centre.Y - (height / 2f), width, height), cornerScale, Premultiply(sprite.Color));
            return;
        }

        var destination = new Rectangle(centre.X, centre.Y, width, height);
        Raylib.DrawTexturePro(texture, source, destination, new Vector2(width / 2f, height / 2f), -transform.Rotation, Premultiply(sprite.Color));
    }

    private static void DrawSliced(Texture2D texture, Rectangle source, float border, Rectangle destination, float cornerScale, RayColor tint)
    {
        Span<NineSlice.Patch> patches = stackalloc NineSlice.Patch[9];
        var count = NineSlice.Patches(source, border, destination, cornerScale, patches);
        for (var i = 0; i < count; i++)
        {
            Raylib.DrawTexturePro(texture, patches[i].Source, patches[i].Destination, Vector2.Zero, 0f, tint);
        }
    }

    private void DrawLabel(TextLabel label, Camera? camera, float pixelsPerUnit)
    {
        if (label.LayoutData is not TextLayout layout || !layout.IsFor(label))
        {
            // Only when a label's size, width, fit or alignment changed without a commit.
            layouter.Layout(label);
            layout = (TextLayout)label.LayoutData!;
        }

        if (layout.Codepoints.Length == 0)
        {
            return;
        }

        var pixelSize = label.FontSize * layout.Scale * pixelsPerUnit * MathF.Abs(label.Transform.Scale.Y);
        if (pixelSize < 1f)
        {
            return;
        }

        DrawLayout(layout, ToScreen(camera, label.Transform.Position), pixelSize, label.Color, label.Outline);
    }

    private void DrawLayout(TextLayout layout, Vector2 anchor, float pixelSize, EngineColor color, EngineColor outline)
    {
        var unit = pixelSize / font.LineHeight;
        var spacing = font.Spacing * unit;
        var lines = layout.Lines;
        var f = font.Font;
        fixed (int* codepoints = layout.Codepoints)
        {
            if (outline.A > 0f)
            {
                // The copies overlap and add up; as the text fades, each copy fades so that their
                // sum fades with the fill, instead of leaving a dark smudge before the letters.
                var offsets = pixelSize >= 30f ? OutlineOffsets8 : OutlineOffsets4;
                var each = outline.A;
                var fade = Math.Clamp(color.A, 0f, 1f);
                if (fade < 1f)
                {
                    var n = offsets.Length;
                    var combined = 1f - MathF.Pow(1f - Math.Clamp(outline.A, 0f, 1f), n);
                    each = 1f - MathF.Pow(1f - (fade * combined), 1f / n);
                }

                var tint = Premultiply(outline with { A = each });
                var thickness = MathF.Max(1f, pixelSize * 0.05f);
                for (var l = 0; l < lines.Length; l++)
                {
                    var line = lines[l];
                    var origin = LineOrigin(anchor, line, unit);
                    for (var o = 0; o < offsets.Length; o++)
                    {
                        Raylib.DrawTextCodepoints(f, codepoints + line.Start, line.Count, origin + (offsets[o] * thickness), pixelSize, spacing, tint);
                    }
                }
            }

            var fill = Premultiply(color);
            for (var l = 0; l < lines.Length; l++)
            {
                var line = lines[l];
                Raylib.DrawTextCodepoints(f, codepoints + line.Start, line.Count, LineOrigin(anchor, line, unit), pixelSize, spacing, fill);
            }
        }
    }

    private static Vector2 LineOrigin(Vector2 anchor, LayoutLine line, float unit) =>
        new(MathF.Round(anchor.X + (line.X * unit)), MathF.Round(anchor.Y + (line.Y * unit)));
}
