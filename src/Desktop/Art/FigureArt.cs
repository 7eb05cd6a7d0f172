using System.Numerics;
using CreaseRush.Desktop.Rendering;
using CreaseRush.Game.Match;
using Raylib_cs;

namespace CreaseRush.Desktop.Art;

/// <summary>What the painted players are drawn with: limbs as tapering strokes with round ends.</summary>
internal static class FigureArt
{
    /// <summary>Adds one sprite per layer of each of a figure's poses (named as the match names them).</summary>
    public static void AddPoses<TPose>(List<SpritePainter> list, string figure, string[] names, TPose[] poses, int width, int height, float zoom, Action<Canvas, TPose, KitLayer> paint)
    {
        for (var i = 0; i < names.Length; i++)
        {
            var pose = poses[i];
            foreach (var layer in Enum.GetValues<KitLayer>())
            {
                list.Add(new SpritePainter(MatchArt.Layer(figure, names[i], layer), width, height, c => paint(c, pose, layer), zoom));
            }
        }
    }

    /// <summary>The unit vector across the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Vector2 Across(Vector2 from, Vector2 to)
    {
        var axis = Vector2.Normalize(to - from);
        return new Vector2(-axis.Y, axis.X);
    }

    /// <summary>A tapering limb with round ends, shaded across its width from <paramref name="light"/> to <paramref name="dark"/>.</summary>
    public static void Limb(Canvas c, Vector2 from, Vector2 to, float widthFrom, float widthTo, Color light, Color dark)
    {
        var across = Across(from, to);
        c.Quad(from - (across * widthFrom / 2f), light, from + (across * widthFrom / 2f), dark, to + (across * widthTo / 2f), dark, to - (across * widthTo / 2f), light);
        c.Circle(from, widthFrom / 2f, Canvas.Mix(light, dark, 0.5f));
        c.Circle(to, widthTo / 2f, Canvas.Mix(light, dark, 0.5f));
    }
}
