using CreaseRush.Engine;

namespace CreaseRush.Game.Match;

/// <summary>
/// Each side's two colours, by team index (0 the neutral grey of no side): the field of its emblem, and the shirts
/// of its players on the match screen (the batsman in the batting side's, the bowler in the other's).
/// </summary>
public static class TeamKits
{
    /// <summary>Main and second colour of each side, as 0xRRGGBB.</summary>
    public static readonly (int Primary, int Secondary)[] Colours =
    [
        (0x6B7280, 0x4B5563),
        (0x0B4EA2, 0xD1AB3E), (0xF9CD05, 0x1C3F94), (0xC8102E, 0x1A1A1A), (0xF26522, 0x1B1B1B), (0xDD1F2D, 0xA7A9AC),
        (0xEA1A85, 0x254AA5), (0x3A225D, 0xB3A123), (0x17479E, 0xEF1B23), (0x4B2C84, 0xE4007C), (0xE04F16, 0x1C2C5B),
        (0x0A4DA2, 0xFF9933), (0x00843D, 0xFFCD00), (0x111111, 0x8A8D91), (0x0B2341, 0xCF142B), (0x007749, 0xFFB81C),
        (0x0B3A82, 0xFFBE29), (0x7B0041, 0xFDB913), (0x01411C, 0x2E8B57), (0x006A4E, 0xF42A41), (0x1B2A5C, 0x6D4BA3),
        (0xD40000, 0x009A44), (0xFF6A00, 0x1E2A78), (0x00A651, 0x123B6D), (0x0066B3, 0xD32011), (0xDB161B, 0x008000),
        (0xC8102E, 0x7A0A1C),
    ];

    /// <summary>The main colour of <paramref name="team"/> (the neutral grey outside the table).</summary>
    public static Color Primary(int team) => Of(Colours[Valid(team)].Primary);

    /// <summary>The second colour of <paramref name="team"/>.</summary>
    public static Color Secondary(int team) => Of(Colours[Valid(team)].Secondary);

    private static int Valid(int team) => team >= 0 && team < Colours.Length ? team : 0;

    private static Color Of(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)((hex >> 8) & 0xFF), (byte)(hex & 0xFF));
}

/// <summary>The layers of a player's sprite, drawn in this order: kit and trim are tinted with the side's colours.</summary>
public enum KitLayer
{
    /// <summary>Shirt, trousers and their shadow, in grey shades: tinted with the side's main colour.</summary>
    Kit,

    /// <summary>Collar, stripes and cuffs, white: tinted with the side's second colour.</summary>
    Trim,

    /// <summary>Skin, cap or helmet, pads, shoes and bat, as painted.</summary>
    Rest,
}
