/*
 * Paints a floodlit night stadium in code, registered by AddTo as one sprite and painted by Paint
 * from back to front. Nothing is masked, so each helper relies on later ones covering its loose
 * edges, and the order of calls in Paint is part of the picture. RoofY, TierBreakY and BoardsTopY
 * give heights across the width; stands, crowd, aisles, towers, grass and boards read these same
 * curves, which keeps them joined. Random detail comes from generators with fixed seeds, created
 * inside the helper that uses them, so every painting is identical.
 */
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The night stadium behind the splash ("Splash_BG", full portrait resolution): navy sky with
/// stars, a curved bowl of stands with a crowd, floodlight towers with glowing heads and beams,
/// advertising boards and a mown, floodlit outfield with the pitch leading into the distance.
/// </summary>
internal static class StadiumArt
{
    /// <summary>
    /// The units that the coordinates below are written in. AddTo stores 432 by 768 with a zoom of
    /// 0.8, so its 4/5 and its zoom have to change together.
    /// </summary>
    private const int W = 540;
    private const int H = 960;
    /// <summary>
    /// The curves are drawn as this many straight slices, each about 6 units wide. Fewer slices
    /// would show corners along the roof and the grass.
    /// </summary>
    private const int Strips = 90;

    /// <summary>
    /// Crowd scales its random pick by the length of this array, so adding or removing a colour
    /// reassigns shirts throughout the stands.
    /// </summary>
    private static readonly Color[] Shirts =
    [
        Canvas.Rgb(0x2F6BFF), Canvas.Rgb(0x1E40AF), Canvas.Rgb(0xFFD23F), Canvas.Rgb(0xF5F5F5), Canvas.Rgb(0xFF8A3D),
        Canvas.Rgb(0x7DD3FC), Canvas.Rgb(0xE11D48), Canvas.Rgb(0x8B5CF6), Canvas.Rgb(0x22C55E), Canvas.Rgb(0xFDE68A),
    ];

    // Stored at four fifths of the screen: it is a backdrop, and a soft one keeps the atlas within its square.
    public static void AddTo(List<SpritePainter> list) => list.Add(new SpritePainter("Splash_BG", W * 4 / 5, H * 4 / 5, Paint, Zoom: 0.8f));

    // The bowl's curves, as heights on the screen at x (u runs -1..1 across).
    private static float U(float x) => (x - (W / 2f)) / (W / 2f);

    /// <summary>
    /// Lowest in the middle and rising to the sides: 338 at x = 270, 280 at x = 0 and x = 540. In
    /// the bleed u passes 1 and the curve simply carries on.
    /// </summary>
    private static float RoofY(float x) => 338f - (58f * U(x) * U(x));

    /// <summary>
    /// Flatter than the roof, 392 in the middle and 362 at the sides, so the upper tier grows from
    /// 54 units deep at the centre to 82 at the edges.
    /// </summary>
    private static float TierBreakY(float x) => 392f - (30f * U(x) * U(x));

    /// <summary>
    /// Bends the other way, 446 in the middle and 460 at the sides, which makes the stands seem to
    /// wrap around the field.
    /// </summary>
    private static float BoardsTopY(float x) => 446f + (14f * U(x) * U(x));

    /// <summary>
    /// Shared by Boards and BandY, so the grass begins exactly where the boards end.
    /// </summary>
    private const float BoardsHeight = 15f;

