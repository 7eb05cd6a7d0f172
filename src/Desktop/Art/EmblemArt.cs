/*
 * Builds the round badge sprites from a table of looks, with colours read from the shared team
 * kits. AddTo turns each table entry into a named painter; when that runs, Paint lays down the
 * metal ring, then the field, its second colour, the shading and last the lettering. The layers
 * overlap on purpose, so their order decides what shows. The radii and text sizes are fitted to
 * the painted square, and Zoom brings the result down to its stored size.
 */
using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Game.Match;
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

    // Stored smaller than painted: the largest emblem on screen is about 140 px across.
    private const int AtlasSize = 136;

    // Colours come from the game's table of team kits, so an emblem and its side's shirts always match.
    public static readonly TeamLook[] Teams =
    [
        Look(0, "", false, FieldStyle.LowerBand),
        Look(1, "MI", true, FieldStyle.Sash),
        Look(2, "CSK", false, FieldStyle.LowerBand),
        Look(3, "RCB", true, FieldStyle.Chevron),
        Look(4, "SRH", false, FieldStyle.Sash),
        Look(5, "KXIP", false, FieldStyle.Halves),
        Look(6, "RR", true, FieldStyle.LowerBand),
        Look(7, "KKR", true, FieldStyle.Chevron),
        Look(8, "DD", false, FieldStyle.Sash),
        Look(9, "RPS", false, FieldStyle.Halves),
        Look(10, "GL", true, FieldStyle.LowerBand),
        Look(11, "IND", false, FieldStyle.Sash),
        Look(12, "AUS", true, FieldStyle.LowerBand),
        Look(13, "NZ", false, FieldStyle.Chevron),
        Look(14, "ENG", false, FieldStyle.Sash),
        Look(15, "SA", true, FieldStyle.Halves),
        Look(16, "SL", true, FieldStyle.LowerBand),
        Look(17, "WI", true, FieldStyle.Chevron),
        Look(18, "PAK", false, FieldStyle.Sash),
        Look(19, "BAN", false, FieldStyle.LowerBand),
        Look(20, "SCO", false, FieldStyle.Halves),
        Look(21, "ZIM", true, FieldStyle.Chevron),
        Look(22, "NL", false, FieldStyle.Sash),
        Look(23, "IRE", false, FieldStyle.LowerBand),
        Look(24, "AFG", false, FieldStyle.Halves),
        Look(25, "OMA", false, FieldStyle.Sash),
        Look(26, "HKG", false, FieldStyle.Chevron),
    ];

    /// <summary>
    /// The number passed here must equal the entry's position in Teams: it picks the kit colours,
    /// while AddTo names the sprite by position. A number outside the kit table throws while the
    /// class is being initialised.
    /// </summary>
    private static TeamLook Look(int team, string shortName, bool goldRing, FieldStyle style) =>
        new(shortName, TeamKits.Colours[team].Primary, TeamKits.Colours[team].Secondary, goldRing, style);

    /// <summary>
    /// Pads to two digits, so 7 gives "Team_07". The invariant culture keeps the name the same on
    /// every machine.
    /// </summary>
    public static string SpriteName(int index) => "Team_" + index.ToString("00", CultureInfo.InvariantCulture);

    public static void AddTo(List<SpritePainter> list)
    {
        for (var i = 0; i < Teams.Length; i++)
        {
            // Copied to a local because the paint callback runs later. The loop variable is shared
            // by the callbacks, so one that read Teams[i] itself would find i already at the end
            // of the table.
            var look = Teams[i];
            // The cast to float matters: 136 / 192 in whole numbers would give a zoom of 0 instead
            // of about 0.71.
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
        // The light sits up and to the left, and a reach of 190 covers the far side of the disc,
        // at most about 154 away. It also spills past the badge, so the clear that follows has to
        // come after it.
        c.RadialGradient(centre + new Vector2(-30f, -52f), 190f, 190f, metalLight, metalDark, rings: 30, falloff: t => MathF.Pow(t, 0.8f));
        c.ClearOutsideCircle(centre, outer - 2.5f);
        c.Ring(centre, outer - 4.5f, outer - 3.2f, Canvas.Rgb(0xFFFFFF, 0.35f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            c.Star(centre + new Vector2(side * (outer + ringInner) / 2f, 0f), 6.5f, 2.7f, 0f, Canvas.Shade(metalDark, -0.35f));
        }

        // Hides the middle of the metal gradient. The field above it is 1.6 smaller, which leaves
        // a thin dark line between metal and colour.
        c.Circle(centre, ringInner + 1.6f, Canvas.Rgb(0x0A0F1F));

        // The field in the side's two colours.
        var disc = Canvas.CirclePolygon(centre, ringInner);
        // The second colour is cut from this same polygon, so its rim follows the field's rim
        // exactly.
        c.Polygon(disc, primary);
        foreach (var part in SecondaryParts(disc, centre, ringInner, look.Style))
        {
            c.Polygon(part, secondary);
        }

        // Shading: a soft gloss above, a darker rim below.
        c.RadialGradient(centre, ringInner, ringInner, Canvas.Rgb(0x000000, 0f), Canvas.Rgb(0x000000, 0.4f), rings: 24, falloff: t => MathF.Pow(t, 3f));
        c.RadialGradient(centre + new Vector2(0f, -34f), 58f, 30f, Canvas.Rgb(0xFFFFFF, 0.26f), Canvas.Rgb(0xFFFFFF, 0f), rings: 20);
        c.Ring(centre, ringInner - 1.2f, ringInner + 0.4f, Canvas.Rgb(0xFFFFFF, 0.25f));

        // Entry 0 has an empty short name and stays a plain badge.
        if (look.ShortName.Length > 0)
        {
            Name(c, look.ShortName, centre, ringInner);
        }
    }

    /// <summary>
    /// Yields the areas for the second colour, to be painted over the first. Canvas y grows
    /// downward, and a clip keeps the side its normal points to. A style without a case would yield
    /// nothing and leave the field in one colour.
    /// </summary>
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
                    // Two clips with opposite normals leave a diagonal band 0.4 of the radius
                    // wide, about 31 of the field's 156, rising from lower left to upper right.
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
                        // Multiplying by side makes both normals point downward and outward, so
                        // the two arms come out as mirror images.
                        var normal = new Vector2(-direction.Y, direction.X) * side;
                        var arm = Canvas.ClipToHalfPlane(disc, apex - (normal * 12f), normal);
                        arm = Canvas.ClipToHalfPlane(arm, apex + (normal * 12f), -normal);
                        // The band runs on past the apex, so this keeps the part on the arm's own
                        // side. The arms then meet on the centre line without crossing.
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
            // Text width grows with size, so one scaling is enough: a name measuring 156 against
            // the limit of 117 goes from 64 to 48.
            size *= maxWidth / width;
        }

        var at = centre + new Vector2(0f, 1f);
        var outline = MathF.Max(2f, size * 0.06f);
        c.TextCentred(name, at + new Vector2(0f, outline * 1.4f), size, Canvas.Rgb(0x000000, 0.45f));
        // Twelve dark copies, 30 degrees apart, build the outline. They go over the shadow, which
        // shows because it is shifted 1.4 outlines down, and under the white face drawn last.
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            c.TextCentred(name, at + new Vector2(MathF.Cos(a) * outline, MathF.Sin(a) * outline), size, Canvas.Rgb(0x0A0F1F));
        }

        c.TextCentred(name, at, size, Canvas.Rgb(0xFFFFFF));
    }
}
