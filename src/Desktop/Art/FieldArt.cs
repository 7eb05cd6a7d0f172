/*
 * Paints the ground as nine separate sprites that line up when the scene stacks them. Painters
 * other than the tower's build a WorldFrame for their sprite's rectangle and place things through
 * it: P takes world coordinates, and Ground takes a sideways position and a depth along the pitch,
 * which FieldView turns into perspective. Shared curves, heights and colour functions let
 * neighbouring sprites agree where they meet. Random detail comes from constant seeds, so the
 * order of draws matters, above all in PitchSurface, which two sprites both call. Static fields
 * are initialised from top to bottom, and some depend on earlier ones.
 */
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The match ground, seen from behind the batsman: sky, stands, floodlight towers and their glow,
/// the boundary boards, the mown outfield, the pitch and its creases. Each sprite is painted in
/// world coordinates of the place the match scene draws it, so neighbours meet exactly. The soft,
/// large ones are painted at reduced resolution (they are meant to be soft, and it keeps the atlas small).
/// </summary>
internal static class FieldArt
{
    /// <summary>
    /// Canvas pixels per world unit before zoom. Painters work at this scale whatever the sprite's
    /// zoom, so line widths given in pixels are in these units too.
    /// </summary>
    private const float Ppu = 96f;

    private static readonly Color[] Shirts =
    [
        Canvas.Rgb(0x2F6BFF), Canvas.Rgb(0xFFD23F), Canvas.Rgb(0xF2F2F2), Canvas.Rgb(0xE5484D), Canvas.Rgb(0xFF8A3D),
        Canvas.Rgb(0x7DD3FC), Canvas.Rgb(0x8B5CF6), Canvas.Rgb(0x22C55E), Canvas.Rgb(0x1E3A8A), Canvas.Rgb(0xF9A8D4),
    ];

    public static void AddTo(List<SpritePainter> list)
    {
        Add(list, "Sky_Gradient", 5.7f, 10.2f, 1f / 3f, PaintSky);
        Add(list, "Stands", StandsSize.X, StandsSize.Y, 0.5f, PaintStands);
        Add(list, "FloodLight_Tower", TowerSize.X, TowerSize.Y, 1f, PaintTower);
        // Both glows cover the same rectangle as the outfield, which is why their painter can use
        // OutfieldFrame.
        Add(list, "FloodLight_GlowLeft", FieldSize.X, FieldSize.Y, 0.2f, c => PaintFieldLight(c, mirrored: false));
        Add(list, "FloodLight_GlowRight", FieldSize.X, FieldSize.Y, 0.2f, c => PaintFieldLight(c, mirrored: true));
        Add(list, "Ad_Boards", BoardsSize.X, BoardsSize.Y, 1f, PaintBoards);
        Add(list, "Outfield", FieldSize.X, FieldSize.Y, 0.38f, PaintOutfield);
        Add(list, "Pitch", PitchSize.X, PitchSize.Y, 0.45f, PaintPitch);
        Add(list, "Pitch_Lines", PitchSize.X, PitchSize.Y, 0.55f, PaintLines);
    }

    /// <summary>
    /// Sizes are rounded to whole stored pixels: the pitch at zoom 0.45 is 138.24 by 341.28 and
    /// becomes 138 by 341. The zoom is passed on so that painting still happens at full scale.
    /// </summary>
    private static void Add(List<SpritePainter> list, string name, float width, float height, float zoom, Action<Canvas> paint) =>
        list.Add(new SpritePainter(name, (int)MathF.Round(width * Ppu * zoom), (int)MathF.Round(height * Ppu * zoom), paint, zoom));

    // Where the match scene puts each sprite: centre and size in world units (MatchArt notes the same).
    private static readonly Vector2 StandsAt = new(0f, 4.45f);
    /// <summary>
    /// The lower edge is 4.45 - 0.95 = 3.5, the same height as the boards' foot and the top of the
    /// outfield, so the boards cover the join.
    /// </summary>
    private static readonly Vector2 StandsSize = new(5.7f, 1.9f);
    private static readonly Vector2 TowerSize = new(0.6f, 1.9f);
    private static readonly Vector2 TowerAt = new(-2.5f, 4.45f);
    private static readonly Vector2 BoardsAt = new(0f, 3.6f);
    private static readonly Vector2 BoardsSize = new(5.7f, 0.34f);
    private static readonly Vector2 FieldAt = new(0f, -0.75f);
    private static readonly Vector2 FieldSize = new(5.7f, 8.5f);
    private static readonly Vector2 PitchAt = new(0f, -1.05f);
    private static readonly Vector2 PitchSize = new(3.2f, 7.9f);

    private static WorldFrame SkyFrame(Canvas c) => new(c, 0f, 0f, 5.7f, 10.2f);

    private static WorldFrame StandsFrame(Canvas c) => new(c, StandsAt.X, StandsAt.Y, StandsSize.X, StandsSize.Y);

    private static WorldFrame BoardsFrame(Canvas c) => new(c, BoardsAt.X, BoardsAt.Y, BoardsSize.X, BoardsSize.Y);

    private static WorldFrame OutfieldFrame(Canvas c) => new(c, FieldAt.X, FieldAt.Y, FieldSize.X, FieldSize.Y);

    private static WorldFrame PitchFrame(Canvas c) => new(c, PitchAt.X, PitchAt.Y, PitchSize.X, PitchSize.Y);

    /// <summary>
    /// Must stay below PitchAt and PitchSize in the source: static fields are set in textual order,
    /// and moved above them this would be computed from zeros. It works out at -1.05 - 3.95 = -5.
    /// </summary>
    private static readonly float PitchBottomY = PitchAt.Y - (PitchSize.Y / 2f);

