using CreaseRush.Engine;

namespace CreaseRush.Game.Screens;

/// <summary>The game's shared colours: night navy, grass greens and one gold accent.</summary>
public static class Palette
{
    /// <summary>The night sky.</summary>
    public static readonly Color NightNavy = Color.FromBytes(10, 18, 42);

    /// <summary>The accent for what matters.</summary>
    public static readonly Color Gold = Color.FromBytes(255, 196, 48);

    /// <summary>Soft secondary text.</summary>
    public static readonly Color Mist = Color.FromBytes(182, 196, 224);

    /// <summary>Text outline and shadows.</summary>
    public static readonly Color Shadow = Color.FromBytes(4, 8, 20, 220);

    /// <summary>Outfield green.</summary>
    public static readonly Color Grass = Color.FromBytes(46, 122, 58);

    /// <summary>Wickets and warnings.</summary>
    public static readonly Color Wicket = Color.FromBytes(220, 48, 48);

    /// <summary>Menu cards: a lighter navy, nearly opaque.</summary>
    public static readonly Color Card = Color.FromBytes(22, 36, 74, 235);

    /// <summary>Pop-up and panel cards: the card colour, opaque, so the menu beneath does not show through.</summary>
    public static readonly Color PanelCard = Color.FromBytes(22, 36, 74);

    /// <summary>Buttons that are not the main action.</summary>
    public static readonly Color Button = Color.FromBytes(40, 62, 118);

    /// <summary>The dimming layer behind open panels.</summary>
    public static readonly Color Dim = Color.FromBytes(4, 8, 22, 150);

    /// <summary>How much of its tint a card's body shows: its rim shows all of it, so the edge is a lighter line of the same hue.</summary>
    public const float CardBody = 0.63f;

    /// <summary>The tint that gives a card's body <paramref name="body"/> (and its rim the lighter shade).</summary>
    public static Color CardTint(Color body) =>
        new(MathF.Min(1f, body.R / CardBody), MathF.Min(1f, body.G / CardBody), MathF.Min(1f, body.B / CardBody), body.A);

    /// <summary>The floodlights' yellow of the day or night switch.</summary>
    public static readonly Color FloodlightYellow = new(1f, 235f / 255f, 4f / 255f, 1f);
}
