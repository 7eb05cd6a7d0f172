using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The menus' pieces: the blurred stadium backdrop, cards, pills, tiles, the focus ring, icons
/// (white line art, tinted by the screens), the live mark, the swipe hint, boards and the photo
/// placeholder. Cards and pills come at the aspect the screens stretch them to.
/// </summary>
internal static class UiArt
{
    private static readonly Color White = Canvas.Rgb(0xFFFFFF);
    private const float Stroke = 7f;

    public static void AddTo(List<SpritePainter> list)
    {
        // Painted at a third of the screen's size and shown full screen: soft as if out of focus.
        list.Add(new SpritePainter("Menu_Stadium", 180, 320, PaintMenuStadium, Zoom: 1f / 3f));

        // Nine-sliced: corners at their painted size whatever the size a screen gives them.
        foreach (var card in (ReadOnlySpan<string>)["Card_Strip", "Card_Wide", "Card_Tall"])
        {
            list.Add(new SpritePainter(card, CardSize, CardSize, Card, Slice: CardSlice));
        }

        list.Add(new SpritePainter("Pill", 260, 100, PaintPill, Slice: 50));
        list.Add(new SpritePainter("Pill_Short", 200, 100, c => c.RoundedRect(0.5f, 0.5f, c.Width - 1f, c.Height - 1f, (c.Height - 1f) / 2f, White), Slice: 50));
        list.Add(new SpritePainter("Tile", 128, 128, c => c.RoundedRect(0.5f, 0.5f, 127f, 127f, 22f, White), Slice: 24));
        // The focus mark is a thin white double line, so it never reads as the thick gold mark of a chosen card.
        list.Add(new SpritePainter("Focus_Ring", 240, 80, PaintFocusRing, Slice: 24));
        list.Add(new SpritePainter("Card_Mark", 160, 80, c => c.RoundedOutline(0.5f, 0.5f, c.Width - 1f, c.Height - 1f, 22f, 6f, White), Slice: 30));
        list.Add(new SpritePainter("Focus_Ring_Round", 96, 96, c =>
        {
            c.Ring(c.Centre, 45.5f, 47.5f, White);
            c.Ring(c.Centre, 40.5f, 42.5f, White);
        }));

        list.Add(new SpritePainter("Icon_Gift", 96, 96, PaintGift));
        list.Add(new SpritePainter("Icon_Share", 96, 96, PaintShare));
        list.Add(new SpritePainter("Icon_Star", 96, 96, c => c.Star(c.Centre + new Vector2(0f, 3f), 44f, 19f, 0f, White)));
        list.Add(new SpritePainter("Icon_Refresh", 96, 96, PaintRefresh));
        list.Add(new SpritePainter("Icon_Music", 96, 96, PaintMusic));
        list.Add(new SpritePainter("Icon_Gear", 96, 96, PaintGear));
        list.Add(new SpritePainter("Icon_Left", 96, 96, c => Chevron(c, -1f)));
        list.Add(new SpritePainter("Icon_Right", 96, 96, c => Chevron(c, 1f)));
        list.Add(new SpritePainter("Icon_Close", 96, 96, PaintClose));
        list.Add(new SpritePainter("Icon_Floodlight", 96, 96, PaintFloodlight));

        list.Add(new SpritePainter("Live_Dot", 48, 48, PaintLiveDot));
        list.Add(new SpritePainter("Live_Ring", 64, 64, c => c.Ring(c.Centre, 25f, 30.5f, Canvas.Rgb(0xE53935))));
        list.Add(new SpritePainter("Swipe_Hint", 180, 60, PaintSwipeHint));
        list.Add(new SpritePainter("Board", 400, 40, PaintBoard, Slice: 10));
        list.Add(new SpritePainter("Photo_Placeholder", 128, 128, PaintPhotoPlaceholder));
    }