    // The left tower's lamp head, in world units; the right one is its mirror.
    private static readonly Vector2 LampHead = new(-2.5f, 4.85f);
    /// <summary>
    /// World units, like the lamp head's position. PaintTower multiplies by Ppu to get a head of 48
    /// by about 23 pixels.
    /// </summary>
    private const float LampWidth = 0.5f;
    private const float LampHeight = 0.24f;

    /// <summary>
    /// Sideways position as a fraction of half the view: -1 and 1 at the edges, slightly more in
    /// the strips that run past them.
    /// </summary>
    private static float Across(float x) => x / 2.85f;

    /// <summary>
    /// The square makes the roof line curve up toward both sides, from 5.1 in the middle to 5.26 at
    /// the edges. Crowd, aisles, shade and trusses follow the same curve, so a change here moves
    /// them together.
    /// </summary>
    private static float RoofY(float x) => 5.1f + (0.16f * Across(x) * Across(x));

    /// <summary>
    /// The line between the tiers, bending less than the roof: 4.42 in the middle, 4.49 at the
    /// edges. The fascia fills the 0.05 above it.
    /// </summary>
    private static float TierBreakY(float x) => 4.42f + (0.07f * Across(x) * Across(x));

    /// <summary>
    /// Also sets where the lower crowd stops, just below this height, so the boards hide the end of
    /// the rows.
    /// </summary>
    private const float BoardsTop = 3.75f;
    private const float BoardsFoot = 3.5f;
    private const float RopeY = FieldView.BoundaryY;

    // ---- Sky: pale blue at the top to a hazy horizon; white specks that the night tint turns into faint stars.
    private static void PaintSky(Canvas c)
    {
        var f = SkyFrame(c);
        // Fills start at -b and are 2b wider than the canvas, so colour runs past the edges
        // instead of ending on them.
        var b = c.Bleed;
        var horizon = f.P(0f, 2.45f).Y;
        var mid = f.P(0f, 3.7f).Y;
        // The three fills share their heights and the colours at their joins, so no seam shows.
        // This one is mid + b tall because it starts b above the canvas.
        c.RectGradientV(-b, -b, c.Width + (2f * b), mid + b, Canvas.Rgb(0x7FAEE8), Canvas.Rgb(0xA9CBF0));
        c.RectGradientV(-b, mid, c.Width + (2f * b), horizon - mid, Canvas.Rgb(0xA9CBF0), Canvas.Rgb(0xE3EDF5));
        c.Rect(-b, horizon, c.Width + (2f * b), c.Height - horizon + b, Canvas.Rgb(0xE3EDF5));

        // A glow low over the far stand, as city light at night and sun haze by day.
        SoftShapes.Glow(c, f.P(0f, 2.5f), c.Width * 0.75f, f.UnitY * 0.9f, Canvas.Rgb(0xFFFFFF), 0.55f);

        var random = new ArtRandom(977);
        for (var i = 0; i < 90; i++)
        {
            var x = random.Range(-2.85f, 2.85f);
            // Specks lie between 2.75 and the sky's top at 5.1. The power below 1 pushes them
            // upward: a draw of 0.5 gives 0.57 and a height of about 4.1.
            var y = 2.75f + (MathF.Pow(random.Next(), 0.8f) * 2.35f);
            var p = f.P(x, y);
            var size = random.Range(0.9f, 1.8f);
            // Specks fade out over the lowest 0.4 units: one at 2.95 gets half its strength, so
            // they don't stop at a hard line.
            var alpha = random.Range(0.22f, 0.55f) * MathF.Min(1f, (y - 2.75f) / 0.4f);
            if (random.Next() > 0.88f)
            {
                // The halo is sized before the speck grows by 1.4, so swapping these two steps
                // would widen it.
                SoftShapes.Glow(c, p, size * 6f, size * 6f, Canvas.Rgb(0xFFFFFF), alpha * 0.45f);
                size *= 1.4f;
            }

            c.Circle(p, size, Canvas.Rgb(0xFFFFFF, alpha));
        }
    }