    /// <summary>Paints the stadium in 540x960 units (the menu backdrop paints it too, at a smaller zoom).</summary>
    internal static void Paint(Canvas c)
    {
        // Shapes that reach the picture's border are widened by the bleed, so colour continues
        // past the edge.
        var b = c.Bleed;
        Sky(c, b);
        Stars(c);
        var towers = new (Vector2 Head, float Scale)[]
        {
            (new Vector2(38f, 150f), 1f),
            (new Vector2(502f, 150f), 1f),
            (new Vector2(168f, 246f), 0.62f),
            (new Vector2(372f, 246f), 0.62f),
        };

        // The wide halos go on before the stands, which then hide their lower parts and leave the
        // glow in the sky only.
        foreach (var (head, scale) in towers)
        {
            // The falloff maps distance from the centre to the share of the outer colour. A square
            // root dims quickly near the lamp and slowly further out: a quarter of the way out,
            // half of the alpha is already gone.
            c.RadialGradient(head, 230f * scale, 200f * scale, Canvas.Rgb(0x9DB8FF, 0.22f), Canvas.Rgb(0x9DB8FF, 0f), rings: 32, falloff: t => MathF.Sqrt(t));
        }

        Stands(c, b);
        // Masts come after the stands because each foot reaches 6 units below the roof line and
        // has to show in front of it.
        foreach (var (head, scale) in towers)
        {
            Tower(c, head, scale);
        }

        // Grass first, then the boards, whose rope lies on the grass, then the pitch. Painting the
        // grass later would bury both.
        Outfield(c, b);
        Boards(c);
        Pitch(c);
        // Beams come after the field so that their light falls over the grass and the pitch as
        // well as the stands.
        foreach (var (head, scale) in towers)
        {
            Beams(c, head, scale);
        }

        // Depth and legibility: a vignette and a darker foreground for the text.
        c.RadialGradient(new Vector2(W / 2f, 470f), 560f, 700f, Canvas.Rgb(0x02040C, 0f), Canvas.Rgb(0x02040C, 0.7f), rings: 32, falloff: t => MathF.Pow(t, 2.6f));
        // The height adds the bleed so that the darkest tone lands on the bleed's lower edge, not
        // on the picture's.
        c.RectGradientV(-b, 720f, W + (2 * b), H - 720f + b, Canvas.Rgb(0x02050E, 0f), Canvas.Rgb(0x02050E, 0.62f));
    }

    private static void Sky(Canvas c, float b)
    {
        // Ends at y = 260 in the colour the next gradient starts with, so no seam shows between
        // the two.
        c.RectGradientV(-b, -b, W + (2 * b), 260f + b, Canvas.Rgb(0x03071A), Canvas.Rgb(0x0A1436));
        c.RectGradientV(-b, 260f, W + (2 * b), 200f, Canvas.Rgb(0x0A1436), Canvas.Rgb(0x1A2A5E));
        // City glow on the horizon behind the stands.
        c.RadialGradient(new Vector2(W / 2f, 420f), 420f, 130f, Canvas.Rgb(0x3B4F9A, 0.45f), Canvas.Rgb(0x3B4F9A, 0f), rings: 24);
    }

    private static void Stars(Canvas c)
    {
        // ArtRandom is a struct whose state advances with each draw. Keep it in a local variable:
        // a copy passed by value would repeat the same numbers. Adding, removing or reordering a
        // draw changes every star after it.
        var random = new ArtRandom(2024);
        for (var i = 0; i < 90; i++)
        {
            // The power crowds stars toward the top: a draw of 0.5 gives y of about 114 instead of
            // 150. As Next stays below 1, y stays below 300 and the fade in alpha below never
            // reaches zero.
            var p = new Vector2(random.Range(0f, W), MathF.Pow(random.Next(), 1.4f) * 300f);
            var size = random.Range(0.45f, 1.25f);
            var alpha = random.Range(0.25f, 0.9f) * (1f - (p.Y / 420f));
            // About one star in seven is larger and gets a faint halo, painted first so that the
            // star sits on top.
            if (random.Next() > 0.86f)
            {
                size *= 1.6f;
                c.RadialGradient(p, size * 5f, size * 5f, Canvas.Rgb(0xBFD4FF, alpha * 0.35f), Canvas.Rgb(0xBFD4FF, 0f), rings: 8);
            }

            c.Circle(p, size, Canvas.Rgb(random.Next() > 0.7f ? 0xFFF1C9 : 0xE6EEFF, alpha));
        }
    }

