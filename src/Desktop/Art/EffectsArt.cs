/*
 * Registers and paints four effect sprites for the match: a soft shadow, a ring, a burst of sparks
 * and a cluster of fireworks. AddTo hands the list a name, a stored size and a paint callback for
 * each, and the drawing happens when a callback is given its Canvas. Zoom is stored size over
 * painted size, so the spark burst, stored at 128, is painted on a square of 160. The two
 * scattered sprites draw from generators with constant seeds, so the order of the draws is part of
 * the picture: adding or dropping one moves what is drawn after it.
 */
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>What moves over the field: the ball's shadow, the wicket ring, the six burst and the fireworks.</summary>
internal static class EffectsArt
{
    private static readonly Color White = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Gold = Canvas.Rgb(0xFFC430);

    public static void AddTo(List<SpritePainter> list)
    {
        list.Add(new SpritePainter("Ball_Shadow", 64, 24, PaintShadow));
        list.Add(new SpritePainter("Ball_WRing", 96, 96, PaintWicketRing));
        list.Add(new SpritePainter("FX_SixBurst", 128, 128, PaintSixBurst, Zoom: 0.8f));

        // Sparks are soft light anyway: half resolution keeps this big sprite cheap in the atlas.
        list.Add(new SpritePainter("FX_Fireworks", 269, 221, PaintFireworks, Zoom: 0.5f));
    }

    // White, densest in the middle (the scene tints it dark and faint).
    private static void PaintShadow(Canvas c) =>
        c.RadialGradient(c.Centre, 31f, 11f, Canvas.Rgb(0xFFFFFF), Canvas.Rgb(0xFFFFFF, 0f), rings: 16, falloff: t => MathF.Pow(t, 1.6f));

    private static void PaintWicketRing(Canvas c)
    {
        var centre = c.Centre;
        SoftShapes.Glow(c, centre, 47.5f, 47.5f, Canvas.Rgb(0xFFFFFF), 0.25f);
        // The dark ring runs 2.5 past the white one on both sides (33.5 to 46.5 against 36 to 44),
        // so it has to be painted first to show as an outline.
        c.Ring(centre, 33.5f, 46.5f, Canvas.Rgb(0x0A0F1F, 0.85f));
        c.Ring(centre, 36f, 44f, White);
        c.Arc(centre, 40f, 43f, 200f, 290f, Canvas.Rgb(0xFFFFFF));
        c.Arc(centre, 36f, 38.5f, 20f, 160f, Canvas.Rgb(0xB9C0CF, 0.8f));
    }

    private static void PaintSixBurst(Canvas c)
    {
        var centre = c.Centre;
        SoftShapes.Glow(c, centre, 60f, 60f, Canvas.Rgb(0xFFE08A), 0.28f);
        var random = new ArtRandom(66);
        const int sparks = 18;
        for (var i = 0; i < sparks; i++)
        {
            // The 18 sparks stand 20 degrees apart, starting straight up. Jitter of a fifth of a
            // step moves a spark by at most 4 degrees, so neighbours stay at least 12 apart.
            var angle = ((i + random.Range(-0.2f, 0.2f)) * MathF.Tau / sparks) - (MathF.PI / 2f);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var inner = random.Range(26f, 34f);
            // Long and short sparks alternate. The longest reaches 70 and the glow at its head
            // adds about 9, which just fits the 80 between centre and edge.
            var outer = i % 2 == 0 ? random.Range(60f, 70f) : random.Range(46f, 56f);
            var colour = i % 3 == 0 ? White : Gold;
            Streak(c, centre + (direction * inner), centre + (direction * outer), 4.2f, colour);
        }

        for (var i = 0; i < 24; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var distance = random.Range(30f, 72f);
            var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
            c.Circle(p, random.Range(1f, 2.2f), Canvas.WithAlpha(random.Next() > 0.5f ? White : Gold, random.Range(0.5f, 0.9f)));
        }
    }

