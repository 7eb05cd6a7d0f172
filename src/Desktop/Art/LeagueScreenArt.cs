using System.Numerics;
using CreaseRush.Desktop.Rendering;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>The league screens' pieces: the soft fades that edge their bars, the leader's crown and the play-off trophy (white, tinted by the screens).</summary>
internal static class LeagueScreenArt
{
    private static readonly Color White = Canvas.Rgb(0xFFFFFF);
    private static readonly Color Clear = Canvas.Rgb(0xFFFFFF, 0f);

    public static void AddTo(List<SpritePainter> list)
    {
        list.Add(new SpritePainter("Shade_Down", 16, 64, c => c.RectGradientV(-c.Bleed, -c.Bleed, c.Width + (2f * c.Bleed), c.Height + (2f * c.Bleed), White, Clear)));
        list.Add(new SpritePainter("Shade_Up", 16, 64, c => c.RectGradientV(-c.Bleed, -c.Bleed, c.Width + (2f * c.Bleed), c.Height + (2f * c.Bleed), Clear, White)));
        list.Add(new SpritePainter("Icon_Crown", 96, 96, PaintCrown));
        list.Add(new SpritePainter("Icon_Trophy", 96, 96, PaintTrophy));
    }

    // A band with three points, a jewel on each.
    private static void PaintCrown(Canvas c)
    {
        c.RoundedRect(16f, 66f, 64f, 14f, 4f, White);
        c.Triangle(new Vector2(16f, 68f), new Vector2(16f, 30f), new Vector2(38f, 68f), White);
        c.Triangle(new Vector2(30f, 68f), new Vector2(48f, 22f), new Vector2(66f, 68f), White);
        c.Triangle(new Vector2(58f, 68f), new Vector2(80f, 30f), new Vector2(80f, 68f), White);
        c.Circle(new Vector2(16f, 28f), 6f, White);
        c.Circle(new Vector2(48f, 19f), 6.5f, White);
        c.Circle(new Vector2(80f, 28f), 6f, White);
    }

    // A cup with two handles on a stem and a base.
    private static void PaintTrophy(Canvas c)
    {
        c.Arc(new Vector2(26f, 30f), 9f, 15f, 90f, 270f, White);
        c.Arc(new Vector2(70f, 30f), 9f, 15f, -90f, 90f, White);
        c.Rect(24f, 14f, 48f, 20f, White);
        c.Ellipse(new Vector2(48f, 34f), 24f, 24f, White);
        c.Rect(42f, 52f, 12f, 18f, White);
        c.RoundedRect(28f, 68f, 40f, 8f, 3f, White);
        c.RoundedRect(22f, 76f, 52f, 10f, 4f, White);
    }
}
