using System.Globalization;
using System.Numerics;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;

namespace CreaseRush.Tour;

/// <summary>
/// Checks every label drawn on the 540x960 screen: its glyphs are at least <see cref="MinimumPixels"/> high, and its
/// text stays inside its card (the smallest sprite drawn behind it, on its own object, an ancestor or a sibling of
/// one, that holds its anchor), or inside the screen when it has no card.
/// </summary>
internal static class LabelLint
{
    /// <summary>The smallest glyph height, in screen pixels, a label may be drawn at.</summary>
    public const float MinimumPixels = 12f;

    // Rounding of the layout and the outline's pixel.
    private const float Tolerance = 1.5f;

    private static readonly List<Renderer> Drawn = new(512);

    /// <summary>One line per label that breaks a rule.</summary>
    public static List<string> Check(World world, GameFont font)
    {
        var findings = new List<string>();
        var ppu = world.MainCamera?.PixelsPerUnit ?? World.ScreenHeight / 10f;
        world.CollectRenderers(Drawn);
        for (var i = 0; i < Drawn.Count; i++)
        {
            if (Drawn[i] is not TextLabel label || label.CommittedText.Length == 0 || label.Color.A < 0.05f
                || label.LayoutData is not TextLayout layout || layout.Lines.Length == 0 || IsGrowingIn(label))
            {
                continue;
            }

            var pixels = label.FontSize * layout.Scale * ppu * MathF.Abs(label.Transform.Scale.Y);
            var what = $"'{label.GameObject.Path}' (\"{Shorten(label.CommittedText)}\")";
            if (pixels < MinimumPixels - 0.05f)
            {
                findings.Add(string.Create(CultureInfo.InvariantCulture, $"{what} is drawn {pixels:F1} px high, below {MinimumPixels} px"));
            }

            var text = TextBounds(world, label, layout, pixels / font.LineHeight);
            var card = CardOf(world, label, i, ppu, text.Min + ((text.Max - text.Min) / 2f));
            var (min, max) = card ?? (Vector2.Zero, new Vector2(World.ScreenWidth, World.ScreenHeight));
            if (text.Min.X < min.X - Tolerance || text.Min.Y < min.Y - Tolerance || text.Max.X > max.X + Tolerance || text.Max.Y > max.Y + Tolerance)
            {
                var where = card is null ? "the screen" : "its card";
                findings.Add(string.Create(CultureInfo.InvariantCulture, $"{what} reaches past {where}: text {Rect(text.Min, text.Max)}, {where} {Rect(min, max)}"));
            }
        }

        return findings;
    }

    // A ball's offer grows in with the ball during its throw-in (a fifth of a second); it is read once the ball falls.
    private static bool IsGrowingIn(TextLabel label)
    {
        for (var at = label.GameObject; at is not null; at = at.Parent)
        {
            if (at.GetComponent<CreaseRush.Game.Match.Ball>() is { } ball)
            {
                return !ball.IsBallMoved && !ball.IsTapped;
            }
        }

        return false;
    }

    private static (Vector2 Min, Vector2 Max) TextBounds(World world, TextLabel label, TextLayout layout, float unit)
    {
        var anchor = world.WorldToScreen(label.Transform.Position);
        var left = float.MaxValue;
        var right = float.MinValue;
        foreach (var line in layout.Lines)
        {
            if (line.Count == 0)
            {
                continue;
            }

            left = MathF.Min(left, line.X);
            right = MathF.Max(right, line.X + line.Width);
        }

        if (left > right)
        {
            left = right = 0f;
        }

        var top = layout.Lines[0].Y;
        return (anchor + (new Vector2(left, top) * unit), anchor + (new Vector2(right, top + layout.Height) * unit));
    }

    private static (Vector2 Min, Vector2 Max)? CardOf(World world, TextLabel label, int index, float ppu, Vector2 centre)
    {
        (Vector2 Min, Vector2 Max)? best = null;
        var bestArea = float.MaxValue;
        for (var j = 0; j < index; j++)
        {
            if (Drawn[j] is not SpriteRenderer sprite || sprite.Color.A < 0.3f || !IsRelated(sprite.GameObject, label.GameObject))
            {
                continue;
            }

            var scale = sprite.Transform.Scale;
            var size = new Vector2(MathF.Abs(sprite.Size.X * scale.X), MathF.Abs(sprite.Size.Y * scale.Y)) * ppu;
            var area = size.X * size.Y;
            if (area >= 0.9f * World.ScreenWidth * World.ScreenHeight || area >= bestArea)
            {
                continue;
            }

            var at = world.WorldToScreen(sprite.Transform.Position);
            var min = at - (size / 2f);
            var max = at + (size / 2f);
            if (centre.X >= min.X && centre.X <= max.X && centre.Y >= min.Y && centre.Y <= max.Y)
            {
                best = (min, max);
                bestArea = area;
            }
        }

        return best;
    }

    // The sprite's object is the label's own, one of its ancestors, or a child of one of them.
    private static bool IsRelated(GameObject sprite, GameObject label)
    {
        for (var node = label; node is not null; node = node.Parent)
        {
            if (sprite == node || sprite.Parent == node)
            {
                return true;
            }
        }

        return false;
    }

    private static string Rect(Vector2 min, Vector2 max) =>
        string.Create(CultureInfo.InvariantCulture, $"({min.X:F0},{min.Y:F0})-({max.X:F0},{max.Y:F0})");

    private static string Shorten(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 40 ? line : line[..37] + "...";
    }
}