    private static void PaintMenuStadium(Canvas c)
    {
        StadiumArt.Paint(c);
        // The dimming reaches into the bleed on all sides; covering only the width and height
        // would leave a brighter border there.
        c.Rect(-c.Bleed, -c.Bleed, c.Width + (2f * c.Bleed), c.Height + (2f * c.Bleed), Canvas.Rgb(0x060B1E, 0.5f));
        // Squaring the distance keeps the middle clear: halfway out the blend is 0.25, not 0.5.
        // The radii reach past the picture, so its sides get about 0.15 of dark, its corners about
        // 0.42, and the full 0.55 is not reached inside it.
        c.RadialGradient(c.Centre, c.Width * 0.95f, c.Height * 0.72f, Canvas.Rgb(0x02040C, 0f), Canvas.Rgb(0x02040C, 0.55f), rings: 24, falloff: t => t * t);
    }

    private const int CardSize = 128;
    /// <summary>
    /// Must clear the widest shadow layer's corner as well as the body's. The body's ends at 12 +
    /// 18 = 30, but the shadow's top corner starts at 5.5 and has a radius of 28.5, so it ends at
    /// 34.
    /// </summary>
    private const int CardSlice = 38;
    /// <summary>
    /// Leaves room for the shadow at the sides, where its widest layer spreads 7 * 1.5 = 10.5.
    /// </summary>
    private const float CardMargin = 12f;
    private const float CardRadius = 18f;

    // A grey card with a white rim and a soft shadow below it, in the margin around the body. Tinted, the body takes
    // the grey's share of the tint (see Palette.CardTint) and the rim the whole of it: a lighter edge of the same hue.
    private static void Card(Canvas c)
    {
        var w = c.Width - (2f * CardMargin);
        var h = c.Height - (2f * CardMargin);
        for (var i = 7; i >= 1; i--)
        {
            // Seven faint layers overlap, so the shadow is darkest beside the body, where all of
            // them stack to about a third black, and fades outwards to a single layer. The radius
            // grows with the spread to keep the corners concentric.
            var spread = i * 1.5f;
            c.RoundedRect(CardMargin - spread, CardMargin + 4f - spread, w + (2f * spread), h + (2f * spread), CardRadius + spread, Canvas.Rgb(0x000000, 0.055f));
        }

        c.RoundedRectGradientV(CardMargin, CardMargin, w, h, CardRadius, Canvas.Rgb(0xA8A8A8), Canvas.Rgb(0x989898));
        c.RoundedOutline(CardMargin, CardMargin, w, h, CardRadius, 1.6f, Canvas.Rgb(0xFFFFFF, 0.85f));
        // Inset by the rim's own thickness, with size and radius reduced to match, so this dark
        // hairline runs parallel just inside the rim.
        c.RoundedOutline(CardMargin + 1.6f, CardMargin + 1.6f, w - 3.2f, h - 3.2f, CardRadius - 1.6f, 1.2f, Canvas.Rgb(0x000000, 0.18f));
    }

    // Lighter at the top, so a tinted pill reads as lit from above, with a faint sheen.
    private static void PaintFocusRing(Canvas c)
    {
        c.RoundedOutline(0.5f, 0.5f, c.Width - 1f, c.Height - 1f, 20f, 2f, White);
        c.RoundedOutline(5.5f, 5.5f, c.Width - 11f, c.Height - 11f, 15f, 2f, White);
    }

    // Lighter at the top, so a tinted pill reads as lit from above, with a faint sheen.
    private static void PaintPill(Canvas c)
    {
        var w = c.Width - 1f;
        var h = c.Height - 1f;
        c.RoundedRectGradientV(0.5f, 0.5f, w, h, h / 2f, Canvas.Rgb(0xFFFFFF), Canvas.Rgb(0xC8C8C8));
        // The sheen is a smaller pill, its radius half its height. At a height of 99 it runs from
        // x 29.7 to 229.3, inset equally from both ends of the body.
        c.RoundedRectGradientV(h * 0.3f, 5f, w - (h * 0.6f), h * 0.38f, h * 0.19f, Canvas.Rgb(0xFFFFFF, 0.45f), Canvas.Rgb(0xFFFFFF, 0f));
    }

