using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>Soft-edged shapes built as fine meshes with a colour per corner, for light, haze and shadow.</summary>
internal static class SoftShapes
{
    /// <summary>
    /// A beam of light from <paramref name="apex"/>: brightest along its axis and near its source,
    /// fading to nothing at its sides and its far end.
    /// </summary>
    public static void Cone(Canvas c, Vector2 apex, float directionDegrees, float halfAngleDegrees, float length, Color colour, float peakAlpha, int rings = 12, int sectors = 16)
    {
        var axis = directionDegrees * MathF.PI / 180f;
        var half = halfAngleDegrees * MathF.PI / 180f;
        for (var r = 0; r < rings; r++)
        {
            var t0 = r / (float)rings;
            var t1 = (r + 1) / (float)rings;
            for (var k = 0; k < sectors; k++)
            {
                var a0 = -1f + (2f * k / sectors);
                var a1 = -1f + (2f * (k + 1) / sectors);
                var p00 = Point(apex, axis + (a0 * half), t0 * length);
                var p01 = Point(apex, axis + (a1 * half), t0 * length);
                var p11 = Point(apex, axis + (a1 * half), t1 * length);
                var p10 = Point(apex, axis + (a0 * half), t1 * length);
                c.Quad(
                    p00, Canvas.WithAlpha(colour, peakAlpha * ConeAlpha(t0, a0)),
                    p01, Canvas.WithAlpha(colour, peakAlpha * ConeAlpha(t0, a1)),
                    p11, Canvas.WithAlpha(colour, peakAlpha * ConeAlpha(t1, a1)),
                    p10, Canvas.WithAlpha(colour, peakAlpha * ConeAlpha(t1, a0)));
            }
        }
    }

    /// <summary>A horizontal band whose alpha rises from 0 at its top and bottom edges to <paramref name="alpha"/> in its middle.</summary>
    public static void Band(Canvas c, float x, float y, float w, float h, Color colour, float alpha)
    {
        var clear = Canvas.WithAlpha(colour, 0f);
        var full = Canvas.WithAlpha(colour, alpha);
        c.RectGradientV(x, y, w, h / 2f, clear, full);
        c.RectGradientV(x, y + (h / 2f), w, h / 2f, full, clear);
    }

    /// <summary>A soft round glow: <paramref name="alpha"/> in the middle, smoothly to nothing at the rim.</summary>
    public static void Glow(Canvas c, Vector2 centre, float rx, float ry, Color colour, float alpha, float sharpness = 1f)
    {
        // Enough rings that no step shows: about one per three paint pixels of radius.
        var rings = Math.Clamp((int)(MathF.Max(rx, ry) * c.Scale / 3f), 4, 28);
        c.RadialGradient(centre, rx, ry, Canvas.WithAlpha(colour, alpha), Canvas.WithAlpha(colour, 0f), rings, falloff: t => 1f - MathF.Pow(1f - (t * t), 2f * sharpness));
    }

    private static Vector2 Point(Vector2 apex, float angle, float distance) =>
        apex + new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance);

    private static float ConeAlpha(float t, float across)
    {
        var side = 1f - (across * across);
        var start = MathF.Min(1f, t / 0.06f);
        return side * (1f - (t * t)) * start;
    }
}
