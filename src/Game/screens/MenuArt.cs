using CreaseRush.Game.Match;

namespace CreaseRush.Game.Screens;

/// <summary>
/// Sprite and clip names the menu screens use, each with the look the painter gives it. Cards, pills, tiles,
/// boards and the focus ring are nine-sliced: their corners keep their size however a screen stretches them.
/// </summary>
public static class MenuArt
{
    /// <summary>The night stadium seen from the stands, blurred and darkened so text reads over it (full screen, 9:16).</summary>
    public const string Stadium = "Menu_Stadium";

    /// <summary>White square, tinted for overlays and bars.</summary>
    public const string Square = "Square";

    /// <summary>White disc, tinted for page dots and round button bases.</summary>
    public const string Circle = "Circle";

    /// <summary>Soft radial glow.</summary>
    public const string Glow = "Glow";

    /// <summary>The red leather ball with seam and highlight.</summary>
    public const string Ball = "Ball";

    /// <summary>Card with rounded corners, a rim and a soft shadow, grey for tinting (<see cref="Palette.CardTint"/>); for strips.</summary>
    public const string CardStrip = "Card_Strip";

    /// <summary>The same card, for wide panels.</summary>
    public const string CardWide = "Card_Wide";

    /// <summary>The same card, for tall panels.</summary>
    public const string CardTall = "Card_Tall";

    /// <summary>Button with fully rounded ends and a faint top highlight, white for tinting.</summary>
    public const string Pill = "Pill";

    /// <summary>Button with fully rounded ends, flat, white for tinting.</summary>
    public const string PillShort = "Pill_Short";

    /// <summary>Tile with rounded corners, white for tinting.</summary>
    public const string Tile = "Tile";

    /// <summary>Thin white double outline, rounded: the keyboard focus mark (unlike the solid gold mark of a chosen card).</summary>
    public const string FocusRing = "Focus_Ring";

    /// <summary>Thick rounded-rectangle outline, white for tinting: marks the chosen card (shown small, so it is bold).</summary>
    public const string CardMark = "Card_Mark";

    /// <summary>Thin white double circle: the keyboard focus mark of a round button.</summary>
    public const string FocusRingRound = "Focus_Ring_Round";

    /// <summary>Gift box with a ribbon, white line art.</summary>
    public const string IconGift = "Icon_Gift";

    /// <summary>Share symbol (three joined dots), white line art.</summary>
    public const string IconShare = "Icon_Share";

    /// <summary>Five-point star, white.</summary>
    public const string IconStar = "Icon_Star";

    /// <summary>Circular refresh arrow, white line art.</summary>
    public const string IconRefresh = "Icon_Refresh";

    /// <summary>Loudspeaker with sound waves, white; the menu tints it black when the music is off.</summary>
    public const string IconMusic = "Icon_Music";

    /// <summary>Gear wheel, white.</summary>
    public const string IconGear = "Icon_Gear";

    /// <summary>Chevron pointing left, white.</summary>
    public const string IconLeft = "Icon_Left";

    /// <summary>Chevron pointing right, white.</summary>
    public const string IconRight = "Icon_Right";

    /// <summary>A cross for closing, white.</summary>
    public const string IconClose = "Icon_Close";

    /// <summary>Floodlight tower head with rays, white.</summary>
    public const string IconFloodlight = "Icon_Floodlight";

    /// <summary>Red dot of the live mark.</summary>
    public const string LiveDot = "Live_Dot";

    /// <summary>Red ring of the live mark's pulse.</summary>
    public const string LiveRing = "Live_Ring";

    /// <summary>A pair of faint chevrons either side of a hand, hinting that the cards swipe; aspect 3:1.</summary>
    public const string SwipeHint = "Swipe_Hint";

    /// <summary>A perimeter advertising board: dark panel, thin gold rim, faint sheen; aspect 10:1.</summary>
    public const string Board = "Board";

    /// <summary>Empty picture frame for an award holder's photo until it arrives: a silhouette on navy; aspect 1:1.</summary>
    public const string PhotoPlaceholder = "Photo_Placeholder";

    /// <summary>A side's emblem: "Team_" and the team index in two digits.</summary>
    public static string Emblem(int team) => "Team_" + team.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The menu's music loop.</summary>
    public const string MenuMusic = MatchArt.MusicMenu;
}
