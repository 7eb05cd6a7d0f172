using System.Numerics;
using CreaseRush.Desktop.Platform;
using CreaseRush.Desktop.Text;
using CreaseRush.Engine;

namespace CreaseRush.Desktop.Rendering;

/// <summary>Draws the host's toast (at the foot of the screen) or notice (at its top) over the game, its text laid out once per message.</summary>
internal sealed class ToastView(Toast toast, WorldRenderer renderer, GameFont font)
{
    /// <summary>The sprite behind the toast's text.</summary>
    public const string Panel = "RoundedPanel";

    private const float PixelSize = 22f;
    private const float WrapPixels = World.ScreenWidth - 100f;

    private static readonly Vector2 ToastCentre = new(World.ScreenWidth / 2f, World.ScreenHeight - 132f);
    private static readonly Vector2 NoticeCentre = new(World.ScreenWidth / 2f, 200f);

    private int version = -1;
    private TextLayout? layout;

    /// <summary>Draws the toast while it shows; call inside the virtual screen's drawing.</summary>
    public void Draw()
    {
        if (!toast.IsVisible)
        {
            return;
        }

        if (layout is null || version != toast.Version)
        {
            version = toast.Version;
            layout = TextLayout.Build(toast.Text, font, WrapPixels * GameFont.LoadSize / PixelSize, TextAlignment.Center);
        }

        var unit = PixelSize / GameFont.LoadSize;
        var size = new Vector2((layout.Width * unit) + 44f, (layout.Height * unit) + 26f);
        var opacity = toast.Opacity;
        var centre = toast.AtTop ? NoticeCentre : ToastCentre;
        renderer.DrawSpriteAt(Panel, centre + new Vector2(0f, 3f), size + new Vector2(6f, 6f), new Color(0f, 0f, 0f, 0.35f * opacity));
        renderer.DrawSpriteAt(Panel, centre, size, new Color(0.06f, 0.09f, 0.2f, 0.92f * opacity));
        renderer.DrawText(layout, centre, PixelSize, new Color(1f, 1f, 1f, opacity), Color.Clear);
    }
}