    // ---- Stands: a bowl of two tiers under a roof, packed with a crowd in many colours.
    private static void PaintStands(Canvas c)
    {
        var f = StandsFrame(c);
        const int strips = 60;
        // Strips run 0.1 past the frame on both sides so the stands fill the bleed. With 60 strips
        // over 5.9 units, the straight pieces are short enough to read as a curve.
        var left = f.Left - 0.1f;
        var right = f.Right + 0.1f;
        for (var i = 0; i < strips; i++)
        {
            var x0 = left + ((right - left) * i / strips);
            var x1 = left + ((right - left) * (i + 1) / strips);
            var edge0 = MathF.Abs(Across(x0));
            var edge1 = MathF.Abs(Across(x1));
            // Darkens a colour toward the sides, by a quarter at the view's edge. It is worked out
            // at both ends of a strip, so neighbouring strips agree where they touch.
            Color Side(int hex, float e) => Canvas.Shade(Canvas.Rgb(hex), -0.25f * e);

            // Roof canopy, upper tier, fascia, lower tier.
            StripQuad(c, f, x0, x1, RoofY(x0) + 0.15f, RoofY(x1) + 0.15f, RoofY(x0), RoofY(x1), Side(0x0A0F20, edge0), Side(0x0A0F20, edge1), Side(0x161F3C, edge0), Side(0x161F3C, edge1));
            StripQuad(c, f, x0, x1, RoofY(x0), RoofY(x1), TierBreakY(x0) + 0.05f, TierBreakY(x1) + 0.05f, Side(0x1A2342, edge0), Side(0x1A2342, edge1), Side(0x2B365E, edge0), Side(0x2B365E, edge1));
            StripQuad(c, f, x0, x1, TierBreakY(x0) + 0.05f, TierBreakY(x1) + 0.05f, TierBreakY(x0), TierBreakY(x1), Side(0x0C1229, edge0), Side(0x0C1229, edge1), Side(0x10173A, edge0), Side(0x10173A, edge1));
            StripQuad(c, f, x0, x1, TierBreakY(x0), TierBreakY(x1), f.Bottom - 0.05f, f.Bottom - 0.05f, Side(0x27325C, edge0), Side(0x27325C, edge1), Side(0x364376, edge0), Side(0x364376, edge1));
        }

        // Lit underside of the roof, and a strip of lights along the fascia.
        for (var i = 0; i < strips; i++)
        {
            var x0 = left + ((right - left) * i / strips);
            var x1 = left + ((right - left) * (i + 1) / strips);
            c.Line(f.P(x0, RoofY(x0)), f.P(x1, RoofY(x1)), 1.6f, Canvas.Rgb(0xB8C8F0, 0.6f));
            c.Line(f.P(x0, TierBreakY(x0) + 0.035f), f.P(x1, TierBreakY(x1) + 0.035f), 1.6f, Canvas.Rgb(0xFFC430, 0.65f));
        }

        // The crowd goes before the aisles: alternate rows are shifted sideways and can stray into
        // a gangway, and the aisle lines then cover them.
        Crowd(c, f, upper: true);
        Crowd(c, f, upper: false);
        Aisles(c, f);

        // Roof shade over the top rows; a haze that pushes the stands back.
        for (var i = 0; i < strips; i++)
        {
            var x0 = left + ((right - left) * i / strips);
            var x1 = left + ((right - left) * (i + 1) / strips);
            // Starts at the roof line and fades to nothing 0.22 below it. It comes after the crowd
            // so that the top rows are shaded along with the structure.
            StripQuad(c, f, x0, x1, RoofY(x0), RoofY(x1), RoofY(x0) - 0.22f, RoofY(x1) - 0.22f, Canvas.Rgb(0x05081A, 0.55f), Canvas.Rgb(0x05081A, 0.55f), Canvas.Rgb(0x05081A, 0f), Canvas.Rgb(0x05081A, 0f));
        }

        // The roof line is lowest in the middle, so a haze starting there stays off the sky above
        // the stands.
        var top = f.P(0f, RoofY(0f)).Y;
        c.RectGradientV(-c.Bleed, top, c.Width + (2f * c.Bleed), c.Height - top + c.Bleed, Canvas.Rgb(0x8EA2D8, 0.06f), Canvas.Rgb(0x8EA2D8, 0.16f));

        // Roof trusses standing on the canopy.
        for (var x = -2.7f; x <= 2.75f; x += 0.45f)
        {
            // The trusses stand on the canopy's top edge, 0.15 above the roof line. The loop's
            // limit of 2.75 leaves room for rounding in the repeated 0.45 steps, so the last one,
            // at 2.7, isn't lost.
            var foot = RoofY(x) + 0.15f;
            c.Line(f.P(x, foot), f.P(x + 0.12f, foot + 0.07f), 1.2f, Canvas.Rgb(0x0A0F20, 0.9f));
            c.Line(f.P(x + 0.12f, foot + 0.07f), f.P(x + 0.24f, foot), 1.2f, Canvas.Rgb(0x0A0F20, 0.9f));
        }
    }

    /// <summary>
    /// Heights and colours come in reading order, top pair then bottom pair, but Quad takes its
    /// corners round the outline. The bottom two are therefore swapped here; passed straight
    /// through, the quad would cross itself.
    /// </summary>
    private static void StripQuad(Canvas c, WorldFrame f, float x0, float x1, float top0, float top1, float bottom0, float bottom1, Color topLeft, Color topRight, Color bottomLeft, Color bottomRight) =>
        c.Quad(f.P(x0, top0), topLeft, f.P(x1, top1), topRight, f.P(x1, bottom1), bottomRight, f.P(x0, bottom0), bottomLeft);

    /// <summary>
    /// Tells Crowd to leave a seat empty. The start, step and limit must match the loop in Aisles,
    /// or the gaps and the painted gangways drift apart.
    /// </summary>
    private static bool NearAisle(float x)
    {
        for (var a = -2.4f; a <= 2.45f; a += 0.8f)
        {
            // 0.035 units is about 3.4 pixels, a little more than half the width of the lines
            // Aisles paints.
            if (MathF.Abs(x - a) < 0.035f)
            {
                return true;
            }
        }

        return false;
    }

    private static void Aisles(Canvas c, WorldFrame f)
    {
        for (var a = -2.4f; a <= 2.45f; a += 0.8f)
        {
            // Stops at the top of the fascia, and the next line starts at its foot, so the strip
            // of lights between the tiers isn't cut.
            c.Line(f.P(a, RoofY(a)), f.P(a, TierBreakY(a) + 0.05f), 5.2f, Canvas.Rgb(0x141B36, 0.9f));
            c.Line(f.P(a, TierBreakY(a)), f.P(a, f.Bottom), 6f, Canvas.Rgb(0x1A2244, 0.9f));
        }
    }