    // A spark's trail: faint and thin at its start, bright and full at its head.
    private static void Streak(Canvas c, Vector2 from, Vector2 to, float width, Color colour)
    {
        // Needs two distinct points, since a zero vector has no direction. The caller's inner end
        // stops at 34 and its outer end starts at 46.
        var axis = Vector2.Normalize(to - from);
        var across = new Vector2(-axis.Y, axis.X);
        // The first two corners coincide, which turns the quad into a wedge opening from a point
        // to the full width.
        c.Quad(from, Canvas.WithAlpha(colour, 0f), from, Canvas.WithAlpha(colour, 0f), to + (across * width / 2f), colour, to - (across * width / 2f), colour);
        c.Circle(to, width / 2f, colour);
        SoftShapes.Glow(c, to, width * 2.2f, width * 2.2f, Canvas.Rgb(0xFFFFFF), 0.6f);
    }

    private static void PaintFireworks(Canvas c)
    {
        var random = new ArtRandom(2025);
        (Vector2 Centre, float Radius, int Colour)[] bursts =
        [
            (new Vector2(150f, 140f), 112f, 0xFFC430),
            (new Vector2(395f, 118f), 100f, 0xFF5FA8),
            (new Vector2(272f, 262f), 128f, 0x7FE3FF),
            (new Vector2(445f, 318f), 78f, 0x8CFF7A),
            (new Vector2(100f, 330f), 72f, 0xFF9A3D),
        ];

        foreach (var (centre, radius, hex) in bursts)
        {
            var colour = Canvas.Rgb(hex);
            SoftShapes.Glow(c, centre, radius * 1.05f, radius * 1.05f, colour, 0.16f);
            SoftShapes.Glow(c, centre, radius * 0.3f, radius * 0.3f, White, 0.35f);
            // Bigger bursts get more rays: radius 112 gives 30 + 18 = 48, radius 72 gives 42.
            var rays = 30 + (int)(radius / 6f);
            for (var i = 0; i < rays; i++)
            {
                var angle = (i + random.Range(-0.3f, 0.3f)) * MathF.Tau / rays;
                var reach = radius * random.Range(0.72f, 1f);
                Ray(c, centre, angle, reach, colour, random.Next() > 0.7f);
            }

            // Crackle: glitter scattered through the burst.
            for (var i = 0; i < 30; i++)
            {
                var angle = random.Range(0f, MathF.Tau);
                // The square root spreads the glitter evenly over the disc: a draw of 0.25 lands
                // at half the radius, and that inner half holds a quarter of the area. A plain
                // draw would crowd the centre.
                var distance = radius * MathF.Sqrt(random.Next()) * 0.95f;
                var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle) + 0.1f) * distance;
                c.Circle(p, random.Range(1f, 2.4f), Canvas.Rgb(random.Next() > 0.5f ? 0xFFFFFF : 0xFFF1C2, random.Range(0.4f, 0.9f)));
            }
        }
    }

    // One ray of a burst: a trail that droops a little under gravity, thin and faint near the centre, brightest at its tip.
    private static void Ray(Canvas c, Vector2 centre, float angle, float reach, Color colour, bool whiteTip)
    {
        const int pieces = 5;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // The droop grows with the square of t: at reach 100 it is 4 halfway out and 16 at the
        // tip.
        Vector2 At(float t) => centre + (direction * reach * t) + new Vector2(0f, reach * 0.16f * t * t);
        for (var i = 0; i < pieces; i++)
        {
            // The pieces split t from 0.25 to 1 into steps of 0.15, each starting where the last
            // one ended, which leaves the middle of the burst open.
            var t0 = 0.25f + (0.75f * i / pieces);
            var t1 = 0.25f + (0.75f * (i + 1) / pieces);
            var a = At(t0);
            var b = At(t1);
            var across = Vector2.Normalize(b - a);
            across = new Vector2(-across.Y, across.X);
            var w0 = 0.6f + (3.2f * t0 * t0);
            var w1 = 0.6f + (3.2f * t1 * t1);
            c.Quad(
                a - (across * w0 / 2f), Canvas.WithAlpha(colour, t0 * t0 * 0.9f), b - (across * w1 / 2f), Canvas.WithAlpha(colour, t1 * t1 * 0.9f),
                b + (across * w1 / 2f), Canvas.WithAlpha(colour, t1 * t1 * 0.9f), a + (across * w0 / 2f), Canvas.WithAlpha(colour, t0 * t0 * 0.9f));
        }

        var tip = At(1f);
        SoftShapes.Glow(c, tip, 12f, 12f, colour, 0.5f);
        c.Circle(tip, 3.8f, whiteTip ? White : Canvas.Shade(colour, 0.45f));
    }
}
