namespace CreaseRush.Desktop.Rendering;

/// <summary>One atlas sprite drawn by code: its name, its size in atlas pixels, and how to paint it.</summary>
internal sealed record SpritePainter(string Name, int Width, int Height, Action<Canvas> Paint);
