using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>How a badge's field is divided between its two colours.</summary>
internal enum FieldStyle
{
    LowerBand,
    Sash,
    Chevron,
    Halves,
}

/// <summary>One side's badge: short name, field colours, metal of the ring, and the field's division.</summary>
internal readonly record struct TeamLook(string ShortName, int Primary, int Secondary, bool GoldRing, FieldStyle Style);

/// <summary>The round team emblems "Team_00" … "Team_26": a two-colour field, a metal ring, the short name in bold.</summary>
internal static class EmblemArt
{
    public const int Size = 192;

    // Stored smaller than painted: the largest emblem on screen is about 150 px across.
    private const int AtlasSize = 160;

    public static readonly TeamLook[] Teams =
    [
        new("", 0x6B7280, 0x4B5563, false, FieldStyle.LowerBand),
        new("MI", 0x0B4EA2, 0xD1AB3E, true, FieldStyle.Sash),
        new("CSK", 0xF9CD05, 0x1C3F94, false, FieldStyle.LowerBand),
        new("RCB", 0xC8102E, 0x1A1A1A, true, FieldStyle.Chevron),
        new("SRH", 0xF26522, 0x1B1B1B, false, FieldStyle.Sash),
        new("KXIP", 0xDD1F2D, 0xA7A9AC, false, FieldStyle.Halves),
        new("RR", 0xEA1A85, 0x254AA5, true, FieldStyle.LowerBand),
        new("KKR", 0x3A225D, 0xB3A123, true, FieldStyle.Chevron),
        new("DD", 0x17479E, 0xEF1B23, false, FieldStyle.Sash),
        new("RPS", 0x4B2C84, 0xE4007C, false, FieldStyle.Halves),
        new("GL", 0xE04F16, 0x1C2C5B, true, FieldStyle.LowerBand),
        new("IND", 0x0A4DA2, 0xFF9933, false, FieldStyle.Sash),
        new("AUS", 0x00843D, 0xFFCD00, true, FieldStyle.LowerBand),
        new("NZ", 0x111111, 0x8A8D91, false, FieldStyle.Chevron),
        new("ENG", 0x0B2341, 0xCF142B, false, FieldStyle.Sash),
        new("SA", 0x007749, 0xFFB81C, true, FieldStyle.Halves),
        new("SL", 0x0B3A82, 0xFFBE29, true, FieldStyle.LowerBand),
        new("WI", 0x7B0041, 0xFDB913, true, FieldStyle.Chevron),
        new("PAK", 0x01411C, 0x2E8B57, false, FieldStyle.Sash),
        new("BAN", 0x006A4E, 0xF42A41, false, FieldStyle.LowerBand),
        new("SCO", 0x1B2A5C, 0x6D4BA3, false, FieldStyle.Halves),
        new("ZIM", 0xD40000, 0x009A44, true, FieldStyle.Chevron),
        new("NL", 0xFF6A00, 0x1E2A78, false, FieldStyle.Sash),
        new("IRE", 0x00A651, 0x123B6D, false, FieldStyle.LowerBand),
        new("AFG", 0x0066B3, 0xD32011, false, FieldStyle.Halves),
        new("OMA", 0xDB161B, 0x008000, false, FieldStyle.Sash),
        new("HKG", 0xC8102E, 0x7A0A1C, false, FieldStyle.Chevron),
    ];

    public static string SpriteName(int index) => "Team_" + index.ToString("00", CultureInfo.InvariantCulture);

    public static void AddTo(List<SpritePainter> list)
    {
        for (var i = 0; i < Teams.Length; i++)
        {
            var look = Teams[i];
            list.Add(new SpritePainter(SpriteName(i), AtlasSize, AtlasSize, c => Paint(c, look), Zoom: AtlasSize / (float)Size));
        }
    }