    private static void Crowd(Canvas c, WorldFrame f, bool upper)
    {
        // The tiers have their own seeds, so changing one tier's rows leaves the other's crowd as
        // it was.
        var random = new ArtRandom(upper ? 311u : 312u);
        var step = upper ? 0.05f : 0.056f;
        var rowStep = upper ? 0.05f : 0.058f;
        for (var x = f.Left + 0.02f; x < f.Right; x += step)
        {
            var top = upper ? RoofY(x) - 0.035f : TierBreakY(x) - 0.04f;
            // The upper rows end 0.04 above the fascia, and the lower ones just behind the top of
            // the boards.
            var bottom = upper ? TierBreakY(x) + 0.09f : BoardsTop - 0.02f;
            var row = 0;
            for (var y = top; y > bottom; y -= rowStep, row++)
            {
                // About one seat in ten stays empty. The draw comes before the aisle test, so a
                // seat uses it up even beside an aisle; swapping the two would reshuffle the
                // crowd.
                if (random.Next() < 0.1f || NearAisle(x))
                {
                    continue;
                }

                // The remainder keeps a draw of exactly 1 inside the array by wrapping it to the
                // first shirt.
                var shirt = Shirts[(int)(random.Next() * Shirts.Length) % Shirts.Length];
                // Rows brighten from top to bottom, as the roof shades the back ones: 0.45 to 0.8
                // upstairs, 0.7 to 1 below. The floor of 0.01 guards the division if a tier had no
                // height.
                var lit = upper ? 0.45f + (0.35f * (top - y) / MathF.Max(0.01f, top - bottom)) : 0.7f + (0.3f * (top - y) / MathF.Max(0.01f, top - bottom));
                var colour = Canvas.Shade(shirt, -(1f - lit) * 0.9f);
                // Odd rows shift by half a seat, so heads show between the shoulders of the row in
                // front instead of forming columns.
                var p = f.P(x + random.Range(-0.008f, 0.008f) + ((row % 2) * step / 2f), y + random.Range(-0.006f, 0.006f));
                var w = upper ? 3.1f : 3.6f;
                var h = upper ? 2.8f : 3.3f;
                c.Rect(p.X - (w / 2f), p.Y, w, h, Canvas.WithAlpha(colour, random.Range(0.7f, 1f)));
                var head = w * 0.66f;
                // The head's lower edge falls about level with the top of the body. In the upper
                // tier, body and head take up about 4.8 pixels, which is the spacing of the rows.
                c.Rect(p.X - (head / 2f), p.Y - (h * 0.35f) - (head / 2f), head, head, Canvas.Shade(Canvas.Rgb(random.Next() > 0.5f ? 0xC58C66 : 0x6B4A36), -(1f - lit) * 0.7f));
            }
        }
    }

    // ---- The tower: a tapering lattice mast under a rectangular head of lamps (unlit; the glow lights it at night).
    private static void PaintTower(Canvas c)
    {
        var cx = c.Width / 2f;
        // Turns the lamp head's world height into pixels below the sprite's top: (4.45 + 0.95 -
        // 4.85) * 96 = 52.8. It uses the same LampHead as the beam, so light and lamps line up.
        var headY = (TowerAt.Y + (TowerSize.Y / 2f) - LampHead.Y) * Ppu;
        var w = LampWidth * Ppu;
        var h = LampHeight * Ppu;
        var mastTop = headY + (h / 2f) + 2f;
        var foot = c.Height;
        const float topHalf = 3.2f;
        const float footHalf = 7.5f;
        const float fadeFrom = 0.8f;

        // Opaque for the upper four fifths of the height, then fading evenly to nothing at the
        // foot, so the mast has no hard lower end.
        Color Steel(int hex, float y) => Canvas.Rgb(hex, y < foot * fadeFrom ? 1f : MathF.Max(0f, 1f - ((y - (foot * fadeFrom)) / (foot * (1f - fadeFrom)))));
        // Half the mast's width at height y, growing in a straight line from 3.2 under the head to
        // 7.5 at the foot.
        float Half(float y) => topHalf + ((footHalf - topHalf) * (y - mastTop) / (foot - mastTop));

        // Two rails and the bracing between them.
        const int segments = 16;
        for (var i = 0; i < segments; i++)
        {
            var y0 = mastTop + ((foot - mastTop) * i / segments);
            var y1 = mastTop + ((foot - mastTop) * (i + 1) / segments);
            // The fade is applied at both ends of a segment, so it runs smoothly down the rail.
            // The braces below take one colour for their whole length.
            c.Quad(new Vector2(cx - Half(y0), y0), Steel(0x2A3558, y0), new Vector2(cx - Half(y0) + 1.6f, y0), Steel(0x2A3558, y0), new Vector2(cx - Half(y1) + 1.6f, y1), Steel(0x2A3558, y1), new Vector2(cx - Half(y1), y1), Steel(0x2A3558, y1));
            c.Quad(new Vector2(cx + Half(y0) - 1.6f, y0), Steel(0x151B33, y0), new Vector2(cx + Half(y0), y0), Steel(0x151B33, y0), new Vector2(cx + Half(y1), y1), Steel(0x151B33, y1), new Vector2(cx + Half(y1) - 1.6f, y1), Steel(0x151B33, y1));
            c.Line(new Vector2(cx - Half(y0), y0), new Vector2(cx + Half(y1), y1), 0.9f, Steel(0x222B4A, y0));
            c.Line(new Vector2(cx + Half(y0), y0), new Vector2(cx - Half(y1), y1), 0.9f, Steel(0x1B2340, y0));
        }

        // Service ladder and a small platform under the head.
        c.Line(new Vector2(cx, mastTop), new Vector2(cx, foot * 0.9f), 0.7f, Canvas.Rgb(0x39466E, 0.8f));
        c.RoundedRect(cx - (w * 0.4f), mastTop - 1f, w * 0.8f, 3f, 1f, Canvas.Rgb(0x1A2140));

        // The head: a dark frame on a back plate with a grid of lamps, tilted a little toward the field.
        c.RoundedRect(cx - (w / 2f) - 2f, headY - (h / 2f) - 2f, w + 4f, h + 4f, 3f, Canvas.Rgb(0x0B1022));
        c.RoundedRect(cx - (w / 2f), headY - (h / 2f), w, h, 2f, Canvas.Rgb(0x222A45));
        const int columns = 6;
        const int rows = 3;
        for (var row = 0; row < rows; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                // Centres the lamps in cells of 8 by 7.68 pixels. At 7.2 by 6.4 they leave a thin
                // gap of back plate between them, so a wider head or fewer lamps needs new lamp
                // sizes.
                var lamp = new Vector2(cx - (w / 2f) + ((column + 0.5f) * w / columns), headY - (h / 2f) + ((row + 0.5f) * h / rows));
                c.RoundedRect(lamp.X - 3.6f, lamp.Y - 3.2f, 7.2f, 6.4f, 1.6f, Canvas.Rgb(0x8C97B3));
                c.RoundedRect(lamp.X - 2.6f, lamp.Y - 2.4f, 5.2f, 3.4f, 1.2f, Canvas.Rgb(0xD5DCEA));
            }
        }