    private static void Stands(Canvas c, float b)
    {
        // Roof canopy, upper tier, the fascia between tiers, lower tier, all following the bowl.
        for (var i = 0; i < Strips; i++)
        {
            // The right edge of one slice is computed like the left edge of the next, so
            // neighbours meet without a gap. The slices run from -b to W + b.
            var x0 = -b + ((W + (2f * b)) * i / Strips);
            var x1 = -b + ((W + (2f * b)) * (i + 1) / Strips);
            var roof0 = RoofY(x0);
            var roof1 = RoofY(x1);
            var break0 = TierBreakY(x0);
            var break1 = TierBreakY(x1);
            var boards0 = BoardsTopY(x0);
            var boards1 = BoardsTopY(x1);

            // Four quads stacked on shared edges, corners given clockwise from the top left. At
            // the centre the canopy covers 322 to 338, the upper tier 338 to 386, the fascia 386
            // to 392 and the lower tier 392 to 446.
            c.Quad(new(x0, roof0 - 16f), Canvas.Rgb(0x070B18), new(x1, roof1 - 16f), Canvas.Rgb(0x070B18), new(x1, roof1), Canvas.Rgb(0x111933), new(x0, roof0), Canvas.Rgb(0x111933));
            c.Quad(new(x0, roof0), Canvas.Rgb(0x1A2347), new(x1, roof1), Canvas.Rgb(0x1A2347), new(x1, break1 - 6f), Canvas.Rgb(0x2A3566), new(x0, break0 - 6f), Canvas.Rgb(0x2A3566));
            c.Quad(new(x0, break0 - 6f), Canvas.Rgb(0x0E1430), new(x1, break1 - 6f), Canvas.Rgb(0x0E1430), new(x1, break1), Canvas.Rgb(0x0B1026), new(x0, break0), Canvas.Rgb(0x0B1026));
            c.Quad(new(x0, break0), Canvas.Rgb(0x222D5C), new(x1, break1), Canvas.Rgb(0x222D5C), new(x1, boards1), Canvas.Rgb(0x34427E), new(x0, boards0), Canvas.Rgb(0x34427E));
        }

        // Lit edge under the roof and along the fascia.
        for (var i = 0; i < Strips; i++)
        {
            // A second pass, so that no later slice can paint over a line already drawn.
            var x0 = -b + ((W + (2f * b)) * i / Strips);
            var x1 = -b + ((W + (2f * b)) * (i + 1) / Strips);
            c.Line(new(x0, RoofY(x0) + 0.5f), new(x1, RoofY(x1) + 0.5f), 1.4f, Canvas.Rgb(0xAFC3FF, 0.55f));
            c.Line(new(x0, TierBreakY(x0) - 4f), new(x1, TierBreakY(x1) - 4f), 1.2f, Canvas.Rgb(0xFFD98A, 0.5f));
        }

        Crowd(c, RoofY, TierBreakY, upper: true);
        Crowd(c, TierBreakY, BoardsTopY, upper: false);
        Aisles(c);

        // Haze over the stands pushes them back.
        c.RectGradientV(-b, 290f, W + (2 * b), 170f, Canvas.Rgb(0x1B2B63, 0.05f), Canvas.Rgb(0x1B2B63, 0.3f));
    }

    /// <summary>
    /// Crowd skips seats by NearAisle and Aisles draws the stairs, both stepping from -60 by this
    /// spacing. The two loops must match, or the gaps and the stairs drift apart.
    /// </summary>
    private const float AisleSpacing = 66f;

    // Stairways down the stands, leaning out from the middle like the seats of a bowl.
    private static float AisleX(float baseX, float y) => baseX + ((baseX - (W / 2f)) * 0.0009f * (y - 330f));

    private static bool NearAisle(float x, float y)
    {
        for (var a = (W / 2f) - (AisleSpacing * 5f); a < W + AisleSpacing; a += AisleSpacing)
        {
            // Clears 5.2 units of seats around a stair 3.2 wide. The test uses the seat's column
            // before jitter.
            if (MathF.Abs(x - AisleX(a, y)) < 2.6f)
            {
                return true;
            }
        }

        return false;
    }

