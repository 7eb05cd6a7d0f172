namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// One atlas sprite drawn by code: its name, its size in atlas pixels, and how to paint it.
/// A painter with <paramref name="Zoom"/> below 1 draws in larger units that are shrunk to fit
/// (a soft, low-resolution sprite that is meant to be shown blurred).
/// </summary>
internal sealed record SpritePainter(string Name, int Width, int Height, Action<Canvas> Paint, float Zoom = 1f);