    private static void Paint(Canvas c, TeamLook look)
    {
        var centre = c.Centre;
        const float outer = 94f;
        const float ringInner = 78f;
        var primary = Canvas.Rgb(look.Primary);
        var secondary = Canvas.Rgb(look.Secondary);

        // Metal ring, lit from above, with a dark edge either side.
        var metalLight = Canvas.Rgb(look.GoldRing ? 0xFFE7A0 : 0xF4F6FA);
        var metalDark = Canvas.Rgb(look.GoldRing ? 0x9A7420 : 0x7D8591);
        c.Circle(centre, outer, Canvas.Rgb(0x0A0F1F));
        c.RadialGradient(centre + new Vector2(-30f, -52f), 190f, 190f, metalLight, metalDark, rings: 30, falloff: t => MathF.Pow(t, 0.8f));
        c.ClearOutsideCircle(centre, outer - 2.5f);
        c.Ring(centre, outer - 4.5f, outer - 3.2f, Canvas.Rgb(0xFFFFFF, 0.35f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            c.Star(centre + new Vector2(side * (outer + ringInner) / 2f, 0f), 6.5f, 2.7f, 0f, Canvas.Shade(metalDark, -0.35f));
        }

        c.Circle(centre, ringInner + 1.6f, Canvas.Rgb(0x0A0F1F));

        // The field in the side's two colours.
        var disc = Canvas.CirclePolygon(centre, ringInner);
        c.Polygon(disc, primary);
        foreach (var part in SecondaryParts(disc, centre, ringInner, look.Style))
        {
            c.Polygon(part, secondary);
        }

        // Shading: a soft gloss above, a darker rim below.
        c.RadialGradient(centre, ringInner, ringInner, Canvas.Rgb(0x000000, 0f), Canvas.Rgb(0x000000, 0.4f), rings: 24, falloff: t => MathF.Pow(t, 3f));
        c.RadialGradient(centre + new Vector2(0f, -34f), 58f, 30f, Canvas.Rgb(0xFFFFFF, 0.26f), Canvas.Rgb(0xFFFFFF, 0f), rings: 20);
        c.Ring(centre, ringInner - 1.2f, ringInner + 0.4f, Canvas.Rgb(0xFFFFFF, 0.25f));

        if (look.ShortName.Length > 0)
        {
            Name(c, look.ShortName, centre, ringInner);
        }
    }

    private static IEnumerable<List<Vector2>> SecondaryParts(List<Vector2> disc, Vector2 centre, float r, FieldStyle style)
    {
        switch (style)
        {
            case FieldStyle.LowerBand:
                yield return Canvas.ClipToHalfPlane(disc, centre + new Vector2(0f, r * 0.38f), new Vector2(0f, 1f));
                break;
            case FieldStyle.Halves:
                yield return Canvas.ClipToHalfPlane(disc, centre, new Vector2(1f, 0f));
                break;
            case FieldStyle.Sash:
                {
                    var normal = Vector2.Normalize(new Vector2(1f, 1f));
                    var band = Canvas.ClipToHalfPlane(disc, centre - (normal * r * 0.2f), normal);
                    yield return Canvas.ClipToHalfPlane(band, centre + (normal * r * 0.2f), -normal);
                    break;
                }

            case FieldStyle.Chevron:
                {
                    // A V pointing down, as two arms meeting below the centre.
                    var apex = centre + new Vector2(0f, r * 0.72f);
                    foreach (var side in new[] { -1f, 1f })
                    {
                        var direction = Vector2.Normalize(new Vector2(side, -0.95f));
                        var normal = new Vector2(-direction.Y, direction.X) * side;
                        var arm = Canvas.ClipToHalfPlane(disc, apex - (normal * 12f), normal);
                        arm = Canvas.ClipToHalfPlane(arm, apex + (normal * 12f), -normal);
                        arm = Canvas.ClipToHalfPlane(arm, apex, new Vector2(side, 0f));
                        yield return arm;
                    }

                    break;
                }
        }
    }

    private static void Name(Canvas c, string name, Vector2 centre, float r)
    {
        var size = 64f;
        var width = c.MeasureText(name, size);
        var maxWidth = r * 1.5f;
        if (width > maxWidth)
        {
            size *= maxWidth / width;
        }

        var at = centre + new Vector2(0f, 1f);
        var outline = MathF.Max(2f, size * 0.06f);
        c.TextCentred(name, at + new Vector2(0f, outline * 1.4f), size, Canvas.Rgb(0x000000, 0.45f));
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            c.TextCentred(name, at + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, Canvas.Rgb(0x0A0F1F));
        }

        c.TextCentred(name, at, size, Canvas.Rgb(0xFFFFFF));
    }
}
