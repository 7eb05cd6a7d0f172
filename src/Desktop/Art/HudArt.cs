/*
 * Draws the sprites of the match's interface from code instead of loading images. AddTo puts one
 * SpritePainter per sprite in the caller's list, pairing a name and canvas size with the method
 * that paints it. Those methods work back to front on the canvas they are given, so the order of
 * calls decides what covers what. They share only the fixed colours and SoftShadow, which the
 * board, the ribbon and the two pills use.
 */
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>The match's scoreboard, over marks, outcome ribbon, buttons and small white icons.</summary>
internal static class HudArt
{
    private static readonly Color White = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Gold = Canvas.Rgb(0xFFC430);
    private static readonly Color GoldLight = Canvas.Rgb(0xFFE08A);
    private static readonly Color Navy = Canvas.Rgb(0x13204D);
    private static readonly Color Ink = Canvas.Rgb(0x070C1E);

    /// <summary>
    /// The paint methods are only handed over here. Many of their coordinates are fixed numbers
    /// that fit the size given beside them, so changing a size means reworking its method too.
    /// </summary>
    public static void AddTo(List<SpritePainter> list)
    {
        // The board spans the screen; painted at three quarters of its size, it stays crisp enough for a soft panel.
        list.Add(new SpritePainter("Scoreboard_BG", 405, 115, PaintScoreboard, Zoom: 0.75f));
        list.Add(new SpritePainter("Mark_Disc", 40, 40, PaintMarkDisc));
        list.Add(new SpritePainter("PopUp_Runs", 269, 91, PaintRibbon));
        // Pills: nine-sliced at half their height, so their ends stay round at any length.
        list.Add(new SpritePainter("Btn_Primary", 220, 104, PaintPrimary, Slice: 52));
        list.Add(new SpritePainter("Btn_Secondary", 220, 104, PaintSecondary, Slice: 52));
        list.Add(new SpritePainter("Btn_Round", 64, 64, PaintRound));
        list.Add(new SpritePainter("Icon_Pause", 48, 48, PaintPause));
        list.Add(new SpritePainter("Icon_Speaker", 48, 48, PaintSpeaker));
        list.Add(new SpritePainter("Icon_MuteCross", 56, 56, PaintMuteCross));
        list.Add(new SpritePainter("Icon_Video", 48, 48, PaintVideo));
    }

    /// <summary>
    /// Fakes a blur with five stacked translucent rectangles, largest first. Only the widest
    /// reaches the rim while all five overlap in the middle, so the shadow darkens inward. Canvas y
    /// grows downward, so a positive drop lowers it.
    /// </summary>
    private static void SoftShadow(Canvas c, float x, float y, float w, float h, float radius, float drop, float alpha)
    {
        for (var i = 5; i >= 1; i--)
        {
            // Spreads run from 6 down to 1.2, so a caller needs drop + 6 units free below its
            // shape. The radius grows by the same amount to keep the corners concentric.
            var spread = i * 1.2f;
            c.RoundedRect(x - spread, y + drop - spread, w + (2f * spread), h + (2f * spread), radius + spread, Canvas.Rgb(0x000000, alpha));
        }
    }

