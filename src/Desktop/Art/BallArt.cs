using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>The red leather cricket ball: lit from the upper left, a raised seam with two rows of stitches, a glossy highlight.</summary>
internal static class BallArt
{
    public static void AddTo(List<SpritePainter> list) => list.Add(new SpritePainter("Ball", 256, 256, Paint));

    private static void Paint(Canvas c)
    {
        var centre = c.Centre;
        const float r = 124f;
        var light = new Vector2(-0.36f, -0.42f);

        // Leather: a deep base, lit toward the light, falling into shadow on the far side.
        c.Circle(centre, r, Canvas.Rgb(0x6E0C12));
        c.RadialGradient(centre + (light * r * 0.8f), r * 1.55f, r * 1.55f, Canvas.Rgb(0xE2393A), Canvas.Rgb(0x7A0E14, 0f), rings: 40, falloff: t => MathF.Pow(t, 1.25f));
        c.RadialGradient(centre - (light * r * 0.95f), r * 1.05f, r * 1.05f, Canvas.Rgb(0x2A0206, 0.7f), Canvas.Rgb(0x2A0206, 0f), rings: 32, falloff: t => MathF.Sqrt(t));

        // Worn grain: faint specks, lighter and darker.
        var random = new ArtRandom(11);
        for (var i = 0; i < 900; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var distance = MathF.Sqrt(random.Next()) * r * 0.97f;
            var p = centre + new Vector2(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance);
            var lighter = random.Next() > 0.5f;
            c.Circle(p, random.Range(0.6f, 1.5f), lighter ? Canvas.Rgb(0xFF8A80, random.Range(0.05f, 0.12f)) : Canvas.Rgb(0x300003, random.Range(0.08f, 0.18f)));
        }

        PaintSeam(c, centre, r);

        // Rim: darker at the very edge for roundness, with a faint cool bounce light low on the right.
        c.RadialGradient(centre, r, r, Canvas.Rgb(0x1A0003, 0f), Canvas.Rgb(0x1A0003, 0.75f), rings: 40, falloff: t => MathF.Pow(t, 6f));
        c.RadialGradient(centre + new Vector2(0.62f, 0.62f) * r, r * 0.5f, r * 0.32f, Canvas.Rgb(0x9FB4FF, 0.16f), Canvas.Rgb(0x9FB4FF, 0f), rings: 16);

        // Gloss: a soft sheen and a small bright core.
        var gloss = centre + (light * r * 0.95f);
        c.RadialGradient(gloss, r * 0.42f, r * 0.3f, Canvas.Rgb(0xFFFFFF, 0.5f), Canvas.Rgb(0xFFFFFF, 0f), rings: 24, falloff: t => MathF.Sqrt(t));
        c.RadialGradient(gloss, r * 0.13f, r * 0.09f, Canvas.Rgb(0xFFFFFF, 0.9f), Canvas.Rgb(0xFFFFFF, 0f), rings: 12);

        c.ClearOutsideCircle(centre, r);
    }

    // The seam is a great circle seen at a slant: the front half of a turned ellipse, foreshortened toward its ends.
    private static void PaintSeam(Canvas c, Vector2 centre, float r)
    {
        const int steps = 120;
        const float tilt = -28f * MathF.PI / 180f;
        var ry = r * 0.36f;
        var axis = new Vector2(MathF.Cos(tilt), MathF.Sin(tilt));
        var up = new Vector2(-axis.Y, axis.X);

        Vector2 At(float theta) => centre + (axis * (MathF.Cos(theta) * r * 0.995f)) + (up * (MathF.Sin(theta) * ry));

        Vector2 NormalAt(float theta)
        {
            var tangent = (axis * (-MathF.Sin(theta) * r)) + (up * (MathF.Cos(theta) * ry));
            tangent = Vector2.Normalize(tangent);
            return new Vector2(-tangent.Y, tangent.X);
        }

        var ridge = Canvas.Rgb(0xB72B2C);
        var groove = Canvas.Rgb(0x3A0407, 0.9f);
        for (var i = 0; i < steps; i++)
        {
            var t0 = MathF.PI * i / steps;
            var t1 = MathF.PI * (i + 1) / steps;
            var visible = MathF.Max(0.18f, MathF.Sin((t0 + t1) / 2f));
            c.Line(At(t0), At(t1), 15f * visible, ridge);
        }

        for (var i = 0; i < steps; i++)
        {
            var t0 = MathF.PI * i / steps;
            var t1 = MathF.PI * (i + 1) / steps;
            var visible = MathF.Max(0.18f, MathF.Sin((t0 + t1) / 2f));
            c.Line(At(t0), At(t1), 2.2f * visible, groove);
        }

        // Two rows of stitches either side of the groove, slanted like real stitching.
        const int stitches = 34;
        var thread = Canvas.Rgb(0xF4E9D2);
        var threadShadow = Canvas.Rgb(0x4A0A0C, 0.5f);
        for (var i = 0; i < stitches; i++)
        {
            var theta = MathF.PI * (i + 0.5f) / stitches;
            var visible = MathF.Sin(theta);
            if (visible < 0.12f)
            {
                continue;
            }

            var p = At(theta);
            var n = NormalAt(theta);
            var along = new Vector2(n.Y, -n.X);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var mid = p + (n * side * 4.6f * visible);
                var half = ((n * 2.6f * visible) + (along * 1.6f * side)) * 1f;
                c.Line(mid - half + new Vector2(0.6f, 0.8f), mid + half + new Vector2(0.6f, 0.8f), 2.0f * MathF.Sqrt(visible), threadShadow);
                c.Line(mid - half, mid + half, 1.8f * MathF.Sqrt(visible), thread);
            }
        }
    }
}
