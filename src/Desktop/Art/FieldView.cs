using System.Numerics;
using CreaseRush.Desktop.Rendering;

namespace CreaseRush.Desktop.Art;

/// <summary>
/// The match camera's view of the ground, shared by every field sprite so the pitch, creases,
/// outfield and boards line up. Ground points are (u, s) in metres: u across the pitch (right
/// positive), s along it from the batsman's stumps toward the bowler. The camera is high behind the
/// batsman: the projection puts the near stumps at world y -4.45 and the far stumps, where the bowler
/// releases the ball, at 2.55, with the horizon well above the screen. The ground beyond the far
/// stumps is drawn short: the boundary rope runs at y 3.47, just under the scoreboard, so every ball
/// falls over the field of play.
/// </summary>
internal static class FieldView
{
    public const float PitchLength = 20.12f;
    public const float PitchHalfWidth = 1.525f;
    public const float CreaseHalfWidth = 1.32f;
    public const float PoppingDepth = 1.22f;

    /// <summary>Where the grass meets the boundary rope (world y) and how far that is drawn (s).</summary>
    public const float BoundaryY = Game.Match.InGameScene.BoundaryRopeY;

    /// <summary>World y of the far stumps.</summary>
    public const float FarStumpsY = 2.55f;

    private const float HorizonY = 7.421f;
    private const float DepthK = 166.19f;
    private const float DepthOffset = 14f;
    private const float WidthK = 11.47f;

    public static float Y(float s) => HorizonY - (DepthK / (s + DepthOffset));

    public static float S(float y) => (DepthK / (HorizonY - y)) - DepthOffset;

    public static float X(float u, float s) => u * WidthK / (s + DepthOffset);

    /// <summary>World units per metre across the ground at depth s.</summary>
    public static float Scale(float s) => WidthK / (s + DepthOffset);

    /// <summary>World units of screen height per metre along the ground at depth s (the foreshortening).</summary>
    public static float DepthRate(float s) => DepthK / ((s + DepthOffset) * (s + DepthOffset));

    public static Vector2 World(float u, float s) => new(X(u, s), Y(s));

    public static float BoundaryS => S(BoundaryY);
}

/// <summary>Maps world coordinates into a sprite's canvas, for a sprite drawn centred at (x, y) with a world size.</summary>
internal readonly struct WorldFrame(Canvas canvas, float centreX, float centreY, float width, float height)
{
    public float UnitX => canvas.Width / width;

    public float UnitY => canvas.Height / height;

    public float Left => centreX - (width / 2f);

    public float Right => centreX + (width / 2f);

    public float Top => centreY + (height / 2f);

    public float Bottom => centreY - (height / 2f);

    public Vector2 P(float x, float y) => new((x - Left) * UnitX, (Top - y) * UnitY);

    public Vector2 P(Vector2 world) => P(world.X, world.Y);

    /// <summary>A ground point (u, s) in canvas units.</summary>
    public Vector2 Ground(float u, float s) => P(FieldView.World(u, s));

    /// <summary>World x of a canvas x.</summary>
    public float WorldX(float canvasX) => Left + (canvasX / UnitX);
}