    private static void PaintScoreboard(Canvas c)
    {
        const float x = 3f;
        // With y at zero, h is also the panel's bottom edge, and the strip below is placed from h
        // alone. Moving the panel down means shifting those offsets too.
        const float y = 0f;
        var w = c.Width - 6f;
        // The 9 units left below hold the shadow: a drop of 3 plus the widest spread of 6.
        var h = c.Height - 9f;
        SoftShadow(c, x, y, w, h, 24f, 3f, 0.05f);
        c.RoundedRectGradientV(x, y, w, h, 24f, Canvas.Rgb(0x13224F, 0.82f), Canvas.Rgb(0x0A1230, 0.9f));

        // A lighter box behind the score, a faint band for the timing line under it, and the darker strip of the over's marks.
        c.RoundedRectGradientV((c.Width / 2f) - 100f, 6f, 200f, 66f, 16f, Canvas.Rgb(0x22356F, 0.55f), Canvas.Rgb(0x1A2A5C, 0.2f));
        c.RoundedRectGradientV((c.Width / 2f) - 165f, 78f, 330f, 26f, 13f, Canvas.Rgb(0x050A1E, 0.2f), Canvas.Rgb(0x050A1E, 0.28f));
        c.RoundedRectGradientV(x + 10f, h - 38f, w - 20f, 32f, 14f, Canvas.Rgb(0x050A1E, 0.6f), Canvas.Rgb(0x050A1E, 0.5f));

        // Gloss on the upper half and the gold edge along the top.
        c.RoundedRectGradientV(x + 6f, 2f, w - 12f, h * 0.42f, 18f, Canvas.Rgb(0xFFFFFF, 0.08f), Canvas.Rgb(0xFFFFFF, 0f));
        // Two halves meet at the centre in full gold, so no seam shows. On a 405 wide canvas the
        // left one runs from 23 to 202.5. The ends stop 20 short of the panel's sides, where the
        // corners curve away.
        c.RectGradientH(x + 20f, 1f, (w / 2f) - 20f, 3.2f, Canvas.WithAlpha(Gold, 0.2f), Gold);
        c.RectGradientH(c.Width / 2f, 1f, (w / 2f) - 20f, 3.2f, Gold, Canvas.WithAlpha(Gold, 0.2f));
        c.RectGradientH(x + 60f, 1.4f, (w / 2f) - 60f, 1.2f, Canvas.WithAlpha(GoldLight, 0f), GoldLight);
        c.RectGradientH(c.Width / 2f, 1.4f, (w / 2f) - 60f, 1.2f, GoldLight, Canvas.WithAlpha(GoldLight, 0f));

        // Thin dividers between the score and the overs and target either side of it, and a faint rim.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The score box reaches 100 either side of the centre, so 104 leaves a gap of 4 before
            // each divider.
            var dx = (c.Width / 2f) + (side * 104f);
            c.RectGradientV(dx - 0.6f, 14f, 1.2f, 56f, Canvas.Rgb(0xFFFFFF, 0f), Canvas.Rgb(0xFFFFFF, 0.16f));
        }