        c.Line(new Vector2(cx - (w / 2f) - 2f, headY - (h / 2f) - 1.2f), new Vector2(cx + (w / 2f) + 2f, headY - (h / 2f) - 1.2f), 1f, Canvas.Rgb(0x4A5886, 0.8f));
    }

    // ---- The night's light on the field from one tower (FloodLight_1 from the left, FloodLight_2 its mirror): the
    // field a shade darker, its outer side darker still, and a soft beam from the lamp above the stands across the grass.
    private static void PaintFieldLight(Canvas c, bool mirrored)
    {
        var f = OutfieldFrame(c);
        var b = c.Bleed;
        var night = Canvas.Rgb(0x061030);
        c.Rect(-b, -b, c.Width + (2f * b), c.Height + (2f * b), Canvas.WithAlpha(night, 0.09f));
        var outer = Canvas.WithAlpha(night, 0.3f);
        var clear = Canvas.WithAlpha(night, 0f);
        // The darker side covers the outer 42 percent of the field. For the right tower the
        // rectangle moves to the other edge and the colours swap, so the clear end still faces the
        // middle.
        var width = c.Width * 0.42f;
        if (mirrored)
        {
            c.RectGradientH(c.Width - width, -b, width + b, c.Height + (2f * b), clear, outer);
        }
        else
        {
            c.RectGradientH(-b, -b, width + b, c.Height + (2f * b), outer, clear);
        }

        // The lamp is at 4.85, above the field's top edge at 3.5, so the beam starts outside this
        // canvas and the sprite shows the part that crosses the grass.
        var lamp = f.P(mirrored ? -LampHead.X : LampHead.X, LampHead.Y);
        // The beam aims a little past the middle: from the left lamp, 3.1 units across and 8.05
        // down. That is about 69 degrees, with y growing downward, and 111 for the mirrored tower.
        var towardBatsman = f.P(mirrored ? -0.6f : 0.6f, -3.2f) - lamp;
        var direction = MathF.Atan2(towardBatsman.Y, towardBatsman.X) * 180f / MathF.PI;
        SoftShapes.Cone(c, lamp, direction, 17f, towardBatsman.Length() * 1.12f, Canvas.Rgb(0xEEF3FF), 0.16f, rings: 16, sectors: 20);
        // A tighter, fainter cone over the first, turned 4 degrees further across the field. The
        // sign flips with the side, giving about 65 and 115 degrees, so the two towers stay mirror
        // images.
        SoftShapes.Cone(c, lamp, direction + (mirrored ? 4f : -4f), 7f, towardBatsman.Length(), Canvas.Rgb(0xFFFFFF), 0.09f);
    }

    // ---- Boundary: boards in navy and gold with lettering, their shadow, grass and the white rope in front.
    private static void PaintBoards(Canvas c)
    {
        var f = BoardsFrame(c);
        // Grass goes first, from just below the sprite's edge to 0.01 behind the boards' foot, so
        // no gap shows under them. It shares the outfield's colouring, so the two sprites match.
        Grass(c, f, FieldView.S(f.Bottom - 0.05f), FieldView.S(BoardsFoot + 0.01f));

        var words = new[] { "CREASE RUSH", "T20 LEAGUE", "SIXES", "FLOODLIGHT", "POWER PLAY", "BOUNDARY" };
        const int boards = 6;
        var width = 5.625f / boards;
        var top = f.P(0f, BoardsTop).Y;
        var bottom = f.P(0f, BoardsFoot).Y;
        for (var i = 0; i < boards; i++)
        {
            var x0 = -2.8125f + (i * width);
            // p0 is the board's upper left corner and p1 its lower right, at the board's regular
            // width of 0.9375 units. Lettering and post use these, not the stretched faces.
            var p0 = f.P(x0, BoardsTop);
            var p1 = f.P(x0 + width, BoardsFoot);
            // Six boards span 5.625 of the sprite's 5.7 units, so the first and last faces are
            // stretched outward to fill the edges.
            var faceLeft = i == 0 ? -c.Bleed : p0.X;
            var faceRight = i == boards - 1 ? c.Width + c.Bleed : p1.X;
            var gold = i % 2 == 1;
            var face = gold ? Canvas.Rgb(0xF2B705) : Canvas.Rgb(0x132560);
            var ink = gold ? Canvas.Rgb(0x0E1A45) : Canvas.Rgb(0xFFC430);
            c.Quad(
                new Vector2(faceLeft, top), Canvas.Shade(face, 0.16f), new Vector2(faceRight, top), Canvas.Shade(face, 0.16f),
                new Vector2(faceRight, bottom), Canvas.Shade(face, -0.28f), new Vector2(faceLeft, bottom), Canvas.Shade(face, -0.28f));
            c.Rect(faceLeft, top, faceRight - faceLeft, 1.4f, Canvas.Rgb(0xFFFFFF, gold ? 0.35f : 0.22f));
            var mid = new Vector2((p0.X + p1.X) / 2f, (top + bottom) / 2f + 0.5f);
            var size = 14f;
            var text = words[i % words.Length];
            var measured = c.MeasureText(text, size);
            // Long words shrink to 82 percent of the board's width, about 74 of 90 pixels, which
            // keeps them clear of the posts. Shorter ones stay at 14.
            if (measured > (p1.X - p0.X) * 0.82f)
            {
                size *= (p1.X - p0.X) * 0.82f / measured;
            }

            c.TextCentred(text, mid, size, ink);
            c.Rect(p1.X - 0.8f, top, 1.6f, bottom - top, Canvas.Rgb(0x05070F, 0.75f));
        }

        // The boards' shadow on the grass, then the rope.
        var rope = f.P(0f, RopeY).Y;
        c.RectGradientV(-c.Bleed, bottom, c.Width + (2f * c.Bleed), 4f, Canvas.Rgb(0x000000, 0.45f), Canvas.Rgb(0x000000, 0f));
        // Starts inside the rope's lower half, and the rope painted next covers that part, so the
        // shadow shows no gap beneath it.
        c.RectGradientV(-c.Bleed, rope + 0.6f, c.Width + (2f * c.Bleed), 2.6f, Canvas.Rgb(0x000000, 0.35f), Canvas.Rgb(0x000000, 0f));
        c.RectGradientV(-c.Bleed, rope - 1.4f, c.Width + (2f * c.Bleed), 2.8f, Canvas.Rgb(0xFFFFFF), Canvas.Rgb(0xC9CED6));
        c.Rect(-c.Bleed, rope - 1.2f, c.Width + (2f * c.Bleed), 0.7f, Canvas.Rgb(0xFFFFFF));
    }

    // ---- Outfield: mown stripes along the pitch converging into the distance, darker toward the sides.
    private static void PaintOutfield(Canvas c)
    {
        var f = OutfieldFrame(c);
        // Starts 0.15 below the frame so the grass fills the bleed. The outfield and the pitch
        // both end at -5, so PaintPitch gets the same start depth. That has to hold: PitchSurface
        // spaces its grain from this value, and the flecks would not match otherwise.
        var nearS = FieldView.S(f.Bottom - 0.15f);
        Grass(c, f, nearS, FieldView.BoundaryS);

        // Shade under the boards and a worn run-up behind the far stumps.
        var edge = f.P(0f, FieldView.BoundaryY).Y;
        c.RectGradientV(-c.Bleed, edge, c.Width + (2f * c.Bleed), 0.14f * f.UnitY, Canvas.Rgb(0x0A1A0E, 0.45f), Canvas.Rgb(0x0A1A0E, 0f));
        GroundQuad(c, f, -0.7f, 21.4f, 0.7f, FieldView.BoundaryS, Canvas.Rgb(0xB8A070, 0.16f), Canvas.Rgb(0xB8A070, 0f));

        // Only the strip below the pitch sprite's lower edge shows; the rest lies under the pitch.
        PitchSurface(c, f, nearS, untilS: FieldView.S(PitchBottomY + 0.1f));
    }

    private static void PaintPitch(Canvas c)
    {
        var f = PitchFrame(c);
        PitchSurface(c, f, FieldView.S(f.Bottom - 0.15f));

        // The far stumps.
        var s = FieldView.PitchLength;
        var scale = FieldView.Scale(s);
        // The height is in world units, shrunk by the perspective scale at the far end and then
        // turned into pixels.
        var height = 0.71f * scale * f.UnitY;
        for (var i = -1; i <= 1; i++)
        {
            var foot = f.Ground(i * 0.115f, s);
            c.RectGradientH(foot.X - 1.3f, foot.Y - height, 2.6f, height, Canvas.Rgb(0xFFF3D6), Canvas.Rgb(0xC9AE78));
        }

        var bailY = f.Ground(0f, s).Y - height - 1f;
        // Slightly more than the 0.115 at which the outer stumps stand, so the bail reaches over
        // both.
        var bailHalf = 0.13f * scale * f.UnitX;
        c.Rect(f.Ground(0f, s).X - bailHalf, bailY - 0.6f, 2f * bailHalf, 1.6f, Canvas.Rgb(0xFFF3D6));
        // The black glow is the shadow at the stumps' feet. It is painted after them, so it
        // darkens their base as well as the clay.
        SoftShapes.Glow(c, f.Ground(0f, s), 0.3f * scale * f.UnitX, 0.06f * f.UnitY, Canvas.Rgb(0x000000), 0.3f);
    }

    // ---- Creases: popping, bowling and return creases at both ends, white on transparent.
    private static void PaintLines(Canvas c)
    {
        // The same frame as PaintPitch, so the lines fall on the clay they belong to although this
        // sprite is stored at a finer zoom.
        var f = PitchFrame(c);
        var white = Canvas.Rgb(0xFFFFFF, 0.95f);
        // Lies below the sprite's edge, so the near return creases run off the bottom instead of
        // stopping in view.
        var near = FieldView.S(f.Bottom - 0.15f);
        const float popping = FieldView.PoppingDepth;
        var far = FieldView.PitchLength;
        const float crease = FieldView.CreaseHalfWidth;
        const float line = 0.075f;

        // Near end: popping crease across, the bowling crease through the stumps, return creases.
        CreaseAcross(c, f, -1.83f, 1.83f, popping, line, white);
        // Depth 0 is the line of the near stumps, and depth grows toward the bowler. The popping
        // crease is therefore at plus its depth here and at the pitch length minus it at the far
        // end.
        CreaseAcross(c, f, -crease, crease, 0f, line, white);
        CreaseAlong(c, f, -crease, near, popping, line, white);
        CreaseAlong(c, f, crease, near, popping, line, white);

        // Far end, the same seen from the other side.
        CreaseAcross(c, f, -1.83f, 1.83f, far - popping, line, white);
        CreaseAcross(c, f, -crease, crease, far, line, white);
        CreaseAlong(c, f, -crease, far - popping, far + popping, line, white);
        CreaseAlong(c, f, crease, far - popping, far + popping, line, white);
    }

    /// <summary>
    /// Paints a line of constant depth. Its thickness lies along the pitch, so DepthRate turns it
    /// into screen height. At least 0.9 pixels on either side keeps the far creases from vanishing.
    /// </summary>
    private static void CreaseAcross(Canvas c, WorldFrame f, float u0, float u1, float s, float width, Color colour)
    {
        var a = f.Ground(u0, s);
        var b = f.Ground(u1, s);
        var half = MathF.Max(0.9f, width * FieldView.DepthRate(s) * f.UnitY / 2f);
        c.Quad(a - new Vector2(0f, half), b - new Vector2(0f, half), b + new Vector2(0f, half), a + new Vector2(0f, half), colour);
    }

    /// <summary>
    /// Paints a line running away from the viewer. Its thickness lies sideways, so Scale is used
    /// instead, worked out at both ends so that the line narrows with distance.
    /// </summary>
    private static void CreaseAlong(Canvas c, WorldFrame f, float u, float s0, float s1, float width, Color colour)
    {
        var a = f.Ground(u, s0);
        var b = f.Ground(u, s1);
        var halfA = MathF.Max(0.9f, width * FieldView.Scale(s0) * f.UnitX / 2f);
        var halfB = MathF.Max(0.9f, width * FieldView.Scale(s1) * f.UnitX / 2f);
        c.Quad(a - new Vector2(halfA, 0f), a + new Vector2(halfA, 0f), b + new Vector2(halfB, 0f), b - new Vector2(halfB, 0f), colour);
    }

    // A ground rectangle (u0..u1 by s0..s1) shaded from near to far.
    private static void GroundQuad(Canvas c, WorldFrame f, float u0, float s0, float u1, float s1, Color nearColour, Color farColour) =>
        c.Quad(f.Ground(u0, s0), nearColour, f.Ground(u1, s0), nearColour, f.Ground(u1, s1), farColour, f.Ground(u0, s1), farColour);

    /// <summary>
    /// In ground units. Stripe 0 is centred on the pitch and runs from -1.1 to 1.1.
    /// </summary>
    private const float StripeWidth = 2.2f;

    /// <summary>Mown grass between depths <paramref name="s0"/> and <paramref name="s1"/>, in stripes along the pitch.</summary>
    private static void Grass(Canvas c, WorldFrame f, float s0, float s1)
    {
        const int rows = 40;
        // Rows are evenly spaced on screen and then turned back into depths. Even steps in depth
        // would make rows tall in front and needlessly thin far away.
        var y0 = FieldView.Y(s0);
        var y1 = FieldView.Y(s1);
        for (var r = 0; r < rows; r++)
        {
            var sa = FieldView.S(y0 + ((y1 - y0) * r / rows));
            var sb = FieldView.S(y0 + ((y1 - y0) * (r + 1) / rows));
            for (var k = -7; k < 7; k++)
            {
                var ua = (k - 0.5f) * StripeWidth;
                var ub = (k + 0.5f) * StripeWidth;
                // Holds for negative k too: -3 % 2 is -1, which is not 0, so light and dark
                // alternate across the middle.
                var light = k % 2 == 0;
                var pa = f.Ground(ua, sa);
                var pb = f.Ground(ub, sa);
                var pc = f.Ground(ub, sb);
                var pd = f.Ground(ua, sb);
                // Skips pieces wholly outside the canvas and its bleed. The sides slant as the
                // stripes converge, so it tests the furthest right of the right corners and the
                // furthest left of the left ones.
                if (MathF.Max(pb.X, pc.X) < -c.Bleed || MathF.Min(pa.X, pd.X) > c.Width + c.Bleed)
                {
                    continue;
                }

                c.Quad(
                    pa, GrassColour(sa, f.WorldX(pa.X), light), pb, GrassColour(sa, f.WorldX(pb.X), light),
                    pc, GrassColour(sb, f.WorldX(pc.X), light), pd, GrassColour(sb, f.WorldX(pd.X), light));
            }
        }
    }

    /// <summary>
    /// Colour depends on depth, world position and stripe, not on the canvas, which is what lets
    /// the grass of the boards and of the outfield join. Depth is clamped, so grass in front of the
    /// near stumps keeps the nearest colour.
    /// </summary>
    private static Color GrassColour(float s, float worldX, bool lightStripe)
    {
        var depth = Math.Clamp(s / 27f, 0f, 1f);
        var colour = Canvas.Mix(Canvas.Rgb(0x3E9A48), Canvas.Rgb(0x2C743A), MathF.Pow(depth, 0.8f));
        colour = Canvas.Shade(colour, lightStripe ? 0.07f : -0.03f);
        // The sides darken with the square of the distance, by 0.3 at the view's edge. The clamp
        // at 1.2 limits it to 0.3 * 1.44 = 0.43 for corners far outside.
        var side = Math.Clamp(MathF.Abs(worldX) / 2.85f, 0f, 1.2f);
        return Canvas.Shade(colour, -0.3f * side * side);
    }

    /// <summary>
    /// The clay strip from depth <paramref name="nearS"/> to just past the far stumps: rolled, with a paler worn middle, scuffs
    /// and footmarks. Painted only up to <paramref name="untilS"/>; what it paints is the same wherever it stops.
    /// </summary>
    private static void PitchSurface(Canvas c, WorldFrame f, float nearS, float untilS = float.MaxValue)
    {
        var farS = FieldView.PitchLength + FieldView.PoppingDepth;
        // Limits the mesh and the edges. The scattered detail below is still spread up to farS, so
        // its positions don't depend on where painting stops.
        var paintTo = MathF.Min(farS, untilS);
        const float half = FieldView.PitchHalfWidth;

        // Grass worn thin along the edges.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var inner = side * half;
            var outer = side * (half + 0.14f);
            c.Quad(f.Ground(inner, nearS), Canvas.Rgb(0x7E864A, 0.35f), f.Ground(outer, nearS), Canvas.Rgb(0x7E864A, 0f), f.Ground(outer, paintTo), Canvas.Rgb(0x7E864A, 0f), f.Ground(inner, paintTo), Canvas.Rgb(0x7E864A, 0.35f));
        }

        // The clay, as a mesh so colour can follow the worn middle and the darker edges.
        const int rows = 24;
        const int columns = 16;
        // As with the grass, rows are even on screen rather than in depth, so the near clay isn't
        // left with coarse steps of colour.
        var yNear = FieldView.Y(nearS);
        var yFar = FieldView.Y(paintTo);
        for (var r = 0; r < rows; r++)
        {
            var sa = FieldView.S(yNear + ((yFar - yNear) * r / rows));
            var sb = FieldView.S(yNear + ((yFar - yNear) * (r + 1) / rows));
            for (var k = 0; k < columns; k++)
            {
                var ua = -half + (2f * half * k / columns);
                var ub = -half + (2f * half * (k + 1) / columns);
                c.Quad(
                    f.Ground(ua, sa), Clay(ua, sa), f.Ground(ub, sa), Clay(ub, sa),
                    f.Ground(ub, sb), Clay(ub, sb), f.Ground(ua, sb), Clay(ua, sb));
            }
        }

        // One generator serves the grain, footmarks, ball marks and cracks in turn. The values for
        // a mark are drawn before the test against untilS; skipping draws for hidden marks would
        // shift the later ones, and the two sprites would no longer match.
        var random = new ArtRandom(4242);

        // Grain: tiny lighter and darker flecks, smaller with distance.
        for (var i = 0; i < 700; i++)
        {
            // The power above 1 pulls flecks toward the near end, where more clay is visible: a
            // draw of 0.5 becomes about 0.41 of the way.
            var s = nearS + ((farS - nearS) * MathF.Pow(random.Next(), 1.3f));
            var u = random.Range(-half * 0.97f, half * 0.97f);
            var r = random.Range(0.015f, 0.045f);
            var light = random.Next() > 0.45f;
            // Both branches take exactly one draw, so light and dark flecks advance the generator
            // equally.
            var colour = light ? Canvas.Rgb(0xF3E3B8, random.Range(0.15f, 0.4f)) : Canvas.Rgb(0x7A5F38, random.Range(0.12f, 0.32f));
            if (s <= untilS)
            {
                GroundSpot(c, f, u, s, r, colour, soft: false);
            }
        }

        // Footmarks and scuffs around both creases, ball marks on a length.
        foreach (var (centre, spread) in (ReadOnlySpan<(float, float)>)[(0.6f, 1.6f), (FieldView.PitchLength - 0.9f, 1.8f)])
        {
            for (var i = 0; i < 26; i++)
            {
                // Marks lie from -1 to 2.2 at the near crease, and within 1.8 of a point 0.9 short
                // of the far stumps.
                var s = centre + random.Range(-spread, spread);
                var u = random.Range(-0.95f, 0.95f);
                var radius = random.Range(0.08f, 0.2f);
                var colour = Canvas.Rgb(0x7E6440, random.Range(0.15f, 0.3f));
                if (s <= untilS)
                {
                    GroundSpot(c, f, u, s, radius, colour, soft: true);
                }
            }
        }

        // The ball marks start at 12.5 and the cracks at 2, and neither loop tests untilS, so a
        // short strip leaves here before both. Nothing after this needs the generator, so the
        // draws not taken don't matter.
        if (untilS < 12.5f)
        {
            return;
        }

        for (var i = 0; i < 22; i++)
        {
            GroundSpot(c, f, random.Range(-0.35f, 0.35f), random.Range(12.5f, 16.5f), random.Range(0.04f, 0.07f), Canvas.Rgb(0x6E5634, random.Range(0.25f, 0.45f)), soft: true);
        }

        // Hairline cracks in the dry surface.
        for (var i = 0; i < 14; i++)
        {
            var u = random.Range(-1.2f, 1.2f);
            var s = random.Range(2f, 18f);
            var from = f.Ground(u, s);
            for (var j = 0; j < 4; j++)
            {
                u += random.Range(-0.12f, 0.12f);
                // Depth grows at each of the four steps, so a crack wanders sideways but doesn't
                // double back. Its full length along the pitch is 0.4 to 1.4.
                s += random.Range(0.1f, 0.35f);
                var to = f.Ground(u, s);
                c.Line(from, to, 0.7f, Canvas.Rgb(0x6B5232, 0.3f));
                from = to;
            }
        }
    }

    private static Color Clay(float u, float s)
    {
        var depth = Math.Clamp(s / FieldView.PitchLength, 0f, 1f);
        var colour = Canvas.Mix(Canvas.Rgb(0xC9AA6E), Canvas.Rgb(0xB49867), depth);
        // The fourth power gives the worn strip a flat middle and quick sides: 1 on the centre
        // line, 0.94 at 0.31, 0.37 at 0.62 and almost nothing at 0.93.
        var worn = MathF.Exp(-MathF.Pow(MathF.Abs(u) / 0.62f, 4f));
        colour = Canvas.Shade(colour, 0.24f * worn);
        // Darkening starts 1.05 from the middle and is full at 1.53. Squaring it keeps the start
        // gentle: halfway, at 1.29, it is 0.05 of the full 0.2.
        var edge = Math.Clamp((MathF.Abs(u) - 1.05f) / 0.48f, 0f, 1f);
        return Canvas.Shade(colour, -0.2f * edge * edge);
    }

    private static void GroundSpot(Canvas c, WorldFrame f, float u, float s, float radius, Color colour, bool soft)
    {
        var centre = f.Ground(u, s);
        // A round mark on the ground looks flattened from here, so its width follows Scale and its
        // height DepthRate. The minimum radii keep distant flecks from shrinking to nothing.
        var rx = MathF.Max(0.5f, radius * FieldView.Scale(s) * f.UnitX);
        var ry = MathF.Max(0.4f, radius * FieldView.DepthRate(s) * f.UnitY);
        if (soft)
        {
            c.RadialGradient(centre, rx, ry, colour, Canvas.WithAlpha(colour, 0f), rings: 4);
        }
        else
        {
            c.Ellipse(centre, rx, ry, colour);
        }
    }
}