    private static void PaintGift(Canvas c)
    {
        // Box and lid as line art, a ribbon down the middle and a bow on top.
        c.RoundedOutline(16f, 44f, 64f, 40f, 5f, Stroke, White);
        c.RoundedOutline(10f, 30f, 76f, 18f, 5f, Stroke, White);
        // Centred on x 48, from the top of the lid at 30 to the foot of the box at 84.
        c.Rect(44.5f, 30f, Stroke, 54f, White);
        // The loops reach 11.5 from centres 10 either side of the ribbon, so they just overlap
        // each other and dip into the lid.
        c.Ring(new Vector2(38f, 22f), 4.5f, 4.5f + Stroke, White);
        c.Ring(new Vector2(58f, 22f), 4.5f, 4.5f + Stroke, White);
    }

    private static void PaintShare(Canvas c)
    {
        var a = new Vector2(28f, 48f);
        var b = new Vector2(68f, 24f);
        var d = new Vector2(68f, 72f);
        c.Line(a, b, 6f, White);
        c.Line(a, d, 6f, White);
        c.Circle(a, 12f, White);
        c.Circle(b, 12f, White);
        c.Circle(d, 12f, White);
    }

    private static void PaintRefresh(Canvas c)
    {
        var centre = c.Centre;
        c.Arc(centre, 27f, 27f + Stroke, 40f, 330f, White);
        // The arrowhead at the arc's open end, pointing along it.
        var end = 330f * MathF.PI / 180f;
        // This is the middle of the stroke (27 + 7 / 2 = 30.5), not the arrow's point, which lies
        // 14 further on. The arc covers 290 degrees, leaving a 70 degree gap for the head.
        var tip = centre + new Vector2(MathF.Cos(end), MathF.Sin(end)) * 30.5f;
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var outward = new Vector2(MathF.Cos(end), MathF.Sin(end));
        c.Triangle(tip + (along * 14f), tip - (outward * 13f) - (along * 4f), tip + (outward * 13f) - (along * 4f), White);
    }

    private static void PaintMusic(Canvas c)
    {
        // A loudspeaker with two sound waves.
        c.RoundedRect(10f, 36f, 18f, 24f, 3f, White);
        c.Polygon((ReadOnlySpan<Vector2>)[new Vector2(26f, 36f), new Vector2(48f, 18f), new Vector2(48f, 78f), new Vector2(26f, 60f)], White);
        // Both waves are centred on the middle of the cone's wide edge, so they spread evenly from
        // it.
        c.Arc(new Vector2(48f, 48f), 14f, 14f + 6f, -48f, 48f, White);
        c.Arc(new Vector2(48f, 48f), 27f, 27f + 6f, -52f, 52f, White);
    }

    private static void PaintGear(Canvas c)
    {
        var centre = c.Centre;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * 45f;
            var a = angle * MathF.PI / 180f;
            // Each tooth spans radii 26 to 42 and the ring ends at 33, so 7 units are buried in it
            // and 9 stick out. The angle is needed in radians for the position and in degrees for
            // the rotation.
            c.RotatedRect(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 34f, 16f, 14f, angle, White);
        }