        c.RoundedOutline(x, y, w, h, 24f, 1.4f, Canvas.Rgb(0x8FA6E0, 0.22f));
    }

    private static void PaintMarkDisc(Canvas c)
    {
        var centre = c.Centre;
        c.Circle(centre + new Vector2(0f, 1.2f), 18.5f, Canvas.Rgb(0x000000, 0.35f));
        c.Circle(centre, 18f, Canvas.Rgb(0xD9DDE6));
        // Covers all but a 2.4 wide ring of the grey disc, which becomes the rim.
        c.Circle(centre, 15.6f, White);
        c.RadialGradient(centre + new Vector2(-4f, -5f), 9f, 7f, Canvas.Rgb(0xFFFFFF, 0.9f), Canvas.Rgb(0xFFFFFF, 0f), rings: 8);
        c.Arc(centre, 14.2f, 15.6f, 20f, 160f, Canvas.Rgb(0xBFC5D2, 0.8f));
    }

    // A navy ribbon with gold edges, its two tails folded behind it.
    private static void PaintRibbon(Canvas c)
    {
        var w = c.Width;
        const float bandTop = 12f;
        const float bandBottom = 70f;
        const float bandInset = 30f;
        const float tailTop = 26f;
        const float tailBottom = 84f;
        const float notch = 14f;
        var tail = Canvas.Rgb(0x0C1638);
        var tailDark = Canvas.Rgb(0x060B20);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // Mirrors a distance from the outer edge, so one set of numbers draws both tails: on a
            // 269 wide canvas, 14 gives 14 on the left and 255 on the right.
            float X(float fromEdge) => side < 0f ? fromEdge : w - fromEdge;
            var mid = (tailTop + tailBottom) / 2f;
            // The swallowtail end is concave, so each tail is two quads meeting at mid. The outer
            // corners sit 1 from the edge and the notch cuts in to 14.
            c.Quad(new Vector2(X(1f), tailTop), new Vector2(X(bandInset + 22f), tailTop), new Vector2(X(bandInset + 22f), mid), new Vector2(X(notch), mid), tail);
            c.Quad(new Vector2(X(notch), mid), new Vector2(X(bandInset + 22f), mid), new Vector2(X(bandInset + 22f), tailBottom), new Vector2(X(1f), tailBottom), tail);
            c.Line(new Vector2(X(notch + 3f), tailTop + 3f), new Vector2(X(bandInset + 20f), tailTop + 3f), 1.6f, Canvas.WithAlpha(Gold, 0.7f));
            c.Line(new Vector2(X(notch + 3f), tailBottom - 3f), new Vector2(X(bandInset + 20f), tailBottom - 3f), 1.6f, Canvas.WithAlpha(Gold, 0.7f));

            // The fold where the tail turns behind the band.
            c.Triangle(new Vector2(X(bandInset), bandBottom), new Vector2(X(bandInset + 22f), bandBottom), new Vector2(X(bandInset + 22f), tailBottom), tailDark);
        }

        // Drawn after the tails so that the band's shadow falls on them and the band hides their
        // inner ends.
        SoftShadow(c, bandInset, bandTop, w - (2f * bandInset), bandBottom - bandTop, 4f, 3f, 0.06f);
        c.RectGradientV(bandInset, bandTop, w - (2f * bandInset), bandBottom - bandTop, Canvas.Rgb(0x22367A), Canvas.Rgb(0x101C4A));
        c.RectGradientV(bandInset, bandTop, w - (2f * bandInset), (bandBottom - bandTop) * 0.45f, Canvas.Rgb(0xFFFFFF, 0.12f), Canvas.Rgb(0xFFFFFF, 0f));
        c.RectGradientV(bandInset, bandTop, w - (2f * bandInset), 4f, GoldLight, Gold);
        c.RectGradientV(bandInset, bandBottom - 4f, w - (2f * bandInset), 4f, Gold, Canvas.Rgb(0xB9870F));
        c.Rect(bandInset, bandTop + 6f, w - (2f * bandInset), 1f, Canvas.WithAlpha(Gold, 0.45f));
        c.Rect(bandInset, bandBottom - 7f, w - (2f * bandInset), 1f, Canvas.WithAlpha(Gold, 0.45f));
    }

    private static void PaintPrimary(Canvas c)
    {
        const float x = 6f;
        const float y = 3f;
        var w = c.Width - 12f;
        var h = c.Height - 15f;
        // Half the height makes the ends semicircles. At 104 high, h is 89 and r 44.5, so the
        // curve ends at x 50.5, inside the 52 unit slice, and only straight edges are stretched.
        var r = h / 2f;
        SoftShadow(c, x, y, w, h, r, 5f, 0.06f);
        // The same pill 5 lower, drawn before the face, leaves a dark lip showing along the
        // bottom.
        c.RoundedRect(x, y + 5f, w, h, r, Canvas.Rgb(0xB7730C));
        c.RoundedRectGradientV(x, y, w, h, r, Canvas.Rgb(0xFFDB66), Canvas.Rgb(0xF2A51E));
        // Insetting by half of r at each end takes r off the width, which keeps the gloss centred.
        c.RoundedRectGradientV(x + (r * 0.5f), y + 5f, w - r, h * 0.42f, h * 0.21f, Canvas.Rgb(0xFFFFFF, 0.45f), Canvas.Rgb(0xFFFFFF, 0.05f));
        c.RoundedOutline(x, y, w, h, r, 2.2f, Canvas.Rgb(0xFFF1B8, 0.7f));
    }

    private static void PaintSecondary(Canvas c)
    {
        const float x = 6f;
        const float y = 3f;
        var w = c.Width - 12f;
        var h = c.Height - 15f;
        var r = h / 2f;
        SoftShadow(c, x, y, w, h, r, 5f, 0.06f);
        c.RoundedRectGradientV(x, y, w, h, r, Canvas.Rgb(0x26397E), Canvas.Rgb(0x131F4A));
        c.RoundedRectGradientV(x + (r * 0.5f), y + 5f, w - r, h * 0.4f, h * 0.2f, Canvas.Rgb(0xFFFFFF, 0.16f), Canvas.Rgb(0xFFFFFF, 0f));
        // The heavier gold outline, 4 wide, sets this pill apart from the primary one, which has a
        // gold face.
        c.RoundedOutline(x, y, w, h, r, 4f, Gold);
    }

    private static void PaintRound(Canvas c)
    {
        var centre = c.Centre - new Vector2(0f, 1f);
        c.RadialGradient(centre + new Vector2(0f, 2f), 31.5f, 31.5f, Canvas.Rgb(0x000000, 0.35f), Canvas.Rgb(0x000000, 0f), rings: 10);
        c.Circle(centre, 28.5f, Gold);
        // Leaves a 2.5 wide gold ring, whose inner 1 unit is darkened last to set the face back.
        c.Circle(centre, 26f, Navy);
        c.RadialGradient(centre + new Vector2(0f, -8f), 22f, 16f, Canvas.Rgb(0x3A55A8, 0.7f), Canvas.Rgb(0x3A55A8, 0f), rings: 12);
        c.Ring(centre, 26f, 27f, Canvas.Rgb(0x000000, 0.35f));
    }

    private static void PaintPause(Canvas c)
    {
        c.RoundedRect(12f, 9f, 9f, 30f, 3f, White);
        c.RoundedRect(27f, 9f, 9f, 30f, 3f, White);
    }

    private static void PaintSpeaker(Canvas c)
    {
        c.RoundedRect(5f, 18f, 9f, 12f, 2f, White);
        // The cone starts at 13, one unit inside the box that ends at 14, so the two join without
        // a gap.
        c.Polygon((ReadOnlySpan<Vector2>)[new Vector2(13f, 18f), new Vector2(25f, 8f), new Vector2(25f, 40f), new Vector2(13f, 30f)], White);
        // Both waves are centred on the middle of the cone's mouth and open to the right. Each is
        // 3.5 thick, with 3.5 between them.
        c.Arc(new Vector2(25f, 24f), 7f, 10.5f, -50f, 50f, White);
        c.Arc(new Vector2(25f, 24f), 14f, 17.5f, -54f, 54f, White);
    }

    private static void PaintMuteCross(Canvas c)
    {
        var from = new Vector2(11f, 11f);
        var to = new Vector2(45f, 45f);
        c.Stroke(from, to, 11f, Ink);
        // Narrower than the ink stroke beneath, so 2.25 of dark edge shows on each side.
        c.Stroke(from, to, 6.5f, Canvas.Rgb(0xE53935));
        c.Stroke(from + new Vector2(-0.6f, -1.2f), to + new Vector2(-0.6f, -1.2f), 1.6f, Canvas.Rgb(0xFF8A80, 0.7f));
    }

    private static void PaintVideo(Canvas c)
    {
        c.RoundedOutline(4f, 9f, 40f, 30f, 5f, 3.6f, White);
        for (var i = 0; i < 4; i++)
        {
            // Holes 4 wide at a step of 9 start at 9, 18, 27 and 36, which keeps them inside the
            // frame from 4 to 44.
            c.Rect(9f + (i * 9f), 12.5f, 4f, 3f, White);
            c.Rect(9f + (i * 9f), 32.5f, 4f, 3f, White);
        }

        // The triangle's box is centred right of the middle, but its centre of mass is at x 23.7,
        // close to the canvas centre of 24, so it looks balanced.
        c.Polygon((ReadOnlySpan<Vector2>)[new Vector2(20f, 18.5f), new Vector2(31f, 24f), new Vector2(20f, 29.5f)], White);
    }
}
