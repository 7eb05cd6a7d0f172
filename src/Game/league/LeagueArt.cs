namespace CreaseRush.Game.League;

/// <summary>Sprite names the league screens add to the menus' art, each with the look the painter gives it.</summary>
public static class LeagueArt
{
    /// <summary>A vertical fade from opaque white at the top to clear at the bottom, tinted for the soft edge under a bar.</summary>
    public const string ShadeDown = "Shade_Down";

    /// <summary>A fade from clear at the top to opaque white at the bottom, tinted for the soft edge above a bar.</summary>
    public const string ShadeUp = "Shade_Up";

    /// <summary>A five-point crown, white: the mark of the side on top.</summary>
    public const string IconCrown = "Icon_Crown";

    /// <summary>A trophy cup, white: the mark of the play-offs.</summary>
    public const string IconTrophy = "Icon_Trophy";
}
