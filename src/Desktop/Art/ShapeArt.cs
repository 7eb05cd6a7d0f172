using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>The plain white shapes the game tints: square, disc, rounded card and soft glow.</summary>
internal static class ShapeArt
{
    /// <summary>The square, painted opaque white over its bleed as well, so whatever it covers at full strength is hidden.</summary>
    public const string Square = "Square";

    private static readonly Color White = new((byte)255, (byte)255, (byte)255, (byte)255);
    private static readonly Color Clear = new((byte)255, (byte)255, (byte)255, (byte)0);

    public static void AddTo(List<SpritePainter> list)
    {
        list.Add(new SpritePainter(Square, 16, 16, c => c.Rect(-c.Bleed, -c.Bleed, c.Width + (2 * c.Bleed), c.Height + (2 * c.Bleed), White)));
        list.Add(new SpritePainter("Circle", 128, 128, c => c.Circle(c.Centre, 63.5f, White)));
        list.Add(new SpritePainter("RoundedPanel", 128, 128, c => c.RoundedRect(0.5f, 0.5f, 127f, 127f, 26f, White), Slice: 28));
        list.Add(new SpritePainter("Glow", 128, 128, PaintGlow, Zoom: 0.5f));
    }

    /// <summary>True for a sprite that is opaque over its whole rectangle and bleed.</summary>
    public static bool IsSolid(string sprite) => sprite == Square;

    // White at the centre fading smoothly to nothing at the rim: alpha (1 - t^2)^2.
    private static void PaintGlow(Canvas c) =>
        c.RadialGradient(c.Centre, 127f, 127f, White, Clear, rings: 48, falloff: t => 1f - ((1f - (t * t)) * (1f - (t * t))));
}