    private static void Aisles(Canvas c)
    {
        for (var a = (W / 2f) - (AisleSpacing * 5f); a < W + AisleSpacing; a += AisleSpacing)
        {
            var top = RoofY(a) + 2f;
            var bottom = BoardsTopY(a) - 1f;
            // AisleX is linear in y, so one straight line follows the same path as the gaps in the
            // crowd. For a base of 468 the stair has moved out to about 489 at y = 446.
            c.Line(new(AisleX(a, top), top), new(AisleX(a, bottom), bottom), 3.2f, Canvas.Rgb(0x151C3A, 0.85f));
            c.Line(new(AisleX(a, top) + 1.2f, top), new(AisleX(a, bottom) + 1.2f, bottom), 0.7f, Canvas.Rgb(0x8FA3D9, 0.25f));
        }
    }

    private static void Crowd(Canvas c, Func<float, float> top, Func<float, float> bottom, bool upper)
    {
        // Each tier has its own seed, so the two crowds do not repeat one another.
        var random = new ArtRandom(upper ? 77u : 78u);
        const float step = 3.1f;
        for (var x = 0.5f; x < W; x += step)
        {
            var y0 = top(x) + (upper ? 4f : 3f);
            // The upper tier stops 9 units short because the last 6 above the tier break belong to
            // the fascia.
            var y1 = bottom(x) - (upper ? 9f : 3f);
            var rowStep = upper ? 3.3f : 3.8f;
            var row = 0;
            for (var y = y0; y < y1; y += rowStep, row++)
            {
                // The draw comes before the aisle test, so a skipped seat uses one number. About
                // 12 seats in 100 stay empty, besides those in the aisles.
                if (random.Next() < 0.12f || NearAisle(x, y))
                {
                    continue;
                }

                // Next is below 1, which already keeps the index in range; the remainder guards
                // against the product rounding up to the length.
                var shirt = Shirts[(int)(random.Next() * Shirts.Length) % Shirts.Length];
                var depth = (y - y0) / MathF.Max(1f, y1 - y0);
                // Light grows toward the front rows and the sides: 0.35 at the back in the middle,
                // nearly 1 at the front edges. The shade amount therefore runs from about -0.55 up
                // to almost 0.
                var lit = 0.35f + (0.45f * depth) + (0.2f * MathF.Abs(U(x)));
                var colour = Canvas.Shade(shirt, -(1f - lit) * 0.85f);
                // Odd rows shift by half a step, 1.55 units, so heads do not line up in columns.
                var jitter = random.Range(-0.8f, 0.8f) + ((row % 2) * step / 2f);
                c.Rect(x + jitter, y + random.Range(-0.5f, 0.5f), upper ? 1.6f : 1.9f, upper ? 1.8f : 2.1f, Canvas.WithAlpha(colour, random.Range(0.55f, 0.95f)));
                // Heads above the shirts.
                c.Rect(x + jitter + 0.2f, y - 1.1f, 1.2f, 1.0f, Canvas.Rgb(0x3A2A22, 0.6f));
            }
        }
    }

