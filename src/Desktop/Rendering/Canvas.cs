using System.Numerics;
using Raylib_cs;

namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// What a sprite painter draws with: Raylib shapes in the sprite's own pixel coordinates (0..Width,
/// 0..Height, y down), drawn larger by the supersampling factor so edges come out anti-aliased once
/// the atlas builder shrinks them. Drawing is clipped to the sprite's cell, which reaches
/// <see cref="Bleed"/> pixels past its edges; full-bleed sprites (solid squares, backdrops) fill that
/// margin so their edges stay clean when scaled.
/// Gradients use per-vertex colours, so they are smooth, not banded. Hand-built geometry goes out
/// as quads (a triangle repeats its last corner): Raylib's batch loses triangle lists that cross
/// its buffer limit, while quads are split safely.
/// </summary>
internal sealed class Canvas
{
    private const int FillGl = 0x8006;
    private const int SrcAlphaGl = 0x0302;
    private const int OneMinusSrcAlphaGl = 0x0303;
    private const int OneGl = 1;
    private const int ZeroGl = 0;

    /// <summary>Set to a number of corners: how many are drawn between two hand-overs to the GL driver (8192 unless set).</summary>
    public const string FlushVerticesVariable = "CREASE_RUSH_PAINT_FLUSH_VERTICES";

    private static readonly int FlushVertices = int.TryParse(Environment.GetEnvironmentVariable(FlushVerticesVariable), out var asked) && asked > 0 ? asked : 8192;
    private static int pendingVertices;

    internal Canvas(int width, int height, int bleed, Vector2 cell, float supersample, float zoom, Font font, bool fontIsDefault)
    {
        Width = width / zoom;
        Height = height / zoom;
        Bleed = bleed / zoom;
        origin = (cell + new Vector2(bleed, bleed)) * supersample;
        Scale = supersample * zoom;
        Font = font;
        FontIsDefault = fontIsDefault;
    }

    // Top-left corner of the sprite inside its cell on the paint sheet, in sheet pixels.
    private readonly Vector2 origin;

    /// <summary>Width in the painter's own units (sprite pixels, unless the painter zooms).</summary>
    public float Width { get; }

    public float Height { get; }

    /// <summary>How far past the edges the cell reaches, in the painter's units.</summary>
    public float Bleed { get; }

    /// <summary>Paint-sheet pixels per painter unit.</summary>
    public float Scale { get; }

    /// <summary>The game's bold font, for painted lettering.</summary>
    public Font Font { get; }

    public bool FontIsDefault { get; }

    public Vector2 Centre => new(Width / 2f, Height / 2f);

