using System.Numerics;

namespace CreaseRush.Desktop;

/// <summary>
/// Where the virtual screen sits in the window: scaled to fit while keeping its aspect, centred,
/// with black bars on the two other sides. Whole-pixel placement keeps a 1:1 window crisp.
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0f, 0f, virtualWidth, virtualHeight, 1f);
        }

        var scale = MathF.Min(windowWidth / (float)virtualWidth, windowHeight / (float)virtualHeight);
        var width = MathF.Round(virtualWidth * scale);
        var height = MathF.Round(virtualHeight * scale);
        var x = MathF.Floor((windowWidth - width) / 2f);
        var y = MathF.Floor((windowHeight - height) / 2f);
        return new Letterbox(x, y, width, height, scale);
    }

    /// <summary>Maps a window point to virtual pixels; false when it lies in a bar.</summary>
    public bool TryToVirtual(Vector2 window, int virtualWidth, int virtualHeight, out Vector2 point)
    {
        point = ToVirtualClamped(window, virtualWidth, virtualHeight);
        return window.X >= X && window.X < X + Width && window.Y >= Y && window.Y < Y + Height;
    }

    /// <summary>Maps a window point to virtual pixels, clamped to the virtual screen.</summary>
    public Vector2 ToVirtualClamped(Vector2 window, int virtualWidth, int virtualHeight)
    {
        var x = (window.X - X) * virtualWidth / Width;
        var y = (window.Y - Y) * virtualHeight / Height;
        return new Vector2(Math.Clamp(x, 0f, virtualWidth), Math.Clamp(y, 0f, virtualHeight));
    }
}