        c.Ring(centre, 13f, 33f, White);
    }

    private static void Chevron(Canvas c, float direction)
    {
        // The direction must be -1 or 1. For -1 the tip is at (34, 48) and the arms run back to
        // (60, 20) and (60, 76), so the chevron points left.
        var tip = c.Centre + new Vector2(direction * 14f, 0f);
        c.Stroke(tip, tip + new Vector2(-direction * 26f, -28f), 11f, White);
        c.Stroke(tip, tip + new Vector2(-direction * 26f, 28f), 11f, White);
    }

    private static void PaintClose(Canvas c)
    {
        c.Stroke(new Vector2(24f, 24f), new Vector2(72f, 72f), 10f, White);
        c.Stroke(new Vector2(72f, 24f), new Vector2(24f, 72f), 10f, White);
    }

    private static void PaintFloodlight(Canvas c)
    {
        // A lamp head on a mast, with rays falling from it.
        c.RoundedRect(26f, 10f, 44f, 26f, 5f, White);
        for (var row = 0; row < 2; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                c.RoundedRect(31f + (column * 12.5f), 14.5f + (row * 10f), 9f, 7f, 2f, Canvas.Rgb(0xFFFFFF, 0.45f));
            }
        }

        c.Rect(45f, 36f, 6f, 52f, White);
        foreach (var (dx, length) in (ReadOnlySpan<(float, float)>)[(-1f, 20f), (-0.45f, 24f), (0.45f, 24f), (1f, 20f)])
        {
            var from = new Vector2(48f + (dx * 26f), 42f);
            // Normalising makes length the ray's true length whatever its slant. The outer rays
            // lean most, and the fixed y of 1 keeps the vector from being zero.
            var direction = Vector2.Normalize(new Vector2(dx * 0.9f, 1f));
            c.Stroke(from, from + (direction * length), 4.5f, White);
        }
    }

    private static void PaintLiveDot(Canvas c)
    {
        c.Circle(c.Centre, 19f, Canvas.Rgb(0xE53935));
        c.RadialGradient(c.Centre + new Vector2(-6f, -7f), 9f, 7f, Canvas.Rgb(0xFFFFFF, 0.45f), Canvas.Rgb(0xFFFFFF, 0f), rings: 8);
    }

    private static void PaintSwipeHint(Canvas c)
    {
        var faint = Canvas.Rgb(0xFFFFFF, 0.45f);
        var fainter = Canvas.Rgb(0xFFFFFF, 0.22f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (var i = 0; i < 2; i++)
            {
                // The tips lie at 38 and 22 on the left and 142 and 158 on the right. The arms run
                // back towards the middle, so both pairs point outwards, the outer one fainter.
                var tip = new Vector2(90f + (side * (52f + (i * 16f))), 30f);
                var colour = i == 0 ? faint : fainter;
                c.Stroke(tip, tip + new Vector2(-side * 10f, -11f), 4f, colour);
                c.Stroke(tip, tip + new Vector2(-side * 10f, 11f), 4f, colour);
            }
        }

        // A hand with its index finger raised.
        c.RoundedRect(84f, 8f, 11f, 30f, 5.5f, White);
        // The palm overlaps the finger and the thumb, joining the three shapes into one hand.
        c.RoundedRect(76f, 28f, 30f, 26f, 9f, White);
        c.RoundedRect(72f, 30f, 10f, 16f, 5f, White);
    }

    private static void PaintBoard(Canvas c)
    {
        var w = c.Width - 1f;
        var h = c.Height - 1f;
        c.RoundedRect(0.5f, 0.5f, w, h, 6f, Canvas.Rgb(0xC9A227));
        // Inset by 1.5 on every side, which leaves the gold beneath showing as a rim.
        c.RoundedRect(2f, 2f, w - 3f, h - 3f, 5f, Canvas.Rgb(0x0E1630));
        // Covers the upper half only and fades to nothing, so it melts into the navy without an
        // edge.
        c.RectGradientV(3f, 3f, w - 5f, (h - 5f) / 2f, Canvas.Rgb(0x1E2B55), Canvas.Rgb(0x0E1630, 0f));
        // A faint diagonal sheen.
        c.Quad(new Vector2(70f, 3f), new Vector2(110f, 3f), new Vector2(90f, h - 2f), new Vector2(50f, h - 2f), Canvas.Rgb(0xFFFFFF, 0.06f));
        c.Quad(new Vector2(118f, 3f), new Vector2(128f, 3f), new Vector2(108f, h - 2f), new Vector2(98f, h - 2f), Canvas.Rgb(0xFFFFFF, 0.05f));
    }

    private static void PaintPhotoPlaceholder(Canvas c)
    {
        c.RoundedRect(0.5f, 0.5f, 127f, 127f, 14f, Canvas.Rgb(0x34477E));
        c.RoundedRect(3f, 3f, 122f, 122f, 12f, Canvas.Rgb(0x1A2750));
        var silhouette = Canvas.Rgb(0x2F4175);
        c.Circle(new Vector2(64f, 50f), 21f, silhouette);
        // Only the part of the circle above y 120 is kept. The shoulders therefore run from 76 to
        // 120, leaving a gap of 5 below the head and staying inside the panel, which ends at 125.
        var shoulders = Canvas.ClipToHalfPlane(Canvas.CirclePolygon(new Vector2(64f, 122f), 46f), new Vector2(64f, 120f), new Vector2(0f, -1f));
        c.Polygon(shoulders, silhouette);
    }
}
