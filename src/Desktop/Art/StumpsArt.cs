/*
 * Registers two wicket sprites and paints them from code. AddTo only adds painters to the list;
 * PaintStanding and PaintBroken do the drawing when they are called with a canvas. Both lay the
 * ground shadow first, then build the wicket from the shared Stump and Bail helpers, and the
 * broken one adds trails and splinters. Later shapes cover earlier ones, so the order of calls is
 * part of the picture.
 */
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>The wicket: three stumps with bails standing ("Stumps_1") and broken, bails flying ("Stumps_2").</summary>
internal static class StumpsArt
{
    private const float StumpWidth = 11f;
    private const float StumpLength = 190f;
    private const float GroundY = 246f;

    private static readonly Color WoodLight = Canvas.Rgb(0xF6E7C4);
    private static readonly Color WoodMid = Canvas.Rgb(0xE2C993);
    private static readonly Color WoodDark = Canvas.Rgb(0xA88A55);
    private static readonly Color Band = Canvas.Rgb(0x1D4ED8);
    private static readonly Color BandDark = Canvas.Rgb(0x122F86);

    public static void AddTo(List<SpritePainter> list)
    {
        // The painters draw in units of size divided by zoom: 64 by 128 at 0.5 gives 128 by 256,
        // which is why x centres on 64 and the ground lies at 246.
        list.Add(new SpritePainter("Stumps_1", 64, 128, PaintStanding, Zoom: 0.5f));
        list.Add(new SpritePainter("Stumps_2", 64, 128, PaintBroken, Zoom: 0.5f));
    }

    private static void PaintStanding(Canvas c)
    {
        GroundShadow(c);
        foreach (var x in (ReadOnlySpan<float>)[38f, 64f, 90f])
        {
            Stump(c, new Vector2(x, GroundY), 0f);
        }

        // Each bail is centred between two stumps, 51 being halfway from 38 to 64, and 3 above
        // their tops: 246 - 190 - 3 = 53.
        Bail(c, new Vector2(51f, GroundY - StumpLength - 3f), 0f);
        Bail(c, new Vector2(77f, GroundY - StumpLength - 3f), 0f);
    }

    private static void PaintBroken(Canvas c)
    {
        GroundShadow(c);
        Stump(c, new Vector2(38f, GroundY), -7f);
        Stump(c, new Vector2(66f, GroundY), 24f);
        Stump(c, new Vector2(92f, GroundY + 2f), 11f);

        // Bails in flight, with a little motion trail.
        Trail(c, new Vector2(34f, 44f), new Vector2(50f, 58f));
        // Trails go down before the bails, whose near ends then cover them.
        Trail(c, new Vector2(96f, 26f), new Vector2(80f, 44f));
        Bail(c, new Vector2(30f, 40f), -38f);
        Bail(c, new Vector2(100f, 22f), 52f);

        // Splinters of the strike.
        var random = new ArtRandom(5);
        for (var i = 0; i < 9; i++)
        {
            // Arguments are evaluated left to right, so each splinter draws x, y, length, angle
            // and opacity in turn. Adding or reordering a draw changes the splinters that follow.
            var p = new Vector2(random.Range(52f, 86f), random.Range(70f, 112f));
            c.RotatedRect(p, random.Range(2f, 5f), 1.4f, random.Range(0f, 180f), Canvas.WithAlpha(WoodMid, random.Range(0.5f, 0.9f)));
        }
    }

    private static void GroundShadow(Canvas c) =>
        c.RadialGradient(new Vector2(64f, GroundY), 60f, 8f, Canvas.Rgb(0x000000, 0.45f), Canvas.Rgb(0x000000, 0f), rings: 12);