    /// <summary>Straight-alpha colours drawn over the canvas leave premultiplied pixels, which scale and blend cleanly.</summary>
    internal static void BeginPremultipliedOutput()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlphaGl, OneMinusSrcAlphaGl, OneGl, OneMinusSrcAlphaGl, FillGl, FillGl);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
    }

    internal static void EndPremultipliedOutput()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    /// <summary>Clears everything outside the circle (within the sprite's own cell), so a painter may spill shading past a round sprite's edge.</summary>
    public void ClearOutsideCircle(Vector2 centre, float radius)
    {
        Rlgl.SetBlendFactorsSeparate(ZeroGl, OneMinusSrcAlphaGl, ZeroGl, OneMinusSrcAlphaGl, FillGl, FillGl);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        var far = (Width + Height + (4 * Bleed)) * Scale;
        Raylib.DrawRing(P(centre), radius * Scale, far, 0f, 360f, Segments(radius) * 2, new Color((byte)255, (byte)255, (byte)255, (byte)255));
        Drawn(Segments(radius) * 8);
        Raylib.EndBlendMode();
        BeginPremultipliedOutput();
    }

    public void Rect(float x, float y, float w, float h, Color color)
    {
        Raylib.DrawRectangleRec(R(x, y, w, h), color);
        Drawn(4);
    }

    public void RectGradientV(float x, float y, float w, float h, Color top, Color bottom) =>
        Quad(new(x, y), top, new(x + w, y), top, new(x + w, y + h), bottom, new(x, y + h), bottom);

    public void RectGradientH(float x, float y, float w, float h, Color left, Color right) =>
        Quad(new(x, y), left, new(x + w, y), right, new(x + w, y + h), right, new(x, y + h), left);

    public void RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        var roundness = Math.Clamp(radius * 2f / MathF.Min(w, h), 0f, 1f);
        Raylib.DrawRectangleRounded(R(x, y, w, h), roundness, Segments(radius) / 4, color);
        Drawn(Segments(radius) * 4);
    }

    /// <summary>A rounded rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/> (exact: the colour is linear in y).</summary>
    public void RoundedRectGradientV(float x, float y, float w, float h, float radius, Color top, Color bottom)
    {
        radius = MathF.Min(radius, MathF.Min(w, h) / 2f);
        var perCorner = Math.Max(4, Segments(radius) / 4);
        var outline = new List<Vector2>(perCorner * 4 + 4);
        AddCorner(outline, new Vector2(x + w - radius, y + radius), radius, -90f, perCorner);
        AddCorner(outline, new Vector2(x + w - radius, y + h - radius), radius, 0f, perCorner);
        AddCorner(outline, new Vector2(x + radius, y + h - radius), radius, 90f, perCorner);
        AddCorner(outline, new Vector2(x + radius, y + radius), radius, 180f, perCorner);
        var centre = new Vector2(x + (w / 2f), y + (h / 2f));
        Color At(Vector2 p) => Mix(top, bottom, (p.Y - y) / h);
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            GradientTriangle(centre, At(centre), a, At(a), b, At(b));
        }
    }

    private static void AddCorner(List<Vector2> outline, Vector2 centre, float radius, float fromDegrees, int steps)
    {
        for (var i = 0; i <= steps; i++)
        {
            var a = (fromDegrees + (90f * i / steps)) * MathF.PI / 180f;
            outline.Add(centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }
    }

    /// <summary>A rounded-rectangle outline whose stroke lies inside the given rectangle (Raylib strokes outside its rectangle).</summary>
    public void RoundedOutline(float x, float y, float w, float h, float radius, float thickness, Color color)
    {
        var innerW = w - (2f * thickness);
        var innerH = h - (2f * thickness);
        var roundness = Math.Clamp((radius - thickness) * 2f / MathF.Min(innerW, innerH), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(R(x + thickness, y + thickness, innerW, innerH), roundness, Segments(radius) / 4, thickness * Scale, color);
        Drawn(Segments(radius) * 4);
    }

    /// <summary>Part of a ring, from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> (clockwise on screen from the right).</summary>
    public void Arc(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, Color color)
    {
        Raylib.DrawRing(P(centre), inner * Scale, outer * Scale, fromDegrees, toDegrees, Segments(outer), color);
        Drawn(Segments(outer) * 4);
    }

    public void Circle(Vector2 centre, float radius, Color color) => Ellipse(centre, radius, radius, color);

    public void Ellipse(Vector2 centre, float rx, float ry, Color color) =>
        RadialGradient(centre, rx, ry, color, color, 1);

    public void Ring(Vector2 centre, float inner, float outer, Color color)
    {
        Raylib.DrawRing(P(centre), inner * Scale, outer * Scale, 0f, 360f, Segments(outer), color);
        Drawn(Segments(outer) * 4);
    }

    /// <summary>A soft radial fill: <paramref name="inner"/> at the centre to <paramref name="outer"/> at the rim, shaped by <paramref name="falloff"/> (0 at the centre, 1 at the rim).</summary>
    public void RadialGradient(Vector2 centre, float rx, float ry, Color inner, Color outer, int rings = 24, Func<float, float>? falloff = null)
    {
        var segments = Segments(MathF.Max(rx, ry));
        var c = P(centre);
        for (var ring = 0; ring < rings; ring++)
        {
            var t0 = ring / (float)rings;
            var t1 = (ring + 1) / (float)rings;
            var c0 = Mix(inner, outer, falloff?.Invoke(t0) ?? t0);
            var c1 = Mix(inner, outer, falloff?.Invoke(t1) ?? t1);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            for (var s = 0; s < segments; s++)
            {
                var a0 = s * MathF.Tau / segments;
                var a1 = (s + 1) * MathF.Tau / segments;
                var (cos0, sin0) = (MathF.Cos(a0), MathF.Sin(a0));
                var (cos1, sin1) = (MathF.Cos(a1), MathF.Sin(a1));
                var i0 = new Vector2(c.X + (cos0 * rx * Scale * t0), c.Y + (sin0 * ry * Scale * t0));
                var i1 = new Vector2(c.X + (cos1 * rx * Scale * t0), c.Y + (sin1 * ry * Scale * t0));
                var o0 = new Vector2(c.X + (cos0 * rx * Scale * t1), c.Y + (sin0 * ry * Scale * t1));
                var o1 = new Vector2(c.X + (cos1 * rx * Scale * t1), c.Y + (sin1 * ry * Scale * t1));
                if (ring == 0)
                {
                    Vertex(i0, c0);
                    Vertex(o0, c1);
                    Vertex(o1, c1);
                    Vertex(o1, c1);
                }
                else
                {
                    Vertex(i0, c0);
                    Vertex(o0, c1);
                    Vertex(o1, c1);
                    Vertex(i1, c0);
                }
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            Drawn(0);
        }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) => GradientTriangle(a, color, b, color, c, color);

    public void GradientTriangle(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vertex(P(a), ca);
        Vertex(P(b), cb);
        Vertex(P(c), cc);
        Vertex(P(c), cc);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Drawn(0);
    }

    /// <summary>A four-cornered shape with a colour per corner (corners in order around it).</summary>
    public void Quad(Vector2 a, Color ca, Vector2 b, Color cb, Vector2 c, Color cc, Vector2 d, Color cd)
    {
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vertex(P(a), ca);
        Vertex(P(b), cb);
        Vertex(P(c), cc);
        Vertex(P(d), cd);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Drawn(0);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color) => Quad(a, color, b, color, c, color, d, color);

    /// <summary>A convex polygon, points in order around it.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Triangle(points[0], points[i], points[i + 1], color);
        }
    }

    /// <summary>A rectangle of size <paramref name="w"/> x <paramref name="h"/> centred on <paramref name="centre"/>, turned by <paramref name="degrees"/> (clockwise on screen).</summary>
    public void RotatedRect(Vector2 centre, float w, float h, float degrees, Color color) =>
        RotatedRect(centre, w, h, degrees, color, color);

    /// <summary>A turned rectangle shaded across its width, <paramref name="left"/> to <paramref name="right"/>.</summary>
    public void RotatedRect(Vector2 centre, float w, float h, float degrees, Color left, Color right)
    {
        var a = degrees * MathF.PI / 180f;
        var ax = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (w / 2f);
        var ay = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (h / 2f);
        Quad(centre - ax - ay, left, centre + ax - ay, right, centre + ax + ay, right, centre - ax + ay, left);
    }

    /// <summary>A five-pointed star.</summary>
    public void Star(Vector2 centre, float outer, float inner, float degrees, Color color)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = ((degrees - 90f) * MathF.PI / 180f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        for (var i = 0; i < 10; i += 2)
        {
            Triangle(points[i], points[(i + 1) % 10], points[(i + 9) % 10], color);
        }

        Span<Vector2> core = stackalloc Vector2[5];
        for (var i = 0; i < 5; i++)
        {
            core[i] = points[(i * 2) + 1];
        }

        Polygon(core, color);
    }

    /// <summary>A circle as a convex polygon (for clipping).</summary>
    public static List<Vector2> CirclePolygon(Vector2 centre, float radius, int points = 160)
    {
        var list = new List<Vector2>(points);
        for (var i = 0; i < points; i++)
        {
            var a = i * MathF.Tau / points;
            list.Add(centre + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
        }

        return list;
    }

    /// <summary>The part of a convex polygon on the side of the line through <paramref name="point"/> that <paramref name="normal"/> points to.</summary>
    public static List<Vector2> ClipToHalfPlane(List<Vector2> polygon, Vector2 point, Vector2 normal)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var da = Vector2.Dot(a - point, normal);
            var db = Vector2.Dot(b - point, normal);
            if (da >= 0f)
            {
                result.Add(a);
            }

            if ((da >= 0f) != (db >= 0f))
            {
                result.Add(a + ((b - a) * (da / (da - db))));
            }
        }

        return result;
    }

    public void Polygon(List<Vector2> points, Color color)
    {
        for (var i = 1; i + 1 < points.Count; i++)
        {
            Triangle(points[0], points[i], points[i + 1], color);
        }
    }

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Raylib.DrawLineEx(P(from), P(to), thickness * Scale, color);
        Drawn(4);
    }

    /// <summary>A line with round ends.</summary>
    public void Stroke(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Line(from, to, thickness, color);
        Circle(from, thickness / 2f, color);
        Circle(to, thickness / 2f, color);
    }

    /// <summary>The width of <paramref name="text"/> in sprite pixels at <paramref name="size"/>.</summary>
    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(Font, text, size * Scale, Spacing(size)).X / Scale;

    /// <summary>Text centred on <paramref name="centre"/>.</summary>
    public void TextCentred(string text, Vector2 centre, float size, Color color)
    {
        var measured = Raylib.MeasureTextEx(Font, text, size * Scale, Spacing(size));
        var p = P(centre) - (measured / 2f);
        Raylib.DrawTextEx(Font, text, p, size * Scale, Spacing(size), color);
        Drawn(text.Length * 4);
    }

    public static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
            (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
            (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
            (byte)MathF.Round(a.A + ((b.A - a.A) * t)));
    }

    public static Color Rgb(int hex, float alpha = 1f) =>
        new((byte)((hex >> 16) & 0xFF), (byte)((hex >> 8) & 0xFF), (byte)(hex & 0xFF), (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>Brighter (<paramref name="amount"/> &gt; 0, toward white) or darker (&lt; 0, toward black).</summary>
    public static Color Shade(Color c, float amount) =>
        amount >= 0f ? Mix(c, new Color((byte)255, (byte)255, (byte)255, c.A), amount) : Mix(c, new Color((byte)0, (byte)0, (byte)0, c.A), -amount);

    private float Spacing(float size) => FontIsDefault ? size * Scale / 10f : 0f;

    private Vector2 P(Vector2 p) => origin + (p * Scale);

    private Rectangle R(float x, float y, float w, float h) => new(origin.X + (x * Scale), origin.Y + (y * Scale), w * Scale, h * Scale);

    // Enough sides that a circle is off by at most a quarter pixel.
    private int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(radius * Scale / 0.5f)), 24, 200);

    // The GL driver keeps everything drawn since its last flush in one queue that only it empties (tens of MB for a
    // sprite of many shapes); handed over every few thousand corners, it never grows past a few MB. Only ever between
    // whole shapes, never inside a Begin/End (that would split a quad between two batches and draw it wrong): there
    // the pixels are the same either way.
    private static void Drawn(int vertices)
    {
        pendingVertices += vertices;
        if (pendingVertices >= FlushVertices)
        {
            pendingVertices = 0;
            Rlgl.DrawRenderBatchActive();
            TextureLevels.Finish();
        }
    }

    private static void Vertex(Vector2 p, Color c)
    {
        pendingVertices++;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
