namespace CreaseRush.Desktop.Rendering;

/// <summary>
/// One atlas sprite drawn by code: its name, its size in atlas pixels, and how to paint it.
/// A painter with <paramref name="Zoom"/> below 1 draws in larger units that are shrunk to fit
/// (a soft, low-resolution sprite that is meant to be shown blurred). A painter with a <paramref name="Slice"/>
/// border (atlas pixels) is drawn nine-sliced: its corners keep their painted size (1 atlas pixel per screen pixel at
/// 540x960, shrunk alike on both axes when the sprite is drawn smaller than two borders) and only its edges and
/// middle stretch, so a card or pill keeps its rounded corners at any size.
/// </summary>
internal sealed record SpritePainter(string Name, int Width, int Height, Action<Canvas> Paint, float Zoom = 1f, int Slice = 0);
