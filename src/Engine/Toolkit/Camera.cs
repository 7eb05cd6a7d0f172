using System.Numerics;

namespace CreaseRush.Engine;

/// <summary>
/// An orthographic camera over the portrait virtual screen: half-height 5 world units, so x runs
/// from about -2.81 to 2.81. The first enabled camera of the world is the main camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float HalfHeight { get; set; } = 5f;

    /// <summary>Colour the host clears to.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => HalfHeight * World.ScreenWidth / World.ScreenHeight;

    /// <summary>Maps virtual screen pixels (origin top left, y down) to world x and y.</summary>
    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var centre = Transform.Position;
        var x = ((screen.X / World.ScreenWidth) - 0.5f) * 2f * HalfWidth;
        var y = (0.5f - (screen.Y / World.ScreenHeight)) * 2f * HalfHeight;
        return new Vector2(centre.X + x, centre.Y + y);
    }

    /// <summary>Maps a world point to virtual screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var centre = Transform.Position;
        var x = (((world.X - centre.X) / (2f * HalfWidth)) + 0.5f) * World.ScreenWidth;
        var y = (0.5f - ((world.Y - centre.Y) / (2f * HalfHeight))) * World.ScreenHeight;
        return new Vector2(x, y);
    }

    /// <summary>Virtual pixels per world unit.</summary>
    public float PixelsPerUnit => World.ScreenHeight / (2f * HalfHeight);

    /// <inheritdoc/>
    protected override void Awake() => World.RegisterCamera(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.UnregisterCamera(this);
}
