using System.Numerics;
using CreaseRush.Desktop.Art;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;
using Raylib_cs;
using StbImageWriteSharp;

namespace CreaseRush.ReleaseTool;

/// <summary>
/// The game's icon, painted by the game's own painters: the ball and the standing stumps, drawn at icon size, on a
/// night-navy tile with a gold rim and a floodlight glow. Painting needs the drawing library's GL context, so this
/// opens a hidden window (a display, such as Xvfb's, must be reachable).
/// </summary>
internal static unsafe class IconPainter
{
    /// <summary>The side the icon is painted at; every other size is made from it.</summary>
    public const int MasterSize = 1024;

    private const string Back = "Icon_Back";
    private const float Corner = 184f;

    /// <summary>Premultiplied RGBA pixels of the icon, <see cref="MasterSize"/> square.</summary>
    public static byte[] PaintMaster(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Crease Rush icon");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no window could be opened to paint the icon (is a display reachable?)");
        }

        try
        {
            using var font = GameFont.Load(null, log);
            var game = Painters.All();
            SpritePainter Scaled(string name, float zoom)
            {
                var painter = game.First(p => p.Name == name);
                var units = (painter.Width / painter.Zoom, painter.Height / painter.Zoom);
                return painter with { Width = (int)MathF.Round(units.Item1 * zoom), Height = (int)MathF.Round(units.Item2 * zoom), Zoom = zoom };
            }

            // The ball's painter works in a 256-unit square, the stumps' in 128 by 256.
            var ball = Scaled("Ball", 2.0f);
            var stumps = Scaled("Stumps_1", 3.0f);
            var painters = new[] { new SpritePainter(Back, MasterSize, MasterSize, PaintBack), stumps, ball };
            var (texture, sprites, _) = Atlas.Paint(painters, font, log);
            var image = Raylib.LoadImageFromTexture(texture);
            Raylib.UnloadTexture(texture);
            try
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var atlas = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
                var canvas = new byte[MasterSize * MasterSize * 4];
                Rectangle Where(string name) => sprites.First(s => s.Name == name).Region;
                Blend(canvas, atlas, image.Width, Where(Back), 0, 0);
                Blend(canvas, atlas, image.Width, Where(stumps.Name), 200, 110);
                Blend(canvas, atlas, image.Width, Where(ball.Name), 430, 440);
                return canvas;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The icon at <paramref name="size"/> pixels as a PNG (straight alpha), scaled down from the premultiplied master.</summary>
    public static byte[] Png(byte[] master, int size)
    {
        var image = Raylib.GenImageColor(MasterSize, MasterSize, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            master.CopyTo(new Span<byte>(image.Data, master.Length));
            if (size != MasterSize)
            {
                // Scaling premultiplied pixels keeps the clear surroundings from darkening the rim.
                Raylib.ImageResize(ref image, size, size);
            }

            var pixels = new Span<byte>(image.Data, size * size * 4).ToArray();
            Unpremultiply(pixels);
            using var output = new MemoryStream();
            new ImageWriter().WritePng(pixels, size, size, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
            return output.ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Premultiplied to straight alpha, in place.</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            if (a is 0 or 255)
            {
                continue;
            }

            for (var c = 0; c < 3; c++)
            {
                rgba[i + c] = (byte)Math.Min(255, ((rgba[i + c] * 255) + (a / 2)) / a);
            }
        }
    }

    // Premultiplied "over": the sprite at (x, y) of the canvas.
    private static void Blend(byte[] canvas, ReadOnlySpan<byte> atlas, int atlasWidth, Rectangle source, int x, int y)
    {
        for (var row = 0; row < (int)source.Height; row++)
        {
            var ty = y + row;
            if (ty is < 0 or >= MasterSize)
            {
                continue;
            }

            for (var col = 0; col < (int)source.Width; col++)
            {
                var tx = x + col;
                if (tx is < 0 or >= MasterSize)
                {
                    continue;
                }

                var from = ((((int)source.Y + row) * atlasWidth) + (int)source.X + col) * 4;
                var to = ((ty * MasterSize) + tx) * 4;
                var keep = 255 - atlas[from + 3];
                for (var c = 0; c < 4; c++)
                {
                    canvas[to + c] = (byte)Math.Min(255, atlas[from + c] + (((canvas[to + c] * keep) + 127) / 255));
                }
            }
        }
    }

    // The tile: night navy deepening downward, a floodlight glow where the ball sits, a gold rim.
    private static void PaintBack(Canvas c)
    {
        var inset = 24f;
        var side = MasterSize - (2 * inset);
        c.RoundedRectGradientV(inset, inset, side, side, Corner, Canvas.Rgb(0x1A2E5E), Canvas.Rgb(0x07102A));
        c.RadialGradient(new Vector2(560f, 470f), 420f, 420f, Canvas.Rgb(0xFFE9A8, 0.42f), Canvas.Rgb(0xFFE9A8, 0f), rings: 48, falloff: t => MathF.Sqrt(t));
        c.RoundedOutline(inset, inset, side, side, Corner, 22f, Canvas.Rgb(0xFFC430));
    }
}