    private static void Tower(Canvas c, Vector2 head, float scale)
    {
        var foot = RoofY(head.X) + 6f;
        var mastTop = head.Y + (14f * scale);
        var halfTop = 2.6f * scale;
        var halfFoot = 5.5f * scale;
        c.Quad(new(head.X - halfTop, mastTop), Canvas.Rgb(0x0B1024), new(head.X + halfTop, mastTop), Canvas.Rgb(0x151D3D), new(head.X + halfFoot, foot), Canvas.Rgb(0x151D3D), new(head.X - halfFoot, foot), Canvas.Rgb(0x0B1024));
        // Cross-braces, each as wide as the tapering mast at its upper end. The step depends on
        // scale, which must be above zero or the loop would not advance.
        for (var y = mastTop + (10f * scale); y < foot - 4f; y += 14f * scale)
        {
            var t = (y - mastTop) / (foot - mastTop);
            var half = halfTop + ((halfFoot - halfTop) * t);
            c.Line(new(head.X - half, y), new(head.X + half, y + (9f * scale)), 0.8f * scale, Canvas.Rgb(0x26305A, 0.9f));
        }

        // The lamp head: a dark frame holding a grid of lamps, each with its own glow.
        var w = 52f * scale;
        var h = 30f * scale;
        // This halo lies under the frame, which stays dark against it; the smaller glare at the
        // end goes over the lamps and washes them out.
        c.RadialGradient(head, 120f * scale, 95f * scale, Canvas.Rgb(0xE9F0FF, 0.5f), Canvas.Rgb(0xC9D8FF, 0f), rings: 32, falloff: t => MathF.Pow(t, 0.55f));
        c.RoundedRect(head.X - (w / 2f) - (2f * scale), head.Y - (h / 2f) - (2f * scale), w + (4f * scale), h + (4f * scale), 3f * scale, Canvas.Rgb(0x0A0E1E));
        const int columns = 6;
        const int rows = 3;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                // The half offset centres each lamp in its cell. At scale 1 cells are 8.67 by 10
                // and lamps 7.2 by 6.8, so the dark frame shows between them.
                var lamp = new Vector2(head.X - (w / 2f) + ((column + 0.5f) * w / columns), head.Y - (h / 2f) + ((row + 0.5f) * h / rows));
                c.RadialGradient(lamp, 7.5f * scale, 7.5f * scale, Canvas.Rgb(0xFFFFFF, 0.55f), Canvas.Rgb(0xDDE7FF, 0f), rings: 8);
                c.RoundedRect(lamp.X - (3.6f * scale), lamp.Y - (3.4f * scale), 7.2f * scale, 6.8f * scale, 1.6f * scale, Canvas.Rgb(0xFFF8E6));
            }
        }

        c.RadialGradient(head, 40f * scale, 26f * scale, Canvas.Rgb(0xFFFFFF, 0.55f), Canvas.Rgb(0xFFFFFF, 0f), rings: 16);
    }

    private static void Beams(Canvas c, Vector2 head, float scale)
    {
        // A beam crosses to the other half of the field: a tower on the left aims at x = 310 and
        // 520, one on the right at 230 and 20. Alpha falls from a tenth of scale at the lamp to
        // zero at both far corners.
        var towardCentre = head.X < W / 2f ? 1f : -1f;
        var near = new Vector2((W / 2f) + (towardCentre * 40f), 980f);
        var far = new Vector2((W / 2f) + (towardCentre * 250f), 700f);
        c.GradientTriangle(head, Canvas.Rgb(0xDDE7FF, 0.1f * scale), near, Canvas.Rgb(0xDDE7FF, 0f), far, Canvas.Rgb(0xDDE7FF, 0f));
    }

    private static void Outfield(Canvas c, float b)
    {
        // Mown bands across the field, wider toward the viewer, a little curved like the boundary.
        const int bands = 16;
        for (var i = 0; i < Strips; i++)
        {
            var x0 = -b + ((W + (2f * b)) * i / Strips);
            var x1 = -b + ((W + (2f * b)) * (i + 1) / Strips);
            for (var band = 0; band < bands; band++)
            {
                var y0a = BandY(x0, band, bands);
                var y0b = BandY(x0, band + 1, bands);
                var y1a = BandY(x1, band, bands);
                var y1b = BandY(x1, band + 1, bands);
                var depthTop = band / (float)bands;
                var depthBottom = (band + 1f) / bands;
                // Both sides of a band edge have the same depth, so this alternating shade alone
                // makes the visible mowing stripe.
                var shade = band % 2 == 0 ? 0f : 0.07f;
                c.Quad(new(x0, y0a), Grass(depthTop, x0, shade), new(x1, y1a), Grass(depthTop, x1, shade), new(x1, y1b), Grass(depthBottom, x1, shade), new(x0, y0b), Grass(depthBottom, x0, shade));
            }
        }

        // Floodlit pools on the grass.
        c.RadialGradient(new Vector2(W / 2f, 600f), 320f, 150f, Canvas.Rgb(0xD8F5C8, 0.16f), Canvas.Rgb(0xD8F5C8, 0f), rings: 24);
        c.RadialGradient(new Vector2(110f, 520f), 170f, 60f, Canvas.Rgb(0xE8F7FF, 0.09f), Canvas.Rgb(0xE8F7FF, 0f), rings: 16);
        c.RadialGradient(new Vector2(430f, 520f), 170f, 60f, Canvas.Rgb(0xE8F7FF, 0.09f), Canvas.Rgb(0xE8F7FF, 0f), rings: 16);
    }

    private static float BandY(float x, int band, int bands)
    {
        var top = BoardsTopY(x) + BoardsHeight;
        var t = band / (float)bands;
        // The power makes bands taller toward the viewer: at the centre the second is about 10
        // units high and the last about 52, ending at 972, below the picture.
        var flat = 470f + ((H + 12f - 470f) * MathF.Pow(t, 1.7f));
        var curve = 14f * (1f - t) * U(x) * U(x);
        // The first edge is pinned to the foot of the boards so no gap opens there, and the
        // maximum keeps later edges from rising above it.
        return band == 0 ? top : MathF.Max(top, flat + curve);
    }

    private static Color Grass(float depth, float x, float shade)
    {
        var far = Canvas.Rgb(0x1C5A2E);
        var near = Canvas.Rgb(0x2F8A43);
        var colour = Canvas.Mix(far, near, depth);
        colour = Canvas.Shade(colour, shade);
        return Canvas.Shade(colour, -0.18f * MathF.Abs(U(x)));
    }

    private static void Boards(Canvas c)
    {
        var colours = new[] { 0x0B3D91, 0xC2185B, 0xF2B705, 0x00897B, 0x5E35B1, 0xE65100 };
        const int boards = 12;
        for (var i = 0; i < boards; i++)
        {
            // Each board is 45 units wide and flat, joining two points on the curve. With six
            // colours for twelve boards, each colour returns six boards later.
            var x0 = (W * i / (float)boards) - 6f;
            var x1 = (W * (i + 1) / (float)boards) - 6f;
            var y0 = BoardsTopY(x0);
            var y1 = BoardsTopY(x1);
            var colour = Canvas.Rgb(colours[i % colours.Length]);
            c.Quad(new(x0, y0), Canvas.Shade(colour, 0.15f), new(x1, y1), Canvas.Shade(colour, 0.15f), new(x1, y1 + BoardsHeight), Canvas.Shade(colour, -0.35f), new(x0, y0 + BoardsHeight), Canvas.Shade(colour, -0.35f));
            // A logo-like mark on each board.
            var mid = new Vector2((x0 + x1) / 2f, ((y0 + y1) / 2f) + (BoardsHeight / 2f));
            c.RoundedRect(mid.X - 13f, mid.Y - 2.6f, 26f, 5.2f, 2.6f, Canvas.Rgb(0xFFFFFF, 0.78f));
            c.Circle(new Vector2(mid.X - 17f, mid.Y), 2.6f, Canvas.Rgb(0xFFFFFF, 0.6f));
            c.Line(new(x1, y1), new(x1, y1 + BoardsHeight), 0.8f, Canvas.Rgb(0x000000, 0.5f));
        }

        // The rope, just inside the boards.
        for (var i = 0; i < Strips; i++)
        {
            var x0 = W * i / (float)Strips;
            var x1 = W * (i + 1) / (float)Strips;
            c.Line(new(x0, BoardsTopY(x0) + BoardsHeight + 4f), new(x1, BoardsTopY(x1) + BoardsHeight + 4f), 1.5f, Canvas.Rgb(0xF3F4F6, 0.55f));
        }
    }

    private static void Pitch(Canvas c)
    {
        // The strip runs from the viewer toward the far boundary, narrowing with distance.
        const float farY = 505f;
        // Ends 20 units below the picture, so the strip runs out of view. HalfAt interpolates the
        // half-width between the two ends: 14 at y = 505, about 63 at y = 880 and 76 here.
        const float nearY = H + 20f;
        const float farHalf = 14f;
        const float nearHalf = 76f;
        const float cx = W / 2f;
        float HalfAt(float y) => farHalf + ((nearHalf - farHalf) * ((y - farY) / (nearY - farY)));

        // Rolled clay, darker at its edges where the grass meets it, fading into the dark foreground.
        var clay = Canvas.Rgb(0xA88F5C, 0.9f);
        var clayNear = Canvas.Rgb(0xB89E68, 0.9f);
        // Three layers, widest first: a dark border that shows 2 units at the far end and 8 at the
        // near one, the clay, then a paler worn track over the middle two fifths.
        c.Quad(new(cx - farHalf - 2f, farY), Canvas.Rgb(0x7D6B45, 0.7f), new(cx + farHalf + 2f, farY), Canvas.Rgb(0x7D6B45, 0.7f), new(cx + nearHalf + 8f, nearY), Canvas.Rgb(0x7D6B45, 0.75f), new(cx - nearHalf - 8f, nearY), Canvas.Rgb(0x7D6B45, 0.75f));
        c.Quad(new(cx - farHalf, farY), clay, new(cx + farHalf, farY), clay, new(cx + nearHalf, nearY), clayNear, new(cx - nearHalf, nearY), clayNear);
        c.Quad(new(cx - (farHalf * 0.4f), farY), Canvas.Rgb(0xD8C08C, 0.45f), new(cx + (farHalf * 0.4f), farY), Canvas.Rgb(0xD8C08C, 0.45f), new(cx + (nearHalf * 0.4f), nearY), Canvas.Rgb(0xDCC594, 0.5f), new(cx - (nearHalf * 0.4f), nearY), Canvas.Rgb(0xDCC594, 0.5f));

        // Scuffs and footmarks, smaller with distance.
        var random = new ArtRandom(41);
        for (var i = 0; i < 140; i++)
        {
            // The power below 1 favours the viewer's end: a draw of 0.5 lands at about y = 778,
            // not 742. Marks centre within nine tenths of the half-width, clear of the clay's
            // edge.
            var y = farY + (MathF.Pow(random.Next(), 0.8f) * (nearY - farY));
            var half = HalfAt(y);
            var x = cx + (random.Range(-0.9f, 0.9f) * half);
            var depth = (y - farY) / (nearY - farY);
            c.RadialGradient(new Vector2(x, y), (1.5f + (5f * depth)) * random.Range(0.6f, 1.4f), (0.6f + (2f * depth)) * random.Range(0.6f, 1.2f), Canvas.Rgb(0x6E5A36, random.Range(0.15f, 0.35f)), Canvas.Rgb(0x6E5A36, 0f), rings: 3);
        }

        // The far crease and return lines, and the far stumps.
        var crease = farY + 12f;
        // Line lengths are multiples of HalfAt, so they keep their proportion to the strip if its
        // shape changes.
        c.Line(new(cx - (HalfAt(crease) * 1.5f), crease), new(cx + (HalfAt(crease) * 1.5f), crease), 1.2f, Canvas.Rgb(0xFFFFFF, 0.75f));
        c.Line(new(cx - (HalfAt(farY + 3f) * 0.85f), farY + 3f), new(cx + (HalfAt(farY + 3f) * 0.85f), farY + 3f), 0.9f, Canvas.Rgb(0xFFFFFF, 0.65f));
        c.Line(new(cx - (HalfAt(crease) * 1.05f), crease), new(cx - (HalfAt(farY) * 1.05f), farY - 2f), 0.8f, Canvas.Rgb(0xFFFFFF, 0.5f));
        c.Line(new(cx + (HalfAt(crease) * 1.05f), crease), new(cx + (HalfAt(farY) * 1.05f), farY - 2f), 0.8f, Canvas.Rgb(0xFFFFFF, 0.5f));
        for (var i = -1; i <= 1; i++)
        {
            c.Rect(cx + (i * 2.6f) - 0.6f, farY - 7f, 1.2f, 9f, Canvas.Rgb(0xF3E6C4, 0.95f));
        }

        // The bail overlaps the stump tops slightly and, at 6.8 wide, overhangs the 6.4 the three
        // stumps span by 0.2 on each side.
        c.Rect(cx - 3.4f, farY - 7.6f, 6.8f, 0.9f, Canvas.Rgb(0xF3E6C4, 0.95f));

        // The near crease, just reaching into view above the foreground.
        var nearCrease = 880f;
        // Paint lays its foreground gradient over this line afterwards, so it ends up dimmer than
        // its alpha suggests.
        c.Line(new(cx - (HalfAt(nearCrease) * 1.5f), nearCrease), new(cx + (HalfAt(nearCrease) * 1.5f), nearCrease), 2.2f, Canvas.Rgb(0xFFFFFF, 0.55f));
    }
}