    // A stump standing on its foot at <base>, leaning by <lean> degrees (positive: top to the right).
    private static void Stump(Canvas c, Vector2 foot, float lean)
    {
        var a = lean * MathF.PI / 180f;
        // Canvas y grows downwards, so up is negative. Upright, upAxis is (0, -1) and across is
        // (1, 0); at -7 degrees the top of a stump on x 38 moves left to about 14.8.
        var upAxis = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        var across = new Vector2(-upAxis.Y, upAxis.X);
        var half = StumpWidth / 2f;

        Vector2 At(float along, float side) => foot + (upAxis * along) + (across * side);

        // Body, rounded across its width: lit on the left, shadowed on the right.
        c.Quad(At(0, -half), WoodMid, At(0, -half * 0.2f), WoodLight, At(StumpLength, -half * 0.2f), WoodLight, At(StumpLength, -half), WoodMid);
        c.Quad(At(0, -half * 0.2f), WoodLight, At(0, half), WoodDark, At(StumpLength, half), WoodDark, At(StumpLength, -half * 0.2f), WoodLight);

        // The broadcaster's band.
        c.Quad(At(92f, -half), Band, At(92f, half), BandDark, At(122f, half), BandDark, At(122f, -half), Band);
        c.Quad(At(100f, -half * 0.5f), Canvas.Rgb(0xFFFFFF, 0.85f), At(100f, half * 0.5f), Canvas.Rgb(0xFFFFFF, 0.6f), At(114f, half * 0.5f), Canvas.Rgb(0xFFFFFF, 0.6f), At(114f, -half * 0.5f), Canvas.Rgb(0xFFFFFF, 0.85f));

        // Domed top with its groove for the bails.
        c.Circle(At(StumpLength, 0f), half, WoodMid);
        c.Circle(At(StumpLength + 0.8f, -half * 0.3f), half * 0.62f, WoodLight);
        c.Line(At(StumpLength - 5f, -half), At(StumpLength - 5f, half), 1.2f, Canvas.WithAlpha(WoodDark, 0.8f));

        // Grass over the foot.
        for (var i = 0; i < 7; i++)
        {
            // Seven blades run evenly from -6.5 to 6.5, one unit past each side of the stump.
            // Their feet follow the lean but the blades stay upright, with heights cycling through
            // 7, 8 and 9.
            var x = -half - 1f + (i * (StumpWidth + 2f) / 6f);
            var blade = foot + (across * x);
            c.Triangle(blade + new Vector2(-1.6f, 1f), blade + new Vector2(1.6f, 1f), blade + new Vector2((i % 2 == 0 ? -1.2f : 1.2f), -7f - (i % 3)), Canvas.Rgb(0x2F7A3C));
        }
    }

    private static void Bail(Canvas c, Vector2 centre, float degrees)
    {
        // The shadow's offset is not rotated, so it falls down and to the right however the bail
        // is turned.
        c.RotatedRect(centre + new Vector2(0.8f, 1.2f), 27f, 5.2f, degrees, Canvas.Rgb(0x000000, 0.25f));
        c.RotatedRect(centre, 19f, 4.6f, degrees, WoodLight, WoodMid);
        var a = degrees * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
        c.Circle(centre - (axis * 10.5f), 3.2f, WoodMid);
        c.Circle(centre + (axis * 10.5f), 3.2f, WoodMid);
        c.Circle(centre - (axis * 10.5f) + new Vector2(-0.6f, -0.8f), 1.7f, WoodLight);
        c.Circle(centre + (axis * 10.5f) + new Vector2(-0.6f, -0.8f), 1.7f, WoodLight);
    }

    private static void Trail(Canvas c, Vector2 from, Vector2 to)
    {
        for (var i = 0; i < 4; i++)
        {
            // Starts at the far end and stops three quarters of the way to the bail, as t runs 0
            // to 0.75. Dots shrink from radius 4 to 2.2 while opacity rises from 0.07 to 0.13.
            var t = i / 4f;
            c.Circle(Vector2.Lerp(to, from, t), 4f - (i * 0.6f), Canvas.Rgb(0xFFFFFF, 0.07f + (t * 0.08f)));
        }
    }
}
